/*
 * Runs room nodes inside the test process and checks that players matched through a lobby end up
 * together, whichever node they asked. ClusterNode pairs an Orleans silo with a RoomFixture that
 * uses the silo's room directory; the first node acts as primary for the second and is disposed
 * after it. The tests issue a client call, then Until services the fixtures until the awaited
 * state appears. StaleLobby stands in for the cluster where a test needs a lobby answer that is
 * out of date.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Zorvane.Server.Rooms;

namespace Zorvane.Rooms.Tests;

/// <summary>
/// A room node of a cluster on loopback: an Orleans silo and a room service with the cluster's lobby. Its membership
/// is the development one, or the membership tables of the PostgreSQL that <c>postgres</c> names.
/// </summary>
public sealed class ClusterNode : IDisposable
{
    private readonly IHost m_host;
    /// <summary>
    /// Lets a test stop the node midway and still dispose it: the second Stop returns at once.
    /// </summary>
    private bool m_stopped;

    private ClusterNode(IHost host, RoomFixture rooms)
    {
        m_host = host;
        Rooms = rooms;
    }

    public RoomFixture Rooms { get; }

    public int SiloPort { get; private init; }

    public IServiceProvider Services => m_host.Services;

    /// <summary>
    /// Without a primary the node gives its own port as the primary's and so founds the cluster; a
    /// later node is passed the first one and needs the same clusterId to join it.
    /// </summary>
    public static ClusterNode Start(string clusterId, ClusterNode? primary = null, RoomServerOptions? options = null, string? postgres = null)
    {
        var siloPort = FreePort();
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        RoomCluster.AddTo(builder, new ClusterSettings
        {
            Membership = postgres is null ? "localhost" : "postgres",
            ClusterId = clusterId,
            SiloPort = siloPort,
            PrimarySiloPort = primary?.SiloPort ?? siloPort,
        }, postgres);
        var host = builder.Build();
        host.Start();
        // The fixture takes its directory from the host's services, so the silo is started first.
        var rooms = new RoomFixture(options, host.Services.GetRequiredService<IRoomDirectory>());
        return new ClusterNode(host, rooms) { SiloPort = siloPort };
    }

    /// <summary>Rooms the lobby of an application version lists, asked through this node.</summary>
    public int ListedRooms(string appVersion = "13") =>
        m_host.Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(appVersion).Count().GetAwaiter().GetResult();

    /// <summary>
    /// Stops as the server does: the rooms leave the lobby, then the room service and the silo stop; the clients stay.
    /// Without <paramref name="leave"/> the lobby learns of it only from the membership.
    /// </summary>
    public void Stop(bool leave = true)
    {
        if (m_stopped)
            return;
        m_stopped = true;
        // Leaving the lobby needs the silo, so it comes before the host is stopped.
        if (leave)
            m_host.Services.GetRequiredService<IRoomDirectory>().LeaveAsync().GetAwaiter().GetResult();
        Rooms.Server.Dispose();
        m_host.StopAsync().GetAwaiter().GetResult();
        m_host.Dispose();
    }

    public void Dispose()
    {
        // The fixture as a whole is disposed only here, not in Stop, so that a test can still
        // service the clients after a stop and see their disconnects.
        Stop();
        Rooms.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the listener is closed on return
    /// so that the silo can take the number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

public sealed class ClusterTests
{
    /// <summary>
    /// The same property and value, 9, as Options gives a new room, so a room made with Options
    /// matches a search with Expected.
    /// </summary>
    internal static readonly Dictionary<string, object?> Expected = new() { ["GAME_RULES_ID"] = 9 };

    internal static RoomOptions Options(byte maxPlayers)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers };
        options.CustomRoomProperties["GAME_RULES_ID"] = 9;
        return options;
    }

    /// <summary>
    /// Services the given nodes between checks, since their clients and rooms are waited on here,
    /// and fails the test after 15 s. Without nodes it only polls, which is enough for asking the
    /// lobby.
    /// </summary>
    internal static void Until(Func<bool> done, params RoomFixture[] nodes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 15)
                Assert.Fail("timed out waiting");
            foreach (var node in nodes)
                node.Service();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Clients_on_different_nodes_meet_in_one_room_and_race_a_cup_alike()
    {
        var id = "race-" + Guid.NewGuid().ToString("N");
        var first = ClusterNode.Start(id, options: new RoomServerOptions { RelayTimeScale = OnlineRaceFixture.TimeScale });
        var second = ClusterNode.Start(id, first, new RoomServerOptions { RelayTimeScale = OnlineRaceFixture.TimeScale });
        try
        {
            // The second player joins once the lobby lists the first player's room.
            using var race = new OnlineRaceFixture(players: 2, bots: 2, [first.Rooms, second.Rooms], afterFirstJoin: () => Until(() => second.ListedRooms() == 1));
            // Both players are in the one room on the first node, though the second came in
            // through the other node.
            Assert.Equal(1, first.Rooms.Server.RoomCount);
            Assert.Equal(0, second.Rooms.Server.RoomCount);

            race.Race(() => race.Racers.All(r => r.IsFinished), seconds: 120);
            // One racer may have verified further than the other, so checksums are compared only
            // up to the tick both have reached: 1500 and 1480 give 1480.
            var last = race.Racers.Min(r => r.Verified!.Tick);
            Assert.True(last > 1000);
            Assert.All(Enumerable.Range(1, last), tick => Assert.Equal(race.Racers[0].Checksums[tick], race.Racers[1].Checksums[tick]));
        }
        finally
        {
            second.Dispose();
            first.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_node_that_stops_leaves_the_lobby_and_the_other_node_keeps_matching(bool leave)
    {
        var id = "stop-" + Guid.NewGuid().ToString("N");
        using var first = ClusterNode.Start(id);
        var second = ClusterNode.Start(id, first);
        try
        {
            var (host, hostCalls) = second.Rooms.InLobby("host");
            Assert.True(host.JoinRandomOrCreateRoom(Expected, Options(4)));
            Until(() => host.InRoom && first.ListedRooms() == 1, second.Rooms);

            // A player on the other node is sent to that room.
            var (guest, guestCalls) = first.Rooms.InLobby("guest");
            Assert.True(guest.JoinRandomOrCreateRoom(Expected, Options(4)));
            Until(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, first.Rooms, second.Rooms);
            Assert.Equal(host.CurrentRoom!.Name, guest.CurrentRoom!.Name);
            Assert.Equal(["master", "lobby", "joined " + host.CurrentRoom.Name], guestCalls.Lines);
            Assert.Empty(guestCalls.Disconnects);

            second.Stop(leave);
            // The guest was matched to a room on the stopped node, so it loses its connection
            // along with the host, although the node it first asked runs on.
            Until(() => first.ListedRooms() == 0 && hostCalls.Disconnects.Count == 1 && guestCalls.Disconnects.Count == 1, first.Rooms, second.Rooms);

            var (late, lateCalls) = first.Rooms.InLobby("late");
            Assert.True(late.JoinRandomOrCreateRoom(Expected, Options(4)));
            Until(() => late.InRoom, first.Rooms);
            Assert.Contains("created", lateCalls.Lines);
            // The earlier room was on the stopped node, so the one counted here is the late
            // player's own.
            Assert.Equal(1, first.Rooms.Server.RoomCount);
        }
        finally
        {
            second.Dispose();
        }
    }

    /// <summary>A lobby that always names one room, also when it has filled since.</summary>
    private sealed class StaleLobby(int port, string name) : IRoomDirectory
    {
        public bool IsShared => true;

        public Task<LobbyRoom?> FindAsync(string appVersion, Dictionary<string, object?> expected) =>
            Task.FromResult<LobbyRoom?>(new LobbyRoom(appVersion, name, "127.0.0.1", port, 1, 2, true, true, []));

        /// <summary>
        /// Changes are dropped, so FindAsync gives the same answer whatever happens to the rooms.
        /// </summary>
        public void Publish(LobbyRoom room)
        {
        }

        public void Remove(string appVersion, string name)
        {
        }

        public Task LeaveAsync() => Task.CompletedTask;
    }

    [Fact]
    public void A_redirect_to_a_room_that_filled_on_the_way_searches_again_on_the_new_node_out_of_sight()
    {
        using var other = new RoomFixture();
        var (first, _) = other.Connect("first");
        var (second, _) = other.Connect("second");
        Until(() => first.IsConnectedAndReady && second.IsConnectedAndReady, other);
        Assert.True(first.CreateRoom("full", new RoomOptions { MaxPlayers = 2 }));
        Until(() => first.InRoom, other);
        Assert.True(second.JoinRoom("full"));
        Until(() => second.InRoom, other);

        // This node has no rooms; its lobby points to the room on the other node, which already
        // holds 2 of 2 players.
        using var here = new RoomFixture(directory: new StaleLobby(other.Port, "full"));
        var (player, calls) = here.Connect("player");
        Until(() => player.IsConnectedAndReady, here);
        Assert.True(player.JoinRandomOrCreateRoom(Expected, Options(4)));
        Until(() => player.InRoom, here, other);

        Assert.NotEqual("full", player.CurrentRoom!.Name);
        // A single "master" line and no disconnect show that the client's callbacks reveal neither
        // the redirect nor the second search.
        Assert.Equal(["master", "created", "joined " + player.CurrentRoom.Name], calls.Lines);
        Assert.Empty(calls.Disconnects);
        // The full room and the player's new one are both on the other node: the second search
        // ended there, not back on the first.
        Assert.Equal(2, other.Server.RoomCount);
        Assert.Equal(0, here.Server.RoomCount);
    }
}
