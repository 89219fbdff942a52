using System.Collections;
using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.Simulation;

namespace Zorvane.Client.Match;

/// <summary>The match-flow state every match and race screen reads: the arena, the cup and the kind of match. Main thread only.</summary>
public partial class Matchmaking
{
    public enum MatchmakingMatchType
    {
        Multipler = 0,
        Tutorial = 1,
        Local = 2,
        Debug = 3,
    }

    /// <summary>The arena being played.</summary>
    public static MatchmakingRules? Ruleset { get; set; }

    /// <summary>The cup being raced in <see cref="Ruleset"/>.</summary>
    public static int CupIndex { get; set; }

    public static MatchmakingMatchType CurrentMatchmakingMatchType { get; set; } = MatchmakingMatchType.Debug;

    /// <summary><see cref="Ruleset"/> holds the tutorial arena.</summary>
    public static bool FakeRuleSet { get; set; }

    /// <summary>Plays the tutorial arena next (after the tutorials).</summary>
    public static void ForceFakeRuleSet()
    {
        FakeRuleSet = true;
        Ruleset = DataManager.Instance?.FakeTutorialRuleSets.Rules.FirstOrDefault();
    }

    /// <summary>Leaves the tutorial arena for the first arena; nothing when it is not in use.</summary>
    public static void DisableFakeRuleSet()
    {
        if (!FakeRuleSet)
            return;
        FakeRuleSet = false;
        Ruleset = DataManager.Instance?.RuleSets.Rules.FirstOrDefault();
    }
}

public partial class MainMenuUI
{
    public const string LastPlayedRulesKey = "LAST_PLAYED_RULES";

    /// <summary>Starts the next match of <see cref="Matchmaking.Ruleset"/>: the session check, then the local or online matchmaking screen.</summary>
    public static void PlayStatic()
    {
        var log = World.Current.Log;
        log.Info("MainScreenUI - PlayAction");
        if (UserManager.Instance is not { } profile)
        {
            log.Error("MainScreenUI - PlayAction: no profile, no match starts");
            return;
        }
        profile.Authenticate(success =>
        {
            // No room client exists before an online match, so a failed check has nothing to disconnect.
            if (!success)
                return;
            if (Matchmaking.Ruleset is not { } rules || ScreenManager.Instance is not { } screens)
            {
                log.Error("MainScreenUI - PlayAction: no arena or no screen stack, no match starts");
                return;
            }
            MusicManager.Instance?.PlayPlay();
            World.Current.Preferences.SetInt(LastPlayedRulesKey, rules.RuleID);
            var local = rules.IsLocal();
            Matchmaking.CurrentMatchmakingMatchType = local ? Matchmaking.MatchmakingMatchType.Local : Matchmaking.MatchmakingMatchType.Multipler;
            rules.UpdateCurrentReward();
            var target = local ? ScreenManager.ScreenType.LocalMatchmaking : ScreenManager.ScreenType.Matchmaking;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"MainScreenUI - PlayAction {target} {rules.GetMaxPlayers()}"));
            if (screens.GetCurrentScreenType() == ScreenManager.ScreenType.Game)
                screens.Replace(target);
            else
                screens.Push(target);
        });
    }
}

/// <summary>The tutorial series' state that the race screens read.</summary>
public partial class TutorialsScreenUI
{
    /// <summary>The worst place that passes a tutorial race.</summary>
    public const int TutorialSuccessPosition = 3;

    public static bool InTutorial { get; set; }
    public static int CurrentTutorialIndex { get; set; }
    public static int CurrentTutorialCount { get; set; }
}

/// <summary>The status panel of the matchmaking screens: one line of text over the menu stage's loading globe.</summary>
public sealed class ConnectionScreen : UIScreen
{
    public TextLabel? m_connectionText { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(ConnectionScreen), () =>
    {
        var root = SceneObject.CreateUi(nameof(ConnectionScreen));
        root.Rect.Stretch();
        var box = RaceScreenLook.Box(root.Transform, "Status", new System.Numerics.Vector2(0.5f, 0.2f), default, new System.Numerics.Vector2(1200, 220));
        RaceScreenLook.Image(box, RaceScreenLook.Card, RaceScreenLook.PanelSprite);
        var text = RaceScreenLook.Text(RaceScreenLook.Fill(box, "Text"), 56, RaceScreenLook.Paper);
        text.WordWrap = true;
        root.AddComponent<ConnectionScreen>(c => c.m_connectionText = text);
        return root;
    });

    public void UpdateText(string text)
    {
        if (m_connectionText is not null)
            m_connectionText.Text = text;
    }

    public override void BeginShow()
    {
        base.BeginShow();
        VisualizationManager.Instance?.ShowLoading(true);
    }

    /// <summary>Only ever deactivated: its owner's screen takes it along.</summary>
    public override void EndHide(bool destroyScreen)
    {
        VisualizationManager.Instance?.ShowLoading(false);
        base.EndHide(false);
    }
}

/// <summary>
/// The local matchmaking screen: a timed imitation of a player search, then a local session of the arena's cup in
/// which every other seat is a computer-driven driver.
/// </summary>
public sealed class LocalMatchMaking : UIScreen
{
    public const string RunnerId = "LOCAL_CUP";
    public const float TrainingDelay = 3f;
    public const float ConnectingTime = 1.5f;
    public const float LobbyTime = 1f;
    public const float LaunchDelay = 0.5f;

    public ObjectTemplate m_connectionScreen { get; set; } = ConnectionScreen.Template;

    public ConnectionScreen? m_panel { get; private set; }

    public override string BackgroundColor() => Matchmaking.Ruleset?.BackgroundColor ?? DefaultBackgroundColor;

    public override void BeginShow()
    {
        base.BeginShow();
        MusicManager.Instance?.PlayMenuMusic();
        m_panel = SceneObject.Instantiate<ConnectionScreen>(m_connectionScreen, Transform);
        m_panel.BeginShow();
        m_panel.EndShow();
        if (Matchmaking.Ruleset is not { } rules)
        {
            World.Log.Error("LocalMatchMaking: no arena is chosen, no match starts");
            return;
        }
        Matchmaking.CupIndex = rules.RandomCupIndex();
        var delay = rules.IsTraining ? TrainingDelay : 6f + (4f * (float)(rules.Services?.Random ?? Random.Shared).NextDouble());
        StartRoutine(WaitForDelay(rules, Matchmaking.CupIndex, delay));
    }

    public override void BeginHide()
    {
        base.BeginHide();
        if (m_panel is { IsAlive: true } panel)
        {
            panel.BeginHide();
            panel.EndHide(false);
        }
    }

    private string Entry(string key, params object?[] args) => World.Localization.GetString(Localization.DefaultTable, key, args);

    private void Say(string text)
    {
        if (m_panel is { IsAlive: true } panel)
            panel.UpdateText(text);
    }

    private IEnumerator WaitForDelay(MatchmakingRules rules, int cupIndex, float delay)
    {
        if (rules.IsTraining)
        {
            Say(Entry("matchmaking.training", rules.TrainingTotalSuccess() + 1, rules.CupsData.Cups.Count));
            yield return new WaitSeconds(delay);
            StartRaceSession(cupIndex);
            yield break;
        }
        Say(Entry("matchmaking.connecting"));
        yield return new WaitSeconds(ConnectingTime);
        Say(Entry("matchmaking.lobby"));
        yield return new WaitSeconds(LobbyTime);
        var seats = SeatCount(rules, cupIndex);
        var step = (delay - ConnectingTime - LobbyTime) / seats;
        for (var i = 1; i <= seats; i++)
        {
            Say(Entry("matchmaking.searchingPlayers") + "\n" + i.ToString(CultureInfo.InvariantCulture) + "/" + seats.ToString(CultureInfo.InvariantCulture));
            yield return new WaitSeconds(step);
        }
        StartRaceSession(cupIndex);
    }

    /// <summary>The cup's seat count: the first race's rules' seats (at least one).</summary>
    private static int SeatCount(MatchmakingRules rules, int cupIndex)
    {
        var cup = rules.GetCupByIndex(cupIndex);
        var assets = rules.Services?.Simulation;
        return Math.Max(1, cup.Rules is { Count: > 0 } && assets is not null && assets.TryGet<GameRules>(cup.Rules[0], out var first) ? first.MaxPlayer : 1);
    }

    /// <summary>Fills the player data and the match configuration and launches the session.</summary>
    public void StartRaceSession(int cupIndex)
    {
        World.Log.Info("LocalMatchMaking - StartRaceSession " + cupIndex.ToString(CultureInfo.InvariantCulture));
        if (Matchmaking.Ruleset is not { } rules)
            return;
        if (World.FindFirstActiveObjectOfType<CustomCallbacks>() is not { } callbacks)
        {
            World.Log.Error("LocalMatchMaking: no session callbacks object is loaded, the session cannot start");
            return;
        }
        var profile = UserManager.Instance;
        var vehicle = DataManager.Instance?.GetVehicleByIdentifier(profile?.VehicleIdentifier ?? "", profile?.VehicleVariantIdentifier ?? "");
        callbacks.SetPlayerData(vehicle?.Prototype ?? AssetId.None, profile?.PilotIdentifier ?? "", profile?.PilotVariantIdentifier ?? "", isBot: false);
        var config = BuildMatchConfig(rules, rules.GetCupByIndex(cupIndex), World.Time.RealTimeAsDouble);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"LocalMatchMaking - map {config.Map} for 1 player"));
        StartRoutine(LaunchSimulation(callbacks, config));
    }

    /// <summary>The configuration of a local match of <paramref name="cup"/>, seeded from the engine's time since start.</summary>
    public static MatchConfig BuildMatchConfig(MatchmakingRules rules, CupData cup, double timeSinceStart)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var maps = (cup.Maps ?? []).ToArray();
        var races = (cup.Rules ?? []).ToArray();
        if (maps.Length == 0 || races.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(cup), $"Cup {cup.Name} needs at least one map and one rules entry");
        var seats = rules.Services?.Simulation is { } assets && assets.TryGet<GameRules>(races[0], out var first) ? first.MaxPlayer : 1;
        return new MatchConfig
        {
            Seed = Seed(timeSinceStart),
            MapsIdList = maps,
            RulesIdList = races,
            Map = maps[0],
            WaitingTime = 10,
            ResultTime = 5,
            AIStrength = rules.GetAIStrength(),
            AICount = seats - 1,
        };
    }

    /// <summary>Whole seconds times 1000, wrapping; 0 for an infinite time.</summary>
    public static int Seed(double timeSinceStart) =>
        double.IsFinite(timeSinceStart) ? unchecked((int)(long)Math.Truncate(timeSinceStart) * 1000) : 0;

    private IEnumerator LaunchSimulation(CustomCallbacks callbacks, MatchConfig config)
    {
        World.Log.Info("LocalMatchMaking - LaunchSimulation");
        MusicManager.Instance?.PlayMusic(null);
        yield return new WaitSeconds(LaunchDelay);
        ScreenManager.Instance?.Replace(ScreenManager.ScreenType.Game);
        callbacks.StartSession(config, RunnerId, playerCount: 1);
    }
}
