using Zorvane.Client.Account;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The session callbacks of races started from the menus: starts their sessions on the race content, sends the
/// local player's data when a session begins, and announces each race map's loaded scene.
/// </summary>
public sealed class CustomCallbacks : SimCallbackComponent
{
    private bool m_hasPlayerData;

    /// <summary>Raised each time a race map's scene has finished loading.</summary>
    public static EditorEvent OnSceneLoaded { get; } = new();

    /// <summary>The local player's racer, sent for each local seat at game start.</summary>
    public MatchPlayerData playerData { get; } = new();

    public AssetDatabase? Assets { get; set; }

    public SimulationSettings? Settings { get; set; }

    /// <summary>Makes the views of the session's entities.</summary>
    public IEntityViewFactory? ViewFactory { get; set; }

    public void SetPlayerData(AssetId vehiclePrototype, string pilotModelIdentifier, string pilotVariantIdentifier, bool isBot)
    {
        playerData.CharacterPrototype = vehiclePrototype;
        playerData.PilotModelName = pilotModelIdentifier;
        playerData.PilotVariantName = pilotVariantIdentifier;
        playerData.IsBot = isBot;
        m_hasPlayerData = true;
    }

    /// <summary>Starts a session of <paramref name="config"/> on the race content, every seat on this machine.</summary>
    public SimRunner StartSession(MatchConfig config, string runnerId, int playerCount)
    {
        ArgumentNullException.ThrowIfNull(config);
        var assets = Assets ?? throw new InvalidOperationException("The session callbacks have no race content.");
        var race = RaceSession.FromBytes(config.ToBytes(), config.AIStrength, Settings ?? assets.Find<SimulationSettings>("settings") ?? new SimulationSettings(), assets);
        return race.Start(race.Parameters(SimGameMode.Local, playerCount, playerCount) with { RunnerId = runnerId, ViewFactory = ViewFactory });
    }

    /// <summary>Sends the player's data for every local seat; not in tutorial matches (their scene sends its own), nor while paused.</summary>
    protected override void OnGameStarted(SimSession session)
    {
        if (!m_hasPlayerData || Matchmaking.CurrentMatchmakingMatchType == Matchmaking.MatchmakingMatchType.Tutorial || session.IsPaused)
            return;
        foreach (var seat in session.LocalPlayers)
        {
            World.Log.Info("CustomCallbacks - sending player: " + seat.Seat.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var name = "";
            UserManager.Instance?.GetDisplayName(out name);
            playerData.Nickname = name;
            session.SendPlayerData(seat, playerData);
        }
    }

    protected override void OnMapSceneLoaded(SimSession session) => OnSceneLoaded.Invoke();
}
