/*
 * Measures how quickly clients find or create rooms, printing one result line per lobby setup. Run
 * calls Measure three times in turn, and each call starts its own hosts and servers, times the
 * rounds and tears everything down before the next begins. One thread services all clients through
 * BenchClients.Pump, so the figures include that polling loop. Join times add up over the rounds,
 * while leaving stays outside the clock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// `-- join-load`: matchmaking on loopback. 400 clients, spread over the nodes, join-random into rooms of 4 all at
/// once, then leave, five times over; joins per second and the p99 time from the request to the joined room,
/// with the in-memory lobby of one machine, a cluster of one node and a cluster of two.
/// </summary>
public static class JoinLoad
{
    private const int Clients = 400;
    private const int Rounds = 5;
    /// <summary>
    /// Limits each Pump call, not the whole run; on timeout the exception passes through Measure's
    /// cleanup and ends Run.
    /// </summary>
    private const double PumpSeconds = 60;

    public static void Run()
    {
        Measure("one machine, in-memory lobby", nodes: 0);
        Measure("cluster of one node", nodes: 1);
        Measure("cluster of two nodes", nodes: 2);
    }

    /// <summary>
    /// With nodes at 0, one server starts without a directory; otherwise each node gets a host, and
    /// its server uses that host's directory.
    /// </summary>
    private static void Measure(string name, int nodes)
    {
        var hosts = new List<IHost>();
        var servers = new List<RoomServer>();
        var id = "bench-" + Guid.NewGuid().ToString("N");
        var primary = 0;
        for (var i = 0; i < Math.Max(1, nodes); i++)
        {
            IRoomDirectory? directory = null;
            if (nodes > 0)
            {
                var port = FreePort();
                // The first node's port becomes the primary for all nodes, itself included, and
                // its host is started before the next one is built.
                primary = i == 0 ? port : primary;
                var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
                builder.Logging.ClearProviders();
                RoomCluster.AddTo(builder, new ClusterSettings { Membership = "localhost", ClusterId = id, SiloPort = port, PrimarySiloPort = primary }, postgres: null);
                var host = builder.Build();
                host.Start();
                hosts.Add(host);
                directory = host.Services.GetRequiredService<IRoomDirectory>();
            }
            servers.Add(RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new BenchClients.AcceptAll(), directory: directory));
        }
        // Clients alternate over the servers: with two nodes, even numbers go to the first and odd
        // ones to the second.
        var clients = Enumerable.Range(0, Clients).Select(i => BenchClients.Connect(servers[i % servers.Count].EndPoint.Port, "j" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        try
        {
            BenchClients.Pump(clients, () => clients.All(c => c.State == RoomClientState.ConnectedToMaster), PumpSeconds);
            var expected = new Dictionary<string, object?> { ["GAME_RULES_ID"] = 9 };
            var options = new RoomOptions { MaxPlayers = 4 };
            options.CustomRoomProperties["GAME_RULES_ID"] = 9;
            var latencies = new List<double>();
            var joining = TimeSpan.Zero;
            var rooms = 0;
            for (var round = 0; round < Rounds; round++)
            {
                var clock = Stopwatch.StartNew();
                // Zero means not joined yet, so a time is stamped once per client.
                var joined = new double[Clients];
                foreach (var client in clients)
                    client.JoinRandomOrCreateRoom(expected, options);
                BenchClients.Pump(clients, () =>
                {
                    // All clients seen joined in one pass share this time, and the loop visits
                    // every client instead of stopping at the first one still waiting.
                    var now = clock.Elapsed.TotalMilliseconds;
                    var all = true;
                    for (var i = 0; i < Clients; i++)
                    {
                        if (joined[i] == 0 && clients[i].InRoom)
                            joined[i] = now;
                        all &= joined[i] > 0;
                    }
                    return all;
                }, PumpSeconds);
                joining += clock.Elapsed;
                // Counted while everyone is still inside; 400 clients in rooms of 4 need at least
                // 100.
                rooms += servers.Sum(s => s.RoomCount);
                latencies.AddRange(joined);
                foreach (var client in clients)
                    client.LeaveRoom();
                // Without this wait, a client still in its old room would count as joined at once
                // in the next round.
                BenchClients.Pump(clients, () => clients.All(c => c.State == RoomClientState.ConnectedToMaster), PumpSeconds);
            }
            latencies.Sort();
            // Nearest rank: 2000 samples give 1980 - 1, index 1979.
            var p99 = latencies[(int)Math.Ceiling(latencies.Count * 0.99) - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {Clients * Rounds / joining.TotalSeconds:F0} joins/s, p50 {latencies[latencies.Count / 2]:F1} ms, p99 {p99:F1} ms, {(double)rooms / Rounds:F0} rooms for {Clients} clients at once (rooms of 4)"));
        }
        finally
        {
            // Hosts go last because the servers use directories that live in them.
            foreach (var client in clients)
                client.Dispose();
            foreach (var server in servers)
                server.Dispose();
            foreach (var host in hosts)
            {
                host.StopAsync().GetAwaiter().GetResult();
                host.Dispose();
            }
        }
    }

    /// <summary>
    /// Port 0 makes the system pick a port; the listener is released on return so that the node can
    /// bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
