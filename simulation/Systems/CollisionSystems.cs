using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>
/// Contacts the items left: collision events for the view, invulnerable racers driving through bodies (and hitting
/// them with their item's effects), and breakables broken by hard hits.
/// </summary>
public sealed class CollisionSystem(FixedPoint minimumForceForEvent) : SignalOnlySystem, ISignalOnCollisionEnter, ISignalOnCollisionStay
{
    /// <summary>Relative speed along the normal above which a collision event is raised.</summary>
    public FixedPoint MinimumForceForEvent { get; } = minimumForceForEvent;

    public void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (contact.Ignore)
            return;
        var entity = contact.Entity;
        var other = contact.Other;
        if (frame.TryGet<PhysicsBody>(entity, out var body))
        {
            var relative = body.Velocity;
            if (contact.OtherKind == PhysicsBodyKind.Dynamic && frame.TryGet<PhysicsBody>(other, out var otherBody))
                relative -= otherBody.Velocity;
            if (IsInvulnerableRacer(frame, entity) && frame.Has<PhysicsBody>(other))
            {
                if (!(frame.TryGet<Player>(other, out var otherPlayer) && otherPlayer.IgnoreAttack))
                {
                    Player.ApplyInvulnerableEffect(frame, entity, other);
                    contact.Ignore = true;
                }
                frame.Events.OnCollision(contact.FirstPoint, contact.Normal, CollisionType.Invulnerable);
            }
            else if (FixedPoint.Abs(FixedVector3.Dot(relative, contact.Normal)) > MinimumForceForEvent)
            {
                frame.Events.OnCollision(contact.FirstPoint, contact.Normal, CollisionType.Default);
            }
        }

        if (frame.TryGet<Breakable>(entity, out var breakable) && breakable.Resistance > FixedPoint.Zero
            && Breakable.ComputeCollisionForce(frame, contact) > breakable.Resistance && !(breakable.IgnoreStatic && contact.IsStatic))
            Breakable.Breaks(frame, entity, contact.FirstPoint);
    }

    /// <summary>Invulnerable racers pass through other bodies; two invulnerable racers still collide.</summary>
    public void OnCollisionStay(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (contact.Ignore || contact.IsStatic)
            return;
        if (IsInvulnerableRacer(frame, contact.Entity) && frame.Has<PhysicsBody>(contact.Other) && !IsInvulnerableRacer(frame, contact.Other))
            contact.Ignore = true;
    }

    private static bool IsInvulnerableRacer(SimulationFrame frame, EntityHandle entity) =>
        frame.TryGet<Player>(entity, out var player) && player.Invulnerable;
}

/// <summary>Breakables whose break was delayed: reported at their position and destroyed once the delay has passed.</summary>
public sealed class BreakableSystem : FilterSystem<Breakable, FixedTransform3>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Breakable breakable, ref FixedTransform3 pose)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (breakable.Broken && breakable.Delay > FixedPoint.Zero && breakable.BreakTime + breakable.Delay < frame.Global().Time)
            Breakable.Finish(frame, entity, pose.Position);
    }
}
