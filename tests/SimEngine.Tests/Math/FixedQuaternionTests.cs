/*
 * Checks fixed-point quaternions and the rigid transform built on them: construction from axis,
 * Euler angles, look direction and vector pairs, then composition, interpolation and mapping of
 * points. Near compares vectors with a tolerance that grows with length, and SameRotation compares
 * quaternions by the angle between them. Expected values come from hand-picked axis cases, from
 * double-precision formulas over seeded random inputs, and, for rotating a vector, from an exact
 * integer calculation that must match bit for bit.
 */
using Xunit.Abstractions;
using Zorvane.SimEngine.Math;
using static Zorvane.SimEngine.Tests.Math.Reference;

namespace Zorvane.SimEngine.Tests.Math;

public class FixedQuaternionTests(ITestOutputHelper output)
{
    // A unit quaternion at 16 fractional bits is itself off by up to ~2^-16, so a rotated vector may be
    // off by a few raw units per unit of its length.
    private static void Near(FixedVector3 expected, FixedVector3 actual, double rawUnitsPerUnit = 6) =>
        Assert.True(Error(actual, D(expected.X), D(expected.Y), D(expected.Z)) <= rawUnitsPerUnit * System.Math.Max(1, D(expected.Magnitude)), $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation turn vectors alike, so comparing components could reject equal
    /// rotations; the angle between them is compared instead.
    /// </summary>
    private static void SameRotation(FixedQuaternion expected, FixedQuaternion actual, double degrees = 0.01) =>
        Assert.True(D(FixedQuaternion.Angle(expected, actual)) <= degrees, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quarter turn takes a vector perpendicular to the axis to axis × vector. In the first row
    /// (0, 1, 0) × (0, 0, 1) = (1, 0, 0), which fixes the sign convention for the rest of the
    /// table.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int, int, int> AxisTurns => new()
    {
        // degrees, axis, vector, expected
        { 90, 0, 1, 0, 0, 0, 1, 1, 0, 0 }, // +90 about up turns forward into right
        { -90, 0, 1, 0, 0, 0, 1, -1, 0, 0 },
        { 90, 1, 0, 0, 0, 0, 1, 0, -1, 0 }, // about right, forward dips down
        { 90, -1, 0, 0, 0, 0, 1, 0, 1, 0 }, // about forward × up (left), forward tilts up
        { 90, 0, 0, 1, 0, 1, 0, -1, 0, 0 },
        { 180, 0, 1, 0, 1, 0, 0, -1, 0, 0 },
        { 360, 0, 1, 0, 1, 0, 0, 1, 0, 0 },
        { 45, 0, 0, 0, 1, 0, 0, 1, 0, 0 }, // zero axis: identity
    };

    [Theory]
    [MemberData(nameof(AxisTurns))]
    public void AngleAxis_turns_by_the_right_hand_on_Y_up_Z_forward(int degrees, int ax, int ay, int az, int vx, int vy, int vz, int ex, int ey, int ez) =>
        Near(new FixedVector3(ex, ey, ez), FixedQuaternion.AngleAxis(degrees, new FixedVector3(ax, ay, az)) * new FixedVector3(vx, vy, vz));

    /// <summary>
    /// Compares Euler with the double-precision RotateZxy on the same angles, then converts back to
    /// angles and checks that they rebuild the same rotation.
    /// </summary>
    [Fact]
    public void Euler_applies_Z_then_X_then_Y_and_round_trips()
    {
        var random = new Random(11);
        double rotate = 0, roundTrip = 0;
        for (var i = 0; i < 5000; i++)
        {
            // The upper bound of Next is exclusive, so x runs from -89 to just under 90, while y
            // and z cover a full turn from -180 to just under 180.
            double x = random.Next(-89, 90) + random.NextDouble(), y = (random.NextDouble() * 360) - 180, z = (random.NextDouble() * 360) - 180;
            var q = FixedQuaternion.Euler(F(x), F(y), F(z));
            var v = RandomVector(random, 10);
            var (rx, ry, rz) = RotateZxy(x, y, z, D(v.X), D(v.Y), D(v.Z));
            // The rounding error of the quaternion is multiplied by the length of the vector, so
            // the error is taken per unit of length; lengths below 1 count as 1.
            rotate = System.Math.Max(rotate, Error(q * v, rx, ry, rz) / System.Math.Max(1, D(v.Magnitude)));
            var back = q.EulerAngles;
            SameRotation(q, FixedQuaternion.Euler(back));
            // Near ±90 degrees of x the split between y and z is ill-conditioned; compare angles away from it.
            if (System.Math.Abs(x) < 80)
                roundTrip = System.Math.Max(roundTrip, System.Math.Max(AngleDiff(D(back.X), x), System.Math.Max(AngleDiff(D(back.Y), y), AngleDiff(D(back.Z), z))));
        }
        output.WriteLine($"Euler then rotate {rotate:0.###} raw units per unit of |v|; EulerAngles round trip {roundTrip:0.#####} degrees");
        Assert.True(rotate <= 6, $"rotate {rotate}");
        Assert.True(roundTrip <= 0.02, $"round trip {roundTrip}");
        Near(FixedVector3.Right, FixedQuaternion.Euler(0, 90, 0) * FixedVector3.Forward);
    }

    /// <summary>
    /// At x = ±90 the y and z turns share one axis, so many pairs of angles describe the same
    /// rotation. The test therefore compares rotations, not angles, and checks only that x and y
    /// come back within their ranges.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, -45, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 0, -90)]
    public void EulerAngles_at_gimbal_lock_and_half_turns_give_the_same_rotation(int x, int y, int z)
    {
        var q = FixedQuaternion.Euler(x, y, z);
        SameRotation(q, FixedQuaternion.Euler(q.EulerAngles));
        var e = q.EulerAngles;
        Assert.InRange(D(e.X), -90, 90);
        Assert.InRange(D(e.Y), -180, 180);
    }

    [Fact]
    public void Multiply_and_inverse_compose_rotations()
    {
        var a = FixedQuaternion.Euler(10, 20, 30);
        var b = FixedQuaternion.AngleAxis(70, new FixedVector3(1, 2, 3));
        var v = new FixedVector3(3, -2, 5);
        // The right side groups as (a * b) * v, so the product must apply b first and then a.
        Near(a * (b * v), a * b * v);
        Near(v, FixedQuaternion.Inverse(a) * (a * v));
        SameRotation(FixedQuaternion.Identity, a * FixedQuaternion.Inverse(a));
    }

    [Fact]
    public void LookRotation_points_forward_with_up_kept_in_plane()
    {
        var random = new Random(13);
        for (var i = 0; i < 2000; i++)
        {
            var f = RandomVector(random, 50);
            var u = RandomVector(random, 2);
            var q = FixedQuaternion.LookRotation(f, u);
            var (fx, fy, fz) = Unit(f);
            Near(V(fx, fy, fz), q.Forward);
            // Up must be perpendicular to forward and lean toward the given up, and right must be
            // perpendicular to the given up. Together these put up, forward and the given up in
            // one plane. The last tolerance grows with the length of u because the dot product
            // does.
            Assert.True(System.Math.Abs(D(FixedVector3.Dot(q.Up, q.Forward))) < 1e-4);
            Assert.True(D(FixedVector3.Dot(q.Up, u)) >= -1e-4, "up on the side of the given up");
            Assert.True(System.Math.Abs(D(FixedVector3.Dot(q.Right, u))) < 1e-3 * (1 + D(u.Magnitude)));
        }
    }

    [Fact]
    public void LookRotation_points_forward_when_forward_is_nearly_parallel_to_up()
    {
        var worst = 0.0;
        foreach (var up in (ReadOnlySpan<FixedVector3>)[FixedVector3.Up, new(1, 1, 0), new(1, 2, 3), new(-2, 5, 1)])
        {
            // Forward three times up, off by a few raw units (a right vector of a few bits) to a few hundred.
            foreach (var x in (ReadOnlySpan<int>)[-301, -97, -40, -9, -5, -3, -1, 0, 1, 2, 7, 41, 150, 299])
            {
                for (var z = -9; z <= 9; z += 3)
                {
                    // The offsets (x, z - x, z) sum to 2z raw units, so x = 41 and z = 3 give (41,
                    // -38, 3). With x and z both 0, forward is exactly parallel to up, and the
                    // same 0.01 degree limit applies.
                    var forward = (up * 3) + new FixedVector3(FixedPoint.FromRaw(x), FixedPoint.FromRaw(z - x), FixedPoint.FromRaw(z));
                    var q = FixedQuaternion.LookRotation(forward, up);
                    // Angles are collected over the whole grid and asserted once, so a failure
                    // reports the largest deviation rather than the first.
                    worst = System.Math.Max(worst, D(FixedVector3.Angle(q * FixedVector3.Forward, forward)));
                }
            }
        }
        Assert.True(worst < 0.01, $"forward off by up to {worst} degrees");
    }

    /// <summary>
    /// A direction or an up vector that leaves the rotation undetermined must still give a usable
    /// result: zero forward gives identity, while a vertical forward or a zero up still points
    /// forward as asked.
    /// </summary>
    [Fact]
    public void LookRotation_falls_back_for_zero_and_vertical_forward()
    {
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.LookRotation(FixedVector3.Zero, FixedVector3.Up));
        Near(FixedVector3.Up, FixedQuaternion.LookRotation(FixedVector3.Up, FixedVector3.Up).Forward);
        Near(FixedVector3.Down, FixedQuaternion.LookRotation(new FixedVector3(0, -5, 0)).Forward);
        Near(FixedVector3.Right, FixedQuaternion.LookRotation(FixedVector3.Right, FixedVector3.Zero).Forward);
        // The overload without an up vector must match a quarter turn about Up, so it keeps Up as
        // its up direction.
        SameRotation(FixedQuaternion.AngleAxis(90, FixedVector3.Up), FixedQuaternion.LookRotation(FixedVector3.Right));
    }

    [Fact]
    public void FromToRotation_turns_from_into_to_including_opposites()
    {
        var random = new Random(17);
        for (var i = 0; i < 2000; i++)
        {
            var a = RandomVector(random, 20);
            // For opposite vectors the cross product is zero and gives no axis, so every tenth
            // pair forces that case. Many half turns are valid there, which is why the loop checks
            // where the vector lands and not which axis was used.
            var b = i % 10 == 0 ? -a : RandomVector(random, 20);
            var (ax, ay, az) = Unit(a);
            var (bx, by, bz) = Unit(b);
            Near(V(bx, by, bz), FixedQuaternion.FromToRotation(a, b) * V(ax, ay, az));
        }
        var turn = FixedQuaternion.FromToRotation(FixedVector3.Forward, FixedVector3.Back);
        // For Forward to Back the choice of axis is pinned: a half turn about Up.
        SameRotation(FixedQuaternion.AngleAxis(180, FixedVector3.Up), turn);
        Near(FixedVector3.Left, FixedQuaternion.FromToRotation(FixedVector3.Right, FixedVector3.Left) * FixedVector3.Right);
        Assert.Equal(FixedQuaternion.Identity, FixedQuaternion.FromToRotation(FixedVector3.Zero, FixedVector3.Up));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.25, 22.5)]
    [InlineData(0.5, 45)]
    [InlineData(1, 90)]
    [InlineData(2, 90)] // clamped
    public void Slerp_and_nlerp_move_along_the_short_path(double t, double degrees)
    {
        var a = FixedQuaternion.Identity;
        var b = FixedQuaternion.AngleAxis(90, FixedVector3.Up);
        SameRotation(FixedQuaternion.AngleAxis(F(degrees), FixedVector3.Up), FixedQuaternion.Slerp(a, b, F(t)));
        // The negated b is the same rotation, but its dot product with a is about -0.71 instead of
        // 0.71. Unless the sign is flipped, the path would go 270 degrees the long way round, so
        // both signs must give the same result.
        SameRotation(FixedQuaternion.Slerp(a, b, F(t)), FixedQuaternion.Slerp(a, -b, F(t)));
        SameRotation(FixedQuaternion.Nlerp(a, b, F(t)), FixedQuaternion.Nlerp(a, -b, F(t)));
        // Nlerp does not turn at constant speed: at t = 0.25 it reaches about 21.6 degrees where
        // Slerp reaches 22.5. It is therefore checked against the end angle, not against t × 90.
        Assert.True(D(FixedQuaternion.Angle(a, FixedQuaternion.Nlerp(a, b, F(t)))) <= 90.01);
    }

    [Fact]
    public void Slerp_of_nearby_and_far_rotations()
    {
        var a = FixedQuaternion.AngleAxis(10, FixedVector3.Right);
        var b = FixedQuaternion.AngleAxis(F(10.001), FixedVector3.Right);
        // The half angles differ by 0.0005 degrees, about 8.7e-6 radians and less than one raw
        // unit, so the sine Slerp normally divides by is close to zero.
        SameRotation(a, FixedQuaternion.Slerp(a, b, FixedPoint.Half));
        var c = FixedQuaternion.AngleAxis(170, FixedVector3.Forward);
        // The start is identity with rounding error left in, and one raw unit of t is worth 170 /
        // 65536 = 0.0026 degrees, hence the wider tolerance.
        SameRotation(FixedQuaternion.AngleAxis(90, FixedVector3.Forward), FixedQuaternion.Slerp(a * FixedQuaternion.Inverse(a), c, F(90.0 / 170)), 0.02);
    }

    /// <summary>
    /// The target is 90 degrees away: a limit of 30 turns 30, a limit of 120 stops at the target,
    /// and a negative limit does not turn at all.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(120, 90)]
    [InlineData(-10, 0)]
    public void RotateTowards_turns_by_at_most_the_limit(int maxDegrees, int turned)
    {
        var from = FixedQuaternion.Identity;
        var to = FixedQuaternion.AngleAxis(90, new FixedVector3(0, 1, 1));
        var r = FixedQuaternion.RotateTowards(from, to, maxDegrees);
        Assert.True(System.Math.Abs(D(FixedQuaternion.Angle(from, r)) - turned) <= 0.01);
        Assert.Equal(to, FixedQuaternion.RotateTowards(to, to, 5));
    }

    [Fact]
    public void Transform_maps_points_and_back()
    {
        var t = new FixedTransform3(new FixedVector3(5, 1, -3), FixedQuaternion.AngleAxis(90, FixedVector3.Up));
        // Rotation comes before translation: Forward turns into (1, 0, 0), and adding (5, 1, -3)
        // gives (6, 1, -3). The direction checks below leave the position out.
        Near(new FixedVector3(6, 1, -3), t.TransformPoint(FixedVector3.Forward));
        Near(new FixedVector3(0, 0, 1), t.InverseTransformPoint(new FixedVector3(6, 1, -3)));
        Near(FixedVector3.Right, t.Forward);
        Near(FixedVector3.Back, t.Right);
        Near(FixedVector3.Up, t.Up);
        Near(FixedVector3.Down, t.Down);
        Near(FixedVector3.Forward, t.Left);
        Near(FixedVector3.Right, t.TransformDirection(FixedVector3.Forward));
        Near(FixedVector3.Forward, t.InverseTransformDirection(FixedVector3.Right));
        Assert.Equal(FixedVector3.Forward, FixedTransform3.Identity.Forward);
    }

    /// <summary>
    /// Takes the shorter way round the circle: 179.9 and -179.9 differ by 359.8, which gives 0.2.
    /// </summary>
    private static double AngleDiff(double a, double b)
    {
        var d = System.Math.Abs(a - b) % 360;
        return System.Math.Min(d, 360 - d);
    }

    /// <summary>R = Ry(y) · Rx(x) · Rz(z), angles in degrees.</summary>
    private static (double, double, double) RotateZxy(double x, double y, double z, double vx, double vy, double vz)
    {
        // The turns below run about Z, then X, then Y, and swapping them gives another rotation.
        // Each tuple assignment computes its right side before storing, so both results use the
        // old components.
        double a = x * System.Math.PI / 180, b = y * System.Math.PI / 180, c = z * System.Math.PI / 180;
        (vx, vy) = ((System.Math.Cos(c) * vx) - (System.Math.Sin(c) * vy), (System.Math.Sin(c) * vx) + (System.Math.Cos(c) * vy));
        (vy, vz) = ((System.Math.Cos(a) * vy) - (System.Math.Sin(a) * vz), (System.Math.Sin(a) * vy) + (System.Math.Cos(a) * vz));
        (vx, vz) = ((System.Math.Cos(b) * vx) + (System.Math.Sin(b) * vz), (-System.Math.Sin(b) * vx) + (System.Math.Cos(b) * vz));
        return (vx, vy, vz);
    }

    /// <summary>
    /// Components up to 2^17 and 2^41 keep the calculation within 64 bits: a difference of two
    /// products is at most 2^59, t at most 2^44, and three products with t at most 3 × 2^61, below
    /// 2^63. The rows sit at these sizes and past them; the last is a half turn about X, which
    /// negates y and z.
    /// </summary>
    public static TheoryData<long, long, long, long, long, long, long> RotationBounds => new()
    {
        // Quaternion raw (x, y, z, w) and vector raw (x, y, z) at and beyond the bounds of the 64-bit product.
        { 0, 46341, 0, 46341, (1L << 41) - 1, -(1L << 41), 12345 },
        { (1L << 17) - 1, -(1L << 17), (1L << 17) - 1, -(1L << 17), (1L << 41) - 1, (1L << 41) - 1, -(1L << 41) },
        { 1L << 17, 3, -5, 65536, 1L << 40, -7, 9 },
        { 30000, -20000, 40000, 39000, 1L << 41, -(1L << 41) - 1, 1L << 45 },
        { -65536, 0, 0, 0, -123456789, 987654321, -1 },
    };

    /// <summary>The rotation of a vector is the same exact product, one rounding per step, on both sides of its 64-bit bounds.</summary>
    [Theory]
    [MemberData(nameof(RotationBounds))]
    public void Rotating_a_vector_is_exact_at_the_bounds_of_the_64_bit_product(long qx, long qy, long qz, long qw, long vx, long vy, long vz)
    {
        // Some rows are far from unit length, so the product must use the components as given,
        // without normalizing them.
        var q = new FixedQuaternion(FixedPoint.FromRaw(qx), FixedPoint.FromRaw(qy), FixedPoint.FromRaw(qz), FixedPoint.FromRaw(qw));
        var v = new FixedVector3(FixedPoint.FromRaw(vx), FixedPoint.FromRaw(vy), FixedPoint.FromRaw(vz));

        // v + w t + u x t with t = 2 (u x v), each product shifted down once, in unbounded integers.
        System.Numerics.BigInteger ux = qx, uy = qy, uz = qz, w = qw, x = vx, y = vy, z = vz;
        // The shift rounds toward negative infinity and comes before the doubling, so t is always
        // even. A sum of 98304 gives 2 × 1 = 2, whereas doubling first would give 3.
        var tx = 2 * ((uy * z - uz * y) >> 16);
        var ty = 2 * ((uz * x - ux * z) >> 16);
        var tz = 2 * ((ux * y - uy * x) >> 16);
        // The three products are added before the single shift; shifting them one by one could
        // lose up to two raw units.
        var expected = (x + ((w * tx + uy * tz - uz * ty) >> 16), y + ((w * ty + uz * tx - ux * tz) >> 16), z + ((w * tz + ux * ty - uy * tx) >> 16));

        var actual = q * v;
        // The explicit conversion to long throws when a value does not fit, so a row whose result
        // leaves the 64-bit range cannot pass by wrapping.
        Assert.Equal(((long)expected.Item1, (long)expected.Item2, (long)expected.Item3), (actual.X.Raw, actual.Y.Raw, actual.Z.Raw));
    }
}
