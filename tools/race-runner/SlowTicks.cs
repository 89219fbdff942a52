using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Zorvane.RaceRunner;

/// <summary>
/// Where the slow ticks after the first second come from: the ticks in which the runtime compiled methods on this
/// thread (first calls, or a loop moved to optimised code), the ticks with a garbage collection, and the rest; and
/// whether the ticks that allocate are those that compiled (the runtime's first use of code) or others (ours).
/// </summary>
internal sealed class SlowTicks(int firstTick)
{
    /// <summary>A tick slower than this counts as slow: the 99th-percentile goal.</summary>
    public const double SlowMicroseconds = 600;

    private static readonly long s_slow = (long)(SlowMicroseconds * Stopwatch.Frequency / 1e6);

    private readonly List<long> m_quiet = new(1 << 16);
    private long m_jitCount;
    private TimeSpan m_jitTime;
    private int m_collections;
    private int m_slow;
    private int m_slowWithJit;
    private int m_slowWithGc;
    private int m_jitTicks;
    private long m_jitMethods;
    private TimeSpan m_jitTotal;
    private int m_allocating;
    private int m_allocatingWithJit;
    private long m_allocatedWithoutJit;

    public void Begin()
    {
        m_jitCount = JitInfo.GetCompiledMethodCount(currentThread: true);
        m_jitTime = JitInfo.GetCompilationTime(currentThread: true);
        m_collections = GC.CollectionCount(0);
    }

    public void End(int tick, long elapsed, long allocated)
    {
        if (tick < firstTick)
            return;
        var jitted = JitInfo.GetCompiledMethodCount(currentThread: true) - m_jitCount;
        var collected = GC.CollectionCount(0) != m_collections;
        if (jitted > 0)
        {
            m_jitTicks++;
            m_jitMethods += jitted;
            m_jitTotal += JitInfo.GetCompilationTime(currentThread: true) - m_jitTime;
        }
        if (jitted == 0 && !collected)
            m_quiet.Add(elapsed);
        if (allocated > 0)
        {
            m_allocating++;
            if (jitted > 0)
                m_allocatingWithJit++;
            else
                m_allocatedWithoutJit += allocated;
        }
        if (elapsed < s_slow)
            return;
        m_slow++;
        if (jitted > 0)
            m_slowWithJit++;
        if (collected)
            m_slowWithGc++;
    }

    public string Report()
    {
        m_quiet.Sort();
        var quietP99 = m_quiet.Count == 0 ? 0 : m_quiet[Math.Min(m_quiet.Count - 1, (int)(m_quiet.Count * 0.99))] * 1e6 / Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture,
            $"slow-ticks-after-first-second={m_slow} slow-with-jit={m_slowWithJit} slow-with-gc={m_slowWithGc} jit-ticks-after-first-second={m_jitTicks} jit-methods-after-first-second={m_jitMethods} jit-ms-after-first-second={m_jitTotal.TotalMilliseconds:0.0} tick-p99-without-jit-or-gc-us={quietP99:0.0} " +
            $"allocating-ticks-with-jit={m_allocatingWithJit}/{m_allocating} alloc-bytes-without-jit={m_allocatedWithoutJit}");
    }
}
