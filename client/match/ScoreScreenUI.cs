/*
 * Builds the results screen in code and drives it from the simulation's result events and from
 * calls made as the race goes on. UpdateValues has to come before the first rows, because it
 * stores the map index and map count that each row and reward is worked out from. New results flow
 * from the event through UpdateResultList into ScorePanel, which creates one ScoreItemUI per
 * result, while RaceFinished and RaceEnd choose the titles and the moment of the end buttons. Quit
 * and Replay may be held back by the review popup, which hands control back through a static event
 * that the screen joins only while it waits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using static Zorvane.Client.Match.ArenaRewardDataAsset;
using static Zorvane.Client.Match.RaceScreenLook;
using MatchType = Zorvane.Client.Match.Matchmaking.MatchmakingMatchType;

namespace Zorvane.Client.Match;

/// <summary>
/// The results of a race: the rows as results arrive, the title of the moment, the finishers still awaited, the
/// wait for the next race, and at the end of the player's cup the reward played towards and the end buttons.
/// </summary>
public sealed class ScoreScreenUI : UIScreen, ISubscriptionOwner
{
    /// <summary>
    /// Seconds for which the points of the last race stay readable in a trophy cup of several
    /// races, before EndButtonsAfterDelay swaps them for trophies.
    /// </summary>
    public const float EndButtonsDelay = 0.1f;

    /// <summary>Seconds of the wait between two races (the results time of a local match).</summary>
    public const float ResultTime = 5f;

    /// <summary>
    /// Held from BeginShow to EndHide, so that result events reach the screen only while it is in
    /// use.
    /// </summary>
    private EventSubscription? m_updateResultsDispatcher;
    private int m_maxFinishers;
    /// <summary>
    /// Counts from zero; the title adds one for display, and the reward lookups take it as it
    /// stands.
    /// </summary>
    private int m_mapIndex;
    private int m_mapCount;
    private bool m_singleRace;
    /// <summary>
    /// Latch for ShowEndButtons, which can be reached from both RaceFinished and RaceEnd. Nothing
    /// in this class clears it.
    /// </summary>
    private bool m_didShowEndButtons;
    /// <summary>
    /// Set by ShowMessage and read once, when the end buttons come up.
    /// </summary>
    private bool m_shouldShowMessage;

    public SceneObject? m_buttonsPanel { get; set; }
    public SceneObject? m_remainingPlayersPanel { get; set; }
    public SceneObject? m_playButton { get; set; }
    public SceneObject? m_nextButton { get; set; }
    public SceneObject? m_tryAgainButton { get; set; }
    public ScorePanel? m_scorePanel { get; set; }
    public TextLabel? m_remainingText { get; set; }
    public SceneObject? m_timerPanel { get; set; }
    public SceneObject? m_titlePannel { get; set; }
    public ElementCount? m_rewardCount { get; set; }
    public AskForReviewPopupUI? m_askForReview { get; set; }
    public SceneObject? m_tickContainer { get; set; }
    public SceneObject? m_messagePopup { get; set; }
    public TextLabel? m_messagePopupText { get; set; }
    public SceneObject? m_trainingPannel { get; set; }
    public TextLabel? m_trainingText { get; set; }
    public TextLabel? m_titleText { get; set; }
    public SceneObject? m_newCupPopup { get; set; }
    public TextLabel? m_newCupText { get; set; }
    public SceneObject? m_rewardContainer { get; set; }
    public TextLabel? m_rewardTrophyCount { get; set; }
    public TextLabel? m_rewardVisualization { get; set; }
    public ElementCount? m_rewardCoinCount { get; set; }

    /// <summary>
    /// Picks the wording of the waiting text in UpdateRemainingPlayersText: "finishers" in the last
    /// race, "remainingPlayers" before it.
    /// </summary>
    public bool m_isLastRace { get; private set; }

    /// <summary>Set by the race screen: the next quit or replay first asks for a store review.</summary>
    public bool ShouldAskForReview { get; set; }

    /// <summary>
    /// Remembers which button was pressed when the review popup stepped in, so that OnReviewCanceld
    /// can press it again.
    /// </summary>
    public AskForReviewPopupUI.AskForReviewDelayedAction delayedAction { get; private set; }

    public static ObjectTemplate Template { get; } = new(nameof(ScoreScreenUI), Build);

    /// <summary>
    /// Hides what the race will reveal step by step. The reward box, the message, the arena popup
    /// and the review are not touched here, because Build already leaves them inactive.
    /// </summary>
    public override void BeginShow()
    {
        base.BeginShow();
        m_updateResultsDispatcher = SimEventDispatcher.Subscribe<EventOnUpdateResults>(this, UpdateResults);
        m_trainingPannel?.SetActive(false);
        m_remainingPlayersPanel?.SetActive(false);
        m_buttonsPanel?.SetActive(false);
        m_titlePannel?.SetActive(false);
        m_rewardCount?.Object.SetActive(false);
        m_titleText?.Object.SetActive(false);
        m_timerPanel?.SetActive(false);
    }

    public override void EndHide(bool destroyScreen)
    {
        m_updateResultsDispatcher?.Cancel();
        // The event is static and outlives this screen, so a listener left behind would still be
        // called after the screen is hidden.
        AskForReviewPopupUI.OnReviewCanceled.RemoveListener(OnReviewCanceld);
        base.EndHide(destroyScreen);
    }

    private static string Entry(string key, params object?[] args) => World.Current.Localization.GetString(Localization.DefaultTable, key, args);

    /// <summary>
    /// Call this before results arrive for a race. With mapIndex 1 and mapCount 3 the title
    /// receives 2 and 3, and m_singleRace is false.
    /// </summary>
    public void UpdateValues(int maxFinishers, int mapIndex, int mapCount)
    {
        m_maxFinishers = maxFinishers;
        m_mapIndex = mapIndex;
        m_mapCount = mapCount;
        m_singleRace = mapCount == 1;
        // Training counts cups instead of races: CupIndex 0 in a set of five cups gives 1 and 5.
        m_scorePanel?.SetTitle(Matchmaking.Ruleset is { IsTraining: true } rules
            ? Entry("training.progression", Matchmaking.CupIndex + 1, rules.CupsData.Cups.Count)
            : Entry("race.progression", mapIndex + 1, mapCount));
    }

    private void UpdateResults(EventOnUpdateResults e)
    {
        // The event carries only a handle to the list, which has to be resolved against a frame of
        // the same game. When that fails the event is dropped without loss, because the next list
        // that resolves is read from the first row still missing.
        if (e.Game?.PredictedFrame is not { } frame || !frame.TryResolveList(e.Results, out var results))
            return;
        UpdateResultList(results);
        UpdateRemainingPlayersText(results.Count);
    }

    /// <summary>Appends a row for each result not shown yet; the same list passed again adds nothing.</summary>
    public void UpdateResultList(FrameListView<PlayerResult> results)
    {
        if (m_scorePanel is not { } panel)
            return;
        // Starts at the number of rows already shown: with 3 rows and 5 results, only indices 3
        // and 4 are added. This relies on the list growing at its end, since existing rows are not
        // compared or refreshed.
        for (var index = panel.ScoreCount(); index < results.Count; index++)
        {
            var r = results[index];
            var racer = PlayerController.GetPlayerControllerFromPlayer(r.Player);
            var local = r.Player == PlayerController.LocalPlayerSlot;
            // The ruleset decides the reward for the Multipler and Local match types, and a
            // missing ruleset gives 0. Other types use a fixed scale by place: 1st gives 110 - 10
            // = 100, 10th gives 10, and from 11th on it is 0.
            var reward = Matchmaking.CurrentMatchmakingMatchType is MatchType.Multipler or MatchType.Local
                ? Matchmaking.Ruleset?.BonusReward(Matchmaking.CupIndex, m_mapIndex, r.Position, r.Eliminated) ?? 0
                : r.Position <= 10 ? 110 - (10 * r.Position) : 0;
            // Only the local player's own reward is displayed. The badge is built inside the title
            // panel, so that panel must be active too or the badge would stay unseen.
            if (reward > 0 && local)
            {
                m_titlePannel?.SetActive(true);
                m_rewardCount?.Object.SetActive(true);
                m_rewardCount?.SetValue(reward);
            }
            // The row gets its index in the list, not r.Position, so the place first shown is the
            // order of arrival. UpdatePositions can correct it at the end of a cup.
            panel.AddScoreLine(racer, index, r.Eliminated, local, m_mapIndex, m_mapCount);
        }
    }

    /// <summary>"n/max finishers" while fewer than the race's finishers have a result.</summary>
    public void UpdateRemainingPlayersText(int count)
    {
        // Without a predicted frame or the Gameplay entity there is nothing to count against, so
        // the panel keeps its present state.
        if (SimRunner.Default?.Session.PredictedFrame is not { } frame || !frame.TryGetSingletonEntity<Gameplay>(out var race))
            return;
        // A player list that does not resolve counts as 0 racers, which hides the panel below.
        var racers = frame.TryResolveList(frame.Get<Gameplay>(race).PlayerEntities, out var list) ? list.Count : 0;
        // The smaller number ends the wait, so a race with fewer racers than finishing places does
        // not wait for people who are not there. With 10 places and 6 racers, the panel goes away
        // at the sixth result.
        if (count < Math.Min(m_maxFinishers, racers))
        {
            if (m_remainingText is not null)
                m_remainingText.Text = string.Create(CultureInfo.InvariantCulture, $"{count}/{m_maxFinishers} ") + Entry(m_isLastRace ? "finishers" : "remainingPlayers");
            // Results may still arrive after the end buttons are up, and without this check each
            // one would bring the panel back beside them.
            m_remainingPlayersPanel?.SetActive(m_buttonsPanel is not { ActiveSelf: true });
        }
        else
        {
            m_remainingPlayersPanel?.SetActive(false);
        }
    }

    private void UpdateTitles(bool isLastRace, bool raceEnd)
    {
        m_isLastRace = isLastRace;
        var local = PlayerController.LocalPlayerController;
        if (Matchmaking.Ruleset is { IsTraining: true } rules)
        {
            // The verdict uses the live Position, and a missing local player counts as last and so
            // as a failure. With five cups, a place in the top three gives
            // "training.success.first" in cup 0, "training.success" in cups 1 and 2,
            // "training.success.last" in cup 3 and "training.complete" in cup 4.
            ShowMessage(TrainingVerdict(local?.Position ?? int.MaxValue, Matchmaking.CupIndex, rules.CupsData.Cups.Count), popup: false);
            return;
        }
        m_titlePannel?.SetActive(true);
        m_titleText?.Object.SetActive(true);
        // A missing local controller counts as not finished and so gets "cup.end.eliminated".
        // "cup.end.first" needs three things together: the last race, the race being over, and a
        // final position of 1.
        if (m_titleText is not null)
            m_titleText.Text = Entry(Title(local is { Finished: true }, isLastRace, raceEnd, local?.FinalPosition ?? 0));
    }

    /// <summary>The title key of the moment.</summary>
    public static string Title(bool finished, bool isLastRace, bool raceEnd, int finalPosition) =>
        !finished ? "cup.end.eliminated" : !isLastRace ? "race.end" : raceEnd && finalPosition == 1 ? "cup.end.first" : "cup.end";

    /// <summary>The training verdict's key for a live position in cup <paramref name="cup"/> of <paramref name="cups"/>.</summary>
    public static string TrainingVerdict(int position, int cup, int cups) =>
        position >= 4 ? "training.failure"
        : cup == 0 ? "training.success.first"
        : cup == cups - 1 ? "training.complete"
        : cup == cups - 2 ? "training.success.last"
        : "training.success";

    /// <summary>The local racer finished: the title, and the end buttons at once in a single-race cup.</summary>
    public void RaceFinished(bool isLastRace)
    {
        // With raceEnd false even the leader reads "cup.end" for now; RaceEnd sets the title again
        // once the final position can be used.
        UpdateTitles(isLastRace, raceEnd: false);
        // No further race follows, so the player may leave while others are still driving.
        if (m_singleRace)
            ShowEndButtons();
    }

    /// <summary>
    /// The race ended: the last rows, then the end buttons (the cup is over) or the wait for the next race. A results
    /// list that does not resolve only skips the rows: the buttons and titles still come.
    /// </summary>
    public void RaceEnd(bool isLastRace, EventOnRaceEnd e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // The last rows must exist before the end buttons and UpdatePositions, which works only on
        // rows already in the panel.
        if (e.Game?.PredictedFrame is { } frame && frame.TryResolveList(e.Results, out var results))
            UpdateResultList(results);
        m_isLastRace = isLastRace;
        // A missing local controller gives false, which leads to the end buttons rather than to a
        // wait for a next race.
        var finished = PlayerController.LocalPlayerController is { Finished: true };
        if (isLastRace)
        {
            m_timerPanel?.SetActive(false);
            // Only a trophy cup of several races needs the delay, because its rows still show
            // points and totals that UpdatePositions will replace. A single race showed its
            // trophies when each row was added, and a cup without trophies has none to show.
            if (Matchmaking.Ruleset is { HasTrophies: true } && !m_singleRace)
                StartRoutine(EndButtonsAfterDelay());
            else
                ShowEndButtons();
        }
        else if (finished)
        {
            // The player goes on to the next race, so the countdown is shown instead of the
            // buttons.
            m_timerPanel?.SetActive(true);
        }
        else
        {
            // A player who did not finish has no next race to wait for and gets the end buttons
            // before the cup is over.
            ShowEndButtons();
        }
        UpdateTitles(isLastRace, raceEnd: true);
    }

    /// <summary>
    /// UpdatePositions runs even when ShowEndButtons returns early, so a player who got the buttons
    /// in an earlier race still sees the final places.
    /// </summary>
    private IEnumerator EndButtonsAfterDelay()
    {
        yield return new WaitSeconds(EndButtonsDelay);
        ShowEndButtons();
        m_scorePanel?.UpdatePositions();
    }

    /// <summary>Once per panel: the end buttons, with the arena reward played towards.</summary>
    public void ShowEndButtons()
    {
        if (m_didShowEndButtons)
            return;
        m_didShowEndButtons = true;
        // Shows a message queued by ShowMessage, or keeps the popup closed when none was queued.
        m_messagePopup?.SetActive(m_shouldShowMessage);
        m_buttonsPanel?.SetActive(true);
        // The buttons take over the side column, so the waiting text and the countdown leave it.
        m_remainingPlayersPanel?.SetActive(false);
        m_timerPanel?.SetActive(false);
        var next = false;
        var tryAgain = false;
        var rules = Matchmaking.Ruleset;
        // Without rules, or in a debug match, there is neither a verdict nor a reward, so plain
        // replay is the only choice besides quitting.
        if (rules is null || Matchmaking.CurrentMatchmakingMatchType == MatchType.Debug)
        {
            m_playButton?.SetActive(true);
        }
        else if (rules.IsTraining)
        {
            m_playButton?.SetActive(false);
            // The limit matches TrainingVerdict: place 3 offers Next and place 4 offers Try again,
            // so exactly one of the two is true. Without a local player the place is int.MaxValue,
            // which means Try again.
            var position = PlayerController.LocalPlayerController?.Position ?? int.MaxValue;
            next = position < 4;
            tryAgain = position > 3;
        }
        else
        {
            if (rules.CurrentReward is { } reward)
                ShowReward(rules, reward);
            m_playButton?.SetActive(true);
        }
        // Set on every path, so both are switched off outside training. The play, next and try
        // again buttons lie on the same spot, and only one of them may be active.
        m_nextButton?.SetActive(next);
        m_tryAgainButton?.SetActive(tryAgain);
    }

    private void ShowReward(MatchmakingRules rules, ArenaReward reward)
    {
        m_rewardContainer?.SetActive(true);
        var trophies = rules.TrophyCount();
        // The tick and the trophy count share one place in the box, so this one flag switches one
        // on and the other off.
        var reached = reward.ShouldUnlock(trophies);
        m_rewardTrophyCount?.Object.SetActive(!reached);
        m_tickContainer?.SetActive(reached);
        // Trophies held against trophies needed, for example "120/200".
        if (m_rewardTrophyCount is not null)
            m_rewardTrophyCount.Text = string.Create(CultureInfo.InvariantCulture, $"{trophies}/{reward.target}");
        // Pilots and vehicles are named in text and coins use the badge; for another reward type
        // both stay hidden.
        m_rewardVisualization?.Object.SetActive(reward.Type is ArenaRewardType.Pilot or ArenaRewardType.Vehicule);
        m_rewardCoinCount?.Object.SetActive(reward.Type == ArenaRewardType.Coins);
        var catalogue = DataManager.Instance;
        if (m_rewardVisualization is not null)
        {
            // Without a catalogue, or when the entry has no name, the raw identifier is shown so
            // that the label is not left blank.
            m_rewardVisualization.Text = reward.Type switch
            {
                ArenaRewardType.Pilot => "Pilot: " + (catalogue?.GetPilotByIdentifier(reward.Identifier, reward.VariantIdentifier).Name ?? reward.Identifier),
                ArenaRewardType.Vehicule => "Kart: " + (catalogue?.GetVehicleByIdentifier(reward.Identifier, reward.VariantIdentifier).Name ?? reward.Identifier),
                _ => "",
            };
        }
        m_rewardCoinCount?.SetValue(reward.Amount);
    }

    /// <summary>The next arena is open: its popup.</summary>
    public void ShowCupPopup(MatchmakingRules next)
    {
        // Checked before anything is changed, so a null argument leaves the popup as it was. Once
        // open, the popup takes the Enter key in Update until it is closed.
        ArgumentNullException.ThrowIfNull(next);
        if (m_newCupText is not null)
            m_newCupText.Text = "New arena unlocked!\n" + next.Name;
        m_newCupPopup?.SetActive(true);
        MusicManager.Instance?.PlayOpenPopup();
    }

    public void HideCupPopup() => m_newCupPopup?.SetActive(false);

    public void HideMessage() => m_messagePopup?.SetActive(false);

    /// <summary>A message popup that comes with the end buttons, or the training verdict panel.</summary>
    public void ShowMessage(string message, bool popup)
    {
        // A popup message is shown word for word and waits for ShowEndButtons, so it has to be set
        // before the buttons come up.
        if (popup)
        {
            if (m_messagePopupText is not null)
                m_messagePopupText.Text = message;
            m_shouldShowMessage = true;
            return;
        }
        // Here the message is a localisation key, not finished text, and it is displayed at once.
        m_trainingPannel?.SetActive(true);
        if (m_trainingText is not null)
            m_trainingText.Text = Entry(message);
    }

    public void Quit()
    {
        // The first press is only recorded. AskForReview clears the flag, so the repeated call
        // from OnReviewCanceld gets past this test and really quits.
        if (ShouldAskForReview)
        {
            delayedAction = AskForReviewPopupUI.AskForReviewDelayedAction.Quit;
            AskForReview();
            return;
        }
        MusicManager.Instance?.PlayClosePopup();
        GameScreenUI.OnQuit.Invoke();
    }

    /// <summary>
    /// Serves the play, next and try again buttons and the Enter key alike; what follows is up to
    /// the listeners of OnReplay.
    /// </summary>
    public void Replay()
    {
        if (ShouldAskForReview)
        {
            delayedAction = AskForReviewPopupUI.AskForReviewDelayedAction.Play;
            AskForReview();
            return;
        }
        GameScreenUI.OnReplay.Invoke();
    }

    /// <summary>
    /// Listens before the popup opens, so that a skip is heard, and clears the flag so that the
    /// resumed action does not ask a second time.
    /// </summary>
    private void AskForReview()
    {
        AskForReviewPopupUI.OnReviewCanceled.AddListener(OnReviewCanceld, this);
        ShouldAskForReview = false;
        m_askForReview?.Show();
        UserManager.Instance?.IncrementAskForReview();
    }

    private void OnReviewCanceld()
    {
        // Removed first, so that one skip resumes one action and a later skip does not reach this
        // screen unless it asks again.
        AskForReviewPopupUI.OnReviewCanceled.RemoveListener(OnReviewCanceld);
        if (delayedAction == AskForReviewPopupUI.AskForReviewDelayedAction.Play)
            Replay();
        else if (delayedAction == AskForReviewPopupUI.AskForReviewDelayedAction.Quit)
            Quit();
    }

    /// <summary>The keyboard: Enter closes a popup or plays on, Q quits, once the end buttons are shown.</summary>
    protected override void Update()
    {
        var input = World.Input;
        // The checks run from the topmost popup down, and each open popup returns early. One press
        // of Enter therefore closes the popup and does not start a replay in the same pass.
        if (m_askForReview is { } review && review.Object.ActiveSelf)
        {
            // Skipping also resumes the held quit or replay, through OnReviewCanceled.
            if (input.GetKeyDown(Key.Enter))
                review.Skip();
            return;
        }
        if (m_newCupPopup is { ActiveSelf: true })
        {
            if (input.GetKeyDown(Key.Enter))
                HideCupPopup();
            return;
        }
        if (m_buttonsPanel is not { ActiveSelf: true })
            return;
        // Enter needs one of the three play buttons to be visible. Q is tested only when the Enter
        // branch was not taken, so one update never replays and quits together.
        if (input.GetKeyDown(Key.Enter) && (m_playButton is { ActiveSelf: true } || m_nextButton is { ActiveSelf: true } || m_tryAgainButton is { ActiveSelf: true }))
            Replay();
        else if (input.GetKeyDown(Key.Q))
            Quit();
    }

    /// <summary>
    /// Creates the widgets first, then the component that holds them, then the click listeners,
    /// which need the component's methods. Template uses this as its factory.
    /// </summary>
    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi(nameof(ScoreScreenUI));
        root.Rect.Stretch();
        Image(root.Rect, new Colour(0.04f, 0.06f, 0.13f, 0.55f));

        var title = Box(root.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1300, 120));
        var titleText = Text(Box(title, "Text", new Vector2(0.5f, 0.5f), default, new Vector2(1000, 120)), 80, Gold);
        titleText.OutlineWidth = 4;
        var rewardCount = RaceScreenLook.Badge(title, ElementCount.ElementCountType.Coins, new Vector2(1f, 0.5f), default, 80, reward: true);
        // Takes the same place and size as the title box, because UpdateTitles shows either the
        // title or the training verdict.
        var training = Box(root.Transform, "Training", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1300, 120));
        var trainingText = Text(Fill(training, "Text"), 64, Paper);

        var list = Box(root.Transform, "Scores", new Vector2(0, 1), new Vector2(100, -165), new Vector2(1140, 880));
        Image(list, Card, PanelSprite);
        var listTitle = Text(Box(list, "Title", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(1100, 60)), 44, Paper);
        // At 50 units a row, the height of 800 has room for 16 rows.
        var rows = Box(list, "Rows", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1100, 800));
        var panel = list.Object.AddComponent<ScorePanel>(p =>
        {
            p.m_titleText = listTitle;
            p.m_content = rows;
        });

        var side = Box(root.Transform, "Side", new Vector2(1, 1), new Vector2(-100, -165), new Vector2(560, 880));
        var reward = Box(side, "Reward", new Vector2(0.5f, 1f), default, new Vector2(560, 250));
        Image(reward, Card, PanelSprite);
        Text(Box(reward, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(540, 56)), 38, Paper, text: "Next reward");
        Image(Box(reward, "Trophy", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64)), Colour.White, UiTheme.Trophy);
        var trophies = Text(Box(reward, "Trophies", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(220, 70)), 52, Gold, TextAlignment.MiddleLeft);
        // Same offset and size as the trophy count, which it replaces when the target is reached.
        var tick = Box(reward, "Tick", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(220, 70));
        Text(tick, 46, Success, TextAlignment.MiddleLeft, "Reached!");
        var visual = Text(Box(reward, "What", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(520, 60)), 38, Paper);
        var coins = RaceScreenLook.Badge(reward, ElementCount.ElementCountType.Coins, new Vector2(1, 0.5f), new Vector2(-30, 0), 70, reward: true);
        // Stays hidden until ShowReward finds a reward to play towards.
        reward.Object.SetActive(false);

        // The boxes of the column are spaced by hand: the reward box is 250 high, so this one
        // starts at 280, and the timer starts at 280 + 80 + 20 = 380. A change of one height has
        // to be carried into the offsets below it.
        var remaining = Box(side, "Remaining", new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(560, 80));
        Image(remaining, Card, PanelSprite);
        var remainingText = Text(Fill(remaining, "Text"), 40, Paper);

        var timer = Box(side, "Timer", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(560, 130));
        Image(timer, Card, PanelSprite);
        Text(Box(timer, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(540, 56)), 40, Paper, text: "Next race");
        var bar = Box(timer, "Bar", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(500, 34));
        // The bar gets ResultTime as its length, so a change to the wait between races belongs in
        // that constant.
        WidgetBuilder.TimerBar(bar, new Vector2(500, 34), ResultTime).Object.Rect.Stretch();

        var buttons = Fill(side, "Buttons");
        // This and the next two buttons overlap on purpose, and ShowEndButtons decides which one
        // is seen.
        var play = RaceScreenLook.Button(buttons, "Play again (Enter)", Success, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(560, 110));
        var nextButton = RaceScreenLook.Button(buttons, "Next (Enter)", Success, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(560, 110));
        var tryAgain = RaceScreenLook.Button(buttons, "Try again (Enter)", Primary, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(560, 110));
        var quit = RaceScreenLook.Button(buttons, "Quit (Q)", Danger, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(560, 110));

        var message = Box(root.Transform, "Message", new Vector2(0.5f, 0.5f), default, new Vector2(900, 300));
        Image(message, Ink, PanelSprite);
        var messageText = Text(Fill(message, "Text"), 48, Paper);
        // Hidden here because BeginShow does not reset it; the arena popup below is treated in the
        // same way.
        message.Object.SetActive(false);

        var cup = Box(root.Transform, "NewArena", new Vector2(0.5f, 0.5f), default, new Vector2(900, 360));
        Image(cup, Ink, PanelSprite);
        var cupText = Text(Box(cup, "Text", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(860, 180)), 56, Gold);
        cupText.WordWrap = true;
        var cupClose = RaceScreenLook.Button(cup, "OK (Enter)", Primary, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(360, 100));
        cup.Object.SetActive(false);

        var review = AskForReviewPopupUI.Build(root.Transform);

        var screen = root.AddComponent<ScoreScreenUI>(s =>
        {
            s.m_titlePannel = title.Object;
            s.m_titleText = titleText;
            s.m_rewardCount = rewardCount;
            s.m_trainingPannel = training.Object;
            s.m_trainingText = trainingText;
            s.m_scorePanel = panel;
            s.m_rewardContainer = reward.Object;
            s.m_rewardTrophyCount = trophies;
            s.m_tickContainer = tick.Object;
            s.m_rewardVisualization = visual;
            s.m_rewardCoinCount = coins;
            s.m_remainingPlayersPanel = remaining.Object;
            s.m_remainingText = remainingText;
            s.m_timerPanel = timer.Object;
            s.m_buttonsPanel = buttons.Object;
            s.m_playButton = play.Object;
            s.m_nextButton = nextButton.Object;
            s.m_tryAgainButton = tryAgain.Object;
            s.m_messagePopup = message.Object;
            s.m_messagePopupText = messageText;
            s.m_newCupPopup = cup.Object;
            s.m_newCupText = cupText;
            s.m_askForReview = review;
        });
        // All three lead to Replay, which keeps the mouse and the Enter key on the same path.
        play.OnClick.AddListener(screen.Replay, screen);
        nextButton.OnClick.AddListener(screen.Replay, screen);
        tryAgain.OnClick.AddListener(screen.Replay, screen);
        quit.OnClick.AddListener(screen.Quit, screen);
        cupClose.OnClick.AddListener(screen.HideCupPopup, screen);
        return root;
    }
}

/// <summary>The rows of the results, in the order the results arrived.</summary>
public sealed class ScorePanel : SceneBehaviour
{
    /// <summary>
    /// Distance from the top of one row to the next, including the small gap that Create leaves.
    /// </summary>
    public const float RowHeight = 50f;
    public const float SlideTime = 0.2f;

    public TextLabel? m_titleText { get; set; }
    public UiRect? m_content { get; set; }
    /// <summary>
    /// In order of arrival, and never re-sorted here: index 0 is the first result. Its count also
    /// tells UpdateResultList where to go on.
    /// </summary>
    public List<ScoreItemUI> scoreItems { get; } = [];

    public int ScoreCount() => scoreItems.Count;

    public void SetTitle(string title)
    {
        if (m_titleText is not null)
            m_titleText.Text = title;
    }

    /// <summary>
    /// Adds one row at the end. In a trophy cup of several races neither branch below applies, so
    /// the row keeps its points and cup total until UpdatePositions.
    /// </summary>
    public void AddScoreLine(PlayerController? racer, int index, bool eliminated, bool isLocalPlayer, int mapIndex, int mapCount)
    {
        World.Log.Info("Add Score Line (Position: " + (index + 1).ToString(CultureInfo.InvariantCulture) + " | Nickname: " + (racer?.NickName ?? "")
            + " | Eliminated: " + (racer?.IsEliminated() ?? eliminated) + " | Local Player: " + isLocalPlayer + ")");
        // Falls back to the panel's own rectangle when no content area is set.
        var row = ScoreItemUI.Create(m_content ?? Rect!, index, RowHeight);
        var position = index + 1;
        var rules = Matchmaking.Ruleset;
        // Missing rules give 0 points, and such a row has its points hidden below anyway.
        var score = rules?.ScoreReward(Matchmaking.CupIndex, mapIndex, position, eliminated) ?? 0;
        // Has to run before the calls below, because it sets the visibility of points, total and
        // trophies and would undo their choice.
        row.Initialize(racer, position, eliminated, score, isLocalPlayer);
        scoreItems.Add(row);
        // Also true when there are no rules at all.
        if (rules is not { HasTrophies: true })
        {
            row.DisableScore();
        }
        else if (mapCount == 1)
        {
            // One race leaves no total to build up, so the row goes straight to the trophies for
            // its place.
            row.DisableTotalScore();
            row.ShowTrophies(MatchmakingRules.TrophyBonusForPosition(position));
        }
    }

    /// <summary>At the end of a cup of several races: rows show their final places and trophies and glide to those places.</summary>
    public void UpdatePositions()
    {
        // ToList copies every slot before a row starts to move. Read later, a slot could already
        // hold the position of a row in mid-glide.
        var slots = scoreItems.Select(r => r.Transform.LocalPosition).ToList();
        for (var j = 0; j < scoreItems.Count; j++)
        {
            var row = scoreItems[j];
            row.UpdatePosition();
            // A row without a controller counts as already in place, so it stays where it is.
            var final = row.PlayerController?.FinalPosition ?? (j + 1);
            row.ShowTrophies(MatchmakingRules.TrophyBonusForPosition(final));
            // A row moves only when its place has changed and names an existing slot; a final
            // position of 0 or one beyond the rows would index outside the list. A row at j = 0
            // with final place 3 glides to slots[2].
            if (final != j + 1 && final >= 1 && final <= slots.Count && !row.IsEliminated)
                StartRoutine(SmoothLerp(SlideTime, row.Transform, slots[final - 1]));
        }
    }

    /// <summary>
    /// Moves in a straight line, one step per frame: after 0.05 of 0.2 seconds the row has covered
    /// a quarter of the way. A time of zero skips the loop and places the row at once.
    /// </summary>
    private static IEnumerator SmoothLerp(float time, SceneTransform transform, Vector3 final)
    {
        var start = transform.LocalPosition;
        var elapsed = 0f;
        while (elapsed < time)
        {
            transform.LocalPosition = start + ((final - start) * Math.Clamp(elapsed / time, 0f, 1f));
            elapsed += World.Current.Time.DeltaTime;
            yield return null;
        }
        // The loop ends with its last step still short of the target, so this sets the exact
        // position.
        transform.LocalPosition = final;
    }
}

/// <summary>One row of the results: place, nickname, race points, cup total or trophies.</summary>
public sealed class ScoreItemUI : SceneBehaviour
{
    public UiImage? m_background { get; set; }
    public TextLabel? m_positionText { get; set; }
    public TextLabel? m_nameText { get; set; }
    public TextLabel? m_scoreText { get; set; }
    /// <summary>
    /// Shares its place at the right edge with m_rewardCount, so a row shows either the cup total
    /// or the trophies.
    /// </summary>
    public SceneObject? m_totalScore { get; set; }
    public TextLabel? m_totalScoreText { get; set; }
    public SceneObject? m_rewardCount { get; set; }
    public TextLabel? m_rewardCountText { get; set; }
    public Colour m_defaultBackgroundColor { get; set; } = Row;
    public Colour m_localBackgroundColor { get; set; } = LocalRow;
    public Colour m_defaultNameColor { get; set; } = Paper;
    public Colour m_eliminatedNameColor { get; set; } = Eliminated;

    public PlayerController? PlayerController { get; private set; }
    /// <summary>
    /// The flag given to Initialize; it is not read again from the controller later.
    /// </summary>
    public bool IsEliminated { get; private set; }
    public bool localPlayer { get; private set; }

    public static ScoreItemUI Create(UiRect parent, int index, float height)
    {
        // Rows hang down from the top: index 2 with height 50 sits at -100 and is 46 high, which
        // leaves a gap of 4 to the next row.
        var rect = Box(parent, "Row" + index.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(0, -index * height), new Vector2(parent.SizeDelta.X, height - 4));
        var background = Image(rect, Row, PanelSprite);
        var position = Text(Box(rect, "Position", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(90, height)), 36, Paper);
        var name = Text(Box(rect, "Name", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(600, height)), 36, Paper, TextAlignment.MiddleLeft);
        var score = Text(Box(rect, "Score", new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(150, height)), 36, Success, TextAlignment.MiddleRight);
        var total = Box(rect, "Total", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, height));
        var totalText = Text(total, 36, Gold, TextAlignment.MiddleRight);
        var trophies = Box(rect, "Trophies", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, height));
        Image(Box(trophies, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(40, 40)), Colour.White, UiTheme.Trophy);
        var trophyText = Text(Box(trophies, "Value", new Vector2(1, 0.5f), default, new Vector2(110, height)), 36, Gold, TextAlignment.MiddleRight);
        return rect.Object.AddComponent<ScoreItemUI>(r =>
        {
            r.m_background = background;
            r.m_positionText = position;
            r.m_nameText = name;
            r.m_scoreText = score;
            r.m_totalScore = total.Object;
            r.m_totalScoreText = totalText;
            r.m_rewardCount = trophies.Object;
            r.m_rewardCountText = trophyText;
        });
    }

    /// <summary>
    /// Fills the row from one result. The racer may be null, which gives an empty name and a total
    /// of 0.
    /// </summary>
    public void Initialize(PlayerController? racer, int position, bool eliminated, int score, bool isLocal)
    {
        PlayerController = racer;
        IsEliminated = eliminated;
        localPlayer = isLocal;
        // Comes after localPlayer is set, because Stripe reads it.
        Stripe(position);
        var colour = eliminated ? m_eliminatedNameColor : m_defaultNameColor;
        if (m_nameText is not null)
        {
            m_nameText.Text = racer?.NickName ?? "";
            m_nameText.Colour = colour;
        }
        if (m_positionText is not null)
        {
            m_positionText.Text = position.ToString(CultureInfo.InvariantCulture);
            m_positionText.Colour = colour;
        }
        var total = racer?.PositionScore ?? 0;
        // Eliminated racers show neither total nor points, and a total of 0 is left out.
        m_totalScore?.SetActive(!eliminated && total > 0);
        if (m_totalScoreText is not null)
            m_totalScoreText.Text = total.ToString(CultureInfo.InvariantCulture);
        if (m_scoreText is not null)
        {
            m_scoreText.Text = "+" + score.ToString(CultureInfo.InvariantCulture);
            // "+0" appears only beside a positive total, where it says that this race added
            // nothing. With both at 0 the label is hidden.
            m_scoreText.Object.SetActive(!eliminated && (total > 0 || score > 0));
        }
        // Trophies wait for ShowTrophies, which hides the points in exchange.
        m_rewardCount?.SetActive(false);
    }

    private void Stripe(int position)
    {
        if (m_background is null)
            return;
        // Odd places get a band and even places none, while the local player's row has one in its
        // own colour at any place.
        m_background.Enabled = position % 2 == 1 || localPlayer;
        m_background.Colour = localPlayer ? m_localBackgroundColor : m_defaultBackgroundColor;
    }

    /// <summary>A finisher's row shows its final place.</summary>
    public void UpdatePosition()
    {
        // Eliminated rows, and rows without a controller, keep the place they were given on
        // arrival.
        if (IsEliminated || PlayerController is null)
            return;
        if (m_positionText is not null)
            m_positionText.Text = PlayerController.FinalPosition.ToString(CultureInfo.InvariantCulture);
        // The band depends on the place, so it is worked out again: a row that goes from 3 to 2
        // loses it, unless it is the local player's.
        Stripe(PlayerController.FinalPosition);
    }

    public void ShowTrophies(int reward)
    {
        // Tests for not equal to 0 rather than above it, so a loss of trophies is shown with its
        // minus sign. Eliminated rows show none.
        m_rewardCount?.SetActive(!IsEliminated && reward != 0);
        if (m_rewardCountText is not null)
            m_rewardCountText.Text = reward.ToString(CultureInfo.InvariantCulture);
        // Points and total go even when no trophies are shown, so all rows change to the final
        // view together.
        m_scoreText?.Object.SetActive(false);
        m_totalScore?.SetActive(false);
    }

    public void DisableTotalScore() => m_totalScore?.SetActive(false);

    public void DisableScore()
    {
        m_totalScore?.SetActive(false);
        m_scoreText?.Object.SetActive(false);
    }
}

/// <summary>The three-page store review prompt; skipping it lets the held quit or replay go on.</summary>
public sealed class AskForReviewPopupUI : SceneBehaviour
{
    /// <summary>
    /// None is the default value, and OnReviewCanceld does nothing for it.
    /// </summary>
    public enum AskForReviewDelayedAction
    {
        None = 0,
        Quit = 1,
        Play = 2,
    }

    /// <summary>The review was skipped: the held action runs.</summary>
    public static EditorEvent OnReviewCanceled { get; } = new();

    /// <summary>Opens an address (the store page, a mail link) with the system's handler; a deployment setting.</summary>
    public static Action<string>? OpenAddress { get; set; }

    /// <summary>
    /// While this or the address below is empty, the matching button only logs a warning and closes
    /// the popup.
    /// </summary>
    public string StoreAddress { get; set; } = "";
    public string SuggestionsAddress { get; set; } = "";

    public SceneObject? m_screen1 { get; set; }
    public SceneObject? m_screen2 { get; set; }
    public SceneObject? m_screen3 { get; set; }

    public static AskForReviewPopupUI Build(SceneTransform parent)
    {
        var root = Box(parent, "Review", new Vector2(0.5f, 0.5f), default, new Vector2(1000, 520));
        Image(root, Ink, PanelSprite);
        // Every page fills the same root, so the Show and OpenScreen methods have to keep just one
        // of them active.
        SceneObject Page(string name, string text)
        {
            var page = Fill(root, name);
            var label = Text(Box(page, "Text", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(920, 220)), 52, Paper, text: text);
            label.WordWrap = true;
            return page.Object;
        }
        var one = Page("Page1", "Do you enjoy the game?");
        var two = Page("Page2", "Great! Would you rate it on the store?");
        var three = Page("Page3", "Sorry to hear that. Tell us what to improve?");
        var review = root.Object.AddComponent<AskForReviewPopupUI>(r =>
        {
            r.m_screen1 = one;
            r.m_screen2 = two;
            r.m_screen3 = three;
        });
        // The buttons are 400 wide and stand 230 to either side of the centre, which leaves 60
        // between them.
        var left = new Vector2(-230, 40);
        var right = new Vector2(230, 40);
        var size = new Vector2(400, 110);
        RaceScreenLook.Button(one.Transform, "Yes", Success, new Vector2(0.5f, 0f), right, size).OnClick.AddListener(review.OpenScreen2, review);
        RaceScreenLook.Button(one.Transform, "No", Danger, new Vector2(0.5f, 0f), left, size).OnClick.AddListener(review.OpenScreen3, review);
        RaceScreenLook.Button(two.Transform, "Rate", Success, new Vector2(0.5f, 0f), right, size).OnClick.AddListener(review.LeaveReview, review);
        RaceScreenLook.Button(two.Transform, "Later (Enter)", Primary, new Vector2(0.5f, 0f), left, size).OnClick.AddListener(review.Skip, review);
        RaceScreenLook.Button(three.Transform, "Write to us", Success, new Vector2(0.5f, 0f), right, size).OnClick.AddListener(review.SendSuggestions, review);
        RaceScreenLook.Button(three.Transform, "Later (Enter)", Primary, new Vector2(0.5f, 0f), left, size).OnClick.AddListener(review.Skip, review);
        // Hidden until Show; Update takes an active popup as open and would hold back the other
        // keys.
        root.Object.SetActive(false);
        return review;
    }

    /// <summary>
    /// Goes back to the first page before it becomes visible, since the last use may have ended on
    /// page two or three.
    /// </summary>
    public void Show()
    {
        m_screen1?.SetActive(true);
        m_screen2?.SetActive(false);
        m_screen3?.SetActive(false);
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    /// <summary>
    /// Only page one leads here, so hiding that page is enough; OpenScreen3 relies on the same.
    /// </summary>
    public void OpenScreen2()
    {
        m_screen1?.SetActive(false);
        m_screen2?.SetActive(true);
    }

    public void OpenScreen3()
    {
        m_screen1?.SetActive(false);
        m_screen3?.SetActive(true);
    }

    public void Skip()
    {
        // Closes before the event, because its listener may leave the screen or start a replay
        // straight away.
        Hide();
        OnReviewCanceled.Invoke();
    }

    /// <summary>
    /// Closes without raising OnReviewCanceled, so the held quit or replay does not run and the
    /// player is back at the end buttons. SendSuggestions behaves the same way.
    /// </summary>
    public void LeaveReview()
    {
        Open(StoreAddress);
        Hide();
    }

    public void SendSuggestions()
    {
        // An empty address is passed on as empty, so that Open can recognise it; with the
        // "mailto:" prefix it would pass as a real one.
        Open(string.IsNullOrEmpty(SuggestionsAddress) ? "" : "mailto:" + SuggestionsAddress);
        Hide();
    }

    private void Open(string address)
    {
        // The warning is for an address that was not configured. With an address but no
        // OpenAddress handler, the call does nothing.
        if (string.IsNullOrEmpty(address))
            World.Log.Warning("AskForReviewPopupUI: no address is configured");
        else if (OpenAddress is { } open)
            open(address);
    }
}
