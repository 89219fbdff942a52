/*
 * Walks the menus by tapping keys and running frames, then reads the screen stack, the focus, the
 * account and the music to see what happened. The constructor builds the client with
 * `LocalCup.Build`, swaps the shipped rule sets for two small arenas and runs two frames, so each
 * test begins on the main menu. `Screens[0]` is the screen on top. The cup test uses
 * `RaceStartHook` to put an autopilot into each race, so that the races end without any driving
 * keys.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Client.Tests.Match;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using Type = Zorvane.Client.Framework.ScreenManager.ScreenType;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Menus;

/// <summary>
/// The menus walked headless on the shipped content: main menu, arena list, a local cup of two races driven by the
/// autopilot, its results, and back, with the keys a desktop player presses.
/// </summary>
public sealed class ScreenWalkTests : ClientFixture
{
    private readonly FakeAccount m_account;
    private readonly RecordingAnalytics m_analytics = new();
    private readonly ScreenManager m_screens;
    private readonly VisualizationManager m_stage;
    private SceneObject? m_driver;

    public ScreenWalkTests()
    {
        World.MakeCurrent();
        // One frame stands for 1/30 s, so a limit given in frames is also a time: the 40,000
        // frames allowed for the cup are about 1,333 s of play.
        Test.Step = 1f / 30f;
        m_account = new SceneObject("Profile").AddComponent<FakeAccount>();
        // The one fake account fills four service roles, so whatever the cup pays or stores ends
        // up in the object the tests read. The fixed seed gives the same random sequence on each
        // run.
        LocalCup.Build(ShippedContent.Root, new LocalCupServices(m_account, m_account, m_account, m_account, m_analytics) { Random = new Random(3) });
        var rules = DataManager.Instance!.RuleSets.Rules;
        // Taken before `rules.Clear()` below, which empties the list this index reads from; both
        // arenas then share these services.
        var services = rules[0].Services;
        // Builds a one-seat arena with a single cup of two maps, and so two races. Arena 21 has a
        // next count of 1, low enough for one cup to open arena 22, which the cup test finds
        // locked before and open after.
        MatchmakingRules Arena(int id, int next) => new()
        {
            Name = "Walk " + id,
            RuleID = id,
            MaxPlayers = 1,
            AIStength = 0,
            HasTrophies = true,
            MaxTrophyCount = 50,
            NextTrophyCount = next,
            CupsData = new CupDataAsset
            {
                Cups = [new CupData { Name = "Two", Maps = [AssetId("tracks/tutorial"), AssetId("tracks/farm")], Rules = [AssetId("rules/seats4"), AssetId("rules/seats4")] }],
            },
            Services = services,
        };
        rules.Clear();
        rules.AddRange([Arena(21, next: 1), Arena(22, next: 0)]);
        // Stored before any frame runs, because a first run leads to the tutorials and the tests
        // here expect the main menu.
        World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
        m_screens = ScreenManager.Instance!;
        m_stage = VisualizationManager.Instance!;
        Test.Frames(2);
    }

    private static Zorvane.SimEngine.AssetId AssetId(string path) => Zorvane.SimEngine.AssetId.FromPath(path);

    private Type Top => m_screens.GetCurrentScreenType();

    private bool CameraOn => m_stage.PerspectiveCamera!.Object.ActiveSelf;

    private void Escape() => Test.TapKey(Key.Escape);

    [Fact]
    public void Escape_goes_back_one_screen_at_a_time_and_never_empties_the_stack()
    {
        Assert.Equal(Type.MainMenu, Top);
        var menu = (MainMenuUI)m_screens.Screens[0].Reference;
        // The options are a layer inside the main menu and not a screen of their own: Escape hides
        // the layer while the top screen type stays `MainMenu`.
        menu.ShowOptionsScreen();
        Escape();
        Assert.False(menu.m_optionScreenTemplate!.ActiveSelf);
        Assert.Equal(Type.MainMenu, Top);

        foreach (var type in new[] { Type.Arenas, Type.Vehicle, Type.Pilot })
        {
            m_screens.Push(type);
            // Starts the race music on purpose, so that finding `Menu` after Escape proves that
            // going back switched the track.
            MusicManager.Instance!.PlayGameMusic();
            Escape();
            Assert.Equal(Type.MainMenu, Top);
            Assert.Equal(MusicManager.MusicType.Menu, MusicManager.Instance.CurrentMusicType);
        }
        // The menu is now the only screen left; two more presses must not remove it.
        Escape();
        Escape();
        Assert.Single(m_screens.Screens);

        // The keyboard takes Escape itself: it closes, the menu stays.
        menu.ChangeNickname();
        Escape();
        Assert.False(menu.m_fakeInput!.Object.ActiveSelf);
        Assert.Single(m_screens.Screens);
    }

    [Fact]
    public void The_arrow_keys_move_the_focus_between_buttons_and_enter_presses_it()
    {
        Test.TapKey(Key.Down);
        var first = World.Events.Selected;
        Assert.NotNull(first);
        // A set counts each object once, so going back and forth between two buttons gives 2 and
        // fails the check for at least 3.
        var seen = new HashSet<SceneObject> { first };
        foreach (var key in new[] { Key.Right, Key.Down, Key.Left, Key.Down, Key.Right })
        {
            Test.TapKey(key);
            seen.Add(World.Events.Selected!);
        }
        Assert.True(seen.Count >= 3, "the focus moves between buttons");
        // Move to Play (bottom right) and press it.
        for (var i = 0; i < 4; i++)
        {
            // Four rounds of right and down bring the focus to the corner from wherever the
            // earlier keys left it. The label check below fails if the focus ends elsewhere.
            Test.TapKey(Key.Right);
            Test.TapKey(Key.Down);
        }
        Assert.Equal("PLAY", World.Events.Selected!.GetComponent<PushableButton>()!.Text!.Text);
        Test.TapKey(Key.Enter);
        Assert.Equal(Type.Arenas, Top);
    }

    [Fact]
    public void A_cup_from_the_arena_list_raises_the_coins_once_and_the_list_comes_back_refreshed()
    {
        m_screens.Push(Type.Arenas);
        var list = (ArenaScreenUI)m_screens.Screens[0].Reference;
        var (first, second) = (list.Arenas[0], list.Arenas[1]);
        Assert.True(second.m_lockedLayer!.ActiveSelf);
        var coins = m_account.Coins;
        // A cup has two races and the hook fires at the start of each, so the driver of the last
        // race is destroyed before a new one is made.
        new SceneObject("Hook").AddComponent<RaceStartHook>(h => h.OnRaceStart = () =>
        {
            SceneObject.Destroy(m_driver);
            m_driver = new SceneObject("Driver");
            m_driver.AddComponent<AutoDriver>();
        });

        first.Play();
        Assert.Equal(Type.LocalMatchmaking, Top);
        Assert.True(CameraOn);
        var cameraWhileRacing = new List<bool>();
        var coinsDuringCup = new List<int>();
        Test.Until(() =>
        {
            // A game screen without a panel means the race itself is on. The samples are taken
            // inside the wait condition, so they cover both races as the frames go by.
            if (Top == Type.Game && m_screens.Screens[0].Reference is GameScreenUI { m_currentPanel: null })
            {
                cameraWhileRacing.Add(CameraOn);
                coinsDuringCup.Add(m_account.Coins);
            }
            return m_screens.Screens[0].Reference is GameScreenUI { m_currentPanel: ScoreScreenUI { m_buttonsPanel.ActiveSelf: true } };
        }, maxFrames: 40_000);
        // Needed because the two checks that follow would also pass on empty lists.
        Assert.NotEmpty(cameraWhileRacing);
        Assert.DoesNotContain(true, cameraWhileRacing);
        Assert.All(coinsDuringCup, c => Assert.Equal(coins, c));
        // Two races but one grant: the coins come with the cup's result, and the balance rises by
        // exactly that amount.
        Assert.Single(m_account.CoinGrants);
        Assert.Equal(coins + m_account.CoinGrants[0], m_account.Coins);

        // The second arena opened: its popup closes with Enter. Quit: back to the arena list, trophies and locks
        // refreshed; then back to the menu.
        var results = (ScoreScreenUI)((GameScreenUI)m_screens.Screens[0].Reference).m_currentPanel!;
        Assert.True(results.m_newCupPopup!.ActiveSelf);
        Test.TapKey(Key.Enter);
        Test.TapKey(Key.Q);
        Test.Frames(2);
        Assert.Equal(Type.Arenas, Top);
        Assert.True(CameraOn);
        // The arena's maximum is 50, so "0/50" is the text without any trophies; another text
        // shows that the list was refreshed.
        Assert.NotEqual("0/50", first.m_trophyCount!.ValueText!.Text);
        Assert.False(second.m_lockedLayer.ActiveSelf);
        Assert.True(second.m_playButton!.ActiveSelf);
        Escape();
        Assert.Equal(Type.MainMenu, Top);
        Assert.Equal(MusicManager.MusicType.Menu, MusicManager.Instance!.CurrentMusicType);
        // Leaving the results and the arena list must not pay the cup a second time.
        Assert.Single(m_account.CoinGrants);
    }

    private sealed class RaceStartHook : SceneBehaviour, ISubscriptionOwner
    {
        public Action? OnRaceStart { get; set; }

        /// <summary>
        /// The property is read when the event arrives, not when subscribing, so it may be set
        /// later, and a null action does nothing.
        /// </summary>
        protected override void OnCreate() => SimEventDispatcher.Subscribe<EventOnRaceStart>(this, _ => OnRaceStart?.Invoke());
    }
}
