namespace Zorvane.SimEngine.Math;

/// <summary>Fixed-point 3-vector: Y up, +Z the course direction, +X right.</summary>
public struct FixedVector3 : IEquatable<FixedVector3>
{
    public FixedPoint X;
    public FixedPoint Y;
    public FixedPoint Z;

    public FixedVector3(FixedPoint x, FixedPoint y, FixedPoint z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static FixedVector3 Zero => default;
    public static FixedVector3 One => new(1, 1, 1);
    public static FixedVector3 Up => new(0, 1, 0);
    public static FixedVector3 Down => new(0, -1, 0);
    public static FixedVector3 Forward => new(0, 0, 1);
    public static FixedVector3 Back => new(0, 0, -1);
    public static FixedVector3 Right => new(1, 0, 0);
    public static FixedVector3 Left => new(-1, 0, 0);

    public static FixedVector3 operator +(FixedVector3 a, FixedVector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static FixedVector3 operator -(FixedVector3 a, FixedVector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static FixedVector3 operator -(FixedVector3 a) => new(-a.X, -a.Y, -a.Z);
    public static FixedVector3 operator *(FixedVector3 a, FixedPoint s) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator *(FixedPoint s, FixedVector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static FixedVector3 operator /(FixedVector3 a, FixedPoint s) => new(a.X / s, a.Y / s, a.Z / s);

    public static bool operator ==(FixedVector3 a, FixedVector3 b) => a.Equals(b);
    public static bool operator !=(FixedVector3 a, FixedVector3 b) => !a.Equals(b);
    public readonly bool Equals(FixedVector3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is FixedVector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
