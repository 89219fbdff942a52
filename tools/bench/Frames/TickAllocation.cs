/*
 * Runs ticks on one frame, copies each result into a second, and prints the average managed
 * allocation per tick.
 */
namespace Zorvane.Bench.Frames;

/// <summary>Bytes allocated per tick (step, copy and checksum) of a frame whose entity count does not change.</summary>
public static class TickAllocation
{
    public static void Run()
    {
        var systems = RaceSizedFrame.Systems();
        var frame = RaceSizedFrame.Create(systems);
        var copy = RaceSizedFrame.Create(systems);
        // Warm-up ticks stay outside the measurement, so one-time allocations on first use are not
        // counted.
        for (var i = 0; i < 100; i++)
            Tick();
        const int ticks = 10_000;
        // This counter covers the calling thread only, and Tick runs its calls from that thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < ticks; i++)
            Tick();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(FormattableString.Invariant($"{ticks} ticks (step + copy + checksum): {allocated} bytes allocated, {(double)allocated / ticks:0.###} per tick"));

        void Tick()
        {
            systems.Step(frame);
            copy.CopyFrom(frame);
            frame.Checksum();
        }
    }
}
