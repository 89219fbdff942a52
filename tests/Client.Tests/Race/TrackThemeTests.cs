/*
 * Checks the theme files of the shipped tracks and the scenery built from them. One group of tests
 * parses the files, breaks one field at a time in a JSON copy held in memory and expects the
 * problem list to name that field; reflection over TrackTheme keeps the table of faults complete.
 * The other group builds the scenery in the scene and inspects its meshes, textures and draw
 * distances. Both groups read the real content folder, so a change to a track or theme file can
 * fail them.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Tests.Race;

/// <summary>The tracks' themes: every shipped track has one that passes the check, and the check names every faulty field.</summary>
public sealed class TrackThemeTests : ClientFixture
{

    /// <summary>
    /// File names without extension in ordinal order, so that two folders can be compared as
    /// sequences whatever order the file system lists them in.
    /// </summary>
    private static IEnumerable<string> Names(string folder) =>
        Directory.EnumerateFiles(System.IO.Path.Combine(ShippedContent.Root, folder), "*.json").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    [Fact]
    public void Every_track_has_a_theme_that_passes_the_check_and_every_theme_a_track()
    {
        // Equality of the two sorted lists covers both directions: a track without a theme fails,
        // and so does a theme without a track.
        Assert.Equal(Names("simulation/tracks"), Names(TrackTheme.Folder));
        foreach (var track in Names(TrackTheme.Folder))
        {
            var (theme, problems) = TrackTheme.Parse(track + ".json", File.ReadAllText(System.IO.Path.Combine(ShippedContent.Root, TrackTheme.Folder, track + ".json")));
            Assert.True(problems.Count == 0, string.Join("\n", problems));
            Assert.NotNull(theme);
            Assert.NotEmpty(theme.Props);
        }
    }

    /// <summary>One faulty value per field of a theme, the field named as the check names it.</summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "Road.Pattern", "\"Plaid\"" },
        { "Road.First", "\"#ZZ0000\"" },
        { "Road.Second", "\"#12\"" },
        { "Road.Cells", "0" },
        { "Road.Scale", "0" },
        { "Ice.Pattern", "7" },
        { "Ice.First", "\"#1\"" },
        { "Ice.Second", "null" },
        { "Ice.Cells", "65" },
        { "Ice.Scale", "-1" },
        { "Verge.Pattern", "\"\"" },
        { "Verge.First", "[]" },
        { "Verge.Second", "\"#0000001\"" },
        { "Verge.Cells", "100" },
        { "Verge.Scale", "0.1" },
        { "Kerb.First", "\"x\"" },
        { "Kerb.Second", "3" },
        { "Kerb.Width", "9" },
        { "Kerb.Length", "0" },
        { "Wall.Style", "\"Lava\"" },
        { "Wall.Height", "0" },
        { "Wall.Thickness", "50" },
        { "Wall.Surface.Pattern", "\"None\"" },
        { "Wall.Surface.First", "\"#XX\"" },
        { "Wall.Surface.Second", "false" },
        { "Wall.Surface.Cells", "0" },
        { "Wall.Surface.Scale", "1000" },
        { "Terrain.Kind", "\"Sea\"" },
        { "Terrain.Relief", "-3" },
        { "Terrain.Surface.Pattern", "\"Mud\"" },
        { "Terrain.Surface.First", "\"#12345\"" },
        { "Terrain.Surface.Second", "{}" },
        { "Terrain.Surface.Cells", "-1" },
        { "Terrain.Surface.Scale", "0" },
        { "Sky.Top", "\"#GGGGGG\"" },
        { "Sky.Horizon", "1" },
        { "Fog.Colour", "\"#00QQ00\"" },
        { "Fog.Start", "-5" },
        { "Fog.End", "2" },
        { "Sun.Direction", "[1, -1, 0]" },
        { "Sun.Colour", "\"\"" },
        { "Props[0].Kind", "\"Volcano\"" },
        { "Props[0].Side", "\"Up\"" },
        { "Props[0].Every", "1" },
        { "Props[0].Distance", "-50" },
        { "Props[0].Spread", "-1" },
        { "Props[0].Scale", "0" },
        { "Props[0].Quality", "3" },
        { "Props[0].Colour", "\"#1234\"" },
        { "Unknown", "1" },
    };

    /// <summary>
    /// Each row starts from a fresh parse of the canyon theme and changes one field, so a reported
    /// problem can be traced to that change. The value is JSON text: "\"Plaid\"" becomes a string,
    /// "0" a number, and "null" an explicit null under the field's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_field_is_named_with_its_file(string field, string value)
    {
        var json = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(ShippedContent.Root, TrackTheme.Folder, "canyon.json")))!;
        Set(json, field, JsonNode.Parse(value));
        var (_, problems) = TrackTheme.Parse("canyon.json", json.ToJsonString());
        // Other problems may be listed beside the expected one; a single entry with both the file
        // name in front and the field's path is enough.
        Assert.Contains(problems, p => p.StartsWith("canyon.json: ", StringComparison.Ordinal) && p.Contains(field, StringComparison.Ordinal));
    }

    [Fact]
    public void The_fault_table_covers_every_field_of_a_theme()
    {
        // The first cell of a row is the field's path. The comparison runs one way only, so the
        // row "Unknown", which is no field of a theme, does no harm here. A field newly added to
        // TrackTheme fails this test until it gets a row.
        var covered = Faults().Select(row => (string)row[0]).ToHashSet();
        var missing = Fields(typeof(TrackTheme), "").Where(f => !covered.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "no faulty value for: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The rule is tried from both sides: the warehouse theme is given a sky and the meadow theme
    /// loses its own. Both must produce a problem filed under Sky.
    /// </summary>
    [Fact]
    public void A_hall_has_no_sky_and_an_outdoor_track_needs_one()
    {
        var json = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(ShippedContent.Root, TrackTheme.Folder, "warehouse.json")))!;
        json["Sky"] = JsonNode.Parse("""{ "Top": "#FFFFFF", "Horizon": "#FFFFFF" }""");
        Assert.Contains(TrackTheme.Parse("warehouse.json", json.ToJsonString()).Problems, p => p.Contains(": Sky: ", StringComparison.Ordinal));
        var outdoor = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(ShippedContent.Root, TrackTheme.Folder, "meadow.json")))!.AsObject();
        outdoor.Remove("Sky");
        Assert.Contains(TrackTheme.Parse("meadow.json", outdoor.ToJsonString()).Problems, p => p.Contains(": Sky: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_track_builds_its_scenery_and_props_thin_out_at_lower_quality_levels()
    {
        foreach (var track in Names("simulation/tracks"))
        {
            var root = new SceneObject("Scenery " + track);
            TrackScenery.Build(root.Transform, ShippedContent.Simulation.Find<TrackView>(TrackView.PathOf("tracks/" + track)), TrackTheme.Load(ShippedContent.Root, track));
            var shown = new int[3];
            // The same scenery is switched from level to level without a rebuild. A frame has to
            // run after each change before the active renderers are counted.
            foreach (var level in (int[])[2, 1, 0])
            {
                World.Render.QualityLevel = level;
                Test.Frames();
                shown[level] = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.ActiveInHierarchy).Sum(r => r.Mesh!.Vertices.Length);
            }
            // Both comparisons are strict, so each track needs props that vanish between levels 2
            // and 1 and others that vanish between 1 and 0.
            Assert.True(shown[0] < shown[1] && shown[1] < shown[2], $"{track}: vertices shown at levels 0, 1, 2: {string.Join(", ", shown)}");
            Assert.True(World.Render.Textures.Count >= 6, $"{track}: {World.Render.Textures.Count} generated textures");
            // The start and the finish are checkers of half-metre squares across the road, not one painted band.
            var lines = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.Name.StartsWith("Line ", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, lines.Count);
            foreach (var line in lines)
            {
                var pattern = World.Render.Textures[line.Material.Texture!];
                Assert.Equal(TexturePatternKind.Checker, pattern.Kind);
                var across = line.Mesh!.Uvs.Max(uv => uv.X) - line.Mesh.Uvs.Min(uv => uv.X);
                Assert.True(across * pattern.Cells >= 16, $"{track}: {across * pattern.Cells} squares across the line");
            }
            SceneObject.DestroyImmediate(root);
        }
    }

    [Fact]
    public void Small_props_stop_at_the_detail_distance_and_the_rest_of_the_scenery_has_no_limit()
    {
        var root = new SceneObject("Scenery meadow");
        TrackScenery.Build(root.Transform, ShippedContent.Simulation.Find<TrackView>(TrackView.PathOf("tracks/meadow")), TrackTheme.Load(ShippedContent.Root, "meadow"));
        // Inactive renderers are included so that props hidden by the current quality level are
        // checked too.
        var meshes = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Meadow's flowers and bushes are small; its trees are not.
        var small = meshes.Where(r => r.Object.Name.StartsWith("Props small ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(small);
        Assert.All(small, r => Assert.Equal(TrackScenery.DetailDistance, r.DrawDistance));
        Assert.Contains(meshes, r => r.Object.Name.StartsWith("Props level ", StringComparison.Ordinal));
        // Except removes the small props by reference, so whatever else the scenery holds must be
        // without a limit, large props included.
        Assert.All(meshes.Except(small), r => Assert.Equal(float.PositiveInfinity, r.DrawDistance));
        SceneObject.DestroyImmediate(root);
    }

    // Paths of every field a theme file sets: nested records by their fields, lists by their first element.
    private static IEnumerable<string> Fields(Type type, string prefix)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var path = prefix + field.Name;
            // A nullable value type is unwrapped so that its inner type decides the branch; for
            // other types GetUnderlyingType returns null and the field's own type stands.
            var t = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
            // A list adds "[0]" and goes on with its element type, so Props yields paths such as
            // "Props[0].Kind", the form used in the fault table and in the problem texts.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                foreach (var inner in Fields(t.GetGenericArguments()[0], path + "[0]."))
                    yield return inner;
            }
            else if (t.IsClass && t != typeof(string) && !t.IsArray && t.Namespace == typeof(TrackTheme).Namespace)
            {
                // Only classes from the namespace of TrackTheme are entered. Strings, arrays and
                // value types count as one field, which is why "Sun.Direction" has a single row.
                foreach (var inner in Fields(t, path + "."))
                    yield return inner;
            }
            else
            {
                yield return path;
            }
        }
    }

    /// <summary>
    /// Walks to the parent of the last name and writes the value there. The parents must exist in
    /// the document, while the last name may be new: "Unknown" has no parents, so the loop is
    /// skipped and the root gains a property.
    /// </summary>
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        var parts = path.Split('.');
        var node = root;
        for (var i = 0; i < parts.Length - 1; i++)
            node = Step(node, parts[i]);
        var last = parts[^1];
        node.AsObject()[last] = value;
    }

    /// <summary>
    /// Resolves one part of a path. For "Props[0]" the bracket is at 5, so "Props" picks the list
    /// and the text between the brackets, "0", the element; a part without a bracket is a plain
    /// property name.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        var bracket = part.IndexOf('[', StringComparison.Ordinal);
        if (bracket < 0)
            return node[part]!;
        var list = node[part[..bracket]]!;
        return list[int.Parse(part[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)]!;
    }
}
