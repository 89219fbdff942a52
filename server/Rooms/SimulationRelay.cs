using LiteNetLib;
using Zorvane.Rooms;

namespace Zorvane.Server.Rooms;

/// <summary>
/// The simulation relay of one room. It adopts the first configuration a seat joins with, gives seats in
/// player-number order, and once every seat has joined (or the wait is over, with those present) runs the
/// tick clock: each tick it confirms one input per seat (a missing input repeats the seat's last one),
/// stamps waiting commands and player data with that tick (at most one command per seat per tick, never
/// before the tick asked for), marks the seats that have left, and sends the confirmed tick to every seat.
/// It knows nothing of the game: inputs, commands, player data and the configuration are bytes.
/// </summary>
internal sealed class SimulationRelay
{
    /// <summary>Ticks a seat's inputs may run ahead of the clock; also the ring of inputs kept per seat.</summary>
    public const int InputRing = 256;
    public const int MaxInputLead = InputRing - 16;
    public const int MaxPendingCommands = 64;

    private static readonly long s_minTickRaw = 65536 / 240;
    private static readonly long s_maxTickRaw = 65536 / 10;

    private readonly Seat[] m_seats;
    private readonly double m_createdAt;
    private readonly RoomServerOptions m_options;
    private readonly WireWriter m_writer = new();
    private readonly WireWriter m_repeatWriter = new();
    // The newest confirmed ticks' bodies (without the message code) for the repeat packet, kept in buffers reused
    // tick after tick.
    private readonly byte[][] m_recent = new byte[RoomProtocol.MaxRepeatedTicks][];
    private readonly int[] m_recentLengths = new int[RoomProtocol.MaxRepeatedTicks];
    private byte[]? m_config;
    private double m_tickSeconds;
    private double m_startTime;

    public SimulationRelay(IReadOnlyList<ClientPeer> players, double now, RoomServerOptions options)
    {
        m_seats = [.. players.Take(Zorvane.SimEngine.PlayerSlot.MaxSeats).Select(p => new Seat(p))];
        m_createdAt = now;
        m_options = options;
    }

    public int SeatCount => m_seats.Length;

    public bool IsRunning { get; private set; }

    /// <summary>The last confirmed tick.</summary>
    public int Tick { get; private set; }

    /// <summary>Every seat has left: nothing more to relay.</summary>
    public bool IsOver => m_seats.All(s => s.Gone);

    /// <summary>Size of the last confirmed tick's message.</summary>
    public int LastTickBytes => m_writer.Length;

    public int SeatOf(ClientPeer peer)
    {
        for (var i = 0; i < m_seats.Length; i++)
        {
            if (m_seats[i].Peer == peer)
                return i;
        }
        return -1;
    }

    /// <summary>A seat joins with its configuration and tick length; it learns its seat and the adopted configuration. Null: accepted; else the fault.</summary>
    public string? Join(ClientPeer peer, long tickLengthRaw, ReadOnlySpan<byte> config)
    {
        var seat = SeatOf(peer);
        if (seat < 0)
            return "joined the relay without a seat";
        var s = m_seats[seat];
        if (s.Joined)
            return "joined the relay twice";
        if (tickLengthRaw < s_minTickRaw || tickLengthRaw > s_maxTickRaw)
            return $"tick length {tickLengthRaw} out of range";
        if (s.Gone)
            return null;
        if (m_config is null)
        {
            m_config = config.ToArray();
            m_tickSeconds = tickLengthRaw / 65536.0 / m_options.RelayTimeScale;
        }
        s.Joined = true;
        var micros = (int)System.Math.Round(m_tickSeconds * 1_000_000);
        peer.Send(m_writer.Begin(MessageCode.SimStarted).Byte((byte)seat).Byte((byte)m_seats.Length).Int32(micros).Block(m_config).Written, RoomProtocol.RelayChannel);
        return null;
    }

    /// <summary>A seat's input packet: first tick, count, then per tick a byte count (255: none) and the bytes. Null: accepted; else the fault.</summary>
    public string? Inputs(ClientPeer peer, ref WireReader r)
    {
        var seat = SeatOf(peer);
        if (seat < 0 || !m_seats[seat].Joined)
            return "inputs from a peer without a joined seat";
        var s = m_seats[seat];
        var first = r.Int32();
        var count = r.Byte();
        if (count is 0 or > RoomProtocol.MaxInputsPerPacket)
            return $"{count} inputs in a packet";
        if (first < 1 || (long)first + count - 1 > (long)Tick + MaxInputLead)
            return $"inputs for ticks {first} to {first + count - 1} while the clock is at {Tick}";
        for (var i = 0; i < count; i++)
        {
            var tick = first + i;
            var length = r.Byte();
            if (length == byte.MaxValue)
                continue;
            if (length > RoomProtocol.MaxInputBytes)
                return $"an input of {length} bytes";
            var bytes = r.Bytes(length);
            if (tick <= Tick)
                continue;
            var slot = tick % InputRing;
            s.RingTicks[slot] = tick;
            s.RingLengths[slot] = length;
            bytes.CopyTo(s.Ring.AsSpan(slot * RoomProtocol.MaxInputBytes));
        }
        r.End();
        return null;
    }

    public string? Command(ClientPeer peer, int tick, ReadOnlySpan<byte> bytes)
    {
        var seat = SeatOf(peer);
        if (seat < 0 || !m_seats[seat].Joined)
            return "a command from a peer without a joined seat";
        var s = m_seats[seat];
        if (tick < 1 || tick > Tick + MaxInputLead)
            return $"a command for tick {tick} while the clock is at {Tick}";
        if (s.Commands.Count >= MaxPendingCommands)
            return "too many commands waiting";
        s.Commands.Enqueue((tick, bytes.ToArray()));
        return null;
    }

    public string? PlayerData(ClientPeer peer, int tick, ReadOnlySpan<byte> bytes)
    {
        var seat = SeatOf(peer);
        if (seat < 0 || !m_seats[seat].Joined)
            return "player data from a peer without a joined seat";
        var s = m_seats[seat];
        if (tick < 1 || tick > Tick + MaxInputLead)
            return $"player data for tick {tick} while the clock is at {Tick}";
        if (s.PlayerData is not null || s.PlayerDataSent)
            return "player data sent twice";
        s.PlayerData = (tick, bytes.ToArray());
        return null;
    }

    /// <summary>The seat's player has left: from the next confirmed tick on it is reported gone.</summary>
    public void Leave(ClientPeer peer)
    {
        var seat = SeatOf(peer);
        if (seat >= 0)
            m_seats[seat].Gone = true;
    }

    /// <summary>
    /// Starts the clock when it is time, then confirms the ticks due by <paramref name="now"/> (at most 10 at once;
    /// the clock slips after a stall). True when a tick was sent.
    /// </summary>
    public bool Update(double now)
    {
        if (!IsRunning)
        {
            if (m_config is null)
                return false;
            if (!m_seats.All(s => s.Joined || s.Gone) && now - m_createdAt < m_options.RelayStartWaitSeconds)
                return false;
            foreach (var s in m_seats)
                s.Gone |= !s.Joined;
            IsRunning = true;
            m_startTime = now;
        }
        var burst = 0;
        while (!IsOver && m_startTime + (Tick * m_tickSeconds) <= now)
        {
            if (++burst > 10)
            {
                m_startTime = now - (Tick * m_tickSeconds);
                break;
            }
            ConfirmNext();
        }
        return burst > 0;
    }

    /// <summary>Confirms the next tick and sends it to every seat still present.</summary>
    public void ConfirmNext()
    {
        var tick = ++Tick;
        var w = m_writer.Begin(MessageCode.SimTick).Int32(tick);
        ushort gone = 0;
        ushort changed = 0;
        for (var i = 0; i < m_seats.Length; i++)
        {
            var s = m_seats[i];
            if (s.Gone)
                gone |= (ushort)(1 << i);
            var slot = tick % InputRing;
            if (s.RingTicks[slot] != tick)
                continue;
            var input = s.Ring.AsSpan(slot * RoomProtocol.MaxInputBytes, s.RingLengths[slot]);
            if (input.SequenceEqual(s.Last.AsSpan(0, s.LastLength)))
                continue;
            input.CopyTo(s.Last);
            s.LastLength = input.Length;
            changed |= (ushort)(1 << i);
        }
        w.UInt16(gone).UInt16(changed);
        for (var i = 0; i < m_seats.Length; i++)
        {
            if ((changed & (1 << i)) != 0)
                w.ShortBlock(m_seats[i].Last.AsSpan(0, m_seats[i].LastLength));
        }
        var countAt = w.Length;
        w.Byte(0);
        byte commands = 0;
        for (var i = 0; i < m_seats.Length; i++)
        {
            var s = m_seats[i];
            if (!s.Gone && s.Commands.TryPeek(out var head) && head.Tick <= tick)
            {
                s.Commands.Dequeue();
                w.Byte((byte)i).Block(head.Bytes);
                commands++;
            }
        }
        w.Buffer[countAt] = commands;
        countAt = w.Length;
        w.Byte(0);
        byte data = 0;
        for (var i = 0; i < m_seats.Length; i++)
        {
            var s = m_seats[i];
            if (!s.Gone && s.PlayerData is { } pending && pending.Tick <= tick)
            {
                s.PlayerData = null;
                s.PlayerDataSent = true;
                w.Byte((byte)i).Block(pending.Bytes);
                data++;
            }
        }
        w.Buffer[countAt] = data;
        var message = w.Written;
        var repeat = Repeat(tick, message[1..]);
        foreach (var s in m_seats)
        {
            if (!s.Joined || s.Gone)
                continue;
            s.Peer.Send(message, RoomProtocol.RelayChannel);
            if (!repeat.IsEmpty)
                s.Peer.Send(repeat, RoomProtocol.InputChannel, DeliveryMethod.Sequenced);
        }
    }

    /// <summary>The repeat packet: the newest confirmed ticks that fit, oldest first; empty when even the newest does not fit.</summary>
    private ReadOnlySpan<byte> Repeat(int tick, ReadOnlySpan<byte> body)
    {
        var length = m_recent.Length;
        ref var kept = ref m_recent[tick % length];
        if (kept is null || kept.Length < body.Length)
            kept = new byte[System.Math.Max(body.Length, 64)];
        body.CopyTo(kept);
        m_recentLengths[tick % length] = body.Length;
        var size = 2;
        var count = 0;
        while (count < length && tick - count >= 1 && size + 2 + m_recentLengths[(tick - count) % length] <= RoomProtocol.MaxRepeatBytes)
        {
            size += 2 + m_recentLengths[(tick - count) % length];
            count++;
        }
        if (count == 0)
            return [];
        var w = m_repeatWriter.Begin(MessageCode.SimTicksRepeated).Byte((byte)count);
        for (var t = tick - count + 1; t <= tick; t++)
            w.Block(m_recent[t % length].AsSpan(0, m_recentLengths[t % length]));
        return w.Written;
    }

    private sealed class Seat(ClientPeer peer)
    {
        public ClientPeer Peer { get; } = peer;
        public bool Joined;
        public bool Gone;
        public readonly byte[] Ring = new byte[InputRing * RoomProtocol.MaxInputBytes];
        public readonly int[] RingTicks = new int[InputRing];
        public readonly int[] RingLengths = new int[InputRing];
        public readonly byte[] Last = new byte[RoomProtocol.MaxInputBytes];
        public int LastLength;
        public readonly Queue<(int Tick, byte[] Bytes)> Commands = new();
        public (int Tick, byte[] Bytes)? PlayerData;
        public bool PlayerDataSent;
    }
}
