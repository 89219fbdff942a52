using System.Globalization;
using System.Text.Json;

namespace Zorvane.Client.Account;

/// <summary>One currency of the wallet: its key ("coins", "total_coin_history") and its local balance.</summary>
public sealed class WalletEntry
{
    private int m_value;

    public WalletEntry(string key) : this(key, 0) { }

    public WalletEntry(string key, int value)
    {
        Key = key;
        m_value = value;
    }

    public string Key { get; }

    /// <summary>The local balance (read under the wallet lock).</summary>
    public int Value
    {
        get
        {
            lock (WalletHelper.WalletLock)
                return m_value;
        }
        internal set
        {
            lock (WalletHelper.WalletLock)
                m_value = value;
        }
    }

    /// <summary>Changes the balance at once and sends the delta; kept as a pending operation until the backend has it.</summary>
    public void PerformOperation(int operation)
    {
        WalletHelper.LogLine("Try PerformOperation");
        lock (WalletHelper.WalletLock)
            m_value += operation;
        PerformRemoteOperation(WalletHelper.DeltaText(Key, operation), operation < 0, true, false,
            ok => WalletHelper.LogLine("PerformOperation Successful : " + Bool(ok)));
    }

    /// <summary>Sends the delta and changes the balance only once the backend accepted it; never kept pending.</summary>
    public void PerformAtomicOperation(int operation, Action<bool> callback)
    {
        PerformRemoteOperation(WalletHelper.DeltaText(Key, operation), operation < 0, false, false, ok =>
        {
            WalletHelper.LogLine("PerformAtomicOperation Successful : " + Bool(ok));
            if (ok)
            {
                lock (WalletHelper.WalletLock)
                    m_value += operation;
            }
            callback(ok);
        });
    }

    /// <summary>
    /// Sends a delta through the gateway's wallet queue. With <paramref name="createPendingIfError"/> the change is kept
    /// in "PendingOperations" from before it is sent until the backend accepted it (a refused spending too), each with an
    /// operation id, so a change is neither lost nor applied twice when the game stops at any moment.
    /// </summary>
    public static void PerformRemoteOperation(string json, bool negative, bool createPendingIfError, bool ignoreErrorIfNegative, Action<bool> callback) =>
        WalletHelper.Send(json, negative, createPendingIfError, ignoreErrorIfNegative, null, callback);

    internal static string Bool(bool value) => value ? "True" : "False";
}

/// <summary>
/// The wallet: the currency entries, and the queue of changes the backend has not accepted yet, kept in the local table
/// "PendingOperations" and replayed oldest first before every account fetch.
/// </summary>
public sealed class WalletHelper : IBackendWallet
{
    /// <summary>The row of "PendingOperations". Rows written by this game also carry the change's operation id.</summary>
    [Table("PendingOperations")]
    public sealed class PendingOperation
    {
        [Column("id")] public int Id { get; set; }
        [Column("json")] public string? JSON { get; set; }
        [Column("negative")] public bool Negative { get; set; }
        [Column("operation")] public string? Operation { get; set; }
    }

    internal static readonly Lock WalletLock = new();
    private static readonly Dictionary<string, WalletEntry> m_walletEntries = [];
    // Rows whose send is still outstanding: a replay leaves them out, or it would send them a second time.
    private static readonly HashSet<int> s_outstanding = [];
    private static bool m_isInitialized;

    /// <summary>The wallet as the gateway sees it.</summary>
    public static IBackendWallet Hooks { get; } = new WalletHelper();

    private WalletHelper() { }

    void IBackendWallet.TreatPendingOperations(Action<bool> done) => TreatPendingOperations(done);
    void IBackendWallet.UpdateWithWalletJson(string json) => UpdateWithWalletJson(json);

    /// <summary>Creates "PendingOperations" once per process (under the database mutex).</summary>
    public static void Initialize()
    {
        lock (WalletLock)
        {
            if (m_isInitialized)
                return;
            DatabaseManager.Instance.CreateTable<PendingOperation>();
            m_isInitialized = true;
        }
    }

    /// <summary>Forgets the entries (tests; a process starts this way).</summary>
    internal static void Reset()
    {
        lock (WalletLock)
        {
            m_walletEntries.Clear();
            s_outstanding.Clear();
            m_isInitialized = false;
        }
    }

    /// <summary>The delta text {"key":n}, in the invariant culture.</summary>
    public static string DeltaText(string key, int delta) =>
        "{" + JsonSerializer.Serialize(key) + ":" + delta.ToString(CultureInfo.InvariantCulture) + "}";

    public static WalletEntry? EntryForKey(string key)
    {
        LogLine("Start Entry For Key");
        lock (WalletLock)
            return m_walletEntries.GetValueOrDefault(key);
    }

    /// <summary>The entry of <paramref name="key"/>; a new one takes <paramref name="value"/>, sent as a change when <paramref name="save"/>.</summary>
    public static WalletEntry AddOrGetEntry(string key, int value, bool save)
    {
        LogLine("Start AddOrGetEntry");
        WalletEntry entry;
        lock (WalletLock)
        {
            if (m_walletEntries.TryGetValue(key, out var existing))
                return existing;
            entry = new WalletEntry(key, save ? 0 : value);
            m_walletEntries[key] = entry;
        }
        if (save)
            entry.PerformOperation(value);
        return entry;
    }

    public static WalletEntry AddOrUpdateEntry(string key, int value, bool save)
    {
        LogLine("Start AddOrUpdateEntry");
        WalletEntry? existing;
        lock (WalletLock)
            existing = m_walletEntries.GetValueOrDefault(key);
        if (existing is null)
            return AddOrGetEntry(key, value, save);
        existing.PerformOperation(value);
        return existing;
    }

    /// <summary>Takes the balances of a fetched account's wallet (an object of integers); other members are skipped.</summary>
    public static void UpdateWithWalletJson(string json)
    {
        Initialize();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            BackendHelper.AccountLog.Error("Could not parse JSon");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                BackendHelper.AccountLog.Error("Could not parse JSon");
                return;
            }
            LogLine("Start Update With Wallet JSon");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
                {
                    BackendHelper.AccountLog.Warning("Wallet member " + member.Name + " is not an integer; it is skipped");
                    continue;
                }
                lock (WalletLock)
                {
                    if (m_walletEntries.TryGetValue(member.Name, out var entry))
                        entry.Value = value;
                    else
                        m_walletEntries[member.Name] = new WalletEntry(member.Name, value);
                }
            }
        }
    }

    /// <summary>Replays the pending operations oldest first; stops at the first positive change the backend refuses.</summary>
    public static void TreatPendingOperations(Action<bool> callback)
    {
        LogLine("WalletManager::treatPendingOperations");
        try
        {
            Initialize();
            TreatPendingOperation(callback);
        }
        catch (Exception e)
        {
            BackendHelper.AccountLog.Error("Wallet replay failed: " + e.GetType().Name + ": " + e.Message);
            callback(false);
        }
    }

    /// <summary>One replay step: the oldest row not outstanding is sent; done, it is deleted and the next follows.</summary>
    public static void TreatPendingOperation(Action<bool> callback)
    {
        PendingOperation? row;
        var database = DatabaseManager.Instance;
        lock (WalletLock)
        {
            int[] outstanding = [.. s_outstanding];
            lock (database.mutex)
            {
                var exclude = outstanding.Length == 0 ? "" : " WHERE \"id\" NOT IN (" + string.Join(",", outstanding.Select(i => i.ToString(CultureInfo.InvariantCulture))) + ")";
                row = database.CurrentConnection.Query<PendingOperation>("SELECT * FROM \"PendingOperations\"" + exclude + " ORDER BY \"id\" LIMIT 1").FirstOrDefault();
            }
            if (row is not null)
                s_outstanding.Add(row.Id);
        }
        if (row is null)
        {
            callback(true);
            return;
        }
        Send(row.JSON ?? "{}", row.Negative, false, true, row.Operation, done =>
        {
            try
            {
                if (!done)
                {
                    if (!row.Negative)
                        BackendHelper.AccountLog.Warning("WalletManager::treatPendingOperations stopped at a refused change " + row.JSON);
                    callback(false);
                    return;
                }
                ClearPendingOperation(row);
            }
            finally
            {
                lock (WalletLock)
                    s_outstanding.Remove(row.Id);
            }
            TreatPendingOperation(callback);
        });
    }

    public static PendingOperation AddPendingWalletOperation(string json, bool negative) => AddPendingWalletOperation(json, negative, Guid.NewGuid().ToString("N"));

    private static PendingOperation AddPendingWalletOperation(string json, bool negative, string operation)
    {
        Initialize();
        var row = new PendingOperation { JSON = json, Negative = negative, Operation = operation };
        var database = DatabaseManager.Instance;
        lock (database.mutex)
            database.CurrentConnection.Insert(row);
        return row;
    }

    public static void ClearPendingOperation(PendingOperation? operation)
    {
        if (operation is null)
            return;
        var database = DatabaseManager.Instance;
        lock (database.mutex)
            database.CurrentConnection.Delete(operation);
    }

    /// <summary>Every pending row, oldest first (the login chain and tests read them).</summary>
    public static IReadOnlyList<PendingOperation> PendingOperations()
    {
        Initialize();
        var database = DatabaseManager.Instance;
        lock (database.mutex)
            return database.CurrentConnection.Query<PendingOperation>("SELECT * FROM \"PendingOperations\" ORDER BY \"id\"");
    }

    internal static void Send(string json, bool negative, bool createPendingIfError, bool ignoreErrorIfNegative, string? replayedOperation, Action<bool> callback)
    {
        LogLine("WalletEntry::performRemoteOperation " + json + "| IsNegative: " + WalletEntry.Bool(negative) +
                " createPendingIfError " + WalletEntry.Bool(createPendingIfError) + " ignoreErrorIfNegative " + WalletEntry.Bool(ignoreErrorIfNegative));
        var operation = replayedOperation ?? Guid.NewGuid().ToString("N");
        if (!BackendHelper.IsAuthenticated())
        {
            LogLine("WalletEntry::performRemoteOperation not authenticated " + json + " " + WalletEntry.Bool(negative));
            if (createPendingIfError)
                AddPendingWalletOperation(json, negative, operation);
            callback(false);
            return;
        }

        // Written ahead, whatever the sign: a change the game could not see answered is replayed with the same
        // operation id, which the backend applies once.
        PendingOperation? ahead = null;
        if (createPendingIfError)
        {
            ahead = AddPendingWalletOperation(json, negative, operation);
            lock (WalletLock)
                s_outstanding.Add(ahead.Id);
        }
        BackendHelper.UpdateWallet(json, operation, ok =>
        {
            LogLine("WalletEntry::performRemoteOperation " + json + " " + WalletEntry.Bool(negative) + " result " + WalletEntry.Bool(ok));
            var done = ok || (ignoreErrorIfNegative && negative);
            try
            {
                // A refused change keeps its row for the next replay.
                if (ahead is not null && done)
                    ClearPendingOperation(ahead);
            }
            catch (Exception e)
            {
                BackendHelper.AccountLog.Error("Wallet bookkeeping failed: " + e.GetType().Name + ": " + e.Message);
            }
            finally
            {
                if (ahead is not null)
                {
                    lock (WalletLock)
                        s_outstanding.Remove(ahead.Id);
                }
            }
            callback(done);
        });
    }

    internal static void LogLine(string line) => BackendHelper.AccountLog.Info(line);
}
