using System.Diagnostics;
using System.Globalization;
using Zorvane.SimEngine.Frames;

namespace Zorvane.RaceRunner;

/// <summary>
/// What a rollback costs besides the ticks: a copy of the race's frame (a save or a restore) and its checksum,
/// timed on the verified frame outside the tick's own time.
/// </summary>
internal sealed class FrameCost(SimulationFrame template)
{
    /// <summary>One measurement every this many ticks, so the measuring barely disturbs the ticks around it.</summary>
    public const int Every = 4;

    private readonly SimulationFrame m_copy = new(template.Schema, template.Settings, template.Assets, template.Systems);
    private readonly List<long> m_copies = [];
    private readonly List<long> m_checksums = [];

    public void Measure(SimulationFrame frame)
    {
        var start = Stopwatch.GetTimestamp();
        m_copy.CopyFrom(frame);
        var copied = Stopwatch.GetTimestamp();
        _ = frame.Checksum();
        var summed = Stopwatch.GetTimestamp();
        m_copies.Add(copied - start);
        m_checksums.Add(summed - copied);
    }

    public string Report()
    {
        var (copyMedian, copyP99) = Percentiles(m_copies);
        var (sumMedian, sumP99) = Percentiles(m_checksums);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame-copy-median-us={copyMedian:0.0} frame-copy-p99-us={copyP99:0.0} checksum-median-us={sumMedian:0.0} checksum-p99-us={sumP99:0.0} copy-bytes={m_copy.CopyByteCount} checksum-bytes={m_copy.Serialize().Length}");
    }

    private static (double Median, double P99) Percentiles(List<long> times)
    {
        if (times.Count == 0)
            return (0, 0);
        times.Sort();
        return (times[times.Count / 2] * 1e6 / Stopwatch.Frequency, times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] * 1e6 / Stopwatch.Frequency);
    }
}
