/*
 * Runs whole local cups without a display, from the search through the races to the results or an
 * early exit. The constructor builds the game on the shipped content with a fake account, recorded
 * analytics and a small arena of its own. Each test then calls StartCup and steps frames until a
 * panel, the session or the game state shows the point it wants to check. What was shown is read
 * from the live screens and from the log. The ready handler is attached to a static event, so each
 * test ends in TearDown.
 */
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using MatchType = Zorvane.Client.Match.Matchmaking.MatchmakingMatchType;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Match;

/// <summary>Local cups on the shipped content, run headless through the screens from the search to the results.</summary>
public sealed class LocalCupTests : ClientFixture
{
    private readonly FakeAccount m_account;
    private readonly RecordingAnalytics m_analytics = new();
    private readonly MatchmakingRules m_arena;
    private int m_playerReady;
    /// <summary>
    /// The object that steers the local kart in the current race; it stays null in tests that don't
    /// call DriveEachRace.
    /// </summary>
    private SceneObject? m_driver;

    public LocalCupTests()
    {
        World.MakeCurrent();
        // With a step of 1/30 second, 30 frames are one second. The frame counts in the tests
        // below depend on this value.
        Test.Step = 1f / 30f;
        m_account = new SceneObject("Profile").AddComponent<FakeAccount>();
        // One fake account stands behind four of the services, so coins, counters and posts can
        // all be read from m_account. The fixed seed makes the random draws repeatable.
        LocalCup.Build(ShippedContent.Root, new LocalCupServices(m_account, m_account, m_account, m_account, m_analytics) { Random = new Random(3) });
        // The data manager's rules are read after Build, and the test arena borrows the services
        // of a shipped arena so that it works against the same fake account.
        var shipped = DataManager.Instance!.RuleSets.Rules[0];
        // One seat keeps the cup local. The reward target of 30 is out of reach from 0 trophies,
        // since one cup gives at most 5; its 100 coins therefore can't mix with the coins picked
        // up in the race, which the first test compares exactly.
        m_arena = new MatchmakingRules
        {
            Name = "Test Arena",
            RuleID = 9,
            MaxPlayers = 1,
            AIStength = 2,
            AllowStupidBots = true,
            HasTrophies = true,
            MaxTrophyCount = 50,
            NextTrophyCount = 40,
            BackgroundColor = "#5FB85A",
            CupsData = new CupDataAsset
            {
                Cups =
                [
                    new CupData
                    {
                        Name = "Two Laps",
                        Maps = [AssetId.FromPath("tracks/tutorial"), AssetId.FromPath("tracks/farm")],
                        Rules = [AssetId.FromPath("rules/seats8_knockout"), AssetId.FromPath("rules/seats8_knockout")],
                    },
                ],
            },
            ProgressionRewards = new ArenaRewardDataAsset { rewards = [new ArenaRewardDataAsset.ArenaReward { target = 30, Type = ArenaRewardDataAsset.ArenaRewardType.Coins, Amount = 100 }] },
            Services = shipped.Services,
        };
        // The event is static and would keep this instance subscribed after the test, so TearDown
        // must remove the handler.
        ControlsScreenUI.OnPlayerReady += CountReady;
        Test.Frames(2);
    }

    private void CountReady() => m_playerReady++;

    /// <summary>
    /// Null until the race screen is open, which the tests use as a condition to wait on.
    /// </summary>
    private static GameScreenUI? Race => ScreenManager.Instance?.Screens.FirstOrDefault(s => s.Type == ScreenManager.ScreenType.Game).Reference as GameScreenUI;

    /// <summary>
    /// Null while the race screen shows another panel, such as loading or countdown. It is read
    /// afresh each time, so a test that needs to compare panels over time must keep its own
    /// reference.
    /// </summary>
    private static ScoreScreenUI? Results => Race?.m_currentPanel as ScoreScreenUI;

    /// <summary>Drives the local kart with a fresh autopilot at each race start.</summary>
    private void DriveEachRace() => new SceneObject("Hook").AddComponent<RaceStartHook>(h => h.OnRaceStart = () =>
    {
        // The driver of the previous race goes first, so that two autopilots never steer together.
        // At the first race start there is none yet.
        SceneObject.Destroy(m_driver);
        m_driver = new SceneObject("Driver");
        m_driver.AddComponent<AutoDriver>();
    });

    private sealed class RaceStartHook : SceneBehaviour, ISubscriptionOwner
    {
        public Action? OnRaceStart { get; set; }

        /// <summary>
        /// The lambda reads OnRaceStart when the event arrives, so the callback may be set before
        /// or after OnCreate runs.
        /// </summary>
        protected override void OnCreate() => SimEventDispatcher.Subscribe<EventOnRaceStart>(this, _ => OnRaceStart?.Invoke());
    }

    /// <summary>
    /// Rebuilds the order of panels from the log, leaving out the race screen that contains them.
    /// The name is what stands between the leading "===== " and the next space, so a change to the
    /// wording of that log line breaks the tests that use this list.
    /// </summary>
    private List<string> PanelsShown() => [.. LogSink.Entries
        .Select(l => l.Message)
        .Where(m => m.EndsWith(": Begin Show =====", StringComparison.Ordinal) && m.Contains("ScreenUI", StringComparison.Ordinal) && !m.Contains("GameScreenUI", StringComparison.Ordinal))
        .Select(m => m["===== ".Length..m.IndexOf(' ', "===== ".Length)])];

    [Fact]
    public void A_cup_of_two_races_runs_to_its_end_through_the_screens()
    {
        try
        {
            // The hook must exist before the cup starts, or the first race would begin without a
            // driver.
            DriveEachRace();
            LocalCup.StartCup(m_arena);

            // The results open inside the finish's dispatch; the same batch's results event already gave them the local row.
            Test.Until(() => Results is not null, maxFrames: 20_000);
            // The local racer has finished as soon as the results open, and the score rows already
            // include them, without another frame being stepped.
            Assert.True(PlayerController.LocalPlayerController!.Finished);
            Assert.Contains(Results!.m_scorePanel!.scoreItems, row => row.localPlayer);

            // Between the races: the wait for the next one, no end buttons.
            Test.Until(() => Results is { } r && r.m_timerPanel is { ActiveSelf: true }, maxFrames: 20_000);
            // The timer panel and the end buttons exclude each other: with another race to come
            // the player waits, and gets the buttons only after the last one.
            Assert.False(Results!.m_buttonsPanel!.ActiveSelf);
            Assert.Equal("Race over", Results.m_titleText!.Text);

            Test.Until(() => Results is { } r && r.m_buttonsPanel is { ActiveSelf: true }, maxFrames: 40_000);

            // Both races go through the same four panels in the same order, so the list is one
            // sequence twice over.
            Assert.Equal(["LoadingScreenUI", "CountdownScreenUI", "ControlsScreenUI", "ScoreScreenUI", "LoadingScreenUI", "CountdownScreenUI", "ControlsScreenUI", "ScoreScreenUI"], PanelsShown());
            Assert.Equal(2, m_playerReady);
            var race = Race!;
            Assert.True(PlayerController.LocalPlayerController!.Finished);
            // Without this check, the next comparison would still pass if no coins were ever
            // collected and a grant of 0 was made.
            Assert.True(race.m_cupCoins > 0, "the local racer picks coins up on the way");
            Assert.Equal([race.m_cupCoins], m_account.CoinGrants); // once, at the cup's end
            var final = PlayerController.LocalPlayerController.FinalPosition;
            // The finishing place comes out of the simulation, so the expected trophies are worked
            // out from it instead of being written down.
            Assert.Equal(MatchmakingRules.TrophyBonusForPosition(final), m_account.Stat("trophies_9"));
            Assert.Equal(1, m_account.Stat("cups_9"));
            // One step per race, but a single start and a single completion for the whole cup.
            Assert.Equal(["mission_started", "mission_step", "mission_step", "mission_completed"], m_analytics.Events.Select(e => e.Name));
            var results = Results!;
            Assert.Equal(5, results.m_scorePanel!.ScoreCount()); // the three eliminated in the first race are gone
            Assert.Contains(results.m_scorePanel.scoreItems, row => row.localPlayer);
            Assert.True(results.m_rewardContainer!.ActiveSelf);
            Assert.True(results.m_playButton!.ActiveSelf);

            // Quit from the results: back to the main menu under the race screen, the session over.
            Test.TapKey(Key.Q);
            Test.Frames(2);
            Assert.Equal(ScreenManager.ScreenType.MainMenu, ScreenManager.Instance!.GetCurrentScreenType());
            Assert.Null(SimRunner.Default);
            Assert.Equal(4, m_analytics.Events.Count); // no abandon after a finished cup
        }
        finally
        {
            TearDown();
        }
    }

    [Fact]
    public void An_elimination_in_the_first_race_ends_the_cup_and_shuts_the_session_two_real_seconds_later()
    {
        try
        {
            // No autopilot is hooked up here: the undriven kart falls behind and is knocked out in
            // the first race, which is what the test relies on.
            LocalCup.StartCup(m_arena);
            Test.Until(() => Results is { } r && r.m_buttonsPanel is { ActiveSelf: true }, maxFrames: 40_000);

            // The panel is kept so that it can be compared by reference after the session has shut
            // down.
            var results = Results!;
            Assert.Equal("Eliminated", results.m_titleText!.Text);
            Assert.False(results.m_timerPanel!.ActiveSelf);
            Assert.Equal(["mission_started", "mission_step", "mission_failed"], m_analytics.Events.Select(e => e.Name));
            Assert.True(m_arena.IsLocal());
            // The arena is local anyway with its one seat, so the drop in strength from 2 to 0 is
            // what shows that weak bots are on.
            Assert.Equal(0, m_arena.GetAIStrength());
            Assert.Equal(0, m_account.Stat("cups_9"));

            // The shutdown waits for real time: a stopped game clock does not hold it back.
            World.Time.TimeScale = 0;
            // 55 frames are about 1.83 seconds, just short of the two-second delay. The 10 frames
            // further down bring it to about 2.17 seconds, and by then the session must be gone.
            Test.Frames(55);
            Assert.NotNull(SimRunner.Default);
            // The backdrop stays hidden while the session still runs, and covers the race view
            // once the session has ended.
            Assert.False(Race!.m_hideRaceBackground!.ActiveSelf);
            Test.Frames(10);
            Assert.Null(SimRunner.Default);
            Assert.True(Race!.m_hideRaceBackground!.ActiveSelf);
            World.Time.TimeScale = 1;
            Test.Frames(30);
            Assert.Same(results, Results); // the results stay with their buttons

            // Replay: the local matchmaking screen replaces the race screen and a new cup is drawn.
            Test.TapKey(Key.Enter);
            Test.Frames(2);
            Assert.Equal(ScreenManager.ScreenType.LocalMatchmaking, ScreenManager.Instance!.GetCurrentScreenType());
            Assert.Equal(MatchType.Local, Matchmaking.CurrentMatchmakingMatchType);
            Test.Until(() => SimRunner.Default is not null, maxFrames: 2_000);
            // The new session must carry strength 0 rather than the arena's 2, which proves that
            // the weak bots reach the match that is actually played.
            Assert.Equal(0, ((MatchConfig)SimRunner.Default!.Session.MatchConfig).AIStrength);
        }
        finally
        {
            TearDown();
        }
    }

    [Fact]
    public void The_close_button_before_the_local_racer_exists_leaves_the_match_without_a_report()
    {
        try
        {
            LocalCup.StartCup(m_arena);
            // The wait stops in the short span where the race screen and the session exist but the
            // local racer doesn't. The null check that follows confirms that this span was hit.
            Test.Until(() => Race is not null && SimRunner.Default is not null, maxFrames: 2_000);
            Assert.Null(PlayerController.LocalPlayerController);
            Assert.True(Race!.m_close!.ActiveSelf);

            Race.QuitFromRace();
            Test.Frames(2);
            Assert.Equal(ScreenManager.ScreenType.MainMenu, ScreenManager.Instance!.GetCurrentScreenType());
            Assert.Null(SimRunner.Default);
            // The cup start had not been reported yet, so leaving must not report an abandoned one
            // either.
            Assert.Empty(m_analytics.Events);
        }
        finally
        {
            TearDown();
        }
    }

    [Fact]
    public void A_map_scene_that_loads_after_the_start_opens_the_race_without_a_countdown()
    {
        try
        {
            LocalCup.StartCup(m_arena);
            Test.Until(() => Race is not null && SimRunner.Default is not null, maxFrames: 2_000);
            var race = Race!;
            CustomCallbacks.OnSceneLoaded.RemoveListenersOf(race); // the scene's half of the gate is held back
            // The simulation gets to Started without waiting for the scene, so the screen is still
            // on loading and has no controls when the race is already running.
            Test.Until(() => SimRunner.Default!.Session.PredictedFrame.Global().State == GameState.Started, maxFrames: 2_000);
            Assert.IsType<LoadingScreenUI>(race.m_currentPanel);
            Assert.Null(race.m_currentControls);

            // Calls the held-back handler by hand. Since the race has started, the screen goes
            // straight to the controls, already in their racing state.
            race.SceneLoadedSimulation();
            Assert.Null(race.m_currentPanel);
            Assert.True(race.m_currentControls!.m_raceStarted);
            Assert.True(race.m_currentControls.m_positionsPanel!.ActiveSelf);
            Test.Frames(30);
            // The extra 30 frames give a late countdown time to appear before its absence is
            // checked.
            Assert.DoesNotContain("CountdownScreenUI", PanelsShown());
            Assert.Equal(["mission_started"], m_analytics.Events.Select(e => e.Name));
        }
        finally
        {
            TearDown();
        }
    }

    [Fact]
    public void A_tutorial_race_reports_no_cup_start_even_with_an_arena_chosen()
    {
        try
        {
            LocalCup.StartCup(m_arena);
            // The type is changed after StartCup has set the arena and before the race starts, so
            // the race runs as a tutorial with an arena still chosen.
            Matchmaking.CurrentMatchmakingMatchType = MatchType.Tutorial;
            Test.Until(() => SimRunner.Default?.Session.PredictedFrame.Global().State == GameState.Started, maxFrames: 4_000);
            // A few more frames after the start leave room for a late report, so the empty list is
            // not just a matter of looking too early.
            Test.Frames(10);
            Assert.Empty(m_analytics.Events);
            Assert.False(Race!.m_close!.ActiveSelf);
            Assert.False(Race.m_coinsDisplay!.ActiveSelf);
        }
        finally
        {
            TearDown();
        }
    }

    private void TearDown()
    {
        // Removes the handler of this instance alone; each test calls it from finally, so a failed
        // assertion doesn't leave it attached.
        ControlsScreenUI.OnPlayerReady -= CountReady;
    }
}
