using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Which kinds of collider a query looks at.</summary>
[Flags]
public enum QueryTargets : byte
{
    None = 0,
    Static = 1,

    /// <summary>Entity colliders without a body or with a kinematic body.</summary>
    Kinematic = 2,

    /// <summary>Entity colliders of dynamic bodies.</summary>
    Dynamic = 4,

    StaticAndKinematic = Static | Kinematic,
    KinematicAndDynamic = Kinematic | Dynamic,
    All = Static | Kinematic | Dynamic,
}

public enum LineQueryMode : byte
{
    /// <summary>At most one hit: the nearest to the start.</summary>
    Nearest = 0,

    /// <summary>At most one hit: the first one found, wherever it lies.</summary>
    Any = 1,

    /// <summary>Every hit, in query order; <see cref="HitList.SortByDistance"/> orders them.</summary>
    All = 2,
}

/// <summary>
/// The physics view of a frame: component arrays indexed by entity index with presence bits,
/// entity versions (0 for a free slot), the map's static geometry, and the gravity and step length
/// a step uses. Queries read it as it is now.
/// </summary>
public ref struct PhysicsScene
{
    public Span<FixedTransform3> Transforms;
    public Span<PhysicsBody> Bodies;
    public Span<PhysicsCollider> Colliders;
    public ReadOnlySpan<ulong> HasTransform;
    public ReadOnlySpan<ulong> HasBody;
    public ReadOnlySpan<ulong> HasCollider;
    public ReadOnlySpan<int> Versions;
    public StaticGeometry Static;
    public FixedVector3 Gravity;
    public FixedPoint DeltaTime;

    /// <summary>Bodies the step leaves alone this tick (a culled predicted frame); empty otherwise. Queries see them.</summary>
    public ReadOnlySpan<ulong> Culled;

    public PhysicsScene(
        Span<FixedTransform3> transforms, ReadOnlySpan<ulong> hasTransform,
        Span<PhysicsBody> bodies, ReadOnlySpan<ulong> hasBody,
        Span<PhysicsCollider> colliders, ReadOnlySpan<ulong> hasCollider,
        ReadOnlySpan<int> versions, StaticGeometry? staticGeometry)
    {
        Transforms = transforms;
        HasTransform = hasTransform;
        Bodies = bodies;
        HasBody = hasBody;
        Colliders = colliders;
        HasCollider = hasCollider;
        Versions = versions;
        Static = staticGeometry ?? StaticGeometry.Empty;
    }

    public readonly int Capacity => Versions.Length;

    public readonly EntityHandle EntityAt(int index) => new(index, Versions[index]);

    /// <summary>Whether the entity's collider takes part: it exists, has a transform and an enabled shape.</summary>
    public readonly bool IsActiveCollider(int index) =>
        Versions[index] != 0 && Bit(HasCollider, index) && Bit(HasTransform, index)
        && Colliders[index].Enabled && Colliders[index].Shape.Type != PhysicsShapeType.None;

    /// <summary>A body the step leaves alone this tick: culled, with a body (colliders without one stay).</summary>
    public readonly bool IsCulledBody(int index) => Culled.Length > 0 && Bit(Culled, index) && Bit(HasBody, index);

    /// <summary>A body that the step integrates: present and not kinematic.</summary>
    public readonly bool IsDynamic(int index) => Bit(HasBody, index) && !Bodies[index].IsKinematic;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Bit(ReadOnlySpan<ulong> bits, int index)
    {
        var word = index >> 6;
        return word < bits.Length && (bits[word] & (1UL << (index & 63))) != 0;
    }

    /// <summary>World centre of an entity's shape.</summary>
    public readonly FixedVector3 ShapeCenter(int index)
    {
        ref readonly var t = ref Transforms[index];
        var offset = Colliders[index].Shape.Offset;
        return offset == FixedVector3.Zero ? t.Position : t.Position + t.Rotation * offset;
    }

    internal readonly Aabb ShapeBounds(int index)
    {
        ref readonly var shape = ref Colliders[index].Shape;
        var c = ShapeCenter(index);
        if (shape.Type == PhysicsShapeType.Sphere)
            return Aabb.Around(c, new FixedVector3(shape.Radius, shape.Radius, shape.Radius));
        return Aabb.Around(c, StaticGeometry.BoxExtent(Transforms[index].Rotation, shape.HalfExtents));
    }

    private readonly bool Wanted(int index, QueryTargets targets, int layerMask)
    {
        if (!IsActiveCollider(index) || (layerMask & PhysicsLayers.Mask(Colliders[index].Layer)) == 0)
            return false;
        return (targets & (IsDynamic(index) ? QueryTargets.Dynamic : QueryTargets.Kinematic)) != 0;
    }

    /// <summary>
    /// Line query from start to end into <paramref name="hits"/> (cleared first). Triggers are never hit,
    /// nor shapes that contain the start. Returns whether anything was hit.
    /// </summary>
    public readonly bool LineQuery(
        FixedVector3 start, FixedVector3 end, HitList hits,
        QueryTargets targets = QueryTargets.StaticAndKinematic, int layerMask = PhysicsLayers.All,
        LineQueryMode mode = LineQueryMode.Nearest)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        var ray = new Ray(start, end - start, mode, hits);
        if ((targets & QueryTargets.Static) != 0)
            RayStatic(ref ray, layerMask);
        if (!ray.Done && (targets & QueryTargets.KinematicAndDynamic) != 0)
            RayEntities(ref ray, targets, layerMask);

        ray.Finish();
        return hits.Count > 0;
    }

    /// <summary>Entity colliders in index order: only slots with a collider and a transform, triggers skipped first.</summary>
    private readonly void RayEntities(ref Ray ray, QueryTargets targets, int layerMask)
    {
        var count = Versions.Length;
        var words = System.Math.Min((count + 63) >> 6, System.Math.Min(HasCollider.Length, HasTransform.Length));
        for (var word = 0; word < words; word++)
        {
            var bits = HasCollider[word] & HasTransform[word];
            while (bits != 0)
            {
                var i = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i >= count)
                    return;
                if (!IsLineTarget(i, targets, layerMask))
                    continue;
                RayEntity(ref ray, i);
                if (ray.Done)
                    return;
            }
        }
    }

    /// <summary>Whether a line query with these targets and layers looks at the entity's collider at all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool IsLineTarget(int i, QueryTargets targets, int layerMask)
    {
        ref readonly var collider = ref Colliders[i];
        return !collider.IsTrigger && collider.Enabled && collider.Shape.Type != PhysicsShapeType.None && Versions[i] != 0
            && (layerMask & PhysicsLayers.Mask(collider.Layer)) != 0
            && (targets & (IsDynamic(i) ? QueryTargets.Dynamic : QueryTargets.Kinematic)) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void RayEntity(ref Ray ray, int i)
    {
        if (!Reach(i).OverlapsSegmentBounds(ray.Start, ray.End) || !ShapeBounds(i).OverlapsSegment(ray.Start, ray.End))
            return;
        ref readonly var collider = ref Colliders[i];
        ref readonly var shape = ref collider.Shape;
        var center = ShapeCenter(i);
        var got = shape.Type == PhysicsShapeType.Sphere
            ? RaySphere(ray.Start, ray.Delta, center, shape.Radius, out var t, out var n)
            : RayBox(ray.Start, ray.Delta, center, Transforms[i].Rotation, shape.HalfExtents, out t, out n);
        if (got)
            ray.Offer(t, n, EntityAt(i), -1, collider.UserTag);
    }

    /// <summary>
    /// Gathers the entity colliders that line queries with these targets and layers look at, in index order, for a
    /// run of queries on a scene whose colliders, bodies' kinds and entities do not change in between (positions
    /// may not change either: only forces and velocities).
    /// </summary>
    public readonly void CollectLineTargets(LineTargets set, QueryTargets targets = QueryTargets.StaticAndKinematic, int layerMask = PhysicsLayers.All)
    {
        ArgumentNullException.ThrowIfNull(set);
        set.Reset(targets, layerMask);
        var count = Versions.Length;
        var words = System.Math.Min((count + 63) >> 6, System.Math.Min(HasCollider.Length, HasTransform.Length));
        for (var word = 0; word < words; word++)
        {
            var bits = HasCollider[word] & HasTransform[word];
            while (bits != 0)
            {
                var i = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (i >= count)
                    return;
                if (IsLineTarget(i, targets, layerMask))
                    set.Add(i);
            }
        }
    }

    /// <summary>
    /// <see cref="LineQuery(FixedVector3, FixedVector3, HitList, QueryTargets, int, LineQueryMode)"/> with the entity
    /// colliders gathered by <see cref="CollectLineTargets"/>: the same hits, without a pass over every entity.
    /// </summary>
    public readonly bool LineQuery(FixedVector3 start, FixedVector3 end, HitList hits, LineTargets entities, LineQueryMode mode = LineQueryMode.Nearest)
    {
        ArgumentNullException.ThrowIfNull(hits);
        ArgumentNullException.ThrowIfNull(entities);
        hits.Clear();
        var ray = new Ray(start, end - start, mode, hits);
        if ((entities.Targets & QueryTargets.Static) != 0)
            RayStatic(ref ray, entities.LayerMask);
        if (!ray.Done && (entities.Targets & QueryTargets.KinematicAndDynamic) != 0)
        {
            var indices = entities.Indices;
            for (var k = 0; k < entities.Count && !ray.Done; k++)
                RayEntity(ref ray, indices[k]);
        }

        ray.Finish();
        return hits.Count > 0;
    }

    /// <summary>
    /// Bounds around the entity's position that hold its shape however it is turned, with room for the rounding of a
    /// rotation: a cheap test that never rejects what <see cref="ShapeBounds"/> would keep.
    /// </summary>
    private readonly Aabb Reach(int index)
    {
        ref readonly var shape = ref Colliders[index].Shape;
        var reach = L1(shape.Offset) + (shape.Type == PhysicsShapeType.Sphere ? shape.Radius.Raw : L1(shape.HalfExtents));
        reach += (reach >> 10) + 64;
        var p = Transforms[index].Position;
        return new Aabb
        {
            MinX = p.X.Raw - reach, MinY = p.Y.Raw - reach, MinZ = p.Z.Raw - reach,
            MaxX = p.X.Raw + reach, MaxY = p.Y.Raw + reach, MaxZ = p.Z.Raw + reach,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long L1(FixedVector3 v) => System.Math.Abs(v.X.Raw) + System.Math.Abs(v.Y.Raw) + System.Math.Abs(v.Z.Raw);

    private readonly void RayStatic(ref Ray ray, int layerMask)
    {
        var geometry = Static;
        if (geometry.Nodes.Length == 0)
            return;
        var column = geometry.Columns.ColumnOf(ray.Start, ray.End, out var outside);
        if (outside)
            return;
        if (column >= 0)
        {
            RayColumn(ref ray, layerMask, geometry, column);
            return;
        }
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0 && !ray.Done)
        {
            var index = stack[--top];
            ref readonly var node = ref geometry.Nodes[index];
            if (!node.Bounds.OverlapsSegment(ray.Segment))
                continue;
            if (node.Count == 0)
            {
                // Right child below the left one: the search order is fixed.
                stack[top++] = node.Start;
                stack[top++] = index + 1;
                continue;
            }

            for (var p = node.Start; p < node.Start + node.Count && !ray.Done; p++)
                RayPrimitive(ref ray, layerMask, geometry, geometry.Primitives[p], inTree: true);
        }
    }

    /// <summary>
    /// The primitives of one column in tree order. A box is tested only where the segment meets its bounds, as the
    /// tree's nodes (which hold those bounds) would have it; a triangle's exact hit always lies in its bounds.
    /// </summary>
    private static void RayColumn(ref Ray ray, int layerMask, StaticGeometry geometry, int column)
    {
        var items = geometry.Columns.Items;
        var end = geometry.Columns.Starts[column + 1];
        for (var i = geometry.Columns.Starts[column]; i < end && !ray.Done; i++)
            RayPrimitive(ref ray, layerMask, geometry, geometry.Primitives[items[i]], inTree: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RayPrimitive(ref Ray ray, int layerMask, StaticGeometry geometry, int primitive, bool inTree)
    {
        // The cheap bounds test first, then the collider's filters: both only reject.
        int collider;
        bool got;
        long t;
        FixedVector3 n;
        if (primitive >= 0)
        {
            ref readonly var triangle = ref geometry.Triangles[primitive];
            if (!ray.MayHit(triangle))
                return;
            collider = triangle.Collider;
            if (!Accepts(geometry.ColliderData[collider], layerMask))
                return;
            got = RayTriangle(ray.Start, ray.Delta, triangle, out t, out n);
        }
        else
        {
            ref readonly var box = ref geometry.Boxes[~primitive];
            if (!box.MayHit(ray.Start, ray.End) || (!inTree && !box.Bounds.OverlapsSegment(ray.Segment)))
                return;
            collider = box.Collider;
            if (!Accepts(geometry.ColliderData[collider], layerMask))
                return;
            got = RayBox(ray.Start, ray.Delta, box.Center, box.Rotation, box.HalfExtents, out t, out n);
        }

        if (got)
            ray.Offer(t, n, EntityHandle.None, collider, geometry.ColliderData[collider].UserTag);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Accepts(in StaticCollider data, int layerMask) => !data.IsTrigger && (layerMask & PhysicsLayers.Mask(data.Layer)) != 0;

    /// <summary>Segment against a triangle, both faces, in exact integer arithmetic. t is the raw fraction of delta.</summary>
    internal static bool RayTriangle(FixedVector3 start, FixedVector3 delta, in StaticTriangle tri, out long t, out FixedVector3 normal)
    {
        t = 0;
        normal = default;
        long e1x = tri.B.X.Raw - tri.A.X.Raw, e1y = tri.B.Y.Raw - tri.A.Y.Raw, e1z = tri.B.Z.Raw - tri.A.Z.Raw;
        long e2x = tri.C.X.Raw - tri.A.X.Raw, e2y = tri.C.Y.Raw - tri.A.Y.Raw, e2z = tri.C.Z.Raw - tri.A.Z.Raw;
        long dx = delta.X.Raw, dy = delta.Y.Raw, dz = delta.Z.Raw;
        long sx = start.X.Raw - tri.A.X.Raw, sy = start.Y.Raw - tri.A.Y.Raw, sz = start.Z.Raw - tri.A.Z.Raw;
        if (Within(dx, dy, dz, SmallDelta) && Within(e1x, e1y, e1z, SmallEdge) && Within(e2x, e2y, e2z, SmallEdge) && Within(sx, sy, sz, SmallEdge))
            return RayTriangleSmall(dx, dy, dz, e1x, e1y, e1z, e2x, e2y, e2z, sx, sy, sz, delta, tri, out t, out normal);
        var px = System.Math.BigMul(dy, e2z) - System.Math.BigMul(dz, e2y);
        var py = System.Math.BigMul(dz, e2x) - System.Math.BigMul(dx, e2z);
        var pz = System.Math.BigMul(dx, e2y) - System.Math.BigMul(dy, e2x);
        var det = Mul(e1x, px) + Mul(e1y, py) + Mul(e1z, pz);
        if (det == 0)
            return false;
        var u = Mul(sx, px) + Mul(sy, py) + Mul(sz, pz);
        var negative = det < 0;
        if (negative)
        {
            det = -det;
            u = -u;
        }

        // Outside the first edge: no need for the rest.
        if (u < 0 || u > det)
            return false;
        var qx = System.Math.BigMul(sy, e1z) - System.Math.BigMul(sz, e1y);
        var qy = System.Math.BigMul(sz, e1x) - System.Math.BigMul(sx, e1z);
        var qz = System.Math.BigMul(sx, e1y) - System.Math.BigMul(sy, e1x);
        var v = Mul(dx, qx) + Mul(dy, qy) + Mul(dz, qz);
        var tn = Mul(e2x, qx) + Mul(e2y, qy) + Mul(e2z, qz);
        if (negative)
        {
            v = -v;
            tn = -tn;
        }

        if (v < 0 || u + v > det || tn < 0 || tn > det)
            return false;
        t = (long)((tn << FixedPoint.FractionalBits) / det);
        normal = FixedVector3.Dot(tri.Normal, delta).Raw > 0 ? -tri.Normal : tri.Normal;
        return true;
    }

    /// <summary>Segments shorter than this on every axis (2 m) may take <see cref="RayTriangleSmall"/>.</summary>
    private const long SmallDelta = 1L << 17;

    /// <summary>Triangles with edges, and starts within, shorter than this on every axis (32 m) may take <see cref="RayTriangleSmall"/>.</summary>
    private const long SmallEdge = 1L << 21;

    /// <summary>Whether a, b and c all lie strictly between -limit and limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(long a, long b, long c, long limit)
    {
        var span = (ulong)((2 * limit) - 1);
        return (ulong)(a + (limit - 1)) < span && (ulong)(b + (limit - 1)) < span && (ulong)(c + (limit - 1)) < span;
    }

    /// <summary>
    /// <see cref="RayTriangle"/> for a short segment near a small triangle: the same integers, which then fit in 64 bits
    /// (every product below 2^62) up to the last one, taken in 128 bits as before.
    /// </summary>
    private static bool RayTriangleSmall(
        long dx, long dy, long dz, long e1x, long e1y, long e1z, long e2x, long e2y, long e2z, long sx, long sy, long sz,
        FixedVector3 delta, in StaticTriangle tri, out long t, out FixedVector3 normal)
    {
        t = 0;
        normal = default;
        var px = (dy * e2z) - (dz * e2y);
        var py = (dz * e2x) - (dx * e2z);
        var pz = (dx * e2y) - (dy * e2x);
        var det = (e1x * px) + (e1y * py) + (e1z * pz);
        if (det == 0)
            return false;
        var u = (sx * px) + (sy * py) + (sz * pz);
        var negative = det < 0;
        if (negative)
        {
            det = -det;
            u = -u;
        }

        if (u < 0 || u > det)
            return false;
        var qx = (sy * e1z) - (sz * e1y);
        var qy = (sz * e1x) - (sx * e1z);
        var qz = (sx * e1y) - (sy * e1x);
        var v = (dx * qx) + (dy * qy) + (dz * qz);
        if (negative)
            v = -v;
        if (v < 0 || u + v > det)
            return false;
        var tn = System.Math.BigMul(e2x, qx) + System.Math.BigMul(e2y, qy) + System.Math.BigMul(e2z, qz);
        if (negative)
            tn = -tn;
        if (tn < 0 || tn > det)
            return false;
        t = (long)((tn << FixedPoint.FractionalBits) / det);
        normal = FixedVector3.Dot(tri.Normal, delta).Raw > 0 ? -tri.Normal : tri.Normal;
        return true;
    }

    /// <summary>a × b; through a 64-bit multiply when b fits in 64 bits (the same result).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Int128 Mul(long a, Int128 b) => b == (long)b ? System.Math.BigMul(a, (long)b) : a * b;

    /// <summary>Segment against an oriented box from outside; t is the raw fraction of delta.</summary>
    internal static bool RayBox(FixedVector3 start, FixedVector3 delta, FixedVector3 center, FixedQuaternion rotation, FixedVector3 half, out long t, out FixedVector3 normal)
    {
        t = 0;
        normal = default;
        var s = FixedQuaternion.Inverse(rotation) * (start - center);
        var d = FixedQuaternion.Inverse(rotation) * delta;
        var enter = long.MinValue;
        var exit = long.MaxValue;
        var axis = -1;
        var sign = 0L;
        for (var a = 0; a < 3; a++)
        {
            var sa = Component(s, a).Raw;
            var da = Component(d, a).Raw;
            var ha = Component(half, a).Raw;
            if (da == 0)
            {
                if (sa < -ha || sa > ha)
                    return false;
                continue;
            }

            var t1 = (FixedPoint.FromRaw(-ha - sa) / FixedPoint.FromRaw(da)).Raw;
            var t2 = (FixedPoint.FromRaw(ha - sa) / FixedPoint.FromRaw(da)).Raw;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                axis = a;
                sign = da > 0 ? -1 : 1;
            }

            exit = System.Math.Min(exit, t2);
            if (enter > exit)
                return false;
        }

        if (axis < 0 || enter < 0 || enter > FixedPoint.OneRaw)
            return false;
        t = enter;
        var local = axis switch
        {
            0 => new FixedVector3(FixedPoint.FromInt((int)sign), 0, 0),
            1 => new FixedVector3(0, FixedPoint.FromInt((int)sign), 0),
            _ => new FixedVector3(0, 0, FixedPoint.FromInt((int)sign)),
        };
        normal = rotation * local;
        return true;
    }

    /// <summary>Segment against a sphere from outside; t is the raw fraction of delta.</summary>
    internal static bool RaySphere(FixedVector3 start, FixedVector3 delta, FixedVector3 center, FixedPoint radius, out long t, out FixedVector3 normal)
    {
        t = 0;
        normal = default;
        var m = start - center;
        var b = FixedVector3.Dot(m, delta);
        var c = FixedVector3.Dot(m, m) - radius * radius;
        if (c.Raw <= 0 || b.Raw > 0)
            return false;
        var a = FixedVector3.Dot(delta, delta);
        var disc = b * b - a * c;
        if (disc.Raw < 0 || a.Raw == 0)
            return false;
        t = ((-b - FixedMath.Sqrt(disc)) / a).Raw;
        if (t < 0 || t > FixedPoint.OneRaw)
            return false;
        normal = FixedVector3.Normalize(start + delta * FixedPoint.FromRaw(t) - center);
        return true;
    }

    internal static FixedPoint Component(FixedVector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>
    /// Entity colliders that overlap a sphere, in entity index order, into <paramref name="hits"/> (cleared first).
    /// Each hit holds the shape's point nearest the centre. Triggers count.
    /// </summary>
    public readonly int OverlapSphere(
        FixedVector3 center, FixedPoint radius, HitList hits,
        QueryTargets targets = QueryTargets.KinematicAndDynamic, int layerMask = PhysicsLayers.All)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        var bounds = Aabb.Around(center, new FixedVector3(radius, radius, radius));
        for (var i = 0; i < Versions.Length; i++)
        {
            if (!Wanted(i, targets, layerMask) || !Reach(i).Overlaps(bounds) || !ShapeBounds(i).Overlaps(bounds))
                continue;
            var closest = ClosestPoint(i, center);
            var d2 = (closest - center).SqrMagnitude;
            if (d2 > radius * radius)
                continue;
            hits.Add(new PhysicsHit
            {
                Point = closest,
                Normal = FixedVector3.Normalize(center - closest),
                Distance = FixedMath.Sqrt(d2),
                Entity = EntityAt(i),
                StaticCollider = -1,
                UserTag = Colliders[i].UserTag,
            });
        }

        return hits.Count;
    }

    /// <summary>Point of an entity's shape nearest to p (p itself when inside).</summary>
    public readonly FixedVector3 ClosestPoint(int index, FixedVector3 p)
    {
        ref readonly var shape = ref Colliders[index].Shape;
        var c = ShapeCenter(index);
        if (shape.Type == PhysicsShapeType.Sphere)
        {
            var d = p - c;
            return d.SqrMagnitude <= shape.Radius * shape.Radius ? p : c + FixedVector3.Normalize(d) * shape.Radius;
        }

        var rotation = Transforms[index].Rotation;
        var local = FixedQuaternion.Inverse(rotation) * (p - c);
        var clamped = new FixedVector3(
            FixedPoint.Clamp(local.X, -shape.HalfExtents.X, shape.HalfExtents.X), FixedPoint.Clamp(local.Y, -shape.HalfExtents.Y, shape.HalfExtents.Y), FixedPoint.Clamp(local.Z, -shape.HalfExtents.Z, shape.HalfExtents.Z));
        return c + rotation * clamped;
    }

    /// <summary>World point of an entity's shape furthest along direction.</summary>
    public readonly FixedVector3 GetSupportPoint(int index, FixedVector3 direction)
    {
        ref readonly var shape = ref Colliders[index].Shape;
        var c = ShapeCenter(index);
        if (shape.Type == PhysicsShapeType.Sphere)
            return c + FixedVector3.Normalize(direction) * shape.Radius;
        var rotation = Transforms[index].Rotation;
        var local = FixedQuaternion.Inverse(rotation) * direction;
        var corner = new FixedVector3(
            local.X.Raw < 0 ? -shape.HalfExtents.X : shape.HalfExtents.X,
            local.Y.Raw < 0 ? -shape.HalfExtents.Y : shape.HalfExtents.Y,
            local.Z.Raw < 0 ? -shape.HalfExtents.Z : shape.HalfExtents.Z);
        return c + rotation * corner;
    }

    /// <summary>Ray state of one line query: the shrinking end of a nearest query and the result sink.</summary>
    private ref struct Ray
    {
        public readonly FixedVector3 Start;
        public readonly FixedVector3 Delta;
        public FixedVector3 End;

        /// <summary>Start to <see cref="End"/> in the terms of the tree's box test.</summary>
        public Segment Segment;
        public bool Done;
        private readonly LineQueryMode _mode;
        private readonly HitList _hits;
        private long _bestT;
        private PhysicsHit _best;
        private FixedPoint _length;

        public Ray(FixedVector3 start, FixedVector3 delta, LineQueryMode mode, HitList hits)
        {
            Start = start;
            Delta = delta;
            End = start + delta;
            Segment = new Segment(start, End);
            _mode = mode;
            _hits = hits;
            _bestT = long.MaxValue;
            _length = FixedPoint.FromRaw(-1);
        }

        /// <summary>Cheap bounds test before the exact one.</summary>
        public readonly bool MayHit(in StaticTriangle t)
        {
            long a = Start.X.Raw, b = End.X.Raw;
            if (System.Math.Max(a, b) < System.Math.Min(t.A.X.Raw, System.Math.Min(t.B.X.Raw, t.C.X.Raw))
                || System.Math.Min(a, b) > System.Math.Max(t.A.X.Raw, System.Math.Max(t.B.X.Raw, t.C.X.Raw)))
                return false;
            a = Start.Z.Raw;
            b = End.Z.Raw;
            if (System.Math.Max(a, b) < System.Math.Min(t.A.Z.Raw, System.Math.Min(t.B.Z.Raw, t.C.Z.Raw))
                || System.Math.Min(a, b) > System.Math.Max(t.A.Z.Raw, System.Math.Max(t.B.Z.Raw, t.C.Z.Raw)))
                return false;
            a = Start.Y.Raw;
            b = End.Y.Raw;
            return System.Math.Max(a, b) >= System.Math.Min(t.A.Y.Raw, System.Math.Min(t.B.Y.Raw, t.C.Y.Raw))
                && System.Math.Min(a, b) <= System.Math.Max(t.A.Y.Raw, System.Math.Max(t.B.Y.Raw, t.C.Y.Raw));
        }

        public void Offer(long t, FixedVector3 normal, EntityHandle entity, int staticCollider, ushort userTag)
        {
            if (_mode == LineQueryMode.Nearest && t >= _bestT)
                return;
            if (_length.Raw < 0)
                _length = Delta.Magnitude;
            var ft = FixedPoint.FromRaw(t);
            var hit = new PhysicsHit
            {
                Point = Start + Delta * ft,
                Normal = normal,
                Distance = _length * ft,
                Entity = entity,
                StaticCollider = staticCollider,
                UserTag = userTag,
            };
            switch (_mode)
            {
                case LineQueryMode.Nearest:
                    _bestT = t;
                    _best = hit;
                    // Later candidates must start before this hit; one raw unit of slack keeps the test conservative.
                    End = Start + Delta * FixedPoint.FromRaw(System.Math.Min(FixedPoint.OneRaw, t + 1));
                    End = new FixedVector3(
                        FixedPoint.FromRaw(End.X.Raw + System.Math.Sign(Delta.X.Raw)),
                        FixedPoint.FromRaw(End.Y.Raw + System.Math.Sign(Delta.Y.Raw)),
                        FixedPoint.FromRaw(End.Z.Raw + System.Math.Sign(Delta.Z.Raw)));
                    Segment = new Segment(Start, End);
                    break;
                case LineQueryMode.Any:
                    _hits.Add(hit);
                    Done = true;
                    break;
                default:
                    _hits.Add(hit);
                    break;
            }
        }

        public readonly void Finish()
        {
            if (_mode == LineQueryMode.Nearest && _bestT != long.MaxValue)
                _hits.ReplaceOnly(_best);
        }
    }
}
