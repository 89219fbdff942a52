using System.Globalization;
using System.Numerics;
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

    /// <summary>|x|; <see cref="MinValue"/> has no positive counterpart and stays itself (negative).</summary>
    public static FixedPoint Abs(FixedPoint x) => new(x.Raw < 0 ? -x.Raw : x.Raw);
    public static FixedPoint Min(FixedPoint a, FixedPoint b) => a.Raw <= b.Raw ? a : b;
    public static FixedPoint Max(FixedPoint a, FixedPoint b) => a.Raw >= b.Raw ? a : b;

    /// <summary>x limited to [min, max]; min wins when the bounds cross.</summary>
    public static FixedPoint Clamp(FixedPoint x, FixedPoint min, FixedPoint max)
    {
        var below = x.Raw > max.Raw ? max : x;
        return below.Raw < min.Raw ? min : below;
    }

    public static FixedPoint Clamp01(FixedPoint x) => Clamp(x, Zero, One);

    /// <summary>Largest whole number not above x.</summary>
    public static FixedPoint Floor(FixedPoint x) => new(x.Raw & ~(OneRaw - 1));

    /// <summary>Smallest whole number not below x. Above the largest whole number (MaxValue's fraction) it wraps to MinValue's whole part.</summary>
    public static FixedPoint Ceil(FixedPoint x) => new((x.Raw + (OneRaw - 1)) & ~(OneRaw - 1));

    /// <summary>Nearest whole number; halves round away from zero. Within half a unit of MaxValue or MinValue it wraps to the other end.</summary>
    public static FixedPoint Round(FixedPoint x) =>
        x.Raw < 0 ? -Floor(new(-x.Raw + (OneRaw / 2))) : Floor(new(x.Raw + (OneRaw / 2)));

    /// <summary>
    /// The whole part as an int. Values outside the int range (beyond ±2^31) keep only the low 32 bits of
    /// the whole part, and so wrap; the same holds for <see cref="CeilToInt"/> and <see cref="RoundToInt"/>.
    /// </summary>
    public static int FloorToInt(FixedPoint x) => (int)(x.Raw >> FractionalBits);
    public static int CeilToInt(FixedPoint x) => (int)(Ceil(x).Raw >> FractionalBits);
    public static int RoundToInt(FixedPoint x) => (int)(Round(x).Raw >> FractionalBits);

    /// <summary>a + (b - a) × t with t clamped to [0, 1].</summary>
    public static FixedPoint Lerp(FixedPoint a, FixedPoint b, FixedPoint t) => a + ((b - a) * Clamp01(t));

    /// <summary>
    /// Parses invariant decimal text ("1.25", "-0.5", "1e-3") to the nearest raw value (halves away from zero),
    /// exactly for any number of digits and without passing through floating point. Leading and trailing
    /// white space (tab to carriage return, space) is allowed; nothing else is.
    /// </summary>
    /// <exception cref="FormatException">The text is not a decimal number.</exception>
    /// <exception cref="OverflowException">The number is outside the fixed-point range.</exception>
    public static FixedPoint Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ParseDecimal(text, out var result) switch
        {
            ParseOutcome.Parsed => result,
            ParseOutcome.NotANumber => throw new FormatException($"\"{text}\" is not a decimal number."),
            _ => throw new OverflowException($"\"{text}\" is outside the fixed-point range."),
        };
    }

    /// <summary>As <see cref="Parse"/>, answering false for bad or out-of-range text.</summary>
    public static bool TryParse(string? text, out FixedPoint result)
    {
        result = Zero;
        return text is not null && ParseDecimal(text, out result) == ParseOutcome.Parsed;
    }

    private enum ParseOutcome
    {
        Parsed,
        NotANumber,
        OutOfRange,
    }

    // Exponents beyond this already put any digits far outside the range or below half a raw unit.
    private const int ExponentLimit = 100_000;

    private static ParseOutcome ParseDecimal(ReadOnlySpan<char> text, out FixedPoint result)
    {
        result = Zero;
        text = text.Trim("\t\n\v\f\r ");
        var i = 0;
        var negative = false;
        if (i < text.Length && text[i] is '+' or '-')
            negative = text[i++] == '-';
        var integerStart = i;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
            i++;
        var integerDigits = text[integerStart..i];
        var fractionDigits = ReadOnlySpan<char>.Empty;
        if (i < text.Length && text[i] == '.')
        {
            var fractionStart = ++i;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
                i++;
            fractionDigits = text[fractionStart..i];
        }
        if (integerDigits.IsEmpty && fractionDigits.IsEmpty)
            return ParseOutcome.NotANumber;
        var exponent = 0;
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            i++;
            var negativeExponent = false;
            if (i < text.Length && text[i] is '+' or '-')
                negativeExponent = text[i++] == '-';
            var exponentStart = i;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                exponent = System.Math.Min(ExponentLimit, (exponent * 10) + (text[i] - '0'));
                i++;
            }
            if (i == exponentStart)
                return ParseOutcome.NotANumber;
            if (negativeExponent)
                exponent = -exponent;
        }
        if (i != text.Length)
            return ParseOutcome.NotANumber;

        // value = digits × 10^scale, with the digits' leading zeros dropped.
        var digits = string.Concat(integerDigits, fractionDigits).TrimStart('0');
        if (digits.Length == 0)
            return ParseOutcome.Parsed;
        var scale = (long)exponent - fractionDigits.Length;
        // The value lies in [10^(n-1+scale), 10^(n+scale)): at least 10^15 is beyond 2^47, below 10^-6 under half a raw unit.
        if (digits.Length - 1 + scale >= 15)
            return ParseOutcome.OutOfRange;
        if (digits.Length + scale < -6)
            return ParseOutcome.Parsed;
        var raw = BigInteger.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture) * OneRaw;
        if (scale >= 0)
        {
            raw *= BigInteger.Pow(10, (int)scale);
        }
        else
        {
            var divisor = BigInteger.Pow(10, (int)-scale);
            raw = BigInteger.DivRem(raw, divisor, out var remainder);
            if (remainder * 2 >= divisor)
                raw += 1;
        }
        if (negative)
            raw = -raw;
        if (raw < long.MinValue || raw > long.MaxValue)
            return ParseOutcome.OutOfRange;
        result = new((long)raw);
        return ParseOutcome.Parsed;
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
