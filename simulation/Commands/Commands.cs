using Zorvane.SimEngine;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;

namespace Zorvane.Simulation;

/// <summary>Resets the sender's kart while its controls are enabled.</summary>
public sealed class CommandResetKart : PlayerCommand
{
    /// <summary>The sender's racer.</summary>
    public EntityHandle Entity;

    public override void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteEntity(Entity);
    }

    public override void Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Entity = stream.ReadEntity();
    }
}

/// <summary>Uses the sender's held item in the aim stick's direction while its controls are enabled.</summary>
public sealed class UseItemCommand : PlayerCommand
{
    /// <summary>The sender's racer.</summary>
    public EntityHandle PlayerEntity;
    public FixedVector2 Direction;

    public override void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteEntity(PlayerEntity);
        stream.WriteVector2(Direction);
    }

    public override void Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        PlayerEntity = stream.ReadEntity();
        Direction = stream.ReadVector2();
    }
}

/// <summary>A command that carries its racer and executes itself.</summary>
public abstract class ExecutablePlayerCommand : PlayerCommand
{
    public EntityHandle CallingEntity;

    public abstract void Execute(SimulationFrame frame);

    public override void Write(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteEntity(CallingEntity);
    }

    public override void Read(SimBitStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        CallingEntity = stream.ReadEntity();
    }
}

/// <summary>Sent once per race when the start sequence ends: marks the racer ready.</summary>
public sealed class PlayerReadyCommand : ExecutablePlayerCommand
{
    public override void Execute(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var player = ref frame.GetOrNullRef<Player>(CallingEntity);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref player))
            return;
        player.Ready = true;
        Gameplay.CheckAllPlayersReady(frame);
    }
}

/// <summary>The game's command-list hook.</summary>
public static class CommandSetup
{
    /// <summary>The game adds no commands beyond the three registered kinds.</summary>
    public static IReadOnlyList<PlayerCommand> CreateCommands() => [];
}
