/*
 * Checks how a selection screen moves between models and variants, which control it offers for the
 * shown variant, and how it buys. TestSelectionScreen swaps the visual hooks for journal entries
 * and lets a test put a catalogue straight into the protected state. The Screen helper wires the
 * widgets, fills that catalogue and opens the screen; the tests then call Next, Previous,
 * VariantChange or Buy, or click the variant row. Results are read from the active controls, the
 * journal, the recording profile and the unlock store.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

/// <summary>A selection screen over pilots whose select may be made to fail, recording what it is asked.</summary>
public sealed class TestSelectionScreen : SelectionScreenUI<PilotModelData, PilotVariantData>
{
    public List<string> Journal { get; } = [];
    public bool SelectSucceeds { get; set; } = true;

    /// <summary>
    /// Sets the selected indexes but not the current ones, which the screen takes over when it
    /// opens: with model 1 selected, the first Next lands on model 2. Call it before BeginShow.
    /// </summary>
    public void Fill(List<PilotModelData> models, int model, int variant)
    {
        m_modelsList = models;
        m_selectedModelIndex = model;
        m_selectedVariantIndex = variant;
    }

    protected override void UpdateVisual(bool resetRotation) => Journal.Add($"visual {m_currentModelIndex}/{m_currentVariantIndex}");

    /// <summary>
    /// Passes the selected variant only while the selected model is on show, and -1 otherwise, so
    /// that other models mark none as selected. It indexes the list directly, so the base class
    /// must not call it for an empty catalogue.
    /// </summary>
    protected override void UpdateVariants()
    {
        var model = m_modelsList[m_currentModelIndex];
        Variants?.SetVariants([.. model.Variants.Select(v => v.Color)], [.. model.Variants.Select(_ => false)],
            m_currentModelIndex == m_selectedModelIndex ? m_selectedVariantIndex : -1);
    }

    protected override void reportBuyEvent() => Journal.Add("report");

    public override void Select()
    {
        // The call is recorded before the success check, so a select that is made to fail still
        // appears in the journal. Skipping the base call leaves the selection as it was.
        Journal.Add("select");
        if (SelectSucceeds)
            base.Select();
    }
}

public sealed class SelectionTests : WidgetFixture
{
    /// <summary>
    /// Unlocks are looked up by collection name through a static class, not through the screen.
    /// xUnit makes a new instance for each test case, so a fresh name keeps one case's purchases
    /// out of the next.
    /// </summary>
    private readonly string m_collection = "pilots-" + Guid.NewGuid().ToString("N");

    private static PilotVariantData Variant(string id, UnlockType unlock = UnlockType.None, int price = 0, ShopPriceType type = ShopPriceType.Coins) => new()
    {
        Identifier = id,
        Unlock = new UnlockableBehaviour { Type = unlock, Price = new ShopPriceDescriptor { Type = type, Amount = price } },
    };

    private static PilotModelData Model(string id, params PilotVariantData[] variants) => new() { Identifier = id, Variants = [.. variants] };

    private TestSelectionScreen Screen(List<PilotModelData> models, int model = 0, int variant = 0)
    {
        var select = WidgetBuilder.Button(Canvas, "Select", UiTheme.Primary, new(200, 90));
        var buy = WidgetBuilder.Button(Canvas, "", UiTheme.Success, new(200, 90));
        var price = WidgetBuilder.Badge(buy.Object.Transform, ElementCount.ElementCountType.Coins, 40);
        var screen = SceneObject.CreateUi("Selection", Canvas).AddComponent<TestSelectionScreen>(s =>
        {
            s.CollectionName = m_collection;
            s.Variants = WidgetBuilder.VariantRow(Canvas, new(400, 60));
            s.SelectButton = select;
            s.BuyButton = buy;
            s.BuyElementCount = price;
            s.SelectedIcon = SceneObject.CreateUi("Selected", Canvas);
            s.LockedIcon = SceneObject.CreateUi("Locked", Canvas);
        });
        // Fill has to come before BeginShow so that the screen opens on the given catalogue and
        // selection.
        screen.Fill(models, model, variant);
        screen.BeginShow();
        return screen;
    }

    /// <summary>
    /// Turns the active flags into one word by checking them in a fixed order, buy first; "nothing"
    /// means that none of the four controls is active.
    /// </summary>
    private static string Shown(TestSelectionScreen s) =>
        s.BuyButton!.Object.ActiveSelf ? (((PushableButton)s.BuyButton).Interactable ? "buy" : "buy (too dear)")
        : s.SelectButton!.Object.ActiveSelf ? "select"
        : s.SelectedIcon!.ActiveSelf ? "selected"
        : s.LockedIcon!.ActiveSelf ? "locked"
        : "nothing";

    /// <summary>
    /// Variant 0 is the selected one and the balance is 200. A price of 100 can therefore be paid
    /// and 500 cannot, while a price of type IAP brings up none of the four controls.
    /// </summary>
    [Theory]
    [InlineData(UnlockType.None, 0, ShopPriceType.Coins, 1, "select")]
    [InlineData(UnlockType.None, 0, ShopPriceType.Coins, 0, "selected")]
    [InlineData(UnlockType.Price, 100, ShopPriceType.Coins, 1, "buy")]
    [InlineData(UnlockType.Price, 500, ShopPriceType.Coins, 1, "buy (too dear)")]
    [InlineData(UnlockType.Price, 100, ShopPriceType.IAP, 1, "nothing")]
    [InlineData(UnlockType.Custom, 0, ShopPriceType.Coins, 1, "locked")]
    public void The_buttons_follow_the_shown_variant(UnlockType unlock, int price, ShopPriceType type, int shown, string expected)
    {
        Profile.Coins = 200;
        var screen = Screen([Model("m", Variant("a"), Variant("b", unlock, price, type))]);
        screen.VariantChange(shown);
        Assert.Equal(expected, Shown(screen));
        if (expected.StartsWith("buy", StringComparison.Ordinal))
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.BuyElementCount!.ValueText!.Text);
    }

    [Fact]
    public void Next_and_previous_wrap_and_restore_the_selected_variant_only_on_the_selected_model()
    {
        // The models have 2, 3 and 1 variants, with the third variant of model 1 selected. The
        // moves below visit models 2, 0, 2 and 1, and the variant falls back to 0 everywhere but
        // on model 1.
        var screen = Screen([Model("a", Variant("1"), Variant("2")), Model("b", Variant("1"), Variant("2"), Variant("3")), Model("c", Variant("1"))], model: 1, variant: 2);
        var changes = 0;
        screen.OnModelChange.AddListener(() => changes++);

        screen.Next();
        Assert.Equal((2, 0), (screen.CurrentModelIndex, screen.CurrentVariantIndex));
        screen.Next();
        Assert.Equal((0, 0), (screen.CurrentModelIndex, screen.CurrentVariantIndex)); // wrapped to the first
        screen.Previous();
        Assert.Equal((2, 0), (screen.CurrentModelIndex, screen.CurrentVariantIndex)); // wrapped to the last
        screen.Previous();
        Assert.Equal((1, 2), (screen.CurrentModelIndex, screen.CurrentVariantIndex)); // the selected model, its selected variant
        // The listener was added after the screen opened, so this counts the four moves and not
        // the opening.
        Assert.Equal(4, changes);
        Assert.Equal(2, screen.Variants!.CurrentSelected);
    }

    [Fact]
    public void Moving_from_one_variant_to_another_reports_both_in_order()
    {
        var screen = Screen([Model("m", Variant("a"), Variant("b"), Variant("c"))]);
        var row = screen.Variants!;
        var seen = new List<int>();
        row.OnVariantChange.AddListener(seen.Add);
        // The test connects the row to the screen itself. The screen receives both reports, and
        // ends on the right variant only because the newly chosen one comes last.
        row.OnVariantChange.AddListener(screen.VariantChange);
        Test.Frames();
        Assert.Empty(seen); // the preselected toggle raised nothing

        Test.Click(row.VariantList[2].Object.Rect);

        // The toggle that goes off reports its index 0 first, then the clicked one reports 2.
        Assert.Equal([0, 2], seen);
        Assert.Equal(2, screen.CurrentVariantIndex);
        Assert.Equal(2, row.CurrentActive);
        Assert.Equal("select", Shown(screen));
    }

    [Fact]
    public void A_successful_buy_reports_unlocks_and_selects()
    {
        Profile.Coins = 300;
        var screen = Screen([Model("m", Variant("a"), Variant("b", UnlockType.Price, 120))]);
        screen.VariantChange(1);

        screen.Buy();

        Assert.Equal(180, Profile.Coins);
        // The unlock key is the variant's identifier, a bar and the model's identifier. Changing
        // that format would orphan unlocks stored under the old keys.
        Assert.True(CollectionContentLock.IsUnlocked(m_collection, "b|m"));
        // Visual entries are filtered out because only the order of the report and the select
        // matters here, not how often the screen redraws.
        Assert.Equal(["report", "select"], screen.Journal.Where(j => !j.StartsWith("visual", StringComparison.Ordinal)));
        Assert.Equal("selected", Shown(screen));
    }

    [Fact]
    public void A_bought_variant_whose_select_failed_is_never_paid_again()
    {
        Profile.Coins = 300;
        var screen = Screen([Model("m", Variant("a"), Variant("b", UnlockType.Price, 120))]);
        screen.SelectSucceeds = false;
        screen.VariantChange(1);

        screen.Buy();
        Assert.Equal("select", Shown(screen)); // no buy button left
        // The remaining 180 coins would cover the price of 120 again, so only the unlock can stop
        // a second payment. The profile logs a spend before it checks the balance, so even a
        // refused attempt would show up.
        screen.Buy();

        Assert.Equal(["SpendCoins 120"], Profile.Calls);
        Assert.Equal(180, Profile.Coins);
    }

    [Fact]
    public void A_buy_the_balance_cannot_pay_changes_nothing()
    {
        Profile.Coins = 50;
        var screen = Screen([Model("m", Variant("a"), Variant("b", UnlockType.Price, 120))]);
        screen.VariantChange(1);
        // Buy is called directly and so bypasses the disabled button; the refusal has to come from
        // the purchase itself.
        screen.Buy();
        Assert.False(CollectionContentLock.IsUnlocked(m_collection, "b|m"));
        Assert.Equal("buy (too dear)", Shown(screen));
    }

    [Fact]
    public void An_empty_catalogue_shows_nothing_instead_of_failing()
    {
        // With no models there is no index to wrap to, so opening, Next and Previous must all
        // return without touching the list.
        var screen = Screen([]);
        screen.Next();
        screen.Previous();
        Assert.Equal("nothing", Shown(screen));
    }
}
