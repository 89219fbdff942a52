/*
 * Collects an event's fields for SimEvent, which creates one, passes it by reference to AddFields
 * and then reads the result. ValueHash gives a start constant and an empty span, so only Hash
 * moves; ValueEquals gives each event a stack buffer and compares the recorded bytes up to Length.
 * The Add overloads do both jobs through Fold and Record, directly or by forwarding to another
 * overload. Order matters to both results, so an event must add its fields in a fixed sequence.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Events;

/// <summary>
/// Visitor of an event's fields: folds the value hash and, when given a buffer, records the field bytes
/// so that two events can be compared value by value.
/// </summary>
public ref struct EventFields
{
    public const int MaxBytes = 512;

    private readonly Span<byte> m_bytes;

    internal EventFields(int start, Span<byte> bytes)
    {
        Hash = start;
        m_bytes = bytes;
        Length = 0;
    }

    public int Hash { get; private set; }

    internal int Length { get; private set; }

    private void Fold(int fieldHash) => Hash = unchecked((Hash * 31) + fieldHash);

    /// <summary>
    /// Width is 8 for a little-endian number or 1 for a single byte. Without a buffer it returns
    /// early and Length stays 0.
    /// </summary>
    private void Record(long value, int width)
    {
        if (m_bytes.IsEmpty)
            return;
        if (Length + width > m_bytes.Length)
            throw new InvalidOperationException($"event fields exceed {MaxBytes} bytes");
        if (width == 8)
            BinaryPrimitives.WriteInt64LittleEndian(m_bytes.Slice(Length, 8), value);
        else
            m_bytes[Length] = (byte)value;
        Length += width;
    }

    public void Add(int value)
    {
        Fold(value);
        Record(value, 8);
    }

    public void Add(long value)
    {
        Fold(HashOf(value));
        Record(value, 8);
    }

    public void Add(SimBool value) => Add(value.Value);
    public void Add(PlayerSlot value) => Add(value.Raw);
    public void Add(FixedPoint value) => Add(value.Raw);
    public void Add(AssetId value) => Add(value.Value);

    public void Add(EntityHandle value)
    {
        // Both parts form one field hash before the single Fold: index 3, version 2 gives 3 * 31 +
        // 2 = 95.
        Fold(unchecked((value.Index * 31) + value.Version));
        Record(value.Index, 8);
        Record(value.Version, 8);
    }

    public void Add<T>(FrameList<T> value)
        where T : unmanaged
    {
        Fold(unchecked((value.Slot * 31) + value.Generation));
        Record(value.Slot, 8);
        Record(value.Generation, 8);
    }

    public void Add(FixedVector2 value)
    {
        Fold(unchecked((HashOf(value.X.Raw) * 31) + HashOf(value.Y.Raw)));
        Record(value.X.Raw, 8);
        Record(value.Y.Raw, 8);
    }

    public void Add(FixedVector3 value)
    {
        Fold(unchecked((((HashOf(value.X.Raw) * 31) + HashOf(value.Y.Raw)) * 31) + HashOf(value.Z.Raw)));
        Record(value.X.Raw, 8);
        Record(value.Y.Raw, 8);
        Record(value.Z.Raw, 8);
    }

    public void Add(FixedQuaternion value)
    {
        Fold(unchecked((((((HashOf(value.X.Raw) * 31) + HashOf(value.Y.Raw)) * 31) + HashOf(value.Z.Raw)) * 31) + HashOf(value.W.Raw)));
        Record(value.X.Raw, 8);
        Record(value.Y.Raw, 8);
        Record(value.Z.Raw, 8);
        Record(value.W.Raw, 8);
    }

    public void Add(Utf8String64 value)
    {
        Fold(value.GetHashCode());
        var bytes = value.Bytes;
        // The count goes first so that neighbouring texts cannot run together: "ab", "c" and "a",
        // "bc" record differently. A full text takes 8 + 62 = 70 bytes.
        Record(bytes.Length, 8);
        for (var i = 0; i < bytes.Length; i++)
            Record(bytes[i], 1);
    }

    /// <summary>An enumeration contributes its raw integer.</summary>
    public void AddEnum<TEnum>(TEnum value)
        where TEnum : unmanaged, Enum
    {
        // Reads by size: one byte is zero-extended, two bytes are sign-extended, and eight bytes
        // keep the low 32 bits.
        var raw = Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.As<TEnum, byte>(ref value),
            2 => Unsafe.As<TEnum, short>(ref value),
            4 => Unsafe.As<TEnum, int>(ref value),
            _ => (int)Unsafe.As<TEnum, long>(ref value),
        };
        Add(raw);
    }

    /// <summary>
    /// Xors the two halves: 0x100000005 gives 5 ^ 1 = 4.
    /// </summary>
    private static int HashOf(long value) => unchecked((int)value ^ (int)(value >> 32));
}
