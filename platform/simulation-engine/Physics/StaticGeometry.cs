using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>
/// What a map says about one static collider: its surface data and a box or a triangle mesh.
/// Loaded from a map's content file, where the layer is named ("Default" or "Player").
/// </summary>
public sealed class StaticColliderDefinition
{
    /// <summary>Free text the rules read (the ground type, for example "Ice").</summary>
    public string Tag = "";

    public ushort UserTag;

    /// <summary>Layer name, see <see cref="PhysicsLayers.FromName"/>.</summary>
    public string Layer = "Default";

    public bool IsTrigger;

    public PhysicsMaterial Material = new();

    /// <summary>Pose of the box, or of the mesh whose vertices are in its local space.</summary>
    public FixedVector3 Position;

    public FixedQuaternion Rotation = FixedQuaternion.Identity;

    /// <summary>Half extents of a box; unused for a mesh.</summary>
    public FixedVector3 HalfExtents;

    /// <summary>Mesh vertices; a box when null.</summary>
    public FixedVector3[]? Vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public int[]? Indices;

    /// <summary>Problems that stop the geometry from being built, as (field, message).</summary>
    public void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (PhysicsLayers.FromName(Layer ?? "") < 0)
            problems.Add((nameof(Layer), $"unknown layer '{Layer}' (Default or Player)"));
        if (Rotation == default)
            problems.Add((nameof(Rotation), "is not a rotation (all zero)"));
        if (Vertices is null)
        {
            if (Indices is not null)
                problems.Add((nameof(Indices), "a box has no indices; give Vertices for a mesh"));
            if (HalfExtents.X.Raw <= 0 || HalfExtents.Y.Raw <= 0 || HalfExtents.Z.Raw <= 0)
                problems.Add((nameof(HalfExtents), "must be positive on every axis"));
            return;
        }

        if (Indices is null || Indices.Length == 0 || Indices.Length % 3 != 0)
        {
            problems.Add((nameof(Indices), $"needs three indices per triangle, found {Indices?.Length ?? 0}"));
            return;
        }

        for (var i = 0; i < Indices.Length; i++)
        {
            if ((uint)Indices[i] >= (uint)Vertices.Length)
            {
                problems.Add(($"{nameof(Indices)}[{i}]", $"vertex {Indices[i]} is outside the {Vertices.Length} vertices"));
                return;
            }
        }
    }
}

/// <summary>A static collider as the rules read it from a hit or a contact.</summary>
public readonly record struct StaticCollider(string Tag, ushort UserTag, byte Layer, bool IsTrigger, PhysicsMaterial Material);

internal struct StaticTriangle
{
    public FixedVector3 A, B, C;
    public FixedVector3 Normal;
    public int Collider;
}

internal struct StaticBox
{
    public FixedVector3 Center;
    public FixedQuaternion Rotation;
    public FixedVector3 HalfExtents;
    public int Collider;

    /// <summary>World bounds, and the rounding room of its rotation.</summary>
    public Aabb Bounds;
    public long BoundsMargin;

    /// <summary>
    /// Cheap test before the exact one: false only when the segment misses the world bounds by more than the exact
    /// test's rounding (the rotation of the segment into the box's space) could make up.
    /// </summary>
    public readonly bool MayHit(FixedVector3 start, FixedVector3 end)
    {
        var margin = BoundsMargin + ((PhysicsScene.L1(start - Center) + PhysicsScene.L1(end - start)) >> 10);
        return Bounds.Grown(margin).OverlapsSegment(start, end);
    }
}

internal struct BvhNode
{
    public Aabb Bounds;

    /// <summary>First primitive of a leaf, or the right child of an inner node (the left child follows the node).</summary>
    public int Start;

    /// <summary>Primitives in a leaf; 0 for an inner node.</summary>
    public int Count;
}

/// <summary>
/// The static colliders of a map, built once and then only read: boxes and triangle meshes
/// in world space under one bounding-volume tree with integer bounds.
/// </summary>
public sealed class StaticGeometry
{
    private const int LeafSize = 4;

    internal readonly StaticCollider[] ColliderData;
    internal readonly StaticTriangle[] Triangles;
    internal readonly StaticBox[] Boxes;

    /// <summary>Primitive references in tree order: a triangle index, or ~box index.</summary>
    internal readonly int[] Primitives;

    internal readonly BvhNode[] Nodes;

    /// <summary>
    /// Columns over the ground plane: for each, the tree positions (indices into <see cref="Primitives"/>, ascending) of
    /// the primitives whose bounds reach into it. A short query inside one column reads its list instead of walking
    /// the tree; the tree visits primitives in that same order, so both find the same hits.
    /// </summary>
    internal readonly ColumnGrid Columns;

    public static StaticGeometry Empty { get; } = new([]);

    public StaticGeometry(IReadOnlyList<StaticColliderDefinition> colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        ColliderData = new StaticCollider[colliders.Count];
        var triangles = new List<StaticTriangle>();
        var boxes = new List<StaticBox>();
        var problems = new List<(string Field, string Message)>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var d = colliders[i];
            d.Validate(problems);
            if (problems.Count > 0)
                throw new ArgumentException($"Static collider {i}: {problems[0].Field}: {problems[0].Message}.", nameof(colliders));
            ColliderData[i] = new StaticCollider(d.Tag ?? "", d.UserTag, (byte)PhysicsLayers.FromName(d.Layer), d.IsTrigger, d.Material);
            var pose = new FixedTransform3(d.Position, d.Rotation);
            if (d.Vertices is null)
            {
                var box = new StaticBox { Center = d.Position, Rotation = d.Rotation, HalfExtents = d.HalfExtents, Collider = i };
                box.Bounds = BoxBounds(box);
                box.BoundsMargin = (PhysicsScene.L1(d.HalfExtents) >> 10) + 256;
                boxes.Add(box);
                continue;
            }

            var indices = d.Indices!;
            for (var t = 0; t < indices.Length; t += 3)
            {
                var a = pose.TransformPoint(d.Vertices[indices[t]]);
                var b = pose.TransformPoint(d.Vertices[indices[t + 1]]);
                var c = pose.TransformPoint(d.Vertices[indices[t + 2]]);
                var n = FixedVector3.Normalize(FixedVector3.Cross(b - a, c - a));
                if (n == FixedVector3.Zero)
                    continue; // degenerate: no area, never touched
                triangles.Add(new StaticTriangle { A = a, B = b, C = c, Normal = n, Collider = i });
            }
        }

        Triangles = [.. triangles];
        Boxes = [.. boxes];
        var entries = new BuildEntry[Triangles.Length + Boxes.Length];
        for (var t = 0; t < Triangles.Length; t++)
            entries[t] = new BuildEntry(TriangleBounds(Triangles[t]), t);
        for (var b = 0; b < Boxes.Length; b++)
            entries[Triangles.Length + b] = new BuildEntry(BoxBounds(Boxes[b]), ~b);

        var nodes = new List<BvhNode>(System.Math.Max(1, 2 * entries.Length / LeafSize));
        if (entries.Length > 0)
            Build(nodes, entries, 0, entries.Length);
        Nodes = [.. nodes];
        Primitives = new int[entries.Length];
        for (var i = 0; i < entries.Length; i++)
            Primitives[i] = entries[i].Primitive;
        Columns = ColumnGrid.Build(entries.Length > 0 ? Nodes[0].Bounds : Aabb.Empty, entries.Select(e => e.Bounds).ToArray());
    }

    public int ColliderCount => ColliderData.Length;

    public int TriangleCount => Triangles.Length;

    public StaticCollider GetCollider(int index) => ColliderData[index];

    internal int PrimitiveCollider(int primitive) => primitive >= 0 ? Triangles[primitive].Collider : Boxes[~primitive].Collider;

    private static Aabb TriangleBounds(in StaticTriangle t)
    {
        var b = Aabb.Empty;
        b.Add(t.A);
        b.Add(t.B);
        b.Add(t.C);
        return b;
    }

    internal static Aabb BoxBounds(in StaticBox box) => Aabb.Around(box.Center, BoxExtent(box.Rotation, box.HalfExtents));

    /// <summary>Half size of the world bounds of a rotated box.</summary>
    internal static FixedVector3 BoxExtent(FixedQuaternion rotation, FixedVector3 half)
    {
        var ax = rotation * new FixedVector3(half.X, 0, 0);
        var ay = rotation * new FixedVector3(0, half.Y, 0);
        var az = rotation * new FixedVector3(0, 0, half.Z);
        return new FixedVector3(
            FixedPoint.FromRaw(System.Math.Abs(ax.X.Raw) + System.Math.Abs(ay.X.Raw) + System.Math.Abs(az.X.Raw) + 1),
            FixedPoint.FromRaw(System.Math.Abs(ax.Y.Raw) + System.Math.Abs(ay.Y.Raw) + System.Math.Abs(az.Y.Raw) + 1),
            FixedPoint.FromRaw(System.Math.Abs(ax.Z.Raw) + System.Math.Abs(ay.Z.Raw) + System.Math.Abs(az.Z.Raw) + 1));
    }

    private static int Build(List<BvhNode> nodes, BuildEntry[] entries, int start, int count)
    {
        var index = nodes.Count;
        var box = Aabb.Empty;
        var centres = Aabb.Empty;
        for (var i = start; i < start + count; i++)
        {
            box.Add(entries[i].Bounds);
            centres.Add(new FixedVector3(
                FixedPoint.FromRaw(entries[i].Bounds.CenterTwice(0)),
                FixedPoint.FromRaw(entries[i].Bounds.CenterTwice(1)),
                FixedPoint.FromRaw(entries[i].Bounds.CenterTwice(2))));
        }

        nodes.Add(new BvhNode { Bounds = box, Start = start, Count = count });
        if (count <= LeafSize)
            return index;

        long sx = centres.MaxX - centres.MinX, sy = centres.MaxY - centres.MinY, sz = centres.MaxZ - centres.MinZ;
        var axis = sx >= sy && sx >= sz ? 0 : sy >= sz ? 1 : 2;
        // Median split in a total order (centre, then primitive), so the tree is the same on every machine.
        Array.Sort(entries, start, count, CentreOrder.Along(axis));
        var half = count / 2;
        Build(nodes, entries, start, half);
        var right = Build(nodes, entries, start + half, count - half);
        nodes[index] = new BvhNode { Bounds = box, Start = right, Count = 0 };
        return index;
    }

    private readonly record struct BuildEntry(Aabb Bounds, int Primitive);

    private sealed class CentreOrder(int axis) : IComparer<BuildEntry>
    {
        private static readonly CentreOrder[] Axes = [new(0), new(1), new(2)];

        public static CentreOrder Along(int axis) => Axes[axis];

        public int Compare(BuildEntry a, BuildEntry b)
        {
            var c = a.Bounds.CenterTwice(axis).CompareTo(b.Bounds.CenterTwice(axis));
            return c != 0 ? c : a.Primitive.CompareTo(b.Primitive);
        }
    }
}

/// <summary>
/// A uniform grid of square columns over X and Z, each listing the primitives (by tree position, ascending) whose
/// bounds overlap it. Built once with the geometry.
/// </summary>
internal sealed class ColumnGrid
{
    /// <summary>4 m columns: most wheel and ground probes fit in one.</summary>
    private const int CellShift = 16 + 2;

    /// <summary>Above this many columns the grid is left out and every query walks the tree.</summary>
    private const long MaxCells = 1 << 20;

    private readonly long m_minX;
    private readonly long m_minZ;
    private readonly int m_countX;
    private readonly int m_countZ;

    /// <summary>Column c lists Items[Starts[c]] to Items[Starts[c + 1] - 1].</summary>
    internal readonly int[] Starts;

    internal readonly int[] Items;

    private ColumnGrid(long minX, long minZ, int countX, int countZ, int[] starts, int[] items)
    {
        m_minX = minX;
        m_minZ = minZ;
        m_countX = countX;
        m_countZ = countZ;
        Starts = starts;
        Items = items;
    }

    public bool IsEmpty => Starts.Length == 0;

    public static ColumnGrid Build(in Aabb all, Aabb[] bounds)
    {
        if (bounds.Length == 0)
            return new ColumnGrid(0, 0, 0, 0, [], []);
        var countX = ((all.MaxX - all.MinX) >> CellShift) + 1;
        var countZ = ((all.MaxZ - all.MinZ) >> CellShift) + 1;
        if (countX * countZ > MaxCells)
            return new ColumnGrid(0, 0, 0, 0, [], []);
        var cells = (int)(countX * countZ);
        var starts = new int[cells + 1];
        var minX = all.MinX;
        var minZ = all.MinZ;
        foreach (var b in bounds)
        {
            for (var z = (b.MinZ - minZ) >> CellShift; z <= (b.MaxZ - minZ) >> CellShift; z++)
            {
                for (var x = (b.MinX - minX) >> CellShift; x <= (b.MaxX - minX) >> CellShift; x++)
                    starts[(z * countX) + x + 1]++;
            }
        }
        for (var c = 0; c < cells; c++)
            starts[c + 1] += starts[c];
        var items = new int[starts[cells]];
        var fill = starts[..cells];
        for (var p = 0; p < bounds.Length; p++)
        {
            ref readonly var b = ref bounds[p];
            for (var z = (b.MinZ - minZ) >> CellShift; z <= (b.MaxZ - minZ) >> CellShift; z++)
            {
                for (var x = (b.MinX - minX) >> CellShift; x <= (b.MaxX - minX) >> CellShift; x++)
                    items[fill[(z * countX) + x]++] = p;
            }
        }
        return new ColumnGrid(minX, minZ, (int)countX, (int)countZ, starts, items);
    }

    /// <summary>
    /// The column that holds the bounds of the segment from <paramref name="a"/> to <paramref name="b"/> wherever they
    /// meet the grid (-1 when they span more than one column, or the grid is empty); <paramref name="outside"/> when
    /// they miss the grid, so no primitive can be near.
    /// </summary>
    public int ColumnOf(FixedVector3 a, FixedVector3 b, out bool outside)
    {
        outside = false;
        if (Starts.Length == 0)
            return -1;
        var loX = (System.Math.Min(a.X.Raw, b.X.Raw) - m_minX) >> CellShift;
        var hiX = (System.Math.Max(a.X.Raw, b.X.Raw) - m_minX) >> CellShift;
        var loZ = (System.Math.Min(a.Z.Raw, b.Z.Raw) - m_minZ) >> CellShift;
        var hiZ = (System.Math.Max(a.Z.Raw, b.Z.Raw) - m_minZ) >> CellShift;
        if (hiX < 0 || hiZ < 0 || loX >= m_countX || loZ >= m_countZ)
        {
            outside = true;
            return -1;
        }
        loX = System.Math.Max(loX, 0);
        loZ = System.Math.Max(loZ, 0);
        hiX = System.Math.Min(hiX, m_countX - 1);
        hiZ = System.Math.Min(hiZ, m_countZ - 1);
        return loX == hiX && loZ == hiZ ? (int)((loZ * m_countX) + loX) : -1;
    }
}
