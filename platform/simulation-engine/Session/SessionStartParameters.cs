using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Session;

/// <summary>The match configuration a session starts from. The game's own configuration type implements it.</summary>
public interface IMatchConfig
{
    /// <summary>Seed of the frame's random generator.</summary>
    int Seed { get; }

    /// <summary>The map the session starts on.</summary>
    AssetId Map { get; }
}

public enum SimGameMode
{
    /// <summary>Every seat is on this machine; every tick is verified.</summary>
    Local = 0,
    /// <summary>Remote seats' inputs come through an <see cref="IInputTransport"/>; ticks roll back when they differ from the prediction.</summary>
    Multiplayer = 1,
    /// <summary>Local, and every tick rolls back <see cref="SessionSettings.SyncTestRollback"/> ticks to check that re-simulation gives the same frames.</summary>
    SyncTest = 2,
}

/// <summary>Stores the tick's inputs of all 16 seats where the game keeps them; runs before the systems of each tick.</summary>
public delegate void InputStore(SimulationFrame frame, ReadOnlySpan<SimInput> inputs);

/// <summary>What the game simulates: its schema, engine settings, assets and systems.</summary>
public sealed record SimDefinition(SimulationSchema Schema, SimulationSettings Settings, AssetDatabase Assets, SystemList Systems)
{
    /// <summary>Where the tick's inputs go; without it the systems never see inputs.</summary>
    public InputStore? StoreInputs { get; init; }
}

/// <summary>Start parameters of a session.</summary>
public sealed record SessionStartParameters
{
    public required IMatchConfig MatchConfig { get; init; }

    public SessionSettings Settings { get; init; } = new();

    public SimGameMode Mode { get; init; } = SimGameMode.Local;

    public string RunnerId { get; init; } = "LOCAL";

    /// <summary>Seats taken by humans: 0 to PlayerCount − 1.</summary>
    public int PlayerCount { get; init; } = 1;

    /// <summary>Seats of this machine: the first LocalPlayerCount seats unless <see cref="LocalSeats"/> names them.</summary>
    public int LocalPlayerCount { get; init; } = 1;

    /// <summary>The seats of this machine, when not the first ones (online, the relay assigns them).</summary>
    public IReadOnlyList<int>? LocalSeats { get; init; }

    /// <summary>The network client (multiplayer only).</summary>
    public IInputTransport? Transport { get; init; }

    /// <summary>Quit behaviour: runs once when the session ends (disconnecting the network client, for example).</summary>
    public Action<SimRunner>? OnShutdown { get; init; }

    /// <summary>Multiplayer: seconds to wait for the first confirmed tick before the session ends.</summary>
    public double StartTimeout { get; init; } = 10.0;

    /// <summary>Told about the entities of the predicted frame whose template names a view.</summary>
    public IEntityViewFactory? ViewFactory { get; init; }
}
