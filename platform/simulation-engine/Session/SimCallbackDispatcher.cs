namespace Zorvane.SimEngine.Session;

/// <summary>Delivers session callbacks (<see cref="PollInputCallback"/> once per tick and local seat, game start, map change) on the updating thread.</summary>
public static class SimCallbackDispatcher
{
    private static readonly SubscriptionTable s_table = new();

    /// <summary>Calls <paramref name="handler"/> for every callback of type <typeparamref name="T"/> until cancelled or the owner dies; never adds one owner and handler twice.</summary>
    public static EventSubscription Subscribe<T>(ISubscriptionOwner owner, Action<T> handler)
        where T : SimCallback => s_table.Subscribe(owner, handler);

    /// <summary>Ends every subscription.</summary>
    public static void Clear() => s_table.Clear();

    internal static void Dispatch(SimCallback callback) => s_table.Dispatch(callback, callback.Game);
}
