namespace Zorvane.SimEngine.Systems;

/// <summary>
/// Culling of the predicted frame to the session's prediction area. It culls nothing yet: every entity is
/// simulated on every frame, which only costs time.
/// </summary>
public sealed class CullingSystem : SimSystem
{
}
