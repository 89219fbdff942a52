/*
 * Holds the behaviour that SQLite and PostgreSQL stores must share, as one set of tests that each
 * concrete class at the end inherits. For a test, InitializeAsync opens a store through OpenAsync
 * and initializes it; DisposeAsync closes the store and then lets CloseAsync remove its folder or
 * schema. When no store can be had, the reason is kept and the Store property skips the test.
 * Times come from the counter behind Now rather than from the system clock. In the results, null
 * or false stands for a change that was not applied, while a taken name throws.
 */
using Zorvane.Backend;
using Zorvane.Server.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Tests;

/// <summary>What every store does, run against SQLite always and against PostgreSQL when one can be started.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    private IBackendStore? m_store;
    private string m_why = "";
    private long m_now = 1_767_225_600_000;

    /// <summary>A fresh, empty store, or null with the reason it cannot be had.</summary>
    protected abstract Task<(IBackendStore? Store, string Why)> OpenAsync();

    /// <summary>
    /// Removes what OpenAsync set up. It also runs when OpenAsync gave no store, so an override
    /// must cope with nothing having been created.
    /// </summary>
    protected virtual Task CloseAsync() => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        (m_store, m_why) = await OpenAsync();
        if (m_store is not null)
            await m_store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The store goes first, so that its files or connections are released before the folder or
        // schema under it is removed.
        if (m_store is not null)
            await m_store.DisposeAsync();
        await CloseAsync();
    }

    private IBackendStore Store
    {
        // Skip.If throws, and SkippableFact turns that into a skip. The tests therefore read this
        // property first, inside their bodies, instead of having InitializeAsync decide.
        get
        {
            Skip.If(m_store is null, m_why);
            return m_store!;
        }
    }

    /// <summary>
    /// Successive calls give rising times that do not depend on how fast the test runs. The ranking
    /// test needs this to break a tie by time.
    /// </summary>
    private long Now() => m_now += 1000;

    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// A random device id makes each call create a new account, with the username left to the
    /// store.
    /// </summary>
    private async Task<string> NewUserAsync() =>
        (await Store.AuthenticateDeviceAsync(Guid.NewGuid().ToString(), true, null, Now(), None))!.UserId;

    private async Task<IReadOnlyList<WalletBalance>> WalletAsync(string user) => (await Store.GetAccountAsync(user, None))!.Value.Wallet;

    [SkippableFact]
    public async Task A_device_account_is_created_once_and_found_again()
    {
        var store = Store;
        // With create false an unknown device gives null and leaves no account behind; the next
        // call must still report a creation.
        Assert.Null(await store.AuthenticateDeviceAsync("device-a", create: false, null, Now(), None));
        var created = await store.AuthenticateDeviceAsync("device-a", create: true, "first", Now(), None);
        var found = await store.AuthenticateDeviceAsync("device-a", create: true, null, Now(), None);
        // The name "first" is taken, so creating device-b fails. The last assertion checks that
        // the refused call did not leave the device registered.
        var refusal = await Assert.ThrowsAsync<BackendException>(() => store.AuthenticateDeviceAsync("device-b", true, "first", Now(), None));

        Assert.Equal(new DeviceLogin(created!.UserId, "first", true), created);
        // The second login passes no name, yet gets the stored one back, with the flag saying that
        // nothing was created.
        Assert.Equal(new DeviceLogin(created.UserId, "first", false), found);
        Assert.Equal(ErrorCode.ALREADY_EXISTS, refusal.Code);
        Assert.Null(await store.AuthenticateDeviceAsync("device-b", create: false, null, Now(), None));
    }

    [SkippableFact]
    public async Task Logins_of_one_new_device_at_once_make_one_account()
    {
        var store = Store;
        // Task.Run puts the 24 logins on pool threads so that they overlap. One may create the
        // account, and the others have to find it instead of failing on the duplicate device.
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => store.AuthenticateDeviceAsync("device-race", true, null, Now(), None))));
        Assert.Single(logins.Select(l => l!.UserId).Distinct());
        Assert.Single(logins, l => l!.Created);
        Assert.Single(await store.GetUsersAsync([logins[0]!.UserId], None));
    }

    [SkippableFact]
    public async Task An_account_update_changes_only_the_fields_given_and_keeps_names_unique()
    {
        var store = Store;
        var first = await NewUserAsync();
        var second = await NewUserAsync();
        Assert.True(await store.UpdateAccountAsync(first, new AccountChanges("racer", "Racer", "a|b|c|d", "sv-SE", "SE", "W. Europe Standard Time"), Now(), None));
        // Null means "leave as it is": only the third field changes, and the other five must keep
        // the values of the first update.
        Assert.True(await store.UpdateAccountAsync(first, new AccountChanges(null, null, "e|f|g|h", null, null, null), Now(), None));
        var refusal = await Assert.ThrowsAsync<BackendException>(() => store.UpdateAccountAsync(second, new AccountChanges("racer", null, null, null, null, null), Now(), None));

        Assert.Equal(new UserRow(first, "racer", "Racer", "e|f|g|h", "sv-SE", "SE", "W. Europe Standard Time"), await store.GetUserAsync(first, None));
        Assert.Equal(ErrorCode.ALREADY_EXISTS, refusal.Code);
        // An unknown user is reported as false, and the update must not create a row for it.
        Assert.False(await store.UpdateAccountAsync("nobody", new AccountChanges(null, "x", null, null, null, null), Now(), None));
        Assert.Null(await store.GetUserAsync("nobody", None));
    }

    [SkippableFact]
    public async Task A_wallet_balance_changes_only_within_zero_and_its_maximum()
    {
        var store = Store;
        var user = await NewUserAsync();
        // Each step gives the balance expected afterwards, or null for a refusal, with a maximum
        // of 100. From 5 coins, -6 would give -1 and is refused, while -5 reaches 0 exactly.
        // Taking a gem from a currency not held is refused, but a delta of 0 is accepted and
        // creates a balance of 0. At 100 coins, one more is refused.
        var steps = new (string Currency, long Delta, long? Balance)[]
        {
            ("coins", 5, 5), ("coins", -6, null), ("coins", -5, 0), ("gems", -1, null), ("gems", 0, 0), ("coins", 100, 100), ("coins", 1, null),
        };
        foreach (var (currency, delta, balance) in steps)
        {
            var wallet = await store.ApplyWalletDeltaAsync(user, currency, delta, max: 100, None);
            // An accepted change returns the whole wallet, from which the changed currency is
            // picked; a refused one returns null, which matches the null in the table.
            Assert.Equal(balance, wallet?.Single(b => b.Currency == currency).Amount);
        }
        Assert.Equal([new WalletBalance("coins", 100), new WalletBalance("gems", 0)], await WalletAsync(user));
        Assert.Empty(await WalletAsync(await NewUserAsync()));
    }

    [SkippableFact]
    public async Task A_thousand_concurrent_deltas_lose_none_and_never_go_below_zero()
    {
        var store = Store;
        var user = await NewUserAsync();
        // Sends 500 changes of +1 and 500 of -1. The additions cannot reach the maximum and must
        // all pass, while a subtraction that meets 0 is refused. How many are refused depends on
        // timing, so the final balance is compared with the sum of the accepted changes.
        var results = await Task.WhenAll(Enumerable.Range(0, 1000).Select(i => Task.Run(async () =>
        {
            var delta = i % 2 == 0 ? 1 : -1;
            var wallet = await store.ApplyWalletDeltaAsync(user, "coins", delta, int.MaxValue, None);
            return (delta, wallet);
        })));

        Assert.All(results, r => Assert.True(r.wallet is null || r.wallet.Single().Amount >= 0));
        Assert.All(results.Where(r => r.delta > 0), r => Assert.NotNull(r.wallet));
        Assert.Equal(results.Where(r => r.wallet is not null).Sum(r => r.delta), (await WalletAsync(user)).Single().Amount);
    }

    [SkippableFact]
    public async Task Storage_writes_follow_their_conditions_and_store_all_or_none()
    {
        var store = Store;
        var user = await NewUserAsync();
        var other = await NewUserAsync();
        // The version is passed only together with WriteCondition.Version; the other conditions
        // leave it at 0.
        static StorageWriteOp Op(string key, int v, WriteCondition condition, long version = 0) => new("stats", key, "{ \"v\":" + v + "}", condition, version);

        var created = (await store.WriteStorageAsync(user, [Op("k", 1, WriteCondition.Absent)], Now(), None))!.Single();
        Assert.Null(await store.WriteStorageAsync(user, [Op("k", 2, WriteCondition.Absent)], Now(), None));
        var updated = (await store.WriteStorageAsync(user, [Op("k", 3, WriteCondition.Version, created)], Now(), None))!.Single();
        Assert.Null(await store.WriteStorageAsync(user, [Op("k", 4, WriteCondition.Version, created)], Now(), None));
        // The write of "new" has no condition and would pass by itself, but "k" exists already, so
        // the batch is refused as a whole. The read below asks for "new" too and must not get it.
        Assert.Null(await store.WriteStorageAsync(user, [Op("new", 1, WriteCondition.None), Op("k", 5, WriteCondition.Absent)], Now(), None));
        var forced = (await store.WriteStorageAsync(user, [Op("k", 6, WriteCondition.None)], Now(), None))!.Single();
        // Absence is judged per user: this write succeeds although the first user holds the same
        // key.
        var theirs = (await store.WriteStorageAsync(other, [Op("k", 7, WriteCondition.Absent)], Now(), None))!.Single();

        // Versions rise with each write to an object, including an unconditional one, so an old
        // version does not become valid again.
        Assert.True(updated > created && forced > updated);
        Assert.Equal([new StoredObject("stats", "k", "{ \"v\":6}", forced)], await store.ReadStorageAsync(user, [("stats", "k"), ("stats", "new")], None));
        Assert.Equal([new StoredObject("stats", "k", "{ \"v\":7}", theirs)], await store.ReadStorageAsync(other, [("stats", "k")], None));
        Assert.Empty(await store.ReadStorageAsync(user, [("pilots", "k")], None));
    }

    [SkippableFact]
    public async Task Of_many_writers_over_one_version_exactly_one_wins()
    {
        var store = Store;
        var user = await NewUserAsync();
        var version = (await store.WriteStorageAsync(user, [new StorageWriteOp("stats", "race", "{ \"v\":0}", WriteCondition.Absent, 0)], Now(), None))!.Single();
        // All 32 writers name the version just stored. One replaces it, and the rest must get null
        // rather than an exception. The second group repeats this for a key that does not exist.
        var overVersion = await Task.WhenAll(Enumerable.Range(1, 32).Select(i => Task.Run(() =>
            store.WriteStorageAsync(user, [new StorageWriteOp("stats", "race", "{ \"v\":" + i + "}", WriteCondition.Version, version)], Now(), None))));
        var overNothing = await Task.WhenAll(Enumerable.Range(1, 32).Select(i => Task.Run(() =>
            store.WriteStorageAsync(user, [new StorageWriteOp("stats", "fresh", "{ \"v\":" + i + "}", WriteCondition.Absent, 0)], Now(), None))));

        Assert.Single(overVersion, r => r is not null);
        Assert.Single(overNothing, r => r is not null);
    }

    [SkippableFact]
    public async Task A_listing_runs_in_byte_order_of_the_keys_page_after_page()
    {
        var store = Store;
        var user = await NewUserAsync();
        // Mixes case, digits, a space, punctuation and non-ASCII letters, because a language-aware
        // collation would order them differently. The expected order is 0, B|kart, Zed, _x, a, a
        // b, b|kart, z|m, then the two non-ASCII keys.
        string[] keys = ["b|kart", "B|kart", "a", "_x", "\u00e9t\u00e9", "z|m", "Zed", "0", "a b", "\u4e2d"];
        await store.WriteStorageAsync(user, [.. keys.Select(k => new StorageWriteOp("vehicles", k, "{ \"v\":1}", WriteCondition.None, 0))], Now(), None);
        // The same key "a" in another collection must not turn up in the listing.
        await store.WriteStorageAsync(user, [new StorageWriteOp("pilots", "a", "{ \"v\":1}", WriteCondition.None, 0)], Now(), None);

        var listed = new List<string>();
        string? after = null;
        // Ten keys in pages of three come as 3, 3, 3 and 1, and the short page ends the loop. The
        // last key of a page is excluded from the next one, or it would be listed twice.
        while (true)
        {
            var page = await store.ListStorageAsync(user, "vehicles", after, 3, None);
            listed.AddRange(page.Select(o => o.Key));
            if (page.Count < 3)
                break;
            after = page[^1].Key;
        }
        Assert.Equal(keys.Order(StringComparer.Ordinal), listed);
        Assert.Empty(await store.ListStorageAsync(await NewUserAsync(), "vehicles", null, 100, None));
    }

    [SkippableFact]
    public async Task Records_add_up_per_period_and_rank_by_score_then_time()
    {
        var store = Store;
        var users = new List<string>();
        for (var i = 0; i < 6; i++)
            users.Add(await NewUserAsync());
        // Five scores for six users: the last user stays out of this period of the main board.
        // Users 1 and 3 tie at 40, and user 1 has the earlier time.
        long[] scores = [10, 40, 25, 40, 5];
        for (var i = 0; i < scores.Length; i++)
            await store.IncrementRecordAsync("main", 100, users[i], scores[i], 0, Now(), None);
        // Adds to the existing 10, which gives 30 and rank 3 behind the two scores of 40. The
        // answer already carries the new rank.
        var added = await store.IncrementRecordAsync("main", 100, users[0], 20, 0, Now(), None);
        // These scores of 99 belong to another period and another board. If either were mixed in,
        // it would take rank 1 in the listing below.
        await store.IncrementRecordAsync("main", 200, users[5], 99, 0, Now(), None);
        await store.IncrementRecordAsync("arena_1", 100, users[5], 99, 0, Now(), None);

        // 40 (user 1), 40 (user 3, later), 30 (user 0), 25 (user 2), 5 (user 4)
        var top = await store.TopRecordsAsync("main", 100, 0, 10, None);
        Assert.Equal((30L, 3L), (added!.Score, added.Rank));
        Assert.Equal([users[1], users[3], users[0], users[2], users[4]], top.Select(r => r.OwnerId));
        Assert.Equal([1L, 2L, 3L, 4L, 5L], top.Select(r => r.Rank));
        Assert.All(top, r => Assert.StartsWith("user_", r.Username, StringComparison.Ordinal));
        // Skipping two and taking two gives ranks 3 and 4: ranks count from the top of the board,
        // not of the page.
        Assert.Equal([3L, 4L], (await store.TopRecordsAsync("main", 100, 2, 2, None)).Select(r => r.Rank));

        // The window is centred on the owner where it can be: rank 3 with three rows gives 2 to 4.
        // At the top it shifts down, so rank 1 with four rows gives 1 to 4, and at the bottom it
        // shifts up, so rank 5 with three rows gives 3 to 5. An owner without a record gets no
        // rows.
        Assert.Equal([2L, 3L, 4L], (await store.RecordsAroundAsync("main", 100, users[0], 3, None)).Select(r => r.Rank));
        Assert.Equal([1L, 2L, 3L, 4L], (await store.RecordsAroundAsync("main", 100, users[1], 4, None)).Select(r => r.Rank));
        Assert.Equal([3L, 4L, 5L], (await store.RecordsAroundAsync("main", 100, users[4], 3, None)).Select(r => r.Rank));
        Assert.Empty(await store.RecordsAroundAsync("main", 100, users[5], 3, None));
        Assert.Equal([(users[5], 1L)], (await store.TopRecordsAsync("main", 200, 0, 10, None)).Select(r => (r.OwnerId, r.Rank)));

        // The largest score itself is accepted; adding 1 to it is refused with null instead of
        // overflowing or being cut to the limit.
        await store.IncrementRecordAsync("forever", 0, users[0], SqlBackendStore.MaxRecordScore, 0, Now(), None);
        Assert.Null(await store.IncrementRecordAsync("forever", 0, users[0], 1, 0, Now(), None));
    }

    [SkippableFact]
    public async Task Users_are_answered_in_request_order_without_the_unknown_ones()
    {
        var store = Store;
        var first = await NewUserAsync();
        var second = await NewUserAsync();
        // The repeated id is answered once, at its first place, and the unknown one is dropped
        // without an error.
        var users = await store.GetUsersAsync([second, "nobody", first, second], None);
        Assert.Equal([second, first], users.Select(u => u.Id));
        Assert.Empty(await store.GetUsersAsync([], None));
    }
}

public sealed class SqliteStoreContract : StoreContract
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a folder, and with it an empty
    /// database, of its own.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorvane-store-" + Guid.NewGuid().ToString("N"));

    protected override Task<(IBackendStore?, string)> OpenAsync()
    {
        Directory.CreateDirectory(m_folder);
        return Task.FromResult<(IBackendStore?, string)>((new SqliteBackendStore(Path.Combine(m_folder, "store.db")), ""));
    }

    protected override Task CloseAsync()
    {
        // Relies on the base class having disposed the store already, as the database file lies in
        // this folder.
        Directory.Delete(m_folder, recursive: true);
        return Task.CompletedTask;
    }
}

public sealed class PostgresStoreContract : StoreContract
{
    /// <summary>
    /// Stays null when there is no PostgreSQL, which tells CloseAsync that there is nothing to
    /// drop.
    /// </summary>
    private string? m_schema;

    protected override async Task<(IBackendStore?, string)> OpenAsync()
    {
        var server = await PostgresServer.GetAsync();
        // Passes the reason on instead of throwing, so that the base class reports these tests as
        // skipped rather than failed.
        if (server.ConnectionString is null)
            return (null, server.Why);
        (var connection, m_schema) = await server.CreateSchemaAsync();
        return (new PostgresBackendStore(connection), "");
    }

    protected override async Task CloseAsync()
    {
        if (m_schema is not null)
            await (await PostgresServer.GetAsync()).DropSchemaAsync(m_schema);
    }
}
