namespace Zorvane.SimEngine.Math;

/// <summary>Fixed-point rotation (unit quaternion).</summary>
public struct FixedQuaternion : IEquatable<FixedQuaternion>
{
    public FixedPoint X;
    public FixedPoint Y;
    public FixedPoint Z;
    public FixedPoint W;

    public FixedQuaternion(FixedPoint x, FixedPoint y, FixedPoint z, FixedPoint w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static FixedQuaternion Identity => new(0, 0, 0, 1);

    public static bool operator ==(FixedQuaternion a, FixedQuaternion b) => a.Equals(b);
    public static bool operator !=(FixedQuaternion a, FixedQuaternion b) => !a.Equals(b);
    public readonly bool Equals(FixedQuaternion other) => X == other.X && Y == other.Y && Z == other.Z && W == other.W;
    public override readonly bool Equals(object? obj) => obj is FixedQuaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X}, {Y}, {Z}, {W})";
}
