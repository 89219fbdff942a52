using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The race rules entity of the current map (a singleton).</summary>
public partial struct Gameplay : IFrameSerializable
{
    /// <summary>Seconds of the end-of-race countdown.</summary>
    public int EndCountdownTime;
    public int RaceEndCoundownTick;
    /// <summary>Race time limit in seconds.</summary>
    public int RaceTime;
    /// <summary>The tick at which the race starts.</summary>
    public int StarterTick;
    /// <summary>Every racer, kept ordered by position (last to first).</summary>
    public FrameList<EntityHandle> PlayerEntities;
    /// <summary>Results of the current race in arrival order.</summary>
    public FrameList<PlayerResult> PlayerResults;
    /// <summary>Grid slots in this entity's local space.</summary>
    public FrameList<FixedVector3> StartOffsets;
    public EntityHandle Entity;
    public FixedPoint StateTime;
    public ComponentTemplateRef Prototype;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(EndCountdownTime);
        writer.Write(RaceEndCoundownTick);
        writer.Write(RaceTime);
        writer.Write(StarterTick);
        writer.Write(PlayerEntities);
        writer.Write(PlayerResults);
        writer.Write(StartOffsets);
        writer.Write(Entity);
        writer.Write(StateTime);
        writer.Write(Prototype);
    }

    public readonly int ValueHash() => new ValueHash(229)
        .Add(EndCountdownTime).Add(Entity).Add(PlayerEntities).Add(PlayerResults).Add(Prototype).Add(RaceEndCoundownTick)
        .Add(RaceTime).Add(StartOffsets).Add(StarterTick).Add(StateTime).Value;

    /// <summary>Removal hook: clears the list handles (the lists are freed by <see cref="Free"/>).</summary>
    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Gameplay gameplay) => Free(frame, ref gameplay);
}
