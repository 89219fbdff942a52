using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine.Math;

/// <summary>
/// A signed 64-bit fixed-point number with 16 fractional bits: raw 65536 is 1.0.
/// Every simulation quantity is one of these; floating point exists only for the view.
/// </summary>
public readonly struct FixedPoint : IEquatable<FixedPoint>, IComparable<FixedPoint>
{
    public const int FractionalBits = 16;
    public const long OneRaw = 1L << FractionalBits;

    public readonly long Raw;

    private FixedPoint(long raw) => Raw = raw;

    public static FixedPoint Zero => default;
    public static FixedPoint One => new(OneRaw);
    public static FixedPoint MinusOne => new(-OneRaw);
    public static FixedPoint Half => new(OneRaw / 2);
    public static FixedPoint MaxValue => new(long.MaxValue);
    public static FixedPoint MinValue => new(long.MinValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint FromRaw(long raw) => new(raw);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint FromInt(int value) => new((long)value << FractionalBits);

    public static implicit operator FixedPoint(int value) => FromInt(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator +(FixedPoint a, FixedPoint b) => new(a.Raw + b.Raw);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator -(FixedPoint a, FixedPoint b) => new(a.Raw - b.Raw);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator -(FixedPoint a) => new(-a.Raw);

    /// <summary>Product through a 128-bit intermediate, rounded toward negative infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixedPoint operator *(FixedPoint a, FixedPoint b)
    {
        var high = System.Math.BigMul(a.Raw, b.Raw, out var low);
        return new((high << (64 - FractionalBits)) | (long)((ulong)low >> FractionalBits));
    }

    /// <summary>Quotient through a 128-bit intermediate, rounded toward negative infinity; x / 0 is 0.</summary>
    public static FixedPoint operator /(FixedPoint a, FixedPoint b)
    {
        if (b.Raw == 0)
            return Zero;
        if (a.Raw is > -(1L << 47) and < (1L << 47))
        {
            // The shifted numerator fits 64 bits: same result without 128-bit division.
            var n64 = a.Raw << FractionalBits;
            var q64 = n64 / b.Raw;
            if ((n64 % b.Raw != 0) && ((n64 < 0) != (b.Raw < 0)))
                q64 -= 1;
            return new(q64);
        }
        var n = (Int128)a.Raw << FractionalBits;
        var q = n / b.Raw;
        if ((n % b.Raw != 0) && ((n < 0) != (b.Raw < 0)))
            q -= 1;
        return new((long)q);
    }

    public static bool operator ==(FixedPoint a, FixedPoint b) => a.Raw == b.Raw;
    public static bool operator !=(FixedPoint a, FixedPoint b) => a.Raw != b.Raw;
    public static bool operator <(FixedPoint a, FixedPoint b) => a.Raw < b.Raw;
    public static bool operator >(FixedPoint a, FixedPoint b) => a.Raw > b.Raw;
    public static bool operator <=(FixedPoint a, FixedPoint b) => a.Raw <= b.Raw;
    public static bool operator >=(FixedPoint a, FixedPoint b) => a.Raw >= b.Raw;

    public static FixedPoint Abs(FixedPoint x) => new(x.Raw < 0 ? -x.Raw : x.Raw);
    public static FixedPoint Min(FixedPoint a, FixedPoint b) => a.Raw <= b.Raw ? a : b;
    public static FixedPoint Max(FixedPoint a, FixedPoint b) => a.Raw >= b.Raw ? a : b;

    /// <summary>x limited to [min, max]; min wins when the bounds cross.</summary>
    public static FixedPoint Clamp(FixedPoint x, FixedPoint min, FixedPoint max) => x.Raw > max.Raw ? max : x.Raw < min.Raw ? min : x;

    public static FixedPoint Clamp01(FixedPoint x) => Clamp(x, Zero, One);

    /// <summary>Largest whole number not above x.</summary>
    public static FixedPoint Floor(FixedPoint x) => new(x.Raw & ~(OneRaw - 1));

    /// <summary>Smallest whole number not below x.</summary>
    public static FixedPoint Ceil(FixedPoint x) => new((x.Raw + (OneRaw - 1)) & ~(OneRaw - 1));

    /// <summary>Nearest whole number; halves round away from zero.</summary>
    public static FixedPoint Round(FixedPoint x) =>
        x.Raw < 0 ? -Floor(new(-x.Raw + (OneRaw / 2))) : Floor(new(x.Raw + (OneRaw / 2)));

    public static int FloorToInt(FixedPoint x) => (int)(x.Raw >> FractionalBits);
    public static int CeilToInt(FixedPoint x) => (int)(Ceil(x).Raw >> FractionalBits);
    public static int RoundToInt(FixedPoint x) => (int)(Round(x).Raw >> FractionalBits);

    /// <summary>a + (b - a) × t with t clamped to [0, 1].</summary>
    public static FixedPoint Lerp(FixedPoint a, FixedPoint b, FixedPoint t) => a + ((b - a) * Clamp01(t));

    /// <summary>
    /// Parses invariant decimal text ("1.25", "-0.5", "1e-3") to the nearest raw value (halves away from zero),
    /// without passing through floating point.
    /// </summary>
    /// <exception cref="FormatException">The text is not a decimal number.</exception>
    /// <exception cref="OverflowException">The number is outside the fixed-point range.</exception>
    public static FixedPoint Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        decimal value;
        try
        {
            value = decimal.Parse(text, ParseStyle, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new FormatException($"\"{text}\" is not a decimal number.");
        }
        catch (OverflowException)
        {
            throw new OverflowException($"\"{text}\" is outside the fixed-point range.");
        }
        if (!TryFromDecimal(value, out var result))
            throw new OverflowException($"\"{text}\" is outside the fixed-point range.");
        return result;
    }

    /// <summary>As <see cref="Parse"/>, answering false for bad or out-of-range text.</summary>
    public static bool TryParse(string? text, out FixedPoint result)
    {
        result = Zero;
        return decimal.TryParse(text, ParseStyle, CultureInfo.InvariantCulture, out var value) && TryFromDecimal(value, out result);
    }

    private const NumberStyles ParseStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign |
        NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    // Largest magnitude whose raw value fits in a long: 2^47.
    private const decimal RangeLimit = 140737488355328m;

    private static bool TryFromDecimal(decimal value, out FixedPoint result)
    {
        result = Zero;
        if (value > RangeLimit || value < -RangeLimit)
            return false;
        var scaled = decimal.Round(value * OneRaw, MidpointRounding.AwayFromZero);
        if (scaled > long.MaxValue || scaled < long.MinValue)
            return false;
        result = new((long)scaled);
        return true;
    }

    /// <summary>
    /// For the view when it fills inputs and commands (nearest raw value; NaN is 0, out-of-range saturates).
    /// Never used inside a tick.
    /// </summary>
    public static FixedPoint FromDouble(double value) =>
        new((long)((value * OneRaw) + (value < 0 ? -0.5 : 0.5)));

    public bool Equals(FixedPoint other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is FixedPoint other && Equals(other);
    public override int GetHashCode() => Raw.GetHashCode();
    public int CompareTo(FixedPoint other) => Raw.CompareTo(other.Raw);

    /// <summary>For the view only; never feed the result back into a frame.</summary>
    public float AsFloat => Raw / (float)OneRaw;

    /// <summary>For the view and for tests only.</summary>
    public double AsDouble => Raw / (double)OneRaw;

    public override string ToString() => AsDouble.ToString("0.#####", CultureInfo.InvariantCulture);
}
