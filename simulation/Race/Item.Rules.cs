using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>An item entity's life: launch, ghost time, effects on its targets and its launcher, removal.</summary>
public partial struct Item
{
    /// <summary>
    /// Starts the item: its launcher and start time, the launch velocity of a launchable item with a body, the launcher
    /// effects, the projectile's launch, and a link to the current map so that a map change removes it.
    /// </summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity, EntityHandle launcher, LaunchParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(parameters);
        ref var item = ref frame.Get<Item>(entity);
        item.Launcher = launcher;
        item.StartTime = frame.Global().Time;
        var prototype = frame.FindTemplate<Item_Prototype>(item.Prototype);

        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (prototype is { Launchable: true } && !Unsafe.IsNullRef(ref body) && frame.TryGet<FixedTransform3>(entity, out var pose))
        {
            body.AngularVelocity = parameters.AngularVelocity;
            body.Velocity = pose.Forward * parameters.LaunchSpeed;
            if (parameters.InheritLauncherVelocity && frame.TryGet<PhysicsBody>(launcher, out var launcherBody))
                body.Velocity += launcherBody.Velocity;
        }

        if (launcher.IsValid)
            ActivateLauncherEffects(frame, entity, launcher);

        if (frame.Has<Projectile>(entity))
        {
            // The first start, at the template's pose and without a launcher, may have turned a guided projectile
            // into a straight one or a ground-hugging one into a falling one: the real launch starts from the template.
            if (launcher.IsValid)
                Projectile.RestoreLaunchState(frame, entity, item.Prototype.Template);
            Projectile.Initialize(frame, entity);
        }

        frame.LinkToMap(entity);
    }

    /// <summary>Applies the launcher effects in order, from the item to <paramref name="target"/>.</summary>
    public static void ActivateLauncherEffects(SimulationFrame frame, EntityHandle itemEntity, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (PrototypeOf(frame, itemEntity) is not { } prototype)
            return;
        foreach (var effect in prototype.EffectsOnLauncher)
            frame.Assets.Effect(effect)?.Apply(frame, itemEntity, target);
    }

    /// <summary>
    /// Uses one activation: the item's effects in order, from the item to <paramref name="target"/> (may be none), then
    /// the effect event at the item's pose. Nothing once the activations are used up.
    /// </summary>
    public static void ActivateEffects(SimulationFrame frame, EntityHandle itemEntity, EntityHandle target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<Item>(itemEntity, out var item) || item.AvailableActivations <= 0 || frame.FindTemplate<Item_Prototype>(item.Prototype) is not { } prototype)
            return;
        foreach (var effect in prototype.Effects)
            frame.Assets.Effect(effect)?.Apply(frame, itemEntity, target);
        frame.Get<Item>(itemEntity).AvailableActivations--;
        if (frame.TryGet<FixedTransform3>(itemEntity, out var pose))
            frame.Events.OnEffectActivated(itemEntity, new Utf8String64(prototype.Effect), pose.Position, pose.Rotation);
    }

    /// <summary>The item leaves: with a launcher, every launcher effect and then every effect ends (<see cref="Effect.OnDestroy"/>).</summary>
    public static void Remove(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<Item>(entity, out var item) || !item.Launcher.IsValid || frame.FindTemplate<Item_Prototype>(item.Prototype) is not { } prototype)
            return;
        foreach (var effect in prototype.EffectsOnLauncher)
            frame.Assets.Effect(effect)?.OnDestroy(frame, entity, item.Launcher);
        foreach (var effect in prototype.Effects)
            frame.Assets.Effect(effect)?.OnDestroy(frame, entity, item.Launcher);
    }

    /// <summary>
    /// Whether the item passes through <paramref name="other"/>: during the ghost time (for ever when it is negative) its
    /// launcher and every other item; nothing else, and nothing once the ghost time is over.
    /// </summary>
    public static bool Ignore(SimulationFrame frame, EntityHandle entity, EntityHandle other)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<Item>(entity, out var item) || frame.FindTemplate<Item_Prototype>(item.Prototype) is not { } prototype)
            return false;
        var ghost = prototype.GhostTime < FixedPoint.Zero || frame.Global().Time < item.StartTime + prototype.GhostTime;
        if (frame.Has<Player>(other))
            return ghost && other == item.Launcher;
        return ghost && frame.Has<Item>(other);
    }

    /// <summary><see cref="Ignore"/>, or any kart when the item ignores kart collisions.</summary>
    public static bool IgnoreCollision(SimulationFrame frame, EntityHandle entity, EntityHandle other) =>
        Ignore(frame, entity, other) || (PrototypeOf(frame, entity) is { IgnoreKartCollision: true } && frame.Has<Kart>(other));

    /// <summary>The item's template, or null when the entity has no item or its template is missing.</summary>
    public static Item_Prototype? PrototypeOf(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return frame.TryGet<Item>(entity, out var item) ? frame.FindTemplate<Item_Prototype>(item.Prototype) : null;
    }

    /// <summary>The component template of type <typeparamref name="T"/> in the entity template <paramref name="template"/>, if any.</summary>
    internal static T? FindComponentTemplate<T>(SimulationFrame frame, AssetId template)
        where T : ComponentTemplate
    {
        if (!frame.Assets.TryGet<EntityTemplate>(template, out var entityTemplate))
            return null;
        foreach (var component in entityTemplate.Components)
        {
            if (component is T found)
                return found;
        }
        return null;
    }
}
