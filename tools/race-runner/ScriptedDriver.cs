/*
 * Plays one seat by answering the session's input polls. Each poll finds the seat's racer in the
 * predicted frame, sends the ready command if the race is waiting, then steers at the current
 * waypoint of the first path on the map. The ready step also sets the waypoint back to the start,
 * so it comes before the steering. Route keeps the last map's waypoints between polls.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>
/// Drives one seat of a session from outside the simulation, as a player would: answers the seat's input poll
/// with full throttle towards the next point of the course's route, and sends a ready command once per race
/// while the race waits.
/// </summary>
internal sealed class ScriptedDriver : ISubscriptionOwner
{
    private static readonly FixedPoint s_reachedDistance = FixedPoint.FromInt(6);
    private static readonly ComponentFilter s_players = ComponentFilter.With<Player, FixedTransform3>();

    private readonly RaceContent m_content;
    private readonly SimSession m_session;
    private readonly PlayerSlot m_seat;
    /// <summary>
    /// Starts at -1 so that a first race at map index 0 counts as new and gets its ready command.
    /// </summary>
    private int m_readyMapIndex = -1;
    private int m_waypoint;
    private AssetId m_routeMap;
    private List<FixedVector3>? m_route;

    public ScriptedDriver(RaceContent content, SimSession session, int seat)
    {
        m_content = content;
        m_session = session;
        m_seat = PlayerSlot.FromSeat(seat);
        SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);
    }

    public bool IsAlive => m_session.IsRunning;

    private void Poll(PollInputCallback poll)
    {
        if (poll.Game != m_session || poll.Player != m_seat)
            return;
        var frame = m_session.PredictedFrame;
        if (!TryFindRacer(frame, out var racer))
            return;
        ref readonly var globals = ref frame.Global();
        if (globals.State == GameState.Waiting && m_readyMapIndex != globals.MapIndex)
        {
            m_readyMapIndex = globals.MapIndex;
            m_waypoint = 0;
            m_session.SendCommand(m_seat, new PlayerReadyCommand { CallingEntity = racer });
        }
        var input = new Input { HighSpeed = true, Controlling = true };
        var route = Route(frame.Engine.Map);
        if (route is { Count: > 0 })
        {
            var position = frame.Get<FixedTransform3>(racer).Position;
            // Clamped because the map can change to one with a shorter route before the next ready
            // command resets the index.
            var target = route[System.Math.Min(m_waypoint, route.Count - 1)];
            // Steers in the ground plane: height is left out, and this vector's Y holds the Z
            // difference.
            var toTarget = new FixedVector2(target.X - position.X, target.Z - position.Z);
            // An offset of (3, 4) has length 5, under 6, so the next poll aims at the following
            // point; this one still uses the old target. The last point stays the target for good.
            if (toTarget.Magnitude < s_reachedDistance && m_waypoint < route.Count - 1)
                m_waypoint++;
            input.Angle = FixedMath.Atan2(toTarget.Y, toTarget.X);
        }
        poll.SetInput(input, SimInputFlags.Repeatable);
    }

    private List<FixedVector3>? Route(AssetId map)
    {
        if (map != m_routeMap)
        {
            // Remembered even when the map has no path, so that a null route isn't searched for
            // again on every poll.
            m_routeMap = map;
            m_route = m_content.RaceTemplate(map)?.Paths.FirstOrDefault()?.Waypoints;
        }
        return m_route;
    }

    private bool TryFindRacer(SimulationFrame frame, out EntityHandle racer)
    {
        foreach (var entity in frame.Filter(s_players))
        {
            if (frame.Get<Player>(entity).Ref == m_seat)
            {
                racer = entity;
                return true;
            }
        }
        racer = EntityHandle.None;
        return false;
    }
}
