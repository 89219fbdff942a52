using Zorvane.SimEngine.Events;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// Hands simulation events to the view, on the thread that updates the runners, after each update.
/// Synced kinds come from verified ticks only; predicted kinds once per (kind, tick, value).
/// </summary>
public static class SimEventDispatcher
{
    private static readonly SubscriptionTable s_table = new();

    /// <summary>
    /// Calls <paramref name="handler"/> for every event of kind <typeparamref name="T"/> until the
    /// subscription is cancelled or <paramref name="owner"/> dies. Subscribing the same owner and handler
    /// again returns the existing subscription.
    /// </summary>
    public static EventSubscription Subscribe<T>(ISubscriptionOwner owner, Action<T> handler)
        where T : SimEvent => s_table.Subscribe(owner, handler);

    /// <summary>Ends every subscription.</summary>
    public static void Clear() => s_table.Clear();

    internal static void Dispatch(SimEvent ev, SimSession session) => s_table.Dispatch(ev, session);
}
