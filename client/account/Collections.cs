using System.Globalization;
using Zorvane.Client.Framework;

namespace Zorvane.Client.Account;

/// <summary>
/// One cached value of a backend storage collection, and the row of "Collections": a counter kept in a versioned
/// object, an unlock flag, or a value kept on the device only. Every field is guarded by the collection lock.
/// </summary>
[Table("Collections")]
public sealed class CollectionEntry
{
    public enum EntryType
    {
        Counter = 0,
        Bool = 1,
        Local = 2,
    }

    public enum SetValueResultType
    {
        Success = 0,
        Error = 1,
        Update = 2,
    }

    /// <summary>The version of an entry never read from or written to the backend: write only when nothing is stored.</summary>
    public const string NoVersion = "*";

    private int m_id;
    private string m_collection = "";
    private string m_key = "";
    private string m_version = NoVersion;
    private int m_type;
    private int m_total;
    private int m_pending;
    internal bool m_inserted;
    internal bool m_updating;
    internal int m_pendingWhileUpdating;

    [Column("id")] public int Id { get => Read(() => m_id); set => Write(() => m_id = value); }
    [Column("collection")] public string Collection { get => Read(() => m_collection); set => Write(() => m_collection = value ?? ""); }
    [Column("key")] public string Key { get => Read(() => m_key); set => Write(() => m_key = value ?? ""); }
    [Column("version")] public string Version { get => Read(() => m_version); set => Write(() => m_version = value ?? NoVersion); }
    [Column("type")] public int Type { get => Read(() => m_type); set => Write(() => m_type = value); }
    [Column("total")] public int Total { get => Read(() => m_total); set => Write(() => m_total = value); }
    [Column("pending")] public int Pending { get => Read(() => m_pending); set => Write(() => m_pending = value); }

    public EntryType Kind => (EntryType)Type;

    /// <summary>Adds to a counter and writes it over its version; one write in flight per entry. The callback may be null.</summary>
    public void IncrementValue(int increment, Action<bool>? callback)
    {
        bool write;
        lock (CollectionManager.CollectionLock)
        {
            Log($"CollectionEntries.IncrementValue {m_collection} {m_key} {increment.ToString(CultureInfo.InvariantCulture)} {m_version}");
            m_total += increment;
            m_pending += increment;
            if (m_updating)
                m_pendingWhileUpdating += increment;
            write = !m_updating && BackendHelper.IsAuthenticated();
            if (write)
                m_updating = true;
        }
        CollectionManager.PersistEntry(this);
        if (!write)
        {
            callback?.Invoke(false);
            return;
        }
        WriteTotal(callback);
    }

    /// <summary>Stores an unlock flag and writes it whatever the backend holds.</summary>
    public void SetBoolValue(Action<bool>? callback)
    {
        lock (CollectionManager.CollectionLock)
        {
            Log($"CollectionEntry.SetBoolValue {m_collection} {m_key}");
            m_pending = 1;
        }
        CollectionManager.PersistEntry(this);
        if (!BackendHelper.IsAuthenticated())
        {
            callback?.Invoke(false);
            return;
        }
        BackendHelper.ForceUpdateCollection(Collection, Key, 1, ok => CollectionManager.Guard(callback, () =>
        {
            if (ok)
            {
                Pending = 0;
                CollectionManager.PersistEntry(this);
            }
            return ok;
        }));
    }

    /// <summary>Writes this entry's pending change: a flag again, a counter rebased on the backend's value and version.</summary>
    public void ApplyPendingUpdate(Action<bool> callback)
    {
        Log($"CollectionEntry.UpdatePendingUpdate {Collection} {Key}");
        switch (Kind)
        {
            case EntryType.Local:
                callback(true);
                return;
            case EntryType.Bool:
                SetBoolValue(callback);
                return;
        }
        lock (CollectionManager.CollectionLock)
        {
            // The pending write takes the in-flight mark as an increment does, so an increment meanwhile is kept.
            if (m_updating || !BackendHelper.IsAuthenticated())
            {
                callback(false);
                return;
            }
            m_updating = true;
        }
        BackendHelper.ReadCollectionSingleIntValue(Collection, Key, (ok, value, version) =>
        {
            if (!ok)
            {
                lock (CollectionManager.CollectionLock)
                    m_updating = false;
                callback(false);
                return;
            }
            lock (CollectionManager.CollectionLock)
            {
                if (version.Length > 0 && version != m_version)
                {
                    m_version = version;
                    m_total = value + m_pending;
                }
            }
            WriteTotal(callback);
        });
    }

    /// <summary>Raises a counter to at least <paramref name="value"/>.</summary>
    public void SetAtomicValue(int value, Action<SetValueResultType> callback)
    {
        Log($"CollectionEntries.SetAtomicValue {Collection} {Key} {value.ToString(CultureInfo.InvariantCulture)}");
        if (!BackendHelper.IsAuthenticated())
        {
            callback(SetValueResultType.Error);
            return;
        }
        BackendHelper.ReadCollectionSingleIntValue(Collection, Key, (ok, stored, version) =>
        {
            if (!ok)
            {
                callback(SetValueResultType.Error);
                return;
            }
            if (version.Length > 0 && stored >= value)
            {
                lock (CollectionManager.CollectionLock)
                {
                    m_version = version;
                    m_total = stored;
                }
                CollectionManager.PersistEntry(this);
                callback(SetValueResultType.Update);
                return;
            }
            BackendHelper.UpdateCollection(Collection, Key, version.Length > 0 ? version : Version, value, (written, newVersion) =>
            {
                if (written)
                {
                    lock (CollectionManager.CollectionLock)
                    {
                        m_version = newVersion;
                        m_total = value;
                    }
                    CollectionManager.PersistEntry(this);
                }
                callback(written ? SetValueResultType.Success : SetValueResultType.Error);
            });
        });
    }

    // Conditional write of Total over Version, by the holder of the in-flight mark; the increments made meanwhile stay pending.
    private void WriteTotal(Action<bool>? callback)
    {
        int total;
        string version;
        lock (CollectionManager.CollectionLock)
        {
            total = m_total;
            version = m_version;
        }
        BackendHelper.UpdateCollection(Collection, Key, version, total, (ok, newVersion) => CollectionManager.Guard(callback, () =>
        {
            try
            {
                lock (CollectionManager.CollectionLock)
                {
                    if (ok)
                    {
                        m_version = newVersion;
                        m_pending = m_pendingWhileUpdating;
                    }
                    m_pendingWhileUpdating = 0;
                }
                CollectionManager.PersistEntry(this);
            }
            finally
            {
                lock (CollectionManager.CollectionLock)
                    m_updating = false;
            }
            return ok;
        }));
    }

    private static T Read<T>(Func<T> read)
    {
        lock (CollectionManager.CollectionLock)
            return read();
    }

    private static void Write(Action write)
    {
        lock (CollectionManager.CollectionLock)
            write();
    }

    private static void Log(string line) => BackendHelper.AccountLog.Info(line);
}

/// <summary>The device's cache of the player's storage collections, offline first, kept in "Collections".</summary>
public sealed class CollectionManager : InstantiatedSingleton<CollectionManager>
{
    internal static readonly Lock CollectionLock = new();
    private readonly List<CollectionEntry> m_entries = [];

    protected override void DoInitialization()
    {
        var database = DatabaseManager.Instance;
        database.CreateTable<CollectionEntry>();
        List<CollectionEntry> rows;
        lock (database.mutex)
            rows = database.CurrentConnection.Query<CollectionEntry>("SELECT * FROM \"Collections\" ORDER BY \"id\"");
        lock (CollectionLock)
        {
            foreach (var row in rows)
            {
                row.m_inserted = true;
                m_entries.Add(row);
            }
        }
    }

    /// <summary>Every cached entry, in cache order.</summary>
    public IReadOnlyList<CollectionEntry> Entries
    {
        get
        {
            lock (CollectionLock)
                return [.. m_entries];
        }
    }

    public CollectionEntry? GetEntryIfExists(string collection, string key)
    {
        lock (CollectionLock)
            return m_entries.FirstOrDefault(e => string.Equals(e.Collection, collection, StringComparison.Ordinal) && string.Equals(e.Key, key, StringComparison.Ordinal));
    }

    /// <summary>The entry of (collection, key) whatever its type, else a new one, stored at its first change.</summary>
    public CollectionEntry GetEntry(string collection, string key, CollectionEntry.EntryType type)
    {
        lock (CollectionLock)
        {
            if (GetEntryIfExists(collection, key) is { } existing)
                return existing;
            var entry = new CollectionEntry { Collection = collection, Key = key, Type = (int)type, Version = CollectionEntry.NoVersion };
            m_entries.Add(entry);
            return entry;
        }
    }

    /// <summary>Writes the entry's row (inserting it the first time), under the database mutex after the collection lock.</summary>
    public static void PersistEntry(CollectionEntry entry)
    {
        var database = DatabaseManager.Instance;
        lock (CollectionLock)
        {
            lock (database.mutex)
            {
                if (entry.m_inserted)
                {
                    database.CurrentConnection.Update(entry);
                }
                else
                {
                    database.CurrentConnection.Insert(entry);
                    entry.m_inserted = true;
                }
            }
        }
    }

    /// <summary>Refreshes one collection from the backend, merging each object as it arrives.</summary>
    public void UpdateCollection(string collection, CollectionEntry.EntryType type, Action<bool> callback)
    {
        if (!BackendHelper.IsAuthenticated())
        {
            callback(false);
            return;
        }
        BackendHelper.ReadCollectionIntValues(collection, (ok, last, value, key, version) =>
        {
            if (!ok)
            {
                callback(false);
                return;
            }
            if (last)
            {
                callback(true);
                return;
            }
            Merge(collection, type, key, value, version);
        });
    }

    private void Merge(string collection, CollectionEntry.EntryType type, string key, int value, string version)
    {
        switch (type)
        {
            case CollectionEntry.EntryType.Counter:
            {
                var entry = GetEntry(collection, key, type);
                lock (CollectionLock)
                {
                    if (entry.Version == version)
                        return;
                    entry.Version = version;
                    entry.Total = value + entry.Pending;
                }
                PersistEntry(entry);
                return;
            }
            case CollectionEntry.EntryType.Bool:
            {
                CollectionEntry entry;
                lock (CollectionLock)
                {
                    if (GetEntryIfExists(collection, key) is not null)
                        return;
                    entry = GetEntry(collection, key, type);
                }
                PersistEntry(entry);
                return;
            }
        }
    }

    /// <summary>Writes every pending change, entry after entry in cache order; stops at the first failure.</summary>
    public void ApplyPendingUpdates(Action<bool> callback)
    {
        BackendHelper.AccountLog.Info("Apply Pending Updates");
        CollectionEntry? next;
        lock (CollectionLock)
            next = m_entries.FirstOrDefault(e => e.Pending > 0 && e.Kind != CollectionEntry.EntryType.Local);
        if (next is null)
        {
            callback(true);
            return;
        }
        next.ApplyPendingUpdate(ok =>
        {
            if (ok)
                ApplyPendingUpdates(callback);
            else
                callback(false);
        });
    }

    // Runs a continuation's bookkeeping; a failure there is logged and reported as false, never lost in a worker thread.
    internal static void Guard(Action<bool>? callback, Func<bool> work)
    {
        bool ok;
        try
        {
            ok = work();
        }
        catch (Exception e)
        {
            BackendHelper.AccountLog.Error("Collection bookkeeping failed: " + e.GetType().Name + ": " + e.Message);
            ok = false;
        }
        callback?.Invoke(ok);
    }
}

/// <summary>The unlock flag of a pilot or kart variant ("variant|model" in "pilots" or "vehicles").</summary>
public sealed class CollectionContentLock
{
#pragma warning disable IDE1006, CA1051 // the lock's own field names
    public string m_collection = "";
    public string m_key = "";
    public bool local;
#pragma warning restore IDE1006, CA1051

    /// <summary>Whether an entry of (collection, key) exists in the cache, of any type, stored or not.</summary>
    public static bool IsUnlocked(string collection, string key) => CollectionManager.Instance.GetEntryIfExists(collection, key) is not null;

    /// <summary>Unlocks: the flag is stored at once and sent, or kept pending. Nothing when already unlocked.</summary>
    public static void Unlock(string collection, string key, bool save)
    {
        _ = save;
        var manager = CollectionManager.Instance;
        CollectionEntry entry;
        lock (CollectionManager.CollectionLock)
        {
            if (manager.GetEntryIfExists(collection, key) is not null)
                return;
            entry = manager.GetEntry(collection, key, CollectionEntry.EntryType.Bool);
        }
        entry.SetBoolValue(_ => { });
    }

    public bool IsUnlocked() => IsUnlocked(m_collection, m_key);

    public bool IsLocked() => !IsUnlocked();

    public void Unlock(bool save)
    {
        if (!local)
        {
            Unlock(m_collection, m_key, save);
            return;
        }
        var manager = CollectionManager.Instance;
        CollectionEntry entry;
        lock (CollectionManager.CollectionLock)
        {
            if (manager.GetEntryIfExists(m_collection, m_key) is not null)
                return;
            entry = manager.GetEntry(m_collection, m_key, CollectionEntry.EntryType.Local);
            entry.Total = 1;
        }
        CollectionManager.PersistEntry(entry);
    }
}
