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
