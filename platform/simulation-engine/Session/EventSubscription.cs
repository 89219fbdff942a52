namespace Zorvane.SimEngine.Session;

/// <summary>
/// Something whose lifetime bounds its subscriptions: once it is no longer alive, its handlers are
/// never called again. The client's scene objects implement it.
/// </summary>
public interface ISubscriptionOwner
{
    bool IsAlive { get; }
}

/// <summary>A handler registered with <see cref="SimEventDispatcher"/> or <see cref="SimCallbackDispatcher"/>.</summary>
public abstract class EventSubscription : IDisposable
{
    private protected EventSubscription(ISubscriptionOwner owner, Delegate handler)
    {
        Owner = owner;
        Handler = handler;
    }

    public ISubscriptionOwner Owner { get; }

    internal Delegate Handler { get; }

    /// <summary>False once cancelled or once the owner died.</summary>
    public bool IsActive => !IsCancelled && Owner.IsAlive;

    internal bool IsCancelled { get; private set; }

    /// <summary>Ends the subscription; the handler is not called again, even later in a dispatch under way.</summary>
    public void Cancel() => IsCancelled = true;

    public void Dispose() => Cancel();

    internal abstract void Invoke(object payload);
}

internal sealed class EventSubscription<T>(ISubscriptionOwner owner, Action<T> handler) : EventSubscription(owner, handler)
    where T : class
{
    internal override void Invoke(object payload) => handler((T)payload);
}

/// <summary>
/// Subscriptions by payload type, for one dispatcher. Main thread only. A dispatch calls the handlers
/// subscribed when it began, in subscription order, skipping those cancelled or whose owner died;
/// dead entries are removed once no dispatch is under way.
/// </summary>
internal sealed class SubscriptionTable
{
    private readonly Dictionary<Type, List<EventSubscription>> m_byType = [];
    private int m_dispatching;
    private bool m_dirty;

    public EventSubscription Subscribe<T>(ISubscriptionOwner owner, Action<T> handler)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_byType.TryGetValue(typeof(T), out var list))
            m_byType[typeof(T)] = list = [];
        foreach (var existing in list)
        {
            if (ReferenceEquals(existing.Owner, owner) && existing.Handler.Equals(handler) && existing.IsActive)
                return existing;
        }
        var subscription = new EventSubscription<T>(owner, handler);
        list.Add(subscription);
        return subscription;
    }

    public bool HasSubscribers(Type type) => m_byType.TryGetValue(type, out var list) && list.Count > 0;

    /// <summary>Calls the handlers of the payload's type; stops as soon as <paramref name="session"/> stops running.</summary>
    public void Dispatch(object payload, SimSession session)
    {
        if (!m_byType.TryGetValue(payload.GetType(), out var list))
            return;
        var count = list.Count;
        m_dispatching++;
        try
        {
            for (var i = 0; i < count && session.IsRunning; i++)
            {
                var subscription = list[i];
                if (subscription.IsActive)
                    subscription.Invoke(payload);
                else
                    m_dirty = true;
            }
        }
        finally
        {
            if (--m_dispatching == 0 && m_dirty)
                Compact();
        }
    }

    /// <summary>Drops every subscription (between tests).</summary>
    public void Clear()
    {
        foreach (var list in m_byType.Values)
        {
            foreach (var subscription in list)
                subscription.Cancel();
        }
        m_byType.Clear();
    }

    private void Compact()
    {
        m_dirty = false;
        foreach (var list in m_byType.Values)
            list.RemoveAll(s => !s.IsActive);
    }
}
