using System.Globalization;
using System.Text.Json.Serialization;
using Zorvane.Client.Account;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using static Zorvane.Client.Match.ArenaRewardDataAsset;

namespace Zorvane.Client.Match;

/// <summary>What the arena rules read and write outside the arena records.</summary>
public sealed class ArenaServices
{
    /// <summary>The "stats" counters.</summary>
    public required ICollectionCounters Counters { get; init; }

    /// <summary>The "pilots" and "vehicles" unlock flags.</summary>
    public required IContentLock Unlocks { get; init; }

    /// <summary>Coins: the balance sent with every mission, and coin rewards.</summary>
    public required UserManager Profile { get; init; }

    public required ILeaderboardScores Leaderboards { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required PreferenceStore Preferences { get; init; }
    public required Localization Localization { get; init; }
    public required EngineLog Log { get; init; }

    /// <summary>The variant lookups that form a reward's unlock key.</summary>
    public required DataManager Catalogue { get; init; }

    /// <summary>The simulation's assets: the races' <see cref="GameRules"/>.</summary>
    public required AssetDatabase Simulation { get; init; }

    /// <summary>The local cup draw.</summary>
    public Random Random { get; init; } = Random.Shared;

    /// <summary>Raised when a cup has added trophies, so that trophy badges refresh (ElementCount's TotalTrophies).</summary>
    public Action? TrophiesChanged { get; init; }
}

/// <summary>A "stats" counter of the player's collections.</summary>
public readonly record struct StatsCounter(ICollectionCounters Store, string Key)
{
    public const string Collection = "stats";

    public int Total => Store.GetTotal(Collection, Key);

    /// <summary>Adds to the counter; the write is not awaited and stays pending when it fails.</summary>
    public void IncrementValue(int increment) => Store.IncrementValue(Collection, Key, increment);
}

public sealed partial class MatchRulesDataAsset
{
    /// <summary>The trophies of every arena.</summary>
    public int TrophyCount() => Rules.Sum(r => r.TrophyCount());

    /// <summary>The arena after <paramref name="current"/> (the same object); none for the last or an arena not in the list.</summary>
    public MatchmakingRules? NextRules(MatchmakingRules current)
    {
        var index = Rules.FindIndex(r => ReferenceEquals(r, current));
        return index >= 0 && index + 1 < Rules.Count ? Rules[index + 1] : null;
    }

    /// <summary>Restores the reached pilot and kart rewards of every arena (after login).</summary>
    public void UpdateRewards()
    {
        foreach (var rules in Rules)
            rules.UpdateRewards();
    }

    /// <summary>Gives every arena the services its rules use.</summary>
    public void Bind(ArenaServices services)
    {
        foreach (var rules in Rules)
            rules.Services = services;
    }
}

/// <summary>
/// The rules of one arena: its cups and seats, weak-bots mode after an elimination, trophies by final position,
/// the rewards they unlock, the progression counters and the mission events of every cup. Main thread only.
/// </summary>
public sealed partial class MatchmakingRules
{
    /// <summary>Bonus coins of the current cup; nothing adds to them.</summary>
    [JsonIgnore]
    public int CumulatedBonusCoins;

    /// <summary>Coins collected over the current cup's races.</summary>
    [JsonIgnore]
    public int CumulatedCollectedCoins;

    /// <summary>On after an elimination, off after a completed cup; in memory only.</summary>
    [JsonIgnore]
    public bool StupidBotsMode;

    /// <summary>The reward the player plays towards in this match.</summary>
    [JsonIgnore]
    public ArenaReward? CurrentReward;

    [JsonIgnore]
    public ArenaServices? Services { get; set; }

    private ArenaServices Use => Services ?? throw new InvalidOperationException(Text($"arena {RuleID} has no services bound"));

    private bool WeakBots => AllowStupidBots && StupidBotsMode;

    public string RuleIdString => Text($"RuleID_{RuleID}");

    public string GlobalCupStartCountKey => Text($"CUP_START_COUNT_{RuleID}");

    public string Title() => Use.Localization.GetString(Localization.DefaultTable, "arena.title", RuleID);

    /// <summary>The next match is local: weak-bots mode or a single seat.</summary>
    public bool IsLocal() => WeakBots || MaxPlayers == 1;

    public int GetMaxPlayers() => WeakBots ? 1 : MaxPlayers;

    public int GetAIStrength() => WeakBots ? 0 : AIStength;

    /// <summary>The cup at <paramref name="index"/>, the last cup past the end. A negative index, or an arena without cups, is refused with an error line.</summary>
    public CupData GetCupByIndex(int index)
    {
        var cups = CupsData.Cups;
        if (index >= 0 && cups.Count > 0)
            return cups[Math.Min(index, cups.Count - 1)];
        var message = RejectCupIndex(index);
        throw new ArgumentOutOfRangeException(nameof(index), index, message);
    }

    /// <summary>
    /// Checks a cup index from outside (the room, stored data): false, with an error line, for one that is negative or
    /// past the end, so that it is never used.
    /// </summary>
    public bool TryGetCupByIndex(int index, out CupData cup)
    {
        var cups = CupsData.Cups;
        if (index >= 0 && index < cups.Count)
        {
            cup = cups[index];
            return true;
        }
        RejectCupIndex(index);
        cup = default;
        return false;
    }

    private string RejectCupIndex(int index)
    {
        var message = Text($"Cup index {index} rejected: arena {RuleID} has {CupsData.Cups.Count} cups");
        Use.Log.Error(message);
        return message;
    }

    /// <summary>
    /// The cup of a local match: training arenas play their cups in turn; other arenas draw one of all their cups
    /// (the last included, as the online draw does).
    /// </summary>
    public int RandomCupIndex()
    {
        var count = CupsData.Cups.Count;
        return IsTraining ? TrainingTotalSuccess() % count : Use.Random.Next(0, count);
    }

    public int TrainingTotalSuccess() => GetFinishCupEntry().Total;

    /// <summary>Trophies won in the arena, at most the cap; 0 for an arena without trophies.</summary>
    public int TrophyCount() => HasTrophies ? Math.Min(MaxTrophyCount, GetTrophiesEntry().Total) : 0;

    /// <summary>Trophies of a completed cup: 1st 5, 2nd 4, 3rd 3, 4th 2, any other 1.</summary>
    public static int TrophyBonusForPosition(int pos) => pos < 6 ? 6 - pos : 1;

    /// <summary>The race's points for a position; 0 when eliminated, in training arenas and in arenas without trophies.</summary>
    public int ScoreReward(int cupIndex, int raceIndex, int pos, bool eliminated)
    {
        if (eliminated || IsTraining || !HasTrophies)
            return 0;
        return Use.Simulation.Get<GameRules>(GetCupByIndex(cupIndex).Rules[raceIndex]).ScoreForPosition(pos);
    }

    /// <summary>No position earns bonus coins.</summary>
#pragma warning disable CA1822 // an arena operation like the others
    public int BonusReward(int cupIndex, int raceIndex, int pos, bool eliminated) => 0;
#pragma warning restore CA1822

    public bool HasReward() => ProgressionRewards is not null;

    public ArenaReward? NextReward() => ProgressionRewards?.NextReward(TrophyCount());

    public bool NextIsUnlocked() => HasTrophies && NextTrophyCount != 0 && TrophyCount() >= NextTrophyCount;

    public bool IsComplete() => TrophyCount() >= MaxTrophyCount;

    public StatsCounter GetTrophiesEntry() => new(Use.Counters, Text($"trophies_{RuleID}"));

    public StatsCounter GetFinishCupEntry() => new(Use.Counters, Text($"cups_{RuleID}"));

    public StatsCounter GetRankCupEntry(int rank) => new(Use.Counters, Text($"rank{rank}_{RuleID}"));

    public string MissionAttemptEventKey(int cupIndex) => RuleIdString + "_" + GetCupByIndex(cupIndex).Name;

    /// <summary>At match start: the reward played towards; none in a training arena.</summary>
    public void UpdateCurrentReward() => CurrentReward = IsTraining ? null : NextReward();

    /// <summary>After login: unlocks again the reached pilot and kart rewards whose flags are missing.</summary>
    public void UpdateRewards() => ProgressionRewards?.UpdateUnlocked(TrophyCount(), Use);

    public void ActivateStupidBots()
    {
        Use.Log.Info(Text($"Arena {RuleID}: weak bots on"));
        StupidBotsMode = true;
    }

    /// <summary>The first race of a cup starts.</summary>
    public void NotifyStartCup(int cupIndex)
    {
        var use = Use;
        use.Log.Info(Text($"##### CUP START - {RuleID} #####"));
        CumulatedBonusCoins = 0;
        CumulatedCollectedCoins = 0;
        Increment(GlobalCupStartCountKey);
        Increment(MissionAttemptEventKey(cupIndex));
        use.Analytics.MissionStarted(Mission(cupIndex, 0, null, CommonData()));
    }

    /// <summary>A race of the local player ended.</summary>
    public void NotifyFinishRace(int cupIndex, int raceIndex, int pos, bool eliminated, int coins, int respawnCount, int itemUsedCount)
    {
        var use = Use;
        use.Log.Info(Text($"##### RACE FINISHED - {RuleID} | With result {Result(eliminated)} with Position {pos} #####"));
        Increment(GlobalRaceAttemptCountKey);
        CumulatedCollectedCoins += coins;
        use.Analytics.MissionStep(Mission(cupIndex, pos, Coins(coins, 0), CountsData(respawnCount, itemUsedCount)));
    }

    /// <summary>The player quit during a race.</summary>
    public void NotifyAbandonRace(int cupIndex, int raceIndex, int pos)
    {
        var use = Use;
        use.Log.Info(Text($"##### RACE ABandonned - {RuleID} | With result  with Position {pos} #####"));
        use.Analytics.MissionAbandoned(Mission(cupIndex, pos, null, null));
    }

    /// <summary>
    /// The player's cup ended (last race or elimination). An elimination switches weak-bots mode on; a completed cup
    /// switches it off, counts the cup and its podium, adds the trophies of the final position up to the cap, unlocks
    /// every reward those trophies pass and posts them to the arena's leaderboard.
    /// </summary>
    public void NotifyFinishCup(int cupIndex, int raceIndex, int pos, bool eliminated, int respawnCount, int itemUsedCount)
    {
        var use = Use;
        use.Log.Info(Text($"##### CUP FINISHED - {RuleID} | With result {Result(eliminated)} with Position {pos} #####"));
        if (eliminated)
        {
            ActivateStupidBots();
            use.Analytics.MissionFailed(Mission(cupIndex, pos, null, CountsData(respawnCount, itemUsedCount)));
            return;
        }
        StupidBotsMode = false;
        use.Analytics.MissionCompleted(Mission(cupIndex, pos, Coins(CumulatedCollectedCoins, CumulatedBonusCoins), CountsData(respawnCount, itemUsedCount)));
        Increment(GlobalCupAttemptCountKey);
        GetFinishCupEntry().IncrementValue(1);
        if (pos <= 3)
            GetRankCupEntry(pos).IncrementValue(1);

        var before = TrophyCount();
        if (IsTraining || !HasTrophies || before >= MaxTrophyCount)
            return;
        var won = TrophyBonusForPosition(pos);
        GetTrophiesEntry().IncrementValue(won);
        var after = TrophyCount();
        // Every reward this cup passed, not only the one played towards: rewards closer together than one cup's
        // trophies would otherwise be skipped, and a skipped coin reward is never paid.
        foreach (var reward in ProgressionRewards?.rewards ?? [])
        {
            if (reward.target > before && reward.ShouldUnlock(after))
                reward.Unlock(use);
        }
        use.TrophiesChanged?.Invoke();
        if (!string.IsNullOrEmpty(leaderboardID))
            use.Leaderboards.PostScoreToLeaderboard(leaderboardID, won);
    }

    private static string Result(bool eliminated) => eliminated ? "Eliminated" : "Qualified";

    private void Increment(string key) => Use.Preferences.SetInt(key, Use.Preferences.GetInt(key, 0) + 1);

    private MissionEvent Mission(int cupIndex, int pos, IReadOnlyList<VirtualCurrency>? reward, AnalyticsData? extra)
    {
        var prefs = Use.Preferences;
        return new MissionEvent
        {
            IsTutorial = false,
            MissionType = Name,
            MissionName = GetCupByIndex(cupIndex).Name,
            MissionId = prefs.GetInt(GlobalCupStartCountKey, 0).ToString(CultureInfo.InvariantCulture),
            UserScore = pos,
            MissionAttempt = prefs.GetInt(MissionAttemptEventKey(cupIndex), 0),
            Reward = reward,
            AdditionalData = extra,
        };
    }

    private static VirtualCurrency[] Coins(int level, int reward) =>
        [new VirtualCurrency("coin_level", "soft", level), new VirtualCurrency("coin_reward", "soft", reward)];

    private AnalyticsData CommonData()
    {
        var use = Use;
        return new AnalyticsData()
            .Add("mission_data", ("missions_count", use.Preferences.GetInt(GlobalCupAttemptCountKey, 0)), ("steps_count", use.Preferences.GetInt(GlobalRaceAttemptCountKey, 0)))
            .Add("coins_balance", use.Profile.GetCoins());
    }

    private AnalyticsData CountsData(int respawnCount, int itemUsedCount) =>
        CommonData().Add("gameplay_data", ("reset_count", respawnCount)).Add("boosters_data", ("boosters_used", itemUsedCount));

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
