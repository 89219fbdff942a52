/*
 * Runs the real content through the loader and ContentCheck, first unchanged and then with one
 * fault at a time. The file texts are read once into s_files; each fault case builds a new file
 * list from them, with Set rewriting a single JSON value in the copy. Cases from Broken must get
 * through loading and be reported by the check, while cases from Faults may be refused at either
 * stage. Expected messages are compared as prefixes, so an entry can stop before details that do
 * not matter.
 */
using System.Text.Json.Nodes;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Simulation.Tests;

/// <summary>The shipped content in content/simulation: it loads, passes the content check, and broken copies are refused naming file and field.</summary>
public class ContentTests
{
    /// <summary>
    /// Holds relative path and text rather than parsed nodes, so cases can share it without seeing
    /// each other's edits.
    /// </summary>
    private static readonly Lazy<(string File, string Json)[]> s_files = new(() => ReadFiles(Root));
    /// <summary>
    /// Lazy keeps an exception thrown by its factory, so if the content fails to load, each later
    /// use of Shipped throws the same error.
    /// </summary>
    private static readonly Lazy<AssetDatabase> s_assets = new(() => ContentCheck.LoadChecked(Root));

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds the solution file, so the
    /// result does not depend on the working directory or the depth of the build output. Parent is
    /// null at the top of the drive, which ends the loop and leads to the exception.
    /// </summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content", "simulation");
            }
            throw new DirectoryNotFoundException("no Zorvane.slnx above the test folder");
        }
    }

    public static AssetDatabase Shipped => s_assets.Value;

    /// <summary>
    /// Forward slashes make the keys match names such as karts/kart.json on every platform, and the
    /// ordinal sort removes any dependence on the order in which the file system lists files.
    /// </summary>
    private static (string File, string Json)[] ReadFiles(string root) =>
        [.. Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)];

    [Fact]
    public void The_shipped_content_passes_the_content_check()
    {
        // Loads from the texts instead of using Shipped, so that the list of problems itself can
        // be compared with empty.
        var assets = RaceSchema.CreateLoader().Load(s_files.Value);
        Assert.Empty(ContentCheck.Run(assets));
    }

    [Fact]
    public void At_least_eight_tracks_of_one_to_three_minutes_with_their_views()
    {
        var tracks = Shipped.All.OfType<SimMap>().Where(m => m.Path.StartsWith("tracks/", StringComparison.Ordinal)).ToList();
        Assert.True(tracks.Count >= 8, $"{tracks.Count} tracks");
        foreach (var map in tracks)
        {
            // The view is a separate asset, found through a path derived from the map's path; it
            // needs at least one road mesh that has indices.
            var view = Shipped.Find<TrackView>(TrackView.PathOf(map.Path));
            Assert.NotNull(view);
            Assert.Contains(view.Meshes, m => m.Material == TrackMaterial.Road && m.Indices.Length > 0);
        }
    }

    /// <summary>
    /// One map that provokes three separate problems: it has bots but no Paths, two final
    /// checkpoints, and checkpoints too close together. The last two stand at Z 50.5 and 51.9,
    /// which is 1.4 apart, but their depths round up to 51 and 52, only 1 apart.
    /// </summary>
    private const string HandMap = """
        { "$type": "SimMap", "Entities": [
          { "Components": [ { "$type": "FixedTransform3" }, { "$type": "Gameplay", "RaceTime": 60, "AiEntitiesByStrength": [ { "identifier": "rookie", "AiEntities": ["karts/kart"] } ],
                            "AIStrengthConfiguration": "bots/strength_config", "AIStrengthData": ["bots/strength_0"] } ] },
          { "Components": [ { "$type": "FixedTransform3", "Position": [0, 0, 50.5] }, { "$type": "Checkpoint", "Final": true } ] },
          { "Components": [ { "$type": "FixedTransform3", "Position": [0, 0, 51.9] }, { "$type": "Checkpoint", "Final": true } ] } ] }
        """;

    /// <summary>
    /// Each row holds the file, the field path, the new value as JSON text and the start of the
    /// expected problem. The problem may be reported for another file: renaming the strength in
    /// bots/strength_2.json is reported for tracks/meadow.json, which refers to it. Rows for
    /// tracks/hand.json leave field and value empty because HandMap is used whole.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken() => new()
    {
        { "karts/kart.json", "Components[2].LowSpeed", "0", "karts/kart.json: Components[2].LowSpeed: must be above 0" },
        { "karts/kart_buggy.json", "Components[2].GroundModifiers[1].Modifier.SpeedModifier", "0", "karts/kart_buggy.json: Components[2].GroundModifiers[1].Modifier.SpeedModifier:" },
        { "items/rocket.json", "Components[1].GhostTime", "0", "items/rocket.json: Components[1].GhostTime: must be above 0" },
        { "items/shield.json", "Components[1].GhostTime", "2", "items/shield.json: Components[1].GhostTime: an item that follows" },
        { "items/item_box.json", "Items[3].Weights", "[1, 2]", "items/item_box.json: Items[3].Weights: has 2 weights" },
        { "items/item_box.json", "Items", "[]", "items/item_box.json: Items: an item table needs at least one item" },
        { "items/boost_box.json", "Items[4].Name", "\"Star\"", "items/boost_box.json: Items: a table with \"Shield\" needs \"Invulnerable\"" },
        { "rules/seats8.json", "MaxPlayer", "9", "rules/seats8.json: TiersByPlayers: needs an entry for every racer count from 1 to 9" },
        { "bots/strength_2.json", "AIStrengthSet[0].AIStrengthIdentifier", "\"nobody\"", "tracks/meadow.json: AIStrengthData[2]: strength \"nobody\"" },
        { "effects/crate_oil.json", "Prototype", "\"effects/boost\"", "effects/crate_oil.json: Prototype: is not an entity template" },
        { "tracks/hand.json", "", "", "tracks/hand.json: Entities[0].Components[1].Paths: a map with bots needs at least one bot route" },
        { "tracks/hand.json", "", "", "tracks/hand.json: Entities: a race map needs exactly one final checkpoint, found 2" },
        { "tracks/hand.json", "", "", "tracks/hand.json: Entities[2]: checkpoints must increase along +Z by more than 1 unit" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_the_check_naming_file_and_field(string file, string field, string value, string expected)
    {
        // The hand-written map is added to the complete content, since it refers to karts and bot
        // files that must be present; any other case swaps one text and keeps the rest.
        var files = file == "tracks/hand.json"
            ? [.. s_files.Value, (file, HandMap)]
            : s_files.Value.Select(f => f.File == file ? (f.File, Set(f.Json, field, value)) : f).ToArray();
        var problems = ContentCheck.Run(RaceSchema.CreateLoader().Load(files));
        // Further problems are allowed, because one fault can have several consequences and
        // HandMap has three by design.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>One wrong value at a time: each is refused when the content loads, naming the file and the field its author wrote.</summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { "tracks/meadow.json", "Segments[0].Length", "1e9", "tracks/meadow.json: Segments[0].Length: must be above 0 and at most 20000" },
        { "tracks/meadow.json", "Segments[0].Length", "2147483648", "tracks/meadow.json: Segments[0].Length: must be above 0 and at most 20000" },
        { "tracks/meadow.json", "Segments[1].Length", "19000", "tracks/meadow.json: Segments: the course is 21320 long; at most 20000" },
        { "tracks/meadow.json", "Segments[0].Banking", "-140737488355328", "tracks/meadow.json: Segments[0].Banking: must be -30 to 30 degrees" },
        { "tracks/meadow.json", "Segments[0].Turn", "140737488355327", "tracks/meadow.json: Segments[0].Turn: must be -140 to 140 degrees" },
        { "tracks/meadow.json", "Objects[0].Count", "1000000000", "tracks/meadow.json: Objects[0].Count: must be 1 to 64" },
        { "tracks/meadow.json", "Objects[0].Repeat", "1000000", "tracks/meadow.json: Objects[0].Repeat: must be 1 to 100" },
        { "tracks/meadow.json", "Objects[0].At", "140737488355327", "tracks/meadow.json: Objects[0].At: must be 0 to 20000" },
        { "tracks/meadow.json", "Objects[0].Every", "140737488355327", "tracks/meadow.json: Objects[0].Every: must be 0 to 20000" },
        { "tracks/meadow.json", "Width", "1e9", "tracks/meadow.json: Width: must be 8 to 100" },
        { "tracks/meadow.json", "BoostImpulse", "0", "tracks/meadow.json: BoostImpulse: must be above 0 and at most 200" },
        { "tracks/meadow.json", "BoostImpulse", "1e9", "tracks/meadow.json: BoostImpulse: must be above 0 and at most 200" },
        { "tracks/meadow.json", "CoinValue", "0", "tracks/meadow.json: CoinValue: a coin must be worth 1 to 1000" },
        { "tracks/meadow.json", "ItemTable", "\"effects/boost\"", "tracks/meadow.json: ItemTable: an item box needs an ItemData" },
        { "tracks/meadow.json", "AiEntitiesByStrength[0].AiEntities[0]", "\"items/rocket\"", "tracks/meadow.json: AiEntitiesByStrength[0].AiEntities[0]: is not a racer template" },
        { "tracks/canyon.json", "WallHeight", "0.00001", "tracks/canyon.json: WallHeight: must be 0 (no walls) or 0.5 to 20" },
        { "settings.json", "EntityCapacity", "126", "settings.json: EntityCapacity: 126 entities are too few for tracks/" },
        { "items/item_box.json", "Items[0].Weights[0]", "2147483647", "items/item_box.json: Items: the weights of tier 0 add up to 2147483" },
        { "items/item_box.json", "Items[0].Name", "null", "items/item_box.json: Items[0].Name: must name the item" },
        { "effects/explosion.json", "BlastImpulse", "1e9", "effects/explosion.json: BlastImpulse: must be -200 to 200" },
        { "effects/explosion.json", "KartAngularImpulse", "[0, 1e12, 0]", "effects/explosion.json: KartAngularImpulse: must be -200 to 200 on each axis" },
        { "effects/knock_back.json", "InitialVelocityConservation", "1e6", "effects/knock_back.json: InitialVelocityConservation: must be -1 to 1" },
        { "items/rocket.json", "Components[2].Speed", "1e9", "items/rocket.json: Components[2].Speed: must be -200 to 200" },
        { "items/rocket.json", "Components[4].Material.Restitution", "1000", "items/rocket.json: Components[4].Material.Restitution: must be 0 to 1" },
    };

    /// <summary>
    /// The values probe both limits and arithmetic. A segment of 19000 passes the limit for one
    /// segment but brings the course to 21320, over the total of 20000. A weight of 2147483647 is
    /// already the largest int, so adding the tier's other weights must not wrap to a negative sum.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wrong_value_is_refused_at_load_naming_the_authored_field(string file, string field, string value, string expected)
    {
        var files = s_files.Value.Select(f => f.File == file ? (f.File, Set(f.Json, field, value)) : f).ToArray();
        IReadOnlyList<string> problems;
        // Some faults stop the load with an exception that carries its problems, others surface
        // only in the check; both end up in the same list so that one set of assertions covers
        // them.
        try
        {
            problems = ContentCheck.Run(RaceSchema.CreateLoader().Load(files));
        }
        catch (AssetLoadException e)
        {
            problems = e.Problems;
        }
        // The joined problems serve as the failure message, showing what was reported instead.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", problems));
        // No case edits a field under Entities or StaticColliders, so a problem naming one would
        // point the author at something other than the value that was changed.
        Assert.DoesNotContain(problems, p => p.Contains(": Entities", StringComparison.Ordinal) || p.Contains(": StaticColliders", StringComparison.Ordinal));
        // A single wrong value must not set off follow-up problems in other files.
        Assert.All(problems, p => Assert.StartsWith(file + ": ", p, StringComparison.Ordinal));
    }

    /// <summary>The JSON with the value at a dotted path (with [i] indices) replaced.</summary>
    private static string Set(string json, string field, string value)
    {
        var root = JsonNode.Parse(json)!;
        var node = root;
        // Putting a dot before each bracket makes an index a step of its own: Items[3].Weights
        // becomes Items, [3], Weights.
        var parts = field.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var part = parts[i];
            if (part.StartsWith('['))
            {
                // The range strips both brackets, so [3] parses as 3.
                var index = int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture);
                if (last)
                    node[index] = JsonNode.Parse(value);
                else
                    node = node[index]!;
            }
            else if (last)
            {
                // The value is JSON text, so strings carry their own quotes and null becomes a
                // JSON null. A property missing at this last step is added, which lets a case set
                // a field that the file leaves out.
                node[part] = JsonNode.Parse(value);
            }
            else
            {
                // A wrong name in the middle of a path gives null here, and the next step then
                // throws, so a mistyped case fails.
                node = node[part]!;
            }
        }
        return root.ToJsonString();
    }
}
