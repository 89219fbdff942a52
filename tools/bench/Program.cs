using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Zorvane.Bench.Frames;

namespace Zorvane.Bench;

/// <summary>
/// Benchmarks: `dotnet run -c Release --project tools/bench -- --filter '*'` runs them all, `--filter '*Name*'` one
/// class; without a filter the list is printed (the benchmark library would otherwise stop at its prompt).
/// `-- tick-allocation` measures the bytes allocated per simulation tick; `-- relay-round-trip` the input
/// round trip through the room service's relay on loopback; `-- relay-load` the service's CPU per 16-seat room.
/// </summary>
public static class Program
{
    private const string Run = "dotnet run -c Release --project tools/bench --";

    public static int Main(string[] args)
    {
        if (args is ["tick-allocation"])
        {
            TickAllocation.Run();
            return 0;
        }
        if (args is ["relay-round-trip"])
        {
            Rooms.RelayRoundTrip.Run();
            return 0;
        }
        if (args is ["relay-load"])
        {
            Rooms.RelayLoad.Run();
            return 0;
        }
        if (args is ["relay-server"])
        {
            Rooms.RelayLoad.Serve();
            return 0;
        }
        // Only a filter or a list request keeps the benchmark library from asking which to run.
        if (!args.Any(a => a is "--filter" or "-f" or "--list" or "--info" or "--version"))
        {
            var asked = args.Length == 0 || args is ["--help"] or ["-h"];
            if (!asked)
                Console.Error.WriteLine("bench: error: give --filter to choose the benchmarks to run");
            PrintList();
            return asked ? 0 : 2;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static void PrintList()
    {
        Console.WriteLine("Benchmarks, by class, with their methods:");
        var classes = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Methods: t.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null).Select(m => m.Name).ToList()))
            .Where(c => c.Methods.Count > 0)
            .OrderBy(c => c.Type.Name, StringComparer.Ordinal);
        foreach (var (type, methods) in classes)
            Console.WriteLine($"  {type.Name}: {string.Join(", ", methods.Distinct())}");
        Console.WriteLine();
        Console.WriteLine($"Run one class:  {Run} --filter '*{nameof(EngineStepBench)}*'");
        Console.WriteLine($"Run them all:   {Run} --filter '*'");
        Console.WriteLine($"Tick allocation: {Run} tick-allocation");
        Console.WriteLine($"Room relay:      {Run} relay-round-trip | relay-load");
        Console.WriteLine("With --filter, the benchmark library's other options apply too (--job short, --list flat, ...).");
    }
}
