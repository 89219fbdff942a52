using Zorvane.SimEngine.Commands;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// One seat's confirmed part of one tick: its input, at most one command and, on the tick they are
/// applied, its player data.
/// </summary>
public readonly record struct TickInput(int Seat, int Tick, SimInput Input, PlayerCommand? Command = null, object? PlayerData = null);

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
