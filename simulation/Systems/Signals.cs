/*
 * Connects systems that raise race events with systems that react to them, so that neither holds a
 * reference to the other. A system listens by implementing one of the interfaces. A raiser calls
 * frame.Signals(), which wraps the frame in a small struct whose methods loop over the listeners
 * that frame.Signal returns. The calls are direct, so the listeners have already changed the frame
 * when the raiser goes on.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

public interface ISignalOnRaceStart : ISimSignal
{
    void OnRaceStart(SimulationFrame frame);
}

public interface ISignalOnRaceEnd : ISimSignal
{
    void OnRaceEnd(SimulationFrame frame);
}

public interface ISignalOnPlayerFinished : ISimSignal
{
    void OnPlayerFinished(SimulationFrame frame, EntityHandle entity);
}

/// <summary>A seat left the session. Raised by the session's player-connection step.</summary>
public interface ISignalOnPlayerDisconnected : ISimSignal
{
    /// <summary>
    /// PlayerConnectionSystem clears the seat from ConnectedSeats before raising this, so a
    /// listener no longer finds it there.
    /// </summary>
    void OnPlayerDisconnected(SimulationFrame frame, int seat);
}

/// <summary>The frame's raisers of the race signals: each runs every enabled listener in system order before returning.</summary>
public readonly struct RaceSignals(SimulationFrame frame)
{
    public void OnRaceStart()
    {
        foreach (var system in frame.Signal<ISignalOnRaceStart>())
            system.OnRaceStart(frame);
    }

    public void OnRaceEnd()
    {
        foreach (var system in frame.Signal<ISignalOnRaceEnd>())
            system.OnRaceEnd(frame);
    }

    public void OnPlayerFinished(EntityHandle entity)
    {
        foreach (var system in frame.Signal<ISignalOnPlayerFinished>())
            system.OnPlayerFinished(frame, entity);
    }

    public void OnPlayerDisconnected(int seat)
    {
        foreach (var system in frame.Signal<ISignalOnPlayerDisconnected>())
            system.OnPlayerDisconnected(frame, seat);
    }
}

public static class RaceSignalExtensions
{
    public static RaceSignals Signals(this SimulationFrame frame) => new(frame);
}
