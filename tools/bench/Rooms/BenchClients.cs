using System.Diagnostics;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Bench.Rooms;

/// <summary>What the room benchmarks share: clients on loopback, the service loop, a started relay and its input loop.</summary>
internal static class BenchClients
{
    public static RoomClient Connect(int port, string device)
    {
        var client = new RoomClient();
        client.Connect(new RoomConnectSettings
        {
            Host = "127.0.0.1",
            Port = port,
            AppVersion = "13",
            Nickname = device,
            Auth = new RoomAuthValues().Add("device_id", device).Add("session_token", "bench"),
        });
        return client;
    }

    /// <summary>Services every client until <paramref name="done"/> holds; throws after <paramref name="timeoutSeconds"/>.</summary>
    public static void Pump(IReadOnlyList<RoomClient> clients, Func<bool> done, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException("the room service did not answer");
            foreach (var client in clients)
                client.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first member creates the room, the others join, and every member starts the relay with a zero match
    /// configuration of <paramref name="configBytes"/> bytes; <paramref name="pumped"/> are the clients serviced meanwhile.
    /// </summary>
    public static void StartRelay(IReadOnlyList<RoomClient> pumped, IReadOnlyList<RoomClient> members, string room, int configBytes, double timeoutSeconds)
    {
        members[0].CreateRoom(room, new RoomOptions { MaxPlayers = (byte)members.Count });
        Pump(pumped, () => members[0].InRoom, timeoutSeconds);
        foreach (var member in members.Skip(1))
            member.JoinRoom(room);
        Pump(pumped, () => members.All(c => c.InRoom), timeoutSeconds);
        members[0].RaiseEvent(110, null);
        var codec = new RelayCodec(RaceSchema.Schema.Commands, d => ((MatchPlayerData)d).ToBytes(), MatchPlayerData.FromBytes);
        foreach (var member in members)
            member.StartSimulation(new byte[configBytes], 1092, codec);
        Pump(pumped, () => members.All(c => c.Simulation is { IsStarted: true }), timeoutSeconds);
    }

    /// <summary>
    /// One pass over the clients: each sends its seat's input for every tick the relay wants by now (the next tick
    /// of client i in <paramref name="next"/>; <paramref name="sending"/> hears (i, tick) first), is serviced and
    /// drops the confirmed ticks it received.
    /// </summary>
    public static void Drive(IReadOnlyList<RoomClient> clients, int[] next, Func<int, SimInput> input, Action<int, int>? sending = null)
    {
        for (var i = 0; i < clients.Count; i++)
        {
            var transport = clients[i].Simulation!;
            while (transport.TargetTick >= next[i])
            {
                sending?.Invoke(i, next[i]);
                transport.Send(new TickInput(transport.Seat, next[i], input(next[i])));
                next[i]++;
            }
            clients[i].Service();
            while (transport.TryReceive(out _))
            {
            }
        }
    }

    /// <summary>Takes every device as its own user.</summary>
    internal sealed class AcceptAll : ISessionValidator
    {
        public ValueTask<string?> ValidateAsync(string deviceId, string sessionToken, CancellationToken cancellationToken) =>
            ValueTask.FromResult<string?>(deviceId);
    }
}
