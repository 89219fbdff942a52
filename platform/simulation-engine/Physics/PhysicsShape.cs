using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

public enum PhysicsShapeType : byte
{
    None = 0,
    Sphere = 1,
    Box = 2,
}

/// <summary>Shape of an entity collider, placed at <see cref="Offset"/> in the entity's local space.</summary>
public struct PhysicsShape
{
    public PhysicsShapeType Type;
    public FixedPoint Radius;
    public FixedVector3 HalfExtents;
    public FixedVector3 Offset;

    public static PhysicsShape Sphere(FixedPoint radius) => new() { Type = PhysicsShapeType.Sphere, Radius = radius };

    public static PhysicsShape Sphere(FixedPoint radius, FixedVector3 offset) =>
        new() { Type = PhysicsShapeType.Sphere, Radius = radius, Offset = offset };

    public static PhysicsShape Box(FixedVector3 halfExtents) => new() { Type = PhysicsShapeType.Box, HalfExtents = halfExtents };

    public static PhysicsShape Box(FixedVector3 halfExtents, FixedVector3 offset) =>
        new() { Type = PhysicsShapeType.Box, HalfExtents = halfExtents, Offset = offset };
}

/// <summary>Surface response of a collider. Two colliders in contact use the mean of each value.</summary>
public struct PhysicsMaterial
{
    public FixedPoint Friction;
    public FixedPoint Restitution;

    /// <summary>Friction 0.5, no bounce (what content gets when it leaves a value out).</summary>
    public PhysicsMaterial()
    {
        Friction = FixedPoint.Half;
        Restitution = FixedPoint.Zero;
    }

    public PhysicsMaterial(FixedPoint friction, FixedPoint restitution)
    {
        Friction = friction;
        Restitution = restitution;
    }
}
