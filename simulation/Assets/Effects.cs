using System.Buffers;
using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>Something an item, a kart start or a breakable does to a target, applied from a source entity.</summary>
public abstract class Effect : SimAsset
{
    /// <summary>Does the effect to <paramref name="target"/> (may be none), caused by <paramref name="source"/> (the item, the breakable, or none).</summary>
    public abstract void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target);

    /// <summary>The item that carried the effect is being removed; <paramref name="launcher"/> is the racer that used it.</summary>
    public virtual void OnDestroy(SimulationFrame frame, EntityHandle entity, EntityHandle launcher)
    {
    }

    /// <summary>
    /// The rule of offensive effects: false, doing nothing, when the target racer is invulnerable or protected; otherwise
    /// the item's launcher is told of its success (when the source is an item) and the target is attacked.
    /// </summary>
    protected static bool Attack(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Get<Player>(target).IgnoreAttack)
            return false;
        if (frame.TryGet<Item>(source, out var item))
            frame.Events.OnSuccess(item.Launcher);
        Player.Attacked(frame, target);
        return true;
    }

    /// <summary>The body's mass, 0 for an inverse mass of 0 or less.</summary>
    protected static FixedPoint MassOf(in PhysicsBody body) => body.InverseMass > FixedPoint.Zero ? FixedPoint.One / body.InverseMass : FixedPoint.Zero;
}

/// <summary>A blast around the source: pushes bodies away and up, attacks racers, and may break breakables.</summary>
public sealed class Explosive : Effect
{
    /// <summary>The damage point lies this share of the way from the collider's surface facing the blast to the entity's position.</summary>
    public static readonly FixedPoint DamageDepth = FixedPoint.FromRaw(49152);

    public FixedPoint BlastRadius;
    public FixedPoint BlastImpulse;
    public FixedPoint LiftImpulse;
    public FixedVector3 KartAngularImpulse;
    public FixedPoint VelocityFactor = 1;
    public bool IgnoreTarget;
    public bool DestroyBreakable;

    [ThreadStatic]
    private static HitList? t_hits;

    public override void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<FixedTransform3>(source, out var center))
            return;
        var hits = t_hits ??= new HitList(16);
        var count = frame.OverlapSphere(center.Position, BlastRadius, hits, QueryTargets.KinematicAndDynamic, PhysicsLayers.DefaultMask | PhysicsLayers.PlayerMask);
        // Copied out: breaking a breakable can apply a further blast, which queries again.
        var caught = ArrayPool<EntityHandle>.Shared.Rent(count);
        var damage = ArrayPool<FixedVector3>.Shared.Rent(count);
        try
        {
            var handled = 0;
            for (var i = 0; i < count; i++)
            {
                var entity = hits[i].Entity;
                if (entity == source || Array.IndexOf(caught, entity, 0, handled) >= 0 || (IgnoreTarget && entity == target)
                    || !frame.Has<PhysicsBody>(entity) || !frame.Has<PhysicsCollider>(entity) || !frame.TryGet<FixedTransform3>(entity, out var pose))
                    continue;
                var direction = (pose.Position - center.Position).Normalized;
                var surface = frame.TryGetSupportPoint(entity, -direction, out var support) ? support : pose.Position;
                caught[handled] = entity;
                damage[handled] = surface + ((pose.Position - surface) * DamageDepth);
                handled++;
                Push(frame, source, entity, FixedVector3.ProjectOnPlane(direction, FixedVector3.Up));
            }
            if (!DestroyBreakable)
                return;
            for (var i = 0; i < handled; i++)
            {
                if (frame.Has<Breakable>(caught[i]))
                    Breakable.Breaks(frame, caught[i], damage[i]);
            }
        }
        finally
        {
            ArrayPool<EntityHandle>.Shared.Return(caught);
            ArrayPool<FixedVector3>.Shared.Return(damage);
        }
    }

    private void Push(SimulationFrame frame, EntityHandle source, EntityHandle entity, FixedVector3 flat)
    {
        if (frame.Has<Player>(entity))
        {
            if (!Attack(frame, source, entity))
                return;
            if (frame.Has<Kart>(entity))
                frame.Get<Kart>(entity).PauseLiftOffStability(frame);
        }
        ref var body = ref frame.Get<PhysicsBody>(entity);
        body.WakeUp();
        var mass = MassOf(body);
        body.Velocity *= VelocityFactor;
        if (mass > FixedPoint.Zero)
        {
            body.Velocity += ((flat * BlastImpulse) + (FixedVector3.Up * LiftImpulse)) / mass;
            body.AngularVelocity += KartAngularImpulse / mass;
        }
    }
}

/// <summary>Creates an entity at the source's position (and rotation).</summary>
public sealed class InstantiateItem : Effect
{
    /// <summary>The entity template created.</summary>
    public AssetId Prototype;
    public bool CopyRotation;

    public override void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryCreateEntity(Prototype, out var created) || !frame.TryGet<FixedTransform3>(source, out var pose))
            return;
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(created);
        if (Unsafe.IsNullRef(ref transform))
            return;
        transform.Position = pose.Position;
        if (CopyRotation)
            transform.Rotation = pose.Rotation;
    }
}

/// <summary>A timed driving modifier on a racer's kart.</summary>
public sealed class KartEffect : Effect
{
    public FixedPoint Duration;
    public KartModifierType Type;
    public KartModifier Modifier;
    public bool UseKartDefaultModifiers = true;
    public bool Offensive = true;

    public override void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Kart>(target) || !frame.Has<Player>(target) || (Offensive && !Attack(frame, source, target)))
            return;
        if (UseKartDefaultModifiers)
            Kart.AddModifier(frame, target, Type, Duration);
        else
            Kart.AddModifier(frame, target, new TimedKartModifier(frame, Type, Modifier, Duration));
    }
}

/// <summary>Invulnerability, a shield, breaking a shield, or nothing (control), on a racer.</summary>
public sealed class PlayerEffect : Effect
{
    public enum PlayerEffectType
    {
        Invulnerable = 0,
        Shield = 1,
        BreakShield = 2,
        Control = 3,
    }

    public FixedPoint Duration;
    public PlayerEffectType Type;
    public bool Offensive;

    public override void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Player>(target) || (Offensive && !Attack(frame, source, target)))
            return;
        switch (Type)
        {
            case PlayerEffectType.Invulnerable:
                Player.SetInvulnerable(frame, target, ItemOrNone(frame, source));
                frame.Events.OnInvulnerable(target, true, Duration);
                break;
            case PlayerEffectType.Shield:
                frame.Get<Player>(target).SetShield(frame, ItemOrNone(frame, source));
                break;
            case PlayerEffectType.BreakShield:
                var shield = frame.Get<Player>(target).Shield;
                if (frame.Exists(shield) && frame.Has<Breakable>(shield))
                    Breakable.Breaks(frame, shield);
                break;
            default:
                break;
        }
    }

    /// <summary>The source when it is an item entity (the item is the protection), else none.</summary>
    private static EntityHandle ItemOrNone(SimulationFrame frame, EntityHandle source) => frame.Has<Item>(source) ? source : EntityHandle.None;

    /// <summary>
    /// Protection ends with the item that gave it: the shield when it is the launcher's shield, invulnerability when it is
    /// the launcher's invulnerability item (a newer one stays).
    /// </summary>
    public override void OnDestroy(SimulationFrame frame, EntityHandle entity, EntityHandle launcher)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<Player>(launcher))
            return;
        ref var player = ref frame.Get<Player>(launcher);
        switch (Type)
        {
            case PlayerEffectType.Shield when player.Shield == entity:
                player.SetShield(frame, EntityHandle.None);
                break;
            case PlayerEffectType.Invulnerable when player.InvulnerableItem == entity:
                Player.SetInvulnerable(frame, launcher, EntityHandle.None);
                frame.Events.OnInvulnerable(launcher, false, Duration);
                break;
            default:
                break;
        }
    }
}

/// <summary>An impulse on the target's body: in world and target axes, away from the source, with a spin; may break it.</summary>
public sealed class ForceEffect : Effect
{
    public FixedVector3 LocalImpulse;
    public FixedVector3 WorldImpulse;
    public FixedPoint FromCenterImpulse;
    public FixedVector3 AngularImpulse;
    /// <summary>True: the impulse is not scaled by the target's mass, so heavier bodies move less.</summary>
    public bool IgnoreMass = true;
    public FixedPoint InitialVelocityConservation = 1;
    public bool DestroyBreakable;
    public bool IgnoreProtected;

    public override void Apply(SimulationFrame frame, EntityHandle source, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Has<PhysicsBody>(target))
        {
            if (!IgnoreProtected && frame.TryGet<Player>(target, out var player) && player.IgnoreAttack)
                return;
            var hasPose = frame.TryGet<FixedTransform3>(target, out var pose);
            var rotation = hasPose ? pose.Rotation : FixedQuaternion.Identity;
            var impulse = WorldImpulse + (rotation * LocalImpulse);
            if (FromCenterImpulse > FixedPoint.Zero && hasPose && frame.TryGet<FixedTransform3>(source, out var center))
                impulse += (pose.Position - center.Position).Normalized * FromCenterImpulse;
            ref var body = ref frame.Get<PhysicsBody>(target);
            if (!IgnoreMass)
                impulse *= MassOf(body);
            body.Velocity *= InitialVelocityConservation;
            body.ApplyLinearImpulse(impulse);
            body.ApplyAngularImpulse(AngularImpulse, rotation);
            if (frame.Has<Kart>(target))
                frame.Get<Kart>(target).PauseLiftOffStability(frame);
        }
        if (DestroyBreakable && frame.Has<Breakable>(target))
            Breakable.Breaks(frame, target);
    }
}
