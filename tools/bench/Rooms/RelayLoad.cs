using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;
using Zorvane.SimEngine.Session;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// `-- relay-load`: the room service in a process of its own, loaded with rooms of 16 clients whose relays run
/// at 60 ticks/s while every client sends its input each tick (redundant, just in time). The service process's
/// CPU time over 10 s, with 2 rooms and with 8, gives the cost of one more 16-seat room per tick (sockets, reliable
/// channels, relay and all) and so the rooms one core holds.
/// </summary>
public static class RelayLoad
{
    private const int Seats = 16;
    private const double Seconds = 10;
    private const double PumpSeconds = 20;

    /// <summary>The child: serves until its standard input closes; answers each line with its CPU time in ms.</summary>
    public static void Serve()
    {
        using var server = RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new BenchClients.AcceptAll());
        Console.WriteLine(server.EndPoint.Port.ToString(CultureInfo.InvariantCulture));
        while (Console.ReadLine() is not null)
            Console.WriteLine(Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
    }

    public static void Run()
    {
        var small = Measure(rooms: 2);
        var large = Measure(rooms: 8);
        var ticks = Seconds * 60;
        var perRoomTick = (large.CpuMs - small.CpuMs) / (6 * ticks) * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"service CPU over {Seconds} s: {small.CpuMs:F0} ms with 2 rooms of 16, {large.CpuMs:F0} ms with 8 ({large.Ticks} ticks confirmed per room)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one more 16-seat room costs {perRoomTick:F1} us per tick: one core holds {1_000_000 / 60 / perRoomTick:F0} such rooms at 60 ticks/s"));
    }

    private static (double CpuMs, int Ticks) Measure(int rooms)
    {
        var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["relay-server"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var port = int.Parse(child.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
        var clients = new List<RoomClient>();
        try
        {
            for (var room = 0; room < rooms; room++)
            {
                var members = Enumerable.Range(0, Seats).Select(i => BenchClients.Connect(port, $"r{room}p{i}")).ToArray();
                clients.AddRange(members);
                BenchClients.Pump(clients, () => members.All(c => c.State == RoomClientState.ConnectedToMaster), PumpSeconds);
                BenchClients.StartRelay(clients, members, "room" + room, 64, PumpSeconds);
            }
            var next = new int[clients.Count];
            Array.Fill(next, 1);
            void Drive() => BenchClients.Drive(clients, next, tick => SimInput.FromBytes([(byte)tick, 0, 0, 0, 0, 0, 0, 0, 0x20, 0x4E]));
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2)
                Drive();
            var start = Cpu(child);
            var firstTick = clients[0].Simulation!.ConfirmedTick;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                Drive();
                Thread.Sleep(1);
            }
            return (Cpu(child) - start, clients[0].Simulation!.ConfirmedTick - firstTick);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
            child.StandardInput.Close();
            child.WaitForExit();
        }
    }

    private static double Cpu(Process child)
    {
        child.StandardInput.WriteLine("cpu");
        return double.Parse(child.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
    }
}
