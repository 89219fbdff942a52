using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// `-- relay-round-trip`: two clients and the room service on loopback, a relay running at 60 ticks/s for 10 s.
/// Each client sends its seat's input for the tick the relay will want just in time (the transport's pace,
/// two ticks of margin); measured: the time from sending an input to receiving the confirmed tick that holds
/// it, and the transport's round trip.
/// </summary>
public static class RelayRoundTrip
{
    public static void Run()
    {
        using var server = RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new RelayLoad.AcceptAll());
        var clients = new[] { Connect(server, "a"), Connect(server, "b") };
        Pump(clients, () => clients.All(c => c.State == RoomClientState.ConnectedToMaster));
        clients[0].CreateRoom("bench", new RoomOptions { MaxPlayers = 2 });
        Pump(clients, () => clients[0].InRoom);
        clients[1].JoinRoom("bench");
        Pump(clients, () => clients[1].InRoom);
        clients[0].RaiseEvent(110, null);
        var codec = new RelayCodec(RaceSchema.Schema.Commands, d => ((MatchPlayerData)d).ToBytes(), MatchPlayerData.FromBytes);
        foreach (var client in clients)
            client.StartSimulation(new byte[16], 1092, codec);
        Pump(clients, () => clients.All(c => c.Simulation is { IsStarted: true }));

        var clock = Stopwatch.StartNew();
        var sentAt = new Dictionary<int, double>();
        var latencies = new List<double>();
        var roundTrips = new List<double>();
        var relay = clients[0].Simulation!;
        relay.TickConfirmed += tick =>
        {
            if (sentAt.Remove(tick, out var sent))
                latencies.Add((clock.Elapsed.TotalSeconds - sent) * 1000);
            roundTrips.Add(clients[0].RoundTripMs);
        };
        var next = new[] { 1, 1 };
        while (clock.Elapsed.TotalSeconds < 10)
        {
            for (var i = 0; i < clients.Length; i++)
            {
                var transport = clients[i].Simulation!;
                while (transport.TargetTick >= next[i])
                {
                    if (i == 0)
                        sentAt[next[i]] = clock.Elapsed.TotalSeconds;
                    transport.Send(new TickInput(transport.Seat, next[i], SimInput.FromBytes([(byte)next[i]])));
                    next[i]++;
                }
                clients[i].Service();
                while (transport.TryReceive(out _))
                {
                }
            }
            Thread.Sleep(1);
        }
        latencies.Sort();
        roundTrips.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input to confirmation over loopback: median {latencies[latencies.Count / 2]:F1} ms, 99th percentile {latencies[latencies.Count * 99 / 100]:F1} ms over {latencies.Count} ticks (two ticks of margin = 33.3 ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"transport round trip: median {roundTrips[roundTrips.Count / 2]:F1} ms, 99th percentile {roundTrips[roundTrips.Count * 99 / 100]:F1} ms"));
        foreach (var client in clients)
            client.Dispose();
    }

    private static RoomClient Connect(RoomServer server, string device)
    {
        var client = new RoomClient();
        client.Connect(new RoomConnectSettings
        {
            Host = "127.0.0.1",
            Port = server.EndPoint.Port,
            AppVersion = "13",
            Nickname = device,
            Auth = new RoomAuthValues().Add("device_id", device).Add("session_token", "bench"),
        });
        return client;
    }

    private static void Pump(RoomClient[] clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10)
                throw new TimeoutException("the room service did not answer");
            foreach (var client in clients)
                client.Service();
            Thread.Sleep(1);
        }
    }
}
