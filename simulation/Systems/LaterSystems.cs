using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

// Systems whose behaviour later issues build. Each holds its place in the system list so that the order
// of updates and of signal delivery is right from the start.

/// <summary>Skips entities outside the prediction area on predicted frames. Stands in for the engine's culling step.</summary>
public sealed class CullingSystem : SimSystem
{
}

/// <summary>Tracks connected seats and raises the player-disconnected signal. Stands in for the engine's connection step.</summary>
public sealed class PlayerConnectionSystem : SimSystem
{
}

/// <summary>Boost pads (items issue).</summary>
public sealed class BoostSystem : SignalOnlySystem
{
}

/// <summary>Pickups (items issue).</summary>
public sealed class PickupSystem : FilterSystem<Pickup>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Pickup first)
    {
    }
}

/// <summary>Projectiles (items issue).</summary>
public sealed class ProjectileSystem : FilterSystem<Projectile>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Projectile first)
    {
    }
}

/// <summary>Item entities (items issue).</summary>
public sealed class ItemSystem : FilterSystem<Item>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Item first)
    {
    }
}

/// <summary>Collision events and breakables (effects issue).</summary>
public sealed class CollisionSystem(int minimumForceForEvent) : SignalOnlySystem
{
    /// <summary>Collision speed from which a collision event is raised.</summary>
    public int MinimumForceForEvent { get; } = minimumForceForEvent;
}

/// <summary>Delayed breaks (effects issue).</summary>
public sealed class BreakableSystem : FilterSystem<Breakable>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Breakable first)
    {
    }
}
