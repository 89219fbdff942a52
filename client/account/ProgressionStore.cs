namespace Zorvane.Client.Account;

/// <summary>The counters of the player's collections ("stats"), created at 0 on first use; increments are never awaited.</summary>
public interface ICollectionCounters
{
    int GetTotal(string collection, string key);

    void IncrementValue(string collection, string key, int increment);
}

/// <summary>The unlock flags of the player's collections ("pilots", "vehicles"), keyed "variant|model".</summary>
public interface IContentLock
{
    bool IsUnlocked(string collection, string key);

    void Unlock(string collection, string key, bool save);
}

/// <summary>Score posting of the backend's leaderboards; nothing waits for the answer.</summary>
public interface ILeaderboardScores
{
    void PostScoreToLeaderboard(string id, int value);
}

/// <summary>The player's collections and leaderboards as the arena rules use them.</summary>
public sealed class AccountProgression : ICollectionCounters, IContentLock, ILeaderboardScores
{
    public static AccountProgression Instance { get; } = new();

    private AccountProgression() { }

    public int GetTotal(string collection, string key) => CollectionManager.Instance.GetEntryIfExists(collection, key)?.Total ?? 0;

    public void IncrementValue(string collection, string key, int increment) =>
        CollectionManager.Instance.GetEntry(collection, key, CollectionEntry.EntryType.Counter).IncrementValue(increment, null);

    public bool IsUnlocked(string collection, string key) => CollectionContentLock.IsUnlocked(collection, key);

    public void Unlock(string collection, string key, bool save) => CollectionContentLock.Unlock(collection, key, save);

    public void PostScoreToLeaderboard(string id, int value) => BackendHelper.PostScoreToLeaderboard(id, value);
}
