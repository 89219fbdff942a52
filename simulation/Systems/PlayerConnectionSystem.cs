using System.Numerics;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>
/// Tracks connected seats: a seat that the tick's confirmed stream reports gone leaves
/// <see cref="EngineGlobals.ConnectedSeats"/> and the player-disconnected signal is raised for it, once, in
/// seat order. Every client reads the same stream, so a leaver's racer goes on the same tick everywhere.
/// </summary>
public sealed class PlayerConnectionSystem : SimSystem
{
    public override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gone = frame.Engine.ConnectedSeats & frame.TickDisconnectedSeats;
        if (gone == 0)
            return;
        frame.Engine.ConnectedSeats &= ~gone;
        while (gone != 0)
        {
            var seat = BitOperations.TrailingZeroCount(gone);
            gone &= gone - 1;
            frame.Signals().OnPlayerDisconnected(seat);
        }
    }
}
