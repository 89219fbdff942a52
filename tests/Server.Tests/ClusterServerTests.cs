/*
 * Runs two backend nodes in one process, joined into one silo cluster over one PostgreSQL schema,
 * and checks that a player logged in at the second node ends up in the room made through the
 * first. InitializeAsync fills m_nodes before the test, and DisposeAsync stops them and drops the
 * schema. ConnectAsync logs in and opens a room client at one node, and Pump drives the clients by
 * hand until a condition holds. Without PostgreSQL no node starts and the test is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;

namespace Zorvane.Server.Tests;

/// <summary>Two whole server nodes (backend, room service, silo) on one PostgreSQL: players logged in at either meet.</summary>
public sealed class ClusterServerTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until a schema exists, which serves twice: the test skips on it, with m_why as
    /// the reason, and DisposeAsync then has nothing to drop.
    /// </summary>
    private string? m_schema;
    private string? m_why;
    private readonly List<BackendServer> m_nodes = [];

    public async Task InitializeAsync()
    {
        var postgres = await PostgresServer.GetAsync();
        if (postgres.ConnectionString is null)
        {
            m_why = postgres.Why;
            return;
        }
        (var connection, m_schema) = await postgres.CreateSchemaAsync();
        var settings = new Dictionary<string, string?>(BackendServer.Roomy)
        {
            ["Backend:Postgres"] = connection,
            ["Backend:TokenSecret"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:ServerKey"] = "clusterkey012345",
        };
        var cluster = "servers-" + Guid.NewGuid().ToString("N");
        var primary = FreePort();
        // On the first pass siloPort equals primary, so that node is the primary silo; the second
        // has its own port but the same primary and cluster id. The primary must come first, since
        // the second joins through it.
        foreach (var siloPort in new[] { primary, FreePort() })
        {
            m_nodes.Add(await BackendServer.StartAsync(settings, host: builder =>
            {
                RoomCluster.AddTo(builder, new ClusterSettings { Membership = "localhost", ClusterId = cluster, SiloPort = siloPort, PrimarySiloPort = primary }, connection);
                RoomService.AddTo(builder.Services);
            }));
        }
    }

    public async Task DisposeAsync()
    {
        // Stops the joined node before the primary it joined through.
        foreach (var node in Enumerable.Reverse(m_nodes))
            await node.DisposeAsync();
        if (m_schema is not null)
            await (await PostgresServer.GetAsync()).DropSchemaAsync(m_schema);
    }

    [SkippableFact]
    public async Task A_player_of_one_node_is_sent_to_the_room_of_another_and_joins_it_with_its_session()
    {
        Skip.If(m_schema is null, m_why);
        var (host, hostLeft) = await ConnectAsync(m_nodes[0]);
        var (guest, guestLeft) = await ConnectAsync(m_nodes[1]);
        Pump(() => host.State == RoomClientState.ConnectedToMaster && guest.State == RoomClientState.ConnectedToMaster, host, guest);

        var options = new RoomOptions { MaxPlayers = 4 };
        options.CustomRoomProperties["GAME_RULES_ID"] = 9;
        var expected = new Dictionary<string, object?> { ["GAME_RULES_ID"] = 9 };
        Assert.True(host.JoinRandomOrCreateRoom(expected, options));
        // The lobby key equals the AppVersion that ConnectAsync sends. Asking node 1 shows that
        // the host's room is known across the cluster; without this wait the guest could search
        // too early, find no room and create a second one.
        var lobby = m_nodes[1].Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>("13");
        Pump(() => host.InRoom && lobby.Count().GetAwaiter().GetResult() == 1, host, guest);
        Assert.True(guest.JoinRandomOrCreateRoom(expected, options));
        Pump(() => guest.InRoom && host.CurrentRoom!.PlayerCount == 2, host, guest);

        Assert.Equal(host.CurrentRoom!.Name, guest.CurrentRoom!.Name);
        // The guest connected at its own node's room service, so reaching the host's room must not
        // surface as a disconnect on either side.
        Assert.Empty(guestLeft);
        Assert.Empty(hostLeft);
        var rooms = m_nodes.Select(n => n.Services.GetRequiredService<RoomService>().EndPoint.Result).ToList();
        Assert.NotEqual(rooms[0].Port, rooms[1].Port);
        host.Dispose();
        guest.Dispose();
    }

    private static async Task<(RoomClient Client, List<RoomDisconnectCause> Disconnects)> ConnectAsync(BackendServer node)
    {
        var session = await node.LoginAsync();
        var endPoint = await node.Services.GetRequiredService<RoomService>().EndPoint;
        var client = new RoomClient();
        var disconnects = new Disconnects();
        client.AddCallbacks(disconnects);
        Assert.True(client.Connect(new RoomConnectSettings
        {
            Host = "127.0.0.1",
            Port = endPoint.Port,
            AppVersion = "13",
            Nickname = session.UserId,
            Auth = new RoomAuthValues().Add("device_id", session.DeviceId).Add("session_token", session.Token),
        }));
        return (client, disconnects.Causes);
    }

    /// <summary>
    /// Tests the condition before servicing, so one that already holds returns at once; otherwise
    /// it services the clients about every millisecond and fails the test after 15 seconds.
    /// </summary>
    private static void Pump(Func<bool> done, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 15, "timed out waiting");
            foreach (var client in clients)
                client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; the listener is disposed on return,
    /// which releases the port for the silo.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Disconnects : IConnectionCallbacks
    {
        public List<RoomDisconnectCause> Causes { get; } = [];

        public void OnDisconnected(RoomDisconnectCause cause) => Causes.Add(cause);
    }
}
