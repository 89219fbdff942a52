using Zorvane.SimEngine;

namespace Zorvane.Simulation.Tests;

public class ValidationTests
{
    private static readonly Lazy<SimEngine.Assets.AssetDatabase> s_assets = new(() =>
    {
        var assets = RaceWorld.Load(
            ("tracks/zero.json", """{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 0 } ] } ] }"""),
            ("tracks/nobots.json", BotMap),
            ("tracks/noroute.json", BotMap));
        // Faults the loader refuses, made after loading so that the session start meets them.
        RaceTemplate(assets, "tracks/nobots").AiEntitiesByStrength.Clear();
        RaceTemplate(assets, "tracks/noroute").Paths[0].Waypoints.Clear();
        return assets;
    });

    private const string BotMap = """
        { "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 30,
          "Paths": [ { "Waypoints": [ [0, 0, 10] ] } ], "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": ["karts/bot"] } ],
          "AIStrengthData": ["bots/strength_easy"] } ] } ] }
        """;

    private static Gameplay_Prototype RaceTemplate(SimEngine.Assets.AssetDatabase assets, string map) =>
        assets.Find<SimEngine.Assets.SimMap>(map)!.Entities[0].Components.OfType<Gameplay_Prototype>().Single();

    public static TheoryData<string, MatchConfig, int> Refused() => new()
    {
        { "no maps", RaceWorld.Config(maps: []), 1 },
        { "bot strength 5 is outside", RaceWorld.Config(bots: 3, strength: 5), 1 },
        { "bot strength -1 is outside", RaceWorld.Config(bots: 3, strength: -1), 1 },
        { "race time of 0", RaceWorld.Config(maps: [RaceWorld.Oval, AssetId.FromPath("tracks/zero")]), 1 },
        { "no bot karts", RaceWorld.Config(bots: 2, maps: [AssetId.FromPath("tracks/nobots")]), 1 },
        { "map 1 (tracks/noroute) has no bot route", RaceWorld.Config(bots: 2, maps: [RaceWorld.Oval, AssetId.FromPath("tracks/noroute")]), 1 },
        { "is not a map", RaceWorld.Config(maps: [RaceWorld.HumanKart]), 1 },
        { "are not a GameRules", RaceWorld.Config(rules: [RaceWorld.Oval]), 1 },
        { "17 players", RaceWorld.Config(), 17 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_configuration_the_race_cannot_run_is_refused_at_session_start(string expected, MatchConfig config, int players)
    {
        var seats = new RaceSeats(players, 1);
        Assert.Contains(RaceStart.Validate(config, s_assets.Value, seats), p => p.Contains(expected, StringComparison.Ordinal));
        var error = Assert.Throws<MatchConfigException>(() => SystemSetup.CreateSystems(config, RaceWorld.Settings, s_assets.Value, seats));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_configuration_passes_and_a_strength_without_bots_is_not_checked()
    {
        Assert.Empty(RaceStart.Validate(RaceWorld.Config(bots: 7, maps: [RaceWorld.Oval, RaceWorld.Hills], rules: [RaceWorld.Cup3]), s_assets.Value, RaceSeats.SingleLocal));
        Assert.Empty(RaceStart.Validate(RaceWorld.Config(strength: 9, maps: [AssetId.FromPath("tracks/nobots")]), s_assets.Value, RaceSeats.SingleLocal));
    }

    [Theory]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "AIStrengthData": ["bots/strength_easy"], "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": ["karts/bot"] } ] }""",
        "Components[1].Paths: bots race on this map but it has no bot route")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "Paths": [ { "Waypoints": [ [0, 0, 5] ] }, { "Waypoints": [] } ] }""",
        "Components[1].Paths[1]: a bot route needs at least one waypoint")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "Paths": [ { "Waypoints": [ [0, 0, 5] ] } ], "AIStrengthData": ["bots/strength_easy"] }""",
        "Components[1].AiEntitiesByStrength: bots race on this map but it has no bot karts")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": [] } ] }""",
        "Components[1].AiEntitiesByStrength[0]: a bot strength needs at least one bot kart")]
    [InlineData("""{ "$type": "Animation", "Type": "Translating", "Loop": "Looping", "Animations": [] }""",
        "Components[1].Animations: an animation needs at least one key")]
    public void The_loader_refuses_bot_maps_without_routes_or_karts_and_animations_without_keys(string component, string expected)
    {
        var map = $$"""{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, {{component}} ] } ] }""";
        var error = Assert.Throws<SimEngine.Assets.AssetLoadException>(() => RaceWorld.Load(("tracks/faulty.json", map)));
        Assert.Contains("tracks/faulty.json: Entities[0]." + expected, error.Message, StringComparison.Ordinal);
        Assert.Single(error.Message.Split('\n'), line => line.StartsWith("tracks/faulty.json", StringComparison.Ordinal));
    }
}
