namespace Zorvane.SimEngine.Math;

/// <summary>Pose of a simulation entity: world position and rotation.</summary>
public struct FixedTransform3 : IEquatable<FixedTransform3>
{
    public FixedVector3 Position;
    public FixedQuaternion Rotation;

    public FixedTransform3(FixedVector3 position, FixedQuaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>At the origin, not rotated. (The zero-filled default has no valid rotation.)</summary>
    public static FixedTransform3 Identity => new(FixedVector3.Zero, FixedQuaternion.Identity);

    public readonly FixedVector3 Forward => Rotation.Forward;
    public readonly FixedVector3 Up => Rotation.Up;
    public readonly FixedVector3 Right => Rotation.Right;
    public readonly FixedVector3 Down => -Rotation.Up;
    public readonly FixedVector3 Left => -Rotation.Right;

    /// <summary>A point in this transform's local space, in world space.</summary>
    public readonly FixedVector3 TransformPoint(FixedVector3 local) => Position + (Rotation * local);

    /// <summary>A world point in this transform's local space.</summary>
    public readonly FixedVector3 InverseTransformPoint(FixedVector3 world) => FixedQuaternion.Inverse(Rotation) * (world - Position);

    /// <summary>A local direction in world space (rotation only).</summary>
    public readonly FixedVector3 TransformDirection(FixedVector3 local) => Rotation * local;

    /// <summary>A world direction in local space (rotation only).</summary>
    public readonly FixedVector3 InverseTransformDirection(FixedVector3 world) => FixedQuaternion.Inverse(Rotation) * world;

    public static bool operator ==(FixedTransform3 a, FixedTransform3 b) => a.Equals(b);
    public static bool operator !=(FixedTransform3 a, FixedTransform3 b) => !a.Equals(b);
    public readonly bool Equals(FixedTransform3 other) => Position == other.Position && Rotation == other.Rotation;
    public override readonly bool Equals(object? obj) => obj is FixedTransform3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Rotation);
    public override readonly string ToString() => $"({Position}, {Rotation})";
}
