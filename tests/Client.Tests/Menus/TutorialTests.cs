/*
 * Plays a tutorial series without driving: the tests call `StartGame`, `RestartGame` and `EndGame`
 * on the screen and raise the finish, fail and skip events by hand. `StartSeries` registers two
 * stub maps, installs a template for the given specs and opens the tutorials screen. After each
 * step the tests compare the visible page, the top screen and the logged missions. `IntroTests`
 * covers the step before, where the stored first-run key decides which screen follows the intro.
 */
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Client.Account;
using Type = Zorvane.Client.Framework.ScreenManager.ScreenType;

namespace Zorvane.Client.Tests.Menus;

public sealed class TutorialTests : MenuFixture
{
    /// <summary>
    /// The first tutorial has two pages and the second has one, so the series covers turning a page
    /// as well as starting a race straight from the only page.
    /// </summary>
    private static readonly TutorialSpec[] s_series =
    [
        new("tmap:a", "drive", ["one", "two"]),
        new("tmap:b", "items", ["three"]),
    ];

    /// <summary>
    /// The maps and the template have to be in place before `Replace` opens the screen. If another
    /// screen ends up on top the result is null, and the calling test fails at its first use of it.
    /// </summary>
    private TutorialsScreenUI StartSeries(IReadOnlyList<TutorialSpec> series)
    {
        World.Scenes.Register("tmap:a", _ => new SceneObject("map a"));
        World.Scenes.Register("tmap:b", _ => new SceneObject("map b"));
        Screens.SetScreenTemplate(Type.Tutorials, TutorialsScreenUI.TemplateFor(series));
        Test.Frames();
        Screens.Replace(Type.Tutorials);
        return Screens.Screens.Count > 0 && Screens.Screens[0].Reference is TutorialsScreenUI t ? t : null!;
    }

    /// <summary>
    /// Writes each mission as "name id attempt score" with "-" for a missing figure: "drive 1 2 -"
    /// is the second attempt at mission 1 without a score, "drive 1 - 1" has a score of 1 and no
    /// attempt.
    /// </summary>
    private string[] Missions(string name) => [.. Analytics.Missions(name).Select(m => $"{m.MissionName} {m.MissionId} {m.MissionAttempt?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} {m.UserScore?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}")];

    private bool Page(TutorialsScreenUI screen, int tutorial, int page) => screen.m_tutorials[tutorial].Introductions[page].ActiveSelf;

    [Fact]
    public void A_series_runs_its_pages_races_retry_and_continue_then_opens_the_tutorial_arena_cup()
    {
        var screen = StartSeries(s_series);
        Assert.True(TutorialsScreenUI.InTutorial);
        Assert.Equal(2, TutorialsScreenUI.CurrentTutorialCount);
        Assert.True(Page(screen, 0, 0));
        Assert.Equal(["drive 1 1 -"], Missions("mission_started"));

        // With two pages, the first call only turns to page two and the second call opens the
        // race.
        screen.StartGame();
        Assert.True(Page(screen, 0, 1) && !Page(screen, 0, 0));
        screen.StartGame();
        Assert.Equal(Type.Game, Top);
        Assert.Equal(Matchmaking.MatchmakingMatchType.Tutorial, Matchmaking.CurrentMatchmakingMatchType);
        // The tutorials screen stays active beneath the game screen, which is how it can show its
        // retry and continue pages over the race.
        Assert.True(screen.Object.ActiveSelf);
        Test.Frames(3);
        Assert.NotNull(World.Scenes.GetSceneByName("tmap:a"));

        // Fourth place fails: the retry page after 1 s.
        var tutorial = screen.m_tutorials[0];
        PlayerController.OnLocalPlayerFinish.Invoke(4);
        Assert.Equal(["drive 1 - 1"], Missions("mission_failed"));
        // 0.9 s and then 0.2 s more give 1.1 s, so the two checks lie on either side of the
        // one-second wait.
        Test.Seconds(0.9f);
        Assert.False(tutorial.Fail!.ActiveSelf);
        Test.Seconds(0.2f);
        Assert.True(tutorial.Fail.ActiveSelf);

        // Kept to show that a retry builds a new game screen. The count of 2 below shows that the
        // new one replaces the old instead of being stacked on it.
        var firstRace = Screens.Screens[0].Reference;
        screen.RestartGame();
        Assert.False(tutorial.Fail.ActiveSelf);
        Assert.Equal(Type.Game, Top);
        Assert.NotSame(firstRace, Screens.Screens[0].Reference);
        Assert.Equal(2, Screens.Screens.Count);
        Assert.Equal(["drive 1 1 -", "drive 1 2 -"], Missions("mission_started"));

        // Third place passes: the continue page after 2.5 s.
        PlayerController.OnLocalPlayerFinish.Invoke(3);
        // The checks fall at 2.4 s and 2.6 s, on either side of the 2.5 s wait.
        Test.Seconds(2.4f);
        Assert.False(tutorial.Finish!.ActiveSelf);
        Test.Seconds(0.2f);
        Assert.True(tutorial.Finish.ActiveSelf);
        screen.EndGame();
        Test.Frames(3);
        Assert.Equal(Type.Tutorials, Top);
        Assert.True(Menu.Stage.PerspectiveCamera!.Object.ActiveSelf);
        Assert.Null(World.Scenes.GetSceneByName("tmap:a"));
        // Third place is logged with a score of 2, where the failed fourth place had 1.
        Assert.Equal(["drive 1 - 2"], Missions("mission_completed"));
        Assert.True(Page(screen, 1, 0));
        Assert.Equal("items 2 1 -", Missions("mission_started")[^1]);

        // This tutorial has one page, so a single call starts its race; the 2.6 s below outlast
        // the wait for the continue page.
        screen.StartGame();
        PlayerController.OnLocalPlayerFinish.Invoke(1);
        Test.Seconds(2.6f);
        screen.EndGame();
        Assert.Equal(1, World.Preferences.GetInt(ScreenManager.FirstTutorialDoneKey));
        Assert.False(TutorialsScreenUI.InTutorial);
        Assert.Equal(Type.LocalMatchmaking, Top);
        Assert.True(Matchmaking.FakeRuleSet);
        // The cup after the series runs on the tutorial's own rule set, and the match type is back
        // to `Local`.
        Assert.Same(Data.FakeTutorialRuleSets.Rules[0], Matchmaking.Ruleset);
        Assert.Equal(Matchmaking.MatchmakingMatchType.Local, Matchmaking.CurrentMatchmakingMatchType);

        // Nothing of the series listens any more.
        PlayerController.OnLocalPlayerFail.Invoke();
        // The one entry is the fourth place from earlier; a listener left over from the series
        // would have added a second.
        Assert.Single(Missions("mission_failed"));
    }

    [Fact]
    public void Skipping_a_middle_tutorial_abandons_it_and_skipping_the_last_shows_its_finish_page_before_the_cup()
    {
        var screen = StartSeries(s_series);
        screen.StartGame();
        screen.StartGame();
        // Skipping a tutorial that has a successor goes directly to the first page of the next
        // one, with no finish page between.
        TutorialsScreenUI.OnTutorialSkipButtonAction.Invoke();
        Assert.Equal(["drive 1 - 1"], Missions("mission_abandoned"));
        Assert.Equal(Type.Tutorials, Top);
        Assert.True(Page(screen, 1, 0));

        screen.StartGame();
        Assert.Equal(Type.Game, Top);
        TutorialsScreenUI.OnTutorialSkipButtonAction.Invoke();
        // Skipping the last one stores the first-run key at once, but the cup opens only after
        // `EndGame` is called on the finish page.
        Assert.Equal(1, World.Preferences.GetInt(ScreenManager.FirstTutorialDoneKey));
        Assert.Equal(Type.Tutorials, Top);
        Assert.True(screen.m_tutorials[1].Finish!.ActiveSelf);
        screen.EndGame();
        Assert.Equal(Type.LocalMatchmaking, Top);
        Assert.Equal(2, Missions("mission_abandoned").Length);
    }

    [Fact]
    public void Without_tutorials_the_first_run_is_stored_and_the_main_menu_opens()
    {
        // An empty series has no page to show, so opening the screen has to lead on to the menu
        // instead of leaving the player on a blank one.
        Screens.SetScreenTemplate(Type.Tutorials, TutorialsScreenUI.TemplateFor([]));
        Test.Frames();
        Screens.Replace(Type.Tutorials);
        Assert.Equal(Type.MainMenu, Top);
        Assert.Single(Screens.Screens);
        Assert.Equal(1, World.Preferences.GetInt(ScreenManager.FirstTutorialDoneKey));
        Assert.False(TutorialsScreenUI.InTutorial);
    }

    [Fact]
    public void The_options_replay_replaces_the_menu_and_the_series_runs_again()
    {
        World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
        Test.Frames();
        var menu = TopScreen<MainMenuUI>();
        menu.m_optionScreenTemplate!.GetComponent<OptionsScreenUI>()!.StartTutorial();
        Assert.Equal(Type.Tutorials, Top);
        Assert.Single(Screens.Screens);
        // The replaced menu is checked only after a frame has passed, when its object is gone.
        Test.Frames();
        Assert.False(menu.IsAlive);
        Assert.True(TutorialsScreenUI.InTutorial);
    }
}

/// <summary>
/// Each case starts from the intro and differs only in whether the first-run key was stored before
/// the first frame.
/// </summary>
public sealed class IntroTests : MenuFixture
{
    [Theory]
    [InlineData(false, Type.Tutorials)]
    [InlineData(true, Type.MainMenu)]
    public void The_intro_logs_in_and_hands_over_to_the_tutorials_on_a_first_run_else_to_the_menu(bool done, Type next)
    {
        if (done)
            World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
        Screens.InitialScreen = Type.Intro;
        Test.Frames();
        Assert.Equal(Type.Intro, Top);
        Assert.NotNull(World.FindFirstActiveObjectOfType<LoginPanel>());
        // Waits for the intro to leave by itself, so the test doesn't depend on how long the login
        // takes.
        Until(() => Top != Type.Intro);
        Assert.Equal(next, Top);
        Assert.Single(Screens.Screens);
        Test.Frames(2);
        Assert.Null(World.FindFirstActiveObjectOfType<LoginPanel>());
    }
}
