namespace Zorvane.SimEngine.Math;

/// <summary>Fixed-point 2-vector.</summary>
public struct FixedVector2 : IEquatable<FixedVector2>
{
    public FixedPoint X;
    public FixedPoint Y;

    public FixedVector2(FixedPoint x, FixedPoint y)
    {
        X = x;
        Y = y;
    }

    public static FixedVector2 Zero => default;

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.X, -a.Y);
    public static FixedVector2 operator *(FixedVector2 a, FixedPoint s) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator *(FixedPoint s, FixedVector2 a) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator /(FixedVector2 a, FixedPoint s) => new(a.X / s, a.Y / s);

    public readonly FixedPoint SqrMagnitude => Dot(this, this);

    /// <summary>Length, rounded to the nearest raw value (saturating as <see cref="FixedVector3.Magnitude"/>). Measured worst error: 0.5 raw units.</summary>
    public readonly FixedPoint Magnitude => new FixedVector3(X, Y, 0).Magnitude;

    /// <summary>Unit vector of the same direction; the zero vector stays zero.</summary>
    public readonly FixedVector2 Normalized
    {
        get
        {
            var n = FixedVector3.Normalize(new FixedVector3(X, Y, 0));
            return new(n.X, n.Y);
        }
    }

    /// <summary>Sum of products, rounded once toward negative infinity.</summary>
    public static FixedPoint Dot(FixedVector2 a, FixedVector2 b) =>
        FixedPoint.FromRaw((long)((((Int128)a.X.Raw * b.X.Raw) + ((Int128)a.Y.Raw * b.Y.Raw)) >> FixedPoint.FractionalBits));

    /// <summary>Unsigned angle between two vectors in degrees, [0, 180]; 0 when either is zero. Measured worst error over a wide sweep: 0.81 raw units.</summary>
    public static FixedPoint Angle(FixedVector2 from, FixedVector2 to)
    {
        var dot = ((Int128)from.X.Raw * to.X.Raw) + ((Int128)from.Y.Raw * to.Y.Raw);
        var cross = ((Int128)from.X.Raw * to.Y.Raw) - ((Int128)from.Y.Raw * to.X.Raw);
        return FixedPoint.FromRaw(FixedMath.TurnsToDegrees(FixedMath.Atan2Turns(Int128.Abs(cross), dot)));
    }

    /// <summary>a + (b - a) × t with t clamped to [0, 1].</summary>
    public static FixedVector2 Lerp(FixedVector2 a, FixedVector2 b, FixedPoint t) => a + ((b - a) * FixedPoint.Clamp01(t));

    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.Equals(b);
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !a.Equals(b);
    public readonly bool Equals(FixedVector2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is FixedVector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X}, {Y})";
}
