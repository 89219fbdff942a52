/*
 * Pairs a fixed-point position and rotation; the equality operators and the object overload go
 * through the typed Equals, which needs both fields to match.
 */
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine;

/// <summary>Position and rotation of an entity.</summary>
public struct Transform3D : IEquatable<Transform3D>
{
    public FixedVector3 Position;
    public FixedQuaternion Rotation;

    public Transform3D(FixedVector3 position, FixedQuaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Differs from default, whose rotation has all components zero instead of being the identity
    /// quaternion.
    /// </summary>
    public static Transform3D Identity => new(FixedVector3.Zero, FixedQuaternion.Identity);

    public static bool operator ==(Transform3D a, Transform3D b) => a.Equals(b);
    public static bool operator !=(Transform3D a, Transform3D b) => !a.Equals(b);
    public readonly bool Equals(Transform3D other) => Position == other.Position && Rotation == other.Rotation;
    public override readonly bool Equals(object? obj) => obj is Transform3D other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Rotation);
}
