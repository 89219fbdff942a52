/*
 * Measures fixed-point square root, trigonometric and inverse trigonometric functions against
 * System.Math in double precision. A test runs many raw inputs, keeps the largest error in raw
 * units (1/65536), and hands it to Report, which prints it and fails above the limit. Values that
 * must be exact, such as results on the axes and clamped inputs, are asserted separately.
 */
using Xunit.Abstractions;
using Zorvane.SimEngine.Math;
using static Zorvane.SimEngine.Tests.Math.Reference;

namespace Zorvane.SimEngine.Tests.Math;

/// <summary>Worst error in raw units of each function against double precision, over many inputs and the edges.</summary>
public class FixedMathAccuracyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Prints before asserting, so the measured error is also shown on failure. Math.Max passes NaN
    /// on and NaN &lt;= limit is false, so a NaN error fails the test.
    /// </summary>
    private void Report(string name, double worst, double limit)
    {
        output.WriteLine($"{name}: worst error {worst:0.###} raw units (limit {limit})");
        Assert.True(worst <= limit, $"{name} worst error {worst} exceeds {limit}");
    }

    [Fact]
    public void Sqrt_within_half_a_raw_unit()
    {
        var worst = 0.0;
        // Raw 2^48 is where the input times 65536 first needs more than 64 bits, so both sides of
        // that step are covered.
        foreach (var raw in Raws(200_000, 63, 1).Append(long.MaxValue).Append((1L << 48) - 1).Append(1L << 48))
        {
            var r = FixedMath.Sqrt(FixedPoint.FromRaw(raw));
            if (raw <= 0)
            {
                Assert.Equal(0, r.Raw);
                continue;
            }
            // The root in raw units is sqrt(raw / 65536) × 65536 = sqrt(raw × 65536). Raw 262144
            // (4.0) gives 131072 (2.0).
            worst = System.Math.Max(worst, System.Math.Abs(r.Raw - System.Math.Sqrt(raw * Raw)));
        }
        // Rounding to nearest allows 0.5; the rest covers the reference, whose own rounding
        // reaches about 6e-5 near a root of 2^39.5.
        Report("Sqrt", worst, 0.5 + 1e-4);
    }

    /// <summary>
    /// Quarter, half and full turns in raw units (π/2 × 65536 = 102943.7, so 102944), then tiny and
    /// huge angles. Up to 2^53 a double holds integers exactly, so the reference sees the same
    /// angle.
    /// </summary>
    private static readonly long[] s_angleEdges =
    [
        0, 102944, -102944, 205887, -205887, 411775, -411775, 1, -1, 1L << 40, -(1L << 40), (1L << 53) - 1,
    ];

    [Fact]
    public void Sin_and_cos_within_one_raw_unit()
    {
        double worstSin = 0, worstCos = 0;
        foreach (var raw in Raws(300_000, 53, 2).Concat(s_angleEdges))
        {
            var x = FixedPoint.FromRaw(raw);
            worstSin = System.Math.Max(worstSin, Error(FixedMath.Sin(x), System.Math.Sin(D(x))));
            worstCos = System.Math.Max(worstCos, Error(FixedMath.Cos(x), System.Math.Cos(D(x))));
        }
        Report("Sin", worstSin, 1);
        Report("Cos", worstCos, 1);
    }

    [Fact]
    public void Tan_within_one_and_a_half_raw_units_where_it_stays_below_ten()
    {
        var worst = 0.0;
        foreach (var raw in Raws(200_000, 24, 3))
        {
            var x = FixedPoint.FromRaw(raw);
            var expected = System.Math.Tan(D(x));
            // Tan grows without bound near odd multiples of π/2, so steeper inputs are left out
            // and the limit says nothing about them.
            if (System.Math.Abs(expected) <= 10)
                worst = System.Math.Max(worst, Error(FixedMath.Tan(x), expected));
        }
        Report("Tan", worst, 1.5);
    }

    [Fact]
    public void Atan2_within_one_raw_unit_at_every_scale_and_axis()
    {
        var worst = 0.0;
        var raws = Raws(1000, 62, 4).ToArray();
        var edges = new long[] { 0, 1, -1, 65536, -65536, long.MaxValue, -long.MaxValue };
        foreach (var y in raws.Concat(edges))
        {
            foreach (var x in raws.Take(300).Concat(edges))
            {
                var r = FixedMath.Atan2(FixedPoint.FromRaw(y), FixedPoint.FromRaw(x));
                // The raw values go in unscaled because the common factor 65536 cancels in y / x.
                worst = System.Math.Max(worst, Error(r, System.Math.Atan2(y, x)));
            }
        }
        Assert.Equal(0, FixedMath.Atan2(0, 0).Raw);
        Assert.Equal(FixedMath.Pi, FixedMath.Atan2(0, -1));
        Assert.Equal(FixedMath.HalfPi, FixedMath.Atan2(1, 0));
        Assert.Equal(-FixedMath.HalfPi, FixedMath.Atan2(-1, 0));
        Report("Atan2", worst, 1);
    }

    [Fact]
    public void Atan_within_one_raw_unit()
    {
        var worst = 0.0;
        foreach (var raw in Raws(200_000, 62, 5))
        {
            var x = FixedPoint.FromRaw(raw);
            worst = System.Math.Max(worst, Error(FixedMath.Atan(x), System.Math.Atan(D(x))));
        }
        Report("Atan", worst, 1);
    }

    [Fact]
    public void Asin_and_acos_over_every_input_and_clamped_outside()
    {
        double worstAsin = 0, worstAcos = 0;
        // Walks the whole domain from -1 to 1 one raw unit at a time: 131,073 inputs.
        for (var raw = -65536L; raw <= 65536; raw++)
        {
            var x = FixedPoint.FromRaw(raw);
            worstAsin = System.Math.Max(worstAsin, Error(FixedMath.Asin(x), System.Math.Asin(D(x))));
            worstAcos = System.Math.Max(worstAcos, Error(FixedMath.Acos(x), System.Math.Acos(D(x))));
        }
        Assert.Equal(FixedMath.Asin(1), FixedMath.Asin(5));
        Assert.Equal(FixedMath.Acos(-1), FixedMath.Acos(-5));
        Assert.Equal(FixedMath.Pi, FixedMath.Acos(-1));
        Assert.Equal(0, FixedMath.Acos(1).Raw);
        Report("Asin", worstAsin, 1);
        Report("Acos", worstAcos, 1);
    }

    /// <summary>
    /// π / 180 × 65536 is 1143.82, so rounding to nearest would give 1144. The value is pinned
    /// because degree conversions that use it would shift with it.
    /// </summary>
    [Fact]
    public void Degree_factor_is_the_rules_raw_1143() => Assert.Equal(1143, FixedMath.Deg2Rad.Raw);
}
