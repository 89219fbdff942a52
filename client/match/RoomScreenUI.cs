using System.Collections;
using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Rooms;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Match;

/// <summary>
/// The room sub-screen. The master draws the cup, publishes the wait's countdown and a growing count of fake players,
/// and raises the start event when the room is full or the wait is over; on the event every client builds its match
/// configuration, closes the room and starts the online session through the room service's relay.
/// </summary>
public sealed class RoomScreenUI : UIScreen
{
    public const int MIN_PLAYERS = 1;
    public const float LaunchDelay = 0.5f;
    public const float CountdownInterval = 0.5f;
    public const float MinFakeStep = 0.2f;
    public const float MaxFakeStep = 1.8f;

    private bool m_startArmed;
    private bool m_retryStart;

    public Matchmaking? Owner { get; set; }

    public CupData CurrentCup { get; private set; }
    public SceneTransform? m_playerGrid { get; set; }
    public UiButton? m_start { get; set; }

    /// <summary>Computer-driven drivers fill the seats the players leave empty.</summary>
    public bool m_useBots { get; set; } = true;

    public List<UiToggle> m_cupToggles { get; } = [];

    /// <summary>The master's wait in seconds before it starts with the players present (at least one).</summary>
    public int m_maxWaitTime { get; set; } = DefaultMaxWaitTime;

    /// <summary>The wait of new room screens (tests that race several clients at a faster clock lengthen it).</summary>
    internal static int DefaultMaxWaitTime { get; set; } = 10;

    public bool m_initialized { get; private set; }
    public bool m_isBot { get; private set; }
    public bool m_hasWaitTimeElapsed { get; private set; }
    public int m_currentCupIndex { get; private set; }
    public int m_fakePlayers { get; private set; }
    public int m_maxPlayers { get; private set; } = 1;

    public static ObjectTemplate Template { get; } =
        ScreenTemplates.Make<RoomScreenUI>((r, content) => r.m_playerGrid = ScreenTemplates.Stretched("Players", content));

    private RoomClient? Client => Owner?.Client;

    private Room? CurrentRoom => Client?.CurrentRoom;

    private int WaitTime => Math.Max(1, m_maxWaitTime);

    private EngineLog Logs => World.Log;

    public override void BeginShow()
    {
        InitRoom();
        SyncLobby();
        if (Client is { IsMasterClient: true })
        {
            StartRoutine(CountdownCoroutine(WaitTime, CountdownInterval));
            StartRoutine(FakePlayersCoroutine(WaitTime));
        }
    }

    /// <summary>The master draws a cup of the arena (any of them) and publishes it.</summary>
    public void InitRoom()
    {
        if (Client is not { IsMasterClient: true } client || Matchmaking.Ruleset is not { } rules || client.CurrentRoom is not { } room)
            return;
        var count = rules.CupsData.Cups.Count;
        m_currentCupIndex = count > 0 ? (rules.Services?.Random ?? Random.Shared).Next(0, count) : 0;
        m_maxPlayers = GetMaxPlayers();
        room.SetCustomProperties(new Dictionary<string, object?>
        {
            [RoomProperties.CupIndex] = m_currentCupIndex,
            [RoomProperties.GameMode] = 0,
        });
        m_initialized = true;
    }

    public void SyncLobby()
    {
        SyncMasterStatus();
        SyncRoom();
        SyncPlayers();
    }

    /// <summary>The master's controls; a client that has just become master takes the wait over from the published countdown.</summary>
    public void SyncMasterStatus()
    {
        var master = Client?.IsMasterClient == true;
        foreach (var toggle in m_cupToggles)
            toggle.Interactable = master;
        if (m_start is not null)
            m_start.Interactable = master;
        if (!master || m_initialized || CurrentRoom is not { } room || !room.CustomProperties.ContainsKey(RoomProperties.Countdown))
            return;
        if (!room.CustomProperties.TryGet<float>(RoomProperties.Countdown, out var left) || !float.IsFinite(left))
        {
            Logs.Warning("RoomScreenUI: the room's countdown is not a number of seconds; the wait starts again");
            left = WaitTime;
        }
        var seconds = (int)Math.Clamp(MathF.Truncate(left), 0, WaitTime);
        m_initialized = true;
        StopAllRoutines();
        StartRoutine(CountdownCoroutine(seconds, 1));
        StartRoutine(FakePlayersCoroutine(seconds));
    }

    /// <summary>The cup the room's master chose, when it is one of the arena's.</summary>
    public void SyncRoom()
    {
        if (CurrentRoom is not { } room || ReadCupIndex(room.CustomProperties) is not { } index)
            return;
        m_currentCupIndex = index;
        m_maxPlayers = GetMaxPlayers();
        if (index < m_cupToggles.Count)
            m_cupToggles[index].SetIsOnWithoutNotify(true);
    }

    /// <summary>"CUP_INDEX" as a cup of the arena; null (with a log line) when it is missing, not an integer or no cup's index.</summary>
    public int? ReadCupIndex(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!properties.TryGetValue(RoomProperties.CupIndex, out var raw))
            return null;
        if (raw is not int index)
        {
            Logs.Warning("RoomScreenUI: the room's cup index is not an integer and is ignored");
            return null;
        }
        if (Matchmaking.Ruleset is not { } rules || !rules.TryGetCupByIndex(index, out _))
        {
            Logs.Warning("RoomScreenUI: the room's cup index " + index.ToString(CultureInfo.InvariantCulture) + " is no cup of the arena and is ignored");
            return null;
        }
        return index;
    }

    /// <summary>"FAKE_PLAYERS" when it is a count of seats (0 to 16); null (with a log line) otherwise.</summary>
    public int? ReadFakePlayers(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!properties.TryGetValue(RoomProperties.FakePlayers, out var raw))
            return null;
        if (raw is int count && count is >= 0 and <= PlayerSlot.MaxSeats)
            return count;
        Logs.Warning("RoomScreenUI: the room's fake player count is not a seat count and is ignored");
        return null;
    }

    public void SyncPlayers()
    {
        if (m_playerGrid is not null)
        {
            foreach (var child in m_playerGrid.Children.ToArray())
                SceneObject.DestroyImmediate(child.Object);
        }
        if (CurrentRoom is not { } room)
            return;
        foreach (var player in room.Players.Values.OrderBy(p => p.Number).ToArray())
            AddPlayer(player);
    }

    public void AddPlayer(RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (m_playerGrid is not null)
            SceneObject.CreateUi(player.NickName + "_PlayerUI", m_playerGrid).AddComponent<PlayerUI>().SetNickname(player.NickName);
        if (Client is not { IsMasterClient: true } || CurrentRoom is not { } room)
            return;
        if (room.PlayerCount >= room.MaxPlayers || m_hasWaitTimeElapsed && room.PlayerCount >= MIN_PLAYERS)
            StartGame();
    }

    public void RemovePlayer(RoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (m_playerGrid?.Children.FirstOrDefault(c => c.Object.Name == player.NickName + "_PlayerUI") is { } row)
            SceneObject.Destroy(row.Object);
    }

    /// <summary>The seats of the cup shown: the first race's rules' seat count, at least one.</summary>
    public int GetMaxPlayers()
    {
        if (Matchmaking.Ruleset is not { } rules || !rules.TryGetCupByIndex(m_currentCupIndex, out var cup))
            return 1;
        var assets = rules.Services?.Simulation;
        return Math.Max(1, cup.Rules is { Count: > 0 } && assets is not null && assets.TryGet<GameRules>(cup.Rules[0], out var first) ? first.MaxPlayer : 1);
    }

    public void OnCupChanged(int cupIndex)
    {
        Logs.Info("Cup Index changed to " + cupIndex.ToString(CultureInfo.InvariantCulture));
        m_currentCupIndex = cupIndex;
        m_maxPlayers = GetMaxPlayers();
        CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomProperties.CupIndex] = cupIndex });
    }

    public void IsBot(bool value) => m_isBot = value;

    public void LeaveRoom()
    {
        StopAllRoutines();
        Client?.LeaveRoom(becomeInactive: false);
    }

    /// <summary>True the first time in this room: the start event is handled once.</summary>
    public bool ArmStart()
    {
        if (m_startArmed)
            return false;
        m_startArmed = true;
        m_retryStart = false;
        return true;
    }

    private IEnumerator CountdownCoroutine(float length, float interval)
    {
        var remaining = length;
        while (remaining > 0)
        {
            CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomProperties.Countdown] = remaining });
            yield return new WaitSeconds(interval);
            remaining -= interval;
        }
        m_hasWaitTimeElapsed = true;
        if (CurrentRoom is { PlayerCount: >= MIN_PLAYERS })
            StartGame();
    }

    private IEnumerator FakePlayersCoroutine(float length)
    {
        var random = Matchmaking.Ruleset?.Services?.Random ?? Random.Shared;
        float wait = WaitTime;
        var remaining = length;
        while (remaining > 0)
        {
            var step = Math.Min(remaining, MinFakeStep + ((MaxFakeStep - MinFakeStep) * (float)random.NextDouble()));
            remaining -= step;
            m_fakePlayers = (int)MathF.Ceiling((wait - remaining) / wait * m_maxPlayers);
            CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomProperties.FakePlayers] = m_fakePlayers });
            yield return new WaitSeconds(step);
        }
    }

    /// <summary>The master raises the start event; a send that fails is tried again on the next frame.</summary>
    public void StartGame()
    {
        StopAllRoutines();
        m_retryStart = false;
        var client = Client;
        var room = CurrentRoom;
        if (client is null || !client.InRoom || !client.IsMasterClient || room is not { IsOpen: true } || m_startArmed)
            return;
        Logs.Info("Client: " + client + " | InRoom:" + Flag(client.InRoom) + " | IsMaster: " + Flag(client.IsMasterClient) + " | IsOpen: " + Flag(room.IsOpen));
        if (client.RaiseEvent((byte)RoomEventCode.StartGame, null, EventReceivers.All, reliable: true))
            return;
        Logs.Error("Failed to send start game event");
        m_retryStart = true;
    }

    protected override void Update()
    {
        if (m_retryStart)
            StartGame();
    }

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>Builds this client's configuration of the cup, closes the room and launches the session.</summary>
    public void StartRaceSession(int cupIndex)
    {
        Logs.Info("RoomScreenUI - StartRaceSession " + cupIndex.ToString(CultureInfo.InvariantCulture));
        if (Matchmaking.Ruleset is not { } rules || Client is not { CurrentRoom: { } room } client)
        {
            // Without an arena or a room no session can start: say so instead of waiting for ever.
            Owner?.Fail("RoomScreenUI: no arena is chosen or the room is gone, the session cannot start");
            return;
        }
        if (World.FindFirstActiveObjectOfType<CustomCallbacks>() is not { } callbacks)
        {
            Owner?.Fail("RoomScreenUI: no session callbacks object is loaded, the session cannot start");
            return;
        }
        var profile = UserManager.Instance;
        var vehicle = DataManager.Instance?.GetVehicleByIdentifier(profile?.VehicleIdentifier ?? "", profile?.VehicleVariantIdentifier ?? "");
        callbacks.SetPlayerData(vehicle?.Prototype ?? AssetId.None, profile?.PilotIdentifier ?? "", profile?.PilotVariantIdentifier ?? "", m_isBot);
        CurrentCup = rules.GetCupByIndex(cupIndex);
        var config = BuildMatchConfig(rules, CurrentCup, World.Time.RealTimeAsDouble, m_useBots, GetMaxPlayers(), room.PlayerCount);
        Logs.Info(string.Create(CultureInfo.InvariantCulture, $"RoomScreenUI - map {config.Map} for 1 player"));
        client.SetRoomFlags(open: false, visible: false);
        StartRoutine(LaunchSimulation(client, callbacks, config));
    }

    /// <summary>
    /// The configuration of an online match: the local one with the bots filling the seats the room's players leave,
    /// none below zero nor past the sixteen seats of a race, and none when the bots option is off.
    /// </summary>
    public static MatchConfig BuildMatchConfig(MatchmakingRules rules, CupData cup, double timeSinceStart, bool useBots, int seats, int players)
    {
        var config = LocalMatchMaking.BuildMatchConfig(rules, cup, timeSinceStart);
        config.AICount = useBots ? Math.Clamp(seats - players, 0, Math.Max(0, PlayerSlot.MaxSeats - players)) : 0;
        return config;
    }

    private IEnumerator LaunchSimulation(RoomClient client, CustomCallbacks callbacks, MatchConfig config)
    {
        Logs.Info("RoomScreenUI - LaunchSimulation");
        var profilePlayer = Owner?.IsProfilePlayer ?? true;
        if (profilePlayer)
            MusicManager.Instance?.PlayMusic(null);
        yield return new WaitSeconds(LaunchDelay);
        var runnerId = Guid.NewGuid().ToString();
        var session = new OnlineSession(client, callbacks, runnerId, profilePlayer);
        if (profilePlayer)
            ScreenManager.Instance?.Replace(ScreenManager.ScreenType.Game);
        session.Begin(config);
    }
}

/// <summary>A row of the room's player list (debug view).</summary>
public sealed class PlayerUI : SceneBehaviour
{
    public string Nickname { get; private set; } = "";

    public void SetNickname(string nickname) => Nickname = nickname;
}

/// <summary>
/// An online session from the start event to its end: asks the relay to start with this client's configuration, starts
/// the runner from the configuration the relay adopted with this client's seat, and hands a lost connection to the
/// screen stack (no error for a disconnect the client asked for).
/// </summary>
public sealed class OnlineSession : ISimulationCallbacks, IConnectionCallbacks
{
    public const double StartTimeout = 10.0;

    /// <summary>
    /// The online sessions' settings: a second of rollback, so that a confirmed tick held back by one lost datagram
    /// and its resend over a slow link does not stop the race.
    /// </summary>
    public static SessionSettings SessionSettings { get; } = new() { RollbackWindow = 60 };

    private readonly RoomClient m_client;
    private readonly CustomCallbacks m_callbacks;
    private readonly string m_runnerId;
    private readonly bool m_profilePlayer;

    // The sessions of further players of this process wait for the profile's, which must be the default runner.
    private static readonly List<(OnlineSession Session, SimulationStart Start)> s_waiting = [];
    private static OnlineSession? s_profileStarting;

    public OnlineSession(RoomClient client, CustomCallbacks callbacks, string runnerId, bool profilePlayer)
    {
        m_client = client;
        m_callbacks = callbacks;
        m_runnerId = runnerId;
        m_profilePlayer = profilePlayer;
    }

    public SimRunner? Runner { get; private set; }

    private static EngineLog Log => World.Current.Log;

    /// <summary>Joins the relay with <paramref name="config"/>; a request that cannot be sent ends the match with the error.</summary>
    public void Begin(MatchConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        m_client.AddCallbacks(this);
        if (m_profilePlayer)
            s_profileStarting = this;
        var settings = Settings();
        if (m_client.StartSimulation(config.ToBytes(), settings.TickLength.Raw, Codec))
            return;
        Log.Error("OnlineSession: the simulation start could not be sent");
        End(RoomDisconnectCause.None);
    }

    public static RelayCodec Codec { get; } = new(RaceSchema.Schema.Commands, d => ((MatchPlayerData)d).ToBytes(), MatchPlayerData.FromBytes);

    private SimulationSettings Settings()
    {
        var assets = m_callbacks.Assets ?? throw new InvalidOperationException("The session callbacks have no race content.");
        return m_callbacks.Settings ?? assets.Find<SimulationSettings>("settings") ?? new SimulationSettings();
    }

    public void OnSimulationStarted(SimulationStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (!m_profilePlayer && s_profileStarting is not null)
        {
            s_waiting.Add((this, start));
            return;
        }
        StartRunner(start);
        if (!m_profilePlayer)
            return;
        s_profileStarting = null;
        var waiting = s_waiting.ToArray();
        s_waiting.Clear();
        foreach (var (session, later) in waiting)
            session.StartRunner(later);
    }

    private void StartRunner(SimulationStart start)
    {
        var strength = Matchmaking.Ruleset?.GetAIStrength() ?? 0;
        try
        {
            var race = RaceSession.FromBytes(start.Config, strength, Settings(), m_callbacks.Assets!);
            var client = m_client;
            Runner = race.Start(race.Parameters(SimGameMode.Multiplayer, start.SeatCount) with
            {
                RunnerId = m_runnerId,
                LocalSeats = [start.Seat],
                Transport = client.Simulation,
                OnShutdown = _ => client.Disconnect(RoomDisconnectCause.ClientRequest),
                StartTimeout = StartTimeout,
                Settings = SessionSettings,
                ViewFactory = m_profilePlayer ? m_callbacks.ViewFactory : null,
            });
        }
        catch (MatchConfigException e)
        {
            Log.Error("OnlineSession: the room's match configuration cannot be raced: " + e.Message);
            End(RoomDisconnectCause.None);
            return;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"OnlineSession - seat {start.Seat} of {start.SeatCount}"));
    }

    public void OnDisconnected(RoomDisconnectCause cause)
    {
        m_client.RemoveCallbacks(this);
        if (ReferenceEquals(s_profileStarting, this))
            s_profileStarting = null;
        s_waiting.RemoveAll(w => w.Session == this);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"OnlineSession - disconnected: {cause}; relay ticks confirmed {m_client.Simulation?.ConfirmedTick ?? 0}, verified {Runner?.Session.VerifiedFrame.Tick ?? 0}"));
        if (Runner is { IsRunning: true } runner)
            runner.Shutdown(immediate: false);
        if (!m_profilePlayer || ScreenManager.Instance is not { } screens)
            return;
        var race = screens.Screens.FirstOrDefault().Reference as GameScreenUI;
        if (race is not { m_isScoreScreenOpen: true })
        {
            screens.Disconnect(cause);
            return;
        }
        // With the results on screen the results stay; the error shows unless the client asked for it or the cup is over.
        if (cause != RoomDisconnectCause.ClientRequest && !race.m_isLastRace)
            screens.ShowActivityPanel(null);
    }

    private void End(RoomDisconnectCause cause)
    {
        if (ReferenceEquals(s_profileStarting, this))
            s_profileStarting = null;
        m_client.RemoveCallbacks(this);
        m_client.Disconnect(RoomDisconnectCause.ClientRequest);
        if (m_profilePlayer)
            ScreenManager.Instance?.Disconnect(cause);
    }
}
