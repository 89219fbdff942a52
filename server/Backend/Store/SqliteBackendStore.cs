using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorvane.Server.Backend.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Reads run on pooled connections side by side; writes
/// take turns on one connection kept open, with its statements prepared once, so they never wait on the file's lock.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string m_connectionString;
    private readonly SemaphoreSlim m_writeGate = new(1, 1);
    private readonly Dictionary<string, DbCommand> m_prepared = new(StringComparer.Ordinal);
    private SqliteConnection? m_writer;

    static SqliteBackendStore() => SQLitePCL.Batteries_V2.Init();

    public SqliteBackendStore(string path)
    {
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        var writer = new SqliteConnection(m_connectionString);
        await writer.OpenAsync(ct).ConfigureAwait(false);
        // In write-ahead-log mode a commit at NORMAL is durable against a crash of the process, not of the machine.
        await using (var pragmas = Command(writer, null, "PRAGMA busy_timeout=5000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL"))
            await pragmas.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await using (var schema = Command(writer, null, Schema.Replace("{K}", "TEXT", StringComparison.Ordinal)))
            await schema.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        m_writer = writer;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(m_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override async ValueTask<WriteScope> BeginWriteAsync(bool transaction, CancellationToken ct)
    {
        var writer = m_writer ?? throw new InvalidOperationException("the store is not initialised");
        await m_writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return new WriteScope(writer, transaction ? writer.BeginTransaction(deferred: false) : null, ownsConnection: false, Prepared, () => m_writeGate.Release());
        }
        catch
        {
            m_writeGate.Release();
            throw;
        }
    }

    /// <summary>The writer's command of a statement, prepared on first use; only called inside the write gate.</summary>
    private DbCommand Prepared(string sql)
    {
        if (!m_prepared.TryGetValue(sql, out var command))
        {
            command = Command(m_writer!, null, sql);
            m_prepared[sql] = command;
        }
        return command;
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */ };

    public override async ValueTask DisposeAsync()
    {
        foreach (var command in m_prepared.Values)
            await command.DisposeAsync().ConfigureAwait(false);
        if (m_writer is not null)
            await m_writer.DisposeAsync().ConfigureAwait(false);
        m_writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
