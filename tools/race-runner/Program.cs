using System.Diagnostics;
using System.Globalization;
using Zorvane.RaceRunner;
using Zorvane.SimEngine.Serialization;
using Zorvane.Simulation;

// Headless race: dotnet run --project tools/race-runner -c Release -- --map ID --seed N --bots K --seconds S [--sync-test N]
try
{
    var options = RunnerOptions.Parse(args);
    var content = RaceContent.Load(options.ContentRoot);
    if (options.ListMaps)
    {
        foreach (var id in content.PlayableMaps)
            Console.WriteLine(id);
        return 0;
    }
    return Run(options, content);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(RunnerOptions.Usage);
    return 2;
}
catch (Exception e) when (e is MatchConfigException or SimBitStreamException or Zorvane.SimEngine.Assets.AssetLoadException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

static int Run(RunnerOptions options, RaceContent content)
{
    var config = content.Configure(options);
    var loop = new LocalRaceLoop(config, content.Settings, content.Assets, RaceSeats.SingleLocal, options.SyncTest);
    var driver = new ScriptedDriver(content, seat: 0);
    loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = content.HumanKart, Nickname = "Driver", PilotModelName = "pilot", PilotVariantName = "default" });
    var ticks = (int)(Zorvane.SimEngine.Math.FixedPoint.FromInt(options.Seconds).Raw / content.Settings.TickLength.Raw);
    var times = new long[ticks];
    var racing = new List<long>(ticks);
    long allocated = 0;
    long allocatedAfterFirstSecond = 0;
    var allocatingTicks = 0;
    var firstSecond = (int)(Zorvane.SimEngine.Math.FixedPoint.One.Raw / content.Settings.TickLength.Raw);
    var report = new CupReport();
    var speeds = options.SpeedTable ? new SpeedTable(loop.Frame.TickLength) : null;
    try
    {
        for (var t = 0; t < ticks; t++)
        {
            driver.Drive(loop);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            loop.Step();
            times[t] = Stopwatch.GetTimestamp() - start;
            if (loop.Frame.Global().State == GameState.Started)
                racing.Add(times[t]);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (t >= firstSecond && bytes > 0)
            {
                allocatedAfterFirstSecond += bytes;
                allocatingTicks++;
            }
            speeds?.Record(loop.Frame, seat: 0);
            report.Record(loop.Frame);
            if (loop.Frame.Global().State == GameState.Finished)
            {
                ticks = t + 1;
                break;
            }
        }
    }
    catch (SyncTestException e)
    {
        Console.Error.WriteLine("sync test failed: " + e.Message);
        PrintState(loop);
        return 1;
    }
    PrintState(loop);
    times = times[..ticks];
    var (_, warmP99) = Percentiles(times.Length > firstSecond ? times[firstSecond..] : []);
    var (median, p99) = Percentiles(times);
    var (racingMedian, racingP99) = Percentiles([.. racing]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"tick-median-us={median:0.0} tick-p99-us={p99:0.0} tick-p99-after-first-second-us={warmP99:0.0} racing-median-us={racingMedian:0.0} racing-p99-us={racingP99:0.0} alloc-bytes-per-tick={(ticks == 0 ? 0 : allocated / ticks)} " +
        $"alloc-bytes-after-first-second={allocatedAfterFirstSecond} allocating-ticks-after-first-second={allocatingTicks} races={report.Races} not-finished={report.NotFinished}"));
    if (options.SyncTest > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sync-test={options.SyncTest} replayed-ticks={loop.ReplayedTicks} mismatches=0"));
    return 0;
}

/// <summary>Median and 99th percentile of tick times, in microseconds; sorts <paramref name="times"/>.</summary>
static (double Median, double P99) Percentiles(long[] times)
{
    if (times.Length == 0)
        return (0, 0);
    Array.Sort(times);
    return (times[times.Length / 2] * 1e6 / Stopwatch.Frequency, times[System.Math.Min(times.Length - 1, (int)(times.Length * 0.99))] * 1e6 / Stopwatch.Frequency);
}

static void PrintState(LocalRaceLoop loop)
{
    var globals = loop.Frame.Global();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"state={globals.State} map={globals.MapIndex} tick={loop.Frame.Tick} checksum={loop.Frame.Checksum():x16}"));
}
