using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tracks;

/// <summary>One cross-section of the road; its stretch properties describe the road from the previous sample to this one.</summary>
public readonly record struct TrackSample(
    FixedPoint Distance,
    FixedVector3 Position,
    FixedPoint Heading,
    FixedPoint Width,
    FixedPoint Banking,
    TrackSurface Surface,
    bool Gap,
    bool Walls)
{
    /// <summary>Horizontal right of the heading.</summary>
    public FixedVector3 FlatRight => new(FixedMath.Cos(Heading * FixedMath.Deg2Rad), 0, -FixedMath.Sin(Heading * FixedMath.Deg2Rad));

    /// <summary>Right along the banked road surface.</summary>
    public FixedVector3 Right
    {
        get
        {
            var bank = Banking * FixedMath.Deg2Rad;
            return (FlatRight * FixedMath.Cos(bank)) - (FixedVector3.Up * FixedMath.Sin(bank));
        }
    }

    /// <summary>The point of the road surface at a sideways offset.</summary>
    public FixedVector3 At(FixedPoint offset) => Position + (Right * offset);
}

public enum TrackMaterial
{
    Road = 0,
    Ice = 1,
    Grass = 2,
    Wall = 3,
    StartLine = 4,
    FinishLine = 5,
}

/// <summary>A render mesh: three vertex indices per triangle, counter-clockwise seen from the front.</summary>
public sealed class TrackMesh
{
    public TrackMaterial Material;
    public FixedVector3[] Vertices = [];
    public int[] Indices = [];
}

/// <summary>A checkpoint as the builder places it: pose (respawn facing), trigger half extents, finish flag.</summary>
public readonly record struct TrackCheckpoint(FixedTransform3 Pose, FixedVector3 HalfExtents, bool Final);

/// <summary>An object placed on the course, in the road's frame at its place.</summary>
public readonly record struct TrackPlacement(TrackObjectKind Kind, FixedTransform3 Pose, TrackObject Source);

/// <summary>What a track description becomes: physics shapes, race entities' places, bot routes and render meshes.</summary>
public sealed class TrackGeometry
{
    public required IReadOnlyList<TrackSample> Samples { get; init; }

    public FixedPoint Length => Samples[^1].Distance;

    /// <summary>Road meshes per surface, wall boxes and the resetter under the course.</summary>
    public List<StaticColliderDefinition> Colliders { get; } = [];

    public List<TrackCheckpoint> Checkpoints { get; } = [];

    /// <summary>Pose of the race entity: the grid's origin and facing.</summary>
    public FixedTransform3 Grid { get; set; }

    /// <summary>Width of a grid row.</summary>
    public FixedPoint LineWidth { get; set; }

    public List<List<FixedVector3>> Routes { get; } = [];

    public List<TrackPlacement> Placements { get; } = [];

    public List<TrackMesh> RenderMeshes { get; } = [];
}

/// <summary>The render meshes of a built track, stored beside its map under the map's path plus <see cref="Suffix"/>.</summary>
public sealed class TrackView : SimAsset
{
    public const string Suffix = "/view";

    public List<TrackMesh> Meshes = [];

    /// <summary>The centre line's cross-sections, for scenery that follows the road.</summary>
    public List<TrackSample> Samples = [];

    /// <summary>Verge beside the road on each side, and the wall height (0: no walls).</summary>
    public FixedPoint Verge;

    public FixedPoint WallHeight;

    /// <summary>Distances along the centre line of the start line and the finish line.</summary>
    public FixedPoint StartAt;

    public FixedPoint FinishAt;

    public static string PathOf(string mapPath) => mapPath + Suffix;
}
