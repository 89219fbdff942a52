using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Client.Race;

/// <summary>
/// The track's solid static geometry (road, walls, barriers; not triggers) as float triangles in a grid, for the
/// view: keeps the race camera out of it with a sphere cast from the followed kart to the camera, and tells
/// whether a line of sight is blocked.
/// </summary>
public sealed class TrackObstacles : ICameraObstacles
{
    private const float CellSize = 8f;

    /// <summary>How far short of the hit the camera stops, so that the near plane stays clear.</summary>
    private const float Margin = 0.05f;

    private readonly Triangle[] m_triangles;
    private readonly Dictionary<(int X, int Z), List<int>> m_cells = [];
    private readonly List<int> m_candidates = [];
    private readonly HashSet<int> m_seen = [];

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Centre, float Radius);

    public TrackObstacles(IEnumerable<StaticColliderDefinition> colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        var triangles = new List<Triangle>();
        foreach (var collider in colliders.Where(c => !c.IsTrigger))
        {
            var rotation = collider.Rotation.ToQuaternion();
            var position = collider.Position.ToVector3();
            if (collider.Vertices is { } vertices && collider.Indices is { } indices)
            {
                var world = vertices.Select(v => position + Vector3.Transform(v.ToVector3(), rotation)).ToArray();
                for (var t = 0; t + 2 < indices.Length; t += 3)
                    Add(triangles, world[indices[t]], world[indices[t + 1]], world[indices[t + 2]]);
            }
            else
            {
                AddBox(triangles, position, rotation, collider.HalfExtents.ToVector3());
            }
        }
        m_triangles = [.. triangles];
        for (var i = 0; i < m_triangles.Length; i++)
        {
            var t = m_triangles[i];
            var min = Vector3.Min(Vector3.Min(t.A, t.B), t.C);
            var max = Vector3.Max(Vector3.Max(t.A, t.B), t.C);
            for (var x = Cell(min.X); x <= Cell(max.X); x++)
                for (var z = Cell(min.Z); z <= Cell(max.Z); z++)
                    (m_cells.TryGetValue((x, z), out var list) ? list : m_cells[(x, z)] = []).Add(i);
        }
    }

    /// <summary>The solid geometry of a map.</summary>
    public static TrackObstacles Of(SimMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return new TrackObstacles(map.StaticColliders);
    }

    public int TriangleCount => m_triangles.Length;

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static void Add(List<Triangle> triangles, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-10f)
            return;
        var centre = (a + b + c) / 3f;
        var radius = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(centre, a), MathF.Max(Vector3.DistanceSquared(centre, b), Vector3.DistanceSquared(centre, c))));
        triangles.Add(new Triangle(a, b, c, centre, radius));
    }

    private static void AddBox(List<Triangle> triangles, Vector3 centre, Quaternion rotation, Vector3 half)
    {
        Vector3 Corner(int i) => centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), rotation);
        int[][] faces = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 4, 5, 1], [2, 3, 7, 6], [0, 2, 6, 4], [1, 5, 7, 3]];
        foreach (var f in faces)
        {
            Add(triangles, Corner(f[0]), Corner(f[1]), Corner(f[2]));
            Add(triangles, Corner(f[0]), Corner(f[2]), Corner(f[3]));
        }
    }

    /// <summary>How far below the camera the track must be, so that it never looks from beyond a low wall.</summary>
    public const float GroundDepth = 8f;

    public Vector3 Constrain(Vector3 pivot, Vector3 camera, float radius)
    {
        var t = Cast(pivot, camera, radius);
        if (t < 1f)
        {
            var length = Vector3.Distance(pivot, camera);
            t -= length > 0 ? MathF.Min(Margin / length, t) : 0f;
        }
        // Over the track: a camera that passed over a low wall comes back to where the track is still below it.
        if (!OverTrack(Vector3.Lerp(pivot, camera, t)) && OverTrack(pivot))
        {
            float lo = 0f, hi = t;
            for (var k = 0; k < 10; k++)
            {
                var mid = (lo + hi) / 2;
                if (OverTrack(Vector3.Lerp(pivot, camera, mid)))
                    lo = mid;
                else
                    hi = mid;
            }
            t = lo;
        }
        return Vector3.Lerp(pivot, camera, t);
    }

    private bool OverTrack(Vector3 point) => Blocked(point, point - (Vector3.UnitY * GroundDepth));

    /// <summary>Whether a sphere at <paramref name="centre"/> touches the geometry.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        Gather(centre, centre, radius);
        return AnyTouches(centre, radius);
    }

    /// <summary>Whether the segment between two points passes through the geometry.</summary>
    public bool Blocked(Vector3 from, Vector3 to)
    {
        Gather(from, to, 0f);
        var d = to - from;
        foreach (var i in m_candidates)
        {
            var t = m_triangles[i];
            if (SegmentHits(from, d, t.A, t.B, t.C))
                return true;
        }
        return false;
    }

    // Möller–Trumbore, both faces, for 0 < t < 1.
    private static bool SegmentHits(Vector3 origin, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1)
            return false;
        var t = Vector3.Dot(e2, q) * inv;
        return t > 1e-4f && t < 1f - 1e-4f;
    }

    /// <summary>
    /// The fraction of the way from <paramref name="from"/> to <paramref name="to"/> at which a sphere of
    /// <paramref name="radius"/> first touches a triangle (1 when it never does). Triangles the sphere already
    /// touches at the start do not stop it, so a pivot lying against a wall still lets the camera out.
    /// </summary>
    public float Cast(Vector3 from, Vector3 to, float radius)
    {
        Gather(from, to, radius);
        if (m_candidates.Count == 0)
            return 1f;
        var length = Vector3.Distance(from, to);
        // Triangles the sphere already touches at the start do not stop it (a loop, not RemoveAll: its closure would be garbage every frame).
        var kept = 0;
        for (var k = 0; k < m_candidates.Count; k++)
            if (!Touches(m_triangles[m_candidates[k]], from, radius))
                m_candidates[kept++] = m_candidates[k];
        m_candidates.RemoveRange(kept, m_candidates.Count - kept);
        if (m_candidates.Count == 0 || length < 1e-5f)
            return 1f;
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (radius * 0.5f)));
        var previous = 0f;
        for (var s = 1; s <= steps; s++)
        {
            var t = s / (float)steps;
            if (!AnyTouches(Vector3.Lerp(from, to, t), radius))
            {
                previous = t;
                continue;
            }
            // Narrow the first touch down between the last free step and this one.
            float lo = previous, hi = t;
            for (var k = 0; k < 8; k++)
            {
                var mid = (lo + hi) / 2;
                if (AnyTouches(Vector3.Lerp(from, to, mid), radius))
                    hi = mid;
                else
                    lo = mid;
            }
            return lo;
        }
        return 1f;
    }

    private bool AnyTouches(Vector3 centre, float radius)
    {
        foreach (var i in m_candidates)
        {
            if (Touches(m_triangles[i], centre, radius))
                return true;
        }
        return false;
    }

    private static bool Touches(in Triangle t, Vector3 centre, float radius) =>
        Vector3.DistanceSquared(centre, t.Centre) <= (t.Radius + radius) * (t.Radius + radius)
        && Vector3.DistanceSquared(centre, ClosestOnTriangle(centre, t.A, t.B, t.C)) < radius * radius;

    // The triangles whose bounding sphere comes within the radius of the segment.
    private void Gather(Vector3 from, Vector3 to, float radius)
    {
        m_candidates.Clear();
        m_seen.Clear();
        var min = Vector3.Min(from, to) - new Vector3(radius);
        var max = Vector3.Max(from, to) + new Vector3(radius);
        for (var x = Cell(min.X); x <= Cell(max.X); x++)
        {
            for (var z = Cell(min.Z); z <= Cell(max.Z); z++)
            {
                if (!m_cells.TryGetValue((x, z), out var list))
                    continue;
                foreach (var i in list)
                {
                    var t = m_triangles[i];
                    if (m_seen.Add(i) && SegmentDistanceSquared(t.Centre, from, to) <= (t.Radius + radius) * (t.Radius + radius))
                        m_candidates.Add(i);
                }
            }
        }
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + (ab * t));
    }

    // Closest point on a triangle (Ericson, Real-Time Collision Detection 5.1.5).
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
            return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
            return b;
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
            return a + (ab * (d1 / (d1 - d3)));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
            return c;
        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
            return a + (ac * (d2 / (d2 - d6)));
        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }
}
