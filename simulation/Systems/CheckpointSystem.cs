using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>
/// Checkpoints, the finish line and resetters: moves each racer's respawn point forward along the course (world +Z),
/// resets karts that touch a resetter shape and reports racers crossing the finish line.
/// </summary>
public sealed class CheckpointSystem : SignalOnlySystem,
    ISignalOnComponentAdded<Checkpoint>,
    ISignalOnTriggerEnter
{
    /// <summary>Spacing of a checkpoint's respawn slots across the course.</summary>
    public static readonly FixedPoint VehicleLateralDistance = FixedPoint.FromInt(2);

    /// <summary>Declared spacing along the course; no rule uses it.</summary>
    public static readonly FixedPoint VehicleFrontalDistance = FixedPoint.FromInt(3);

    public void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact) =>
        OnRacerTrigger(frame, contact.Entity, contact.Other, contact.OtherUserTag);

    /// <summary>
    /// A racer's trigger contact: a resetter shape resets it (and processing goes on); a checkpoint reports the finish
    /// when final, and hands out its next respawn slot when it lies deeper than the racer's last checkpoint.
    /// Contacts of entities that are not racers are ignored.
    /// </summary>
    public static void OnRacerTrigger(SimulationFrame frame, EntityHandle racer, EntityHandle trigger, ushort userTag)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Player>(racer) || !frame.Has<Kart>(racer))
            return;
        if (userTag == (ushort)UserTag.Resetter)
            Player.Reset(frame, racer);
        if (!frame.Has<Checkpoint>(trigger) || !frame.TryGet<FixedTransform3>(trigger, out var pose))
            return;
        ref var checkpoint = ref frame.Get<Checkpoint>(trigger);
        if (checkpoint.Final && !frame.Get<Player>(racer).Finish)
            frame.Signals().OnPlayerFinished(racer);

        ref var player = ref frame.Get<Player>(racer);
        if (player.CheckpointDepth >= FixedPoint.FloorToInt(pose.Position.Z) || !frame.TryResolveList(checkpoint.Spawns, out var spawns) || spawns.Count == 0)
            return;
        var slot = spawns[checkpoint.Index % spawns.Count];
        checkpoint.Index = (checkpoint.Index + 1) % spawns.Count;
        player.SetCheckpoint(pose.TransformPoint(slot), pose.Rotation, FixedPoint.CeilToInt(pose.Position.Z));
    }

    /// <summary>
    /// Respawn slots across the checkpoint's local x axis, at least one: 0, then left and right in turn at growing
    /// multiples of <see cref="VehicleLateralDistance"/> (slot i lies at ±2 × ((i + 1) / 2), left for odd i).
    /// </summary>
    public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Checkpoint component)
    {
        ArgumentNullException.ThrowIfNull(frame);
                var count = System.Math.Max(component.SpawnCount, 1);
        component.Spawns = frame.AllocateList<FixedVector3>(Checkpoint.SpawnCapacity);
        var spawns = frame.ResolveList(component.Spawns);
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? FixedPoint.One : FixedPoint.MinusOne;
            spawns.Add(new FixedVector3(side * VehicleLateralDistance * ((i + 1) / 2), FixedPoint.Zero, FixedPoint.Zero));
        }
    }
}
