using BenchmarkDotNet.Running;

namespace Zorvane.Bench;

/// <summary>Benchmarks: `dotnet run -c Release --project tools/bench -- --filter '*'`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
