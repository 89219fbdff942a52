/*
 * Turns a frame into one run of bytes in a growing buffer that is reused between runs. A run
 * starts with Reset, appends through the Write methods, which all get their space from Take, and
 * is read through Written. WriteValue and WriteElements choose between a type's own writer and a
 * raw memory copy, and lists are looked up in the frame's heap. Engine globals go out in parts: a
 * game's writer may place some with WriteEngineGlobals, and WriteRemainingEngineGlobals adds those
 * not yet written.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// Writes a frame's state as bytes: every value at its full width, little-endian, in the order the
/// writers call. The buffer is reused, so serialising a frame again allocates nothing.
/// </summary>
public sealed class FrameSerializer
{
    private byte[] m_buffer = new byte[64 * 1024];
    private int m_length;
    /// <summary>
    /// Bit n set: the part with value n has been written since the last Reset.
    /// </summary>
    private int m_enginePartsWritten;
    private readonly SimulationFrame m_frame;

    internal FrameSerializer(SimulationFrame frame) => m_frame = frame;

    /// <summary>
    /// A view of the live buffer, not a copy; read it before the next Reset or write.
    /// </summary>
    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, m_length);

    internal void Reset()
    {
        m_length = 0;
        // Without this, the next run would skip the engine parts written in this one.
        m_enginePartsWritten = 0;
    }

    /// <summary>
    /// Appends count bytes and returns them uncleared, so the caller must fill them all or bytes of
    /// an earlier run remain.
    /// </summary>
    private Span<byte> Take(int count)
    {
        // The second operand covers a single request larger than the doubled buffer: with 65536
        // bytes, empty, a request for 200000 grows it to 200000.
        if (m_length + count > m_buffer.Length)
            Array.Resize(ref m_buffer, System.Math.Max(m_buffer.Length * 2, m_length + count));
        var span = m_buffer.AsSpan(m_length, count);
        m_length += count;
        return span;
    }

    public void Write(byte value) => Take(1)[0] = value;
    public void Write(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void Write(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void Write(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void Write(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);
    public void Write(SimBool value) => Write(value.Value);
    public void Write(FixedPoint value) => Write(value.Raw);

    public void Write(FixedVector2 value)
    {
        Write(value.X);
        Write(value.Y);
    }

    public void Write(FixedVector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    public void Write(FixedQuaternion value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
        Write(value.W);
    }

    public void Write(EntityHandle value)
    {
        Write(value.Index);
        Write(value.Version);
    }

    public void Write(AssetId value) => Write(value.Value);
    public void Write(PlayerSlot value) => Write(value.Raw);

    public void Write(Utf8String64 value) => WriteValue(value);

    public void Write(ComponentTemplateRef value)
    {
        Write(value.Template);
        Write(value.Component);
    }

    /// <summary>Writes any frame value: through its own serialiser, or as its raw bytes when it has no padding.</summary>
    public void WriteValue<T>(in T value)
        where T : unmanaged
    {
        // The type's own writer comes first and appends through this same serialiser. It must not
        // pass the same value back to WriteValue, which would pick that writer again without end.
        if (ValueLayout<T>.Writer is { } writer)
        {
            writer.Write(this, in value);
            return;
        }
        ValueLayout<T>.EnsureSerializable();
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)).CopyTo(Take(Unsafe.SizeOf<T>()));
    }

    /// <summary>Writes elements in order (an inline array, for example).</summary>
    public void WriteElements<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        // Without a writer, the elements are copied as one block. No count is written here, so a
        // variable-length caller must write it first, as the list overload does.
        if (ValueLayout<T>.Writer is null)
        {
            ValueLayout<T>.EnsureSerializable();
            MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * Unsafe.SizeOf<T>()));
            return;
        }
        foreach (ref readonly var v in values)
            WriteValue(in v);
    }

    /// <summary>A frame list: its handle, then its element count and elements (count 0 when it does not resolve).</summary>
    public void Write<T>(FrameList<T> list)
        where T : unmanaged
    {
        // The handle is written even when it is stale, so frames whose handles differ also differ
        // in their bytes.
        Write(list.Slot);
        Write(list.Generation);
        if (m_frame.Heap.TryResolve(list, out var view))
        {
            Write(view.Count);
            WriteElements<T>(view.AsSpan());
        }
        else
        {
            // Keeps the layout the same as for an empty list: slot, generation and count, 12 bytes
            // in total.
            Write(0);
        }
    }

    /// <summary>Writes one section of the engine's globals; sections a game leaves out are written after its fields.</summary>
    public void WriteEngineGlobals(EngineGlobalsPart part)
    {
        var bit = 1 << (int)part;
        // A repeated part writes nothing, so its place in the output is that of the first call.
        if ((m_enginePartsWritten & bit) != 0)
            return;
        m_enginePartsWritten |= bit;
        ref readonly var g = ref m_frame.Engine;
        switch (part)
        {
            case EngineGlobalsPart.Map:
                Write(g.Map);
                break;
            case EngineGlobalsPart.Connections:
                Write(g.ConnectedSeats);
                break;
            case EngineGlobalsPart.TickLength:
                Write(g.TickLength);
                break;
            case EngineGlobalsPart.Navigation:
                break;
            case EngineGlobalsPart.Remaining:
                // This order is part of the byte layout; the contact pairs come last and include
                // their elements, not just the handle.
                Write(g.Tick);
                Write(g.Random.State);
                Write(g.EnabledSystems);
                Write(g.Gravity);
                Write(g.LoadedMap);
                Write(g.ContactPairs);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(part), part, null);
        }
    }

    internal void WriteRemainingEngineGlobals()
    {
        // Relies on the enum values being contiguous with Remaining the highest. If a game wrote
        // Map and TickLength, this adds Connections and then Remaining, with Navigation adding no
        // bytes.
        for (var part = EngineGlobalsPart.Map; part <= EngineGlobalsPart.Remaining; part++)
            WriteEngineGlobals(part);
    }
}
