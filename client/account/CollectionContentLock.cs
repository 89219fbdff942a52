namespace Zorvane.Client.Account;

/// <summary>The unlock flags of pilot and kart variants, by collection ("pilots", "vehicles") and unlock key.</summary>
public static class CollectionContentLock
{
    private static readonly Lock s_lock = new();
    private static readonly HashSet<(string Collection, string Key)> s_unlocked = [];

    public static bool IsUnlocked(string collection, string key)
    {
        lock (s_lock)
            return s_unlocked.Contains((collection, key));
    }

    /// <summary>Sets the flag; nothing when it is set already.</summary>
    public static void Unlock(string collection, string key, bool save = true)
    {
        lock (s_lock)
            s_unlocked.Add((collection, key));
    }
}
