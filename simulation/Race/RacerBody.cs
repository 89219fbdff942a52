using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>What the racer rules do to a racer's body and collider; each step skips what the racer lacks.</summary>
internal static class RacerBody
{
    /// <summary>Raw 654, just under 0.01: an inertia this small counts as not authored.</summary>
    public static readonly FixedPoint UnsetInertia = FixedPoint.FromRaw(654);

    /// <summary>At rest, kinematic, collider off: the kart waits for its teleport.</summary>
    public static void Park(SimulationFrame frame, EntityHandle entity)
    {
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (!Unsafe.IsNullRef(ref body))
        {
            body.Velocity = FixedVector3.Zero;
            body.IsKinematic = true;
        }
        SetColliderEnabled(frame, entity, false);
    }

    /// <summary>Linear and angular velocity zero.</summary>
    public static void Stop(SimulationFrame frame, EntityHandle entity)
    {
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref body))
            return;
        body.Velocity = FixedVector3.Zero;
        body.AngularVelocity = FixedVector3.Zero;
    }

    /// <summary>Collider on, body dynamic again.</summary>
    public static void Release(SimulationFrame frame, EntityHandle entity)
    {
        SetColliderEnabled(frame, entity, true);
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (!Unsafe.IsNullRef(ref body))
            body.IsKinematic = false;
    }

    /// <summary>Contact begins with dynamic and static colliders, plus every-tick dynamic contacts when <paramref name="everyTick"/>.</summary>
    public static void SetContactCallbacks(SimulationFrame frame, EntityHandle entity, bool everyTick)
    {
        ref var collider = ref frame.GetOrNullRef<PhysicsCollider>(entity);
        if (Unsafe.IsNullRef(ref collider))
            return;
        var keep = collider.CallbackFlags & PhysicsCallbackFlags.OnTriggerEnter;
        var begins = PhysicsCallbackFlags.OnDynamicCollisionEnter | PhysicsCallbackFlags.OnStaticCollisionEnter;
        collider.CallbackFlags = keep | begins | (everyTick ? PhysicsCallbackFlags.OnDynamicCollisionStay : PhysicsCallbackFlags.None);
    }

    /// <summary>A body without authored inertia takes the kart template's inertia scaled by its mass.</summary>
    public static void SetInertia(SimulationFrame frame, EntityHandle entity, in Kart kart)
    {
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref body) || body.InertiaTensor.Magnitude > UnsetInertia)
            return;
        if (frame.FindTemplate<Kart_Prototype>(kart.Prototype) is { } prototype)
            body.InertiaTensor = prototype.InertiaTensor * body.Mass;
    }

    private static void SetColliderEnabled(SimulationFrame frame, EntityHandle entity, bool enabled)
    {
        ref var collider = ref frame.GetOrNullRef<PhysicsCollider>(entity);
        if (!Unsafe.IsNullRef(ref collider))
            collider.Enabled = enabled;
    }
}
