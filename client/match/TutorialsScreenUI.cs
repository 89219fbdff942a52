/*
 * Leads a new player through the tutorials one at a time: pages, race, result card, next tutorial.
 * StartTutorial shows the first page, StartGame turns pages and then opens the race, and the
 * player controller's finish and fail events bring up a result card whose button calls EndGame or
 * RestartGame. While InTutorial is set, BeginShow and EndHide return at once, because pushing and
 * popping the race screen above would otherwise restart the series or drop its listeners.
 * EndTutorial advances the index and, after the last tutorial, clears that flag so the final
 * Replace can hide the screen normally.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine.Session;

namespace Zorvane.Client.Match;

/// <summary>One tutorial as authored: the pages shown before the race, the map scene, the mission name.</summary>
public sealed record TutorialSpec(string Map, string Event, IReadOnlyList<string> Pages, string FinishText = "Well done!", string FailText = "Finish in the top 3 to pass.");

/// <summary>
/// The first-run tutorials: for each, its pages, then its map scene next to the menu scene with the race screen on top;
/// third place or better passes, a worse result offers a retry. After the last the first local cup of the tutorial arena
/// follows. The screen stays under the race screen and ignores its own show and hide while the series runs.
/// </summary>
public partial class TutorialsScreenUI : UIScreen
{
    /// <summary>A tutorial as the screen holds it: its pages and result objects.</summary>
    public sealed record Tutorial(IReadOnlyList<SceneObject> Introductions, string Map, string Event, SceneObject? Finish, SceneObject? Fail);

    public const float FinishDelay = 2.5f;
    public const float FailDelay = 1f;
    public const int OverlaySortOrder = 50;

    /// <summary>Raised by the race screen's skip button.</summary>
    public static EditorEvent OnTutorialSkipButtonAction { get; } = new();

    /// <summary>
    /// Runs from 0 and equals the number of tutorials once the last one is completed; Current must
    /// not be read in that state.
    /// </summary>
    private int m_tutorialIndex;
    /// <summary>
    /// The page being shown. It reaches the page count when the race starts and returns to 0 for
    /// the next tutorial.
    /// </summary>
    private int m_tutorialIntroductionIndex;
    /// <summary>
    /// Concerns the running tutorial only, since StartTutorial clears it. It decides between the
    /// abandoned and the completed report.
    /// </summary>
    private bool m_didSkip;
    /// <summary>
    /// 1 on the first race of a tutorial and one more for each retry.
    /// </summary>
    private int m_currentAttempt;
    /// <summary>
    /// Set when the last tutorial was skipped and its finish card is up; the next EndGame then
    /// leaves the series instead of closing a race again.
    /// </summary>
    private bool m_didSkipLastTutorial;
    private bool m_listening;
    /// <summary>
    /// Kept so that a result card still waiting for its delay can be cancelled.
    /// </summary>
    private RoutineHandle? m_resultRoutine;

    public string TutorialPlacement { get; set; } = "first_run";
    public Tutorial[] m_tutorials { get; set; } = [];

    /// <summary>Drawn over the race screen: the pages and the result objects live here.</summary>
    public SceneObject? Overlay { get; set; }

    public int TutorialIndex => m_tutorialIndex;
    public int IntroductionIndex => m_tutorialIntroductionIndex;
    public int CurrentAttempt => m_currentAttempt;

    /// <summary>The screen with these tutorials, each page and result a card with its one control.</summary>
    public static ObjectTemplate TemplateFor(IReadOnlyList<TutorialSpec> tutorials) => new(nameof(TutorialsScreenUI), () =>
    {
        // Runs when the template is built, not when TemplateFor is called, so a null list shows up
        // only then.
        ArgumentNullException.ThrowIfNull(tutorials);
        var root = MenuLook.Screen(nameof(TutorialsScreenUI), out var content);
        // A canvas of its own, not a child of the screen's root, which is why OnDestroy has to
        // destroy it.
        var overlay = UiCanvas.Create("TutorialOverlay", OverlaySortOrder).Object;
        var screen = root.AddComponent<TutorialsScreenUI>(s => (s.Content, s.Overlay) = (content, overlay));
        var built = new List<Tutorial>();
        foreach (var spec in tutorials)
        {
            // Every page calls StartGame, which itself decides between turning the page and
            // racing; only the caption differs. With two pages, i = 0 gives 1 < 2 and "Next",
            // while i = 1 gives "Go!".
            var pages = spec.Pages.Select((text, i) => Card(overlay.Transform, text, i + 1 < spec.Pages.Count ? "Next" : "Go!", UiTheme.Primary, screen.StartGame, screen)).ToList();
            var finish = Card(overlay.Transform, spec.FinishText, "Continue", UiTheme.Success, screen.EndGame, screen);
            var fail = Card(overlay.Transform, spec.FailText, "Retry", UiTheme.Accent, screen.RestartGame, screen);
            built.Add(new Tutorial(pages, spec.Map, spec.Event, finish, fail));
        }
        screen.m_tutorials = [.. built];
        return root;
    });

    public static ObjectTemplate Template { get; } = TemplateFor(TutorialMaps.Series);

    /// <summary>
    /// Builds a full-screen shade holding a panel with one text and one button, and returns the
    /// shade, so switching that object shows or hides the whole card.
    /// </summary>
    private static SceneObject Card(SceneTransform parent, string text, string button, Colour colour, Action action, SceneBehaviour owner)
    {
        var shade = SceneObject.CreateUi("Page", parent);
        shade.Rect.Stretch();
        shade.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var card = WidgetBuilder.Panel(shade.Transform, new Vector2(1100, 560));
        card.RaycastTarget = true;
        var label = WidgetBuilder.Label(card.Object.Transform, text, 56, UiTheme.Ink);
        label.WordWrap = true;
        WidgetBuilder.Place(label, new Vector2(0, 60), new Vector2(960, 340));
        var go = WidgetBuilder.Button(card.Object.Transform, button, colour, new Vector2(380, 120));
        WidgetBuilder.Place(go, new Vector2(0, 100), new Vector2(380, 120), new Vector2(0.5f, 0));
        go.OnClick.AddListener(action, owner);
        // Cards start hidden; all of them exist from the beginning and are switched on one at a
        // time.
        shade.SetActive(false);
        return shade;
    }

    public override void BeginShow()
    {
        // Popping the race screen can bring this screen back into view mid-series; without the
        // check, progress would return to the first tutorial.
        if (InTutorial)
            return;
        base.BeginShow();
        m_tutorialIndex = 0;
        m_tutorialIntroductionIndex = 0;
        if (m_tutorials.Length == 0)
        {
            // Nothing to play is a finished series: popping the only screen would leave the window empty on every start.
            World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
            ScreenManager.Instance?.Replace(ScreenManager.ScreenType.MainMenu);
            return;
        }
        PlayerController.OnLocalPlayerFinish.AddListener(OnFinish, this);
        PlayerController.OnLocalPlayerFail.AddListener(OnFail, this);
        // Must be set before StartTutorial: a tutorial without pages goes straight to the race and
        // pushes its screen from within this call.
        InTutorial = true;
        CurrentTutorialCount = m_tutorials.Length;
        OnTutorialSkipButtonAction.AddListener(SkipGame, this);
        m_listening = true;
        StartTutorial();
    }

    public override void EndHide(bool destroyScreen)
    {
        // Being covered by the race screen is not the end of the series, so the listeners stay
        // until InTutorial is cleared.
        if (InTutorial)
            return;
        base.EndHide(destroyScreen);
        StopListening();
    }

    protected override void OnDestroy()
    {
        StopListening();
        if (Overlay is { IsAlive: true } overlay)
            SceneObject.Destroy(overlay);
    }

    /// <summary>
    /// The flag makes a second call harmless, as both EndHide and OnDestroy end up here.
    /// </summary>
    private void StopListening()
    {
        if (!m_listening)
            return;
        m_listening = false;
        PlayerController.OnLocalPlayerFinish.RemoveListener(OnFinish);
        // Removed as well: a later failed cup race must not report a tutorial mission.
        PlayerController.OnLocalPlayerFail.RemoveListener(OnFail);
        OnTutorialSkipButtonAction.RemoveListener(SkipGame);
    }

    private Tutorial Current => m_tutorials[m_tutorialIndex];

    private void StartTutorial()
    {
        m_didSkip = false;
        // Both callers set the page index to 0 first, so each tutorial begins with a fresh attempt
        // count and one start report.
        if (m_tutorialIntroductionIndex == 0)
        {
            m_currentAttempt = 0;
            NotifyStartEvent();
        }
        if (Current.Introductions.Count == 0)
            StartGame();
        else
            Current.Introductions[m_tutorialIntroductionIndex].SetActive(true);
    }

    /// <summary>The pages' continue: the next page, or after the last the race.</summary>
    public void StartGame()
    {
        // With two pages, the first press hides page 0 and shows page 1; the second hides page 1,
        // raises the index to 2 and falls through to the race.
        var tutorial = Current;
        if (tutorial.Introductions.Count > 0)
        {
            if (m_tutorialIntroductionIndex < tutorial.Introductions.Count)
                tutorial.Introductions[m_tutorialIntroductionIndex].SetActive(false);
            m_tutorialIntroductionIndex++;
            if (m_tutorialIntroductionIndex < tutorial.Introductions.Count)
            {
                tutorial.Introductions[m_tutorialIntroductionIndex].SetActive(true);
                return;
            }
        }
        CurrentTutorialIndex = m_tutorialIndex;
        MusicManager.Instance?.PlayMusic(null);
        // Loading continues as a routine, so the race screen is pushed below without waiting for
        // the map.
        StartRoutine(LoadAsyncScene(tutorial.Map));
        Matchmaking.CurrentMatchmakingMatchType = Matchmaking.MatchmakingMatchType.Tutorial;
        VisualizationManager.Instance?.ToggleCamera(false);
        PushRace();
    }

    private void PushRace()
    {
        if (ScreenManager.Instance is not { } screens)
            return;
        screens.Push(ScreenManager.ScreenType.Game);
        // Read straight after the push, relying on the new screen being at index 0. Each race
        // screen brings its own skip button, so this is repeated on every retry.
        if (screens.Screens[0].Reference is GameScreenUI { m_tutorialSkipButton: { } skip } && skip.GetComponent<UiButton>() is { } button)
            button.OnClick.AddListener(OnTutorialSkipButtonAction.Invoke, this);
    }

    public void OnFinish(int pos)
    {
        Log.Info("OnFinish" + pos.ToString(CultureInfo.InvariantCulture));
        // A position up to the limit passes. A worse one takes the same path as a failed race,
        // including its report.
        if (pos > TutorialSuccessPosition)
        {
            OnFail();
            return;
        }
        m_resultRoutine = StartRoutine(ActivateObjectWithDelay(Current.Finish, FinishDelay));
    }

    public void OnFail()
    {
        GameServices.Analytics?.MissionFailed(Mission() with { UserScore = m_currentAttempt });
        m_resultRoutine = StartRoutine(ActivateObjectWithDelay(Current.Fail, FailDelay));
    }

    /// <summary>Retry: a new attempt in the same map scene with a fresh race screen.</summary>
    public void RestartGame()
    {
        // Comes first so that the count is already raised: the first retry is reported as attempt
        // 2.
        NotifyStartEvent();
        HideResults();
        if (ScreenManager.Instance is { } screens)
        {
            // Swaps the race screen for a new one while the map scene stays loaded.
            screens.Pop();
            PushRace();
        }
        // The old session is shut down before the simulation found in the scene is started again.
        SimRunner.ShutdownAll(immediate: true);
        World.FindFirstActiveObjectOfType<CameraController>()?.Restart();
        World.FindFirstActiveObjectOfType<LocalSimulation>()?.StartSimulation();
    }

    /// <summary>Continue after a race (or a skip): the next tutorial, or the end of the series.</summary>
    public void EndGame()
    {
        if (m_didSkipLastTutorial)
        {
            FinishTutorial();
            return;
        }
        HideResults();
        SimRunner.ShutdownAll(immediate: true);
        // Has to happen before EndTutorial, which moves the index and with it Current.Map. The
        // check covers a scene that is not loaded, for instance after an early skip.
        if (World.Scenes.GetSceneByName(Current.Map) is not null)
            World.Scenes.UnloadAsync(Current.Map);
        ScreenManager.Instance?.Pop();
        VisualizationManager.Instance?.ToggleCamera(true);
        EndTutorial();
    }

    public void SkipGame()
    {
        m_didSkip = true;
        EndGame();
    }

    private void EndTutorial()
    {
        // Built before the index moves, so the report names the tutorial that just ended.
        var mission = Mission() with { UserScore = m_currentAttempt };
        if (m_didSkip)
            GameServices.Analytics?.MissionAbandoned(mission);
        else
            GameServices.Analytics?.MissionCompleted(mission);
        m_tutorialIndex++;
        m_tutorialIntroductionIndex = 0;
        if (m_tutorialIndex < m_tutorials.Length)
        {
            StartTutorial();
            return;
        }
        // Cleared before the screen is replaced; otherwise EndHide would return early and keep the
        // listeners.
        InTutorial = false;
        World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
        // True only if the last tutorial itself was skipped. Skipping the first of two and
        // finishing the second goes directly to FinishTutorial.
        if (m_didSkip)
        {
            m_didSkipLastTutorial = true;
            // Steps back from the count to the last entry, for example from 2 to 1, so that
            // Current is valid again and HideResults can hide the card shown next.
            m_tutorialIndex = m_tutorials.Length - 1;
            m_tutorials[^1].Finish?.SetActive(true);
            return;
        }
        FinishTutorial();
    }

    private void FinishTutorial()
    {
        // Hides the finish card after a skip. After a normal completion the index is past the end
        // and the call returns at once.
        HideResults();
        Matchmaking.ForceFakeRuleSet();
        Matchmaking.CurrentMatchmakingMatchType = Matchmaking.MatchmakingMatchType.Local;
        ScreenManager.Instance?.Replace(ScreenManager.ScreenType.LocalMatchmaking);
    }

    private void NotifyStartEvent()
    {
        m_currentAttempt++;
        GameServices.Analytics?.MissionStarted(Mission() with { MissionAttempt = m_currentAttempt });
    }

    /// <summary>
    /// Reads Current, so it may be called only while the index is in range. The id counts from 1:
    /// index 0 gives "1".
    /// </summary>
    private MissionEvent Mission() => new()
    {
        IsTutorial = true,
        MissionType = TutorialPlacement,
        MissionName = Current.Event,
        MissionId = (Math.Min(m_tutorialIndex, m_tutorials.Length - 1) + 1).ToString(CultureInfo.InvariantCulture),
    };

    private void HideResults()
    {
        if (m_tutorialIndex >= m_tutorials.Length)
            return;
        // Stopped before the cards are hidden, or a pending delay could still show one over the
        // next tutorial.
        StopRoutine(m_resultRoutine);
        Current.Finish?.SetActive(false);
        Current.Fail?.SetActive(false);
    }

    private IEnumerator LoadAsyncScene(string name)
    {
        var scenes = World.Scenes;
        // A map that is already loaded is kept, and the routine ends without loading it twice.
        if (scenes.GetSceneByName(name) is not null)
            yield break;
        var load = scenes.LoadAsync(name);
        while (!load.IsDone)
            yield return null;
        // Looked up again because the first lookup found nothing; the scene becomes active only if
        // it is present once loading is done.
        if (scenes.GetSceneByName(name) is { } scene)
            scenes.SetActiveScene(scene);
    }

    /// <summary>
    /// The card is passed in when the routine starts, so a later change of the index does not alter
    /// which one appears.
    /// </summary>
    private static IEnumerator ActivateObjectWithDelay(SceneObject? target, float delay)
    {
        yield return new WaitSeconds(delay);
        target?.SetActive(true);
    }
}
