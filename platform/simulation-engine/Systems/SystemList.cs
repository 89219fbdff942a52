using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Systems;

/// <summary>
/// The fixed, ordered list of systems of a session. Its order is the order of updates and of signal
/// delivery; the list of systems implementing a signal is built once, in that order: with the list for
/// the signals its systems implement, on first use for any other.
/// </summary>
public sealed class SystemList
{
    public const int MaxSystems = 64;

    private readonly SimSystem[] m_systems;
    private object?[] m_listeners = new object?[16];

    public SystemList(IEnumerable<SimSystem> systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        m_systems = [.. systems];
        if (m_systems.Length > MaxSystems)
            throw new ArgumentException($"at most {MaxSystems} systems", nameof(systems));
        for (var i = 0; i < m_systems.Length; i++)
        {
            if (m_systems[i].Index >= 0)
                throw new ArgumentException($"{m_systems[i].GetType().Name} already belongs to a system list", nameof(systems));
            m_systems[i].Index = i;
        }

        // The listener lists of the signals the systems implement, built now rather than in the tick of first use.
        var prepare = typeof(SystemList).GetMethod(nameof(Prepare), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var signal in m_systems.SelectMany(s => s.GetType().GetInterfaces()).Where(t => t != typeof(ISimSignal) && typeof(ISimSignal).IsAssignableFrom(t)).Distinct())
            prepare.MakeGenericMethod(signal).Invoke(this, null);
    }

    private void Prepare<T>()
        where T : class, ISimSignal => ListenerList<T>();

    public int Count => m_systems.Length;

    public SimSystem this[int index] => m_systems[index];

    /// <summary>Runs every system's initialisation in list order, then the deferred destructions.</summary>
    public void Init(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        foreach (var system in m_systems)
            system.OnInit(frame);
        frame.ProcessDestroyed();
    }

    /// <summary>
    /// Advances the frame by one tick: clears its events, counts the tick, runs every enabled system in
    /// order, then the deferred destructions. The session stores inputs and commands before this.
    /// </summary>
    public void Step(SimulationFrame frame) => Step(frame, null);

    /// <summary>
    /// <see cref="Step(SimulationFrame)"/>, with <paramref name="beforeSystems"/> run once the tick is
    /// counted and before the first system (the session applies player data and inputs there).
    /// </summary>
    public void Step(SimulationFrame frame, Action<SimulationFrame>? beforeSystems)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Events.Clear();
        frame.Engine.Tick++;
        beforeSystems?.Invoke(frame);
        foreach (var system in m_systems)
        {
            if (frame.IsSystemEnabled(system.Index))
                system.Update(frame);
        }
        frame.ProcessDestroyed();
    }

    /// <summary>The enabled systems implementing signal <typeparamref name="T"/>, in list order.</summary>
    public SignalListeners<T> Listeners<T>(SimulationFrame frame)
        where T : class, ISimSignal
    {
        return new SignalListeners<T>(frame, ListenerList<T>());
    }

    private T[] ListenerList<T>()
        where T : class, ISimSignal
    {
        var id = SignalId<T>.Value;
        if (id >= m_listeners.Length)
            Array.Resize(ref m_listeners, System.Math.Max(m_listeners.Length * 2, id + 1));
        if (m_listeners[id] is not T[] list)
        {
            list = [.. m_systems.OfType<T>()];
            m_listeners[id] = list;
        }
        return list;
    }
}

/// <summary>Enumerates the enabled listeners of a signal without allocating.</summary>
public readonly ref struct SignalListeners<T>
    where T : class, ISimSignal
{
    private readonly SimulationFrame m_frame;
    private readonly T[] m_list;

    internal SignalListeners(SimulationFrame frame, T[] list)
    {
        m_frame = frame;
        m_list = list;
    }

    public Enumerator GetEnumerator() => new(m_frame, m_list ?? []);

    public ref struct Enumerator
    {
        private readonly SimulationFrame? m_frame;
        private readonly T[] m_list;
        private int m_index;

        internal Enumerator(SimulationFrame? frame, T[] list)
        {
            m_frame = frame;
            m_list = list;
            m_index = -1;
        }

        public readonly T Current => m_list[m_index];

        public bool MoveNext()
        {
            while (++m_index < m_list.Length)
            {
                if (m_frame!.IsSystemEnabled(((SimSystem)(object)m_list[m_index]).Index))
                    return true;
            }
            return false;
        }
    }
}

internal static class SignalId<T>
{
    public static readonly int Value = SignalIdCounter.Next();
}

internal static class SignalIdCounter
{
    private static int s_next = -1;

    public static int Next() => Interlocked.Increment(ref s_next);
}
