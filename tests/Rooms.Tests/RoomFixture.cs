/*
 * Runs a real room server on loopback and drives room clients against it from the test's own
 * thread. RoomFixture owns the server and the clients it connects, and hands the server the
 * session validator and the logger, which tests can then inspect. Nothing services the clients in
 * the background: a test makes a request, then calls Pump or PumpFor, which service the clients
 * over and over. Callbacks arrive at a Recorder, which keeps them as lines and lists for later
 * assertions. Disposing the fixture ends the clients, then the server.
 */
using System.Diagnostics;
using System.Net;
using Zorvane.Server.Rooms;

// Session runners, their dispatchers and the loopback ports are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Rooms.Tests;

/// <summary>Accepts a session token "token-" + the device id, as the backend's signed tokens would be checked.</summary>
public sealed class FakeSessions : ISessionValidator
{
    /// <summary>
    /// Counts refused and unanswered checks too, since the increment comes before the wait and the
    /// comparison.
    /// </summary>
    public int Checks { get; private set; }

    public async ValueTask<string?> ValidateAsync(string deviceId, string sessionToken, CancellationToken cancellationToken)
    {
        Checks++;
        // Makes the method return before it has an answer, so the server has to cope with a
        // pending check even for a token that is decided at once.
        await Task.Yield();
        // A device id starting with "slow" gets no answer; only cancellation ends the wait, by an
        // exception instead of a result.
        if (deviceId.StartsWith("slow", StringComparison.Ordinal))
            await Task.Delay(Timeout.Infinite, cancellationToken);
        // Device "a" with "token-a" gives "user-a"; with another token it gives null, which means
        // refused.
        return sessionToken == "token-" + deviceId ? "user-" + deviceId : null;
    }
}

/// <summary>A room service on a free loopback port and clients of it, serviced together.</summary>
public sealed class RoomFixture : IDisposable
{
    private readonly List<RoomClient> m_clients = [];

    public RoomFixture(RoomServerOptions? options = null)
    {
        // Port 0 lets the system choose a free port, which Port reads back from the end point.
        // Sessions and Log already exist here because property initializers run before the
        // constructor body.
        Server = RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), Sessions, options, Log);
    }

    public FakeSessions Sessions { get; } = new();

    public ListLogger Log { get; } = new();

    public RoomServer Server { get; }

    public int Port => Server.EndPoint.Port;

    /// <summary>
    /// A null token stands for the valid one, "token-" plus the device; pass another text to
    /// provoke a refusal.
    /// </summary>
    public RoomConnectSettings Settings(string device, string appVersion = "13", string? token = null) => new()
    {
        Host = "127.0.0.1",
        Port = Port,
        AppVersion = appVersion,
        Nickname = "nick " + device,
        Auth = new RoomAuthValues().Add("device_id", device).Add("session_token", token ?? "token-" + device),
    };

    /// <summary>A client with a recorder of its callbacks, connecting.</summary>
    public (RoomClient Client, Recorder Calls) Connect(string device, string appVersion = "13", string? token = null)
    {
        // The recorder is added before Connect so that it misses no callback, and the client is
        // listed first so that Service and Dispose reach it even if the assertion fails.
        var client = new RoomClient();
        var calls = new Recorder(client);
        client.AddCallbacks(calls);
        m_clients.Add(client);
        Assert.True(client.Connect(Settings(device, appVersion, token)));
        return (client, calls);
    }

    /// <summary>A client in the lobby.</summary>
    public (RoomClient Client, Recorder Calls) InLobby(string device, string appVersion = "13")
    {
        // Waits after each request, because the lobby is asked for only once the client is
        // connected to the master.
        var (client, calls) = Connect(device, appVersion);
        Pump(() => client.State == RoomClientState.ConnectedToMaster);
        Assert.True(client.JoinLobby());
        Pump(() => client.InLobby);
        return (client, calls);
    }

    /// <summary>Services every client until <paramref name="done"/> holds; fails after 10 s.</summary>
    public void Pump(Func<bool> done, double seconds = 10)
    {
        // The condition is tested before the first round, so one that already holds returns
        // without servicing a client. It runs on this thread between rounds and may read client
        // state freely.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail("timed out waiting");
            Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while.</summary>
    public void PumpFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Service();
            Thread.Sleep(1);
        }
    }

    public void Service()
    {
        // Iterates over a copy, so a callback run by Service may connect another client without
        // breaking the loop.
        foreach (var client in m_clients.ToArray())
            client.Service();
    }

    public void Dispose()
    {
        // Clients close while the server still runs.
        foreach (var client in m_clients)
            client.Dispose();
        Server.Dispose();
    }
}

/// <summary>The room client's callbacks, as lines.</summary>
public sealed class Recorder(RoomClient client) : IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback
{
    /// <summary>
    /// Holds callbacks in arrival order, so tests can compare sequences; disconnects, room lists
    /// and events go to lists of their own.
    /// </summary>
    public List<string> Lines { get; } = [];

    public List<RoomDisconnectCause> Disconnects { get; } = [];

    public List<RoomEvent> Events { get; } = [];

    /// <summary>Every room the lobby listed, in order.</summary>
    public List<RoomInfo> Rooms { get; } = [];

    /// <summary>What the room's properties held when each event arrived.</summary>
    public List<IReadOnlyDictionary<string, object?>> PropertiesAtEvent { get; } = [];

    /// <summary>
    /// Runs after the event and its property snapshot are stored, so a handler finds both already
    /// recorded.
    /// </summary>
    public Action<RoomEvent>? OnEventHandler { get; set; }

    public Action<RoomPlayer>? OnEntered { get; set; }

    public void OnConnectedToMaster() => Lines.Add("master");
    public void OnDisconnected(RoomDisconnectCause cause) => Disconnects.Add(cause);
    public void OnCustomAuthenticationFailed(string message) => Lines.Add("auth failed: " + message);
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Rooms.AddRange(rooms);
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnJoinedRoom() => Lines.Add("joined " + client.CurrentRoom!.Name);
    public void OnJoinRoomFailed(short code, string message) => Lines.Add($"join failed {code}");
    public void OnLeftRoom() => Lines.Add("left");

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Lines.Add("entered " + player.NickName);
        OnEntered?.Invoke(player);
    }

    public void OnPlayerLeftRoom(RoomPlayer player) => Lines.Add("player left " + player.NickName);
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add("master is " + newMaster.NickName);

    public void OnEvent(RoomEvent roomEvent)
    {
        Events.Add(roomEvent);
        // Copies the properties, because the room's own set can change later. Entry i belongs to
        // Events[i], so both lists must grow together.
        PropertiesAtEvent.Add(new Dictionary<string, object?>(client.CurrentRoom!.CustomProperties));
        OnEventHandler?.Invoke(roomEvent);
    }
}

/// <summary>Keeps the service's log lines.</summary>
public sealed class ListLogger : Microsoft.Extensions.Logging.ILogger
{
    private readonly List<string> m_lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Copies under the lock, so a test can enumerate the lines while server threads go on
            // logging.
            lock (m_lines)
                return [.. m_lines];
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        // Stores only what the formatter returns; an exception shows up only if the formatter
        // writes it.
        lock (m_lines)
            m_lines.Add(formatter(state, exception));
    }
}
