using System.Text;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Serialization;

/// <summary>A read or write of a <see cref="SimBitStream"/> that does not fit its buffer or data.</summary>
public sealed class SimBitStreamException : Exception
{
    public SimBitStreamException()
    {
    }

    public SimBitStreamException(string message)
        : base(message)
    {
    }

    public SimBitStreamException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Bit-level reader and writer over a fixed buffer. Bits fill each byte from the lowest bit up; 64-bit
/// values go as their low 32 bits, then their high 32 bits; a text is one bit set when absent, else a
/// 16-bit byte count and the UTF-8 bytes. Every read past the data and every write past the buffer
/// throws <see cref="SimBitStreamException"/> and leaves the buffer as it was.
/// </summary>
public sealed class SimBitStream
{
    public const int DefaultCapacity = 8192;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] m_buffer;
    private int m_position;
    private int m_limit;

    /// <summary>A stream ready for writing into a buffer of <paramref name="capacity"/> bytes.</summary>
    public SimBitStream(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        m_buffer = new byte[capacity];
        m_limit = capacity * 8;
    }

    /// <summary>A stream ready for reading <paramref name="data"/>; fails when it is larger than the buffer.</summary>
    public static SimBitStream ForReading(ReadOnlySpan<byte> data, int capacity = DefaultCapacity)
    {
        var stream = new SimBitStream(capacity);
        stream.SetReadData(data);
        return stream;
    }

    public int Capacity => m_buffer.Length;

    /// <summary>Position in bits.</summary>
    public int BitPosition => m_position;

    /// <summary>Bits left to read (or to write).</summary>
    public int RemainingBits => m_limit - m_position;

    /// <summary>Bytes written so far (the last byte may be partly used).</summary>
    public int ByteLength => (m_position + 7) >> 3;

    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, ByteLength);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>Empties the buffer for writing.</summary>
    public void ResetForWriting()
    {
        Array.Clear(m_buffer);
        m_position = 0;
        m_limit = m_buffer.Length * 8;
    }

    /// <summary>Loads data to read from the start.</summary>
    public void SetReadData(ReadOnlySpan<byte> data)
    {
        if (data.Length > m_buffer.Length)
            throw new SimBitStreamException($"data of {data.Length} bytes does not fit a stream of {m_buffer.Length} bytes");
        Array.Clear(m_buffer);
        data.CopyTo(m_buffer);
        m_position = 0;
        m_limit = data.Length * 8;
    }

    // ----- writing -----

    public void WriteBits(ulong value, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 64);
        Ensure(count, "write");
        for (var i = 0; i < count; i++)
        {
            var bit = m_position + i;
            if (((value >> i) & 1) != 0)
                m_buffer[bit >> 3] |= (byte)(1 << (bit & 7));
            else
                m_buffer[bit >> 3] &= (byte)~(1 << (bit & 7));
        }
        m_position += count;
    }

    public void WriteBool(bool value) => WriteBits(value ? 1UL : 0UL, 1);
    public void WriteByte(byte value) => WriteBits(value, 8);
    public void WriteUInt16(ushort value) => WriteBits(value, 16);
    public void WriteInt32(int value) => WriteBits((uint)value, 32);
    public void WriteUInt32(uint value) => WriteBits(value, 32);

    public void WriteInt64(long value)
    {
        Ensure(64, "write");
        WriteBits((uint)value, 32);
        WriteBits((uint)((ulong)value >> 32), 32);
    }

    public void WriteFixed(FixedPoint value) => WriteInt64(value.Raw);

    public void WriteAssetId(AssetId value) => WriteInt64(value.Value);

    /// <summary>Index, then version, 32 bits each.</summary>
    public void WriteEntity(EntityHandle value)
    {
        Ensure(64, "write");
        WriteInt32(value.Index);
        WriteInt32(value.Version);
    }

    public void WriteVector2(FixedVector2 value)
    {
        Ensure(128, "write");
        WriteFixed(value.X);
        WriteFixed(value.Y);
    }

    public void WriteVector3(FixedVector3 value)
    {
        Ensure(192, "write");
        WriteFixed(value.X);
        WriteFixed(value.Y);
        WriteFixed(value.Z);
    }

    /// <summary>One bit set when absent; else a clear bit, the 16-bit byte count and the UTF-8 bytes.</summary>
    public void WriteString(string? text)
    {
        if (text is null)
        {
            WriteBool(true);
            return;
        }
        var byteCount = Encoding.UTF8.GetByteCount(text);
        if (byteCount > ushort.MaxValue)
            throw new SimBitStreamException($"text of {byteCount} bytes exceeds the 16-bit length");
        Ensure(1 + 16 + (byteCount * 8), "write");
        WriteBool(false);
        WriteUInt16((ushort)byteCount);
        Span<byte> bytes = byteCount <= 256 ? stackalloc byte[byteCount] : new byte[byteCount];
        Encoding.UTF8.GetBytes(text, bytes);
        WriteBytes(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length * 8, "write");
        foreach (var b in bytes)
            WriteBits(b, 8);
    }

    // ----- reading -----

    public ulong ReadBits(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 64);
        Ensure(count, "read");
        ulong value = 0;
        for (var i = 0; i < count; i++)
        {
            var bit = m_position + i;
            if ((m_buffer[bit >> 3] & (1 << (bit & 7))) != 0)
                value |= 1UL << i;
        }
        m_position += count;
        return value;
    }

    public bool ReadBool() => ReadBits(1) != 0;
    public byte ReadByte() => (byte)ReadBits(8);
    public ushort ReadUInt16() => (ushort)ReadBits(16);
    public int ReadInt32() => (int)(uint)ReadBits(32);
    public uint ReadUInt32() => (uint)ReadBits(32);

    public long ReadInt64()
    {
        Ensure(64, "read");
        var low = ReadBits(32);
        var high = ReadBits(32);
        return (long)(low | (high << 32));
    }

    public FixedPoint ReadFixed() => FixedPoint.FromRaw(ReadInt64());

    public AssetId ReadAssetId() => new(ReadInt64());

    public EntityHandle ReadEntity()
    {
        Ensure(64, "read");
        var index = ReadInt32();
        var version = ReadInt32();
        return new EntityHandle(index, version);
    }

    public FixedVector2 ReadVector2()
    {
        Ensure(128, "read");
        var x = ReadFixed();
        var y = ReadFixed();
        return new FixedVector2(x, y);
    }

    public FixedVector3 ReadVector3()
    {
        Ensure(192, "read");
        var x = ReadFixed();
        var y = ReadFixed();
        var z = ReadFixed();
        return new FixedVector3(x, y, z);
    }

    /// <summary>Reads a text; fails on a length beyond the data and on malformed UTF-8.</summary>
    public string? ReadString()
    {
        if (ReadBool())
            return null;
        var byteCount = ReadUInt16();
        Ensure(byteCount * 8, "read");
        Span<byte> bytes = byteCount <= 256 ? stackalloc byte[byteCount] : new byte[byteCount];
        for (var i = 0; i < byteCount; i++)
            bytes[i] = (byte)ReadBits(8);
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new SimBitStreamException("text is not valid UTF-8", e);
        }
    }

    /// <summary>
    /// Reads a 32-bit element count and checks it against the data left, at <paramref name="bitsPerElement"/>
    /// bits each, so a forged count cannot make the reader allocate or loop beyond the buffer.
    /// </summary>
    public int ReadCount(int bitsPerElement)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bitsPerElement);
        var count = ReadInt32();
        if (count < 0 || (long)count * bitsPerElement > RemainingBits)
            throw new SimBitStreamException($"count {count} does not fit the {RemainingBits} bits left");
        return count;
    }

    private void Ensure(int bits, string what)
    {
        if (bits > m_limit - m_position)
        {
            throw new SimBitStreamException(what == "read"
                ? $"read of {bits} bits past the end of the data ({RemainingBits} bits left)"
                : $"write of {bits} bits past the end of the {m_buffer.Length}-byte buffer ({RemainingBits} bits left)");
        }
    }
}
