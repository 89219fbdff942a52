/*
 * Checks how a player enters a match and what the race screens then show, without simulating a
 * race. Plain rules such as the seed, the titles and the position threshold are called directly
 * with tables of cases. The search, the lights, the end timer and the review prompt run as
 * components, and the test moves their time on with Test.Frames and Test.Seconds. Tests that press
 * Play start from the Menu helper and clear the static ruleset in a finally block.
 */
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using MatchType = Zorvane.Client.Match.Matchmaking.MatchmakingMatchType;

namespace Zorvane.Client.Tests.Match;

/// <summary>Match entry, the local search, the start lights and the results' titles, without a race.</summary>
public sealed class RaceScreenTests : ClientFixture
{
    /// <summary>A random source whose doubles are fixed and whose integers are the lowest allowed.</summary>
    private sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;

        public override int Next(int minValue, int maxValue) => minValue;
    }

    /// <summary>
    /// The fraction is dropped before the multiplication, so 12.9 gives 12 * 1000 and not 12900.
    /// 2,200,000 s gives 2,200,000,000, past int.MaxValue, and wraps to -2,094,967,296 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(12.9, 12000)]
    [InlineData(0.4, 0)]
    [InlineData(2_200_000.0, unchecked((int)2_200_000_000L))]
    [InlineData(double.PositiveInfinity, 0)]
    public void The_seed_is_the_whole_seconds_since_start_times_1000_wrapping(double seconds, int seed) =>
        Assert.Equal(seed, LocalMatchMaking.Seed(seconds));

    [Fact]
    public void A_local_match_races_the_cup_s_maps_with_its_seats_less_one_bots_and_no_strength_in_weak_bots_mode()
    {
        var fixture = new ArenaFixture();
        var arena = fixture.Arena;
        var cup = arena.GetCupByIndex(0);
        var config = LocalMatchMaking.BuildMatchConfig(arena, cup, 12.9);
        // One of the 8 seats is the player's, which leaves 7 bots; 12.9 s gives the seed 12000 as
        // above.
        Assert.Equal((12000, 7, 3, 10, 5), (config.Seed, config.AICount, config.AIStrength, config.WaitingTime, config.ResultTime));
        Assert.Equal(cup.Maps, config.MapsIdList);
        Assert.Equal(cup.Rules, config.RulesIdList);
        Assert.Equal(cup.Maps[0], config.Map);

        arena.ActivateStupidBots();
        Assert.Equal(0, LocalMatchMaking.BuildMatchConfig(arena, cup, 1).AIStrength);
        Assert.Throws<ArgumentOutOfRangeException>(() => LocalMatchMaking.BuildMatchConfig(arena, cup with { Maps = [], Rules = [] }, 1));
    }

    /// <summary>
    /// Builds the main menu over the arena fixture. The initial screen and the ruleset are set
    /// before the one frame that brings the menu up. Matchmaking.Ruleset is static and outlives the
    /// test, so the caller has to clear it.
    /// </summary>
    private (ScreenManager Screens, ArenaFixture Fixture) Menu(double random)
    {
        World.MakeCurrent();
        var fixture = new ArenaFixture(new FixedRandom(random));
        // Before the menu scene, whose own profile then gives way to this one.
        new SceneObject("Profile").AddComponent<FakeAccount>();
        var screens = MenuScene.Build("Menu").Screens;
        screens.InitialScreen = ScreenManager.ScreenType.MainMenu;
        Matchmaking.Ruleset = fixture.Arena;
        Test.Frames(1);
        return (screens, fixture);
    }

    /// <summary>
    /// Gives an empty string when another screen is on top or its panel is missing, so a wrong
    /// screen fails the comparison instead of throwing on null.
    /// </summary>
    private static string StatusText(ScreenManager screens) =>
        (screens.Screens[0].Reference as LocalMatchMaking)?.m_panel?.m_connectionText?.Text ?? "";

    [Fact]
    public void Play_pushes_the_local_search_which_counts_the_cup_s_seats_over_its_delay_then_launches()
    {
        var (screens, _) = Menu(random: 0.5); // a delay of 8 s
        try
        {
            MainMenuUI.PlayStatic();
            Assert.True(screens.GetCurrentScreenType() == ScreenManager.ScreenType.Matchmaking, // 8 seats: online
                string.Join("\n", LogSink.Entries.TakeLast(20).Select(e => e.Level + ": " + e.Message)));

            screens.Pop();
            // One player is enough to go local, yet the text below counts to 8: it follows the
            // cup's seats, not MaxPlayers.
            Matchmaking.Ruleset!.MaxPlayers = 1;
            MainMenuUI.PlayStatic();
            Assert.Equal(ScreenManager.ScreenType.LocalMatchmaking, screens.GetCurrentScreenType());
            Assert.Equal(MatchType.Local, Matchmaking.CurrentMatchmakingMatchType);
            Assert.Equal(7, World.Preferences.GetInt(MainMenuUI.LastPlayedRulesKey));
            Assert.Equal("matchmaking.connecting", StatusText(screens));
            // The steps add up: 1.55 s falls in the lobby phase, 2.85 s shows the first seat, and
            // seven more at 0.6875 s each make 8/8 by about 7.66 s. The next step ends at 8.35 s,
            // past the 8 s delay.
            Test.Seconds(1.55f);
            Assert.Equal("matchmaking.lobby", StatusText(screens));
            Test.Seconds(1.3f);
            Assert.Equal("matchmaking.searchingPlayers\n1/8", StatusText(screens));
            Test.Seconds(0.6875f * 7);
            Assert.Equal("matchmaking.searchingPlayers\n8/8", StatusText(screens));
            Test.Seconds(0.6875f);
            Assert.Equal(ScreenManager.ScreenType.LocalMatchmaking, screens.GetCurrentScreenType());

            // No session callbacks in this scene: the launch is refused with an error, nothing crashes.
            Test.Seconds(1f);
            Assert.Equal(ScreenManager.ScreenType.LocalMatchmaking, screens.GetCurrentScreenType());
            Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no session callbacks", StringComparison.Ordinal));
        }
        finally
        {
            Matchmaking.Ruleset = null;
            Matchmaking.CurrentMatchmakingMatchType = MatchType.Debug;
        }
    }

    [Fact]
    public void A_failed_session_check_starts_no_match()
    {
        var (screens, _) = Menu(random: 0);
        try
        {
            ((FakeAccount)Client.Account.UserManager.Instance!).SignedIn = false;
            MainMenuUI.PlayStatic();
            // The refusal comes before anything changes: no search screen is pushed and the last
            // played rules are not stored.
            Assert.Equal(ScreenManager.ScreenType.MainMenu, screens.GetCurrentScreenType());
            Assert.False(World.Preferences.HasKey(MainMenuUI.LastPlayedRulesKey));
        }
        finally
        {
            Matchmaking.Ruleset = null;
        }
    }

    [Fact]
    public void The_lights_go_red_one_by_one_and_green_when_the_race_starts()
    {
        var lights = new SceneObject("Lights");
        // Inactive while the component is added, so the next frame does not start the count and
        // Step stays at -1. Activation starts it at once, before another frame runs.
        lights.SetActive(false);
        var discs = Enumerable.Range(0, 3).Select(i => new SceneObject("Light" + i).AddComponent<UiImage>()).ToArray();
        var countdown = lights.AddComponent<Countdown>(c => c.m_lights = discs);
        Test.Frames(1);
        Assert.Equal(-1, countdown.Step);
        lights.SetActive(true);
        Assert.Equal(0, countdown.Step);
        Assert.All(discs, d => Assert.Equal(Countdown.Off, d.Colour));
        // One more disc lights each second; the extra 0.05 s keeps the check clear of the
        // boundary.
        Test.Seconds(1.05f);
        Assert.Equal([Countdown.Red, Countdown.Off, Countdown.Off], discs.Select(d => d.Colour));
        Test.Seconds(2f);
        Assert.Equal(3, countdown.Step);
        Test.Seconds(2f);
        Assert.Equal(3, countdown.Step); // the end step waits for the race start
        countdown.FinishCountdown();
        Assert.Equal(4, countdown.Step);
        Assert.All(discs, d => Assert.Equal(Countdown.Green, d.Colour));
    }

    /// <summary>
    /// Not finishing outranks the rest, even in a last race that has ended. A finisher gets the
    /// race title until the last race, whatever his place. First place in the cup counts only once
    /// that race has ended: with raceEnd false, place 1 still gives the plain cup.end.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, "cup.end.eliminated")]
    [InlineData(false, true, true, 0, "cup.end.eliminated")]
    [InlineData(true, false, true, 1, "race.end")]
    [InlineData(true, true, false, 1, "cup.end")]
    [InlineData(true, true, true, 2, "cup.end")]
    [InlineData(true, true, true, 1, "cup.end.first")]
    public void The_results_title_follows_the_finish_the_race_and_the_final_place(bool finished, bool lastRace, bool raceEnd, int finalPosition, string key) =>
        Assert.Equal(key, ScoreScreenUI.Title(finished, lastRace, raceEnd, finalPosition));

    /// <summary>
    /// The cup index counts from zero, so 4 of 5 is the final cup and 3 the one before it. Position
    /// is judged first: fourth place in cup 3 is a failure, where third gives the success text for
    /// that cup.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 5, "training.success.first")]
    [InlineData(1, 4, 5, "training.complete")]
    [InlineData(3, 3, 5, "training.success.last")]
    [InlineData(2, 1, 5, "training.success")]
    [InlineData(4, 3, 5, "training.failure")]
    public void A_training_verdict_needs_the_top_three(int position, int cup, int cups, string key) =>
        Assert.Equal(key, ScoreScreenUI.TrainingVerdict(position, cup, cups));

    [Theory]
    [InlineData(true, 8, 3)]
    [InlineData(false, 8, 8)]
    [InlineData(false, 5, 5)]
    public void The_position_turns_red_past_the_finishers_or_past_third_in_a_tutorial(bool tutorial, int maxFinishers, int threshold) =>
        Assert.Equal(threshold, ControlsScreenUI.PositionThreshold(tutorial, maxFinishers));

    [Fact]
    public void The_end_of_race_countdown_shows_tenths_and_goes_half_a_second_after_the_end()
    {
        World.MakeCurrent();
        var label = new SceneObject("Timer").AddComponent<TextLabel>();
        var controls = new SceneObject("Controls").AddComponent<ControlsScreenUI>(c => c.m_endTimerText = label);
        Test.Frames(1);
        controls.OnEndCountdownStart(10);
        Assert.Equal("10.0", label.Text);
        Test.Seconds(0.1f);
        Assert.Equal("9.9", label.Text);
        Test.Seconds(5f);
        controls.OnEndCountdownStart(3); // a second event starts again
        Assert.Equal("3.0", label.Text);
        // 0.2 s past the end of the restarted count the label is still up but no longer reads 0.0.
        // Another 0.5 s takes it beyond the half second it stays.
        Test.Seconds(3.2f);
        Assert.True(label.Object.ActiveSelf);
        Assert.NotEqual("0.0", label.Text);
        Test.Seconds(0.5f);
        Assert.False(label.Object.ActiveSelf);
    }

    [Fact]
    public void The_review_prompt_holds_the_first_quit_and_skipping_it_lets_the_quit_go_on()
    {
        World.MakeCurrent();
        var profile = new SceneObject("Profile").AddComponent<FakeAccount>();
        var results = SceneObject.Instantiate<ScoreScreenUI>(ScoreScreenUI.Template);
        results.ShouldAskForReview = true;
        var (quits, replays) = (0, 0);
        // Named functions let the finally block remove the same handlers from the static events,
        // which would otherwise go on counting in later tests.
        void Count() => quits++;
        void CountReplay() => replays++;
        GameScreenUI.OnQuit.AddListener(Count);
        GameScreenUI.OnReplay.AddListener(CountReplay);
        try
        {
            Test.Frames(1);
            results.Quit();
            Assert.Equal(0, quits);
            Assert.True(results.m_askForReview!.Object.ActiveSelf);
            Assert.Equal(1, profile.AskForReviewCount());

            results.m_askForReview.LeaveReview(); // no store address here: the prompt closes, the player stays
            Assert.Equal(0, quits);
            results.Quit();
            Assert.Equal(1, quits); // asked once: the second quit acts at once

            // Armed again because the first prompt used the request up. This time the held action
            // is the replay, so Skip raises OnReplay and the quit count stays at 1.
            results.ShouldAskForReview = true;
            results.Replay();
            Assert.Equal(0, replays);
            results.m_askForReview.Skip();
            Assert.Equal((1, 1), (quits, replays));
            Assert.False(results.m_askForReview.Object.ActiveSelf);
        }
        finally
        {
            GameScreenUI.OnQuit.RemoveListener(Count);
            GameScreenUI.OnReplay.RemoveListener(CountReplay);
        }
    }

    [Fact]
    public void The_last_race_s_results_show_their_end_buttons_even_when_the_results_list_does_not_resolve()
    {
        World.MakeCurrent();
        var results = SceneObject.Instantiate<ScoreScreenUI>(ScoreScreenUI.Template);
        // The map index counts from zero, so 1 of 2 is the last race. Showing the panel is not
        // enough to bring up its buttons; they wait for RaceEnd.
        results.UpdateValues(maxFinishers: 5, mapIndex: 1, mapCount: 2);
        results.BeginShow();
        results.EndShow();
        Assert.False(results.m_buttonsPanel!.ActiveSelf);

        results.RaceEnd(isLastRace: true, new Simulation.EventOnRaceEnd()); // no session: the list cannot be read
        Assert.True(results.m_buttonsPanel.ActiveSelf);
        Assert.True(results.m_playButton!.ActiveSelf);
        // Without a readable result the player counts as not finished, and the list stays empty,
        // but he can still leave through the buttons.
        Assert.Equal("cup.end.eliminated", results.m_titleText!.Text);
        Assert.Equal(0, results.m_scorePanel!.ScoreCount());
    }
}
