/*
 * Packs one seat's driving input for a tick into a flags byte and a steering angle. The bool
 * properties read and change single bits of that byte through ByteExtensions. Write and Read form
 * a matching pair for the bit stream, while Serialize puts the same two fields into the frame
 * output, where RaceGlobals calls it for each seat.
 */
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;

namespace Zorvane.Simulation;

/// <summary>One seat's input of one tick.</summary>
public struct Input : IFrameSerializable, IEquatable<Input>
{
    /// <summary>
    /// Bit positions, not masks: braking and controlling together give 1 + 8 = 9 in Flags. Each
    /// must be unique and within 0 to 7, or CheckBit throws.
    /// </summary>
    public const int BrakingBit = 0;
    public const int LowSpeedBit = 1;
    public const int HighSpeedBit = 2;
    public const int ControllingBit = 3;
    public const int HonkingBit = 4;

    /// <summary>Bit 0 braking, 1 low speed, 2 high speed, 3 controlling, 4 honking.</summary>
    public byte Flags;

    /// <summary>Desired travel direction on the ground plane: radians from world X towards Z.</summary>
    public FixedPoint Angle;

    public bool Braking
    {
        readonly get => Flags.IsBitSet(BrakingBit);
        // SetBit takes the byte by ref, so Flags changes in place and the returned copy can be
        // dropped.
        set => Flags.SetBit(BrakingBit, value);
    }

    public bool LowSpeed
    {
        readonly get => Flags.IsBitSet(LowSpeedBit);
        set => Flags.SetBit(LowSpeedBit, value);
    }

    public bool HighSpeed
    {
        readonly get => Flags.IsBitSet(HighSpeedBit);
        // Leaves the low speed bit alone, so both can be set at once.
        set => Flags.SetBit(HighSpeedBit, value);
    }

    public bool Controlling
    {
        readonly get => Flags.IsBitSet(ControllingBit);
        set => Flags.SetBit(ControllingBit, value);
    }

    public bool Honking
    {
        readonly get => Flags.IsBitSet(HonkingBit);
        set => Flags.SetBit(HonkingBit, value);
    }

    /// <summary>The input declares no buttons, so none is ever down.</summary>
    public readonly bool IsDown(InputButtons button) => false;

    public readonly bool WasPressed(InputButtons button) => false;

    /// <summary>Flags as 8 bits, then the angle's raw value as 64 bits.</summary>
    public readonly void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteByte(Flags);
        stream.WriteFixed(Angle);
    }

    public static Input Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The flags must be read before the angle, in the order Write puts them.
        var flags = stream.ReadByte();
        return new Input { Flags = flags, Angle = stream.ReadFixed() };
    }

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Flags);
        writer.Write(Angle);
    }

    public readonly int ValueHash() => new ValueHash(101).Add(Angle).Add(Flags).Value;

    public static bool operator ==(Input a, Input b) => a.Equals(b);
    public static bool operator !=(Input a, Input b) => !a.Equals(b);
    /// <summary>
    /// Compares the whole byte, so bits 5 to 7 count too although no property exposes them.
    /// ValueHash uses the same two fields, which keeps GetHashCode consistent with equality.
    /// </summary>
    public readonly bool Equals(Input other) => Flags == other.Flags && Angle == other.Angle;
    public override readonly bool Equals(object? obj) => obj is Input other && Equals(other);
    public override readonly int GetHashCode() => ValueHash();
}
