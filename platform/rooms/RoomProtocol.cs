using System.Buffers.Binary;
using System.Text;
using LiteNetLib;

namespace Zorvane.Rooms;

/// <summary>Wire constants shared by the room client and the room service.</summary>
public static class RoomProtocol
{
    /// <summary>Version of this wire form, checked when a connection is made.</summary>
    public const ushort WireVersion = 2;

    /// <summary>Reliable ordered: lobby, rooms, properties and events.</summary>
    public const byte RoomChannel = 0;

    /// <summary>Sequenced: a seat's inputs, each packet repeating the ticks not confirmed yet; and back, the
    /// newest confirmed ticks again, so that a lost tick does not hold up the ones after it.</summary>
    public const byte InputChannel = 1;

    /// <summary>Reliable ordered: relay join, commands, player data and the confirmed ticks.</summary>
    public const byte RelayChannel = 2;

    public const int ChannelCount = 3;

    /// <summary>The service's answer to silence: a ping every second, a peer dropped after ten seconds without a packet.</summary>
    public const int PingIntervalMs = 1000;
    public const int DisconnectTimeoutMs = 10000;

    public const int MaxTextBytes = 256;
    public const int MaxKeyBytes = 64;
    public const int MaxProperties = 64;
    public const int MaxValueBytes = 1024;
    public const int MaxPlugins = 4;
    public const int MaxAuthFields = 8;
    public const int MaxRoomsListed = 200;

    /// <summary>Inputs one input packet carries at most: the latest and the ones before it not confirmed yet.</summary>
    public const int MaxInputsPerPacket = 32;
    public const int MaxInputBytes = 32;
    public const int MaxCommandBytes = 256;
    public const int MaxPlayerDataBytes = 1024;
    public const int MaxConfigBytes = 4096;

    /// <summary>Confirmed ticks one repeat packet carries at most, and its size limit: under the smallest
    /// datagram the transport sends in one piece.</summary>
    public const int MaxRepeatedTicks = 8;
    public const int MaxRepeatBytes = 480;

    /// <summary>A transport with the room service's channels and time-outs, for either side.</summary>
    public static NetManager CreateNetManager(INetEventListener listener) => new(listener)
    {
        ChannelsCount = ChannelCount,
        PingInterval = PingIntervalMs,
        DisconnectTimeout = DisconnectTimeoutMs,
        UpdateTime = 5,
        AutoRecycle = true,
        IPv6Enabled = false,
    };

    /// <summary>Applies a property change: a null value removes the key, any other sets it.</summary>
    public static void MergeProperties(Dictionary<string, object?> target, Dictionary<string, object?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (value is null)
                target.Remove(key);
            else
                target[key] = value;
        }
    }
}

/// <summary>Message kinds; the first byte of every message.</summary>
internal enum MessageCode : byte
{
    // client to service, room channel
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomOrCreate = 5,
    LeaveRoom = 6,
    SetRoomProperties = 7,
    SetRoomFlags = 8,
    RaiseEvent = 9,
    SetPlayerProperties = 10,

    // client to relay
    SimJoin = 20,
    SimInputs = 21,
    SimCommand = 22,
    SimPlayerData = 23,

    // service to client, room channel
    Authenticated = 101,
    JoinedLobby = 103,
    LeftLobby = 104,
    RoomList = 105,
    JoinedRoom = 106,
    OperationFailed = 107,
    LeftRoom = 108,
    PlayerEntered = 109,
    PlayerLeft = 110,
    RoomPropertiesChanged = 111,
    RoomFlagsChanged = 112,
    PlayerPropertiesChanged = 113,
    MasterSwitched = 114,
    Event = 115,
    /// <summary>The room join-random found is on another node: host, port, room name.</summary>
    Redirect = 116,

    // relay to client
    SimStarted = 120,
    SimTick = 121,
    /// <summary>The newest confirmed ticks, oldest first, each as the body of a <see cref="SimTick"/>; sequenced, on the input channel.</summary>
    SimTicksRepeated = 122,
}

/// <summary>Which operation an <see cref="MessageCode.OperationFailed"/> answers.</summary>
internal enum FailedOperation : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandom = 3,
}

/// <summary>Error codes of failed room operations.</summary>
public enum RoomErrorCode : short
{
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    RoomExists = 4,
    NotAllowed = 5,
}

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}

/// <summary>How the service closes a connection: the one byte sent with the disconnect.</summary>
internal enum DisconnectCode : byte
{
    AuthenticationFailed = 1,
    BadPacket = 2,
    ServerClosed = 3,
    WrongWireVersion = 4,
}

/// <summary>A message that breaks the wire form; the receiver drops its sender.</summary>
public sealed class RoomProtocolException : Exception
{
    public RoomProtocolException()
    {
    }

    public RoomProtocolException(string message)
        : base(message)
    {
    }

    public RoomProtocolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Tags of typed values: an int 13 is never the text "13".</summary>
internal enum ValueTag : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    Text = 4,
    Bytes = 5,
}

/// <summary>Writes messages: little-endian numbers, texts as a 16-bit byte count and UTF-8.</summary>
internal sealed class WireWriter
{
    private byte[] m_buffer = new byte[256];

    public int Length { get; private set; }

    public byte[] Buffer => m_buffer;

    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, Length);

    public WireWriter Begin(MessageCode code)
    {
        Length = 0;
        return Byte((byte)code);
    }

    public WireWriter Byte(byte value)
    {
        Reserve(1)[0] = value;
        return this;
    }

    public WireWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public WireWriter Int16(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        return this;
    }

    public WireWriter UInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
        return this;
    }

    public WireWriter Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        return this;
    }

    public WireWriter Int64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
        return this;
    }

    public WireWriter Float(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        return this;
    }

    public WireWriter Text(string? value)
    {
        value ??= string.Empty;
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentException("text too long", nameof(value));
        UInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
        return this;
    }

    /// <summary>A byte block with a 16-bit count.</summary>
    public WireWriter Block(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue)
            throw new ArgumentException("block too long", nameof(value));
        UInt16((ushort)value.Length);
        value.CopyTo(Reserve(value.Length));
        return this;
    }

    /// <summary>A byte block of at most 255 bytes with an 8-bit count.</summary>
    public WireWriter ShortBlock(ReadOnlySpan<byte> value)
    {
        if (value.Length > byte.MaxValue)
            throw new ArgumentException("block too long", nameof(value));
        Byte((byte)value.Length);
        value.CopyTo(Reserve(value.Length));
        return this;
    }

    public WireWriter Value(object? value)
    {
        switch (value)
        {
            case null:
                return Byte((byte)ValueTag.Null);
            case int i:
                return Byte((byte)ValueTag.Int).Int32(i);
            case float f:
                return Byte((byte)ValueTag.Float).Float(f);
            case bool b:
                return Byte((byte)ValueTag.Bool).Bool(b);
            case string s:
                return Byte((byte)ValueTag.Text).Text(s);
            case byte[] bytes:
                return Byte((byte)ValueTag.Bytes).Block(bytes);
            default:
                throw new ArgumentException($"a room value is an int, a float, a bool, a text, bytes or null, not {value.GetType().Name}", nameof(value));
        }
    }

    public WireWriter Properties(IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        var list = properties?.ToList() ?? [];
        Byte(checked((byte)list.Count));
        foreach (var (key, value) in list)
            Text(key).Value(value);
        return this;
    }

    /// <summary>Space for <paramref name="count"/> more bytes.</summary>
    public Span<byte> Reserve(int count)
    {
        if (Length + count > m_buffer.Length)
            Array.Resize(ref m_buffer, System.Math.Max(m_buffer.Length * 2, Length + count));
        var span = m_buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>Reads messages and checks every length, count and tag; any fault throws <see cref="RoomProtocolException"/>.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> m_data = data;
    private int m_position;

    public readonly int Remaining => m_data.Length - m_position;

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new RoomProtocolException($"bool byte {b}"),
    };

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string Text(int maxBytes = RoomProtocol.MaxTextBytes)
    {
        var count = UInt16();
        if (count > maxBytes)
            throw new RoomProtocolException($"text of {count} bytes, at most {maxBytes}");
        try
        {
            return s_strict.GetString(Take(count));
        }
        catch (DecoderFallbackException e)
        {
            throw new RoomProtocolException("text is not UTF-8", e);
        }
    }

    public ReadOnlySpan<byte> Block(int maxBytes)
    {
        var count = UInt16();
        if (count > maxBytes)
            throw new RoomProtocolException($"block of {count} bytes, at most {maxBytes}");
        return Take(count);
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public ReadOnlySpan<byte> ShortBlock(int maxBytes)
    {
        var count = Byte();
        if (count > maxBytes)
            throw new RoomProtocolException($"block of {count} bytes, at most {maxBytes}");
        return Take(count);
    }

    public object? Value() => Byte() switch
    {
        (byte)ValueTag.Null => null,
        (byte)ValueTag.Int => Int32(),
        (byte)ValueTag.Float => Float(),
        (byte)ValueTag.Bool => Bool(),
        (byte)ValueTag.Text => Text(),
        (byte)ValueTag.Bytes => Block(RoomProtocol.MaxValueBytes).ToArray(),
        var tag => throw new RoomProtocolException($"value tag {tag}"),
    };

    public Dictionary<string, object?> Properties()
    {
        var count = Byte();
        if (count > RoomProtocol.MaxProperties)
            throw new RoomProtocolException($"{count} properties, at most {RoomProtocol.MaxProperties}");
        var properties = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = Text(RoomProtocol.MaxKeyBytes);
            properties[key] = Value();
        }
        return properties;
    }

    /// <summary>Fails unless the whole message was read.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
            throw new RoomProtocolException($"{Remaining} bytes after the message");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new RoomProtocolException("message ends early");
        var span = m_data.Slice(m_position, count);
        m_position += count;
        return span;
    }
}
