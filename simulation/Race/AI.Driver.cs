using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>
/// The bot driver: follows one of the map's routes with a small random jitter, waits its start delay, uses its
/// item after a delay once grounded and resets itself when stuck. Every draw comes from the frame's generator.
/// </summary>
public partial struct AI
{
    /// <summary>A bot slower than this is stuck.</summary>
    public static readonly FixedPoint StuckSpeed = FixedPoint.One;

    /// <summary>Sets a spawned bot's strength: its kart's speed factor, its item delays (when non-zero) and its start delay range.</summary>
    public static void SetStrength(SimulationFrame frame, EntityHandle entity, FixedPoint speedModifier, FixedPoint useItemMinDelay, FixedPoint useItemMaxDelay, FixedVector2 startDelay)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Has<Kart>(entity))
            frame.Get<Kart>(entity).BaseModifier.SpeedModifier = speedModifier;
        ref var ai = ref frame.Get<AI>(entity);
        if (useItemMinDelay != FixedPoint.Zero)
            ai.UseItemMinDelay = useItemMinDelay;
        if (useItemMaxDelay != FixedPoint.Zero)
            ai.UseItemMaxDelay = useItemMaxDelay;
        ai.MinimalStartDelay = startDelay.X;
        ai.MaximalStartDelay = startDelay.Y;
    }

    /// <summary>
    /// Prepares the bot for a race: draws its item delay, then its start delay; takes the route of its seat and
    /// aims at the route's first waypoint; drops its driving flags.
    /// </summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var ai = ref frame.Get<AI>(entity);
        ai.UseItemDelay = DrawItemDelay(frame, ai);
        ai.StartDelay = FixedPoint.Lerp(ai.MinimalStartDelay, ai.MaximalStartDelay, frame.Random.NextInclusive());

        var routes = RouteCount(frame);
        var seat = frame.TryGet<Player>(entity, out var player) ? player.Ref.Seat : 0;
        ai.PathIndex = routes > 0 ? seat % routes : 0;
        ai.WaypointIndex = 0;
        ai.WaypointDirection = FixedVector3.Forward;
        var route = Route(frame, ai);
        ai.WaypointPosition = route is null ? FixedVector3.Zero : OnGround(route[0]);
        ai.DesireInput.Braking = false;
        ai.DesireInput.Controlling = false;
        ai.DesireInput.HighSpeed = false;
    }

    /// <summary>The bot picked up an item: its use delay counts from now.</summary>
    public static void PickItem(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Get<AI>(entity).ItemPickTime = frame.Global().Time;
    }

    /// <summary>
    /// After a reset teleport: aims at the route's first waypoint, then walks the route forward past every
    /// waypoint behind the bot, stopping at the last one. The next <see cref="ComputeInput"/> drives again.
    /// </summary>
    public static void ResetWaypoint(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var ai = ref frame.Get<AI>(entity);
        ai.DesireInput.Controlling = false;
        ai.DesireInput.HighSpeed = false;
        var route = Route(frame, ai);
        if (route is null)
            return;
        var position = frame.TryGet<FixedTransform3>(entity, out var transform) ? transform.Position : FixedVector3.Zero;
        ai.WaypointIndex = 0;
        ai.WaypointDirection = FixedVector3.Forward;
        var target = OnGround(route[0]) + Jitter(frame);
        if (FixedVector3.Dot(target - position, FixedVector3.Forward) < FixedPoint.Zero)
        {
            while (target.Z < position.Z && ai.WaypointIndex < route.Count - 1)
            {
                ai.WaypointIndex++;
                var next = OnGround(route[ai.WaypointIndex]) + Jitter(frame);
                ai.WaypointDirection = FixedVector3.Normalize(next - target);
                target = next;
            }
        }
        ai.WaypointPosition = target;
    }

    /// <summary>
    /// The bot's decision of this tick, written into <see cref="DesireInput"/>: nothing before its start delay
    /// has passed or without a route; else steer at the target, full speed, use the item when due and grounded,
    /// and reset when stuck for <see cref="ResetDelay"/>.
    /// </summary>
    public static void ComputeInput(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.HasSingleton<Gameplay>())
            return;
        var starterTick = frame.GetSingleton<Gameplay>().StarterTick;
        var time = frame.Global().Time;
        ref var ai = ref frame.Get<AI>(entity);
        if (time < ai.StartDelay + FixedPoint.FromRaw(frame.TickLength.Raw * starterTick))
            return;
        var route = Route(frame, ai);
        if (route is null || !frame.TryGet<FixedTransform3>(entity, out var transform))
            return;

        var position = transform.Position;
        var to = ai.WaypointPosition - OnGround(position);
        var reached = to.Magnitude < ai.MinimalWaypointDistance
            || FixedVector3.Dot(ai.WaypointPosition - position, ai.WaypointDirection) <= FixedPoint.Zero;
        if (reached && ai.WaypointIndex < route.Count - 1)
        {
            ai.WaypointIndex++;
            var target = OnGround(route[ai.WaypointIndex]) + Jitter(frame);
            ai.WaypointDirection = FixedVector3.Normalize(target - ai.WaypointPosition);
            ai.WaypointPosition = target;
        }
        ai.DesireInput.Angle = FixedVector3.SignedAngle(to, FixedVector3.Right, FixedVector3.Up) * FixedMath.Deg2Rad;
        ai.DesireInput.Braking = false;
        ai.DesireInput.Controlling = true;
        ai.DesireInput.HighSpeed = true;

        if (Player.HasItem(frame, entity) && time >= ai.ItemPickTime + ai.UseItemDelay
            && frame.TryGet<Kart>(entity, out var kart) && kart.Grounded)
        {
            Player.UseItem(frame, entity, FixedVector2.Zero);
            ai = ref frame.Get<AI>(entity);
            ai.UseItemDelay = DrawItemDelay(frame, ai);
            ai.ItemPickTime = time;
        }

        UpdateStuck(frame, entity, time);
    }

    /// <summary>Starts the stuck timer when the bot nearly stops; resets the bot once it has run out.</summary>
    private static void UpdateStuck(SimulationFrame frame, EntityHandle entity, FixedPoint time)
    {
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref body))
            return;
        var slow = body.Velocity.Magnitude < StuckSpeed && !frame.Get<Player>(entity).Respawning;
        ref var ai = ref frame.Get<AI>(entity);
        if (!slow)
        {
            ai.Stuck = false;
            return;
        }
        if (!ai.Stuck)
        {
            ai.Stuck = true;
            ai.StuckTime = time;
            return;
        }
        if (time < ai.StuckTime + ai.ResetDelay)
            return;
        Player.Reset(frame, entity);
        frame.Get<AI>(entity).Stuck = false;
    }

    /// <summary>The bot's route; null when the map has none for it or the route is empty (the bot then free-wheels).</summary>
    private static List<FixedVector3>? Route(SimulationFrame frame, in AI ai)
    {
        if (!frame.HasSingleton<Gameplay>())
            return null;
        var paths = Gameplay.Template(frame, frame.GetSingleton<Gameplay>())?.Paths;
        if (paths is null || (uint)ai.PathIndex >= (uint)paths.Count)
            return null;
        var waypoints = paths[ai.PathIndex].Waypoints;
        return waypoints.Count > 0 ? waypoints : null;
    }

    private static int RouteCount(SimulationFrame frame) =>
        frame.HasSingleton<Gameplay>() ? Gameplay.Template(frame, frame.GetSingleton<Gameplay>())?.Paths.Count ?? 0 : 0;

    /// <summary>An inclusive draw between the item delays.</summary>
    private static FixedPoint DrawItemDelay(SimulationFrame frame, in AI ai) =>
        FixedPoint.Lerp(ai.UseItemMinDelay, ai.UseItemMaxDelay, frame.Random.NextInclusive());

    /// <summary>Two draws, x then z, each offset in [0, 2).</summary>
    private static FixedVector3 Jitter(SimulationFrame frame)
    {
        var x = frame.Random.Next();
        var z = frame.Random.Next();
        return new FixedVector3(x * 2, FixedPoint.Zero, z * 2);
    }

    private static FixedVector3 OnGround(FixedVector3 point) => new(point.X, FixedPoint.Zero, point.Z);
}
