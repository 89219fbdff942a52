/*
 * Tests the loader that turns JSON files into typed simulation assets. The small types at the top
 * give it one field of many kinds: fixed-point numbers, vectors, enums, references, lists and
 * nested objects. The tests pass file names and JSON text to Load, which registers the types and
 * loads the files as one batch, then look assets up by path without the extension or examine the
 * problems of the exception. Expected numbers are raw fixed-point values, in units of 1/65536.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Frames;

public enum Surface
{
    /// <summary>
    /// No member has the value 0, so a field of this type needs an initializer to start at a named
    /// value, as in Tuning.
    /// </summary>
    Road = 1,
    Ice = 2,
}

public sealed class Tuning : SimAsset
{
    /// <summary>
    /// Leaving this field out of a file is an error. The other fields may be absent and then keep
    /// the values of their initializers.
    /// </summary>
    [Required]
    public FixedPoint Speed;
    public int Count = 4;
    public Surface Surface = Surface.Road;
    public FixedVector3 Offset;
    public AssetId Next;
    public List<int> Steps = [];
    public Launch Default = new();
    public Launch[] Launches = [];
}

/// <summary>
/// A nested object, not an asset: it has no "$type" of its own in the files. Its initializers still
/// run when the loader creates it, so an entry that gives just an Angle has Inherit set to true.
/// </summary>
public sealed class Launch
{
    public FixedPoint Angle;
    public bool Inherit = true;
}

/// <summary>A compact form that builds a map of one wall box whose height is its own field.</summary>
public sealed class Wall : SimAsset, IAssetSource
{
    public FixedPoint Height = 1;

    public IReadOnlyList<BuiltAsset> Build(ICollection<(string Field, string Message)> problems)
    {
        // The box is centred, so the collider takes half the height: Height 2 gives a half extent
        // of 1.
        var map = new SimMap { StaticColliders = [new() { HalfExtents = new FixedVector3(1, Height / 2, 1) }] };
        // Links the built collider to the field an author can edit. Without it, a fault in the
        // collider would name a place that does not occur in the source file.
        map.AuthoredFields["StaticColliders[0]"] = nameof(Height);
        return [new BuiltAsset("", map)];
    }
}

public class AssetLoaderTests
{
    /// <summary>
    /// The text is what a file writes in "$type". EntityTemplate, SimulationSettings, SimMap and
    /// FixedTransform3 appear in the tests without being registered here, so the loader must know
    /// them already.
    /// </summary>
    private static AssetLoader Loader() => new AssetLoader()
        .RegisterAsset<Tuning>("Tuning")
        .RegisterAsset<Wall>("Wall")
        .RegisterComponent<Health_Prototype>("Health")
        .RegisterComponent<Tag_Prototype>("Tag");

    private static AssetDatabase Load(params (string File, string Json)[] files) => Loader().Load(files);

    [Fact]
    public void Fields_load_from_decimal_text_without_floating_point()
    {
        // "karts/fast" refers to a file that comes later in the batch, so references can be
        // checked only once the whole batch has been read.
        var db = Load(
            ("karts/fast.json", """{ "$type": "Tuning", "Speed": 18, "Offset": [0.2, -1.5, 1e-1], "Surface": "Ice", "Next": "karts/slow", "Steps": [1, 2], "Launches": [{ "Angle": 0.5 }] }"""),
            ("karts/slow.json", """{ "$type": "Tuning", "Speed": -0.00001 }"""));

        var fast = db.Find<Tuning>("karts/fast")!;
        // 18 * 65536 = 1179648.
        Assert.Equal(1179648, fast.Speed.Raw);
        // Values round to the nearest unit: 0.2 is 13107.2 units and becomes 13107, while 1e-1 is
        // 6553.6 and becomes 6554. Truncation would give 6553.
        Assert.Equal(new FixedVector3(FixedPoint.FromRaw(13107), FixedPoint.FromRaw(-98304), FixedPoint.FromRaw(6554)), fast.Offset);
        Assert.Equal(Surface.Ice, fast.Surface);
        Assert.Equal(AssetId.FromPath("karts/slow"), fast.Next);
        Assert.Equal(fast.Next, db.Find<Tuning>("karts/slow")!.Id);
        Assert.Equal([1, 2], fast.Steps);
        Assert.Equal(4, fast.Count);
        Assert.True(fast.Default.Inherit);
        Assert.Equal(32768, fast.Launches[0].Angle.Raw);
        Assert.True(fast.Launches[0].Inherit);
        // -0.00001 is about -0.66 units and rounds to -1, so a tiny value does not vanish.
        Assert.Equal(-1, db.Find<Tuning>("karts/slow")!.Speed.Raw);
    }

    /// <summary>
    /// Each expected text has the file, the path of the field and the fault, in that order. Paths
    /// reach into arrays and nested objects, as in Launches[0].Angle, so an author can find the
    /// spot. Faults that concern the whole file, such as broken JSON, have no field part.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Tuning" }""", "bad.json: Speed: missing field")]
    [InlineData("""{ "$type": "Tuning", "Speed": "fast" }""", "bad.json: Speed: expected a number, found the string \"fast\"")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Count": 2.5 }""", "bad.json: Count: expected an integer")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Offset": [1, 2] }""", "bad.json: Offset: expected an array of 3 numbers")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Surface": "Mud" }""", "bad.json: Surface: expected one of Road, Ice")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Launches": [{ "Angle": true }] }""", "bad.json: Launches[0].Angle: expected a number")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Sped": 1 }""", "bad.json: Sped: unknown field")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1, "Next": "karts/missing" }""", "bad.json: Next: no asset 'karts/missing'")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1e30 }""", "bad.json: Speed: number 1e30 is out of the fixed-point range")]
    [InlineData("""{ "Speed": 1 }""", "bad.json: $type: missing field")]
    [InlineData("""{ "$type": "Tunin" }""", "bad.json: $type: unknown asset type 'Tunin'")]
    [InlineData("""{ "$type": "EntityTemplate", "Components": [{ "$type": "Health", "Value": "x" }] }""", "bad.json: Components[0].Value: expected an integer")]
    [InlineData("""{ "$type": "EntityTemplate", "Components": [{ "$type": "Wheel" }] }""", "bad.json: Components[0].$type: unknown component 'Wheel'")]
    [InlineData("""{ "$type": "EntityTemplate" }""", "bad.json: Components: missing field")]
    [InlineData("""{ "$type": "SimulationSettings", "TickLength": 0 }""", "bad.json: TickLength: must be positive")]
    [InlineData("""{ "$type": "SimulationSettings", "Physics": { "SolverIterations": 0 } }""", "bad.json: Physics.SolverIterations: must be 1 to 64")]
    [InlineData("""{ "$type": "Tuning", "Speed": 1 """, "bad.json: not valid JSON")]
    public void A_faulty_file_is_rejected_with_its_file_and_field(string json, string expected)
    {
        var error = Assert.Throws<AssetLoadException>(() => Load(("bad.json", json)));
        // A file may give several problems and a message may run on with more detail, so one
        // matching start is enough.
        Assert.Contains(error.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// One file has a wrong type and the other lacks Speed. The loader must collect problems across
    /// files before it throws, not stop at the first.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_load_is_reported_at_once()
    {
        var error = Assert.Throws<AssetLoadException>(() => Load(
            ("a.json", """{ "$type": "Tuning", "Speed": "x" }"""),
            ("b.json", """{ "$type": "Tuning", "Count": 1 }""")));
        Assert.Equal(2, error.Problems.Count);
    }

    [Fact]
    public void Settings_default_to_sixty_ticks_and_standard_gravity()
    {
        var settings = Load(("settings.json", """{ "$type": "SimulationSettings", "EntityCapacity": 512, "Physics": { "SolverIterations": 8 } }""")).Find<SimulationSettings>("settings")!;
        // A sixtieth of a second is 65536 / 60 = 1092.27 units, stored as 1092.
        Assert.Equal(1092, settings.TickLength.Raw);
        Assert.Equal(new FixedVector3(0, -10, 0), settings.Gravity);
        Assert.Equal(512, settings.EntityCapacity);
        Assert.Equal(8, settings.Physics.SolverIterations);
        // 0.005 is 327.68 units and rounds to 328. The file gives a Physics object with another
        // field, so this also shows that a partly filled object keeps its other defaults.
        Assert.Equal(328, settings.Physics.PenetrationSlop.Raw);
    }

    [Fact]
    public void Map_entities_become_templates_of_their_own()
    {
        var db = Load(("tracks/t1.json", """{ "$type": "SimMap", "Entities": [ { "Components": [ { "$type": "Tag", "Follow": 1 } ] }, { "Components": [ { "$type": "FixedTransform3", "Position": [1, 0, 0] } ] } ] }"""));
        // Entities are numbered from 0 after the "#", so "#1" is the second one, holding the
        // transform.
        var second = db.Find<EntityTemplate>("tracks/t1#1")!;
        Assert.IsType<FixedTransform3_Prototype>(second.Components[0]);
        // The file gives no rotation. The default must be the identity, since a quaternion of
        // zeros is not a rotation.
        Assert.Equal(FixedQuaternion.Identity, ((FixedTransform3_Prototype)second.Components[0]).Rotation);
    }

    [Fact]
    public void What_a_source_builds_is_checked_and_its_faults_name_the_source_field()
    {
        // The built map is found under the path of its source file, by asking for the type SimMap.
        Assert.NotNull(Load(("walls/ok.json", """{ "$type": "Wall", "Height": 2 }""")).Find<SimMap>("walls/ok"));
        // 0.00001 rounds to 1 unit, and half of that is 0 in whole units, so the collider has no
        // height although the authored number is positive. The fault must name Height, not
        // StaticColliders[0].
        var error = Assert.Throws<AssetLoadException>(() => Load(("walls/low.json", """{ "$type": "Wall", "Height": 0.00001 }""")));
        Assert.Equal(["walls/low.json: Height: must be positive on every axis"], error.Problems);
    }

    [Fact]
    public void Asset_ids_are_the_hash_of_the_content_path()
    {
        // Both slash styles must give one id, or references would depend on the system where the
        // path was written.
        Assert.Equal(AssetId.FromPath("karts/kart_red"), AssetId.FromPath("karts\\kart_red"));
        Assert.NotEqual(AssetId.FromPath("karts/kart_red"), AssetId.FromPath("karts/kart_blue"));
        // Pins the hash: XxHash64 over the UTF-8 bytes of the path with forward slashes. The
        // unsigned result is reinterpreted as signed, and unchecked lets values above
        // long.MaxValue wrap to negative ones. Another algorithm would change the ids.
        Assert.Equal(unchecked((long)System.IO.Hashing.XxHash64.HashToUInt64("karts/kart_red"u8)), AssetId.FromPath("karts/kart_red").Value);
    }
}
