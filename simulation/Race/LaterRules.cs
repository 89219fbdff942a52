using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

// Operations of bots, items and effects that the race and racer rules call already; those marked
// "Filled in by" do nothing until their issue builds them.

/// <summary>The bot driver's part of the race flow. Driving comes with the bot issue.</summary>
public partial struct AI
{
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

    /// <summary>Prepares the bot for a race: delays and route. Filled in by the bot issue.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Writes the bot's input of this tick into <see cref="DesireInput"/>. Filled in by the bot issue.</summary>
    public static void ComputeInput(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Schedules the use of an item just picked up. Filled in by the bot issue.</summary>
    public static void PickItem(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Finds the route again after a respawn. Filled in by the bot issue.</summary>
    public static void ResetWaypoint(SimulationFrame frame, EntityHandle entity)
    {
    }
}

/// <summary>The item entity's part of a launch. Behaviour comes with the items issue.</summary>
public partial struct Item
{
    /// <summary>Starts a launched item: its launcher and launch parameters. Filled in by the items issue.</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity, EntityHandle launcher, LaunchParameters parameters)
    {
    }
}

/// <summary>Breakables. Behaviour comes with the effects issue.</summary>
public partial struct Breakable
{
    /// <summary>Breaks the entity, damaged at <paramref name="position"/>. Filled in by the effects issue.</summary>
    public static void Break(SimulationFrame frame, EntityHandle entity, FixedVector3 position)
    {
    }
}
