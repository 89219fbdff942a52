using System.Diagnostics;
using LiteNetLib;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Serialization;
using Zorvane.SimEngine.Session;

namespace Zorvane.Rooms;

/// <summary>How a game's commands and player data travel: the schema's command kinds and the player data's byte form.</summary>
public sealed record RelayCodec(CommandRegistry Commands, Func<object, byte[]> WritePlayerData, Func<byte[], object?> ReadPlayerData);

/// <summary>
/// The session runner's transport over the room's simulation relay. This client's seat sends each tick's
/// input sequenced, repeating every earlier tick not confirmed yet, and its commands and player data
/// reliably; the relay's confirmed ticks come back reliable and ordered, and again in repeat packets so
/// that a lost one does not hold the rest up (each is taken once, in order), one input per seat, with the
/// commands and player data on the tick the relay gave them and the seats that have left. Commands and
/// player data that cannot be read count as none, alike on every client.
/// </summary>
public sealed class RelayInputTransport : IRelayInputTransport
{
    /// <summary>Ticks of margin the present keeps ahead of the relay for jitter.</summary>
    private const int Margin = 2;
    private const int Ring = 64;

    private readonly RoomClient m_client;
    private readonly RelayCodec m_codec;
    private readonly SimInput[] m_sent = new SimInput[Ring];
    private readonly int[] m_sentTicks = new int[Ring];
    private readonly SimInput[] m_confirmedInputs = new SimInput[PlayerSlot.MaxSeats];
    private readonly PlayerCommand?[] m_tickCommands = new PlayerCommand?[PlayerSlot.MaxSeats];
    private readonly object?[] m_tickData = new object?[PlayerSlot.MaxSeats];
    private readonly Queue<TickInput> m_inbox = new();
    private readonly Queue<PlayerCommand> m_pendingCommands = new();
    private readonly Queue<object> m_pendingData = new();
    private readonly SimBitStream m_commandStream = new(RoomProtocol.MaxCommandBytes);
    private readonly byte[] m_inputBytes = new byte[SimInput.MaxBytes];
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private int m_newestSent;
    private double m_tickSeconds;
    private double m_offset;
    private bool m_haveOffset;

    internal RelayInputTransport(RoomClient client, RelayCodec codec)
    {
        m_client = client;
        m_codec = codec;
        Array.Fill(m_sentTicks, -1);
    }

    /// <summary>This client's seat; −1 until the relay has started the simulation.</summary>
    public int Seat { get; private set; } = -1;

    public int SeatCount { get; private set; }

    public bool IsStarted => Seat >= 0;

    /// <summary>False once the client left the room or disconnected.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>The last tick the relay confirmed.</summary>
    public int ConfirmedTick { get; private set; }

    /// <summary>Raised when a confirmed tick arrives, with the tick number (for measurements).</summary>
    public event Action<int>? TickConfirmed;

    public int TargetTick
    {
        get
        {
            if (!m_haveOffset)
                return -1;
            var now = m_clock.Elapsed.TotalSeconds / m_tickSeconds;
            var roundTrip = m_client.RoundTripMs / 1000.0 / m_tickSeconds;
            return (int)System.Math.Floor(m_offset + now + roundTrip) + Margin;
        }
    }

    public void Send(in TickInput input)
    {
        if (!IsStarted || !IsOpen || input.Seat != Seat)
            return;
        if (input.Tick > ConfirmedTick)
        {
            var slot = input.Tick % Ring;
            m_sent[slot] = input.Input;
            m_sentTicks[slot] = input.Tick;
            m_newestSent = System.Math.Max(m_newestSent, input.Tick);
        }
        // A command or player data for a tick the relay has confirmed already lands on its next tick.
        if (input.Command is { } command)
        {
            m_commandStream.ResetForWriting();
            m_codec.Commands.Write(m_commandStream, new CommandEnvelope(Seat, input.Tick, command));
            if (m_client.Send(m_client.Writer.Begin(MessageCode.SimCommand).Int32(input.Tick).Block(m_commandStream.Written), RoomProtocol.RelayChannel))
                m_pendingCommands.Enqueue(command);
        }
        if (input.PlayerData is { } data)
        {
            var bytes = m_codec.WritePlayerData(data);
            if (bytes.Length <= RoomProtocol.MaxPlayerDataBytes
                && m_client.Send(m_client.Writer.Begin(MessageCode.SimPlayerData).Int32(input.Tick).Block(bytes), RoomProtocol.RelayChannel))
                m_pendingData.Enqueue(data);
        }
        SendInputs();
    }

    public bool TryReceive(out TickInput input) => m_inbox.TryDequeue(out input);

    /// <summary>Sends the newest input with every earlier one the relay has not confirmed, at most 32.</summary>
    private void SendInputs()
    {
        var first = System.Math.Max(ConfirmedTick + 1, m_newestSent - RoomProtocol.MaxInputsPerPacket + 1);
        if (first > m_newestSent)
            return;
        var writer = m_client.Writer.Begin(MessageCode.SimInputs).Int32(first).Byte((byte)(m_newestSent - first + 1));
        for (var tick = first; tick <= m_newestSent; tick++)
        {
            var slot = tick % Ring;
            if (m_sentTicks[slot] != tick)
            {
                writer.Byte(byte.MaxValue);
                continue;
            }
            var length = m_sent[slot].CopyTrimmedTo(m_inputBytes);
            writer.ShortBlock(m_inputBytes.AsSpan(0, length));
        }
        m_client.Send(writer, RoomProtocol.InputChannel, DeliveryMethod.Sequenced);
        m_client.Flush();
    }

    internal void OnStarted(int seat, int seatCount, int tickMicros)
    {
        if (IsStarted || seat >= seatCount || seatCount is < 1 or > PlayerSlot.MaxSeats || tickMicros <= 0)
            throw new RoomProtocolException($"simulation start: seat {seat} of {seatCount}, tick {tickMicros} us");
        Seat = seat;
        SeatCount = seatCount;
        m_tickSeconds = tickMicros / 1_000_000.0;
    }

    /// <summary>
    /// A confirmed tick, from the reliable stream or a repeat packet. Each tick is taken once, in order: one
    /// already taken is skipped, and so is a repeated one past a gap (the gap is still on its way).
    /// </summary>
    internal void OnTick(ref WireReader r, bool repeated)
    {
        var tick = r.Int32();
        if (IsStarted && (tick <= ConfirmedTick || (repeated && tick > ConfirmedTick + 1)))
            return;
        if (!IsStarted || tick != ConfirmedTick + 1)
            throw new RoomProtocolException($"confirmed tick {tick} after {ConfirmedTick}");
        var disconnected = r.UInt16();
        var changed = r.UInt16();
        if ((changed | disconnected) >> SeatCount != 0)
            throw new RoomProtocolException("a seat beyond the seat count");
        for (var seat = 0; seat < SeatCount; seat++)
        {
            if ((changed & (1 << seat)) != 0)
                m_confirmedInputs[seat] = SimInput.FromBytes(r.ShortBlock(SimInput.MaxBytes));
        }
        var commands = m_tickCommands;
        var data = m_tickData;
        Array.Clear(commands);
        Array.Clear(data);
        var commandCount = r.Byte();
        for (var i = 0; i < commandCount; i++)
        {
            var seat = SeatOf(r.Byte());
            var bytes = r.Block(RoomProtocol.MaxCommandBytes);
            commands[seat] = seat == Seat && m_pendingCommands.TryDequeue(out var own) ? own : ReadCommand(bytes);
        }
        var dataCount = r.Byte();
        for (var i = 0; i < dataCount; i++)
        {
            var seat = SeatOf(r.Byte());
            var bytes = r.Block(RoomProtocol.MaxPlayerDataBytes);
            data[seat] = seat == Seat && m_pendingData.TryDequeue(out var own) ? own : ReadPlayerData(bytes.ToArray());
        }
        r.End();
        ConfirmedTick = tick;
        for (var seat = 0; seat < SeatCount; seat++)
            m_inbox.Enqueue(new TickInput(seat, tick, m_confirmedInputs[seat], commands[seat], data[seat], (disconnected & (1 << seat)) != 0));

        var sample = tick - (m_clock.Elapsed.TotalSeconds / m_tickSeconds);
        m_offset = m_haveOffset ? System.Math.Max(sample, m_offset - 0.02) : sample;
        m_haveOffset = true;
        TickConfirmed?.Invoke(tick);
    }

    internal void End() => IsOpen = false;

    private int SeatOf(byte seat) =>
        seat < SeatCount ? seat : throw new RoomProtocolException($"seat {seat} of {SeatCount}");

    private PlayerCommand? ReadCommand(ReadOnlySpan<byte> bytes)
    {
        try
        {
            m_commandStream.SetReadData(bytes);
            return m_codec.Commands.Read(m_commandStream).Command;
        }
        catch (SimBitStreamException)
        {
            return null;
        }
    }

    private object? ReadPlayerData(byte[] bytes)
    {
        try
        {
            return m_codec.ReadPlayerData(bytes);
        }
        catch (SimBitStreamException)
        {
            return null;
        }
    }
}
