using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// A ring of saved frames by tick: saving copies a frame into the slot of its tick, restoring copies it
/// back. Only the latest <see cref="Capacity"/> ticks are kept.
/// </summary>
public sealed class FrameHistory
{
    private readonly SimulationFrame[] m_frames;
    private readonly int[] m_ticks;

    public FrameHistory(int capacity, Func<SimulationFrame> createFrame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentNullException.ThrowIfNull(createFrame);
        m_frames = new SimulationFrame[capacity];
        m_ticks = new int[capacity];
        for (var i = 0; i < capacity; i++)
        {
            m_frames[i] = createFrame();
            m_ticks[i] = -1;
        }
    }

    public int Capacity => m_frames.Length;

    public void Save(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var slot = Slot(frame.Tick);
        m_frames[slot].CopyFrom(frame);
        m_ticks[slot] = frame.Tick;
    }

    /// <summary>The saved frame of <paramref name="tick"/>, when it is still kept; read it, do not step it.</summary>
    public bool TryGet(int tick, out SimulationFrame frame)
    {
        var slot = Slot(tick);
        frame = m_frames[slot];
        return tick >= 0 && m_ticks[slot] == tick;
    }

    /// <summary>Copies the saved frame of <paramref name="tick"/> onto <paramref name="target"/>; false when it is no longer kept.</summary>
    public bool Restore(int tick, SimulationFrame target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!TryGet(tick, out var saved))
            return false;
        target.CopyFrom(saved);
        return true;
    }

    private int Slot(int tick) => (int)((uint)tick % (uint)m_frames.Length);
}
