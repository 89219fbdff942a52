/*
 * Pins the scalar fixed-point type, whose raw value is the number times 65536, using exact raw
 * results. The cases cover the rounding direction of each operation, the edges of the 64-bit
 * range, and the answers for zero divisors, crossed bounds and malformed text. The tests are
 * independent of each other and mostly work as tables of raw inputs and expected raw outputs.
 */
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Math;

public class FixedPointTests
{
    /// <summary>
    /// The expected value is floor(a × b / 65536). Raw -65536 × 32768 is -2^31, which gives -32768.
    /// </summary>
    [Theory]
    [InlineData(3 * 65536, 2 * 65536, 6 * 65536)]
    [InlineData(-1, 1, -1)] // -1/2^32 floors to -1 raw
    [InlineData(1, 1, 0)]
    [InlineData(-65536, 32768, -32768)]
    [InlineData(1L << 40, 1L << 30, 1L << 54)] // beyond 64 bits before the shift
    public void Multiply_rounds_toward_negative_infinity(long a, long b, long expected) =>
        Assert.Equal(expected, (FixedPoint.FromRaw(a) * FixedPoint.FromRaw(b)).Raw);

    /// <summary>
    /// The expected value is floor(a × 65536 / b), while C# integer division truncates toward zero.
    /// For -1 / 3 the quotient is -21845.33, so the result is -21846 rather than -21845.
    /// </summary>
    [Theory]
    [InlineData(65536, 3 * 65536, 21845)]
    [InlineData(-65536, 3 * 65536, -21846)]
    [InlineData(65536, -3 * 65536, -21846)]
    [InlineData(-65536, -3 * 65536, 21845)]
    [InlineData(5 * 65536, 0, 0)]
    [InlineData(long.MinValue, 0, 0)]
    [InlineData(1L << 60, 1L << 50, 1L << 26)] // numerator needs 128 bits
    public void Divide_rounds_toward_negative_infinity_and_by_zero_gives_zero(long a, long b, long expected) =>
        Assert.Equal(expected, (FixedPoint.FromRaw(a) / FixedPoint.FromRaw(b)).Raw);

    /// <summary>
    /// Columns are the raw input, then its floor, ceiling and rounding. Halves round away from
    /// zero, so -32768 (-0.5) gives -65536, while 32767, one raw unit below a half, gives 0.
    /// </summary>
    [Theory]
    [InlineData(98304, 65536, 131072, 131072)] // 1.5
    [InlineData(-98304, -131072, -65536, -131072)] // -1.5: away from zero
    [InlineData(-65537, -131072, -65536, -65536)]
    [InlineData(32767, 0, 65536, 0)]
    [InlineData(-32768, -65536, 0, -65536)]
    [InlineData(131072, 131072, 131072, 131072)]
    public void Floor_ceil_and_round(long raw, long floor, long ceil, long round)
    {
        var x = FixedPoint.FromRaw(raw);
        Assert.Equal(floor, FixedPoint.Floor(x).Raw);
        Assert.Equal(ceil, FixedPoint.Ceil(x).Raw);
        Assert.Equal(round, FixedPoint.Round(x).Raw);
        // The expected raw values are whole numbers, so the shift loses nothing and also holds for
        // negatives: -131072 >> 16 is -2.
        Assert.Equal(floor >> 16, FixedPoint.FloorToInt(x));
        Assert.Equal(ceil >> 16, FixedPoint.CeilToInt(x));
        Assert.Equal(round >> 16, FixedPoint.RoundToInt(x));
    }

    [Fact]
    public void Helpers_abs_min_max_clamp_lerp()
    {
        FixedPoint a = -3, b = 5;
        Assert.Equal(3, FixedPoint.Abs(a));
        Assert.Equal(a, FixedPoint.Min(a, b));
        Assert.Equal(b, FixedPoint.Max(a, b));
        Assert.Equal(FixedPoint.Zero, FixedPoint.Clamp(a, 0, 1));
        Assert.Equal(FixedPoint.One, FixedPoint.Clamp01(b));
        // Halfway from -3 to 5 is -3 + 8 × 0.5 = 1.
        Assert.Equal(FixedPoint.One, FixedPoint.Lerp(a, b, FixedPoint.Half));
        Assert.Equal(b, FixedPoint.Lerp(a, b, 2)); // t clamped
        Assert.Equal(a, FixedPoint.Lerp(a, b, -1));
    }

    /// <summary>
    /// With minimum 3 above maximum 1 the minimum wins, as if the maximum were applied first: 9
    /// becomes 1, then 3. Math.Clamp would throw here instead.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    public void Clamp_with_crossed_bounds_gives_the_minimum(int x) => Assert.Equal(FixedPoint.FromInt(3), FixedPoint.Clamp(x, 3, 1));

    /// <summary>
    /// The result is the decimal value times 65536, rounded once to nearest with halves away from
    /// zero. Half a raw unit is 2^-17 = 0.00000762939453125, so long inputs just beside a half show
    /// whether digits were dropped or rounded early.
    /// </summary>
    [Theory]
    [InlineData("1.25", 81920)]
    [InlineData("-0.5", -32768)]
    [InlineData("  3 ", 196608)]
    [InlineData("0.00001", 1)] // 0.65536 raw
    [InlineData("0.0000076293945", 0)] // just below half a raw unit
    [InlineData("0.00000762939453125", 1)] // exactly half: away from zero
    [InlineData("-0.00000762939453125", -1)]
    [InlineData("1e-3", 66)] // 65.536
    [InlineData("0.1", 6554)] // 6553.6, not the double's 0.1000000000000000055
    [InlineData("-140737488355328", long.MinValue)]
    [InlineData("140737488355327.9999", 9223372036854775801)]
    [InlineData("140737488355327.99999", long.MaxValue)]
    [InlineData("1.0000076293945312499999999999999", 65536)] // 32 digits, just below a half: rounded once, not twice
    [InlineData("1.00000762939453125000000000000000001", 65537)]
    [InlineData("0.000000000000000000000000000000000000123", 0)]
    [InlineData("1234.5e-2", 809042)] // 12.345 × 65536 = 809041.92
    [InlineData("+2E1", 1310720)]
    [InlineData("-0", 0)]
    public void Parse_is_exact_to_the_nearest_raw_value(string text, long raw)
    {
        Assert.Equal(raw, FixedPoint.Parse(text).Raw);
        Assert.True(FixedPoint.TryParse(text, out var parsed));
        Assert.Equal(raw, parsed.Raw);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("1.2.3")]
    [InlineData("0x10")]
    [InlineData("1\0")]
    [InlineData("\01")]
    [InlineData("1e")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("1 2")]
    public void Parse_rejects_bad_text_naming_it(string text)
    {
        var e = Assert.Throws<FormatException>(() => FixedPoint.Parse(text));
        // The search is ordinal because a culture-aware one may ignore the NUL characters that
        // some cases contain.
        Assert.Contains($"\"{text}\"", e.Message, StringComparison.Ordinal);
        Assert.False(FixedPoint.TryParse(text, out _));
    }

    /// <summary>
    /// These are well-formed numbers, so they must raise OverflowException rather than
    /// FormatException, even with an exponent too long for an integer. The last case lies 0.33 raw
    /// units below 2^63 and rounds up to it, one past long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("140737488355328")]
    [InlineData("-140737488355329")]
    [InlineData("1e30")]
    [InlineData("1e99999999999999999999")]
    [InlineData("140737488355327.999995")]
    public void Parse_rejects_numbers_out_of_range(string text)
    {
        Assert.Throws<OverflowException>(() => FixedPoint.Parse(text));
        Assert.False(FixedPoint.TryParse(text, out _));
    }

    /// <summary>
    /// Unlike parsing, conversion from double does not throw: NaN becomes 0 and a value that is too
    /// large becomes the maximum.
    /// </summary>
    [Theory]
    [InlineData(1.25, 81920)]
    [InlineData(-1.25, -81920)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e30, long.MaxValue)]
    public void FromDouble_rounds_and_saturates(double value, long raw) =>
        Assert.Equal(raw, FixedPoint.FromDouble(value).Raw);
}
