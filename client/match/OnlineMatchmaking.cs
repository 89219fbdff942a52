using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Rooms;

namespace Zorvane.Client.Match;

/// <summary>The game's event codes in a room; the start of the race is the only one.</summary>
public enum RoomEventCode : byte
{
    StartGame = 110,
}

/// <summary>Keys of the room properties every client of a room reads and writes.</summary>
public static class RoomProperties
{
    public const string ContentVersion = "GAME_CONTENT_VERSION";
    public const string RulesId = "GAME_RULES_ID";
    public const string HideRoom = "HIDE-ROOM";
    public const string MapGuid = "MAP-GUID";
    public const string Map = "MAP";
    public const string GameMode = "GAMEMODE";
    public const string CupIndex = "CUP_INDEX";
    public const string Countdown = "COUNTDOWN";
    public const string FakePlayers = "FAKE_PLAYERS";
    public const string Started = "STARTED";
}

/// <summary>Where the room service is and what a room is created with. The game sets <see cref="Current"/> at start.</summary>
public sealed record NetworkServerSettings
{
    /// <summary>The content version, also the application version rooms are matched on.</summary>
    public const int ContentVersion = 13;

    public static NetworkServerSettings Current { get; set; } = new();

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; }

    /// <summary>Seconds a dropped player keeps its place in a room.</summary>
    public int PlayerTtlSeconds { get; init; }

    /// <summary>The room service's simulation relay.</summary>
    public string PluginName { get; init; } = "SimulationRelay";

    /// <summary>The connection settings with the application version set.</summary>
    public RoomConnectSettings AppSettings(string nickname, RoomAuthValues auth) => new()
    {
        Host = Host,
        Port = Port,
        AppVersion = ContentVersion.ToString(CultureInfo.InvariantCulture),
        Nickname = nickname,
        Auth = auth,
    };
}

/// <summary>
/// Owns the process's one room client and services it every rendered frame, so that every room-client callback runs on
/// the main thread. A client that is replaced is disconnected and serviced until its disconnect has gone out.
/// </summary>
public sealed class MainUI : SceneBehaviour
{
    private static readonly List<RoomClient> s_retired = [];
    private static RoomClient? s_client;

    /// <summary>The current room client; none before the first online match.</summary>
    public static RoomClient? Client
    {
        get => s_client;
        set
        {
            if (ReferenceEquals(s_client, value))
                return;
            if (s_client is { } old)
            {
                old.Disconnect(RoomDisconnectCause.ClientRequest);
                s_retired.Add(old);
            }
            s_client = value;
        }
    }

    protected override void Update()
    {
        s_client?.Service();
        for (var i = s_retired.Count - 1; i >= 0; i--)
        {
            var old = s_retired[i];
            old.Service();
            if (old.State == RoomClientState.Disconnected)
            {
                old.Dispose();
                s_retired.RemoveAt(i);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (s_client is { IsConnected: true } client)
            client.Disconnect(RoomDisconnectCause.ClientRequest);
    }
}

/// <summary>
/// One player's identity in the room service when it is not the profile's: a second player of this process (tests
/// race several players in one process). Its screens use its own client and leave the screen stack alone.
/// </summary>
public sealed record OnlinePlayer(RoomClient Client, string DeviceId, string SessionToken, string Nickname);

/// <summary>
/// The online matchmaking screen: connects with the device id and session token, joins the lobby, then a random room of
/// the arena (or creates one), shows the status panel while the room fills, and starts the race on the start event.
/// </summary>
public partial class Matchmaking : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    public enum MatchmakingScreenType
    {
        Lobby = 0,
        Room = 1,
    }

    private RoomClient? m_client;

    /// <summary>Debug view: the lobby and room sub-screens themselves instead of the status panel.</summary>
    public bool m_isDebug { get; set; }

    public ObjectTemplate m_lobbyScreenTemplate { get; set; } = LobbyScreenUI.Template;
    public ObjectTemplate m_roomScreenTemplate { get; set; } = RoomScreenUI.Template;
    public ObjectTemplate m_connectionScreen { get; set; } = ConnectionScreen.Template;

    public UIScreen? m_currentScreen { get; private set; }
    public ConnectionScreen? m_panel { get; private set; }
    public int m_fakePlayerCount { get; private set; }

    /// <summary>Set before the screen shows for a player other than the profile's; see <see cref="OnlinePlayer"/>.</summary>
    public OnlinePlayer? Player { get; set; }

    /// <summary>The room client this screen uses.</summary>
    public RoomClient? Client => m_client;

    /// <summary>Whether this screen belongs to the profile's player and so runs the screen stack.</summary>
    public bool IsProfilePlayer => Player is null;

    public override string BackgroundColor() => Ruleset?.BackgroundColor ?? DefaultBackgroundColor;

    public override void BeginShow()
    {
        base.BeginShow();
        if (IsProfilePlayer)
            MusicManager.Instance?.PlayMenuMusic();
        m_panel = SceneObject.Instantiate<ConnectionScreen>(m_connectionScreen, Transform);
        m_panel.BeginShow();
        m_panel.EndShow();
    }

    public override void EndShow()
    {
        base.EndShow();
        Log.Info("===== MATCHMAKING : CONNECTING TO THE ROOM SERVICE =====");
        var current = Player?.Client ?? MainUI.Client;
        if (current is { IsConnected: true, InLobby: true })
        {
            m_client = current;
            m_client.AddCallbacks(this);
            Log.Info("Bind Matchmaking to Callbacks");
            SetScreen(MatchmakingScreenType.Lobby);
            return;
        }
        if (Player is { } player)
        {
            m_client = player.Client;
        }
        else
        {
            m_client = new RoomClient { Log = message => World.Log.Info(message) };
            MainUI.Client = m_client;
        }
        m_client.AddCallbacks(this);
        Log.Info("Bind Matchmaking to Callbacks");
        Connect();
    }

    public override void BeginHide()
    {
        base.BeginHide();
        if (m_panel is { IsAlive: true } panel)
            panel.BeginHide();
    }

    public override void EndHide(bool destroyScreen)
    {
        m_client?.RemoveCallbacks(this);
        if (m_panel is { IsAlive: true } panel)
            panel.EndHide(destroyScreen);
        base.EndHide(destroyScreen);
    }

    // A screen destroyed without being hidden (its scene went) hears its client no more: the client lives on.
    protected override void OnDestroy() => m_client?.RemoveCallbacks(this);

    /// <summary>Connects the client with the application version, the custom authentication and the display name.</summary>
    public void Connect()
    {
        if (m_client is not { } client)
            return;
        var (device, token, nickname) = Credentials();
        var settings = NetworkServerSettings.Current;
        var auth = new RoomAuthValues().Add("device_id", device).Add("session_token", token);
        if (client.Connect(settings.AppSettings(nickname, auth)))
        {
            Log.Info("  -  Start Connection");
            return;
        }
        // The address and port only: the authentication values never reach the log.
        Fail($"Matchmaking: the connection to {settings.Host}:{settings.Port.ToString(CultureInfo.InvariantCulture)} could not be started");
    }

    private (string Device, string Token, string Nickname) Credentials()
    {
        if (Player is { } player)
            return (player.DeviceId, player.SessionToken, player.Nickname);
        var (device, token) = DatabaseManager.Instance.ReadUser(u => (u.DeviceUuid ?? "", u.SessionToken ?? ""));
        var name = "";
        UserManager.Instance?.GetDisplayName(out name);
        return (device, token, name);
    }

    /// <summary>
    /// A request that could not be sent or a room that could not be made: leaves the service and hands the screen to the
    /// screen stack as a lost connection, which pops it and shows the generic error.
    /// </summary>
    public void Fail(string error)
    {
        Log.Error(error);
        if (m_client is { } client)
        {
            client.RemoveCallbacks(this);
            m_currentScreen?.StopAllRoutines();
            client.Disconnect(RoomDisconnectCause.ClientRequest);
        }
        if (IsProfilePlayer)
            ScreenManager.Instance?.Disconnect(RoomDisconnectCause.None);
        else
            SceneObject.Destroy(Object);
    }

    /// <summary>Shows the lobby or the room sub-screen in place of the one shown.</summary>
    public void SetScreen(MatchmakingScreenType type)
    {
        var template = type switch
        {
            MatchmakingScreenType.Lobby => m_lobbyScreenTemplate,
            MatchmakingScreenType.Room => m_roomScreenTemplate,
            _ => null,
        };
        if (template is null)
        {
            Log.Error("Screen type isn't valid");
            return;
        }
        if (m_currentScreen is { IsAlive: true } shown)
        {
            shown.BeginHide();
            shown.EndHide(true);
        }
        var screen = SceneObject.Instantiate<UIScreen>(template, Transform);
        switch (screen)
        {
            case LobbyScreenUI lobby:
                lobby.Owner = this;
                break;
            case RoomScreenUI room:
                room.Owner = this;
                break;
        }
        m_currentScreen = screen;
        screen.BeginShow();
        screen.EndShow();
        if (!m_isDebug)
        {
            screen.ToggleContent(false);
            m_panel ??= SceneObject.Instantiate<ConnectionScreen>(m_connectionScreen, Transform);
            m_panel.BeginShow();
            m_panel.EndShow();
            UpdateText();
        }
        else
        {
            screen.ToggleContent(true);
            if (m_panel is { IsAlive: true } panel)
            {
                panel.BeginHide();
                panel.EndHide(false);
            }
        }
    }

    /// <summary>The status text: the players found out of the cup's seats in a room, the lobby entry in the lobby.</summary>
    public void UpdateText()
    {
        string? text = null;
        if (m_currentScreen is RoomScreenUI room && m_client?.CurrentRoom is { } current)
        {
            if (current.CustomProperties.ContainsKey(RoomProperties.FakePlayers))
            {
                if (room.ReadFakePlayers(current.CustomProperties) is { } fake)
                    m_fakePlayerCount = fake;
                var n = Math.Max(m_fakePlayerCount, current.PlayerCount);
                text = Entry("matchmaking.searchingPlayers") + "\n" + n.ToString(CultureInfo.InvariantCulture) + "/" + room.GetMaxPlayers().ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (m_currentScreen is LobbyScreenUI)
        {
            text = Entry("matchmaking.lobby");
        }
        if (text is not null && m_panel is { IsAlive: true } panel)
            panel.UpdateText(text);
    }

    /// <summary>The status panel's text (for tests and the debug view).</summary>
    public string? StatusText => m_panel?.m_connectionText?.Text;

    private string Entry(string key) => World.Localization.GetString(Localization.DefaultTable, key);

    // ----- Room-client callbacks -----

    void IConnectionCallbacks.OnConnected() => Log.Info("===== CONNECTED =====");

    void IConnectionCallbacks.OnConnectedToMaster()
    {
        Log.Info("===== CONNECTED TO MASTER =====");
        if (m_client is { } client && !client.JoinLobby())
            Fail("Failed to send Join Lobby operation");
    }

    void IConnectionCallbacks.OnDisconnected(RoomDisconnectCause cause)
    {
        Log.Info("===== DISCONNECTED : " + cause + " =====");
        m_client?.RemoveCallbacks(this);
        if (IsProfilePlayer)
            ScreenManager.Instance?.Disconnect(cause);
        else
            SceneObject.Destroy(Object);
    }

    void IConnectionCallbacks.OnRegionListReceived() => Log.Info("===== REGION LIST RECEIVED =====");

    void IConnectionCallbacks.OnCustomAuthenticationResponse() => Log.Info("===== CUSTOM AUTHENTICATION RESPONSE =====");

    void IConnectionCallbacks.OnCustomAuthenticationFailed(string message) => Log.Info("===== CUSTOM AUTHENTICATION FAILED ===== : " + message);

    void ILobbyCallbacks.OnJoinedLobby()
    {
        Log.Info("===== LOBBY JOINED =====");
        SetScreen(MatchmakingScreenType.Lobby);
    }

    void ILobbyCallbacks.OnLeftLobby() => Log.Info("===== LEFT LOBBY =====");

    void ILobbyCallbacks.OnLobbyStatisticsUpdate() => Log.Info("===== LOBBY STATISTICS UPDATE =====");

    void ILobbyCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        Log.Info("===== ROOM LIST UPDATE =====");
        if (m_currentScreen is LobbyScreenUI lobby)
            lobby.UpdateRoomList(rooms);
    }

    void IMatchmakingCallbacks.OnCreatedRoom() => Log.Info("===== ROOM SUCCESSFULLY CREATED =====");

    void IMatchmakingCallbacks.OnCreateRoomFailed(short code, string message) =>
        Fail("===== FAILED TO CREATE ROOM. " + message + " (" + code.ToString(CultureInfo.InvariantCulture) + ") =====");

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        Log.Info("===== JOINED ROOM =====");
        SetScreen(MatchmakingScreenType.Room);
    }

    void IMatchmakingCallbacks.OnJoinRoomFailed(short code, string message)
    {
        Log.Error("===== FAILED TO JOIN ROOM. " + message + " (" + code.ToString(CultureInfo.InvariantCulture) + ") =====");
        m_client?.Disconnect(RoomDisconnectCause.ClientRequest);
    }

    void IMatchmakingCallbacks.OnJoinRandomFailed(short code, string message)
    {
        Log.Error("===== FAILED TO JOIN RANDOM ROOM. " + message + " (" + code.ToString(CultureInfo.InvariantCulture) + ") =====");
        m_client?.Disconnect(RoomDisconnectCause.ClientRequest);
    }

    void IMatchmakingCallbacks.OnLeftRoom() => Log.Info("===== ROOM LEFT =====");

    void IMatchmakingCallbacks.OnFriendListUpdate() => Log.Info("===== FRIENDS LIST UPDATED =====");

    void IInRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player)
    {
        Log.Info("===== '" + player.NickName + "' HAS ENTERED THE ROOM =====");
        if (m_currentScreen is not RoomScreenUI room)
            return;
        room.AddPlayer(player);
        UpdateText();
    }

    void IInRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        Log.Info("===== '" + player.NickName + "' HAS LEFT THE ROOM =====");
        if (m_currentScreen is not RoomScreenUI room)
            return;
        room.RemovePlayer(player);
        UpdateText();
    }

    void IInRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) =>
        Log.Info("===== PLAYER PROPERTIES UPDATE =====");

    void IInRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        Log.Info("===== ROOM PROPERTIES UPDATE =====");
        // The room first, so that the text counts the seats of the cup just chosen.
        if (m_currentScreen is RoomScreenUI room)
            room.SyncRoom();
        UpdateText();
    }

    void IInRoomCallbacks.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        Log.Info("===== MASTER CLIENT SWITCHED =====");
        if (m_currentScreen is RoomScreenUI room)
            room.SyncMasterStatus();
    }

    void IOnEventCallback.OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code != (byte)RoomEventCode.StartGame)
            return;
        Log.Info("===== START GAME =====");
        if (m_currentScreen is not RoomScreenUI room || m_client?.CurrentRoom is not { } current)
            return;
        if (!room.ArmStart())
        {
            Log.Warning("Matchmaking: a second start event in this room is ignored");
            return;
        }
        if (m_client.IsMasterClient)
            current.SetCustomProperties(new Dictionary<string, object?> { [RoomProperties.Started] = true });
        CupIndex = room.ReadCupIndex(current.CustomProperties) ?? room.m_currentCupIndex;
        room.StartRaceSession(CupIndex);
    }
}

/// <summary>The lobby sub-screen: asks for a random open room of this content version and arena, or a new one.</summary>
public sealed class LobbyScreenUI : UIScreen
{
    public Matchmaking? Owner { get; set; }

    public SceneTransform? m_roomsList { get; set; }
    public RoomOptions? m_enterRoomParams { get; private set; }
    public Dictionary<string, object?>? m_joinRandomParams { get; private set; }
    public RoomDescription? m_selectedRoom { get; private set; }
    public UiButton? m_joinRoom { get; set; }

    public static ObjectTemplate Template { get; } =
        ScreenTemplates.Make<LobbyScreenUI>((l, content) => l.m_roomsList = ScreenTemplates.Stretched("Rooms", content));

    private RoomClient? Client => Owner?.Client;

    public override void BeginShow()
    {
        base.BeginShow();
        ClearRoomList();
        var rules = Matchmaking.Ruleset;
        m_joinRandomParams = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [RoomProperties.ContentVersion] = NetworkServerSettings.ContentVersion,
            [RoomProperties.RulesId] = rules?.RuleID ?? 0,
        };
        m_enterRoomParams = CreateRoomOptions(rules);
        Log.Info("Join or Create Random");
        if (Client is not { } client || !client.JoinRandomOrCreateRoom(m_joinRandomParams, m_enterRoomParams))
            Owner?.Fail("Failed to send Join Or Create Random Room operation");
    }

    /// <summary>The options of a room made for <paramref name="rules"/>: open, visible, the arena's seats, the six creation properties.</summary>
    public static RoomOptions CreateRoomOptions(MatchmakingRules? rules)
    {
        var settings = NetworkServerSettings.Current;
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = (byte)Math.Clamp(rules?.GetMaxPlayers() ?? 1, 1, byte.MaxValue),
            PlayerTtl = settings.PlayerTtlSeconds * 1000,
        };
        options.Plugins.Add(settings.PluginName);
        options.CustomRoomProperties[RoomProperties.ContentVersion] = NetworkServerSettings.ContentVersion;
        options.CustomRoomProperties[RoomProperties.RulesId] = rules?.RuleID ?? 0;
        options.CustomRoomProperties[RoomProperties.HideRoom] = false;
        options.CustomRoomProperties[RoomProperties.MapGuid] = 0;
        options.CustomRoomProperties[RoomProperties.Map] = 0;
        options.CustomRoomProperties[RoomProperties.GameMode] = 0;
        return options;
    }

    public void CreateRoom()
    {
        Log.Info("Create Room");
        if (Client is { } client && m_enterRoomParams is { } options && !client.CreateRoom(null, options))
            LeaveWithError("Failed to send Create Room operation");
    }

    public void JoinRoom()
    {
        Log.Info("Join Room");
        if (Client is { } client && m_selectedRoom is { } row && !client.JoinRoom(row.RoomName))
            LeaveWithError("Failed to send Join Room operation");
    }

    public void JoinRandomRoom()
    {
        Log.Info("Join Or Create Random Room");
        if (Client is { } client && m_enterRoomParams is { } options && !client.JoinRandomOrCreateRoom(m_joinRandomParams, options))
            LeaveWithError("Failed to send Join Room operation");
    }

    public void LeaveLobby()
    {
        Log.Info("Leave Lobby");
        Client?.Disconnect(RoomDisconnectCause.ClientRequest);
    }

    public void SelectRoom(RoomDescription row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Log.Info("Select Room : " + row.RoomName);
        m_selectedRoom = row;
        if (m_joinRoom is not null)
            m_joinRoom.Interactable = true;
    }

    private void LeaveWithError(string error)
    {
        Log.Error(error);
        Client?.Disconnect(RoomDisconnectCause.ClientRequest);
    }

    public void UpdateRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        Log.Info("Room List Updated with list of size : " + rooms.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var room in rooms)
        {
            Log.Info(room.Name + " | IsVisible : " + room.IsVisible + " | IsOpen : " + room.IsOpen + " | RemovedFromList : " + room.RemovedFromList);
            if (m_roomsList is null)
                continue;
            foreach (var child in m_roomsList.Children.ToArray())
            {
                if (child.Object.Name == room.Name)
                    SceneObject.DestroyImmediate(child.Object);
            }
            if (room.RemovedFromList)
                continue;
            var row = SceneObject.CreateUi(room.Name, m_roomsList).AddComponent<RoomDescription>();
            var map = room.CustomProperties.TryGet<string>(RoomProperties.Map, out var text) ? text : "";
            row.SetValues(room.Name, room.PlayerCount, room.MaxPlayers, map);
        }
    }

    public void ClearRoomList()
    {
        if (m_roomsList is null)
            return;
        foreach (var child in m_roomsList.Children.ToArray())
            SceneObject.DestroyImmediate(child.Object);
    }
}

/// <summary>A row of the debug room list.</summary>
public sealed class RoomDescription : SceneBehaviour
{
    public string RoomName { get; private set; } = "";
    public string PlayerCount { get; private set; } = "";
    public string MapName { get; private set; } = "";

    public void SetValues(string roomName, int playerCount, int maxPlayers, string mapName)
    {
        RoomName = roomName;
        PlayerCount = playerCount.ToString(CultureInfo.InvariantCulture) + "/" + maxPlayers.ToString(CultureInfo.InvariantCulture);
        MapName = mapName;
    }
}
