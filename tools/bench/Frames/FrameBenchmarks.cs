/*
 * Measures copying, hashing and stepping a race-sized frame. Setup builds two frames from the same
 * recipe; the source is only read, while the target receives the copies and the steps.
 */
using BenchmarkDotNet.Attributes;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Bench.Frames;

/// <summary>Frame copy against a plain span copy of the same number of bytes, checksum and tick.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private SystemList m_systems = null!;
    private SimulationFrame m_source = null!;
    private SimulationFrame m_target = null!;
    private byte[] m_from = null!;
    private byte[] m_to = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_systems = RaceSizedFrame.Systems();
        m_source = RaceSizedFrame.Create(m_systems);
        m_target = RaceSizedFrame.Create(m_systems);
        // Sized from the frame's own count, so the baseline moves as many bytes as FrameCopy.
        m_from = new byte[m_source.CopyByteCount];
        m_to = new byte[m_from.Length];
        Console.WriteLine($"// frame copy moves {m_from.Length} bytes; serialised frame is {m_source.Serialize().Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public void SpanCopy() => m_from.AsSpan().CopyTo(m_to);

    [Benchmark]
    public void FrameCopy() => m_target.CopyFrom(m_source);

    [Benchmark]
    public ulong Checksum() => m_source.Checksum();

    /// <summary>
    /// Steps the target without restoring it, so each call continues from the previous tick.
    /// </summary>
    [Benchmark]
    public void Tick() => m_systems.Step(m_target);
}
