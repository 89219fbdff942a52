namespace Zorvane.SimEngine.Math;

/// <summary>Fixed-point 3-vector: Y up, +Z the course direction, +X right.</summary>
public struct FixedVector3 : IEquatable<FixedVector3>
{
    public FixedPoint X;
    public FixedPoint Y;
    public FixedPoint Z;

    public FixedVector3(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static FixedVector3 Zero => default;
    public static FixedVector3 One => new(1, 1, 1);
    public static FixedVector3 Up => new(0, 1, 0);
    public static FixedVector3 Down => new(0, -1, 0);
    public static FixedVector3 Forward => new(0, 0, 1);
    public static FixedVector3 Back => new(0, 0, -1);
    public static FixedVector3 Right => new(1, 0, 0);
    public static FixedVector3 Left => new(-1, 0, 0);

    public static FixedVector3 operator +(FixedVector3 a, FixedVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static FixedVector3 operator -(FixedVector3 a, FixedVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static FixedVector3 operator -(FixedVector3 a) => new(-a.X, -a.Y, -a.Z);
    public static FixedVector3 operator *(FixedVector3 a, FixedPoint s) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator *(FixedPoint s, FixedVector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator /(FixedVector3 a, FixedPoint s) => new(a.X / s, a.Y / s, a.Z / s);

    public readonly FixedPoint SqrMagnitude => Dot(this, this);

    /// <summary>
    /// Length, rounded to the nearest raw value from the exact sum of squares. Measured worst error: 0.5 raw units.
    /// A length beyond <see cref="FixedPoint.MaxValue"/> (components near the extremes) saturates at it rather than wrapping negative.
    /// </summary>
    public readonly FixedPoint Magnitude
    {
        get
        {
            long x = X.Raw, y = Y.Raw, z = Z.Raw;
            const long Small = 1L << 31;
            if (x > -Small && x < Small && y > -Small && y < Small && z > -Small && z < Small)
                return FixedPoint.FromRaw((long)FixedMath.SqrtRound((ulong)((x * x) + (y * y) + (z * z))));
            var sum = (UInt128)((Int128)x * x) + (UInt128)((Int128)y * y) + (UInt128)((Int128)z * z);
            var root = FixedMath.SqrtRound(sum);
            return root > long.MaxValue ? FixedPoint.MaxValue : FixedPoint.FromRaw((long)root);
        }
    }

    /// <summary>Unit vector of the same direction; the zero vector stays zero. Measured worst error over a wide sweep: 0.5001 raw units per component.</summary>
    public readonly FixedVector3 Normalized => Normalize(this);

    public static FixedVector3 Normalize(FixedVector3 v)
    {
        long x = v.X.Raw, y = v.Y.Raw, z = v.Z.Raw, w = 0;
        var length = FixedMath.ScaleToUnitRange(ref x, ref y, ref z, ref w);
        if (length == 0)
            return Zero;
        return FromRaw(
            FixedMath.DivRound(x << FixedPoint.FractionalBits, length),
            FixedMath.DivRound(y << FixedPoint.FractionalBits, length),
            FixedMath.DivRound(z << FixedPoint.FractionalBits, length));
    }

    /// <summary>Sum of products, rounded once toward negative infinity.</summary>
    public static FixedPoint Dot(FixedVector3 a, FixedVector3 b) =>
        FixedPoint.FromRaw((long)((((Int128)a.X.Raw * b.X.Raw) + ((Int128)a.Y.Raw * b.Y.Raw) + ((Int128)a.Z.Raw * b.Z.Raw)) >> FixedPoint.FractionalBits));

    /// <summary>Standard cross product: Cross(Forward, Right) is Up.</summary>
    public static FixedVector3 Cross(FixedVector3 a, FixedVector3 b) => FromRaw(
        MulSub(a.Y.Raw, b.Z.Raw, a.Z.Raw, b.Y.Raw),
        MulSub(a.Z.Raw, b.X.Raw, a.X.Raw, b.Z.Raw),
        MulSub(a.X.Raw, b.Y.Raw, a.Y.Raw, b.X.Raw));

    /// <summary>
    /// v projected on the line of <paramref name="onNormal"/>; zero when the normal is zero.
    /// Measured worst error: 1.8 raw units per component for |v| up to 10^4.
    /// </summary>
    public static FixedVector3 Project(FixedVector3 v, FixedVector3 onNormal)
    {
        if (!UnitQ30(onNormal, out var ux, out var uy, out var uz))
            return Zero;
        var d = ((Int128)v.X.Raw * ux) + ((Int128)v.Y.Raw * uy) + ((Int128)v.Z.Raw * uz);
        const int Shift = 2 * FixedMath.UnitShift;
        var half = Int128.One << (Shift - 1);
        return FromRaw((long)(((d * ux) + half) >> Shift), (long)(((d * uy) + half) >> Shift), (long)(((d * uz) + half) >> Shift));
    }

    /// <summary>v with its component along <paramref name="planeNormal"/> removed. Measured worst error: as <see cref="Project"/>.</summary>
    public static FixedVector3 ProjectOnPlane(FixedVector3 v, FixedVector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between two vectors in degrees, [0, 180]; 0 when either is zero. Measured worst error over a wide sweep: 0.81 raw units.</summary>
    public static FixedPoint Angle(FixedVector3 from, FixedVector3 to) =>
        FixedPoint.FromRaw(FixedMath.TurnsToDegrees(AngleTurns(from, to, out _, out _, out _)));

    /// <summary>
    /// Angle from <paramref name="from"/> to <paramref name="to"/> in degrees, (-180, 180], negative when
    /// <paramref name="axis"/> · (from × to) is below zero: SignedAngle(Forward, Right, Up) is +90.
    /// Measured worst error over a wide sweep: 0.81 raw units.
    /// </summary>
    public static FixedPoint SignedAngle(FixedVector3 from, FixedVector3 to, FixedVector3 axis)
    {
        var turns = AngleTurns(from, to, out var cx, out var cy, out var cz);
        var side = ((Int128)axis.X.Raw * cx) + ((Int128)axis.Y.Raw * cy) + ((Int128)axis.Z.Raw * cz);
        return FixedPoint.FromRaw(FixedMath.TurnsToDegrees(side < 0 ? -turns : turns));
    }

    /// <summary>a + (b - a) × t with t clamped to [0, 1].</summary>
    public static FixedVector3 Lerp(FixedVector3 a, FixedVector3 b, FixedPoint t) => a + ((b - a) * FixedPoint.Clamp01(t));

    public static FixedPoint Distance(FixedVector3 a, FixedVector3 b) => (a - b).Magnitude;

    internal static FixedVector3 FromRaw(long x, long y, long z) => new(FixedPoint.FromRaw(x), FixedPoint.FromRaw(y), FixedPoint.FromRaw(z));

    /// <summary>(a·b - c·d) in raw units, one rounding.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static long MulSub(long a, long b, long c, long d) =>
        (long)((((Int128)a * b) - ((Int128)c * d)) >> FixedPoint.FractionalBits);

    /// <summary>Unit vector at 2^30 = 1.0; false for the zero vector.</summary>
    internal static bool UnitQ30(FixedVector3 v, out long x, out long y, out long z)
    {
        x = v.X.Raw;
        y = v.Y.Raw;
        z = v.Z.Raw;
        long w = 0;
        var length = FixedMath.ScaleToUnitRange(ref x, ref y, ref z, ref w);
        if (length == 0)
            return false;
        x = FixedMath.DivRound(x << FixedMath.UnitShift, length);
        y = FixedMath.DivRound(y << FixedMath.UnitShift, length);
        z = FixedMath.DivRound(z << FixedMath.UnitShift, length);
        return true;
    }

    /// <summary>Angle between the directions in turns (0 to half a turn), and their cross product at 2^30.</summary>
    private static long AngleTurns(FixedVector3 a, FixedVector3 b, out long cx, out long cy, out long cz)
    {
        cx = cy = cz = 0;
        if (!UnitQ30(a, out var ax, out var ay, out var az) || !UnitQ30(b, out var bx, out var by, out var bz))
            return 0;
        const int S = FixedMath.UnitShift;
        cx = ((ay * bz) - (az * by)) >> S;
        cy = ((az * bx) - (ax * bz)) >> S;
        cz = ((ax * by) - (ay * bx)) >> S;
        var dot = ((ax * bx) + (ay * by) + (az * bz)) >> S;
        var sine = (long)FixedMath.SqrtRound((ulong)((cx * cx) + (cy * cy) + (cz * cz)));
        return FixedMath.Atan2Turns(sine, dot);
    }

    public static bool operator ==(FixedVector3 a, FixedVector3 b) => a.Equals(b);
    public static bool operator !=(FixedVector3 a, FixedVector3 b) => !a.Equals(b);
    public readonly bool Equals(FixedVector3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is FixedVector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
