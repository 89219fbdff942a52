using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>Objects that break when hit hard enough or blown up: at once, or after their delay.</summary>
public partial struct Breakable
{
    /// <summary>
    /// The push of a contact along its normal: against static geometry the entity's momentum, against another body the
    /// difference of both momenta; 0 when a body is missing.
    /// </summary>
    public static FixedPoint ComputeCollisionForce(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<PhysicsBody>(contact.Entity, out var body))
            return FixedPoint.Zero;
        var normal = contact.Normal;
        var own = FixedVector3.Dot(body.Velocity, normal) * body.Mass;
        if (contact.IsStatic)
            return FixedPoint.Abs(own);
        if (!frame.TryGet<PhysicsBody>(contact.Other, out var other))
            return FixedPoint.Zero;
        return FixedPoint.Abs(own - (FixedVector3.Dot(other.Velocity, normal) * other.Mass));
    }

    /// <summary>Breaks the entity, damaged at the origin.</summary>
    public static void Breaks(SimulationFrame frame, EntityHandle entity) => Breaks(frame, entity, FixedVector3.Zero);

    /// <summary>
    /// Breaks the entity once: without a delay it is reported broken at <paramref name="damagePosition"/>, applies its
    /// break effect and is destroyed; with one, the break starts now and <see cref="BreakableSystem"/> finishes it.
    /// </summary>
    public static void Breaks(SimulationFrame frame, EntityHandle entity, FixedVector3 damagePosition)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Breakable>(entity))
            return;
        ref var breakable = ref frame.Get<Breakable>(entity);
        if (breakable.Broken)
            return;
        breakable.Broken = true;
        if (breakable.Delay <= FixedPoint.Zero)
            Finish(frame, entity, damagePosition);
        else
            breakable.BreakTime = frame.Global().Time;
    }

    /// <summary>The break itself: the event, the break effect from the breakable with no target, the destruction.</summary>
    internal static void Finish(SimulationFrame frame, EntityHandle entity, FixedVector3 position)
    {
        var effect = frame.Get<Breakable>(entity).OnBreakEffect;
        frame.Events.OnBroken(entity, position);
        frame.Assets.Effect(effect)?.Apply(frame, entity, EntityHandle.None);
        frame.Destroy(entity);
    }
}
