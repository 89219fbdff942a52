using System.Text.Json;
using Zorvane.Client.Account;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A local cup of one arena started straight away ("cup:meadow"): the local matchmaking screen, then every race of
/// one of the arena's cups with the race screens, until the player quits or replays. The profile and its progress
/// live in memory for the run.
/// </summary>
internal static class CupScene
{
    /// <summary>The short names of the shipped arenas.</summary>
    public static IEnumerable<string> Arenas()
    {
        var file = Path.Combine(RaceScene.ContentRoot, "catalogue", "arenas.json");
        if (!File.Exists(file))
            return [];
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return [.. json.RootElement.GetProperty("Rules").EnumerateArray()
            .Select(a => LocalCup.ShortName(new MatchmakingRules { Name = a.GetProperty("Name").GetString() ?? "", RuleID = a.GetProperty("RuleID").GetInt32() }))];
    }

    public static void Build(string arena)
    {
        var progress = new InMemoryProgress();
        var profile = new SceneObject("UserManager").AddComponent<OfflineProfile>();
        var analytics = new DesktopAnalytics(Path.Combine(Path.GetTempPath(), "zorvane"), line => World.Current.Log.Info(line));
        LocalCup.Build(RaceScene.ContentRoot, new LocalCupServices(profile, progress, progress, progress, analytics));
        new SceneObject("CupStarter").AddComponent<CupStarter>(s => s.Arena = arena);
    }

    /// <summary>Starts the cup once the screen stack shows its first screen.</summary>
    private sealed class CupStarter : SceneBehaviour
    {
        public string Arena { get; set; } = "";

        protected override void Update()
        {
            if (Client.Framework.ScreenManager.Instance is not { Screens.Count: > 0 })
                return;
            Enabled = false;
            var rules = DataManager.Instance?.RuleSets.Rules.FirstOrDefault(r => LocalCup.ShortName(r) == Arena)
                ?? throw new InvalidOperationException($"No arena is named {Arena}.");
            LocalCup.StartCup(rules);
        }
    }

    /// <summary>A profile without a backend: signed in, named "You", with coins kept for the run.</summary>
    private sealed class OfflineProfile : UserManager
    {
        private int m_coins = StartingCoins;

        public override int GetCoins() => m_coins;

        public override void AddCoins(int value)
        {
            m_coins += value;
            NotifyUpdateCoins();
        }

        public override bool GetDisplayName(out string name)
        {
            name = "You";
            return true;
        }

        public override void Authenticate(Action<bool> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            callback(true);
        }
    }

    /// <summary>Counters, unlocks and scores kept for the run only.</summary>
    private sealed class InMemoryProgress : ICollectionCounters, IContentLock, ILeaderboardScores
    {
        private readonly Dictionary<string, int> m_counters = [];
        private readonly HashSet<string> m_unlocked = [];

        public int GetTotal(string collection, string key) => m_counters.GetValueOrDefault(collection + "/" + key);

        public void IncrementValue(string collection, string key, int increment) => m_counters[collection + "/" + key] = GetTotal(collection, key) + increment;

        public bool IsUnlocked(string collection, string key) => m_unlocked.Contains(collection + "/" + key);

        public void Unlock(string collection, string key, bool save) => m_unlocked.Add(collection + "/" + key);

        public void PostScoreToLeaderboard(string id, int value) =>
            World.Current.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Leaderboard {id}: +{value}"));
    }
}
