using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>
/// Rigid body of an entity (a component). Its centre of mass is the entity's position.
/// Forces are gathered until the next physics step integrates them; impulses act at once.
/// </summary>
public struct PhysicsBody : IFrameSerializable
{
    private const byte KinematicBit = 1;

    public FixedVector3 Velocity;
    public FixedVector3 AngularVelocity;
    public FixedPoint InverseMass;

    /// <summary>Diagonal inertia in the body's local axes; a zero component is infinite inertia about that axis.</summary>
    public FixedVector3 InertiaTensor;

    public FixedPoint GravityScale;

    /// <summary>Linear drag: each step removes Velocity × Drag × dt.</summary>
    public FixedPoint Drag;

    public FixedVector3 Force;
    public FixedVector3 Torque;
    public byte Flags;

    /// <summary>A dynamic body of the given mass; gravity scale 1, no drag, infinite inertia.</summary>
    public static PhysicsBody CreateDynamic(FixedPoint mass) => new()
    {
        InverseMass = mass.Raw > 0 ? FixedPoint.One / mass : FixedPoint.Zero,
        GravityScale = FixedPoint.One,
    };

    public bool IsKinematic
    {
        readonly get => (Flags & KinematicBit) != 0;
        set => Flags = value ? (byte)(Flags | KinematicBit) : (byte)(Flags & ~KinematicBit);
    }

    /// <summary>1 / <see cref="InverseMass"/>; zero when the inverse mass is zero or less.</summary>
    public readonly FixedPoint Mass => InverseMass.Raw > 0 ? FixedPoint.One / InverseMass : FixedPoint.Zero;

    public void AddForce(FixedVector3 force) => Force += force;

    /// <summary>Force at a world point of a body whose pose is <paramref name="transform"/>.</summary>
    public void AddForceAtPosition(FixedVector3 force, FixedVector3 point, in FixedTransform3 transform)
    {
        Force += force;
        Torque += FixedVector3.Cross(point - transform.Position, force);
    }

    public void AddTorque(FixedVector3 torque) => Torque += torque;

    /// <summary>Velocity change J / m.</summary>
    public void ApplyLinearImpulse(FixedVector3 impulse) => Velocity += impulse * InverseMass;

    /// <summary>Angular velocity change I⁻¹ L, with the inertia turned into world axes by <paramref name="rotation"/>.</summary>
    public void ApplyAngularImpulse(FixedVector3 impulse, FixedQuaternion rotation) =>
        AngularVelocity += ApplyInverseInertia(impulse, rotation);

    /// <summary>Bodies never sleep; kept for the rules that wake a body before pushing it.</summary>
    public readonly void WakeUp()
    {
    }

    /// <summary>I⁻¹ in world axes applied to a world vector.</summary>
    public readonly FixedVector3 ApplyInverseInertia(FixedVector3 v, FixedQuaternion rotation)
    {
        var local = FixedQuaternion.Inverse(rotation) * v;
        local = new FixedVector3(
            InverseOf(InertiaTensor.X) * local.X,
            InverseOf(InertiaTensor.Y) * local.Y,
            InverseOf(InertiaTensor.Z) * local.Z);
        return rotation * local;
    }

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Velocity);
        writer.Write(AngularVelocity);
        writer.Write(InverseMass);
        writer.Write(InertiaTensor);
        writer.Write(GravityScale);
        writer.Write(Drag);
        writer.Write(Force);
        writer.Write(Torque);
        writer.Write(Flags);
    }

    private static FixedPoint InverseOf(FixedPoint i) => i.Raw > 0 ? FixedPoint.One / i : FixedPoint.Zero;
}
