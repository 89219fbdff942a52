using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;
using Zorvane.SimEngine.Session;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// `-- relay-round-trip`: two clients and the room service on loopback, a relay running at 60 ticks/s for 10 s.
/// Each client sends its seat's input for the tick the relay will want just in time (the transport's pace,
/// two ticks of margin); measured: the time from sending an input to receiving the confirmed tick that holds
/// it, and the transport's round trip.
/// </summary>
public static class RelayRoundTrip
{
    private const double PumpSeconds = 10;

    public static void Run()
    {
        using var server = RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new BenchClients.AcceptAll());
        var clients = new[] { BenchClients.Connect(server.EndPoint.Port, "a"), BenchClients.Connect(server.EndPoint.Port, "b") };
        BenchClients.Pump(clients, () => clients.All(c => c.State == RoomClientState.ConnectedToMaster), PumpSeconds);
        BenchClients.StartRelay(clients, clients, "bench", 16, PumpSeconds);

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
            BenchClients.Drive(clients, next, tick => SimInput.FromBytes([(byte)tick]), (i, tick) =>
            {
                if (i == 0)
                    sentAt[tick] = clock.Elapsed.TotalSeconds;
            });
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
}
