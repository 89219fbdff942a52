using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>A textured surface: a generated pattern, its two colours, squares across, and metres covered by one repeat.</summary>
public sealed class ThemeSurface
{
    public TexturePatternKind Pattern = TexturePatternKind.Grain;
    public Colour First = Colour.White;
    public Colour Second = Colour.Black;
    public int Cells = 8;
    public float Scale = 8f;
}

public enum WallStyle
{
    /// <summary>Tall layered rock with a ragged top.</summary>
    Rock = 0,

    /// <summary>A low concrete or plastic barrier.</summary>
    Barrier = 1,

    /// <summary>Blocks of ice with a ragged top.</summary>
    Ice = 2,

    /// <summary>Wooden posts and rails.</summary>
    Fence = 3,

    /// <summary>A clipped hedge.</summary>
    Hedge = 4,

    /// <summary>A metal guard rail on posts.</summary>
    Rail = 5,

    /// <summary>A crumbled stone wall.</summary>
    Ruin = 6,
}

/// <summary>The walls beside the road as drawn; the simulation's walls stay what the track says.</summary>
public sealed class ThemeWall
{
    public WallStyle Style = WallStyle.Barrier;
    public float Height = 1.5f;
    public float Thickness = 1f;
    public ThemeSurface Surface = new();
}

public sealed class ThemeKerb
{
    public Colour First = Colour.White;
    public Colour Second = Colour.Black;
    public float Width = 1f;

    /// <summary>Length of one pair of coloured blocks along the road.</summary>
    public float Length = 3f;
}

public sealed class ThemeSky
{
    public Colour Top = Colour.White;
    public Colour Horizon = Colour.White;
}

public sealed class ThemeFog
{
    public Colour Colour = Colour.White;
    public float Start = 100f;
    public float End = 400f;
}

public sealed class ThemeSun
{
    /// <summary>Towards the sun, in world space (x right, y up, z along the course).</summary>
    public float[] Direction = [0, 1, 0];
    public Colour Colour = Colour.Black;
}

public enum TerrainKind
{
    Flat = 0,

    /// <summary>Rolling hills beyond the verges.</summary>
    Hills = 1,

    /// <summary>Sharp-crested dunes.</summary>
    Dunes = 2,

    /// <summary>Water around the course, the road on piers.</summary>
    Water = 3,

    /// <summary>A closed hall: floor, walls and a roof, no sky.</summary>
    Hall = 4,
}

public sealed class ThemeTerrain
{
    public TerrainKind Kind = TerrainKind.Flat;

    /// <summary>Height of the hills, or of the hall's roof.</summary>
    public float Relief;

    public ThemeSurface Surface = new();
}

public enum PropKind
{
    Pine = 0,
    SnowPine = 1,
    Tree = 2,
    Palm = 3,
    Boulder = 4,
    Arch = 5,
    Mesa = 6,
    Cactus = 7,
    RuinColumn = 8,
    Crane = 9,
    Container = 10,
    Bollard = 11,
    IceSpire = 12,
    Shelf = 13,
    Pallet = 14,
    Column = 15,
    RoofLight = 16,
    Building = 17,
    LampPost = 18,
    Barn = 19,
    HayBale = 20,
    Silo = 21,
    Flowers = 22,
    Bush = 23,
    ArrowSign = 24,
    Cone = 25,
    RoadArrow = 26,
    Banner = 27,
}

public enum PropSide
{
    Both = 0,
    Left = 1,
    Right = 2,

    /// <summary>On or over the road: arches, gantries, roof lights, arrows painted on the road.</summary>
    Across = 3,
}

/// <summary>
/// Props of one kind along the course: one every <see cref="Every"/> metres, <see cref="Distance"/> beyond the
/// wall plus up to <see cref="Spread"/> more, on the given sides, from quality level <see cref="Quality"/> up
/// (every other one only from the next level).
/// </summary>
public sealed class ThemeProp
{
    public PropKind Kind;
    public PropSide Side;
    public float Every = 20f;
    public float Distance = 4f;
    public float Spread = 10f;
    public float Scale = 1f;
    public int Quality;
    public Colour Colour = Colour.White;
}

/// <summary>How a track looks: its surfaces, walls, sky, fog, sun, terrain and props. Read by the client only.</summary>
public sealed class TrackTheme
{
    public ThemeSurface Road = new();
    public ThemeSurface Ice = new();
    public ThemeSurface Verge = new();
    public ThemeKerb? Kerb;
    public ThemeWall Wall = new();
    public ThemeTerrain Terrain = new();

    /// <summary>Null: no sky (a hall).</summary>
    public ThemeSky? Sky;
    public ThemeFog Fog = new();
    public ThemeSun Sun = new();
    public List<ThemeProp> Props = [];

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new ColourConverter() },
    };

    /// <summary>The folder of the themes under the content root, one file per track name.</summary>
    public const string Folder = "scenery";

    /// <summary>Loads content/scenery/&lt;track&gt;.json and checks it; throws <see cref="InvalidDataException"/> naming every fault.</summary>
    public static TrackTheme Load(string contentRoot, string track)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var file = track + ".json";
        var path = System.IO.Path.Combine(contentRoot, Folder, file);
        if (!File.Exists(path))
            throw new InvalidDataException($"{Folder}/{file}: missing file");
        var (theme, problems) = Parse(file, File.ReadAllText(path));
        return problems.Count == 0 ? theme! : throw new InvalidDataException(string.Join(Environment.NewLine, problems));
    }

    /// <summary>Reads a theme's JSON and checks every field; problems read "file: field: problem".</summary>
    public static (TrackTheme? Theme, List<string> Problems) Parse(string file, string json)
    {
        var problems = new List<string>();
        TrackTheme? theme;
        try
        {
            theme = JsonSerializer.Deserialize<TrackTheme>(json, s_options);
        }
        catch (JsonException e)
        {
            problems.Add($"{file}: {(e.Path ?? "$").TrimStart('$').TrimStart('.')}: {e.Message}");
            return (null, problems);
        }
        if (theme is null)
        {
            problems.Add($"{file}: : expected a theme object");
            return (null, problems);
        }
        new Check(file, problems).Theme(theme);
        return (theme, problems);
    }

    private sealed class Check(string file, List<string> problems)
    {
        private void Fail(string field, string message) => problems.Add($"{file}: {field}: {message}");

        private void Range(string field, float value, float min, float max)
        {
            if (!float.IsFinite(value) || value < min || value > max)
                Fail(field, Text($"must be {min} to {max}, not {value}"));
        }

        private void Range(string field, int value, int min, int max)
        {
            if (value < min || value > max)
                Fail(field, Text($"must be {min} to {max}, not {value}"));
        }

        private void Known<T>(string field, T value)
            where T : struct, Enum
        {
            if (!Enum.IsDefined(value))
                Fail(field, Text($"is not one of {string.Join(", ", Enum.GetNames<T>())}"));
        }

        private void Required(string field, object? value)
        {
            if (value is null)
                Fail(field, "is required");
        }

        private void Surface(string field, ThemeSurface? s)
        {
            Required(field, s);
            if (s is null)
                return;
            Known(field + ".Pattern", s.Pattern);
            Range(field + ".Cells", s.Cells, 1, 64);
            Range(field + ".Scale", s.Scale, 0.25f, 500f);
        }

        public void Theme(TrackTheme t)
        {
            Surface("Road", t.Road);
            Surface("Ice", t.Ice);
            Surface("Verge", t.Verge);
            if (t.Kerb is { } kerb)
            {
                Range("Kerb.Width", kerb.Width, 0.2f, 3f);
                Range("Kerb.Length", kerb.Length, 0.5f, 20f);
            }
            Required("Wall", t.Wall);
            if (t.Wall is { } wall)
            {
                Known("Wall.Style", wall.Style);
                Range("Wall.Height", wall.Height, 0.3f, 40f);
                Range("Wall.Thickness", wall.Thickness, 0.1f, 20f);
                Surface("Wall.Surface", wall.Surface);
            }
            Required("Terrain", t.Terrain);
            if (t.Terrain is { } terrain)
            {
                Known("Terrain.Kind", terrain.Kind);
                Range("Terrain.Relief", terrain.Relief, terrain.Kind == TerrainKind.Hall ? 6f : 0f, 80f);
                Surface("Terrain.Surface", terrain.Surface);
                if (terrain.Kind == TerrainKind.Hall && t.Sky is not null)
                    Fail("Sky", "a hall has a roof, not a sky: leave the sky out");
                if (terrain.Kind != TerrainKind.Hall && t.Sky is null)
                    Fail("Sky", "is required outdoors");
            }
            Required("Fog", t.Fog);
            if (t.Fog is { } fog)
            {
                Range("Fog.Start", fog.Start, 0f, 1000f);
                Range("Fog.End", fog.End, 1f, 1000f);
                if (fog.End <= fog.Start)
                    Fail("Fog.End", Text($"must lie beyond the start ({fog.Start})"));
            }
            Required("Sun", t.Sun);
            if (t.Sun is { } sun)
            {
                if (sun.Direction is not { Length: 3 } d || d.Any(v => !float.IsFinite(v)))
                    Fail("Sun.Direction", "must be three numbers");
                else if (d[1] <= 0)
                    Fail("Sun.Direction", "must point above the horizon (y above 0)");
            }
            Required("Props", t.Props);
            for (var i = 0; i < (t.Props?.Count ?? 0); i++)
            {
                var p = t.Props![i];
                var field = Text($"Props[{i}]");
                if (p is null)
                {
                    Fail(field, "is empty");
                    continue;
                }
                Known(field + ".Kind", p.Kind);
                Known(field + ".Side", p.Side);
                Range(field + ".Every", p.Every, 2f, 1000f);
                Range(field + ".Distance", p.Distance, -10f, 300f);
                Range(field + ".Spread", p.Spread, 0f, 300f);
                Range(field + ".Scale", p.Scale, 0.1f, 10f);
                Range(field + ".Quality", p.Quality, 0, 2);
            }
        }
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed class ColourConverter : JsonConverter<Colour>
    {
        public override Colour Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String && Colour.TryParseHtml(reader.GetString(), out var colour)
                ? colour
                : throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");

        public override void Write(Utf8JsonWriter writer, Colour value, JsonSerializerOptions options) =>
            throw new NotSupportedException("themes are authored, not written");
    }
}
