/*
 * Fixed-point vector and quaternion maths, without shared state. Vector lengths go through Dot and
 * then the integer Sqrt, and both Normalize overloads divide by a Sqrt result. Rotate and
 * InverseRotate need a unit quaternion and do not check for one.
 */
using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Vector helpers of the physics layer.</summary>
internal static class Vec
{
    /// <summary>
    /// Sums the products in 128 bits and shifts once, so they cannot overflow 64 bits and rounding
    /// happens only once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint Dot(FixedVector3 a, FixedVector3 b) =>
        FixedPoint.FromRaw((long)(((Int128)a.X.Raw * b.X.Raw + (Int128)a.Y.Raw * b.Y.Raw + (Int128)a.Z.Raw * b.Z.Raw) >> FixedPoint.FractionalBits));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedVector3 Cross(FixedVector3 a, FixedVector3 b) => new(
        a.Y * b.Z - a.Z * b.Y,
        a.Z * b.X - a.X * b.Z,
        a.X * b.Y - a.Y * b.X);

    /// <summary>q v q⁻¹ for a unit quaternion.</summary>
    public static FixedVector3 Rotate(FixedQuaternion q, FixedVector3 v)
    {
        var u = new FixedVector3(q.X, q.Y, q.Z);
        var t = Cross(u, v) * FixedPoint.FromInt(2);
        return v + t * q.W + Cross(u, t);
    }

    public static FixedPoint LengthSquared(FixedVector3 v) => Dot(v, v);

    public static FixedPoint Length(FixedVector3 v) => Sqrt(Dot(v, v));

    /// <summary>Unit vector along v; zero for a zero vector.</summary>
    public static FixedVector3 Normalize(FixedVector3 v)
    {
        var length = Length(v);
        // Very short vectors also give zero, because the shift in Dot drops their squares.
        return length.Raw == 0 ? FixedVector3.Zero : v / length;
    }

    public static FixedQuaternion Normalize(FixedQuaternion q)
    {
        var length = Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return length.Raw == 0 ? FixedQuaternion.Identity : new FixedQuaternion(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    // TEMPORARY until the maths branch lands its Sqrt: integer square root of the raw value.
    public static FixedPoint Sqrt(FixedPoint x)
    {
        if (x.Raw <= 0)
            return FixedPoint.Zero;
        // Scaling before the root keeps the result in the same fixed-point format.
        var n = (UInt128)(ulong)x.Raw << FixedPoint.FractionalBits;
        // Starts at a power of two not below the root, so Newton steps only descend until they
        // stop at the floor: n = 9 goes 4, 3, then stops.
        UInt128 r = (UInt128)1 << ((128 - (int)UInt128.LeadingZeroCount(n) + 1) / 2);
        while (true)
        {
            var next = (r + n / r) >> 1;
            if (next >= r)
                break;
            r = next;
        }

        return FixedPoint.FromRaw((long)r);
    }

    /// <summary>
    /// The conjugate is the inverse only for a unit quaternion.
    /// </summary>
    public static FixedVector3 InverseRotate(FixedQuaternion q, FixedVector3 v) =>
        Rotate(new FixedQuaternion(-q.X, -q.Y, -q.Z, q.W), v);
}
