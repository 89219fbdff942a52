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

    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.Equals(b);
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !a.Equals(b);
    public readonly bool Equals(FixedVector2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is FixedVector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X}, {Y})";
}
