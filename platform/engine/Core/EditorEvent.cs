namespace Zorvane.Engine;

/// <summary>
/// Ordered listeners shared by the three <see cref="EditorEvent"/> variants. A listener is never added twice;
/// a listener whose owner (the explicit one, or the component or object the delegate belongs to) is
/// destroyed is skipped and dropped. Invocation runs over a snapshot, so listeners may add or remove; the snapshot is
/// kept until the listeners change, so an event raised every frame allocates nothing.
/// </summary>
public abstract class EditorEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<(TDelegate Listener, IEngineObject? Owner)> m_listeners = [];
    private TDelegate[]? m_snapshot;

    public int ListenerCount
    {
        get
        {
            Prune();
            return m_listeners.Count;
        }
    }

    public void AddListener(TDelegate listener) => AddListener(listener, null);

    /// <summary>Adds a listener that lives as long as <paramref name="owner"/>.</summary>
    public void AddListener(TDelegate listener, IEngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(listener);
        owner ??= listener.Target as IEngineObject;
        lock (m_listeners)
        {
            if (m_listeners.Any(l => l.Listener.Equals(listener)))
                return;
            m_listeners.Add((listener, owner));
            m_snapshot = null;
        }
    }

    public void RemoveListener(TDelegate listener)
    {
        lock (m_listeners)
        {
            m_listeners.RemoveAll(l => l.Listener.Equals(listener));
            m_snapshot = null;
        }
    }

    /// <summary>Removes every listener that <paramref name="owner"/> added.</summary>
    public void RemoveListenersOf(IEngineObject owner)
    {
        lock (m_listeners)
        {
            m_listeners.RemoveAll(l => l.Owner == owner);
            m_snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        lock (m_listeners)
        {
            m_listeners.Clear();
            m_snapshot = null;
        }
    }

    protected TDelegate[] Snapshot()
    {
        lock (m_listeners)
        {
            Prune();
            if (m_snapshot is null)
            {
                var snapshot = new TDelegate[m_listeners.Count];
                for (var i = 0; i < snapshot.Length; i++)
                    snapshot[i] = m_listeners[i].Listener;
                m_snapshot = snapshot;
            }
            return m_snapshot;
        }
    }

    /// <summary>Whether the listener's owner is still alive when its turn comes (it may die during the invocation).</summary>
    protected bool IsLive(TDelegate listener)
    {
        lock (m_listeners)
        {
            foreach (var l in m_listeners)
                if (l.Listener.Equals(listener))
                    return l.Owner is not { IsAlive: false };
            return false; // removed during this invocation
        }
    }

    private void Prune()
    {
        lock (m_listeners)
        {
            if (m_listeners.RemoveAll(l => l.Owner is { IsAlive: false }) > 0)
                m_snapshot = null;
        }
    }
}

/// <summary>An event without arguments.</summary>
public sealed class EditorEvent : EditorEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
            if (IsLive(l))
                l();
    }
}

/// <summary>An event with one argument.</summary>
public sealed class EditorEvent<T> : EditorEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
            if (IsLive(l))
                l(value);
    }
}

/// <summary>An event with two arguments.</summary>
public sealed class EditorEvent<T1, T2> : EditorEventBase<Action<T1, T2>>
{
    public void Invoke(T1 first, T2 second)
    {
        foreach (var l in Snapshot())
            if (IsLive(l))
                l(first, second);
    }
}
