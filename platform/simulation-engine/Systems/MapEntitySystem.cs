using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Systems;

/// <summary>
/// Keeps the entities of the frame's current <see cref="SimMap"/>: creates them at initialisation, and
/// when the frame's map changes destroys the previous map's entities at once (their removed signals run),
/// forgets the contacts with the previous map's static colliders (so touching the new map's is an enter)
/// and creates the new map's. All entities of a map exist before their added signals run, so map
/// references between them resolve.
/// </summary>
public sealed class MapEntitySystem : SimSystem
{
    public override void OnInit(SimulationFrame frame) => Update(frame);

    public override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var engine = ref frame.Engine;
        if (engine.Map == engine.LoadedMap)
            return;
        frame.DestroyMapEntitiesNow();
        frame.DropStaticContactPairs();
        engine.LoadedMap = engine.Map;
        if (frame.Assets.TryGet<SimMap>(engine.Map, out var map))
            frame.CreateMapEntities(map);
    }
}
