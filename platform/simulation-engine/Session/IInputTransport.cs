using Zorvane.SimEngine.Commands;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// One seat's confirmed part of one tick: its input, at most one command and, on the tick they are
/// applied, its player data. <paramref name="Disconnected"/>: the seat has left the session by this tick.
/// </summary>
public readonly record struct TickInput(int Seat, int Tick, SimInput Input, PlayerCommand? Command = null, object? PlayerData = null, bool Disconnected = false);

/// <summary>
/// Carries confirmed tick inputs between the sessions of one match. Everything sent must reach every
/// other session exactly as sent, sooner or later (retransmitting what is lost); order and duplicates do
/// not matter, the session sorts them out. The online client implements it over the relay.
/// </summary>
public interface IInputTransport
{
    /// <summary>Sends this machine's input of a local seat for a tick.</summary>
    void Send(in TickInput input);

    /// <summary>Takes the next input received from the other sessions, if any.</summary>
    bool TryReceive(out TickInput input);
}

/// <summary>
/// A transport whose far end, a relay with its own tick clock, confirms every seat's part of every tick,
/// this machine's seats included: what the relay confirms is what every session simulates, even where it
/// differs from what this machine sent (an input that arrived late is replaced by the seat's last one, a
/// command lands on the tick the relay gave it). Confirmed parts of this machine's seats carry the very
/// command and player-data objects that were sent.
/// </summary>
public interface IRelayInputTransport : IInputTransport
{
    /// <summary>
    /// The tick whose input, sent now, reaches the relay just in time to be confirmed; negative while the
    /// relay's clock has not started.
    /// </summary>
    int TargetTick { get; }
}
