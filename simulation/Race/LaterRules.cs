using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

// Operations of items and effects that the race and racer rules call already; those marked
// "Filled in by" do nothing until their issue builds them.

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
