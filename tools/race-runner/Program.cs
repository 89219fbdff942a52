/*
 * Runs a race or a cup without a display and prints its end state and measured costs. The top
 * level parses the options, answers help and map listing, loads the content and calls Run. Run
 * starts a session, attaches a ScriptedDriver to seat 0 and steps the runner in a loop, handing
 * the verified frame to the reporting helpers once each step has been measured. Bad arguments or
 * content end with exit code 2, a desync with 1.
 */
using System.Diagnostics;
using System.Globalization;
using Zorvane.RaceRunner;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

// Headless race: dotnet run --project tools/race-runner -c Release -- --map meadow --seed N --bots K --seconds S [--sync-test N]
try
{
    var options = RunnerOptions.Parse(args);
    if (options.Help)
    {
        string[]? tracks = null;
        try
        {
            // Help has to work without content too: when loading fails this way, tracks stays null
            // and the usage leaves the list out.
            tracks = [.. RaceContent.Load(options.ContentRoot).TrackNames];
        }
        catch (Exception e) when (e is IOException or Zorvane.SimEngine.Assets.AssetLoadException)
        {
            // The usage is printed without them.
        }
        Console.Write(RunnerOptions.Usage(tracks));
        return 0;
    }
    var content = RaceContent.Load(options.ContentRoot);
    if (options.ListMaps)
    {
        foreach (var name in content.TrackNames)
            Console.WriteLine(name);
        return 0;
    }
    return Run(options, content);
}
catch (ArgumentException e)
{
    // Also reached for an unknown track or kart, which ConfigBytes and HumanKart report only once
    // Run is under way.
    Console.Error.WriteLine("race-runner: error: " + e.Message);
    Console.Error.WriteLine(RunnerOptions.Synopsis);
    return 2;
}
catch (Exception e) when (e is MatchConfigException or SimBitStreamException or Zorvane.SimEngine.Assets.AssetLoadException or IOException)
{
    Console.Error.WriteLine("race-runner: error: " + e.Message);
    return 2;
}

static int Run(RunnerOptions options, RaceContent content)
{
    var race = RaceSession.FromBytes(content.ConfigBytes(options), options.Strength, content.Settings, content.Assets);
    var parameters = options.SyncTest > 0
        ? race.Parameters(SimGameMode.SyncTest) with { Settings = new SessionSettings { SyncTestRollback = options.SyncTest } }
        : race.Parameters();
    var runner = race.Start(parameters);
    var session = runner.Session;
    // The constructor subscribes the driver to the input poll; nothing else here calls it.
    _ = new ScriptedDriver(content, session, seat: 0);
    session.SendPlayerData(PlayerSlot.FromSeat(0), new MatchPlayerData { CharacterPrototype = content.HumanKart(options.Kart), Nickname = "Driver", PilotModelName = "pilot", PilotVariantName = "default" });
    var tickSeconds = (double)content.Settings.TickLength.Raw / FixedPoint.OneRaw;
    // Both raw values have the same fixed-point scale, so their quotient is a number of ticks,
    // with any remainder cut off.
    var ticks = (int)(FixedPoint.FromInt(options.Seconds).Raw / content.Settings.TickLength.Raw);
    var times = new long[ticks];
    // The runner runs ticks many times faster than the game; the runtime's warm-up (tiered compilation) takes wall
    // time, so it is the first wall-clock second here that matches the game's first second.
    var firstWallTick = -1;
    var wallStart = Stopwatch.GetTimestamp();
    // Sized for all ticks up front: Add runs inside the allocation measurement, and growing the
    // list would count as the tick's own bytes.
    var racing = new List<long>(ticks);
    long allocated = 0;
    long allocatedAfterFirstSecond = 0;
    var allocatingTicks = 0;
    var collectionsAtFirstSecond = 0;
    // Indexed by the state's numeric value, which needs GameState to number its members from 0
    // without gaps.
    var allocatedByState = new long[Enum.GetValues<GameState>().Length];
    var firstSecond = (int)(Zorvane.SimEngine.Math.FixedPoint.One.Raw / content.Settings.TickLength.Raw);
    var report = new CupReport();
    var frameCost = new FrameCost(session.VerifiedFrame);
    var slow = new SlowTicks(firstSecond);
    var speeds = options.SpeedTable ? new SpeedTable(session.VerifiedFrame.TickLength, options.Seat) : null;
    try
    {
        for (var t = 0; t < ticks; t++)
        {
            if (t == firstSecond)
                collectionsAtFirstSecond = GC.CollectionCount(0);
            slow.Begin();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            if (firstWallTick < 0 && start - wallStart >= Stopwatch.Frequency)
                firstWallTick = t;
            runner.Update(tickSeconds);
            times[t] = Stopwatch.GetTimestamp() - start;
            // Takes only ticks that leave the verified frame in Started, so that the waiting and
            // result phases don't dilute the racing figures.
            if (session.VerifiedFrame.Global().State == GameState.Started)
                racing.Add(times[t]);
            // Taken before the helpers below run, so that what they allocate is not charged to the
            // tick.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            slow.End(t, times[t], bytes);
            allocated += bytes;
            if (t >= firstSecond && bytes > 0)
            {
                allocatedAfterFirstSecond += bytes;
                allocatingTicks++;
                allocatedByState[(int)session.VerifiedFrame.Global().State] += bytes;
            }
            if (t % FrameCost.Every == 0)
                frameCost.Measure(session.VerifiedFrame);
            speeds?.Record(session.VerifiedFrame);
            report.Record(session.VerifiedFrame);
            if (session.VerifiedFrame.Global().State == GameState.Finished)
            {
                // The cup ended early: ticks becomes the number that ran, this one included, and
                // bounds the slice and the averages below.
                ticks = t + 1;
                break;
            }
        }
    }
    catch (SimDesyncException e)
    {
        Console.Error.WriteLine("sync test failed: " + e.Message);
        PrintState(session.VerifiedFrame);
        return 1;
    }
    PrintState(session.VerifiedFrame);
    // Cuts off the zeros of ticks that did not run, which would pull the percentiles down.
    times = times[..ticks];
    // The slices here are copies, so sorting them leaves times in tick order. Percentiles(times)
    // sorts the array itself and has to come after both slices, or they would cut by duration
    // instead of by tick.
    var (_, warmP99) = Percentiles(times.Length > firstSecond ? times[firstSecond..] : []);
    var (wallMedian, wallP99) = Percentiles(firstWallTick >= 0 ? times[firstWallTick..] : []);
    var (median, p99) = Percentiles(times);
    var (racingMedian, racingP99) = Percentiles([.. racing]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"tick-median-us={median:0.0} tick-p99-us={p99:0.0} tick-p99-after-first-second-us={warmP99:0.0} tick-median-after-first-wall-second-us={wallMedian:0.0} tick-p99-after-first-wall-second-us={wallP99:0.0} ticks-in-first-wall-second={(firstWallTick < 0 ? ticks : firstWallTick)} racing-median-us={racingMedian:0.0} racing-p99-us={racingP99:0.0} alloc-bytes-per-tick={(ticks == 0 ? 0 : allocated / ticks)} " +
        $"alloc-bytes-after-first-second={allocatedAfterFirstSecond} allocating-ticks-after-first-second={allocatingTicks} gcs-after-first-second={GC.CollectionCount(0) - collectionsAtFirstSecond} races={report.Races} not-finished={report.NotFinished}"));
    Console.WriteLine("alloc-bytes-after-first-second-by-state=" + string.Join(',', Enum.GetValues<GameState>()
        .Where(s => allocatedByState[(int)s] > 0).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s}:{allocatedByState[(int)s]}"))));
    Console.WriteLine(slow.Report());
    Console.WriteLine(frameCost.Report());
    // A SimDesyncException leaves through the catch above, so this point is reached only when none
    // was thrown.
    if (options.SyncTest > 0)
    {
        // Each tick of a sync test is a rollback frame: the new tick, a restore of N ticks back, N ticks again, N + 1 checksums.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sync-test={options.SyncTest} replayed-ticks={session.ResimulatedTicks} mismatches=0"));
        // These repeat the tick figures under rollback names, since in this mode each timed Update
        // includes the replay.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rollback-{options.SyncTest}-frame-median-us={median:0.0} rollback-{options.SyncTest}-frame-p99-us={p99:0.0} racing-rollback-{options.SyncTest}-frame-median-us={racingMedian:0.0} racing-rollback-{options.SyncTest}-frame-p99-us={racingP99:0.0}"));
    }
    runner.Shutdown(immediate: true);
    return 0;
}

/// <summary>Median and 99th percentile of tick times, in microseconds; sorts <paramref name="times"/>.</summary>
static (double Median, double P99) Percentiles(long[] times)
{
    if (times.Length == 0)
        return (0, 0);
    Array.Sort(times);
    // Of 250 times, the median is index 125 and the 99th percentile index 247, from 247.5 cut
    // down. Stopwatch ticks become microseconds through the frequency: at 10,000,000 per second,
    // 5000 ticks are 500 µs.
    return (times[times.Length / 2] * 1e6 / Stopwatch.Frequency, times[System.Math.Min(times.Length - 1, (int)(times.Length * 0.99))] * 1e6 / Stopwatch.Frequency);
}

// Called after a desync as well as at the normal end, so both outcomes show the last verified tick
// and its checksum.
static void PrintState(SimulationFrame frame)
{
    var globals = frame.Global();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"state={globals.State} map={globals.MapIndex} tick={frame.Tick} checksum={frame.Checksum():x16}"));
}
