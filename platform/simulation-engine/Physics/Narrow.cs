/*
 * Tests a sphere against a second sphere, a rotated box or a triangle, using only the arguments
 * and keeping no state between calls. Each test finds the other shape's nearest point to the
 * sphere centre, compares squared distances with the squared reach, and takes a square root only
 * once a hit is certain. A miss returns false with point, normal and depth left at default, while
 * exact touching counts as a hit of depth zero. The triangle test gets its nearest point from
 * ClosestOnTriangle, which also reports whether that point is on the face.
 */
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>
/// Narrow-phase tests. Each gives the contact point, the normal pushing the sphere out of the other
/// shape, and the penetration depth.
/// </summary>
internal static class Narrow
{
    public static bool SphereSphere(FixedVector3 ca, FixedPoint ra, FixedVector3 cb, FixedPoint rb, out FixedVector3 point, out FixedVector3 normal, out FixedPoint depth)
    {
        var d = ca - cb;
        var reach = ra + rb;
        var d2 = d.SqrMagnitude;
        point = default;
        normal = default;
        depth = default;
        if (d2 > reach * reach)
            return false;
        var distance = FixedMath.Sqrt(d2);
        // Coincident centres give no direction, so up is used instead of dividing by zero.
        normal = distance.Raw > 0 ? d / distance : FixedVector3.Up;
        depth = reach - distance;
        // Halfway through the overlap: with both radii 1 and centres 1.5 apart, depth is 0.5 and
        // the point lies 0.75 from cb.
        point = cb + normal * (rb - depth * FixedPoint.Half);
        return true;
    }

    public static bool SphereBox(FixedVector3 c, FixedPoint r, FixedVector3 center, FixedQuaternion rotation, FixedVector3 half, out FixedVector3 point, out FixedVector3 normal, out FixedPoint depth)
    {
        // In the box's own axes the nearest point is a plain clamp per axis; results are rotated
        // back to world below.
        var local = FixedQuaternion.Inverse(rotation) * (c - center);
        var clamped = new FixedVector3(
            FixedPoint.Clamp(local.X, -half.X, half.X), FixedPoint.Clamp(local.Y, -half.Y, half.Y), FixedPoint.Clamp(local.Z, -half.Z, half.Z));
        point = default;
        normal = default;
        depth = default;
        if (clamped != local)
        {
            var d = local - clamped;
            var d2 = d.SqrMagnitude;
            if (d2 > r * r)
                return false;
            var distance = FixedMath.Sqrt(d2);
            normal = rotation * (d / distance);
            depth = r - distance;
            point = center + rotation * clamped;
            return true;
        }

        // Centre inside: out through the nearest face.
        var axis = 0;
        // Distance to the nearer X face. The strict comparisons below let X win ties over Y, and Y
        // over Z, so the choice is repeatable.
        var gap = half.X - FixedPoint.Abs(local.X);
        var gy = half.Y - FixedPoint.Abs(local.Y);
        var gz = half.Z - FixedPoint.Abs(local.Z);
        if (gy < gap)
        {
            axis = 1;
            gap = gy;
        }

        if (gz < gap)
        {
            axis = 2;
            gap = gz;
        }

        var value = PhysicsScene.Component(local, axis);
        var sign = value.Raw < 0 ? FixedPoint.MinusOne : FixedPoint.One;
        var n = axis == 0 ? new FixedVector3(sign, 0, 0) : axis == 1 ? new FixedVector3(0, sign, 0) : new FixedVector3(0, 0, sign);
        var face = local + n * gap;
        normal = rotation * n;
        // The sphere must travel the gap to the face and then its radius to clear it: radius 1 and
        // gap 0.5 give 1.5.
        depth = r + gap;
        point = center + rotation * face;
        return true;
    }

    /// <summary><paramref name="onFace"/> tells whether the nearest point lies inside the face rather than on an edge or corner.</summary>
    public static bool SphereTriangle(FixedVector3 c, FixedPoint r, in StaticTriangle tri, out FixedVector3 point, out FixedVector3 normal, out FixedPoint depth, out bool onFace)
    {
        onFace = false;
        point = default;
        normal = default;
        depth = default;
        // Reject by the plane first: most candidates of a mesh fail here.
        var height = FixedVector3.Dot(c - tri.A, tri.Normal);
        if (height > r || height < -r)
            return false;
        var q = ClosestOnTriangle(c, tri.A, tri.B, tri.C, out onFace);
        var d = c - q;
        var d2 = d.SqrMagnitude;
        if (d2 > r * r)
            return false;
        var distance = FixedMath.Sqrt(d2);
        // The normal points to whichever side the centre is on; the triangle's own normal serves
        // only when the centre lies on it.
        normal = distance.Raw > 0 ? d / distance : tri.Normal;
        depth = r - distance;
        point = q;
        return true;
    }

    /// <summary>Closest point of triangle abc to p, by Voronoi regions.</summary>
    public static FixedVector3 ClosestOnTriangle(FixedVector3 p, FixedVector3 a, FixedVector3 b, FixedVector3 c, out bool onFace)
    {
        onFace = false;
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = FixedVector3.Dot(ab, ap);
        var d2 = FixedVector3.Dot(ac, ap);
        if (d1.Raw <= 0 && d2.Raw <= 0)
            return a;
        var bp = p - b;
        var d3 = FixedVector3.Dot(ab, bp);
        var d4 = FixedVector3.Dot(ac, bp);
        if (d3.Raw >= 0 && d4 <= d3)
            return b;
        // A value of zero or less puts p on or beyond edge ab. For a (0,0), b (4,0), c (0,4), p
        // (1,-1): d1 is 4, d3 is -12, vc is -64, and the fraction 4/16 gives (1,0).
        var vc = d1 * d4 - d3 * d2;
        if (vc.Raw <= 0 && d1.Raw >= 0 && d3.Raw <= 0)
            return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = FixedVector3.Dot(ab, cp);
        var d6 = FixedVector3.Dot(ac, cp);
        if (d6.Raw >= 0 && d5 <= d6)
            return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb.Raw <= 0 && d2.Raw >= 0 && d6.Raw <= 0)
            return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va.Raw <= 0 && (d4 - d3).Raw >= 0 && (d5 - d6).Raw >= 0)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Corners and edges are ruled out, so the three weights divided by their sum place the
        // point; a's share is implied.
        onFace = true;
        var denominator = va + vb + vc;
        var v = vb / denominator;
        var w = vc / denominator;
        return a + ab * v + ac * w;
    }
}
