/*
 * Builds and runs the screens a player meets before a match: an intro that opens the login panel,
 * and the main menu that leads to the arenas, kart, pilot, leaderboard and options. Each of the
 * two screens has a static Template whose factory assembles the widgets and hands the ones it
 * needs later to the screen component. On each show the menu initializes itself if needed, asks
 * the stage for the chosen kart and waits for an event; the handler of that event adds the pilot,
 * and hiding the menu removes the handler again. Static flags and preferences carry state between
 * this menu and other screens.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>The first screen of a run: the stage's loading globe under the login panel, which hands over to the menu.</summary>
public class IntroScreenUI : UIScreen
{
    /// <summary>
    /// Limits the memory report to the first enable; later ones return at once.
    /// </summary>
    private bool m_enabledOnce;

    public ObjectTemplate m_loginPanelTemplate { get; set; } = LoginPanel.Template;
    public SceneObject? m_button { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(IntroScreenUI), () =>
    {
        var root = MenuLook.Screen(nameof(IntroScreenUI), out var content);
        var title = WidgetBuilder.Label(content.Transform, "ZORVANE", 160, UiTheme.Ink);
        // The last vector is the anchor as a fraction of the parent: (0.5, 1) is the middle of the
        // top edge, so the offset of -120 puts the title below that edge.
        WidgetBuilder.Place(title, new Vector2(0, -120), new Vector2(1400, 220), new Vector2(0.5f, 1));
        var button = WidgetBuilder.Button(content.Transform, "Play", UiTheme.Success, new Vector2(360, 130));
        // OnCreate reaches the button through m_button; left null, the button would stay visible
        // under the login panel.
        root.AddComponent<IntroScreenUI>(s => (s.Content, s.m_button) = (content, button.Object));
        return root;
    });

    protected override void OnCreate()
    {
        m_button?.SetActive(false);
        OpenLoginPanel();
    }

    protected override void OnEnable()
    {
        if (m_enabledOnce)
            return;
        m_enabledOnce = true;
        // Integer division gives whole mebibytes, rounded down: 8,589,934,592 bytes become 8192.
        // The figure is what the garbage collector may use, which a container limit can put below
        // the machine's physical memory.
        var megabytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        Log.Info("##### Available memory = " + megabytes.ToString(CultureInfo.InvariantCulture) + "MB");
    }

    public void OpenLoginPanel()
    {
        // The parent is the screen manager's panel layer, not this screen, so the panel is not
        // part of the intro's own object tree.
        var panel = SceneObject.Instantiate<LoginPanel>(m_loginPanelTemplate, ScreenManager.Instance?.PanelsParent);
        // Both flags are set before Show, so the panel already has them when it starts showing.
        panel.UpdateCollections = true;
        panel.LoadUser = true;
        panel.Show();
    }
}

/// <summary>
/// The main menu: the player's nickname (the keyboard edits it), coins and trophies, the chosen kart with the chosen pilot
/// beside it on the stage, the buttons to the arenas, the selection screens and the options, and the first-run hints.
/// </summary>
public partial class MainMenuUI : UIScreen
{
    /// <summary>Set by the kart screen when its tutorial reached its last step: the play hint shows once.</summary>
    public static bool OpenCupsTutorial { get; set; }

    /// <summary>Nothing raises it; the menu plays when it is raised.</summary>
    public static EditorEvent OnPlay { get; } = new();

    /// <summary>
    /// BeginShow tests this before calling Initialize. Initialize does not test it, so a direct
    /// caller has to check IsInitialized first or the whole setup runs again.
    /// </summary>
    private bool m_isInitialized;

    /// <summary>
    /// Holds the live options panel built inside the menu, not an ObjectTemplate to instantiate; it
    /// is shown and hidden with SetActive.
    /// </summary>
    public SceneObject? m_optionScreenTemplate { get; set; }
    public TextLabel? m_nicknameText { get; set; }
    /// <summary>
    /// Active only while the name is being edited: ChangeNickname turns it on, UpdateDisplayName
    /// turns it off.
    /// </summary>
    public KeyboardUI? m_fakeInput { get; set; }
    /// <summary>
    /// Points at the Kart button; opening the kart screen from the menu stops it.
    /// </summary>
    public TutorialPath? m_tutorialPath { get; set; }
    /// <summary>
    /// Points at the PLAY button; PlayAction stops it.
    /// </summary>
    public TutorialPath? m_tutorialPath2 { get; set; }

    public bool IsInitialized => m_isInitialized;

    public static ObjectTemplate Template { get; } = new(nameof(MainMenuUI), () =>
    {
        var root = MenuLook.Screen(nameof(MainMenuUI), out var content);
        // The component is added before the widgets exist because the options panel and the
        // keyboard need a reference to it. Its own widget properties therefore stay null until the
        // assignments near the end of this factory.
        var menu = root.AddComponent<MainMenuUI>(s => s.Content = content);
        var area = content.Transform;

        var name = WidgetBuilder.Button(area, "", UiTheme.Paper, new Vector2(560, 110));
        WidgetBuilder.Place(name, new Vector2(310, -90), new Vector2(560, 110), new Vector2(0, 1));
        // The button serves only as background and click area; the separate label below shows the
        // nickname, so the button's own text is hidden.
        name.Text?.Object.SetActive(false);
        var nickname = WidgetBuilder.Label(name.Object.Transform, "", 52, UiTheme.Ink);
        nickname.Object.Rect.SizeDelta = new Vector2(-40, 0);
        var pen = WidgetBuilder.Label(area, "Tap your name to change it", 30, UiTheme.InkSoft);
        WidgetBuilder.Place(pen, new Vector2(310, -175), new Vector2(560, 40), new Vector2(0, 1));

        var coins = WidgetBuilder.Badge(area, ElementCount.ElementCountType.TotalCoins, 80);
        // Place needs a size, so the badge's own size is passed back to keep it unchanged.
        WidgetBuilder.Place(coins, new Vector2(-200, -80), coins.Object.Rect.SizeDelta, new Vector2(1, 1));
        var trophies = WidgetBuilder.Badge(area, ElementCount.ElementCountType.TotalTrophies, 80);
        WidgetBuilder.Place(trophies, new Vector2(-520, -80), trophies.Object.Rect.SizeDelta, new Vector2(1, 1));

        var options = WidgetBuilder.Button(area, "Options", UiTheme.Neutral, new Vector2(260, 100));
        WidgetBuilder.Place(options, new Vector2(-170, -200), new Vector2(260, 100), new Vector2(1, 1));
        var ranking = WidgetBuilder.Button(area, "Ranking", UiTheme.Neutral, new Vector2(260, 100));
        WidgetBuilder.Place(ranking, new Vector2(-170, -320), new Vector2(260, 100), new Vector2(1, 1));
        var pilot = WidgetBuilder.Button(area, "Pilot", UiTheme.Primary, new Vector2(340, 130));
        WidgetBuilder.Place(pilot, new Vector2(220, 240), new Vector2(340, 130), new Vector2(0, 0));
        var kart = WidgetBuilder.Button(area, "Kart", UiTheme.Accent, new Vector2(340, 130));
        WidgetBuilder.Place(kart, new Vector2(220, 90), new Vector2(340, 130), new Vector2(0, 0));
        var play = WidgetBuilder.Button(area, "PLAY", UiTheme.Success, new Vector2(460, 170), fontSize: 80);
        WidgetBuilder.Place(play, new Vector2(-280, 120), new Vector2(460, 170), new Vector2(1, 0));

        var optionsPanel = OptionsScreenUI.Build(area, menu);
        var keyboard = WidgetBuilder.Keyboard(area, new Vector2(1300, 620));
        keyboard.MainMenu = menu;
        var kartHint = WidgetBuilder.Tutorial(area, kart.Object);
        var playHint = WidgetBuilder.Tutorial(area, play.Object);

        menu.m_nicknameText = nickname;
        menu.m_fakeInput = keyboard;
        menu.m_optionScreenTemplate = optionsPanel.Object;
        menu.m_tutorialPath = kartHint;
        menu.m_tutorialPath2 = playHint;
        name.OnClick.AddListener(menu.ChangeNickname, menu);
        options.OnClick.AddListener(menu.ShowOptionsScreen, menu);
        ranking.OnClick.AddListener(menu.ShowLeaderboard, menu);
        pilot.OnClick.AddListener(menu.ShowPilotSelectionPanel, menu);
        kart.OnClick.AddListener(menu.ShowVehicleSelectionPanel, menu);
        play.OnClick.AddListener(menu.PlayAction, menu);
        return root;
    });

    public override void BeginShow()
    {
        base.BeginShow();
        if (!m_isInitialized)
            Initialize();
        MusicManager.Instance?.PlayMenuMusic();
        // Coming back to the menu ends the tutorial arena and selects the first arena. When the
        // tutorial arena is not in use this does nothing, so the arena chosen earlier is kept.
        Matchmaking.DisableFakeRuleSet();
        // Repeated on each show, since the kart or pilot may have been changed on a selection
        // screen in the meantime.
        RefreshVisual();
        UserManager.Instance?.NotifyUpdateCoins();
        ElementCount.OnValueChanged.Invoke(ElementCount.ElementCountType.TotalTrophies, 0);
        // This flag is read but not cleared here, unlike OpenCupsTutorial below, so the kart hint
        // starts again on each show while the flag stays set.
        if (VehicleSelectionScreenUI.SelectionTutorial)
            m_tutorialPath?.StartTutorial();
        if (OpenCupsTutorial)
        {
            OpenCupsTutorial = false;
            m_tutorialPath2?.StartTutorial();
        }
    }

    public override void EndHide(bool destroyScreen)
    {
        // The pilot goes beside the menu's kart only: a kart the next screen shows gets none.
        VisualizationManager.Instance?.OnVisualInstanciated.RemoveListener(InstantiatePilot);
        // Takes back the Menu visual that RefreshVisual requested; the next BeginShow requests it
        // again.
        VisualizationManager.Instance?.Hide(VisualizationManager.VisualType.Menu);
        base.EndHide(destroyScreen);
    }

    public void Initialize()
    {
        Log.Info("MainScreenUI - Initialize");
        m_isInitialized = true;
        if (m_optionScreenTemplate is { } options)
        {
            // The panel is set up first and then hidden until ShowOptionsScreen activates it.
            options.GetComponent<OptionsScreenUI>()?.Initialize();
            options.SetActive(false);
        }
        UpdateDisplayName();
        OnPlay.AddListener(PlayAction, this);
    }

    /// <summary>
    /// Shows the name the profile reports; without a profile the label keeps its text. The keyboard
    /// is hidden in either case, so calling this also ends an edit.
    /// </summary>
    public virtual void UpdateDisplayName()
    {
        if (m_nicknameText is not null && UserManager.Instance is { } profile)
        {
            profile.GetDisplayName(out var name);
            m_nicknameText.Text = name;
        }
        m_fakeInput?.Object.SetActive(false);
    }

    /// <summary>
    /// Needs the stage, the data and the profile together; if one is missing, the stage and the
    /// handler stay as they were.
    /// </summary>
    public void RefreshVisual()
    {
        if (VisualizationManager.Instance is not { } stage || DataManager.Instance is not { } data || UserManager.Instance is not { } profile)
            return;
        // Removing before adding keeps a single registration when the menu is refreshed again
        // before the previous kart has arrived. The handler is added before SetVisual so that a
        // kart instantiated during that call is not missed.
        stage.OnVisualInstanciated.RemoveListener(InstantiatePilot);
        stage.OnVisualInstanciated.AddListener(InstantiatePilot, this);
        var kart = data.GetVehicleByIdentifier(profile.VehicleIdentifier, profile.VehicleVariantIdentifier);
        stage.SetVisual(new AddressedAsset<ObjectTemplate>(kart.Visual), VisualizationManager.VisualType.Menu, true);
        stage.IsRotating = false;
    }

    /// <summary>
    /// Runs once per refresh, when the requested kart has been instantiated, and adds the chosen
    /// pilot to it.
    /// </summary>
    public void InstantiatePilot(SceneObject visual)
    {
        // Unsubscribing comes first so that the early returns below cannot leave the handler
        // registered for a later visual.
        VisualizationManager.Instance?.OnVisualInstanciated.RemoveListener(InstantiatePilot);
        if (visual.GetComponent<VehicleController>() is not { } controller)
        {
            Log.Error("Instantiated Vehicle does not have VehicleController Component");
            return;
        }
        if (DataManager.Instance is not { } data || UserManager.Instance is not { } profile)
            return;
        // The pilot is looked up when the kart arrives, not when it was requested, so the
        // profile's current choice is used.
        var pilot = data.GetPilotByIdentifier(profile.PilotIdentifier, profile.PilotVariantIdentifier);
        controller.InstantiatePilot(new AddressedAsset<ObjectTemplate>(pilot.Visual), beside: true);
    }

    public void ShowOptionsScreen() => m_optionScreenTemplate?.SetActive(true);

    /// <summary>The leaderboard of the chosen arena (else the last one played, else the first), over the screens.</summary>
    public void ShowLeaderboard()
    {
        var arenas = DataManager.Instance?.RuleSets.Rules;
        // PlayStatic writes this key when a match starts. With no saved value it reads 0, which
        // selects an arena with RuleID 0 if there is one.
        var last = World.Preferences.GetInt(LastPlayedRulesKey, 0);
        // For example, with no arena chosen and 7 saved, the arena with RuleID 7 is used; if none
        // has that number, the first one is. With no arenas at all, nothing opens.
        if ((Matchmaking.Ruleset ?? arenas?.FirstOrDefault(r => r.RuleID == last) ?? arenas?.FirstOrDefault()) is not { } arena)
            return;
        var view = SceneObject.Instantiate<LeaderboardUI>(LeaderboardUI.Template, ScreenManager.Instance?.PanelsParent);
        view.SetTitle(arena.Title());
        // An arena without a leaderboard of its own shows the one named "main". Title and ID are
        // both set before Show.
        view.SetLeaderboardID(string.IsNullOrEmpty(arena.leaderboardID) ? "main" : arena.leaderboardID);
        view.Show();
    }

    public void ShowPilotSelectionPanel()
    {
        MusicManager.Instance?.PlayOpenPopup();
        ScreenManager.Instance?.Push(ScreenManager.ScreenType.Pilot);
    }

    public void ShowVehicleSelectionPanel()
    {
        MusicManager.Instance?.PlayOpenPopup();
        m_tutorialPath?.StopTutorial();
        ScreenManager.Instance?.Push(ScreenManager.ScreenType.Vehicle);
    }

    /// <summary>
    /// Opens the arena screen and starts no match itself; that is the work of PlayStatic, which
    /// needs a chosen arena. Raising OnPlay leads here as well as the PLAY button.
    /// </summary>
    public void PlayAction()
    {
        m_tutorialPath2?.StopTutorial();
        MusicManager.Instance?.PlayOpenPopup();
        ScreenManager.Instance?.Push(ScreenManager.ScreenType.Arenas);
    }

    /// <summary>
    /// Only reveals the keyboard; the name itself changes in SetNickname.
    /// </summary>
    public void ChangeNickname()
    {
        MusicManager.Instance?.PlayOpenPopup();
        m_fakeInput?.Object.SetActive(true);
    }

    /// <summary>The name without surrounding white space, or the device's name when nothing is left; shown and kept as "Username".</summary>
    public void SetNickname(string? value)
    {
        // "  Ann " becomes "Ann", while null or "   " falls through to the machine name, so the
        // label and the preference never receive an empty name.
        var name = value?.Trim();
        if (string.IsNullOrEmpty(name))
            name = Environment.MachineName;
        if (m_nicknameText is not null)
            m_nicknameText.Text = name;
        World.Preferences.SetString("Username", name);
    }

    /// <summary>Escape on the menu: the options panel closes first; the menu itself stays.</summary>
    public override bool Back()
    {
        // Only an open options panel handles the key and returns true; with the panel closed the
        // result is false.
        if (m_optionScreenTemplate is { ActiveSelf: true } options)
        {
            options.GetComponent<OptionsScreenUI>()?.Close();
            return true;
        }
        return false;
    }
}

/// <summary>Two panels toggled by the scene; no code calls it.</summary>
public class MenuUI : SceneBehaviour
{
    public SceneObject? PilotSelectionPanels { get; set; }
    public SceneObject? VehicleSelectionPanels { get; set; }

    public void TogglePilotSelectionPanel(bool isActive)
    {
        Log.Info((isActive ? "Enable" : "Disable") + " Pilot Selection panel");
        // The two panels are independent: showing one does not hide the other.
        PilotSelectionPanels?.SetActive(isActive);
    }

    public void ToggleVehicleSelectionPanel(bool isActive)
    {
        Log.Info((isActive ? "Enable" : "Disable") + " Vehicle Selection panel");
        VehicleSelectionPanels?.SetActive(isActive);
    }

    public void InstantiateVehicle()
    {
        _ = World.Preferences.GetInt("SelectedPilot");
        _ = World.Preferences.GetInt("SelectedVehicle");
    }
}

/// <summary>The shared pieces of the menu screens' look.</summary>
public static class MenuLook
{
    /// <summary>A full-screen root with a stretched content object.</summary>
    public static SceneObject Screen(string name, out SceneObject content)
    {
        // The root carries the screen component, while the widgets go under the content child,
        // which the templates store in the screen's Content.
        var root = SceneObject.CreateUi(name);
        root.Rect.Stretch();
        content = SceneObject.CreateUi("Content", root.Transform);
        content.Rect.Stretch();
        return root;
    }

    /// <summary>A round back button in the top-left corner.</summary>
    public static PushableButton BackButton(SceneTransform parent)
    {
        // Only the chevron icon marks the button, since its text is empty. No click handler is
        // attached here, so the caller adds one to the returned button.
        var back = WidgetBuilder.Button(parent, "", UiTheme.Paper, new Vector2(110, 110), UiTheme.ChevronLeft);
        return WidgetBuilder.Place(back, new Vector2(90, -90), new Vector2(110, 110), new Vector2(0, 1));
    }

    /// <summary>A title at the top of a screen.</summary>
    public static TextLabel Title(SceneTransform parent, string text)
    {
        var title = WidgetBuilder.Label(parent, text, 84, UiTheme.Ink);
        // The offset of -90 from the top edge matches BackButton, which puts the title and the
        // back button in one row.
        return WidgetBuilder.Place(title, new Vector2(0, -90), new Vector2(1200, 120), new Vector2(0.5f, 1));
    }
}
