/*
 * Implements accounts, wallets, storage objects and leaderboards once for both SQL dialects,
 * leaving connections, write scopes and duplicate detection to derived classes. Reads open a
 * connection, run their commands and close it. Writes go through a WriteScope, with a transaction
 * only when several statements must succeed together; leaving such a scope without CommitAsync
 * undoes its work. Conditions on stored data sit inside the SQL statements, and a statement that
 * returns no row means the condition failed, which callers see as null. No mutable state is held
 * here, so concurrent calls meet only in the database.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Zorvane.Backend;

namespace Zorvane.Server.Backend.Store;

/// <summary>
/// The store over SQL that SQLite and PostgreSQL both speak (upserts with conditions, RETURNING). Every value is a
/// parameter. The dialects differ only in how connections open, how a write transaction starts and how a unique
/// violation shows.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>The tables; {K} is the text type of keys that are ordered or unique (byte order in both stores).</summary>
    protected const string Schema = """
        CREATE TABLE IF NOT EXISTS users (id {K} PRIMARY KEY, username {K} NOT NULL UNIQUE, display_name TEXT NOT NULL,
          avatar_url TEXT NOT NULL, lang_tag TEXT NOT NULL, location TEXT NOT NULL, timezone TEXT NOT NULL,
          created_ms BIGINT NOT NULL, updated_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS devices (id_hash TEXT PRIMARY KEY, user_id {K} NOT NULL, created_ms BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS wallets (user_id {K} NOT NULL, currency {K} NOT NULL, amount BIGINT NOT NULL,
          PRIMARY KEY (user_id, currency));
        CREATE TABLE IF NOT EXISTS storage (user_id {K} NOT NULL, collection {K} NOT NULL, "key" {K} NOT NULL,
          value TEXT NOT NULL, version BIGINT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (user_id, collection, "key"));
        CREATE TABLE IF NOT EXISTS records (leaderboard_id {K} NOT NULL, period BIGINT NOT NULL, owner_id {K} NOT NULL,
          score BIGINT NOT NULL, subscore BIGINT NOT NULL, updated_ms BIGINT NOT NULL, PRIMARY KEY (leaderboard_id, period, owner_id));
        CREATE INDEX IF NOT EXISTS records_rank ON records (leaderboard_id, period, score DESC, subscore DESC, updated_ms, owner_id);
        """;

    /// <summary>The largest total score of a record.</summary>
    public const long MaxRecordScore = 1L << 53;

    /// <summary>
    /// Best score first, then best subscore, then the earlier update, then the smaller owner id,
    /// which makes the order total. RankAsync spells out the same comparison by hand and the
    /// records_rank index follows it, so all three have to change together or ranks and pages will
    /// disagree.
    /// </summary>
    private const string RankOrder = "r.score DESC, r.subscore DESC, r.updated_ms ASC, r.owner_id ASC";

    public abstract Task InitializeAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>An open connection for reads.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// A connection to write on, inside a transaction when asked (several statements that stand or fall together);
    /// disposing the scope rolls back what was not committed. Single conditional statements need none.
    /// </summary>
    protected abstract ValueTask<WriteScope> BeginWriteAsync(bool transaction, CancellationToken ct);

    /// <summary>
    /// Tells a duplicate key from other database errors. UpdateAccountAsync needs it because an
    /// UPDATE has no ON CONFLICT clause; the inserts here handle duplicates in SQL and look at the
    /// row count or the returned row instead.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    /// <summary>
    /// Succeeds by completing one round trip; the value is ignored, and a failure to connect or to
    /// run the statement reaches the caller as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT 1");
        await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Looks the device up first and creates a user and a device link only when that finds nothing.
    /// Both inserts share a transaction, so a user is never committed here without its device.
    /// Created is true only for the call whose own inserts were committed.
    /// </summary>
    public async Task<DeviceLogin?> AuthenticateDeviceAsync(string deviceHash, bool create, string? username, long nowMs, CancellationToken ct)
    {
        const string FindDevice = "SELECT u.id, u.username FROM devices d JOIN users u ON u.id = d.user_id WHERE d.id_hash = @h";
        // A known device is answered from a plain read, without entering a write scope. The block
        // also closes the read connection before any write begins, so one call does not hold two
        // connections at once.
        await using (var connection = await OpenAsync(ct).ConfigureAwait(false))
        {
            await using var find = Command(connection, null, FindDevice, ("@h", deviceHash));
            var found = await FindLoginAsync(find, ct).ConfigureAwait(false);
            if (found is not null || !create)
                return found;
        }
        for (var attempt = 0; ; attempt++)
        {
            await using var scope = await BeginWriteAsync(transaction: true, ct).ConfigureAwait(false);
            // A generated name and a new id are drawn again on every attempt, so a clash on one
            // attempt does not carry over to the next.
            var name = username ?? GenerateUsername();
            var userId = Guid.NewGuid().ToString();
            var inserted = await ExecuteAsync(scope.Command(
                "INSERT INTO users (id, username, display_name, avatar_url, lang_tag, location, timezone, created_ms, updated_ms) " +
                "VALUES (@id, @name, '', '', '', '', '', @now, @now) ON CONFLICT DO NOTHING",
                ("@id", userId), ("@name", name), ("@now", nowMs)), ct).ConfigureAwait(false);
            // ON CONFLICT DO NOTHING turns a duplicate into zero rows instead of an exception, so
            // the code can decide what the clash means without catching anything.
            if (inserted == 0)
            {
                // A requested name would clash again on every attempt, so this case fails at once
                // instead of looping.
                if (username is not null)
                    throw new BackendException(ErrorCode.ALREADY_EXISTS, "user name already taken");
                // Attempts 0 to 7 may go round again and attempt 8 may not, which gives nine tries
                // in all. Leaving the iteration disposes the scope, so its transaction is rolled
                // back before the next one starts.
                if (attempt < 8)
                    continue;
                throw new BackendException(ErrorCode.INTERNAL, "could not create the account");
            }
            var linked = await ExecuteAsync(scope.Command(
                "INSERT INTO devices (id_hash, user_id, created_ms) VALUES (@h, @id, @now) ON CONFLICT DO NOTHING",
                ("@h", deviceHash), ("@id", userId), ("@now", nowMs)), ct).ConfigureAwait(false);
            // The primary key on id_hash decides between simultaneous logins of one device: one
            // insert links it and the others get zero rows. Without a commit, the user row
            // inserted above disappears with the rollback, so losing the race leaves no orphan
            // account.
            if (linked == 1)
            {
                await scope.CommitAsync(ct).ConfigureAwait(false);
                return new DeviceLogin(userId, name, Created: true);
            }
            // Another login created the account of this device first: take that one.
            await scope.DisposeAsync().ConfigureAwait(false);
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            await using var find = Command(connection, null, FindDevice, ("@h", deviceHash));
            return await FindLoginAsync(find, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Expects the id in the first column and the user name in the second, as FindDevice selects
    /// them. No row gives null, and Created is false because the account was already there.
    /// </summary>
    private static async Task<DeviceLogin?> FindLoginAsync(DbCommand command, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? new DeviceLogin(reader.GetString(0), reader.GetString(1), Created: false) : null;
    }

    /// <summary>A unique name for an account created without one: "user_" and 12 random lower-case letters and digits.</summary>
    private static string GenerateUsername() => "user_" + RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 12);

    public async Task<UserRow?> GetUserAsync(string userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await ReadUserAsync(connection, userId, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes an open connection so that GetAccountAsync can read the wallet on the same one. The
    /// reader is closed before this returns, which frees the connection for the next command.
    /// Columns are read by position, so the SELECT list and the UserRow arguments must keep the
    /// same order.
    /// </summary>
    private static async Task<UserRow?> ReadUserAsync(DbConnection connection, string userId, CancellationToken ct)
    {
        await using var command = Command(connection, null,
            "SELECT id, username, display_name, avatar_url, lang_tag, location, timezone FROM users WHERE id = @id", ("@id", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return null;
        return new UserRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6));
    }

    public async Task<bool> UpdateAccountAsync(string userId, AccountChanges changes, long nowMs, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(transaction: false, ct).ConfigureAwait(false);
        int changed;
        try
        {
            // A null field is sent as SQL NULL and COALESCE then keeps the stored value, while an
            // empty string is a value and replaces it. With only DisplayName set to "Ann",
            // display_name and updated_ms change and the rest stay.
            changed = await ExecuteAsync(scope.Command(
                "UPDATE users SET username = COALESCE(@username, username), display_name = COALESCE(@display, display_name), " +
                "avatar_url = COALESCE(@avatar, avatar_url), lang_tag = COALESCE(@lang, lang_tag), location = COALESCE(@location, location), " +
                "timezone = COALESCE(@timezone, timezone), updated_ms = @now WHERE id = @id",
                ("@username", changes.Username), ("@display", changes.DisplayName), ("@avatar", changes.AvatarUrl), ("@lang", changes.LangTag),
                ("@location", changes.Location), ("@timezone", changes.Timezone), ("@now", nowMs), ("@id", userId)), ct).ConfigureAwait(false);
        }
        catch (DbException exception) when (IsUniqueViolation(exception))
        {
            throw new BackendException(ErrorCode.ALREADY_EXISTS, "user name already taken");
        }
        await scope.CommitAsync(ct).ConfigureAwait(false);
        // The id is the primary key, so the count is 1 for an existing user, even if the new
        // values equal the old ones, and 0 for an unknown one.
        return changed == 1;
    }

    public async Task<(UserRow User, IReadOnlyList<WalletBalance> Wallet)?> GetAccountAsync(string userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        var user = await ReadUserAsync(connection, userId, ct).ConfigureAwait(false);
        // Checking the user first keeps an unknown user (null) apart from a user without balances,
        // who gets an empty list.
        if (user is null)
            return null;
        await using var wallet = Command(connection, null, WalletQuery, ("@user", userId));
        return (user, await ReadWalletAsync(wallet, ct).ConfigureAwait(false));
    }

    private const string WalletQuery = "SELECT currency, amount FROM wallets WHERE user_id = @user ORDER BY currency";

    private static async Task<IReadOnlyList<WalletBalance>> ReadWalletAsync(DbCommand command, CancellationToken ct)
    {
        var balances = new List<WalletBalance>();
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            balances.Add(new WalletBalance(reader.GetString(0), reader.GetInt64(1)));
        return balances;
    }

    /// <summary>
    /// A null result covers a balance that would go over the maximum, a spend larger than the
    /// balance, and a spend in a currency the user has no row for. The scope has no transaction, so
    /// the single statement takes effect by itself and no commit follows.
    /// </summary>
    public async Task<IReadOnlyList<WalletBalance>?> ApplyWalletDeltaAsync(string userId, string currency, long delta, long max, CancellationToken ct)
    {
        // The WHERE clause of the upsert guards only the update of an existing row. The first
        // deposit of a currency is a plain insert, so its limit has to be checked here.
        if (delta > max)
            return null;
        // One conditional statement: the balance changes only when it stays within 0 to max.
        var sql = delta >= 0
            ? "INSERT INTO wallets (user_id, currency, amount) VALUES (@user, @currency, @delta) " +
              "ON CONFLICT (user_id, currency) DO UPDATE SET amount = wallets.amount + excluded.amount " +
              "WHERE wallets.amount + excluded.amount <= @max RETURNING amount"
            : "UPDATE wallets SET amount = amount + @delta WHERE user_id = @user AND currency = @currency AND amount + @delta >= 0 RETURNING amount";
        await using (var scope = await BeginWriteAsync(transaction: false, ct).ConfigureAwait(false))
        {
            var change = scope.Command(sql, ("@user", userId), ("@currency", currency), ("@delta", delta), ("@max", max));
            // RETURNING yields a row only if the statement changed one. With a maximum of 100 and
            // a balance of 90, a delta of 10 returns 100, while 11 matches nothing and gives null.
            // With a balance of 5, a delta of -5 returns 0 and -6 gives null.
            if (await change.ExecuteScalarAsync(ct).ConfigureAwait(false) is null)
                return null;
        }
        // The wallet as it stands after the change, read outside the writers' turn.
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var wallet = Command(connection, null, WalletQuery, ("@user", userId));
        return await ReadWalletAsync(wallet, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the writes in request order and collects each new version. The first condition that
    /// fails ends the call with null, and since the commit is never reached, earlier writes of the
    /// same batch are rolled back. An empty list writes nothing and returns an empty list.
    /// </summary>
    public async Task<IReadOnlyList<long>?> WriteStorageAsync(string userId, IReadOnlyList<StorageWriteOp> objects, long nowMs, CancellationToken ct)
    {
        // One object is one conditional statement; several stand or fall together.
        await using var scope = await BeginWriteAsync(transaction: objects.Count > 1, ct).ConfigureAwait(false);
        var versions = new List<long>(objects.Count);
        foreach (var write in objects)
        {
            // Each statement holds its own condition, so two writers over the same version cannot both succeed.
            var sql = write.Condition switch
            {
                WriteCondition.Absent =>
                    "INSERT INTO storage (user_id, collection, \"key\", value, version, updated_ms) VALUES (@user, @collection, @key, @value, 1, @now) " +
                    "ON CONFLICT DO NOTHING RETURNING version",
                WriteCondition.Version =>
                    "UPDATE storage SET value = @value, version = version + 1, updated_ms = @now " +
                    "WHERE user_id = @user AND collection = @collection AND \"key\" = @key AND version = @version RETURNING version",
                _ =>
                    "INSERT INTO storage (user_id, collection, \"key\", value, version, updated_ms) VALUES (@user, @collection, @key, @value, 1, @now) " +
                    "ON CONFLICT (user_id, collection, \"key\") DO UPDATE SET value = excluded.value, version = storage.version + 1, " +
                    "updated_ms = excluded.updated_ms RETURNING version",
            };
            var command = scope.Command(sql, ("@user", userId), ("@collection", write.Collection), ("@key", write.Key),
                ("@value", write.Value), ("@now", nowMs), ("@version", write.Version));
            if (await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is not { } version)
                return null;
            versions.Add(Convert.ToInt64(version, System.Globalization.CultureInfo.InvariantCulture));
        }
        await scope.CommitAsync(ct).ConfigureAwait(false);
        return versions;
    }

    /// <summary>
    /// Runs one query per id on a single connection, which is what keeps the results in request
    /// order. An id without an object adds nothing, so the result can be shorter than the request
    /// and must be matched by collection and key, not by position. An id given twice is returned
    /// twice.
    /// </summary>
    public async Task<IReadOnlyList<StoredObject>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        var found = new List<StoredObject>(ids.Count);
        foreach (var (collection, key) in ids)
        {
            await using var command = Command(connection, null,
                "SELECT collection, \"key\", value, version FROM storage WHERE user_id = @user AND collection = @collection AND \"key\" = @key",
                ("@user", userId), ("@collection", collection), ("@key", key));
            await ReadObjectsAsync(command, found, ct).ConfigureAwait(false);
        }
        return found;
    }

    /// <summary>
    /// Pages by key instead of by offset: the caller passes the last key it received, and the
    /// strict comparison leaves that key out. With keys a, b and c and a limit of 2, the first page
    /// is a and b, and the page after b is c. Inserts or deletes between calls do not shift later
    /// pages.
    /// </summary>
    public async Task<IReadOnlyList<StoredObject>> ListStorageAsync(string userId, string collection, string? afterKey, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT collection, \"key\", value, version FROM storage WHERE user_id = @user AND collection = @collection AND \"key\" > @after " +
            "ORDER BY \"key\" LIMIT @limit",
            ("@user", userId), ("@collection", collection), ("@after", afterKey ?? ""), ("@limit", limit));
        var found = new List<StoredObject>(limit);
        await ReadObjectsAsync(command, found, ct).ConfigureAwait(false);
        return found;
    }

    /// <summary>
    /// Appends to the caller's list, so ReadStorageAsync can gather several queries into one. Both
    /// callers must select collection, key, value and version in this order.
    /// </summary>
    private static async Task ReadObjectsAsync(DbCommand command, List<StoredObject> into, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            into.Add(new StoredObject(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
    }

    /// <summary>
    /// Adds to the record of this owner and period, or creates it, in one upsert, then works out
    /// the rank from the totals that the statement returned. Null means the stored record was left
    /// as it was, because one of the sums would pass MaxRecordScore. Each successful increment also
    /// renews updated_ms, which puts the record behind older ones with equal totals.
    /// </summary>
    public async Task<RankedRecord?> IncrementRecordAsync(string board, long period, string ownerId, long score, long subscore, long nowMs, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(transaction: false, ct).ConfigureAwait(false);
        long total, totalSub, updated;
        var increment = scope.Command(
            "INSERT INTO records (leaderboard_id, period, owner_id, score, subscore, updated_ms) VALUES (@board, @period, @owner, @score, @sub, @now) " +
            "ON CONFLICT (leaderboard_id, period, owner_id) DO UPDATE SET score = records.score + excluded.score, " +
            "subscore = records.subscore + excluded.subscore, updated_ms = excluded.updated_ms " +
            "WHERE records.score + excluded.score <= @max AND records.subscore + excluded.subscore <= @max RETURNING score, subscore, updated_ms",
            ("@board", board), ("@period", period), ("@owner", ownerId), ("@score", score), ("@sub", subscore), ("@now", nowMs), ("@max", MaxRecordScore));
        // The reader is closed at the end of this block because the rank query runs on the same
        // connection, and an open reader would still occupy it.
        await using (var reader = await increment.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (!await reader.ReadAsync(ct).ConfigureAwait(false))
                return null;
            (total, totalSub, updated) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }
        // Without a transaction the increment is already in effect here, so the rank is the one at
        // the moment of counting, and other writers may have moved the board in between.
        var rank = await RankAsync(scope.Connection, scope.Transaction, board, period, ownerId, total, totalSub, updated, ct).ConfigureAwait(false);
        var username = await scope.Command("SELECT username FROM users WHERE id = @id", ("@id", ownerId)).ExecuteScalarAsync(ct).ConfigureAwait(false) as string ?? "";
        await scope.CommitAsync(ct).ConfigureAwait(false);
        return new RankedRecord(ownerId, username, total, totalSub, rank);
    }

    /// <summary>1 plus the number of records ranked before this one.</summary>
    private static async Task<long> RankAsync(DbConnection connection, DbTransaction? transaction, string board, long period, string ownerId,
        long score, long subscore, long updated, CancellationToken ct)
    {
        // Counts the records that RankOrder puts ahead, each level deciding only when the ones
        // before it are equal. Take scores 90, 70 and 70 with equal subscores, the last two
        // updated at 100 and 200. For the one updated at 200, the 90 counts by score and the other
        // 70 by its earlier update, so the rank is 3. The record never counts itself, since its
        // own owner id is not smaller.
        await using var command = Command(connection, transaction,
            "SELECT COUNT(*) FROM records WHERE leaderboard_id = @board AND period = @period AND (score > @score OR (score = @score AND " +
            "(subscore > @sub OR (subscore = @sub AND (updated_ms < @updated OR (updated_ms = @updated AND owner_id < @owner))))))",
            ("@board", board), ("@period", period), ("@score", score), ("@sub", subscore), ("@updated", updated), ("@owner", ownerId));
        return 1 + Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<RankedRecord>> TopRecordsAsync(string board, long period, int offset, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await PageAsync(connection, board, period, offset, limit, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads one slice of the board and numbers it without a rank query: rows arrive in RankOrder,
    /// so the position is the rank. With offset 20, the first row is added while the list is empty
    /// and gets rank 21, the next gets 22. The LEFT JOIN keeps records whose owner has no user row
    /// and gives them an empty name, where an inner join would drop them and shift the ranks.
    /// </summary>
    private static async Task<IReadOnlyList<RankedRecord>> PageAsync(DbConnection connection, string board, long period, long offset, int limit, CancellationToken ct)
    {
        await using var command = Command(connection, null,
            "SELECT r.owner_id, COALESCE(u.username, ''), r.score, r.subscore FROM records r LEFT JOIN users u ON u.id = r.owner_id " +
            $"WHERE r.leaderboard_id = @board AND r.period = @period ORDER BY {RankOrder} LIMIT @limit OFFSET @offset",
            ("@board", board), ("@period", period), ("@limit", limit), ("@offset", offset));
        var records = new List<RankedRecord>(limit);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            records.Add(new RankedRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), offset + records.Count + 1));
        return records;
    }

    /// <summary>
    /// Finds the owner's rank, places a window of limit rows around it and lets PageAsync read that
    /// window. The steps are separate statements without a transaction, so the ranks returned come
    /// from the final page and not from the rank computed first.
    /// </summary>
    public async Task<IReadOnlyList<RankedRecord>> RecordsAroundAsync(string board, long period, string ownerId, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        long score, subscore, updated;
        await using (var command = Command(connection, null,
            "SELECT score, subscore, updated_ms FROM records WHERE leaderboard_id = @board AND period = @period AND owner_id = @owner",
            ("@board", board), ("@period", period), ("@owner", ownerId)))
        {
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await reader.ReadAsync(ct).ConfigureAwait(false))
                return [];
            (score, subscore, updated) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }
        var rank = await RankAsync(connection, null, board, period, ownerId, score, subscore, updated, ct).ConfigureAwait(false);
        long total;
        await using (var command = Command(connection, null, "SELECT COUNT(*) FROM records WHERE leaderboard_id = @board AND period = @period",
            ("@board", board), ("@period", period)))
            total = Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        // The owner in the middle of the window, the window kept inside the board.
        var start = Math.Max(0, Math.Min(rank - 1 - (limit - 1) / 2, total - limit));
        return await PageAsync(connection, board, period, start, limit, ct).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<BackendUser>> GetUsersAsync(IReadOnlyList<string> ids, CancellationToken ct)
    {
        // Repeated ids are dropped, so each user appears once, at the place of the first mention.
        // The early return below matters because an empty list would produce "IN ()", which
        // PostgreSQL rejects.
        var wanted = ids.Distinct(StringComparer.Ordinal).ToList();
        if (wanted.Count == 0)
            return [];
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Only parameter names are put into the text; the ids are parameters.
        var names = Enumerable.Range(0, wanted.Count).Select(i => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await using var command = Command(connection, null,
            $"SELECT id, username, display_name FROM users WHERE id IN ({string.Join(", ", names)})",
            [.. names.Zip(wanted, (name, id) => (name, (object?)id))]);
        var found = new Dictionary<string, BackendUser>(StringComparer.Ordinal);
        await using (var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
                found[reader.GetString(0)] = new BackendUser { Id = reader.GetString(0), Username = reader.GetString(1), DisplayName = reader.GetString(2) };
        }
        return [.. wanted.Where(found.ContainsKey).Select(id => found[id])];
    }

    private static Task<int> ExecuteAsync(DbCommand command, CancellationToken ct) => command.ExecuteNonQueryAsync(ct);

    /// <summary>
    /// Creates a new command with its values bound; the caller disposes it, except inside a
    /// WriteScope, which keeps track of its own. The sql text is used as it is, so values belong in
    /// the parameters and never in the text.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
#pragma warning disable CA2100 // The statement texts are constants of this class; every value is a parameter.
        command.CommandText = sql;
#pragma warning restore CA2100
        Bind(command, transaction, parameters);
        return command;
    }

    /// <summary>
    /// Clears the old parameters first because a cached command arrives with the values of its
    /// previous use. A null value becomes DBNull, that is SQL NULL, which the COALESCE update of
    /// accounts depends on.
    /// </summary>
    private static void Bind(DbCommand command, DbTransaction? transaction, (string Name, object? Value)[] parameters)
    {
        command.Transaction = transaction;
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
    }

    /// <summary>
    /// A connection to write on with its transaction, if any. Its commands belong to it (or to the store's cache of
    /// prepared statements, <paramref name="prepared"/>); disposing rolls back what was not committed, then closes the
    /// connection when the scope owns it and runs <paramref name="release"/>.
    /// </summary>
    protected sealed class WriteScope(DbConnection connection, DbTransaction? transaction, bool ownsConnection, Func<string, DbCommand>? prepared, Action? release)
        : IAsyncDisposable
    {
        /// <summary>
        /// Holds only the commands this scope created. Cached ones are left out, since disposing
        /// them would break their next use.
        /// </summary>
        private readonly List<DbCommand> m_commands = [];
        /// <summary>
        /// Makes a second disposal do nothing. AuthenticateDeviceAsync relies on this: it disposes
        /// its scope early, and its await using does so again at the end.
        /// </summary>
        private bool m_done;

        public DbConnection Connection { get; } = connection;
        public DbTransaction? Transaction { get; } = transaction;

        /// <summary>A command of this scope with these values; the scope disposes it.</summary>
        public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
        {
            if (prepared is null)
            {
                var command = SqlBackendStore.Command(Connection, Transaction, sql, parameters);
                m_commands.Add(command);
                return command;
            }
            // The cache is asked by statement text, and binding replaces the earlier values.
            // Finish with one command before asking for the same text again. Only the transaction
            // and the values are set here, so the cache must supply a command that already belongs
            // to this connection.
            var cached = prepared(sql);
            Bind(cached, Transaction, parameters);
            return cached;
        }

        public async Task CommitAsync(CancellationToken ct)
        {
            // Without a transaction each statement has already taken effect, so there is nothing
            // to commit, and callers can commit without checking which kind of scope they hold.
            if (Transaction is not null)
                await Transaction.CommitAsync(ct).ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            if (m_done)
                return;
            m_done = true;
            // Goes from the inside out: commands, then the transaction, whose disposal rolls back
            // uncommitted work, then the connection they both need. The release callback sits in
            // finally so that it runs even when a disposal throws.
            try
            {
                foreach (var command in m_commands)
                    await command.DisposeAsync().ConfigureAwait(false);
                if (Transaction is not null)
                    await Transaction.DisposeAsync().ConfigureAwait(false);
                if (ownsConnection)
                    await Connection.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                release?.Invoke();
            }
        }
    }
}
