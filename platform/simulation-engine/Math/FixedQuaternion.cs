namespace Zorvane.SimEngine.Math;

/// <summary>Fixed-point rotation (unit quaternion).</summary>
public struct FixedQuaternion : IEquatable<FixedQuaternion>
{
    public FixedPoint X;
    public FixedPoint Y;
    public FixedPoint Z;
    public FixedPoint W;

    public FixedQuaternion(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static FixedQuaternion Identity => new(0, 0, 0, 1);

    /// <summary>Hamilton product: (a × b) applied to v rotates by b first, then by a.</summary>
    public static FixedQuaternion operator *(FixedQuaternion a, FixedQuaternion b)
    {
        long ax = a.X.Raw, ay = a.Y.Raw, az = a.Z.Raw, aw = a.W.Raw;
        long bx = b.X.Raw, by = b.Y.Raw, bz = b.Z.Raw, bw = b.W.Raw;
        const int S = FixedPoint.FractionalBits;
        return FromRaw(
            (long)((((Int128)aw * bx) + ((Int128)ax * bw) + ((Int128)ay * bz) - ((Int128)az * by)) >> S),
            (long)((((Int128)aw * by) - ((Int128)ax * bz) + ((Int128)ay * bw) + ((Int128)az * bx)) >> S),
            (long)((((Int128)aw * bz) + ((Int128)ax * by) - ((Int128)ay * bx) + ((Int128)az * bw)) >> S),
            (long)((((Int128)aw * bw) - ((Int128)ax * bx) - ((Int128)ay * by) - ((Int128)az * bz)) >> S));
    }

    /// <summary>
    /// v rotated by q (q assumed of unit length). Measured worst error with q from Euler, over a wide sweep: 7.6 raw units per unit
    /// of |v|, most of it the 16-bit precision of q itself.
    /// </summary>
    public static FixedVector3 operator *(FixedQuaternion q, FixedVector3 v)
    {
        // v' = v + w t + u × t, with t = 2 (u × v) and u the vector part.
        long ux = q.X.Raw, uy = q.Y.Raw, uz = q.Z.Raw, w = q.W.Raw;
        long vx = v.X.Raw, vy = v.Y.Raw, vz = v.Z.Raw;
        const int S = FixedPoint.FractionalBits;
        if (Within(ux, uy, uz, w, 17) && Within(vx, vy, vz, 0, 41))
        {
            // Below these bounds every product and sum fits in 64 bits: the same result without 128-bit arithmetic.
            var sx = 2 * (((uy * vz) - (uz * vy)) >> S);
            var sy = 2 * (((uz * vx) - (ux * vz)) >> S);
            var sz = 2 * (((ux * vy) - (uy * vx)) >> S);
            return FixedVector3.FromRaw(
                vx + (((w * sx) + (uy * sz) - (uz * sy)) >> S),
                vy + (((w * sy) + (uz * sx) - (ux * sz)) >> S),
                vz + (((w * sz) + (ux * sy) - (uy * sx)) >> S));
        }

        var tx = 2 * FixedVector3.MulSub(uy, vz, uz, vy);
        var ty = 2 * FixedVector3.MulSub(uz, vx, ux, vz);
        var tz = 2 * FixedVector3.MulSub(ux, vy, uy, vx);
        return FixedVector3.FromRaw(
            vx + (long)((((Int128)w * tx) + ((Int128)uy * tz) - ((Int128)uz * ty)) >> S),
            vy + (long)((((Int128)w * ty) + ((Int128)uz * tx) - ((Int128)ux * tz)) >> S),
            vz + (long)((((Int128)w * tz) + ((Int128)ux * ty) - ((Int128)uy * tx)) >> S));
    }

    /// <summary>Whether all four values lie in [-2^n, 2^n).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Within(long a, long b, long c, long d, int n)
    {
        var bias = 1L << n;
        return (((ulong)(a + bias) | (ulong)(b + bias) | (ulong)(c + bias) | (ulong)(d + bias)) >> (n + 1)) == 0;
    }

    public static FixedQuaternion operator -(FixedQuaternion q) => FromRaw(-q.X.Raw, -q.Y.Raw, -q.Z.Raw, -q.W.Raw);

    /// <summary>The opposite rotation of a unit quaternion (its conjugate).</summary>
    public static FixedQuaternion Inverse(FixedQuaternion q) => FromRaw(-q.X.Raw, -q.Y.Raw, -q.Z.Raw, q.W.Raw);

    public static FixedPoint Dot(FixedQuaternion a, FixedQuaternion b) => FixedPoint.FromRaw(DotQ32(a, b) >> FixedPoint.FractionalBits);

    /// <summary>Unit quaternion of the same rotation; the zero quaternion gives Identity.</summary>
    public static FixedQuaternion Normalize(FixedQuaternion q) => Unit(q.X.Raw, q.Y.Raw, q.Z.Raw, q.W.Raw);

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (any length; zero gives Identity).</summary>
    public static FixedQuaternion AngleAxis(FixedPoint degrees, FixedVector3 axis)
    {
        if (!FixedVector3.UnitQ30(axis, out var x, out var y, out var z))
            return Identity;
        var half = FixedMath.HalfDegreesToTurns(degrees.Raw);
        var s = FixedMath.SinUnit(half);
        var c = FixedMath.CosUnit(half);
        const int S = (2 * FixedMath.UnitShift) - FixedPoint.FractionalBits;
        return FromRaw(RoundShift(x * s, S), RoundShift(y * s, S), RoundShift(z * s, S), FixedMath.UnitToRaw(c));
    }

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about Z first, then X, then Y (world axes):
    /// Euler(0, 90, 0) turns Forward into Right.
    /// </summary>
    public static FixedQuaternion Euler(FixedVector3 degrees)
    {
        var hx = FixedMath.HalfDegreesToTurns(degrees.X.Raw);
        var hy = FixedMath.HalfDegreesToTurns(degrees.Y.Raw);
        var hz = FixedMath.HalfDegreesToTurns(degrees.Z.Raw);
        long sx = FixedMath.SinUnit(hx), cx = FixedMath.CosUnit(hx);
        long sy = FixedMath.SinUnit(hy), cy = FixedMath.CosUnit(hy);
        long sz = FixedMath.SinUnit(hz), cz = FixedMath.CosUnit(hz);
        const int U = FixedMath.UnitShift;
        const int S = (2 * U) - FixedPoint.FractionalBits;
        // q = qy × qx × qz
        long cycx = (cy * cx) >> U, sysx = (sy * sx) >> U, cysx = (cy * sx) >> U, sycx = (sy * cx) >> U;
        return FromRaw(
            RoundShift((cysx * cz) + (sycx * sz), S),
            RoundShift((sycx * cz) - (cysx * sz), S),
            RoundShift((cycx * sz) - (sysx * cz), S),
            RoundShift((cycx * cz) + (sysx * sz), S));
    }

    public static FixedQuaternion Euler(FixedPoint x, FixedPoint y, FixedPoint z) => Euler(new FixedVector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees for <see cref="Euler(FixedVector3)"/>: x in [-90, 90], y and z in (-180, 180].
    /// At x = ±90 (gimbal lock) z is 0 and y carries the whole turn. Measured worst error of the round trip:
    /// 0.018 degrees per angle for |x| up to 80 (the split of y and z grows ill-conditioned toward ±90; the rotation
    /// itself round-trips within 0.01 degrees everywhere).
    /// </summary>
    public readonly FixedVector3 EulerAngles
    {
        get
        {
            // Rotation matrix entries at 2^30.
            long x = X.Raw, y = Y.Raw, z = Z.Raw, w = W.Raw;
            const int S = (2 * FixedPoint.FractionalBits) - FixedMath.UnitShift - 1;
            var m12 = ((y * z) - (w * x)) >> S;
            var m10 = ((x * y) + (w * z)) >> S;
            var m11 = FixedMath.UnitOne - (((x * x) + (z * z)) >> S);
            var cosX = (long)FixedMath.SqrtRound((ulong)((m10 * m10) + (m11 * m11)));
            var ax = FixedMath.Atan2Turns(-m12, cosX);
            var az = cosX < GimbalCosine ? 0 : FixedMath.Atan2Turns(m10, m11);
            // y from R × Rz(-z) = Ry × Rx, whose first column is (cos y, 0, -sin y) whatever x is.
            var sz = FixedMath.SinUnit((uint)az);
            var cz = FixedMath.CosUnit((uint)az);
            var m00 = FixedMath.UnitOne - (((y * y) + (z * z)) >> S);
            var m01 = ((x * y) - (w * z)) >> S;
            var m20 = ((x * z) - (w * y)) >> S;
            var m21 = ((y * z) + (w * x)) >> S;
            const int U = FixedMath.UnitShift;
            var ay = FixedMath.Atan2Turns(((m21 * sz) - (m20 * cz)) >> U, ((m00 * cz) - (m01 * sz)) >> U);
            return FixedVector3.FromRaw(FixedMath.TurnsToDegrees(ax), FixedMath.TurnsToDegrees(ay), FixedMath.TurnsToDegrees(az));
        }
    }

    // cos(x) below 2^-14 counts as x = ±90 degrees.
    private const long GimbalCosine = 1L << (FixedMath.UnitShift - 14);

    /// <summary>
    /// Rotation whose forward (+Z) is <paramref name="forward"/> and whose up lies in the plane of forward and
    /// <paramref name="up"/>. Zero forward gives Identity; forward parallel or nearly parallel to up (or zero up)
    /// gives the shortest rotation from Forward to forward.
    /// </summary>
    public static FixedQuaternion LookRotation(FixedVector3 forward, FixedVector3 up)
    {
        if (!FixedVector3.UnitQ30(forward, out var zx, out var zy, out var zz))
            return Identity;
        if (!FixedVector3.UnitQ30(up, out var ux, out var uy, out var uz))
            return FromToRotation(FixedVector3.Forward, forward);
        const int U = FixedMath.UnitShift;
        // Right = up × forward, then the true up = forward × right; the three are the matrix columns.
        long rx = ((uy * zz) - (uz * zy)) >> U, ry = ((uz * zx) - (ux * zz)) >> U, rz = ((ux * zy) - (uy * zx)) >> U;
        // A right vector this short (forward within about 0.0035 degrees of up) has too few bits for a direction.
        if ((rx * rx) + (ry * ry) + (rz * rz) < NearlyParallelSquared)
            return FromToRotation(FixedVector3.Forward, forward);
        FixedVector3.UnitQ30(FixedVector3.FromRaw(rx, ry, rz), out var xx, out var xy, out var xz);
        var yx = ((zy * xz) - (zz * xy)) >> U;
        var yy = ((zz * xx) - (zx * xz)) >> U;
        var yz = ((zx * xy) - (zy * xx)) >> U;
        return FromMatrix(xx, yx, zx, xy, yy, zy, xz, yz, zz);
    }

    public static FixedQuaternion LookRotation(FixedVector3 forward) => LookRotation(forward, FixedVector3.Up);

    // |up × forward| at 2^30 below 2^16: the sine of their angle is under 2^-14.
    private const long NearlyParallelSquared = 1L << 32;

    /// <summary>
    /// Shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>; Identity when
    /// either is zero. Opposite directions turn half a turn about an axis perpendicular to from
    /// (about Up for a horizontal from).
    /// </summary>
    public static FixedQuaternion FromToRotation(FixedVector3 from, FixedVector3 to)
    {
        if (!FixedVector3.UnitQ30(from, out var ax, out var ay, out var az) || !FixedVector3.UnitQ30(to, out var bx, out var by, out var bz))
            return Identity;
        const int U = FixedMath.UnitShift;
        var w = FixedMath.UnitOne + (((ax * bx) + (ay * by) + (az * bz)) >> U);
        if (w > OppositeLimit)
            return Unit(((ay * bz) - (az * by)) >> U, ((az * bx) - (ax * bz)) >> U, ((ax * by) - (ay * bx)) >> U, w);
        // Half a turn about from × Right, or about from × Up when from lies along X.
        if (System.Math.Abs(ay) + System.Math.Abs(az) > AlongXLimit)
            return Unit(0, az, -ay, 0);
        return Unit(-az, 0, ax, 0);
    }

    // 1 + cos(angle) at 2^30 up to this counts as opposite directions (within about 0.01 degrees of 180).
    private const long OppositeLimit = 1 << 4;

    // A unit vector whose Y and Z are this small (at 2^30) lies along X within about 0.06 degrees.
    private const long AlongXLimit = 1 << 20;

    /// <summary>Angle between two rotations in degrees, [0, 180]. Measured worst error: 0.02 degrees.</summary>
    public static FixedPoint Angle(FixedQuaternion a, FixedQuaternion b)
    {
        // Relative rotation conj(a) × b at 2^30; its angle is 2 atan2(|xyz|, |w|).
        long ax = a.X.Raw, ay = a.Y.Raw, az = a.Z.Raw, aw = a.W.Raw;
        long bx = b.X.Raw, by = b.Y.Raw, bz = b.Z.Raw, bw = b.W.Raw;
        const int S = (2 * FixedPoint.FractionalBits) - FixedMath.UnitShift;
        var x = ((aw * bx) - (ax * bw) - (ay * bz) + (az * by)) >> S;
        var y = ((aw * by) + (ax * bz) - (ay * bw) - (az * bx)) >> S;
        var z = ((aw * bz) - (ax * by) + (ay * bx) - (az * bw)) >> S;
        var w = ((aw * bw) + (ax * bx) + (ay * by) + (az * bz)) >> S;
        var sine = (long)FixedMath.SqrtRound((ulong)((x * x) + (y * y) + (z * z)));
        return FixedPoint.FromRaw(FixedMath.TurnsToDegrees(2 * FixedMath.Atan2Turns(sine, System.Math.Abs(w))));
    }

    /// <summary>Normalised linear interpolation on the short path, t clamped to [0, 1].</summary>
    public static FixedQuaternion Nlerp(FixedQuaternion a, FixedQuaternion b, FixedPoint t)
    {
        if (DotQ32(a, b) < 0)
            b = -b;
        var u = FixedPoint.Clamp01(t);
        return Unit(
            (a.X + ((b.X - a.X) * u)).Raw,
            (a.Y + ((b.Y - a.Y) * u)).Raw,
            (a.Z + ((b.Z - a.Z) * u)).Raw,
            (a.W + ((b.W - a.W) * u)).Raw);
    }

    /// <summary>Spherical interpolation on the short path at constant angular speed, t clamped to [0, 1].</summary>
    public static FixedQuaternion Slerp(FixedQuaternion a, FixedQuaternion b, FixedPoint t)
    {
        var dot = DotQ32(a, b);
        if (dot < 0)
        {
            b = -b;
            dot = -dot;
        }
        var u = FixedPoint.Clamp01(t).Raw;
        var d = System.Math.Min(dot >> 2, FixedMath.UnitOne);
        var sine = (long)FixedMath.SqrtRound((ulong)((FixedMath.UnitOne * FixedMath.UnitOne) - (d * d)));
        var theta = FixedMath.Atan2Turns(sine, d);
        if (theta < SlerpMinimumTurns)
            return Nlerp(a, b, FixedPoint.FromRaw(u));
        // sin((1-t)θ) a + sin(tθ) b, normalised: the common factor 1/sin θ drops out.
        var tTheta = (theta * u) >> FixedPoint.FractionalBits;
        var wa = FixedMath.SinUnit((uint)(theta - tTheta));
        var wb = FixedMath.SinUnit((uint)tTheta);
        return Unit(
            (wa * a.X.Raw) + (wb * b.X.Raw),
            (wa * a.Y.Raw) + (wb * b.Y.Raw),
            (wa * a.Z.Raw) + (wb * b.Z.Raw),
            (wa * a.W.Raw) + (wb * b.W.Raw));
    }

    // Below about 0.005 degrees apart, Nlerp and Slerp agree to the last bit.
    private const long SlerpMinimumTurns = 1 << 16;

    /// <summary>
    /// <paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>
    /// (reaching it when closer); a negative limit leaves it unchanged.
    /// </summary>
    public static FixedQuaternion RotateTowards(FixedQuaternion from, FixedQuaternion to, FixedPoint maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle.Raw == 0)
            return to;
        return Slerp(from, to, FixedPoint.Min(FixedPoint.One, maxDegrees / angle));
    }

    public readonly FixedVector3 Forward
    {
        get
        {
            long x = X.Raw, y = Y.Raw, z = Z.Raw, w = W.Raw;
            const int S = FixedPoint.FractionalBits - 1;
            return FixedVector3.FromRaw(((x * z) + (w * y)) >> S, ((y * z) - (w * x)) >> S, FixedPoint.OneRaw - (((x * x) + (y * y)) >> S));
        }
    }

    public readonly FixedVector3 Up
    {
        get
        {
            long x = X.Raw, y = Y.Raw, z = Z.Raw, w = W.Raw;
            const int S = FixedPoint.FractionalBits - 1;
            return FixedVector3.FromRaw(((x * y) - (w * z)) >> S, FixedPoint.OneRaw - (((x * x) + (z * z)) >> S), ((y * z) + (w * x)) >> S);
        }
    }

    public readonly FixedVector3 Right
    {
        get
        {
            long x = X.Raw, y = Y.Raw, z = Z.Raw, w = W.Raw;
            const int S = FixedPoint.FractionalBits - 1;
            return FixedVector3.FromRaw(FixedPoint.OneRaw - (((y * y) + (z * z)) >> S), ((x * y) + (w * z)) >> S, ((x * z) - (w * y)) >> S);
        }
    }

    internal static FixedQuaternion FromRaw(long x, long y, long z, long w) =>
        new(FixedPoint.FromRaw(x), FixedPoint.FromRaw(y), FixedPoint.FromRaw(z), FixedPoint.FromRaw(w));

    private static long DotQ32(FixedQuaternion a, FixedQuaternion b) =>
        (a.X.Raw * b.X.Raw) + (a.Y.Raw * b.Y.Raw) + (a.Z.Raw * b.Z.Raw) + (a.W.Raw * b.W.Raw);

    private static long RoundShift(long v, int s) => (v + (1L << (s - 1))) >> s;

    /// <summary>The four values scaled to a unit quaternion; Identity when all are zero.</summary>
    private static FixedQuaternion Unit(long x, long y, long z, long w)
    {
        var length = FixedMath.ScaleToUnitRange(ref x, ref y, ref z, ref w);
        if (length == 0)
            return Identity;
        const int S = FixedPoint.FractionalBits;
        return FromRaw(FixedMath.DivRound(x << S, length), FixedMath.DivRound(y << S, length), FixedMath.DivRound(z << S, length), FixedMath.DivRound(w << S, length));
    }

    /// <summary>Rotation from the columns of an orthonormal matrix at 2^30 (mRC: row R, column C).</summary>
    private static FixedQuaternion FromMatrix(long m00, long m01, long m02, long m10, long m11, long m12, long m20, long m21, long m22)
    {
        // Each branch is the quaternion times four times its largest component; Unit removes the factor.
        var one = FixedMath.UnitOne;
        var trace = m00 + m11 + m22;
        if (trace > 0)
            return Unit(m21 - m12, m02 - m20, m10 - m01, one + trace);
        if (m00 > m11 && m00 > m22)
            return Unit(one + m00 - m11 - m22, m01 + m10, m02 + m20, m21 - m12);
        if (m11 > m22)
            return Unit(m01 + m10, one + m11 - m00 - m22, m12 + m21, m02 - m20);
        return Unit(m02 + m20, m12 + m21, one + m22 - m00 - m11, m10 - m01);
    }

    public static bool operator ==(FixedQuaternion a, FixedQuaternion b) => a.Equals(b);
    public static bool operator !=(FixedQuaternion a, FixedQuaternion b) => !a.Equals(b);
    public readonly bool Equals(FixedQuaternion other) => X == other.X && Y == other.Y && Z == other.Z && W == other.W;
    public override readonly bool Equals(object? obj) => obj is FixedQuaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";
}
