using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// Starts a local session from its scene's data as soon as the scene starts: the configuration on the scene's
/// map, one local seat per player record (at least one), each seat's player data sent at game start. The scene's
/// runner host ticks the session; it ends with this component.
/// </summary>
public sealed class LocalSimulation : SimCallbackComponent
{
    public const string RunnerId = "LOCAL";

    public MatchConfig Config { get; set; } = new();

    /// <summary>One per seat.</summary>
    public MatchPlayerData[] Players { get; set; } = [];

    public AssetDatabase? Assets { get; set; }

    public SimulationSettings? Settings { get; set; }

    /// <summary>Makes the views of the session's entities.</summary>
    public IEntityViewFactory? ViewFactory { get; set; }

    public SimRunner? Runner { get; private set; }

    protected override void Start() => StartSimulation();

    /// <summary>Starts the session; fails when the scene has no map object.</summary>
    public void StartSimulation()
    {
        var map = World.FindFirstActiveObjectOfType<SimMapObject>()
            ?? throw new InvalidOperationException("No map object was found in the scene: it cannot be debug-started.");
        var assets = Assets ?? throw new InvalidOperationException("The local simulation has no content.");
        Config.Map = map.Map;
        Runner?.Shutdown(immediate: true);
        var race = RaceSession.FromBytes(Config.ToBytes(), Config.AIStrength, Settings ?? assets.Find<SimulationSettings>("settings") ?? new SimulationSettings(), assets);
        var seats = Math.Max(1, Players.Length);
        Runner = race.Start(race.Parameters(SimGameMode.Local, seats, seats) with { RunnerId = RunnerId, ViewFactory = ViewFactory });
    }

    protected override bool Handles(SimSession session) => session == Runner?.Session;

    protected override void OnGameStarted(SimSession session)
    {
        for (var i = 0; i < Players.Length; i++)
            session.SendPlayerData(PlayerSlot.FromSeat(i), Players[i]);
    }

    protected override void OnDestroy()
    {
        Runner?.Shutdown(immediate: true);
        base.OnDestroy();
    }
}
