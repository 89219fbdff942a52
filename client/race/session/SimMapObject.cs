using Zorvane.Engine;
using Zorvane.SimEngine;

namespace Zorvane.Client.Race;

/// <summary>Names the simulation map a scene shows.</summary>
public sealed class SimMapObject : SceneBehaviour
{
    public AssetId Map { get; set; }
}
