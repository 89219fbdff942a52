/*
 * Tests the CollectionManager cache of counters, flags and local entries against FakeStorage,
 * which applies version rules in place of a backend. A change goes into the cache first and counts
 * as pending until a write succeeds; ApplyPendingUpdates sends what is pending, and
 * UpdateCollection merges the backend's values into the cache. The constructor attaches the
 * storage and starts the gateway but does not log in, so a test can make offline changes first.
 * RestartCache then shows what was really saved in the database.
 */
using System.Globalization;
using Zorvane.Backend.Client;
using Zorvane.Client.Account;
using Zorvane.Engine;
using Type = Zorvane.Client.Account.CollectionEntry.EntryType;

namespace Zorvane.Client.Tests.Account;

/// <summary>Versioned storage as the backend keeps it, behind the scripted client.</summary>
public sealed class FakeStorage
{
    /// <summary>
    /// Objects are found by key alone, whatever their collection, so a test that needs a separate
    /// collection attaches a second storage.
    /// </summary>
    private readonly Dictionary<string, (string Value, int Version)> m_objects = [];
    /// <summary>
    /// One counter serves all keys, so every stored write gets a new, higher version. It is guarded
    /// by the lock on m_objects.
    /// </summary>
    private int m_versions;

    /// <summary>
    /// Lets a test refuse a write whose version fits; the writer sees the same error as for a
    /// version mismatch.
    /// </summary>
    public Func<StorageWrite, bool>? Refuse { get; set; }

    /// <summary>
    /// Stores without a version check or a logged call, as if another client had changed the
    /// backend.
    /// </summary>
    public void Put(string key, int value)
    {
        lock (m_objects)
            m_objects[key] = (BackendHelper.StorageValue(value), ++m_versions);
    }

    /// <summary>
    /// Null stands for a missing key as well as for a value that does not parse.
    /// </summary>
    public int? Value(string key)
    {
        lock (m_objects)
            return m_objects.TryGetValue(key, out var o) && BackendHelper.TryParseStorageValue(o.Value, out var v) ? v : null;
    }

    public string Version(string key)
    {
        lock (m_objects)
            return m_objects[key].Version.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Replaces the write, read and list scripts together, so attaching another storage later
    /// redirects the whole backend to it.
    /// </summary>
    public void Attach(FakeBackendClient backend)
    {
        backend.Write = writes =>
        {
            var w = writes[0];
            lock (m_objects)
            {
                var exists = m_objects.TryGetValue(w.Key, out var current);
                // No version writes unconditionally, "*" requires that the key does not exist yet,
                // and anything else must equal the current version.
                var fits = w.Version is null || (w.Version == "*" ? !exists : exists && current.Version.ToString(CultureInfo.InvariantCulture) == w.Version);
                if (!fits || Refuse?.Invoke(w) == true)
                    throw new BackendError(9, "version mismatch");
                m_objects[w.Key] = (w.Value, ++m_versions);
                return [new StorageAck { Key = w.Key, Version = m_versions.ToString(CultureInfo.InvariantCulture) }];
            }
        };
        backend.Read = ids =>
        {
            lock (m_objects)
                return m_objects.TryGetValue(ids[0].Key, out var o) ? [new StorageObject { Key = ids[0].Key, Value = o.Value, Version = o.Version.ToString(CultureInfo.InvariantCulture) }] : [];
        };
        // Ignores the cursor and returns everything as a single page.
        backend.List = _ =>
        {
            lock (m_objects)
                return new StorageObjectList { Objects = [.. m_objects.Select(o => new StorageObject { Key = o.Key, Value = o.Value.Value, Version = o.Value.Version.ToString(CultureInfo.InvariantCulture) })] };
        };
    }
}

public sealed class CollectionTests : GatewayFixture
{
    private readonly FakeStorage m_storage = new();

    public CollectionTests()
    {
        m_storage.Attach(Backend);
        Start();
    }

    private static CollectionManager Cache => CollectionManager.Instance;

    /// <summary>
    /// Waits for the operation's answer but, unlike Login, also accepts one given inside the call.
    /// </summary>
    private bool Run(Action<Action<bool>> operation)
    {
        bool? result = null;
        operation(ok => result = ok);
        Until(() => result is not null);
        return result!.Value;
    }

    private static void RestartCache()
    {
        // The cache is destroyed before the database manager, so the next access to either loads
        // it from the file again.
        SceneObject.DestroyImmediate(Cache.Object);
        Restart();
    }

    [Fact]
    public void An_increment_while_a_write_is_in_flight_stays_pending_and_is_kept()
    {
        Assert.True(Login());
        // The gate is set after the login, so only the counter's write is held back.
        var gate = new TaskCompletionSource();
        Backend.Gate = () => gate.Task;
        var counter = Cache.GetEntry("stats", "cups_arena1", Type.Counter);
        bool? first = null;
        counter.IncrementValue(1, ok => first = ok);
        // The second increment is refused a write of its own while the first is under way, but its
        // 2 stays in the cache.
        Assert.False(Run(done => counter.IncrementValue(2, done)));
        gate.SetResult();
        Until(() => first is not null);

        Assert.True(first);
        // Only the written 1 leaves the pending amount: 1 + 2 gives a total of 3, of which 2 are
        // still unsent.
        Assert.Equal((3, 2), (counter.Total, counter.Pending));
        Assert.Equal(m_storage.Version("cups_arena1"), counter.Version);
        Assert.Equal(1, m_storage.Value("cups_arena1"));

        Backend.Gate = null;
        Assert.True(Run(Cache.ApplyPendingUpdates));
        Assert.Equal((3, 0), (counter.Total, counter.Pending));
        Assert.Equal(3, m_storage.Value("cups_arena1"));
    }

    [Fact]
    public void A_refresh_merges_counters_by_version_and_only_adds_flags()
    {
        Cache.GetEntry("stats", "trophies_a", Type.Counter).IncrementValue(2, null);
        CollectionContentLock.Unlock("pilots", "red|pilot_local", false);
        Assert.True(Login());
        m_storage.Put("trophies_a", 10);
        Assert.True(Run(done => Cache.UpdateCollection("stats", Type.Counter, done)));
        var trophies = Cache.GetEntryIfExists("stats", "trophies_a")!;
        // The backend's 10 plus the 2 pending offline increments make 12, and the 2 stay pending
        // because a refresh writes nothing.
        Assert.Equal((12, 2), (trophies.Total, trophies.Pending));
        trophies.Total = 50;
        Assert.True(Run(done => Cache.UpdateCollection("stats", Type.Counter, done)));
        // The backend's version has not changed since the last merge, so the refresh leaves even a
        // differing local total alone.
        Assert.Equal(50, trophies.Total);

        var pilots = new FakeStorage();
        pilots.Put("blue|pilot_blue", 1);
        pilots.Attach(Backend);
        Assert.True(Run(done => Cache.UpdateCollection("pilots", Type.Bool, done)));
        Assert.True(CollectionContentLock.IsUnlocked("pilots", "blue|pilot_blue"));
        // This flag is missing from the backend's list; a refresh adds flags but never takes one
        // away.
        Assert.True(CollectionContentLock.IsUnlocked("pilots", "red|pilot_local"));

        RestartCache();
        Assert.True(CollectionContentLock.IsUnlocked("pilots", "blue|pilot_blue"));
        // Setting Total directly changed only the object in memory, so the reload brings back the
        // merged 12.
        Assert.Equal(12, Cache.GetEntryIfExists("stats", "trophies_a")!.Total);
    }

    [Fact]
    public void Offline_changes_persist_and_are_written_in_cache_order_at_login()
    {
        var counter = Cache.GetEntry("stats", "cups_a", Type.Counter);
        // Reports false because nobody is logged in, yet the change is kept as pending.
        Assert.False(Run(done => counter.IncrementValue(1, done)));
        Assert.Equal((1, 1), (counter.Total, counter.Pending));
        CollectionContentLock.Unlock("pilots", "red|p1", false);
        CollectionContentLock.Unlock("vehicles", "red|k1", false);
        // A local entry survives the restart like the others but must never be sent to the
        // backend.
        new CollectionContentLock { m_collection = "pilots", m_key = "gold|p9", local = true }.Unlock(true);
        var order = Cache.Entries.Select(e => e.Key).ToArray();
        RestartCache();
        Assert.Equal(order, Cache.Entries.Select(e => e.Key).ToArray());
        Assert.Equal(1, Cache.GetEntryIfExists("pilots", "red|p1")!.Pending);
        Assert.True(CollectionContentLock.IsUnlocked("pilots", "gold|p9"));

        Assert.True(Login());
        m_storage.Refuse = w => w.Key == "red|p1";
        Assert.False(Run(Cache.ApplyPendingUpdates));
        // Writing stops at the first refusal, so the vehicle entry behind it is not attempted. The
        // counter, never written before, goes out with "*", while the flag goes out without a
        // version.
        Assert.Equal(["write cups_a { \"v\":1} *", "write red|p1 { \"v\":1} -"], Backend.Calls.Where(c => c.StartsWith("write", StringComparison.Ordinal)).ToArray()[^2..]);
        Assert.Equal(1, Cache.GetEntryIfExists("vehicles", "red|k1")!.Pending);

        m_storage.Refuse = null;
        Assert.True(Run(Cache.ApplyPendingUpdates));
        Assert.All(Cache.Entries.Where(e => e.Kind != Type.Local), e => Assert.Equal(0, e.Pending));
        Assert.Null(m_storage.Value("gold|p9"));
    }

    [Fact]
    public void A_counter_never_written_whose_key_exists_on_the_backend_is_rebased()
    {
        m_storage.Put("rank1_a", 4);
        Assert.True(Login());
        var counter = Cache.GetEntry("stats", "rank1_a", Type.Counter);
        // The counter has no version yet, so it is written with "*" and refused, because the key
        // already exists with 4.
        Assert.False(Run(done => counter.IncrementValue(1, done)));
        Assert.Equal((1, 1), (counter.Total, counter.Pending));
        Assert.True(Run(Cache.ApplyPendingUpdates));
        // The pending 1 is added to the backend's 4 instead of overwriting it, which gives 5.
        Assert.Equal((5, 0), (counter.Total, counter.Pending));
        Assert.Equal(5, m_storage.Value("rank1_a"));
    }
}
