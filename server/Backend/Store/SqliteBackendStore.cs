using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zorvane.Server.Backend.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Reads run on pooled connections side by side; writes
/// take turns through one gate inside the process, so they never wait on the file's lock.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string m_connectionString;
    private readonly SemaphoreSlim m_writeGate = new(1, 1);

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
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using (var wal = Command(connection, null, "PRAGMA journal_mode=WAL"))
            await wal.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await using var schema = Command(connection, null, Schema.Replace("{K}", "TEXT", StringComparison.Ordinal));
        await schema.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(m_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await using var pragmas = Command(connection, null, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000");
            await pragmas.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override async ValueTask<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        await m_writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var connection = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
            try
            {
                return new WriteScope(connection, connection.BeginTransaction(deferred: false), () => m_writeGate.Release());
            }
            catch
            {
                await connection.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            m_writeGate.Release();
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */ };

    public override ValueTask DisposeAsync()
    {
        m_writeGate.Dispose();
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
