/*
 * Checks that faulty race set-ups are refused at three points: by the loader when an asset is
 * read, by ContentCheck over loaded assets, and by RaceStart.Validate and
 * SystemSetup.CreateSystems when a session starts. The session tests share one lazily loaded asset
 * database that adds three faulty maps, which load without error and fail only once a
 * configuration uses them. The content and loader tests each load a single faulty map of their
 * own.
 */
using Zorvane.SimEngine;

namespace Zorvane.Simulation.Tests;

public class ValidationTests
{
    /// <summary>
    /// Loaded once, on first use, and then shared by the session tests, which only read it. The map
    /// without bot karts also lacks routes, so two of the refused cases can use it; the last map
    /// has a route, but one without waypoints.
    /// </summary>
    private static readonly Lazy<SimEngine.Assets.AssetDatabase> s_assets = new(() => RaceWorld.Load(
        ("tracks/zero.json", """{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 0 } ] } ] }"""),
        ("tracks/nobots.json", """{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 30, "AIStrengthData": ["bots/strength_easy"] } ] } ] }"""),
        ("tracks/noroute.json", """{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 30, "Paths": [ { "Waypoints": [] } ] } ] } ] }""")));

    /// <summary>
    /// Each row holds a part of the expected message, the configuration and the number of players.
    /// The rows name maps by id only, so listing the cases does not load the assets.
    /// </summary>
    public static TheoryData<string, MatchConfig, int> Refused() => new()
    {
        { "no maps", RaceWorld.Config(maps: []), 1 },
        { "bot strength 5 is outside", RaceWorld.Config(bots: 3, strength: 5), 1 },
        { "bot strength -1 is outside", RaceWorld.Config(bots: 3, strength: -1), 1 },
        { "race time of 0", RaceWorld.Config(maps: [RaceWorld.Oval, AssetId.FromPath("tracks/zero")]), 1 },
        { "no bot karts", RaceWorld.Config(bots: 2, maps: [AssetId.FromPath("tracks/nobots")]), 1 },
        { "map 0 (tracks/nobots) has no bot route", RaceWorld.Config(bots: 2, maps: [AssetId.FromPath("tracks/nobots")]), 1 },
        { "map 1 (tracks/noroute) has no bot route, or an empty one", RaceWorld.Config(bots: 2, maps: [RaceWorld.Oval, AssetId.FromPath("tracks/noroute")]), 1 },
        { "is not a map", RaceWorld.Config(maps: [RaceWorld.HumanKart]), 1 },
        { "are not a GameRules", RaceWorld.Config(rules: [RaceWorld.Oval]), 1 },
        { "17 players", RaceWorld.Config(), 17 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_configuration_the_race_cannot_run_is_refused_at_session_start(string expected, MatchConfig config, int players)
    {
        var seats = new RaceSeats(players);
        // Validate returns its problems as a list and CreateSystems throws. Both are tested with
        // the same text, so session start cannot skip the validation unnoticed. A configuration
        // may have several problems; the expected one only has to be among them.
        Assert.Contains(RaceStart.Validate(config, s_assets.Value, seats), p => p.Contains(expected, StringComparison.Ordinal));
        var error = Assert.Throws<MatchConfigException>(() => SystemSetup.CreateSystems(config, RaceWorld.Settings, s_assets.Value, seats));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_configuration_passes_and_a_strength_without_bots_is_not_checked()
    {
        Assert.Empty(RaceStart.Validate(RaceWorld.Config(bots: 7, maps: [RaceWorld.Oval, RaceWorld.Hills], rules: [RaceWorld.Cup3]), s_assets.Value, RaceSeats.SingleLocal));
        // Strength 9 lies beyond the 5 refused above, and this map has neither bot karts nor
        // routes. With no bots asked for, none of that may count as a problem.
        Assert.Empty(RaceStart.Validate(RaceWorld.Config(strength: 9, maps: [AssetId.FromPath("tracks/nobots")]), s_assets.Value, RaceSeats.SingleLocal));
    }

    /// <summary>
    /// Puts the given component second, after the transform, which is why the expected problems
    /// start with Entities[0].Components[1].
    /// </summary>
    private static string FaultyMap(string race) =>
        $$"""{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "FixedTransform3" }, {{race}} ] } ] }""";

    /// <summary>
    /// In each row one thing is missing and the rest that bots need is there: all routes, the
    /// waypoints of the second route, the bot kart groups, or the karts within a group.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "AIStrengthData": ["bots/strength_easy"], "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": ["karts/bot"] } ] }""",
        "Paths: a map with bots needs at least one bot route")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": ["karts/bot"] } ], "Paths": [ { "Waypoints": [ [0, 0, 5] ] }, { "Waypoints": [] } ] }""",
        "Paths[1].Waypoints: a route needs at least one waypoint")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "Paths": [ { "Waypoints": [ [0, 0, 5] ] } ], "AIStrengthData": ["bots/strength_easy"] }""",
        "AiEntitiesByStrength: a map with bots needs bot karts")]
    [InlineData("""{ "$type": "Gameplay", "RaceTime": 30, "Paths": [ { "Waypoints": [ [0, 0, 5] ] } ], "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": [] } ] }""",
        "AiEntitiesByStrength[0].AiEntities: must name at least one kart")]
    public void The_content_check_refuses_bot_maps_without_routes_or_bot_karts(string race, string expected)
    {
        // Load has to succeed here: these maps are well formed for the loader, and only the
        // content check sees that bots could not race on them.
        var problems = ContentCheck.Run(RaceWorld.Load(("tracks/faulty.json", FaultyMap(race))));
        Assert.Contains("tracks/faulty.json: Entities[0].Components[1]." + expected, problems);
    }

    [Fact]
    public void The_loader_refuses_an_animation_without_keys()
    {
        var map = FaultyMap("""{ "$type": "Animation", "Type": "Translating", "Loop": "Looping", "Animations": [] }""");
        // Unlike the bot faults above, this one stops the load itself, so no asset database comes
        // out of it.
        var error = Assert.Throws<SimEngine.Assets.AssetLoadException>(() => RaceWorld.Load(("tracks/faulty.json", map)));
        Assert.Contains("tracks/faulty.json: Entities[0].Components[1].Animations: an animation needs at least one key", error.Message, StringComparison.Ordinal);
    }
}
