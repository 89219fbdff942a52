using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;

namespace Zorvane.Simulation;

/// <summary>What the racer rules do to a racer's body and collider. Filled in with the physics wiring.</summary>
internal static class RacerBody
{
    /// <summary>At rest, kinematic, collider off: the kart waits for its teleport.</summary>
    public static void Park(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Linear and angular velocity zero.</summary>
    public static void Stop(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Collider on, body dynamic again.</summary>
    public static void Release(SimulationFrame frame, EntityHandle entity)
    {
    }

    /// <summary>Contact begins with dynamic and static colliders, plus every-tick dynamic contacts when <paramref name="everyTick"/>.</summary>
    public static void SetContactCallbacks(SimulationFrame frame, EntityHandle entity, bool everyTick)
    {
    }
}
