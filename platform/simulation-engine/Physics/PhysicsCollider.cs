using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Physics;

/// <summary>Contact signals an entity asks for. Changed at run time (for example by invulnerability).</summary>
[Flags]
public enum PhysicsCallbackFlags : byte
{
    None = 0,
    OnDynamicCollisionEnter = 1,
    OnStaticCollisionEnter = 2,
    OnDynamicCollisionStay = 4,
    OnTriggerEnter = 8,
}

/// <summary>
/// Collider of an entity (a component). Without a <see cref="PhysicsBody"/>, or with a kinematic one,
/// it is kinematic: it moves only when its transform is set.
/// </summary>
public struct PhysicsCollider : IFrameSerializable
{
    private const byte EnabledBit = 1;
    private const byte TriggerBit = 2;

    public PhysicsShape Shape;
    public PhysicsMaterial Material;
    public ushort UserTag;
    public byte Layer;
    public PhysicsCallbackFlags CallbackFlags;
    public byte Flags;

    public PhysicsCollider(PhysicsShape shape, byte layer = PhysicsLayers.Default, bool isTrigger = false)
    {
        Shape = shape;
        Layer = layer;
        Material = new PhysicsMaterial(FixedPoint.Half, FixedPoint.Zero);
        Flags = EnabledBit;
        IsTrigger = isTrigger;
    }

    public bool Enabled
    {
        readonly get => (Flags & EnabledBit) != 0;
        set => Flags = value ? (byte)(Flags | EnabledBit) : (byte)(Flags & ~EnabledBit);
    }

    public bool IsTrigger
    {
        readonly get => (Flags & TriggerBit) != 0;
        set => Flags = value ? (byte)(Flags | TriggerBit) : (byte)(Flags & ~TriggerBit);
    }

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write((byte)Shape.Type);
        writer.Write(Shape.Radius);
        writer.Write(Shape.HalfExtents);
        writer.Write(Shape.Offset);
        writer.Write(Material.Friction);
        writer.Write(Material.Restitution);
        writer.Write(UserTag);
        writer.Write(Layer);
        writer.Write((byte)CallbackFlags);
        writer.Write(Flags);
    }
}
