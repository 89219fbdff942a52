using System.Globalization;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tracks;

/// <summary>Surface of a stretch of road; it becomes the static collider's tag.</summary>
public enum TrackSurface
{
    Road = 0,
    Ice = 1,
    Grass = 2,
}

/// <summary>One stretch of the centre line. Width and banking change linearly from the previous stretch's values to this one's.</summary>
public sealed class TrackSegment
{
    /// <summary>Length along the centre line.</summary>
    public FixedPoint Length;

    /// <summary>Heading change over the stretch in degrees; positive turns right (towards +X).</summary>
    public FixedPoint Turn;

    /// <summary>Height gained over the stretch.</summary>
    public FixedPoint Climb;

    /// <summary>Road width at the end of the stretch; 0 keeps the previous width.</summary>
    public FixedPoint Width;

    /// <summary>Banking in degrees at the end of the stretch; positive lifts the left edge (for right turns).</summary>
    public FixedPoint Banking;

    public TrackSurface Surface;

    /// <summary>No road at all: a jump.</summary>
    public bool Gap;

    /// <summary>No walls along the stretch.</summary>
    public bool Open;
}

public enum TrackObjectKind
{
    /// <summary><see cref="TrackObject.Count"/> item boxes across the road.</summary>
    ItemBoxes = 0,

    /// <summary><see cref="TrackObject.Count"/> coins along the road, <see cref="TrackObject.Spacing"/> apart.</summary>
    Coins = 1,

    BoostPad = 2,

    /// <summary>A deck that slides by <see cref="TrackObject.Move"/> and back.</summary>
    Platform = 3,

    /// <summary>A deck that swings <see cref="TrackObject.Swing"/> degrees either side about the vertical.</summary>
    Turntable = 4,

    /// <summary><see cref="TrackObject.Count"/> breakable crates across the road.</summary>
    Crates = 5,
}

/// <summary>An object placed along the course: at a distance along the centre line and a sideways offset.</summary>
public sealed class TrackObject
{
    public TrackObjectKind Kind;

    /// <summary>Distance along the centre line.</summary>
    public FixedPoint At;

    /// <summary>Sideways offset from the centre line; positive is right.</summary>
    public FixedPoint Offset;

    /// <summary>Copies of the object, <see cref="Every"/> apart along the course.</summary>
    public int Repeat = 1;

    public FixedPoint Every;

    public int Count = 1;

    /// <summary>Spacing of coins along the road.</summary>
    public FixedPoint Spacing = 4;

    /// <summary>Full size of a deck or a pad.</summary>
    public FixedVector3 Size = new(6, 1, 6);

    /// <summary>A platform's travel in the road's frame (x right, y up, z ahead).</summary>
    public FixedVector3 Move;

    /// <summary>A turntable's swing in degrees either side.</summary>
    public FixedPoint Swing = 45;

    /// <summary>Seconds from one key to the next, and seconds of rest at each key.</summary>
    public FixedPoint Duration = 2;

    public FixedPoint Pause = FixedPoint.Half;

    /// <summary>Seconds into its motion at which a moving object starts.</summary>
    public FixedPoint Phase;
}

/// <summary>
/// A track as authored: a centre line of stretches along +Z with width, banking and surface, walls, and the
/// objects along it. The loader builds the map (and its render meshes, under the path plus "/view") from it.
/// </summary>
public sealed class TrackDescription : SimAsset, IAssetSource
{
    /// <summary>The course may turn at most this far from +Z, so that race order by Z holds everywhere.</summary>
    public static readonly FixedPoint MaxHeading = 70;

    public int RaceTime;
    public int EndCountdownTime;

    /// <summary>Road width at the start.</summary>
    public FixedPoint Width = 20;

    /// <summary>Grass verge beside the road on each side (0: none).</summary>
    public FixedPoint Verge;

    /// <summary>Wall height; 0 leaves the whole course open.</summary>
    public FixedPoint WallHeight = FixedPoint.FromRaw(98304);

    /// <summary>Longest step between two cross-sections of the road.</summary>
    public FixedPoint Step = 4;

    public List<TrackSegment> Segments = [];

    /// <summary>Distance of the start grid from the beginning of the road.</summary>
    public FixedPoint GridAt = 30;

    /// <summary>Distance of the finish line before the end of the road.</summary>
    public FixedPoint FinishBeforeEnd = 20;

    public FixedPoint CheckpointSpacing = 60;

    /// <summary>Respawn slots per checkpoint.</summary>
    public int SpawnCount = 4;

    /// <summary>Bot routes as sideways positions, -1 (left edge) to 1 (right edge) of the usable road.</summary>
    public List<FixedPoint> Routes = [FixedPoint.Zero];

    public FixedPoint RouteSpacing = 16;

    /// <summary>How far the routes cut to the inside of turns, 0 to 1.</summary>
    public FixedPoint RacingLine = FixedPoint.Half;

    public List<TrackObject> Objects = [];

    /// <summary>The item table of the item boxes.</summary>
    public AssetId ItemTable;

    public FixedPoint BoxRespawnTime = 3;
    public int CoinValue = 1;
    public FixedPoint BoostImpulse = 38;
    public FixedPoint CrateResistance = 4;
    public AssetId CrateEffect;

    public List<AiEntitiesDescriptor> AiEntitiesByStrength = [];
    public AssetId AIStrengthConfiguration;
    public AssetId[] AIStrengthData = [];

    /// <summary>Length of the centre line.</summary>
    public FixedPoint Length
    {
        get
        {
            var total = FixedPoint.Zero;
            foreach (var segment in Segments)
                total += segment.Length;
            return total;
        }
    }

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (RaceTime <= 0)
            problems.Add((nameof(RaceTime), "must be above 0"));
        if (EndCountdownTime < 0 || EndCountdownTime > RaceTime)
            problems.Add((nameof(EndCountdownTime), "must be 0 to the race time"));
        if (Width < 8)
            problems.Add((nameof(Width), "must be at least 8"));
        if (Verge < 0)
            problems.Add((nameof(Verge), "must not be negative"));
        if (Step < 1 || Step > 16)
            problems.Add((nameof(Step), "must be 1 to 16"));
        if (Segments.Count == 0)
            problems.Add((nameof(Segments), "a track needs at least one segment"));
        var heading = FixedPoint.Zero;
        for (var i = 0; i < Segments.Count; i++)
        {
            var s = Segments[i];
            var field = Text($"{nameof(Segments)}[{i}]");
            if (s.Length <= 0)
                problems.Add((field + ".Length", "must be above 0"));
            if (s.Width != 0 && s.Width < 8)
                problems.Add((field + ".Width", "must be 0 (unchanged) or at least 8"));
            if (FixedPoint.Abs(s.Banking) > 30)
                problems.Add((field + ".Banking", "must be -30 to 30 degrees"));
            heading += s.Turn;
            if (FixedPoint.Abs(heading) > MaxHeading)
                problems.Add((field + ".Turn", Text($"the course heads {heading} degrees away from +Z; at most {MaxHeading} keeps it running along +Z")));
        }
        var length = Length;
        if (GridAt < 20)
            problems.Add((nameof(GridAt), "must leave at least 20 of road behind the grid"));
        if (GridAt + FinishBeforeEnd + CheckpointSpacing > length)
            problems.Add((nameof(GridAt), "the grid, one checkpoint stretch and the finish do not fit on the road"));
        if (FinishBeforeEnd < 5)
            problems.Add((nameof(FinishBeforeEnd), "must leave at least 5 of road after the finish"));
        if (CheckpointSpacing < 10)
            problems.Add((nameof(CheckpointSpacing), "must be at least 10"));
        if (SpawnCount < 1 || SpawnCount > 8)
            problems.Add((nameof(SpawnCount), "must be 1 to 8"));
        if (Routes.Count == 0)
            problems.Add((nameof(Routes), "the bots need at least one route"));
        for (var i = 0; i < Routes.Count; i++)
        {
            if (FixedPoint.Abs(Routes[i]) > 1)
                problems.Add((Text($"{nameof(Routes)}[{i}]"), "must be -1 to 1"));
        }
        if (RouteSpacing < 4)
            problems.Add((nameof(RouteSpacing), "must be at least 4"));
        for (var i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            var field = Text($"{nameof(Objects)}[{i}]");
            if (o.Repeat < 1)
                problems.Add((field + ".Repeat", "must be at least 1"));
            if (o.Repeat > 1 && o.Every <= 0)
                problems.Add((field + ".Every", "repeated objects need a spacing above 0"));
            var last = o.At + (o.Every * (o.Repeat - 1)) + (o.Kind == TrackObjectKind.Coins ? o.Spacing * (o.Count - 1) : FixedPoint.Zero);
            if (o.At < GridAt || last > length - FinishBeforeEnd)
                problems.Add((field + ".At", Text($"objects lie between the grid ({GridAt}) and the finish ({length - FinishBeforeEnd}); this one reaches {o.At} to {last}")));
            if (o.Count < 1)
                problems.Add((field + ".Count", "must be at least 1"));
            if ((o.Kind is TrackObjectKind.Platform or TrackObjectKind.Turntable or TrackObjectKind.Crates or TrackObjectKind.BoostPad) && (o.Size.X <= 0 || o.Size.Y <= 0 || o.Size.Z <= 0))
                problems.Add((field + ".Size", "must be above 0 in each axis"));
            if ((o.Kind is TrackObjectKind.Platform or TrackObjectKind.Turntable) && o.Duration <= 0)
                problems.Add((field + ".Duration", "must be above 0"));
            if (o.Kind == TrackObjectKind.ItemBoxes && !ItemTable.IsValid)
                problems.Add((nameof(ItemTable), "item boxes need an item table"));
            if (o.Kind == TrackObjectKind.Crates && CrateResistance <= 0)
                problems.Add((nameof(CrateResistance), "crates need a resistance above 0, or nothing breaks them but blasts"));
        }
    }

    public IReadOnlyList<BuiltAsset> Build(ICollection<(string Field, string Message)> problems)
    {
        var geometry = TrackBuilder.Build(this);
        return [new BuiltAsset("", TrackBuilder.ToMap(this, geometry)), new BuiltAsset(TrackView.Suffix, new TrackView
        {
            Meshes = geometry.RenderMeshes,
            Samples = [.. geometry.Samples],
            Verge = Verge,
            WallHeight = WallHeight,
            StartAt = GridAt + 2,
            FinishAt = geometry.Length - FinishBeforeEnd,
        })];
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
