using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

// Systems whose behaviour later issues build. Each holds its place in the system list so that the order
// of updates and of signal delivery is right from the start.

/// <summary>Tracks connected seats and raises the player-disconnected signal. Stands in for the engine's connection step.</summary>
public sealed class PlayerConnectionSystem : SimSystem
{
}

/// <summary>Key-framed track objects.</summary>
public sealed class AnimationSystem : FilterSystem<Animation>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Animation first)
    {
    }
}

/// <summary>Entities following a reference.</summary>
public sealed class ParentSystem : FilterSystem<Parent>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Parent first)
    {
    }
}
