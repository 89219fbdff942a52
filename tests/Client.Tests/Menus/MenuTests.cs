/*
 * Drives the real menu screens through the calls their buttons make and checks what they show,
 * store and charge. The option, arena list and selection tests take their scene from MenuFixture:
 * they set preferences, trophies or profile answers first, then push the main menu and the screen
 * under test, and read its components. Bar layout and scrolling are checked on their own with
 * fixed sizes. Some tutorial and control flags are static, so tests set them before the screen
 * that reads them opens. The last class needs no scene and reads the shipped English strings.
 */
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Type = Zorvane.Client.Framework.ScreenManager.ScreenType;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Menus;

public sealed class OptionsTests : MenuFixture
{
    /// <summary>
    /// A missing value counts as on, so its first toggle gives 0. A stored 2 reads as off, yet its
    /// toggle also gives 0, because the toggle tests for 0 while the reading tests for 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 0)]
    public void An_option_is_on_only_at_1_and_a_toggle_turns_anything_but_0_into_0(int? stored, bool on, int afterToggle)
    {
        if (stored is { } value)
            World.Preferences.SetInt(OptionsScreenUI.VIBRATION_ENABLED, value);
        Screens.Push(Type.MainMenu);
        var options = TopScreen<MainMenuUI>().m_optionScreenTemplate!.GetComponent<OptionsScreenUI>()!;
        Assert.Equal(on, Vibration.Enabled);
        // Reading the default must not write it: the key is still absent after the menu has
        // opened.
        Assert.Equal(stored is null, !World.Preferences.HasKey(OptionsScreenUI.VIBRATION_ENABLED));

        options.InvertVibration();
        Assert.Equal(afterToggle, World.Preferences.GetInt(OptionsScreenUI.VIBRATION_ENABLED));
        Assert.Equal(afterToggle == 1, Vibration.Enabled);
    }

    [Fact]
    public void A_first_run_has_every_option_on_but_inverted_controls_and_the_flags_follow_the_toggles()
    {
        // Set to the wrong value first, to prove that opening the main menu loads the flag from
        // the preferences.
        ControlsScreenUI.InvertedControls = true;
        Screens.Push(Type.MainMenu);
        var options = TopScreen<MainMenuUI>().m_optionScreenTemplate!.GetComponent<OptionsScreenUI>()!;
        Assert.False(ControlsScreenUI.InvertedControls);
        Assert.True(OptionsScreenUI.MusicEnabled() && OptionsScreenUI.SoundsEnabled() && Vibration.Enabled);

        options.InvertControls();
        options.InvertMusic();
        Assert.True(ControlsScreenUI.InvertedControls);
        Assert.True(World.Audio.GetFloat(ClientAudio.MusicVolume, out var off));
        Assert.Equal(AudioMixer.Silence, off);
        options.InvertMusic();
        World.Audio.GetFloat(ClientAudio.MusicVolume, out var on);
        Assert.NotEqual(AudioMixer.Silence, on);
        // The flag is static and would carry over into later tests.
        ControlsScreenUI.InvertedControls = false;
    }
}

public sealed class ArenaListTests : MenuFixture
{
    private static ProgressionBar Bar(Vector2 size)
    {
        var bar = ProgressionBar.Build(SceneObject.CreateUi("Card").Transform, size);
        bar.Object.Rect.SizeDelta = size;
        return bar;
    }

    /// <summary>
    /// The bar is 300 by 20, so the least width is 0.3 * 20 = 6: 1 % would be 3 and is raised to 6.
    /// 0.05 % counts as not started and hides the fill, and 150 % is cut to 300.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true, 6f)]
    [InlineData(0.0005f, false, 0f)]
    [InlineData(1.5f, true, 300f)]
    [InlineData(0.5f, true, 150f)]
    public void A_started_bar_is_at_least_30_percent_of_its_height_wide_and_never_wider_than_itself(float percent, bool shown, float width)
    {
        var bar = Bar(new Vector2(300, 20));
        bar.SetPercentage(percent);
        Assert.Equal(shown, bar.m_bar!.ActiveSelf);
        if (shown)
            Assert.Equal(width, bar.m_bar.Rect.SizeDelta.X, 3);
    }

    [Fact]
    public void An_arena_without_a_trophy_maximum_shows_an_empty_bar_and_no_NaN()
    {
        // A plain division would give NaN for 0/0 and infinity for 5/0; the bar must also cope if
        // a NaN reaches it.
        Assert.Equal(0f, ArenaItemUI.Fraction(0, 0));
        Assert.Equal(0f, ArenaItemUI.Fraction(5, 0));
        var bar = Bar(new Vector2(300, 20));
        bar.SetPercentage(float.NaN);
        Assert.False(bar.m_bar!.ActiveSelf);
    }

    [Fact]
    public void Crowded_markers_are_pushed_a_marker_apart_and_the_fill_and_the_target_follow_them()
    {
        var bar = Bar(new Vector2(300, 20));
        var arena = Data.RuleSets.Rules[0];
        // Set before any marker exists, so each later change of the markers has to place the fill
        // and the target again.
        bar.SetPercentage(0.1f);
        bar.SetTarget(0.1f);
        void Add(params int[] targets)
        {
            foreach (var target in targets)
                bar.AddReward(arena, new ArenaRewardDataAsset.ArenaReward { target = target, Type = ArenaRewardDataAsset.ArenaRewardType.Coins }, target / 100f);
        }
        float[] Markers() => [.. bar.Rewards.Select(r => r.Object.Rect.AnchoredPosition.X)];

        // Markers are 44 wide: the one at 10 % moves from 30 to 59, and the fill and target at 10 % with it.
        Add(5, 10, 50);
        Assert.Equal([15f, 59f, 150f], Markers());
        Assert.Equal(59f, bar.m_bar!.Rect.SizeDelta.X, 3);
        Assert.Equal(59f, bar.m_target!.Rect.AnchoredPosition.X, 3);
        // Between markers the position is interpolated: 30 % lies halfway from 10 % to 50 %, so 59
        // + (150 - 59) / 2 = 104.5.
        Assert.Equal(104.5f, bar.Position(0.3f), 3);
        Assert.Equal(300f, bar.Position(1f), 3);

        // Near the end they are pushed back from it; too many for the bar, they share it evenly.
        bar.ClearRewards();
        // In proportion these would sit at 288, 294 and 300. The last keeps the end and the others
        // step back by 44 to 256 and 212.
        Add(96, 98, 100);
        Assert.Equal([212f, 256f, 300f], Markers());
        bar.ClearRewards();
        // Eleven markers have ten gaps, and 10 * 44 = 440 does not fit in 300, so each gap shrinks
        // to 30.
        Add(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => i * 30f), Markers().Select(x => MathF.Round(x, 3)));

        // Without markers the bar is linear again.
        bar.ClearRewards();
        // The percentage was not set again; clearing the markers alone brings the 10 % fill back
        // from its shifted place to 30.
        Assert.Equal(30f, bar.m_bar.Rect.SizeDelta.X, 3);
    }

    /// <summary>
    /// The offset is the card's left edge, limited to what lies beyond the viewport: 3000 - 1900 =
    /// 1100 stops the card at 2000, while the one at 600 gets there. Content of 1200 is narrower
    /// than the viewport and does not scroll.
    /// </summary>
    [Theory]
    [InlineData(2000, 3000, 1900, -1100)]
    [InlineData(600, 3000, 1900, -600)]
    [InlineData(600, 1200, 1900, 0)]
    public void The_list_scrolls_the_last_played_card_to_the_left_edge_as_far_as_the_content_goes(float left, float content, float viewport, float offset) =>
        Assert.Equal(offset, ArenaScreenUI.ScrollOffset(left, content, viewport));

    [Fact]
    public void Cards_show_trophies_markers_and_locks_and_are_refreshed_when_the_list_is_uncovered()
    {
        SetTrophies(1, 10);
        Screens.Push(Type.MainMenu);
        Screens.Push(Type.Arenas);
        var list = TopScreen<ArenaScreenUI>();
        var (first, second) = (list.Arenas[0], list.Arenas[1]);
        Assert.Equal("Arena 1", first.m_titleText!.Text);
        Assert.Equal("10/30", first.m_trophyCount!.ValueText!.Text);
        Assert.True(first.m_playButton!.ActiveSelf);
        Assert.False(first.m_lockedLayer!.ActiveSelf);
        // With 10 trophies only the marker at 10 is complete. The second, at 15 of 30, sits at
        // half the bar's width.
        Assert.Equal([true, false, false], first.m_progressionBar!.Rewards.Select(r => r.m_completeIcon!.ActiveSelf));
        Assert.Equal(first.m_progressionBar.Object.Rect.Width * 0.5f, first.m_progressionBar.Rewards[1].Object.Rect.AnchoredPosition.X, 3);
        Assert.False(second.m_playButton!.ActiveSelf);
        Assert.True(second.m_lockedLayer!.ActiveSelf);
        // The locked layer names the arena whose trophies are needed, not the locked one, and
        // counts them towards 20.
        Assert.Equal("Arena 1", second.m_lockedTitle!.Text);
        Assert.Equal("10/20", second.m_lockedTarget!.ValueText!.Text);
        Assert.Equal("0/0", second.m_trophyCount!.ValueText!.Text);

        // A cup over the list earns the trophies that open the second arena.
        Screens.Push(Type.Game);
        SetTrophies(1, 45);
        Screens.Pop();
        // The 45 trophies are shown capped at the maximum of 30. The card references taken earlier
        // still serve, so the refresh must update the cards in place and not build new ones.
        Assert.Equal("30/30", first.m_trophyCount.ValueText.Text);
        Assert.True(second.m_playButton.ActiveSelf);
        Assert.False(second.m_lockedLayer.ActiveSelf);
        Assert.True(first.m_progressionBar.Rewards.All(r => r.m_completeIcon!.ActiveSelf));
    }

    [Fact]
    public void The_cups_tutorial_layer_shows_on_the_first_visit_ever_only()
    {
        Screens.Push(Type.MainMenu);
        Screens.Push(Type.Arenas);
        Assert.True(TopScreen<ArenaScreenUI>().m_tutorial!.Object.ActiveSelf);
        Screens.Pop();
        Screens.Push(Type.Arenas);
        Assert.False(TopScreen<ArenaScreenUI>().m_tutorial!.Object.ActiveSelf);
    }

    /// <summary>
    /// Sign-in and update must both succeed before the popup closes and the pilot changes. If
    /// either fails, the popup stays so that the player can try again, and the profile keeps
    /// pilot_red.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Claiming_a_reward_equips_it_and_closes_the_popup_and_a_failure_leaves_it_open(bool signIn, bool update, bool stays)
    {
        (Profile.SignInWorks, Profile.UpdateWorks) = (signIn, update);
        Screens.Push(Type.MainMenu);
        var arena = Data.RuleSets.Rules[0];
        var popup = ArenaRewardPopup.Show(ArenaRewardPopup.ArenaRewardPopupType.Claim, arena, arena.ProgressionRewards!.rewards[0]);
        Assert.Equal("New pilot unlocked!", popup.m_messageText!.Text);
        Assert.True(popup.m_selectButton!.ActiveSelf);
        popup.Select();
        Test.Frames();
        Assert.Equal(stays, popup.IsAlive);
        Assert.Equal(signIn && update ? "pilot_frog" : "pilot_red", Profile.PilotIdentifier);
    }

    [Fact]
    public void A_marker_opens_its_reward_as_one_to_win_until_the_trophies_reach_it()
    {
        Screens.Push(Type.MainMenu);
        var arena = Data.RuleSets.Rules[0];
        var reward = arena.ProgressionRewards!.rewards[0];
        var ahead = ArenaRewardPopup.Show(ArenaRewardPopup.ArenaRewardPopupType.Progression, arena, reward);
        Assert.Equal("A new pilot to win", ahead.m_messageText!.Text);
        Assert.True(ahead.m_trophiesContainer!.ActiveSelf);
        ahead.hide();
        // Exactly the target is enough: at 10 of 10 the same popup type changes from a pilot to
        // win to one unlocked.
        SetTrophies(1, reward.target);
        var reached = ArenaRewardPopup.Show(ArenaRewardPopup.ArenaRewardPopupType.Progression, arena, reward);
        Assert.Equal("New pilot unlocked!", reached.m_messageText!.Text);
    }
}

public sealed class SelectionTests : MenuFixture
{
    private VehicleSelectionScreenUI OpenKarts()
    {
        Screens.Push(Type.MainMenu);
        Screens.Push(Type.Vehicle);
        return TopScreen<VehicleSelectionScreenUI>();
    }

    /// <summary>
    /// An unknown variant falls back to the first one of the known pilot. An unknown pilot resets
    /// both, and its variant name is not looked for elsewhere.
    /// </summary>
    [Theory]
    [InlineData("pilot_frog", "yellow", 1, 1)]
    [InlineData("pilot_frog", "gone", 1, 0)]
    [InlineData("pilot_gone", "yellow", 0, 0)]
    public void The_pilot_screen_preselects_the_profile_choice_or_the_first(string model, string variant, int modelIndex, int variantIndex)
    {
        Profile.Choice = Profile.Choice with { Pilot = model, PilotVariant = variant };
        Screens.Push(Type.MainMenu);
        Screens.Push(Type.Pilot);
        var screen = TopScreen<PilotSelectionScreenUI>();
        Assert.Equal((modelIndex, variantIndex), (screen.SelectedModelIndex, screen.SelectedVariantIndex));
    }

    [Fact]
    public void The_items_bar_shows_the_kart_terrain_stat()
    {
        var screen = OpenKarts();
        Assert.Equal(5, screen.Items!.Points.Count(p => p.ActiveSelf));
        Assert.Equal(1, screen.Speed!.Points.Count(p => p.ActiveSelf));
    }

    /// <summary>
    /// The account update decides only which kart is equipped: if it fails, the 80 coins are still
    /// spent and the kart is unlocked, but the buggy stays chosen. With 79 coins nothing is
    /// charged, unlocked or equipped.
    /// </summary>
    [Theory]
    [InlineData(100, true, new[] { 80 }, 20)]
    [InlineData(100, false, new[] { 80 }, 20)]
    [InlineData(79, true, new int[0], 79)]
    public void Buying_charges_once_with_enough_coins_and_nothing_without(int coins, bool update, int[] spent, int left)
    {
        Profile.Coins = coins;
        Profile.UpdateWorks = update;
        var screen = OpenKarts();
        screen.Next();
        // Another model than the chosen one: nothing selected, its first colour marked as shown.
        Assert.Equal(-1, screen.Variants!.CurrentSelected);
        Assert.True(screen.Variants.VariantList[0].ActiveMark!.Enabled);
        // Gold, the priced colour of the rocket that Next has just brought up.
        screen.VariantChange(1);
        Assert.Equal(coins >= 80, screen.BuyButton!.Interactable && ((PushableButton)screen.BuyButton).Element!.Interactable);
        screen.Buy();
        // Pressing again (the account update may have failed) pays nothing more.
        screen.Buy();
        Assert.Equal(spent, Profile.Spent);
        Assert.Equal(left, Profile.Coins);
        var bought = spent.Length > 0;
        // The unlock key is variant|model, the reverse of the model|variant order in the analytics
        // line below.
        Assert.Equal(bought, CollectionContentLock.IsUnlocked("vehicles", "gold|kart_rocket"));
        Assert.Equal(!bought, screen.BuyButton.Object.ActiveSelf);
        Assert.Equal(bought && update ? "kart_rocket" : "kart_buggy", Profile.VehicleIdentifier);
        var purchases = Analytics.Events.Where(e => e.Name.Contains("economy", StringComparison.Ordinal) || e.Name.Contains("purchase", StringComparison.Ordinal)).ToList();
        Assert.Equal(bought ? 1 : 0, purchases.Count);
        if (bought)
            Assert.Contains("vehicle_kart_rocket|gold", purchases[0].Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Selecting without Next keeps the current kart and gives no hint to open the cups. After Next
    /// the cups hint is set even when the account update fails, but the path to the close button
    /// starts only when it succeeds.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    public void The_kart_tutorial_goes_from_next_to_select_to_close_and_sets_the_play_hint(bool next, bool update, bool openCups, bool lastHint)
    {
        // Must be set before the main menu opens, since the menu starts its first path from it.
        VehicleSelectionScreenUI.SelectionTutorial = true;
        Profile.UpdateWorks = update;
        Screens.Push(Type.MainMenu);
        var menu = TopScreen<MainMenuUI>();
        Assert.True(menu.m_tutorialPath!.Started);
        menu.ShowVehicleSelectionPanel();
        Assert.False(menu.m_tutorialPath.Started);
        var screen = TopScreen<VehicleSelectionScreenUI>();
        Assert.True(screen.m_tutorialPath1!.Started);
        if (next)
        {
            screen.Next();
            Assert.True(screen.m_tutorialPath2!.Started);
        }
        screen.Select();
        Assert.False(VehicleSelectionScreenUI.SelectionTutorial);
        Assert.Equal(openCups, MainMenuUI.OpenCupsTutorial);
        Assert.Equal(lastHint, screen.m_tutorialPath3!.Started);

        screen.Close();
        Assert.False(menu.m_tutorialPath.Started);
        // Returning to the menu uses the flag up: it starts the Play path and is cleared, so the
        // hint comes once. Pressing Play then stops the path.
        Assert.Equal(openCups, menu.m_tutorialPath2!.Started);
        Assert.False(MainMenuUI.OpenCupsTutorial);
        menu.PlayAction();
        Assert.False(menu.m_tutorialPath2.Started);
    }
}

public sealed class StringTableTests
{
    /// <summary>
    /// A key that the code starts to look up has to be added here by hand. The generic error goes
    /// through its constant and so follows a change of the key.
    /// </summary>
    [Theory]
    [InlineData("arena.title"), InlineData("matchmaking.training"), InlineData("matchmaking.connecting"), InlineData("matchmaking.lobby")]
    [InlineData("matchmaking.searchingPlayers"), InlineData("tutorial.progression"), InlineData("training.progression"), InlineData("race.progression")]
    [InlineData("race.end"), InlineData("cup.end"), InlineData("cup.end.first"), InlineData("cup.end.eliminated"), InlineData("training.success")]
    [InlineData("training.success.first"), InlineData("training.success.last"), InlineData("training.complete"), InlineData("training.failure")]
    [InlineData("finishers"), InlineData("remainingPlayers"), InlineData("pilot.unlock"), InlineData("vehicle.unlock")]
    [InlineData("pilot.next"), InlineData("vehicle.next")]
    [InlineData(ActivityPanel.GenericErrorKey), InlineData("error_username_forbidden"), InlineData("error_username_exists")]
    public void The_english_table_has_every_key_the_code_looks_up(string key)
    {
        var localization = new Localization();
        localization.LoadLocaleJson("en", File.ReadAllText(System.IO.Path.Combine(ShippedContent.Root, "strings", "en.json")));
        // An empty text counts as missing, and the key is passed as the message so that a failure
        // names it.
        Assert.True(localization.TryGetString(Localization.DefaultTable, key, out var text) && text.Length > 0, key);
    }
}
