/*
 * Stores a kart's ground contact, steering and modifier state, with eight on/off states packed
 * into one byte. The bool properties are views on that byte, so Serialize and ValueHash cover them
 * all by handling Flags once. The timed modifiers sit in a frame list that the struct refers to by
 * handle, which is why OnRemoved has to free it when the component goes away.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>One racer's kart; its tuning is read from the template through <see cref="Prototype"/>.</summary>
public partial struct Kart : IFrameSerializable
{
    public const int GroundedBit = 0;
    public const int PreviouslyGroundedBit = 1;
    public const int HonkingBit = 2;
    public const int DriftingBit = 3;
    public const int BrakingBit = 4;
    public const int IgnoreGroundModifierBit = 5;
    public const int IgnoreGroundSlowModifierBit = 6;
    /// <summary>
    /// Bit 7 is the last one a byte can hold, so another flag needs a wider Flags type, and with it
    /// a changed serialized size.
    /// </summary>
    public const int OnMovableBit = 7;

    public const int ModifierCapacity = 8;

    /// <summary>
    /// Backing store of the bool properties, one bit each: a kart that is only grounded (bit 0) and
    /// drifting (bit 3) has the value 1 + 8 = 9.
    /// </summary>
    public byte Flags;
    public GroundType GroundType;
    public FrameList<TimedKartModifier> Modifiers;
    public EntityHandle GroundEntity;
    public FixedPoint LiftOffStabilityHold;
    public FixedPoint PreviousRollAngle;
    public FixedPoint Steering;
    public ComponentTemplateRef Prototype;
    public FixedVector3 GroundAngularVelocity;
    public FixedVector3 GroundNormal;
    public FixedVector3 GroundVelocity;
    public FixedVector3 PreviousGroundPosition;
    public FixedQuaternion PreviousGroundRotation;
    public KartModifier BaseModifier;
    public KartModifier Modifier;

    /// <summary>
    /// The setter changes one bit of Flags in place and leaves the others alone. Set it through a
    /// ref to the component; on a copy of the struct the change is lost.
    /// </summary>
    public bool Grounded
    {
        readonly get => Flags.IsBitSet(GroundedBit);
        set => Flags.SetBit(GroundedBit, value);
    }

    public bool PreviouslyGrounded
    {
        readonly get => Flags.IsBitSet(PreviouslyGroundedBit);
        set => Flags.SetBit(PreviouslyGroundedBit, value);
    }

    public bool Honking
    {
        readonly get => Flags.IsBitSet(HonkingBit);
        set => Flags.SetBit(HonkingBit, value);
    }

    public bool Drifting
    {
        readonly get => Flags.IsBitSet(DriftingBit);
        set => Flags.SetBit(DriftingBit, value);
    }

    public bool Braking
    {
        readonly get => Flags.IsBitSet(BrakingBit);
        set => Flags.SetBit(BrakingBit, value);
    }

    public bool IgnoreGroundModifier
    {
        readonly get => Flags.IsBitSet(IgnoreGroundModifierBit);
        set => Flags.SetBit(IgnoreGroundModifierBit, value);
    }

    public bool IgnoreGroundSlowModifier
    {
        readonly get => Flags.IsBitSet(IgnoreGroundSlowModifierBit);
        set => Flags.SetBit(IgnoreGroundSlowModifierBit, value);
    }

    public bool OnMovable
    {
        readonly get => Flags.IsBitSet(OnMovableBit);
        set => Flags.SetBit(OnMovableBit, value);
    }

    /// <summary>
    /// Writes in declaration order: the flags as one byte, the ground type as an int, and the two
    /// modifier structs last.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Flags);
        writer.Write((int)GroundType);
        writer.Write(Modifiers);
        writer.Write(GroundEntity);
        writer.Write(LiftOffStabilityHold);
        writer.Write(PreviousRollAngle);
        writer.Write(Steering);
        writer.Write(Prototype);
        writer.Write(GroundAngularVelocity);
        writer.Write(GroundNormal);
        writer.Write(GroundVelocity);
        writer.Write(PreviousGroundPosition);
        writer.Write(PreviousGroundRotation);
        writer.WriteValue(BaseModifier);
        writer.WriteValue(Modifier);
    }

    /// <summary>
    /// Folds the same fields as Serialize, but alphabetically and from seed 223; the nested
    /// modifiers contribute their own hashes.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(223)
        .Add(BaseModifier.ValueHash()).Add(Flags).Add(GroundAngularVelocity).Add(GroundEntity).Add(GroundNormal).Add((int)GroundType)
        .Add(GroundVelocity).Add(LiftOffStabilityHold).Add(Modifier.ValueHash()).Add(Modifiers).Add(PreviousGroundPosition)
        .Add(PreviousGroundRotation).Add(PreviousRollAngle).Add(Prototype).Add(Steering).Value;

    /// <summary>Removal hook: frees the modifier list.</summary>
    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Kart kart)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Must run before the handle is cleared, since the handle is the only thing passed to
        // identify the list.
        frame.FreeList(kart.Modifiers);
        // The component is passed by ref, so this reset reaches it and leaves no handle to the
        // freed list behind.
        kart.Modifiers = FrameList<TimedKartModifier>.None;
    }
}
