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
    public static FixedPoint operator *(FixedPoint a, FixedPoint b) =>
        new((long)(((Int128)a.Raw * b.Raw) >> FractionalBits));

    /// <summary>Quotient through a 128-bit intermediate, rounded toward negative infinity; x / 0 is 0.</summary>
    public static FixedPoint operator /(FixedPoint a, FixedPoint b)
    {
        if (b.Raw == 0)
            return Zero;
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
