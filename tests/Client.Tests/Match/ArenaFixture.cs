/*
 * Supplies the arena rule tests with an in-memory world: a fake account, a predictable random
 * source and a fixture that wires them into the arena's services. One account object plays
 * counters, unlocks, profile and leaderboard, and keeps what the rules did for the tests to
 * inspect. The fixture's constructor builds the catalogue and services first and then the arena
 * that uses them. Tests set a state, call the arena or the race helper, and read the recorded
 * lists and counters.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using static Zorvane.Client.Match.ArenaRewardDataAsset;

namespace Zorvane.Client.Tests.Match;

/// <summary>Collections, profile and leaderboard that keep what the arena rules did to them.</summary>
internal sealed class FakeAccount : UserManager, ICollectionCounters, IContentLock, ILeaderboardScores
{
    public Dictionary<string, int> Counters { get; } = [];
    public List<(string Collection, string Key)> Unlocked { get; } = [];
    public List<int> CoinGrants { get; } = [];
    public List<(string Id, int Value)> Posts { get; } = [];
    public int Coins { get; set; } = 100;

    /// <summary>
    /// A pair that was never written counts as 0. The key joins both names with a slash, as in
    /// stats/trophies_7.
    /// </summary>
    public int GetTotal(string collection, string key) => Counters.GetValueOrDefault(collection + "/" + key);

    public void IncrementValue(string collection, string key, int increment) => Counters[collection + "/" + key] = GetTotal(collection, key) + increment;

    public bool IsUnlocked(string collection, string key) => Unlocked.Contains((collection, key));

    /// <summary>
    /// A pair is stored once however often it is unlocked, so the list shows distinct unlocks in
    /// order. The save flag has no effect here.
    /// </summary>
    public void Unlock(string collection, string key, bool save)
    {
        if (!IsUnlocked(collection, key))
            Unlocked.Add((collection, key));
    }

    public void PostScoreToLeaderboard(string id, int value) => Posts.Add((id, value));

    public override int GetCoins() => Coins;

    /// <summary>
    /// Keeps each grant as well as the new balance, so a test can tell one grant of 50 from two of
    /// 25.
    /// </summary>
    public override void AddCoins(int value)
    {
        CoinGrants.Add(value);
        Coins += value;
    }

    public int Stat(string key) => GetTotal(StatsCounter.Collection, key);

    /// <summary>What the session check answers.</summary>
    public bool SignedIn { get; set; } = true;

    /// <summary>
    /// Answers before it returns, so tests need not wait for the session check.
    /// </summary>
    public override void Authenticate(Action<bool> callback) => callback(SignedIn);

    public override bool GetDisplayName(out string name)
    {
        name = "You";
        return true;
    }
}

/// <summary>A random source that records its bounds and answers the highest value allowed.</summary>
internal sealed class HighestRandom : Random
{
    /// <summary>
    /// The bounds of each draw in order, from which a test can tell what range the rules asked for.
    /// </summary>
    public List<(int Min, int Max)> Draws { get; } = [];

    /// <summary>
    /// The upper bound is exclusive, as in the base class, so bounds of 0 and 5 give 4. Draws made
    /// through other overloads are neither recorded nor fixed.
    /// </summary>
    public override int Next(int minValue, int maxValue)
    {
        Draws.Add((minValue, maxValue));
        return maxValue - 1;
    }
}

/// <summary>An arena of two 8-seat cups bound to fakes, with a small pilot and kart catalogue.</summary>
internal sealed class ArenaFixture
{
    public const string RulesPath = "rules/test8";

    /// <summary>
    /// The property initialisers have run by now, so the account, analytics, preferences and log
    /// can be handed on. Without a random source a fixed seed keeps the draws repeatable.
    /// </summary>
    public ArenaFixture(Random? random = null)
    {
        var simulation = new AssetDatabase();
        // Must be stored under the same path that the cups refer to, or their rules would not be
        // found in this database.
        simulation.Add(RulesPath, new GameRules { MaxPlayer = 8, MaxFinisher = 8 });
        var catalogue = new DataManager
        {
            PilotsData = new PilotDataAsset
            {
                Pilots =
                [
                    new PilotModelData { Identifier = "pilot_red", Variants = [new PilotVariantData { Identifier = "red" }] },
                    new PilotModelData { Identifier = "pilot_frog", Variants = [new PilotVariantData { Identifier = "green" }, new PilotVariantData { Identifier = "yellow" }] },
                ],
            },
            VehiclesData = new VehicleDataAsset
            {
                Vehicles = [new VehicleModelData { Identifier = "kart_buggy", Variants = [new VehicleVariantData { Identifier = "orange" }] }],
            },
        };
        // Four roles share the one account, so coins granted and items unlocked through different
        // services end up in the same place.
        Services = new ArenaServices
        {
            Counters = Account,
            Unlocks = Account,
            Profile = Account,
            Leaderboards = Account,
            Analytics = Analytics,
            Preferences = Preferences,
            Localization = new Localization(),
            Log = new EngineLog(Log),
            Catalogue = catalogue,
            Simulation = simulation,
            Random = random ?? new Random(5),
            TrophiesChanged = () => TrophyRefreshes++,
        };
        // Has to come after the services are set, because the new arena takes them from the
        // property.
        Arena = NewArena();
    }

    public FakeAccount Account { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public PreferenceStore Preferences { get; } = PreferenceStore.InMemory();
    public CaptureLogSink Log { get; } = new();
    public ArenaServices Services { get; }
    public MatchmakingRules Arena { get; }
    public int TrophyRefreshes { get; private set; }

    /// <summary>
    /// Repeats one map and one rule set for each race, so both lists have the same length: three
    /// entries by default.
    /// </summary>
    public static CupData Cup(string name, int races = 3) => new()
    {
        Name = name,
        Maps = [.. Enumerable.Repeat(AssetId.FromPath("tracks/meadow"), races)],
        Rules = [.. Enumerable.Repeat(AssetId.FromPath(RulesPath), races)],
    };

    public static ArenaReward Reward(int target, ArenaRewardType type, string model = "", string variant = "", int amount = 0) =>
        new() { target = target, Type = type, Identifier = model, VariantIdentifier = variant, Amount = amount };

    /// <summary>
    /// Arenas made by the same fixture share its services, so a second one sees the counters and
    /// preferences left by the first. Names run Green Cup, Cup 2, Cup 3 and so on.
    /// </summary>
    public MatchmakingRules NewArena(int cups = 2)
    {
        // Rule id 7 recurs in the counter and preference keys that tests read. Rewards lie at 10,
        // 12, 14 and 30 trophies, the last at the maximum, so a jump from 9 to 15 would span three
        // of them.
        var arena = new MatchmakingRules
        {
            Name = "Test Arena",
            RuleID = 7,
            leaderboardID = "arena_7",
            MaxPlayers = 8,
            AIStength = 3,
            AllowStupidBots = true,
            HasTrophies = true,
            MaxTrophyCount = 30,
            NextTrophyCount = 20,
            CupsData = new CupDataAsset { Cups = [.. Enumerable.Range(0, cups).Select(i => Cup(i == 0 ? "Green Cup" : "Cup " + (i + 1)))] },
            ProgressionRewards = new ArenaRewardDataAsset
            {
                rewards =
                [
                    Reward(10, ArenaRewardType.Pilot, "pilot_frog", "green"),
                    Reward(12, ArenaRewardType.Coins, amount: 50),
                    Reward(14, ArenaRewardType.Vehicule, "kart_buggy", "orange"),
                    Reward(30, ArenaRewardType.Coins, amount: 300),
                ],
            },
            Services = Services,
        };
        return arena;
    }

    /// <summary>
    /// Overwrites the stored total directly instead of adding to it, and so triggers no refresh or
    /// leaderboard post. The key must keep matching the arena's rule id.
    /// </summary>
    public void SetTrophies(int value) => Account.Counters["stats/trophies_7"] = value;

    /// <summary>One race of the player as the race screen reports it: the race, then the cup when it is over.</summary>
    public void FinishRace(int cupIndex, int raceIndex, int pos, bool eliminated, bool lastRace, int coins = 0)
    {
        // The race passes 1 and 2 and the cup 3 and 4, so a test can tell from an event which of
        // the two calls its figures came from.
        Arena.NotifyFinishRace(cupIndex, raceIndex, pos, eliminated, coins, 1, 2);
        if (lastRace || eliminated)
            Arena.NotifyFinishCup(cupIndex, raceIndex, pos, eliminated, 3, 4);
    }
}
