/*
 * Turns successive frames of a running simulation into rows of text for one seat. Record ignores
 * frames outside a started race, opens a new table when the map index changes, and then prints at
 * a fixed tick interval. The map index and start tick kept between calls make the time column
 * count from the first started frame seen on that map.
 */
using System.Globalization;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>
/// Prints one seat's kart speed, position and bot state every half second of each race: the kart feel table,
/// and a trace of where a racer that does not finish loses its way.
/// </summary>
internal sealed class SpeedTable(FixedPoint tickLength, int seat)
{
    private static readonly ComponentFilter s_racers = ComponentFilter.With<Player, FixedTransform3, PhysicsBody>();

    /// <summary>
    /// Dividing the raw values gives whole ticks per half second, rounded down: a 0.125 s tick
    /// gives 4. The minimum of 1 keeps the remainder in Record from dividing by zero when a tick is
    /// longer than half a second.
    /// </summary>
    private readonly int m_ticksPerRow = Math.Max(1, (int)(FixedPoint.Half.Raw / tickLength.Raw));
    private int m_startTick = -1;
    private int m_mapIndex = -1;

    public void Record(SimulationFrame frame)
    {
        ref readonly var globals = ref frame.Global();
        if (globals.State != GameState.Started)
            return;
        if (m_mapIndex != globals.MapIndex)
        {
            m_mapIndex = globals.MapIndex;
            m_startTick = frame.Tick;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"race={globals.MapIndex} seat={seat}"));
            Console.WriteLine("time-s speed-m/s height-m x-m z-m waypoint stuck respawning");
        }
        var elapsed = frame.Tick - m_startTick;
        if (elapsed % m_ticksPerRow != 0)
            return;
        foreach (var entity in frame.Filter(s_racers))
        {
            var player = frame.Get<Player>(entity);
            if (player.Ref != PlayerSlot.FromSeat(seat))
                continue;
            var position = frame.Get<FixedTransform3>(entity).Position;
            var speed = frame.Get<PhysicsBody>(entity).Velocity.Magnitude;
            // A racer without an AI component prints waypoint 0 and stuck 0.
            var ai = frame.TryGet<AI>(entity, out var found) ? found : default;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{elapsed * tickLength.AsDouble,6:0.00} {speed.AsDouble,7:0.00} {position.Y.AsDouble,7:0.000} {position.X.AsDouble,7:0.0} {position.Z.AsDouble,7:0.0} {ai.WaypointIndex,4} {(ai.Stuck ? 1 : 0)} {(player.Respawning ? 1 : 0)}"));
        }
    }
}
