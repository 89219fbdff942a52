/*
 * Sets up the menu scene in which the menu tests run, with a profile and progress held in memory.
 * MenuFixture's constructor registers the backend and analytics, creates the profile and the
 * catalogue, gives each arena its services, and builds the screens last. Tests then change
 * MenuProfile's answers or the trophy counters, push screens through Screens and read the results
 * back from the same objects. The analytics registration is static, so Dispose clears it.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Client.Tests.Account;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine.Assets;
using static Zorvane.Client.Match.ArenaRewardDataAsset;

namespace Zorvane.Client.Tests.Menus;

/// <summary>A profile whose coins, sign-in and account answers the test sets.</summary>
internal sealed class MenuProfile : UserManager
{
    public int Coins { get; set; } = 100;
    /// <summary>
    /// One entry for each successful charge, so a test can tell a double payment from a single one.
    /// </summary>
    public List<int> Spent { get; } = [];
    public bool SignInWorks { get; set; } = true;
    public bool UpdateWorks { get; set; } = true;
    public (string Pilot, string PilotVariant, string Kart, string KartVariant) Choice { get; set; } = ("pilot_red", "red", "kart_buggy", "orange");
    /// <summary>
    /// Records each attempt as "pilot model|variant" or "vehicle model|variant", including those
    /// that UpdateWorks then refuses.
    /// </summary>
    public List<string> Updates { get; } = [];

    public override string PilotIdentifier => Choice.Pilot;
    public override string PilotVariantIdentifier => Choice.PilotVariant;
    public override string VehicleIdentifier => Choice.Kart;
    public override string VehicleVariantIdentifier => Choice.KartVariant;

    public override void LoadEntries() { }

    public override int GetCoins() => Coins;

    public override void AddCoins(int value)
    {
        Coins += value;
        // Sent after the balance has changed, so a listener that calls GetCoins reads the new
        // total.
        NotifyUpdateCoins();
    }

    /// <summary>
    /// An exact balance is enough: 80 coins pay a price of 80 and leave 0, while 79 are refused
    /// with nothing taken or recorded. The callback runs before the method returns, when the
    /// balance is already final.
    /// </summary>
    public override bool SpendCoins(int value, Action<bool> callback)
    {
        if (Coins < value)
        {
            callback(false);
            return false;
        }
        Coins -= value;
        Spent.Add(value);
        callback(true);
        return true;
    }

    public override void Authenticate(Action<bool> callback) => callback(SignInWorks);

    public override bool GetDisplayName(out string name)
    {
        name = "Ann";
        return true;
    }

    /// <summary>
    /// The choice changes before the callback runs, so a screen that reads the profile in its
    /// callback sees the new pilot. On failure the old choice stays and the callback gets false.
    /// </summary>
    public override void UpdatePilot(string pilot, string variant, Action<bool> callback)
    {
        Updates.Add("pilot " + pilot + "|" + variant);
        if (UpdateWorks)
            Choice = Choice with { Pilot = pilot, PilotVariant = variant };
        callback(UpdateWorks);
    }

    public override void UpdateVehicle(string vehicle, string variant, Action<bool> callback)
    {
        Updates.Add("vehicle " + vehicle + "|" + variant);
        if (UpdateWorks)
            Choice = Choice with { Kart = vehicle, KartVariant = variant };
        callback(UpdateWorks);
    }
}

/// <summary>Counters and unlocks kept in memory.</summary>
internal sealed class MemoryProgress : ICollectionCounters, IContentLock, ILeaderboardScores
{
    /// <summary>
    /// Keyed "collection/key", for example "stats/trophies_1"; a missing key reads as 0.
    /// </summary>
    public Dictionary<string, int> Counters { get; } = [];

    public int GetTotal(string collection, string key) => Counters.GetValueOrDefault(collection + "/" + key);

    public void IncrementValue(string collection, string key, int increment) => Counters[collection + "/" + key] = GetTotal(collection, key) + increment;

    /// <summary>
    /// False for any key, and Unlock below keeps nothing, so the counters are the only state this
    /// class carries between calls.
    /// </summary>
    public bool IsUnlocked(string collection, string key) => false;

    public void Unlock(string collection, string key, bool save) { }

    public void PostScoreToLeaderboard(string id, int value) { }
}

/// <summary>
/// The menu scene with the real screens over a small catalogue (two pilots, two karts, two arenas and a tutorial
/// arena), a scripted profile and a fake backend for the login.
/// </summary>
public abstract class MenuFixture : GatewayFixture
{
    internal MenuProfile Profile { get; }
    internal MemoryProgress Progress { get; } = new();
    internal RecordingAnalytics Analytics { get; } = new();
    internal MenuScene Menu { get; }
    internal DataManager Data { get; }

    protected MenuFixture()
    {
        BackendHelper.Initialize(Backend);
        GameServices.Analytics = Analytics;
        // Created before the menu scene, so that the screens find this profile when they open.
        Profile = new SceneObject("UserManager").AddComponent<MenuProfile>();
        Data = new SceneObject("DataManager").AddComponent<DataManager>(d =>
        {
            d.PilotsData = new PilotDataAsset
            {
                Pilots =
                [
                    new PilotModelData { Identifier = "pilot_red", Name = "Red", Variants = [new PilotVariantData { Identifier = "red", Name = "Red" }] },
                    new PilotModelData { Identifier = "pilot_frog", Name = "Frog", Variants = [new PilotVariantData { Identifier = "green" }, new PilotVariantData { Identifier = "yellow" }] },
                ],
            };
            // The buggy's five stats all differ, so a test can tell from the number of lit points
            // which stat a bar shows. Only the gold rocket has a price, 80 of the 100 starting
            // coins.
            d.VehiclesData = new VehicleDataAsset
            {
                Vehicles =
                [
                    new VehicleModelData { Identifier = "kart_buggy", Name = "Buggy", Stats = new VehicleStats { Speed = 1, Acceleration = 2, Control = 3, Weight = 4, Terrain = 5 }, Variants = [new VehicleVariantData { Identifier = "orange" }] },
                    new VehicleModelData
                    {
                        Identifier = "kart_rocket",
                        Name = "Rocket",
                        Variants =
                        [
                            new VehicleVariantData { Identifier = "blue" },
                            new VehicleVariantData { Identifier = "gold", Unlock = new UnlockableBehaviour { Type = UnlockType.Price, Price = new ShopPriceDescriptor { Type = ShopPriceType.Coins, Amount = 80 } } },
                        ],
                    },
                ],
            };
        });
        var services = new ArenaServices
        {
            Counters = Progress,
            Unlocks = Progress,
            Profile = Profile,
            Leaderboards = Progress,
            Analytics = Analytics,
            Preferences = World.Preferences,
            Localization = World.Localization,
            Log = World.Log,
            Catalogue = Data,
            Simulation = new AssetDatabase(),
        };
        World.Localization.LoadLocaleJson("en", "{\"Zorvane\":{\"arena.title\":\"Arena {0}\",\"vehicle.unlock\":\"New kart unlocked!\",\"pilot.unlock\":\"New pilot unlocked!\",\"pilot.next\":\"A new pilot to win\"}}");
        // Arena 1 fills at 30 trophies, with markers at 10, 15 and 30, and its 20th trophy opens
        // arena 2. Arena 2 has a maximum of 0, which covers the case of an arena without trophies.
        Data.RuleSets.Rules.AddRange([Arena(1, max: 30, next: 20, rewards: [Reward(10, ArenaRewardType.Pilot), Reward(15, ArenaRewardType.Coins), Reward(30, ArenaRewardType.Vehicule)]), Arena(2, max: 0, next: 0)]);
        Data.FakeTutorialRuleSets.Rules.Add(Arena(0, max: 0, next: 0));
        // The tutorial arena is included, since an arena reaches counters, texts and the catalogue
        // through its services.
        foreach (var arena in Data.RuleSets.Rules.Concat(Data.FakeTutorialRuleSets.Rules))
            arena.Services = services;
        Menu = MenuScene.Build(Test.MainScene.Name);
        Menu.Screens.InitialScreen = ScreenManager.ScreenType.MainMenu;
    }

    /// <summary>
    /// Only target and type vary; the pilot and the amount are filled in for each type alike.
    /// </summary>
    private static ArenaReward Reward(int target, ArenaRewardType type) => new() { target = target, Type = type, Identifier = "pilot_frog", VariantIdentifier = "green", Amount = 50 };

    /// <summary>
    /// HasTrophies follows from max, so 0 turns trophies off. Without rewards ProgressionRewards
    /// stays null and not empty.
    /// </summary>
    private static MatchmakingRules Arena(int id, int max, int next, List<ArenaReward>? rewards = null) => new()
    {
        Name = "Arena " + id,
        RuleID = id,
        MaxPlayers = 1,
        HasTrophies = max > 0,
        MaxTrophyCount = max,
        NextTrophyCount = next,
        BackgroundColor = "#5FB85A",
        ProgressionRewards = rewards is null ? null : new ArenaRewardDataAsset { rewards = rewards },
    };

    internal ScreenManager Screens => Menu.Screens;

    internal ScreenManager.ScreenType Top => Screens.GetCurrentScreenType();

    /// <summary>
    /// The top screen is at index 0. Assert.IsType wants the exact type, so a derived screen fails
    /// too.
    /// </summary>
    internal T TopScreen<T>() where T : UIScreen => Assert.IsType<T>(Screens.Screens[0].Reference);

    /// <summary>
    /// Replaces the count instead of adding to it, and needs the same key form that GetTotal
    /// builds.
    /// </summary>
    internal void SetTrophies(int arena, int value) => Progress.Counters["stats/trophies_" + arena] = value;

    protected override void Dispose(bool disposing)
    {
        GameServices.Analytics = null;
        base.Dispose(disposing);
    }
}
