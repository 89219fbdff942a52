using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Events;

/// <summary>
/// The events raised while a frame was stepped, in raising order. Event objects come from pools per
/// kind and go back when the buffer is cleared at the start of the frame's next step, or, when the
/// session held them for dispatch, once it lets go of them.
/// </summary>
public sealed class EventBuffer
{
    private readonly SimulationFrame m_frame;
    private readonly EventRegistry m_registry;
    private readonly List<SimEvent> m_raised = new(64);
    private readonly Stack<SimEvent>[] m_pools;

    internal EventBuffer(SimulationFrame frame, EventRegistry registry)
    {
        m_frame = frame;
        m_registry = registry;
        m_pools = new Stack<SimEvent>[registry.Count];
        for (var i = 0; i < m_pools.Length; i++)
        {
            // Filled and looked up front, so that the first event of a kind in a race allocates nothing.
            m_pools[i] = new Stack<SimEvent>(PooledPerKind);
            for (var n = 0; n < PooledPerKind; n++)
                m_pools[i].Push(registry.Create(i));
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(EventKind<>).MakeGenericType(registry.GetEventType(i)).TypeHandle);
        }
    }

    /// <summary>Events of each kind made with the buffer.</summary>
    public const int PooledPerKind = 4;

    public IReadOnlyList<SimEvent> Raised => m_raised;

    public int Count => m_raised.Count;

    /// <summary>
    /// Takes an event of kind <typeparamref name="T"/> from the pool, stamps it with the frame's tick and
    /// adds it to the buffer; the caller fills its fields. A synced kind raises nothing on a predicted frame
    /// and returns null.
    /// </summary>
    public T? Raise<T>()
        where T : SimEvent, new()
    {
        var kind = EventKind<T>.Value;
        if ((uint)kind >= (uint)m_pools.Length || m_registry.GetEventType(kind) != typeof(T))
            throw new InvalidOperationException($"event {typeof(T).Name} is not registered in the frame's schema");
        if (EventKind<T>.Synced && m_frame.IsPredicted)
            return null;
        var pool = m_pools[kind];
        var ev = pool.Count > 0 ? (T)pool.Pop() : new T();
        ev.Tick = m_frame.Tick;
        ev.Game = null;
        ev.Origin = this;
        ev.InBuffer = true;
        m_raised.Add(ev);
        return ev;
    }

    public void Clear()
    {
        foreach (var ev in m_raised)
        {
            ev.InBuffer = false;
            if (ev.Holds == 0)
                m_pools[ev.Kind].Push(ev);
        }
        m_raised.Clear();
    }

    /// <summary>Keeps a raised event out of the pool until <see cref="Release"/> has been called once per hold.</summary>
    internal static void Hold(SimEvent ev) => ev.Holds++;

    /// <summary>Drops one hold; the last one puts the event back in its buffer's pool (at once, or when the buffer is next cleared).</summary>
    internal static void Release(SimEvent ev)
    {
        if (--ev.Holds == 0 && !ev.InBuffer && ev.Origin is { } origin)
            origin.m_pools[ev.Kind].Push(ev);
    }

    private static class EventKind<T>
        where T : SimEvent, new()
    {
        private static readonly T s_probe = new();
        public static readonly int Value = s_probe.Kind;
        public static readonly bool Synced = s_probe.IsSynced;
    }
}
