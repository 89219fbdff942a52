using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

// A system whose behaviour a later step builds; it holds its place in the system list so that the order
// of updates and of signal delivery is right from the start.

/// <summary>Tracks connected seats and raises the player-disconnected signal. Stands in for the engine's connection step.</summary>
public sealed class PlayerConnectionSystem : SimSystem
{
}
