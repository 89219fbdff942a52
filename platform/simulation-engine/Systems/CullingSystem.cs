using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Systems;

/// <summary>
/// Culling of the predicted frame to the session's prediction area, first in the tick: entities whose position
/// lies outside it are skipped by the filter systems and the physics step of that tick. Verified frames, and
/// frames without an area, simulate everything.
/// </summary>
public sealed class CullingSystem : SimSystem
{
    public override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.UpdateCulling();
    }
}
