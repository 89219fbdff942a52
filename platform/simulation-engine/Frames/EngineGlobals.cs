using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Frames;

/// <summary>The engine's part of the frame's globals block.</summary>
public struct EngineGlobals
{
    /// <summary>The current map.</summary>
    public AssetId Map;
    /// <summary>Bit n set: seat n is connected.</summary>
    public int ConnectedSeats;
    public FixedPoint TickLength;
    /// <summary>Number of the tick this frame holds the state after (0 for the initial frame).</summary>
    public int Tick;
    public FrameRandom Random;
    /// <summary>Bit n set: system n of the system list runs and receives signals.</summary>
    public ulong EnabledSystems;
    public FixedVector3 Gravity;
    /// <summary>The map whose entities currently exist (the map-entity system's bookkeeping).</summary>
    public AssetId LoadedMap;
    /// <summary>The pairs that touched at the end of the last physics step, sorted (the physics system's bookkeeping).</summary>
    public FrameList<ContactPairKey> ContactPairs;
}

/// <summary>Sections of <see cref="EngineGlobals"/> that a game's globals serialiser places among its own fields.</summary>
public enum EngineGlobalsPart
{
    Map = 0,
    Connections = 1,
    TickLength = 2,
    /// <summary>Navigation regions: none yet, so this part writes nothing.</summary>
    Navigation = 3,
    /// <summary>Tick, random state, enabled systems, gravity, map bookkeeping and the physics contact pairs.</summary>
    Remaining = 4,
}
