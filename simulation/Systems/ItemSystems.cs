using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>Boost pads: a kart driving over one is raised to the pad's speed along its forward axis.</summary>
public sealed class BoostSystem : SignalOnlySystem, ISignalOnTriggerEnter
{
    public void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact) => OnKartTrigger(frame, contact.Entity, contact.Other);

    /// <summary>A kart slower than the pad's speed along its forward axis is raised to it; the boost event is raised either way.</summary>
    public static void OnKartTrigger(SimulationFrame frame, EntityHandle kart, EntityHandle pad)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Kart>(kart) || !frame.Has<PhysicsBody>(kart) || !frame.TryGet<Boost>(pad, out var boost) || !frame.TryGet<FixedTransform3>(pad, out var pose))
            return;
        ref var body = ref frame.Get<PhysicsBody>(kart);
        var forward = pose.Forward;
        var speed = FixedVector3.Dot(body.Velocity, forward);
        if (speed < boost.Impulse)
            body.ApplyLinearImpulse(forward * (boost.Impulse - speed) * body.Mass);
        frame.Events.OnBoost(kart, pad);
    }
}

/// <summary>Coins and item boxes: taken by a racer driving through, back after their respawn time when they respawn.</summary>
public sealed class PickupSystem : FilterSystem<Pickup, PhysicsCollider>, ISignalOnTriggerEnter
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Pickup pickup, ref PhysicsCollider collider)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!pickup.PickedUp || !pickup.Respawn || pickup.LastPickedTime + pickup.RespawnTime >= frame.Global().Time)
            return;
        frame.Events.OnPickUpRespawn(entity);
        pickup.PickedUp = false;
        collider.Enabled = true;
    }

    public void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact) => OnRacerTrigger(frame, contact.Entity, contact.Other);

    /// <summary>A racer takes the pickup: coins, or a draw from the box's table (lost when an item is held); the pickup is off until it respawns.</summary>
    public static void OnRacerTrigger(SimulationFrame frame, EntityHandle racer, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Player>(racer) || !frame.Has<Pickup>(entity) || !frame.Has<PhysicsCollider>(entity))
            return;
        frame.Events.OnPickedUp(entity);
        var pickup = frame.Get<Pickup>(entity);
        if (pickup.IsCurenccy)
            frame.Get<Player>(racer).AddCurrency(pickup.CurencyValue);
        else if (frame.Assets.ItemData(pickup.Items) is { } table)
            Player.AddItem(frame, racer, table.GetItem(frame, racer));

        ref var taken = ref frame.Get<Pickup>(entity);
        taken.PickedUp = true;
        taken.LastPickedTime = frame.Global().Time;
        frame.Get<PhysicsCollider>(entity).Enabled = false;
    }
}

/// <summary>Item entities: start, lifetime, following the launcher, contact rules and removal effects.</summary>
public sealed class ItemSystem : FilterSystem<FixedTransform3, Item>,
    ISignalOnComponentAdded<Item>,
    ISignalOnComponentRemoved<Item>,
    ISignalOnTriggerEnter,
    ISignalOnCollisionEnter,
    ISignalOnCollisionStay
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 pose, ref Item item)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.FindTemplate<Item_Prototype>(item.Prototype) is not { } prototype)
            return;
        if (prototype.Lifetime > FixedPoint.Zero && item.StartTime + prototype.Lifetime < frame.Global().Time)
        {
            if (prototype.ApplyEffectOnDeath)
                Item.ActivateEffects(frame, entity, EntityHandle.None);
            frame.Destroy(entity);
        }
        else if (item.AvailableActivations == 0 && prototype.DestroyAfterActivation)
        {
            frame.Destroy(entity);
        }

        // Also in the tick of its destruction, which takes effect at the end of the tick.
        if (prototype.FollowLauncher && frame.TryGet<FixedTransform3>(frame.Get<Item>(entity).Launcher, out var launcher))
            frame.Get<FixedTransform3>(entity) = launcher;
    }

    /// <summary>Every new item starts without a launcher and with its default launch; a racer's use starts it again.</summary>
    public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Item component)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var launch = frame.FindTemplate<Item_Prototype>(component.Prototype)?.DefaultLaunch ?? new LaunchParameters();
        Item.Initialize(frame, entity, EntityHandle.None, launch);
    }

    public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Item component)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.FindTemplate<Item_Prototype>(component.Prototype) is { ApplyEffectOnRemoved: true })
            Item.ActivateEffects(frame, entity, EntityHandle.None);
        Item.Remove(frame, entity);
    }

    public void OnTriggerEnter(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var entity = contact.Entity;
        var other = contact.Other;
        if (Item.PrototypeOf(frame, entity) is not { } prototype || Item.Ignore(frame, entity, other))
            return;
        if (prototype.ApplyEffectOnTrigger && frame.Has<PhysicsBody>(other))
            Item.ActivateEffects(frame, entity, other);
        if (Item.PrototypeOf(frame, other) is not { } otherPrototype)
            return;
        if (prototype.DestroyOnCollision)
            frame.Destroy(entity);
        if (otherPrototype.DestroyOnCollision)
            frame.Destroy(other);
    }

    public void OnCollisionEnter(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var entity = contact.Entity;
        var other = contact.Other;
        if (Item.PrototypeOf(frame, entity) is not { } prototype)
        {
            if (frame.Has<Item>(other) && Item.IgnoreCollision(frame, other, entity))
                contact.Ignore = true;
            return;
        }
        if (Item.Ignore(frame, entity, other))
        {
            contact.Ignore = true;
            return;
        }
        if (frame.Has<Projectile>(entity))
        {
            Projectile.OnContact(frame, contact, entity);
            return;
        }
        if (prototype.ApplyEffectOnKartCollision ? frame.Has<Kart>(other) : prototype.ApplyEffectOnCollision)
            Item.ActivateEffects(frame, entity, other);
        if (Item.IgnoreCollision(frame, entity, other))
            contact.Ignore = true;
    }

    public void OnCollisionStay(SimulationFrame frame, in ContactSignal contact)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Has<Item>(contact.Entity) && Item.IgnoreCollision(frame, contact.Entity, contact.Other))
            contact.Ignore = true;
    }
}

/// <summary>Projectiles in flight: landing, slope re-probe, motion by behaviour and the proximity trigger.</summary>
public sealed class ProjectileSystem : FilterSystem<FixedTransform3, PhysicsBody, Projectile>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 pose, ref PhysicsBody body, ref Projectile projectile) =>
        Projectile.Update(frame, entity, ref pose, ref body, ref projectile);
}
