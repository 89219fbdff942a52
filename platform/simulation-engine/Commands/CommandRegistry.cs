using Zorvane.SimEngine.Serialization;

namespace Zorvane.SimEngine.Commands;

/// <summary>
/// The command kinds of a schema, numbered from 0 in registration order, and their wire envelope:
/// kind (16 bits), seat (8 bits), tick (32 bits), then the command's own fields.
/// </summary>
public sealed class CommandRegistry
{
    private readonly Func<PlayerCommand>[] m_factories;
    private readonly Type[] m_types;

    internal CommandRegistry(IReadOnlyList<Func<PlayerCommand>> factories)
    {
        m_factories = [.. factories];
        m_types = [.. m_factories.Select(f => f().GetType())];
        if (m_types.Distinct().Count() != m_types.Length)
            throw new InvalidOperationException("a command kind is registered twice");
    }

    public int Count => m_types.Length;

    public Type GetCommandType(int kind) =>
        (uint)kind < (uint)m_types.Length
            ? m_types[kind]
            : throw new ArgumentOutOfRangeException(nameof(kind), kind, $"command kinds are 0 to {m_types.Length - 1}");

    /// <summary>The kind number of a registered command; fails for an unregistered class.</summary>
    public int KindOf(PlayerCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var kind = Array.IndexOf(m_types, command.GetType());
        return kind >= 0 ? kind : throw new InvalidOperationException($"command {command.GetType().Name} is not registered");
    }

    public void Write(SimBitStream stream, in CommandEnvelope envelope)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if ((uint)envelope.Seat >= PlayerSlot.MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(envelope), envelope.Seat, "seat must be 0 to 15");
        stream.WriteUInt16((ushort)KindOf(envelope.Command));
        stream.WriteByte((byte)envelope.Seat);
        stream.WriteInt32(envelope.Tick);
        envelope.Command.Write(stream);
    }

    /// <summary>Reads one command; an unknown kind or a seat outside 0 to 15 fails with <see cref="SimBitStreamException"/>.</summary>
    public CommandEnvelope Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var kind = stream.ReadUInt16();
        var seat = stream.ReadByte();
        var tick = stream.ReadInt32();
        if (kind >= m_factories.Length)
            throw new SimBitStreamException($"unknown command kind {kind}");
        if (seat >= PlayerSlot.MaxSeats)
            throw new SimBitStreamException($"command for seat {seat}, seats are 0 to {PlayerSlot.MaxSeats - 1}");
        var command = m_factories[kind]();
        command.Read(stream);
        return new CommandEnvelope(seat, tick, command);
    }
}
