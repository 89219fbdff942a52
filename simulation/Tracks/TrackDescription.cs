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

    /// <summary>Longest course; also the bound of every distance along it.</summary>
    public static readonly FixedPoint MaxLength = 20000;

    /// <summary>Widest road, verge and object size or offset.</summary>
    public static readonly FixedPoint MaxWidth = 100;

    /// <summary>Lowest wall that still stops a kart.</summary>
    public static readonly FixedPoint MinWallHeight = FixedPoint.Half;

    public static readonly FixedPoint MaxWallHeight = 20;

    /// <summary>Largest boost pad speed, well above any kart's top speed.</summary>
    public static readonly FixedPoint MaxBoostImpulse = 200;

    /// <summary>Longest time of a race, a motion or a respawn, in seconds.</summary>
    public const int MaxSeconds = 3600;

    public const int MaxSegments = 1000;
    public const int MaxObjects = 1000;
    public const int MaxRepeat = 100;
    public const int MaxCount = 64;

    /// <summary>Most map entities that the objects may place (copies times count, summed).</summary>
    public const int MaxPlacedObjects = 2000;

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (RaceTime <= 0 || RaceTime > MaxSeconds)
            problems.Add((nameof(RaceTime), Text($"must be 1 to {MaxSeconds} seconds")));
        if (EndCountdownTime < 0 || EndCountdownTime > RaceTime)
            problems.Add((nameof(EndCountdownTime), "must be 0 to the race time"));
        if (!Within(Width, 8, MaxWidth))
            problems.Add((nameof(Width), Text($"must be 8 to {MaxWidth}")));
        if (!Within(Verge, 0, MaxWidth))
            problems.Add((nameof(Verge), Text($"must be 0 to {MaxWidth}")));
        if (WallHeight != 0 && !Within(WallHeight, MinWallHeight, MaxWallHeight))
            problems.Add((nameof(WallHeight), Text($"must be 0 (no walls) or {MinWallHeight} to {MaxWallHeight}")));
        if (!Within(Step, 1, 16))
            problems.Add((nameof(Step), "must be 1 to 16"));
        var length = ValidateSegments(problems);
        // The checks that measure along the course need its length.
        var distancesFit = length > 0;
        foreach (var (name, value) in new[] { (nameof(GridAt), GridAt), (nameof(FinishBeforeEnd), FinishBeforeEnd), (nameof(CheckpointSpacing), CheckpointSpacing), (nameof(RouteSpacing), RouteSpacing) })
        {
            if (value > MaxLength)
            {
                problems.Add((name, Text($"must be at most {MaxLength}")));
                distancesFit = false;
            }
        }
        if (GridAt < 20)
            problems.Add((nameof(GridAt), "must leave at least 20 of road behind the grid"));
        if (distancesFit && GridAt + FinishBeforeEnd + CheckpointSpacing > length)
            problems.Add((nameof(GridAt), "the grid, one checkpoint stretch and the finish do not fit on the road"));
        if (FinishBeforeEnd < 5)
            problems.Add((nameof(FinishBeforeEnd), "must leave at least 5 of road after the finish"));
        if (CheckpointSpacing < 10)
            problems.Add((nameof(CheckpointSpacing), "must be at least 10"));
        if (SpawnCount < 1 || SpawnCount > 8)
            problems.Add((nameof(SpawnCount), "must be 1 to 8"));
        if (Routes.Count == 0 || Routes.Count > PlayerSlot.MaxSeats)
            problems.Add((nameof(Routes), Text($"the bots need 1 to {PlayerSlot.MaxSeats} routes")));
        for (var i = 0; i < Routes.Count; i++)
        {
            if (!Within(Routes[i], -1, 1))
                problems.Add((Text($"{nameof(Routes)}[{i}]"), "must be -1 to 1"));
        }
        if (RouteSpacing < 4)
            problems.Add((nameof(RouteSpacing), "must be at least 4"));
        if (!Within(RacingLine, 0, 1))
            problems.Add((nameof(RacingLine), "must be 0 to 1"));
        if (!Within(BoxRespawnTime, 0, MaxSeconds))
            problems.Add((nameof(BoxRespawnTime), Text($"must be 0 to {MaxSeconds} seconds")));
        if (!Within(BoostImpulse, FixedPoint.FromRaw(1), MaxBoostImpulse))
            problems.Add((nameof(BoostImpulse), Text($"must be above 0 and at most {MaxBoostImpulse}")));
        if (!Within(CrateResistance, 0, 1000))
            problems.Add((nameof(CrateResistance), "must be 0 to 1000"));
        ValidateObjects(problems, length, distancesFit);
    }

    /// <summary>Checks the stretches; answers the course length (0 when a stretch is out of bounds).</summary>
    private FixedPoint ValidateSegments(ICollection<(string Field, string Message)> problems)
    {
        if (Segments.Count == 0 || Segments.Count > MaxSegments)
            problems.Add((nameof(Segments), Text($"a track needs 1 to {MaxSegments} segments")));
        var heading = FixedPoint.Zero;
        var length = FixedPoint.Zero;
        var lengthsFit = true;
        for (var i = 0; i < Segments.Count; i++)
        {
            var s = Segments[i];
            var field = Text($"{nameof(Segments)}[{i}]");
            if (s is null)
            {
                problems.Add((field, "is null"));
                lengthsFit = false;
                continue;
            }
            if (!Within(s.Length, FixedPoint.FromRaw(1), MaxLength))
            {
                problems.Add((field + ".Length", Text($"must be above 0 and at most {MaxLength}")));
                lengthsFit = false;
            }
            else
            {
                length += s.Length;
            }
            if (s.Width != 0 && !Within(s.Width, 8, MaxWidth))
                problems.Add((field + ".Width", Text($"must be 0 (unchanged) or 8 to {MaxWidth}")));
            if (!Within(s.Banking, -30, 30))
                problems.Add((field + ".Banking", "must be -30 to 30 degrees"));
            if (!Within(s.Climb, -1000, 1000))
                problems.Add((field + ".Climb", "must be -1000 to 1000"));
            if (!Within(s.Turn, -2 * MaxHeading, 2 * MaxHeading))
            {
                problems.Add((field + ".Turn", Text($"must be {-2 * MaxHeading} to {2 * MaxHeading} degrees")));
                continue;
            }
            heading += s.Turn;
            if (heading < -MaxHeading || heading > MaxHeading)
                problems.Add((field + ".Turn", Text($"the course heads {heading} degrees away from +Z; at most {MaxHeading} keeps it running along +Z")));
        }
        if (lengthsFit && length > MaxLength)
            problems.Add((nameof(Segments), Text($"the course is {length} long; at most {MaxLength}")));
        return lengthsFit && length <= MaxLength ? length : FixedPoint.Zero;
    }

    private void ValidateObjects(ICollection<(string Field, string Message)> problems, FixedPoint length, bool lengthKnown)
    {
        if (Objects.Count > MaxObjects)
            problems.Add((nameof(Objects), Text($"at most {MaxObjects} objects")));
        var placed = 0L;
        var hasCoins = false;
        for (var i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            var field = Text($"{nameof(Objects)}[{i}]");
            if (o is null)
            {
                problems.Add((field, "is null"));
                continue;
            }
            var fits = true;
            void Bound(bool ok, string name, string message)
            {
                if (ok)
                    return;
                problems.Add((field + "." + name, message));
                fits = false;
            }

            Bound(o.Repeat is >= 1 and <= MaxRepeat, nameof(o.Repeat), Text($"must be 1 to {MaxRepeat}"));
            Bound(o.Count is >= 1 and <= MaxCount, nameof(o.Count), Text($"must be 1 to {MaxCount}"));
            Bound(Within(o.At, 0, MaxLength), nameof(o.At), Text($"must be 0 to {MaxLength}"));
            Bound(Within(o.Every, 0, MaxLength), nameof(o.Every), Text($"must be 0 to {MaxLength}"));
            Bound(Within(o.Spacing, 0, MaxWidth), nameof(o.Spacing), Text($"must be 0 to {MaxWidth}"));
            Bound(Within(o.Offset, -MaxWidth, MaxWidth), nameof(o.Offset), Text($"must be {-MaxWidth} to {MaxWidth}"));
            Bound(Within(o.Size.X, -MaxWidth, MaxWidth) && Within(o.Size.Y, -MaxWidth, MaxWidth) && Within(o.Size.Z, -MaxWidth, MaxWidth), nameof(o.Size), Text($"must be at most {MaxWidth} in each axis"));
            Bound(Within(o.Move.X, -MaxWidth, MaxWidth) && Within(o.Move.Y, -MaxWidth, MaxWidth) && Within(o.Move.Z, -MaxWidth, MaxWidth), nameof(o.Move), Text($"must be {-MaxWidth} to {MaxWidth} in each axis"));
            Bound(Within(o.Swing, -180, 180), nameof(o.Swing), "must be -180 to 180 degrees");
            Bound(Within(o.Duration, 0, MaxSeconds), nameof(o.Duration), Text($"must be 0 to {MaxSeconds} seconds"));
            Bound(Within(o.Pause, 0, MaxSeconds), nameof(o.Pause), Text($"must be 0 to {MaxSeconds} seconds"));
            Bound(Within(o.Phase, -MaxSeconds, MaxSeconds), nameof(o.Phase), Text($"must be {-MaxSeconds} to {MaxSeconds} seconds"));
            if (o.Repeat > 1 && o.Every <= 0)
                problems.Add((field + ".Every", "repeated objects need a spacing above 0"));
            if (fits)
            {
                placed += (long)o.Repeat * (o.Kind is TrackObjectKind.ItemBoxes or TrackObjectKind.Crates or TrackObjectKind.Coins ? o.Count : 1);
                if (lengthKnown)
                {
                    var last = o.At + (o.Every * (o.Repeat - 1)) + (o.Kind == TrackObjectKind.Coins ? o.Spacing * (o.Count - 1) : FixedPoint.Zero);
                    if (o.At < GridAt || last > length - FinishBeforeEnd)
                        problems.Add((field + ".At", Text($"objects lie between the grid ({GridAt}) and the finish ({length - FinishBeforeEnd}); this one reaches {o.At} to {last}")));
                }
            }
            if ((o.Kind is TrackObjectKind.Platform or TrackObjectKind.Turntable or TrackObjectKind.Crates or TrackObjectKind.BoostPad) && (o.Size.X <= 0 || o.Size.Y <= 0 || o.Size.Z <= 0))
                problems.Add((field + ".Size", "must be above 0 in each axis"));
            if ((o.Kind is TrackObjectKind.Platform or TrackObjectKind.Turntable) && o.Duration <= 0)
                problems.Add((field + ".Duration", "must be above 0"));
            if (o.Kind == TrackObjectKind.ItemBoxes && !ItemTable.IsValid)
                problems.Add((nameof(ItemTable), "item boxes need an item table"));
            if (o.Kind == TrackObjectKind.Crates && CrateResistance <= 0)
                problems.Add((nameof(CrateResistance), "crates need a resistance above 0, or nothing breaks them but blasts"));
            hasCoins |= o.Kind == TrackObjectKind.Coins;
        }
        if (placed > MaxPlacedObjects)
            problems.Add((nameof(Objects), Text($"the objects place {placed} entities; at most {MaxPlacedObjects}")));
        if (hasCoins && (CoinValue < 1 || CoinValue > 1000))
            problems.Add((nameof(CoinValue), "a coin must be worth 1 to 1000"));
    }

    /// <summary>Whether min ≤ x ≤ max (no absolute value, which wraps at the minimum).</summary>
    private static bool Within(FixedPoint x, FixedPoint min, FixedPoint max) => x >= min && x <= max;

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
