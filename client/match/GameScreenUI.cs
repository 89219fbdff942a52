/*
 * Steers a match from the loading panel to the results, driven by simulation events rather than by
 * its own clock. BeginShow subscribes and shows the loading panel; MapLoaded then waits for both
 * map and scene before it opens the countdown and controls, and OnRaceStart sets the controls
 * going. The local finish and the race end both lead through OpenScoreScreen, CollectRaceCurrency
 * and NotifyLocalPlayerFinished, which carry guards because both events can occur in one race.
 * OnChangingMap resets the per-race flags for the next map, while the cup totals live as long as
 * the screen. EndHide undoes the subscriptions of BeginShow.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using static Zorvane.Client.Match.RaceScreenLook;
using MatchType = Zorvane.Client.Match.Matchmaking.MatchmakingMatchType;

namespace Zorvane.Client.Match;

/// <summary>
/// The race screen: on top of the stack from the launch of a session until the player leaves the match. It turns the
/// simulation's race flow into its panels (loading, countdown, controls, results), keeps the cup's coins, respawns and
/// item uses, reports the cup and each race to the arena rules, credits the cup's coins and ends the session.
/// </summary>
public sealed class GameScreenUI : UIScreen, ISubscriptionOwner
{
    /// <summary>
    /// Real-time seconds between the end of the last online race and the shutdown of the session,
    /// during which the results stay usable.
    /// </summary>
    public const float OnlineShutdownDelay = 30f;
    /// <summary>
    /// Real-time seconds between a race end that finds the local racer eliminated in a local match
    /// and the shutdown of the session.
    /// </summary>
    public const float LocalShutdownDelay = 2f;
    /// <summary>
    /// Compared with the arena's RuleID when a cup ends, to decide whether the results may ask for
    /// a review.
    /// </summary>
    public const int ReviewArena = 2;

    private EventSubscription? m_raceStartDispatcher;
    private EventSubscription? m_loadMapDispatcher;
    private EventSubscription? m_raceEndDispatcher;
    private EventSubscription? m_playersReadyDispatcher;
    /// <summary>
    /// Also records which scene listener BeginShow added: set means SceneLoadedSimulation, null
    /// means SceneLoadedLocal. EndHide relies on this.
    /// </summary>
    private EventSubscription? m_mapLoadedDispatcher;
    /// <summary>
    /// Holds the data of a race start that arrived before the map gate opened. MapLoaded then skips
    /// the countdown and starts the controls from it; OnChangingMap clears it.
    /// </summary>
    private (int Players, int MaxFinishers)? m_startedBeforeGate;
    /// <summary>
    /// Set once the end of the cup has been reported, so that the close button no longer reports an
    /// abandoned race.
    /// </summary>
    private bool m_cupReported;

    /// <summary>Raised by the results and controls panels to leave the match.</summary>
    public static EditorEvent OnQuit { get; } = new();

    /// <summary>Raised by the results panel to start the next match of the same arena.</summary>
    public static EditorEvent OnReplay { get; } = new();

    public ObjectTemplate m_countdownScreenTemplate { get; set; } = CountdownScreenUI.Template;
    public ObjectTemplate m_controlsScreenTemplate { get; set; } = ControlsScreenUI.Template;
    public ObjectTemplate m_loadingScreenTemplate { get; set; } = LoadingScreenUI.Template;
    public ObjectTemplate m_scoreScreenTemplate { get; set; } = ScoreScreenUI.Template;
    public SceneTransform? m_loadingParent { get; set; }
    public SceneTransform? m_regularParent { get; set; }
    public SceneTransform? m_antiMarginParent { get; set; }
    public SceneObject? m_hideRaceBackground { get; set; }
    public SceneObject? m_coinsDisplay { get; set; }
    public SceneObject? m_raceIndexDisplay { get; set; }
    public UiImage? m_disconnectionBackground { get; set; }
    public SceneObject? m_close { get; set; }
    public TextLabel? m_raceIndexText { get; set; }
    public SceneObject? m_tutorialSkipButton { get; set; }
    public AudioClip? m_victoryClip { get; set; } = ClientAudio.Victory;
    public AudioClip? m_defeatClip { get; set; } = ClientAudio.Defeat;

    /// <summary>
    /// Null from the opening of the results, or the end of a tutorial race, until MapLoaded makes
    /// the next panel.
    /// </summary>
    public ControlsScreenUI? m_currentControls { get; private set; }
    /// <summary>
    /// The loading, countdown or results panel, whichever is up. The controls have their own field
    /// because they are shown together with the countdown.
    /// </summary>
    public UIScreen? m_currentPanel { get; private set; }
    public bool m_isScoreScreenOpen { get; private set; }
    /// <summary>
    /// Sum over the races collected so far. It is paid out in NotifyLocalPlayerFinished when the
    /// cup is over, not race by race.
    /// </summary>
    public int m_cupCoins { get; private set; }
    public int m_cupRespawnCount { get; private set; }
    public int m_cupItemUsedCount { get; private set; }
    public int m_mapCount { get; private set; } = 1;
    public bool m_isLastRace { get; private set; }
    public bool m_isFirstRace { get; private set; } = true;

    /// <summary>
    /// Zero-based index of the race in the cup: -1 before the screen is shown, 0 from BeginShow,
    /// then one more for each map change.
    /// </summary>
    private int m_mapIndex = -1;
    private int m_maxFinishers = -1;
    private bool m_singleRace;
    /// <summary>
    /// Remembers a ready event that came while there was no countdown panel to start.
    /// </summary>
    private bool m_allPlayersReady;
    private bool m_mapLoaded;
    private bool m_sceneLoaded;
    /// <summary>
    /// Makes MapLoaded open the panels a single time per map, however many load signals arrive.
    /// </summary>
    private bool m_mapInitialized;
    /// <summary>
    /// Set after a report and cleared at race start, so the finish and the race end cannot both
    /// count the same race.
    /// </summary>
    private bool m_playerFinishNotified;
    /// <summary>
    /// The last coin value sent to the badge. It starts at 0, so an initial value of 0 raises no
    /// event.
    /// </summary>
    private int m_lastCurrency;

    public int MapIndex => m_mapIndex;
    public int MaxFinishers => m_maxFinishers;

    private static MatchType Type => Matchmaking.CurrentMatchmakingMatchType;

    private static bool IsCupMatch => Type is MatchType.Multipler or MatchType.Local;

    public static ObjectTemplate Template { get; } = new(nameof(GameScreenUI), Build);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi(nameof(GameScreenUI));
        root.Rect.Stretch();
        var content = Fill(root.Transform, "Content");
        var hide = Fill(content, "HideRaceBackground");
        var background = Image(hide, new Colour(0.96f, 0.77f, 0f));
        hide.Object.SetActive(false);
        var antiMargin = Fill(content, "Controls");

        var raceIndex = Box(content, "RaceIndex", new Vector2(0, 1), new Vector2(40, -40), new Vector2(300, 80));
        Image(raceIndex, Card, PanelSprite);
        var raceIndexText = Text(Fill(raceIndex, "Text"), 44, Paper);
        raceIndex.Object.SetActive(false);

        var coins = RaceScreenLook.Badge(content, ElementCount.ElementCountType.RaceCoins, new Vector2(0, 1), new Vector2(360, -44), 72);
        coins.Object.SetActive(false);

        var close = RaceScreenLook.Button(content, "", Danger, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(96, 96), UiTheme.Cross);
        var skip = RaceScreenLook.Button(content, "Skip", Primary, new Vector2(1, 1), new Vector2(-160, -40), new Vector2(200, 96));
        skip.Object.SetActive(false);
        var regular = Fill(content, "Panels");
        var loading = Fill(content, "Loading");

        var screen = root.AddComponent<GameScreenUI>(s =>
        {
            s.Content = content.Object;
            s.m_hideRaceBackground = hide.Object;
            s.m_disconnectionBackground = background;
            s.m_antiMarginParent = antiMargin;
            s.m_regularParent = regular;
            s.m_loadingParent = loading;
            s.m_raceIndexDisplay = raceIndex.Object;
            s.m_raceIndexText = raceIndexText;
            s.m_coinsDisplay = coins.Object;
            s.m_close = close.Object;
            s.m_tutorialSkipButton = skip.Object;
        });
        // Added after AddComponent because the listener needs the finished screen. It goes through
        // QuitFromRace, not Quit, so that leaving by this button can be reported as abandoning.
        close.OnClick.AddListener(screen.QuitFromRace, screen);
        return root;
    }

    public override string BackgroundColor() => Matchmaking.Ruleset?.BackgroundColor ?? DefaultBackgroundColor;

    public override void BeginShow()
    {
        base.BeginShow();
        // A colour that does not parse leaves the one given in Build.
        if (Matchmaking.Ruleset is { } rules && m_disconnectionBackground is not null && Colour.TryParseHtml(rules.BackgroundColor, out var colour))
            m_disconnectionBackground.Colour = colour;
        m_mapIndex = 0;
        m_close?.SetActive(IsCupMatch);
        // The first map of a debug or tutorial match waits for no scene signal; the map's own
        // signal is enough to open the gate.
        if (Type is MatchType.Debug or MatchType.Tutorial)
            m_sceneLoaded = true;
        m_raceStartDispatcher = SimEventDispatcher.Subscribe<EventOnRaceStart>(this, OnRaceStart);
        m_loadMapDispatcher = SimEventDispatcher.Subscribe<EventOnLoadMap>(this, OnChangingMap);
        m_raceEndDispatcher = SimEventDispatcher.Subscribe<EventOnRaceEnd>(this, OnRaceEnd);
        m_playersReadyDispatcher = SimEventDispatcher.Subscribe<EventOnCountdownStart>(this, _ => SetPlayersReady());
        OnQuit.AddListener(Quit, this);
        OnReplay.AddListener(Replay, this);
        // A local session, or no session at all, reports map and scene separately, so two signals
        // are awaited in either order. Otherwise a single scene callback stands for both.
        if (SimRunner.Default is not { } runner || runner.Session.IsLocal)
        {
            World.Log.Info("AddListener(SceneLoadedSimulation)");
            m_mapLoadedDispatcher = SimEventDispatcher.Subscribe<EventOnMapLoaded>(this, _ => OnMapLoaded());
            CustomCallbacks.OnSceneLoaded.AddListener(SceneLoadedSimulation, this);
        }
        else
        {
            World.Log.Info("AddListener(SceneLoadedLocal)");
            CustomCallbacks.OnSceneLoaded.AddListener(SceneLoadedLocal, this);
        }
        PlayerController.OnLocalPlayerFinish.AddListener(OnLocalPlayerFinish, this);
        m_currentPanel = ShowPanel<LoadingScreenUI>(m_loadingScreenTemplate, Transform);
    }

    /// <summary>
    /// Runs both halves of showing at once, so the panel is fully shown on return. A panel that
    /// needs values before BeginShow cannot use this; see OpenScoreScreen.
    /// </summary>
    private T ShowPanel<T>(ObjectTemplate template, SceneTransform? parent) where T : UIScreen
    {
        var panel = SceneObject.Instantiate<T>(template, parent ?? Transform);
        panel.BeginShow();
        panel.EndShow();
        return panel;
    }

    private static void ClosePanel(UIScreen? panel)
    {
        // Null and already destroyed panels are ignored, so callers need no check. The caller's
        // field is not cleared here; callers set it to null or to the next panel themselves.
        if (panel is not { IsAlive: true })
            return;
        panel.BeginHide();
        panel.EndHide(true);
    }

    public void OnMapLoaded()
    {
        World.Log.Info("===== GAMESCREENUI - On Map Loaded =====");
        m_mapLoaded = true;
        MapLoaded();
    }

    public void SceneLoadedSimulation()
    {
        World.Log.Info("===== GAMESCREENUI - Scene Loaded Simulation =====");
        m_sceneLoaded = true;
        MapLoaded();
    }

    /// <summary>
    /// Sets both flags, since no map event is subscribed to in this mode.
    /// </summary>
    public void SceneLoadedLocal()
    {
        World.Log.Info("===== GAMESCREENUI - Scene Loaded =====");
        m_sceneLoaded = true;
        m_mapLoaded = true;
        MapLoaded();
    }

    /// <summary>Opens once per race, when the map and its scene are both loaded: countdown and controls panels.</summary>
    private void MapLoaded()
    {
        // If the scene comes first, that call stops here because m_mapLoaded is still false; the
        // map's call then passes. A further signal stops on m_mapInitialized, which prevents a
        // second set of panels.
        if (!m_mapLoaded || !m_sceneLoaded || m_mapInitialized)
            return;
        m_mapInitialized = true;
        MusicManager.Instance?.PlayGameMusic();
        ClosePanel(m_currentPanel);
        m_currentPanel = null;
        // When the race is already running there is nothing to count down to, and m_currentPanel
        // stays null.
        if (m_startedBeforeGate is null)
        {
            var countdown = ShowPanel<CountdownScreenUI>(m_countdownScreenTemplate, m_regularParent);
            m_currentPanel = countdown;
            // The ready event may have come during loading, when SetPlayersReady found no
            // countdown panel to start.
            if (m_allPlayersReady)
                countdown.StartCountdown();
        }
        // Cup matches take the number from the session's match config and fall back to 1 without
        // one. The other types keep the value they had, which starts at 1.
        m_mapCount = Type switch
        {
            MatchType.Multipler or MatchType.Local => (SimRunner.Default?.Session.MatchConfig as MatchConfig)?.RaceCount ?? 1,
            MatchType.Debug => 4,
            _ => m_mapCount,
        };
        // In a one-race cup the local finish already settles the result, so it is reported at once
        // instead of at race end.
        m_singleRace = m_mapCount == 1;
        m_raceIndexDisplay?.SetActive(true);
        if (m_raceIndexText is not null)
            m_raceIndexText.Text = RaceIndexText();
        m_coinsDisplay?.SetActive(Type != MatchType.Tutorial);
        m_tutorialSkipButton?.SetActive(Type == MatchType.Tutorial);
        m_currentControls = ShowPanel<ControlsScreenUI>(m_controlsScreenTemplate, m_antiMarginParent);
        // A finisher goes on with the same racer view: the race camera leaves its finish shot and runs its start
        // sequence again, which ends with this race's player-ready command.
        if (!m_isFirstRace && PlayerController.LocalPlayerController is { } local && World.FindFirstActiveObjectOfType<CameraController>() is { } camera)
        {
            camera.Restart();
            camera.Initialize(local.Transform);
        }
        // The race already started (a map that loaded late): no countdown, the controls start at once.
        if (m_startedBeforeGate is { } started)
            m_currentControls.StartRace(started.Players, started.MaxFinishers);
    }

    /// <summary>
    /// Indices are zero-based and shown from one: the first race of three passes 1 and 3. Training
    /// counts the arena's cups instead of the races of a cup.
    /// </summary>
    private string RaceIndexText()
    {
        var localization = World.Localization;
        if (Type == MatchType.Tutorial)
            return localization.GetString(Localization.DefaultTable, "tutorial.progression", TutorialsScreenUI.CurrentTutorialIndex + 1, TutorialsScreenUI.CurrentTutorialCount);
        if (Matchmaking.Ruleset is { IsTraining: true } rules)
            return localization.GetString(Localization.DefaultTable, "training.progression", Matchmaking.CupIndex + 1, rules.CupsData.Cups.Count);
        return localization.GetString(Localization.DefaultTable, "race.progression", m_mapIndex + 1, m_mapCount);
    }

    /// <summary>
    /// Records the event and starts the countdown if it is up. If loading is still shown, MapLoaded
    /// reads the flag later; together they cover both orders of arrival.
    /// </summary>
    private void SetPlayersReady()
    {
        m_allPlayersReady = true;
        if (m_currentPanel is CountdownScreenUI countdown)
            countdown.StartCountdown();
        World.Log.Info("All Players Ready");
    }

    private void OnRaceStart(EventOnRaceStart e)
    {
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"===== GAMESCREENUI - Race Start with map : {e.MapIndex} ====="));
        // Reset before the early return below, so a race that starts ahead of its map can still be
        // reported.
        m_playerFinishNotified = false;
        m_isLastRace = e.IsLastRace;
        // Tutorial and debug races report nothing, whatever arena was played before.
        if (m_isFirstRace && IsCupMatch && Matchmaking.Ruleset is { } rules)
            rules.NotifyStartCup(Matchmaking.CupIndex);
        // Kept for the results panel, which is given it in OpenScoreScreen.
        m_maxFinishers = e.MaxFinishers;
        // Counts the racers in the predicted frame. If the frame, the Gameplay entity or its list
        // is missing the count is 0, and the controls then keep the position box hidden.
        var players = e.Game?.PredictedFrame is { } frame && frame.TryGetSingletonEntity<Gameplay>(out var race)
            && frame.TryResolveList(frame.Get<Gameplay>(race).PlayerEntities, out var racers) ? racers.Count : 0;
        if (!m_mapInitialized)
        {
            // The map gate is still shut: the controls start when it opens.
            m_startedBeforeGate = (players, e.MaxFinishers);
            return;
        }
        if (m_currentPanel is CountdownScreenUI)
        {
            ClosePanel(m_currentPanel);
            m_currentPanel = null;
        }
        // Reached only with the gate open, so the controls normally exist; the early return above
        // handles the other case.
        m_currentControls?.StartRace(players, e.MaxFinishers);
    }

    /// <summary>
    /// The order matters: the results open first so that m_currentPanel is the score panel for the
    /// later steps, and the coins are collected before the report that may pay them out.
    /// </summary>
    private void OnLocalPlayerFinish(int position)
    {
        World.Log.Info("===== GAMESCREENUI - Local Player Finish =====");
        OpenScoreScreen();
        CollectRaceCurrency();
        // In a longer cup the report waits for OnRaceEnd, because the cup's result uses
        // FinalPosition, which is read after UpdatePlayerControllerFinalPositions has run.
        if (m_singleRace)
            NotifyLocalPlayerFinished();
        MusicManager.Instance?.PlayFinishSound(m_victoryClip);
        if (m_currentPanel is ScoreScreenUI score)
            score.RaceFinished(m_isLastRace);
    }

    /// <summary>
    /// Repeats the finish steps for a racer who never finished. For one who did, the results are
    /// already open and the coins already collected, so those calls do nothing, and the report goes
    /// out here unless a one-race cup sent it earlier.
    /// </summary>
    private void OnRaceEnd(EventOnRaceEnd e)
    {
        World.Log.Info("===== GAMESCREENUI - Race End =====");
        OpenScoreScreen();
        PlayerController.UpdatePlayerControllerFinalPositions();
        CollectRaceCurrency();
        NotifyLocalPlayerFinished();
        var local = PlayerController.LocalPlayerController;
        var eliminated = local is not null && local.IsEliminated();
        // The routine is started with untilDestroyed, so the delay is meant to outlast the screen
        // being hidden but not its destruction.
        if (Type == MatchType.Multipler && m_isLastRace)
            StartRoutine(ShutdownAfterDelay(OnlineShutdownDelay), untilDestroyed: true);
        // An eliminated racer's local match ends here even when the cup has races left.
        if (Type == MatchType.Local && eliminated)
            StartRoutine(LocalShutdownAfterDelay(LocalShutdownDelay), untilDestroyed: true);
        if (eliminated)
            MusicManager.Instance?.PlayFailSound(m_defeatClip);
        if (m_currentPanel is ScoreScreenUI score)
            score.RaceEnd(m_isLastRace, e);
    }

    /// <summary>
    /// Waits in real time, so a slowed or paused game clock does not stretch the delay.
    /// </summary>
    private static IEnumerator ShutdownAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay, realtime: true);
        SimRunner.ShutdownAll(immediate: false);
    }

    /// <summary>
    /// Like ShutdownAfterDelay, but afterwards turns on the coloured background, since no race is
    /// left to look at.
    /// </summary>
    private IEnumerator LocalShutdownAfterDelay(float delay)
    {
        yield return new WaitSeconds(delay, realtime: true);
        SimRunner.ShutdownAll(immediate: false);
        m_hideRaceBackground?.SetActive(true);
    }

    /// <summary>Adds the local racer's race coins to the cup's, once per race.</summary>
    private void CollectRaceCurrency()
    {
        // CurrencyCollected sits on the racer, so the second call in a race, from the race end
        // after a finish, adds nothing.
        if (!IsCupMatch || PlayerController.LocalPlayerController is not { CurrencyCollected: false } local || Matchmaking.Ruleset is not { } rules)
            return;
        // With 10 coins in the cup, a bonus of 5 and 3 picked up on the track, the cup goes to 18.
        // An eliminated racer goes through the same sum, with the elimination passed on to
        // BonusReward.
        m_cupCoins += rules.BonusReward(Matchmaking.CupIndex, m_mapIndex, local.Position, local.IsEliminated()) + local.Currency;
        local.CurrencyCollected = true;
    }

    protected override void Update()
    {
        if (PlayerController.LocalPlayerController is not { } local || SimRunner.Default is null)
            return;
        // Coins not yet collected are added on top; once collected they are already in m_cupCoins.
        // With 10 in the cup and 3 on the track the badge shows 13, and after collecting with a
        // bonus of 5 it shows 18, not 21.
        var value = m_cupCoins + (local.CurrencyCollected ? 0 : local.Currency);
        // The event is raised on a change, not on every frame.
        if (value == m_lastCurrency)
            return;
        m_lastCurrency = value;
        ElementCount.OnValueChanged.Invoke(ElementCount.ElementCountType.RaceCoins, value);
    }

    /// <summary>Opens the results once per race (none in a tutorial race); the controls close.</summary>
    private void OpenScoreScreen()
    {
        // A tutorial race closes the controls and leaves m_currentPanel alone, so the callers'
        // checks for a score panel find none.
        if (Type == MatchType.Tutorial)
        {
            m_raceIndexDisplay?.SetActive(false);
            m_tutorialSkipButton?.SetActive(false);
            ClosePanel(m_currentControls);
            m_currentControls = null;
            return;
        }
        // The race end usually follows a finish; without this check it would replace the results
        // the player is already reading.
        if (m_isScoreScreenOpen)
            return;
        m_raceIndexDisplay?.SetActive(false);
        m_tutorialSkipButton?.SetActive(false);
        m_isScoreScreenOpen = true;
        ClosePanel(m_currentControls);
        m_currentControls = null;
        // A countdown panel still shown (a race ended at once) gives way to the results.
        ClosePanel(m_currentPanel);
        var score = SceneObject.Instantiate<ScoreScreenUI>(m_scoreScreenTemplate, m_regularParent ?? Transform);
        // The values must be in place before BeginShow, which is why this panel is not made
        // through ShowPanel.
        score.UpdateValues(m_maxFinishers, m_mapIndex, m_mapCount);
        m_currentPanel = score;
        score.BeginShow();
        score.EndShow();
    }

    /// <summary>Reports the local racer's race once, and the cup when it is over for the player.</summary>
    private void NotifyLocalPlayerFinished()
    {
        if (Type is MatchType.Tutorial or MatchType.Debug || m_playerFinishNotified)
            return;
        if (PlayerController.LocalPlayerController is not { } local || Matchmaking.Ruleset is not { } rules)
            return;
        // Set after the checks above, so a call that finds no racer or arena does not use up the
        // race's one report.
        m_playerFinishNotified = true;
        // The cup totals grow before the cup report below, so that report includes this race.
        m_cupRespawnCount += local.RespawnCount;
        m_cupItemUsedCount += local.ItemUseCount;
        var eliminated = local.IsEliminated();
        // Elimination ends the cup for this player even if more races follow.
        var cupOver = m_isLastRace || eliminated;
        // Pays the whole cup at once: races that brought 18 and 7 coins are credited as a single
        // 25 at the end.
        if (cupOver && m_cupCoins > 0)
            UserManager.Instance?.AddCoins(m_cupCoins);
        rules.NotifyFinishRace(Matchmaking.CupIndex, m_mapIndex, local.Position, eliminated, local.Currency, local.RespawnCount, local.ItemUseCount);
        if (!cupOver)
            return;
        m_cupReported = true;
        // A one-race cup may be reported at the finish, before the final positions are updated, so
        // it uses the current position.
        var finalPosition = m_singleRace ? local.Position : local.FinalPosition;
        // Must be read before NotifyFinishCup. The popup appears only if the next arena was closed
        // before that call and open after it, so an arena opened earlier is not announced again.
        var nextWasOpen = rules.NextIsUnlocked();
        rules.NotifyFinishCup(Matchmaking.CupIndex, m_mapIndex, finalPosition, eliminated, m_cupRespawnCount, m_cupItemUsedCount);
        var score = m_currentPanel as ScoreScreenUI;
        // Only an arena that exists is announced.
        if (rules.HasTrophies && !nextWasOpen && rules.NextIsUnlocked() && DataManager.Instance?.RuleSets.NextRules(rules) is { } next)
            score?.ShowCupPopup(next);
        // Without a UserManager the count is null, which does not equal 0, so nothing is asked.
        // The flag is set on the results panel and needs that panel to be open.
        if (!Matchmaking.FakeRuleSet && !eliminated && rules.RuleID == ReviewArena && UserManager.Instance?.AskForReviewCount() == 0 && score is not null)
            score.ShouldAskForReview = true;
    }

    /// <summary>
    /// Shuts the map gate again and forgets the last race's early start. Both load signals must
    /// arrive anew before MapLoaded opens the next panels.
    /// </summary>
    private void OnChangingMap(EventOnLoadMap e)
    {
        World.Log.Info("===== GAMESCREENUI - Changing Map =====");
        m_allPlayersReady = false;
        m_isFirstRace = false;
        m_mapLoaded = false;
        m_sceneLoaded = false;
        m_mapInitialized = false;
        m_startedBeforeGate = null;
        m_mapIndex++;
        // A racer who did not finish, or no racer at all, stops here: the current panel stays and
        // no loading panel is shown. The resets above apply either way.
        if (PlayerController.LocalPlayerController is not { Finished: true })
            return;
        // Lets OpenScoreScreen work again in the next race.
        m_isScoreScreenOpen = false;
        ClosePanel(m_currentPanel);
        m_currentPanel = ShowPanel<LoadingScreenUI>(m_loadingScreenTemplate, m_loadingParent);
        MusicManager.Instance?.PlayMusic(null);
    }

    /// <summary>The close button: the race is reported abandoned (while the cup is not over and the racer exists), then the match ends.</summary>
    public void QuitFromRace()
    {
        // After NotifyFinishCup the cup has its result, so closing the results with this button is
        // not counted as abandoning.
        if (IsCupMatch && !m_cupReported && PlayerController.LocalPlayerController is { } local && Matchmaking.Ruleset is { } rules)
            rules.NotifyAbandonRace(Matchmaking.CupIndex, m_mapIndex, local.Position);
        Quit();
    }

    /// <summary>
    /// Also the listener of OnQuit, so the panels' quit buttons leave without the abandon report of
    /// QuitFromRace.
    /// </summary>
    public void Quit()
    {
        World.Log.Info("===== GAMESCREENUI - Quit =====");
        ClosePanel(m_currentPanel);
        m_currentPanel = null;
        SimRunner.ShutdownAll(immediate: false);
        if (ScreenManager.Instance is not { } screens)
            return;
        // With the main menu still in the stack, removing this screen is enough; otherwise the
        // menu has to be put in its place.
        if (screens.HasMainMenu())
            screens.Pop();
        else
            screens.Replace(ScreenManager.ScreenType.MainMenu);
    }

    /// <summary>
    /// Ends the session before starting the next match, and turns the fake rule set off before
    /// PlayStatic runs. Unlike Quit, it does not touch the screen stack itself.
    /// </summary>
    public void Replay()
    {
        World.Log.Info("===== GAMESCREENUI - Replay =====");
        SimRunner.ShutdownAll(immediate: false);
        Matchmaking.DisableFakeRuleSet();
        MainMenuUI.PlayStatic();
    }

    /// <summary>
    /// The counterpart of BeginShow. OnQuit, OnReplay and the scene callback are static, so a
    /// listener left behind would still be called after the screen has gone.
    /// </summary>
    public override void EndHide(bool destroyScreen)
    {
        m_raceStartDispatcher?.Cancel();
        m_loadMapDispatcher?.Cancel();
        m_raceEndDispatcher?.Cancel();
        m_playersReadyDispatcher?.Cancel();
        OnQuit.RemoveListener(Quit);
        OnReplay.RemoveListener(Replay);
        // Asks which listener was added rather than the session, which may be shut down by now and
        // would give a different answer.
        if (m_mapLoadedDispatcher is not null)
        {
            m_mapLoadedDispatcher.Cancel();
            CustomCallbacks.OnSceneLoaded.RemoveListener(SceneLoadedSimulation);
        }
        else
        {
            CustomCallbacks.OnSceneLoaded.RemoveListener(SceneLoadedLocal);
        }
        PlayerController.OnLocalPlayerFinish.RemoveListener(OnLocalPlayerFinish);
        base.EndHide(destroyScreen);
    }
}
