/*
 * Builds and runs the two carousel screens on which the player picks a pilot or a kart and one of
 * its colours. Each Template asks SelectionLook.Build for the shared widgets, which also hands
 * them to the screen and connects the buttons to its methods. BeginShow then loads the catalogue
 * and turns the profile's identifiers into list indices before the base class shows anything.
 * While the player browses, the UpdateVariants and UpdateVisual overrides read CurrentModel and
 * CurrentVariant to refresh the colour row and the model on the stage. Select authenticates,
 * stores the pair on the account and reaches the base selection only when both steps report
 * success. The kart screen adds stat bars and a chain of three tutorial hints.
 */
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>The carousel layout both selection screens share: back, title, coins, previous and next, the model's name, the variant row and the choice buttons.</summary>
internal static class SelectionLook
{
    /// <summary>
    /// The widgets a caller may still need after Build: both screens keep Name, and the kart screen
    /// also hangs its tutorial hints on Next, Select and Back.
    /// </summary>
    public sealed record Parts(SceneObject Root, SceneObject Content, PushableButton Back, PushableButton Previous, PushableButton Next, TextLabel Name, PushableButton Select);

    /// <summary>
    /// Creates the widgets under content, stores on the screen those it must update later, and
    /// connects the events last. Generic over model and variant, so both screens get the same
    /// layout and wiring.
    /// </summary>
    public static Parts Build<T1, T2>(SelectionScreenUI<T1, T2> screen, SceneObject root, SceneObject content, string title)
        where T1 : ModelData<T2>
        where T2 : VariantData
    {
        var area = content.Transform;
        MenuLook.Title(area, title);
        var back = MenuLook.BackButton(area);
        var coins = WidgetBuilder.Badge(area, ElementCount.ElementCountType.TotalCoins, 80);
        WidgetBuilder.Place(coins, new Vector2(-200, -80), coins.Object.Rect.SizeDelta, new Vector2(1, 1));
        var previous = WidgetBuilder.Button(area, "", UiTheme.Paper, new Vector2(130, 130), UiTheme.ChevronLeft);
        WidgetBuilder.Place(previous, new Vector2(-380, 40), new Vector2(130, 130));
        var next = WidgetBuilder.Button(area, "", UiTheme.Paper, new Vector2(130, 130), UiTheme.ChevronRight);
        WidgetBuilder.Place(next, new Vector2(380, 40), new Vector2(130, 130));
        var name = WidgetBuilder.Label(area, "", 60, UiTheme.Ink);
        WidgetBuilder.Place(name, new Vector2(0, -190), new Vector2(900, 80), new Vector2(0.5f, 1));
        // Sits 215 above the bottom edge, over the choice buttons, which are placed at 100.
        var variants = WidgetBuilder.VariantRow(area, new Vector2(700, 84));
        WidgetBuilder.Place(variants, new Vector2(0, 215), new Vector2(700, 84), new Vector2(0.5f, 0));

        // Select, the tick, the lock and the buy button are all placed at the same spot, 100 above
        // the bottom centre, and none is hidden here. The screen receives each of them below, so
        // it can switch between them.
        var select = WidgetBuilder.Button(area, "Select", UiTheme.Primary, new Vector2(340, 120));
        WidgetBuilder.Place(select, new Vector2(0, 100), new Vector2(340, 120), new Vector2(0.5f, 0));
        var selected = WidgetBuilder.Image(area, "Selected", UiTheme.Disc, new Vector2(110), UiTheme.Success);
        WidgetBuilder.Place(selected, new Vector2(0, 100), new Vector2(110, 110), new Vector2(0.5f, 0));
        WidgetBuilder.Image(selected.Object.Transform, "Check", UiTheme.Check, new Vector2(80), UiTheme.Paper);
        var locked = WidgetBuilder.Image(area, "Locked", UiTheme.Lock, new Vector2(100), UiTheme.InkSoft);
        WidgetBuilder.Place(locked, new Vector2(0, 100), new Vector2(100, 100), new Vector2(0.5f, 0));
        var buy = WidgetBuilder.Button(area, "", UiTheme.Success, new Vector2(340, 120));
        WidgetBuilder.Place(buy, new Vector2(0, 100), new Vector2(340, 120), new Vector2(0.5f, 0));
        // The price hangs on the buy button's label, so it moves and hides with the button. This
        // needs a button that has a label, even though its text is empty.
        var price = WidgetBuilder.Badge(buy.Label!.Object.Transform, ElementCount.ElementCountType.Coins, 72);

        screen.Content = content;
        screen.Variants = variants;
        screen.SelectButton = select;
        screen.SelectedIcon = selected.Object;
        screen.LockedIcon = locked.Object;
        screen.BuyButton = buy;
        screen.BuyElementCount = price;
        // Each listener is registered with the screen as its owner.
        back.OnClick.AddListener(screen.Close, screen);
        previous.OnClick.AddListener(screen.Previous, screen);
        next.OnClick.AddListener(screen.Next, screen);
        select.OnClick.AddListener(screen.Select, screen);
        buy.OnClick.AddListener(screen.Buy, screen);
        variants.OnVariantChange.AddListener(screen.VariantChange, screen);
        // Browsing changes the model without rebuilding the widgets, so the name label is
        // rewritten on each model change. The lambda reads the index when the event fires, not
        // when it is registered.
        screen.OnModelChange.AddListener(() => name.Text = CurrentName(screen), screen);
        return new Parts(root, content, back, previous, next, name, select);
    }

    /// <summary>
    /// Gives an empty string when the index lies past the end, which covers an empty catalogue:
    /// with 0 models and index 0, the test 0 &gt; 0 fails and the list is not read.
    /// </summary>
    public static string CurrentName<T1, T2>(SelectionScreenUI<T1, T2> screen)
        where T1 : ModelData<T2>
        where T2 : VariantData =>
        screen.Models.Count > screen.CurrentModelIndex ? screen.Models[screen.CurrentModelIndex].Name : "";

    /// <summary>The colour shown carries the shown mark, also on a model other than the chosen one (where none is selected).</summary>
    public static void MarkShown(VariantsUI? variants, int shown)
    {
        // Must run after SetVariants, because it reads the selection and the entries of the
        // current row. When a colour is already selected it leaves the row alone, so a chosen
        // colour and a merely shown one are not both marked from here.
        if (variants is not null && variants.CurrentSelected < 0 && shown >= 0 && shown < variants.VariantList.Count)
            variants.VariantList[shown].SetActive(true);
    }

    /// <summary>The index of the first entry whose identifier is <paramref name="identifier"/>; 0 when none is.</summary>
    public static int IndexOf<T>(IReadOnlyList<T> list, string identifier) where T : NamedData
    {
        // The 0 returned without a match is also the result for an empty list, so a caller must
        // check the count before using it as an index.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Identifier == identifier)
                return i;
        }
        return 0;
    }
}

/// <summary>The pilot screen: the catalogue's pilots with the profile's pilot preselected; a choice is stored on the account.</summary>
public class PilotSelectionScreenUI : SelectionScreenUI<PilotModelData, PilotVariantData>
{
    /// <summary>
    /// Filled by the template and null on a screen built any other way, hence the check in
    /// BeginShow.
    /// </summary>
    private TextLabel? m_name;

    public static ObjectTemplate Template { get; } = new(nameof(PilotSelectionScreenUI), () =>
    {
        var root = MenuLook.Screen(nameof(PilotSelectionScreenUI), out var content);
        // The collection name is set in the initialiser passed to AddComponent, ahead of the
        // layout and wiring.
        var screen = root.AddComponent<PilotSelectionScreenUI>(s => s.CollectionName = UserManager.PilotsCollection);
        screen.m_name = SelectionLook.Build(screen, root, content, "Pilot").Name;
        return root;
    });

    public override void BeginShow()
    {
        // The list and both selected indices must be in place before base.BeginShow. Without a
        // data manager the list is empty; without a profile the empty identifiers are looked up
        // instead, and an unmatched one falls back to the first entry.
        m_modelsList = DataManager.Instance?.GetPilotsList() ?? [];
        var profile = UserManager.Instance;
        m_selectedModelIndex = SelectionLook.IndexOf(m_modelsList, profile?.PilotIdentifier ?? "");
        // The variant is looked up inside the model found on the line before, so the order
        // matters. The count check keeps an empty catalogue from being indexed at 0.
        m_selectedVariantIndex = m_modelsList.Count == 0 ? 0 : SelectionLook.IndexOf(m_modelsList[m_selectedModelIndex].Variants, profile?.PilotVariantIdentifier ?? "");
        base.BeginShow();
        // Written here as well as in the OnModelChange listener, so the first name shown does not
        // depend on that event being raised during the show.
        if (m_name is not null)
            m_name.Text = SelectionLook.CurrentName(this);
    }

    /// <summary>
    /// Without a profile the press does nothing. Otherwise base.Select runs only after
    /// authentication and the account update have both succeeded, so a failure leaves the previous
    /// choice in place.
    /// </summary>
    public override void Select()
    {
        if (UserManager.Instance is not { } profile)
            return;
        // Read before the asynchronous calls: the player can browse on while they run, and the
        // identifiers sent must be those shown at the press.
        var (model, variant) = (CurrentModel.Identifier, CurrentVariant.Identifier);
        profile.Authenticate(ok =>
        {
            if (ok)
                profile.UpdatePilot(model, variant, done => { if (done) base.Select(); });
        });
    }

    protected override void reportBuyEvent()
    {
        // Joins both identifiers, so each colour of a model is reported as its own item. Model "a"
        // with variant "b" gives "a|b", and from it "pilot_a|b" and "purchase_pilot_a|b".
        var key = CurrentModel.Identifier + "|" + CurrentVariant.Identifier;
        CurrentVariant.Unlock.Price.ReportEconomyEvent("pilot_selection_screen", "pilot_" + key, "purchase_pilot_" + key, key, "pilot", 1);
    }

    protected override void UpdateVisual(bool resetRotation)
    {
        // With no stage there is nothing to draw on, and the rest of the screen keeps working.
        if (VisualizationManager.Instance is not { } stage)
            return;
        stage.SetVisual(new AddressedAsset<ObjectTemplate>(CurrentVariant.Visual), VisualizationManager.VisualType.Pilot, resetRotation);
        stage.IsRotating = true;
    }

    protected override void UpdateVariants()
    {
        var model = CurrentModel;
        // Locks and colours are both taken from model.Variants in order, so entry i of each list
        // describes the same variant. The lock lookup goes by names, whereas the account stores
        // identifiers.
        var locks = model.Variants.Select(v => DatabaseManager.IsPilotLocked(model.Name, v.Name)).ToList();
        // A selected colour is passed only while the chosen model is on show. If model 2 with
        // colour 1 is chosen, browsing to model 3 passes -1, and MarkShown then marks the colour
        // being viewed.
        Variants?.SetVariants([.. model.Variants.Select(v => v.Color)], locks, m_currentModelIndex == m_selectedModelIndex ? m_selectedVariantIndex : -1);
        SelectionLook.MarkShown(Variants, m_currentVariantIndex);
    }

    /// <summary>
    /// Closes through the same Close that the on-screen back button calls, and returns true in
    /// every case.
    /// </summary>
    public override bool Back()
    {
        Close();
        return true;
    }
}

/// <summary>
/// The kart screen: the catalogue's karts with the profile's kart preselected, the five stat bars, and the three hints of
/// the kart-selection tutorial that follows the first-run tutorials.
/// </summary>
public class VehicleSelectionScreenUI : SelectionScreenUI<VehicleModelData, VehicleVariantData>
{
    /// <summary>The kart-selection tutorial runs.</summary>
    public static bool SelectionTutorial { get; set; }

    private TextLabel? m_name;

    public StatItemUI? Speed { get; set; }
    public StatItemUI? Acceleration { get; set; }
    public StatItemUI? Control { get; set; }
    public StatItemUI? Weight { get; set; }
    public StatItemUI? Items { get; set; }
    /// <summary>
    /// The three hints point at Next, Select and Back in that order, and each is started only when
    /// the one before it was really stopped.
    /// </summary>
    public TutorialPath? m_tutorialPath1 { get; set; }
    public TutorialPath? m_tutorialPath2 { get; set; }
    public TutorialPath? m_tutorialPath3 { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(VehicleSelectionScreenUI), () =>
    {
        var root = MenuLook.Screen(nameof(VehicleSelectionScreenUI), out var content);
        var screen = root.AddComponent<VehicleSelectionScreenUI>(s => s.CollectionName = UserManager.VehiclesCollection);
        var parts = SelectionLook.Build(screen, root, content, "Kart");
        screen.m_name = parts.Name;
        var card = WidgetBuilder.Panel(content.Transform, new Vector2(460, 420));
        WidgetBuilder.Place(card, new Vector2(255, 40), new Vector2(460, 420), new Vector2(0, 0.5f));
        // Adds one caption and one five-step bar to the card, y being the offset from the card's
        // middle. The calls below use steps of 75 from 150 to -150, which stays inside the card's
        // half height of 210.
        StatItemUI Stat(string label, float y)
        {
            var text = WidgetBuilder.Label(card.Object.Transform, label, 32, UiTheme.Ink, TextAlignment.MiddleLeft);
            WidgetBuilder.Place(text, new Vector2(30, y), new Vector2(380, 40), new Vector2(0, 0.5f));
            // With the pivot on the left edge, the 30 above is the margin between the card's side
            // and the start of the caption.
            text.Object.Rect.Pivot = new Vector2(0, 0.5f);
            var bar = WidgetBuilder.StatBar(card.Object.Transform, 5, new Vector2(190, 26));
            return WidgetBuilder.Place(bar, new Vector2(-115, y), new Vector2(190, 26), new Vector2(1, 0.5f));
        }
        screen.Speed = Stat("Speed", 150);
        screen.Acceleration = Stat("Acceleration", 75);
        screen.Control = Stat("Control", 0);
        screen.Weight = Stat("Weight", -75);
        screen.Items = Stat("Items", -150);
        screen.m_tutorialPath1 = WidgetBuilder.Tutorial(content.Transform, parts.Next.Object);
        screen.m_tutorialPath2 = WidgetBuilder.Tutorial(content.Transform, parts.Select.Object);
        screen.m_tutorialPath3 = WidgetBuilder.Tutorial(content.Transform, parts.Back.Object);
        return root;
    });

    public override void BeginShow()
    {
        // Same order as on the pilot screen: list, model index, then the variant index inside that
        // model, all before base.BeginShow reads them.
        m_modelsList = DataManager.Instance?.GetVehiclesList() ?? [];
        var profile = UserManager.Instance;
        m_selectedModelIndex = SelectionLook.IndexOf(m_modelsList, profile?.VehicleIdentifier ?? "");
        m_selectedVariantIndex = m_modelsList.Count == 0 ? 0 : SelectionLook.IndexOf(m_modelsList[m_selectedModelIndex].Variants, profile?.VehicleVariantIdentifier ?? "");
        if (SelectionTutorial)
            m_tutorialPath1?.StartTutorial();
        base.BeginShow();
        if (m_name is not null)
            m_name.Text = SelectionLook.CurrentName(this);
    }

    /// <summary>
    /// Moves on first, then replaces the first hint with the second. Comparing with true treats a
    /// missing hint and one that returns false alike, so ordinary browsing starts nothing. Previous
    /// has no such step.
    /// </summary>
    public override void Next()
    {
        base.Next();
        if (m_tutorialPath1?.StopTutorial() == true)
            m_tutorialPath2?.StartTutorial();
    }

    public override void Select()
    {
        // The third hint starts at the press, before the account has answered, so both failure
        // branches below have to stop it again.
        if (m_tutorialPath2?.StopTutorial() == true)
        {
            m_tutorialPath3?.StartTutorial();
            MainMenuUI.OpenCupsTutorial = true;
        }
        // Cleared before the profile check, so the first hint does not start again the next time
        // the screen opens unless the flag is set anew.
        SelectionTutorial = false;
        if (UserManager.Instance is not { } profile)
            return;
        // Captured now for the same reason as on the pilot screen: the shown kart may change
        // before the callbacks run.
        var (model, variant) = (CurrentModel.Identifier, CurrentVariant.Identifier);
        profile.Authenticate(ok =>
        {
            if (!ok)
            {
                m_tutorialPath3?.StopTutorial();
                return;
            }
            profile.UpdateVehicle(model, variant, done =>
            {
                if (done)
                    base.Select();
                else
                    m_tutorialPath3?.StopTutorial();
            });
        });
    }

    protected override void reportBuyEvent()
    {
        // Same "model|variant" key as for pilots, under vehicle prefixes.
        var key = CurrentModel.Identifier + "|" + CurrentVariant.Identifier;
        CurrentVariant.Unlock.Price.ReportEconomyEvent("vehicle_selection_screen", "vehicle_" + key, "purchase_vehicle_" + key, key, "vehicle", 1);
    }

    protected override void UpdateVisual(bool resetRotation)
    {
        if (VisualizationManager.Instance is { } stage)
        {
            stage.SetVisual(new AddressedAsset<ObjectTemplate>(CurrentVariant.Visual), VisualizationManager.VisualType.Vehicle, resetRotation);
            stage.IsRotating = true;
        }
        // Outside the stage check, so the bars follow the shown kart even when there is no stage.
        // The stats belong to the model, so changing only the colour leaves them as they are.
        UpdateVehicleStats(CurrentModel.Stats);
    }

    /// <summary>
    /// Bars that were not built are skipped. The bar captioned Items takes its value from
    /// stats.Terrain.
    /// </summary>
    public void UpdateVehicleStats(VehicleStats stats)
    {
        Log.Info("UpdateVehicleStats");
        Speed?.SetStat(stats.Speed);
        Acceleration?.SetStat(stats.Acceleration);
        Control?.SetStat(stats.Control);
        Weight?.SetStat(stats.Weight);
        Items?.SetStat(stats.Terrain);
    }

    protected override void UpdateVariants()
    {
        var model = CurrentModel;
        // Built in variant order like the colours on the next line, since the row matches the two
        // lists by position.
        var locks = model.Variants.Select(v => DatabaseManager.IsVehicleLocked(model.Name, v.Name)).ToList();
        Variants?.SetVariants([.. model.Variants.Select(v => v.Color)], locks, m_currentModelIndex == m_selectedModelIndex ? m_selectedVariantIndex : -1);
        SelectionLook.MarkShown(Variants, m_currentVariantIndex);
    }

    public override bool Back()
    {
        Close();
        return true;
    }
}
