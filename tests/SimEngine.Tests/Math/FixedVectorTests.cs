/*
 * Checks the two- and three-component fixed-point vectors: axis conventions, length,
 * normalization, projection, angles, interpolation and distance. One broad test compares random
 * vectors of very different sizes with double-precision formulas and keeps the worst error of each
 * function in raw units. The smaller tests cover what random inputs rarely hit: zero vectors,
 * vectors a few raw units long, lengths past the representable range, and cases with exact
 * answers.
 */
using Xunit.Abstractions;
using Zorvane.SimEngine.Math;
using static Zorvane.SimEngine.Tests.Math.Reference;

namespace Zorvane.SimEngine.Tests.Math;

public class FixedVectorTests(ITestOutputHelper output)
{
    private static readonly FixedVector3 s_zero = FixedVector3.Zero;

    /// <summary>
    /// The angle is positive when the cross product points along the given axis. Forward × Right =
    /// (0, 0, 1) × (1, 0, 0) = (0, 1, 0), which is Up, so Forward to Right is +90 and the reverse
    /// is -90.
    /// </summary>
    [Fact]
    public void Axes_follow_Y_up_Z_forward_X_right()
    {
        Assert.Equal(FixedVector3.Up, FixedVector3.Cross(FixedVector3.Forward, FixedVector3.Right));
        Assert.Equal(FixedVector3.Left, FixedVector3.Cross(FixedVector3.Forward, FixedVector3.Up));
        Assert.Equal(90, FixedVector3.SignedAngle(FixedVector3.Forward, FixedVector3.Right, FixedVector3.Up));
        Assert.Equal(-90, FixedVector3.SignedAngle(FixedVector3.Right, FixedVector3.Forward, FixedVector3.Up));
    }

    [Fact]
    public void Magnitude_normalize_project_and_angle_against_double()
    {
        var random = new Random(7);
        double magnitude = 0, normalize = 0, project = 0, plane = 0, angle = 0, signed = 0, angle2 = 0;
        for (var i = 0; i < 20_000; i++)
        {
            // The exponent runs from -3 to 4, so sizes go from about 65 raw units to 10,000. The
            // two vectors draw their sizes separately, which pairs very short ones with very long
            // ones.
            var range = System.Math.Pow(10, random.Next(-3, 5));
            var a = RandomVector(random, range);
            var b = RandomVector(random, System.Math.Pow(10, random.Next(-3, 5)));
            // Short vectors can round to zero, and the reference formulas below would then divide
            // by zero.
            if (a == s_zero || b == s_zero)
                continue;
            double ax = D(a.X), ay = D(a.Y), az = D(a.Z), bx = D(b.X), by = D(b.Y), bz = D(b.Z);
            var lengthA = System.Math.Sqrt((ax * ax) + (ay * ay) + (az * az));
            magnitude = System.Math.Max(magnitude, Error(a.Magnitude, lengthA));
            normalize = System.Math.Max(normalize, Error(a.Normalized, ax / lengthA, ay / lengthA, az / lengthA));

            var dot = (ax * bx) + (ay * by) + (az * bz);
            var lengthB2 = (bx * bx) + (by * by) + (bz * bz);
            var k = dot / lengthB2;
            project = System.Math.Max(project, Error(FixedVector3.Project(a, b), k * bx, k * by, k * bz));
            plane = System.Math.Max(plane, Error(FixedVector3.ProjectOnPlane(a, b), ax - (k * bx), ay - (k * by), az - (k * bz)));

            double cx = (ay * bz) - (az * by), cy = (az * bx) - (ax * bz), cz = (ax * by) - (ay * bx);
            // Atan2 of the cross length and the dot product stays accurate near 0 and 180 degrees,
            // where an arc cosine loses precision.
            var degrees = System.Math.Atan2(System.Math.Sqrt((cx * cx) + (cy * cy) + (cz * cz)), dot) * 180 / System.Math.PI;
            angle = System.Math.Max(angle, Error(FixedVector3.Angle(a, b), degrees));
            // Up is (0, 1, 0), so the sign comes from the y component of the cross product alone.
            signed = System.Math.Max(signed, Error(FixedVector3.SignedAngle(a, b, FixedVector3.Up), cy < 0 ? -degrees : degrees));
            // The two-component vectors take x and z, so the reference drops y and uses the flat
            // cross and dot products; Abs removes the turning direction.
            var flat = System.Math.Abs(System.Math.Atan2((ax * bz) - (az * bx), (ax * bx) + (az * bz))) * 180 / System.Math.PI;
            angle2 = System.Math.Max(angle2, Error(FixedVector2.Angle(new FixedVector2(a.X, a.Z), new FixedVector2(b.X, b.Z)), flat));
        }
        // Printed before the asserts so that one failing limit does not hide the other
        // measurements.
        output.WriteLine($"Magnitude {magnitude:0.###}, Normalize {normalize:0.###}, Project {project:0.###}, ProjectOnPlane {plane:0.###}, Angle {angle:0.###}, SignedAngle {signed:0.###}, Vector2 Angle {angle2:0.###} raw units");
        Assert.True(magnitude <= 0.5 + 1e-6, $"Magnitude {magnitude}");
        Assert.True(normalize <= 1, $"Normalize {normalize}");
        Assert.True(project <= 2, $"Project {project}");
        Assert.True(plane <= 2, $"ProjectOnPlane {plane}");
        Assert.True(angle <= 1, $"Angle {angle}");
        Assert.True(signed <= 1, $"SignedAngle {signed}");
        Assert.True(angle2 <= 1, $"Vector2 Angle {angle2}");
    }

    /// <summary>
    /// Squares of one raw unit vanish if scaled back to 16 fractional bits, and squares near
    /// long.MaxValue need about 126 bits. The first row must still give about 46341 (0.7071) for x
    /// and y.
    /// </summary>
    public static TheoryData<long, long, long> Tiny => new() { { 1, 1, 0 }, { 1, 0, 0 }, { -3, 2, 1 }, { long.MaxValue, long.MinValue + 1, 5 } };

    [Theory]
    [MemberData(nameof(Tiny))]
    public void Normalize_keeps_direction_of_tiny_and_huge_vectors(long x, long y, long z)
    {
        var n = new FixedVector3(FixedPoint.FromRaw(x), FixedPoint.FromRaw(y), FixedPoint.FromRaw(z)).Normalized;
        // The casts come before the products because the squares would overflow a long.
        var length = System.Math.Sqrt(((double)x * x) + ((double)y * y) + ((double)z * z));
        Assert.True(Error(n, x / length, y / length, z / length) <= 1);
    }

    /// <summary>
    /// Two components at the maximum have a length of about 1.41 times the largest value, which
    /// must stop at MaxValue. The last row has a length of exactly MaxValue and must reach it
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, long.MaxValue, 0)]
    [InlineData(long.MinValue, long.MinValue, long.MinValue)]
    [InlineData(long.MaxValue, 0, 0)]
    public void A_length_beyond_the_range_saturates_instead_of_wrapping(long x, long y, long z)
    {
        var v = new FixedVector3(FixedPoint.FromRaw(x), FixedPoint.FromRaw(y), FixedPoint.FromRaw(z));
        Assert.Equal(FixedPoint.MaxValue, v.Magnitude);
        // The two-component length has no z, so it is compared only where z adds nothing.
        if (z == 0)
            Assert.Equal(FixedPoint.MaxValue, new FixedVector2(v.X, v.Y).Magnitude);
    }

    [Fact]
    public void Zero_vectors_are_safe()
    {
        Assert.Equal(s_zero, s_zero.Normalized);
        Assert.Equal(0, s_zero.Magnitude.Raw);
        Assert.Equal(s_zero, FixedVector3.Project(FixedVector3.One, s_zero));
        // Projection onto a zero vector is zero, so removing it must leave the input unchanged.
        Assert.Equal(FixedVector3.One, FixedVector3.ProjectOnPlane(FixedVector3.One, s_zero));
        Assert.Equal(0, FixedVector3.Angle(s_zero, FixedVector3.Up).Raw);
        Assert.Equal(0, FixedVector3.SignedAngle(FixedVector3.Up, s_zero, FixedVector3.Up).Raw);
        Assert.Equal(FixedVector2.Zero, FixedVector2.Zero.Normalized);
        Assert.Equal(0, FixedVector2.Angle(FixedVector2.Zero, new FixedVector2(1, 0)).Raw);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    [InlineData(0, 1, 0, 0, -1, 0, 180)]
    public void Angle_at_exact_cases(int ax, int ay, int az, int bx, int by, int bz, int degrees)
    {
        var angle = FixedVector3.Angle(new FixedVector3(ax, ay, az), new FixedVector3(bx, by, bz));
        // The tolerance is one raw unit, 1/65536 of a degree.
        Assert.True(Error(angle, degrees) <= 1, $"{angle}");
    }

    /// <summary>
    /// The turning direction is dropped, so (1, 0) to (0, -1) gives 90 rather than -90. The last
    /// row uses vectors of unequal length, which must not affect the angle.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, -1, 90)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(3, 3, -1, 0, 135)]
    public void Vector2_angle_is_unsigned_degrees(int ax, int ay, int bx, int by, int degrees) =>
        Assert.True(Error(FixedVector2.Angle(new FixedVector2(ax, ay), new FixedVector2(bx, by)), degrees) <= 1);

    [Fact]
    public void Lerp_clamps_and_distance_measures()
    {
        var a = new FixedVector3(0, 0, 0);
        var b = new FixedVector3(2, 4, 4);
        Assert.Equal(new FixedVector3(1, 2, 2), FixedVector3.Lerp(a, b, FixedPoint.Half));
        Assert.Equal(b, FixedVector3.Lerp(a, b, 3));
        // The lengths are whole numbers, √(4 + 16 + 16) = 6 here and √(9 + 16) = 5 below, so they
        // can be compared exactly.
        Assert.Equal(6, FixedVector3.Distance(a, b));
        Assert.Equal(new FixedVector2(1, 1), FixedVector2.Lerp(FixedVector2.Zero, new FixedVector2(2, 2), FixedPoint.Half));
        Assert.Equal(5, new FixedVector2(3, 4).Magnitude);
    }
}
