using BenchmarkDotNet.Attributes;
using Zorvane.Bench.Frames;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Bench.Session;

/// <summary>Saving a race-sized frame into the rollback ring and restoring it, against one plain frame copy; and a rollback of 8 ticks.</summary>
[MemoryDiagnoser]
public class FrameHistoryBenchmarks
{
    private SystemList m_systems = null!;
    private SimulationFrame m_source = null!;
    private SimulationFrame m_target = null!;
    private FrameHistory m_history = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_systems = RaceSizedFrame.Systems();
        m_source = RaceSizedFrame.Create(m_systems);
        m_target = RaceSizedFrame.Create(m_systems);
        m_history = new FrameHistory(9, () => RaceSizedFrame.Create(m_systems));
        m_history.Save(m_source);
    }

    [Benchmark(Baseline = true)]
    public void FrameCopy() => m_target.CopyFrom(m_source);

    [Benchmark]
    public void SaveAndRestore()
    {
        m_history.Save(m_source);
        m_history.Restore(m_source.Tick, m_target);
    }

    /// <summary>Restore the frame of 8 ticks ago, then step and save 8 ticks.</summary>
    [Benchmark]
    public void Rollback8Ticks()
    {
        m_history.Restore(m_source.Tick, m_target);
        for (var i = 0; i < 8; i++)
        {
            m_systems.Step(m_target);
            m_history.Save(m_target);
        }
    }
}
