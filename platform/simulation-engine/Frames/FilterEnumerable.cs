namespace Zorvane.SimEngine.Frames;

/// <summary>Entities that pass a filter, in ascending index order; allocates nothing.</summary>
public readonly ref struct FilterEnumerable
{
    private readonly SimulationFrame m_frame;
    private readonly ComponentFilter m_filter;

    internal FilterEnumerable(SimulationFrame frame, ComponentFilter filter)
    {
        m_frame = frame;
        m_filter = filter;
    }

    public FilterEnumerator GetEnumerator() => new(m_frame, m_filter);
}

/// <summary>
/// Walks the presence bit sets word by word. Each step re-reads the live bits above the last entity
/// visited, so components removed during the walk are respected. Entities culled for this tick are skipped.
/// </summary>
public ref struct FilterEnumerator
{
    private readonly SimulationFrame m_frame;
    private readonly ComponentFilter m_filter;
    private int m_next;

    internal FilterEnumerator(SimulationFrame frame, ComponentFilter filter)
    {
        m_frame = frame;
        m_filter = filter;
        m_next = 0;
        Current = EntityHandle.None;
    }

    public EntityHandle Current { get; private set; }

    public bool MoveNext()
    {
        var entities = m_frame.Entities;
        var required = m_filter.Required;
        var excluded = m_filter.Excluded;
        var culled = m_frame.CulledBits;
        while (m_next < entities.HighWater)
        {
            var word = m_next >> 6;
            var bits = entities.Alive[word] & (ulong.MaxValue << (m_next & 63));
            foreach (var typeId in required)
            {
                var pool = m_frame.PoolByTypeId(typeId);
                bits &= pool is null ? 0 : pool.Present[word];
            }
            foreach (var typeId in excluded)
            {
                var pool = m_frame.PoolByTypeId(typeId);
                if (pool is not null)
                    bits &= ~pool.Present[word];
            }
            if (culled.Length > word)
                bits &= ~culled[word];
            while (bits != 0)
            {
                var index = (word << 6) + EntityTable.NextSetBit(bits);
                bits &= bits - 1;
                ref var slot = ref entities.Slots[index];
                if ((slot.Flags & EntityTable.PendingDestroyFlag) != 0)
                    continue;
                m_next = index + 1;
                Current = new EntityHandle(index, slot.Version);
                return true;
            }
            m_next = (word + 1) << 6;
        }
        return false;
    }
}
