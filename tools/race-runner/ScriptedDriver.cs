using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>
/// Drives one seat from outside the simulation, as a player would: full throttle towards the next point of the
/// course's route, and a ready command once per race while the race waits.
/// </summary>
internal sealed class ScriptedDriver(RaceContent content, int seat)
{
    private static readonly FixedPoint s_reachedDistance = FixedPoint.FromInt(6);
    private static readonly ComponentFilter s_players = ComponentFilter.With<Player, FixedTransform3>();

    private int m_readyMapIndex = -1;
    private int m_waypoint;

    public void Drive(LocalRaceLoop loop)
    {
        var frame = loop.Frame;
        ref readonly var globals = ref frame.Global();
        if (!TryFindRacer(frame, out var racer))
        {
            loop.SetInput(seat, default);
            return;
        }
        if (globals.State == GameState.Waiting && m_readyMapIndex != globals.MapIndex)
        {
            m_readyMapIndex = globals.MapIndex;
            m_waypoint = 0;
            loop.SendCommand(seat, new PlayerReadyCommand { CallingEntity = racer });
        }
        var input = new Input { HighSpeed = true, Controlling = true };
        var route = content.RaceTemplate(frame.Engine.Map)?.Paths.FirstOrDefault()?.Waypoints;
        if (route is { Count: > 0 })
        {
            var position = frame.Get<FixedTransform3>(racer).Position;
            var target = route[System.Math.Min(m_waypoint, route.Count - 1)];
            var toTarget = new FixedVector2(target.X - position.X, target.Z - position.Z);
            if (toTarget.Magnitude < s_reachedDistance && m_waypoint < route.Count - 1)
                m_waypoint++;
            input.Angle = FixedMath.Atan2(toTarget.Y, toTarget.X);
        }
        loop.SetInput(seat, input);
    }

    private bool TryFindRacer(SimulationFrame frame, out EntityHandle racer)
    {
        foreach (var entity in frame.Filter(s_players))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
            {
                racer = entity;
                return true;
            }
        }
        racer = EntityHandle.None;
        return false;
    }
}
