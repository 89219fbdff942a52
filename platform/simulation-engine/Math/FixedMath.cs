using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine.Math;

/// <summary>
/// Deterministic square root and trigonometry on <see cref="FixedPoint"/>, integer arithmetic only.
/// Angles inside are kept as fractions of a turn (2^32 units per turn), so degrees and radians
/// convert without losing the precision of either.
/// </summary>
public static class FixedMath
{
    /// <summary>π, raw 205887.</summary>
    public static FixedPoint Pi => FixedPoint.FromRaw(205887);

    /// <summary>π / 2, raw 102944.</summary>
    public static FixedPoint HalfPi => FixedPoint.FromRaw(102944);

    /// <summary>2π, raw 411775.</summary>
    public static FixedPoint TwoPi => FixedPoint.FromRaw(411775);

    /// <summary>Degrees to radians: raw 1143, the factor every rule uses (not the nearest value 1144).</summary>
    public static FixedPoint Deg2Rad => FixedPoint.FromRaw(1143);

    /// <summary>Radians to degrees: 180 / π, raw 3754936.</summary>
    public static FixedPoint Rad2Deg => FixedPoint.FromRaw(3754936);

    internal const long QuarterTurn = 1L << 30;
    internal const long HalfTurn = 1L << 31;
    internal const int UnitShift = 30;
    internal const long UnitOne = 1L << UnitShift;

    // π at 2^62 = 1.0; declared before the tables that are built from it.
    private static readonly Int128 s_piQ62 = new(0, 14488038916154245685UL);

    // Sine over one turn at 2^30 = 1.0, 1024 steps, linearly interpolated.
    private const int SinStepBits = 10;
    private static readonly int[] s_sin = BuildSineTable();

    // Arctangent over [0, 1] in turn units, 1024 steps, linearly interpolated.
    private const int AtanStepBits = 10;
    private static readonly int[] s_atan = BuildArctangentTable();

    // Seeds of the square root: sqrt of the top eight bits of a normalised 64-bit value.
    private static readonly uint[] s_sqrtSeed = BuildSqrtSeeds();

    /// <summary>
    /// Square root rounded to the nearest raw value; 0 for negative input.
    /// Measured worst error: 0.5 raw units.
    /// </summary>
    public static FixedPoint Sqrt(FixedPoint x)
    {
        var raw = x.Raw;
        if (raw <= 0)
            return FixedPoint.Zero;
        if (raw < (1L << 48))
            return FixedPoint.FromRaw((long)SqrtRound((ulong)raw << FixedPoint.FractionalBits));
        return FixedPoint.FromRaw((long)SqrtRound((UInt128)(ulong)raw << FixedPoint.FractionalBits));
    }

    /// <summary>Sine of an angle in radians. Measured worst error: 0.81 raw units.</summary>
    public static FixedPoint Sin(FixedPoint radians) => FixedPoint.FromRaw(UnitToRaw(SinUnit(RadiansToTurns(radians.Raw))));

    /// <summary>Cosine of an angle in radians. Measured worst error: 0.81 raw units.</summary>
    public static FixedPoint Cos(FixedPoint radians) => FixedPoint.FromRaw(UnitToRaw(CosUnit(RadiansToTurns(radians.Raw))));

    /// <summary>
    /// Tangent of an angle in radians; 0 where the cosine is exactly 0.
    /// Measured worst error over a wide sweep: 1.13 raw units where |tan| ≤ 10, growing with tan² beyond.
    /// </summary>
    public static FixedPoint Tan(FixedPoint radians)
    {
        var turns = RadiansToTurns(radians.Raw);
        return FixedPoint.FromRaw(DivRound(SinUnit(turns) << FixedPoint.FractionalBits, CosUnit(turns)));
    }

    /// <summary>Arcsine in radians, [-π/2, π/2]; the argument is clamped to [-1, 1]. Measured worst error: 0.51 raw units.</summary>
    public static FixedPoint Asin(FixedPoint x)
    {
        var s = System.Math.Clamp(x.Raw, -FixedPoint.OneRaw, FixedPoint.OneRaw);
        return FixedPoint.FromRaw(TurnsToRadians(Atan2Turns(s << 15, UnitComplement(s))));
    }

    /// <summary>Arccosine in radians, [0, π]; the argument is clamped to [-1, 1]. Measured worst error: 0.51 raw units.</summary>
    public static FixedPoint Acos(FixedPoint x)
    {
        var c = System.Math.Clamp(x.Raw, -FixedPoint.OneRaw, FixedPoint.OneRaw);
        return FixedPoint.FromRaw(TurnsToRadians(Atan2Turns(UnitComplement(c), c << 15)));
    }

    /// <summary>Arctangent in radians, (-π/2, π/2). Measured worst error: 0.51 raw units.</summary>
    public static FixedPoint Atan(FixedPoint x) => FixedPoint.FromRaw(TurnsToRadians(Atan2Turns(x.Raw, FixedPoint.OneRaw)));

    /// <summary>
    /// Angle of (x, y) from the +x axis in radians, (-π, π]; Atan2(0, 0) is 0.
    /// Measured worst error: 0.51 raw units.
    /// </summary>
    public static FixedPoint Atan2(FixedPoint y, FixedPoint x) => FixedPoint.FromRaw(TurnsToRadians(Atan2Turns(y.Raw, x.Raw)));

    // ---- Turn-based core shared by the vector and rotation types ----

    /// <summary>Radians (raw) to turns modulo one turn, exact to 2^-64 of a turn per raw unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint RadiansToTurns(long raw)
    {
        // turns = raw * 2^16 / (2π), written as raw * (10430 + f) with f the 64-bit fraction.
        const long Fraction = 6979334298609024777;
        var high = System.Math.BigMul(raw, Fraction, out _);
        return (uint)(raw * 10430 + high);
    }

    /// <summary>Half of an angle in degrees (raw), in turns modulo one turn, exact.</summary>
    internal static uint HalfDegreesToTurns(long raw)
    {
        // 90 degrees (raw 90 * 65536) halve to 2^29 turn units: turns = raw * 4096 / 45.
        var q = System.Math.DivRem(raw, 45, out var r);
        if (r < 0)
        {
            r += 45;
            q -= 1;
        }
        return (uint)((q * 4096) + (r * 4096 / 45));
    }

    /// <summary>Turns in (-1/2, 1/2] (as a signed count of 2^-32 turns) to raw radians, rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long TurnsToRadians(long turns) => (turns * 421657428 + (1L << 41)) >> 42;

    /// <summary>Signed turns to raw degrees, rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long TurnsToDegrees(long turns) => (turns * 45 + 4096) >> 13;

    /// <summary>Sine at 2^30 = 1.0 of an angle in turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long SinUnit(uint turns)
    {
        var i = (int)(turns >> (32 - SinStepBits));
        long frac = (turns >> (16 - SinStepBits)) & 0xFFFF;
        var table = s_sin;
        long a = table[i];
        return a + (((table[i + 1] - a) * frac) >> 16);
    }

    /// <summary>Cosine at 2^30 = 1.0 of an angle in turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long CosUnit(uint turns) => SinUnit(turns + (uint)QuarterTurn);

    /// <summary>A 2^30-scaled value rounded to raw (2^16) units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long UnitToRaw(long unit) => (unit + (1L << 13)) >> 14;

    /// <summary>
    /// Angle of (x, y) in turns, -2^31 to 2^31 (half a turn either way). Only the ratio of the
    /// arguments matters, so they may be on any common scale.
    /// </summary>
    internal static long Atan2Turns(long y, long x)
    {
        var ax = x < 0 ? (ulong)-x : (ulong)x;
        var ay = y < 0 ? (ulong)-y : (ulong)y;
        if ((ax | ay) == 0)
            return 0;
        var swap = ay > ax;
        var hi = swap ? ay : ax;
        var lo = swap ? ax : ay;
        if (hi >= (1UL << 32))
        {
            var s = 32 - BitOperations.LeadingZeroCount(hi);
            hi >>= s;
            lo >>= s;
        }
        var t = (lo << 32) / hi;
        var i = (int)(t >> (32 - AtanStepBits));
        var frac = (long)(t & ((1UL << (32 - AtanStepBits)) - 1));
        var table = s_atan;
        long a = table[i];
        a += ((table[i + 1] - a) * frac) >> (32 - AtanStepBits);
        if (swap)
            a = QuarterTurn - a;
        if (x < 0)
            a = HalfTurn - a;
        return y < 0 ? -a : a;
    }

    /// <summary>Atan2 in turns for 128-bit arguments (scaled down to 64 bits with their ratio kept).</summary>
    internal static long Atan2Turns(Int128 y, Int128 x)
    {
        var m = Int128.Abs(y) | Int128.Abs(x);
        var bits = 128 - (int)Int128.LeadingZeroCount(m);
        if (bits <= 62)
            return Atan2Turns((long)y, (long)x);
        var s = bits - 62;
        return Atan2Turns((long)(y >> s), (long)(x >> s));
    }

    /// <summary>sqrt(1 - v²) at 2^31 = 1.0 for a raw |v| ≤ 1.</summary>
    private static long UnitComplement(long v) =>
        (long)SqrtRound((ulong)((FixedPoint.OneRaw * FixedPoint.OneRaw) - (v * v)) << 30);

    // ---- Integer square roots ----

    /// <summary>floor(sqrt(n)).</summary>
    internal static ulong SqrtFloor(ulong n)
    {
        if (n < 2)
            return n;
        var shift = BitOperations.LeadingZeroCount(n) & ~1;
        var m = n << shift;
        ulong x = s_sqrtSeed[(int)(m >> 56) - 64];
        x = (x + (m / x)) >> 1;
        x = (x + (m / x)) >> 1;
        var r = x >> (shift >> 1);
        // Newton from a close seed lands within one unit; settle on the floor.
        if (r > uint.MaxValue)
            r = uint.MaxValue;
        while (r * r > n)
            r--;
        while (r < uint.MaxValue && (r + 1) * (r + 1) <= n)
            r++;
        return r;
    }

    /// <summary>sqrt(n) rounded to the nearest integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong SqrtRound(ulong n)
    {
        var r = SqrtFloor(n);
        // sqrt(n) ≥ r + 1/2 exactly when n - r² > r (both sides integers).
        return n - (r * r) > r ? r + 1 : r;
    }

    /// <summary>sqrt(n) rounded to the nearest integer, for 128-bit n.</summary>
    internal static ulong SqrtRound(UInt128 n)
    {
        if (n <= ulong.MaxValue)
            return SqrtRound((ulong)n);
        var shift = (128 - (int)UInt128.LeadingZeroCount(n) - 62) & ~1;
        UInt128 r = SqrtFloor((ulong)(n >> shift)) << (shift >> 1);
        r = (r + (n / r)) >> 1;
        while (r * r > n)
            r--;
        while ((r + 1) * (r + 1) <= n)
            r++;
        return (ulong)(n - (r * r) > r ? r + 1 : r);
    }

    /// <summary>a / b rounded to the nearest integer (halves away from zero); 0 when b is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivRound(long a, long b)
    {
        if (b == 0)
            return 0;
        var q = System.Math.DivRem(a, b, out var r);
        var ar = r < 0 ? -r : r;
        var ab = b < 0 ? -b : b;
        if (ar >= ab - ar)
            q += (a ^ b) < 0 ? -1 : 1;
        return q;
    }

    /// <summary>
    /// Shifts the values by one common power of two so the largest magnitude lies in [2^29, 2^30),
    /// and returns the rounded length of the scaled vector; 0 for a zero vector.
    /// </summary>
    internal static long ScaleToUnitRange(ref long x, ref long y, ref long z, ref long w)
    {
        var m = Magnitude(x) | Magnitude(y) | Magnitude(z) | Magnitude(w);
        if (m == 0)
            return 0;
        var shift = BitOperations.LeadingZeroCount(m) - 34;
        if (shift > 0)
        {
            x <<= shift;
            y <<= shift;
            z <<= shift;
            w <<= shift;
        }
        else if (shift < 0)
        {
            x = ShiftDown(x, -shift);
            y = ShiftDown(y, -shift);
            z = ShiftDown(z, -shift);
            w = ShiftDown(w, -shift);
        }
        return (long)SqrtRound((ulong)((x * x) + (y * y) + (z * z) + (w * w)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Magnitude(long v) => v < 0 ? (ulong)-v : (ulong)v;

    // Symmetric in sign, so a direction and its opposite scale alike.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ShiftDown(long v, int s) => v < 0 ? -(long)(Magnitude(v) >> s) : v >> s;

    // ---- Table generation (integer code, at type initialisation) ----

    private static int[] BuildSineTable()
    {
        const int Steps = 1 << SinStepBits;
        var table = new int[Steps + 1];
        for (var k = 0; k <= Steps / 4; k++)
        {
            // x = 2π k / Steps at 2^62, then a Taylor series at 2^62.
            var x = s_piQ62 * 2 * k / Steps;
            var x2 = (x * x) >> 62;
            var term = x;
            var sum = x;
            for (var n = 1; term != 0; n++)
            {
                term = -(term * x2 >> 62) / ((2 * n) * ((2 * n) + 1));
                sum += term;
            }
            var v = (int)((sum + (Int128.One << 31)) >> 32);
            table[k] = v;
            table[(Steps / 2) - k] = v;
            table[(Steps / 2) + k] = -v;
            if (k > 0)
                table[Steps - k] = -v;
        }
        table[Steps] = table[0];
        return table;
    }

    private static int[] BuildArctangentTable()
    {
        const int Steps = 1 << AtanStepBits;
        var table = new int[Steps + 2];
        var one = Int128.One << 62;
        for (var k = 0; k <= Steps; k++)
        {
            // atan(t) = Σ (2^2n (n!)² / (2n+1)!) t^(2n+1) / (1+t²)^(n+1), all at 2^62.
            var t = one * k / Steps;
            var u = (t * t) >> 62;
            var r = (u << 62) / (one + u);
            var term = (t << 62) / (one + u);
            var sum = term;
            for (var n = 1; term != 0; n++)
            {
                term = (term * r >> 62) * (2 * n) / ((2 * n) + 1);
                sum += term;
            }
            // Radians at 2^62 to turns at 2^32: divide by 2π and shift by 30.
            var turn = (s_piQ62 * 2) >> 30;
            table[k] = (int)(((sum << 2) + (turn >> 1)) / turn);
        }
        table[Steps + 1] = table[Steps];
        return table;
    }

    private static uint[] BuildSqrtSeeds()
    {
        var seeds = new uint[192];
        for (var i = 0; i < seeds.Length; i++)
        {
            // Middle of the bucket [i+64, i+65) << 56, bit by bit.
            var n = ((ulong)(i + 64) << 56) + (1UL << 55);
            ulong r = 0;
            for (var bit = 1UL << 31; bit != 0; bit >>= 1)
            {
                var c = r | bit;
                if (c * c <= n)
                    r = c;
            }
            seeds[i] = (uint)r;
        }
        return seeds;
    }
}
