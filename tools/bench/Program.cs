using BenchmarkDotNet.Running;
using Zorvane.Bench.Frames;

namespace Zorvane.Bench;

/// <summary>
/// Benchmarks: `dotnet run -c Release --project tools/bench -- --filter '*'`.
/// `-- tick-allocation` measures the bytes allocated per simulation tick; `-- relay-round-trip` the input
/// round trip through the room service's relay on loopback; `-- relay-load` the service's CPU per 16-seat room.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["tick-allocation"])
        {
            TickAllocation.Run();
            return;
        }
        if (args is ["relay-round-trip"])
        {
            Rooms.RelayRoundTrip.Run();
            return;
        }
        if (args is ["relay-load"])
        {
            Rooms.RelayLoad.Run();
            return;
        }
        if (args is ["relay-server"])
        {
            Rooms.RelayLoad.Serve();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
