/*
 * Runs the shared SQL store on PostgreSQL, supplying only what differs by dialect: table creation,
 * opening connections, starting write scopes and recognising a duplicate key. InitializeAsync has
 * to finish before the inherited operations run, since they expect the tables. Each read and each
 * write scope takes its own connection from one pool, which closes with the store.
 */
using System.Data.Common;
using Npgsql;

namespace Zorvane.Server.Backend.Store;

/// <summary>The store at scale: PostgreSQL through a pooled data source, shared by every backend instance.</summary>
public sealed class PostgresBackendStore(string connectionString) : SqlBackendStore
{
    private readonly NpgsqlDataSource m_source = NpgsqlDataSource.Create(connectionString);

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await m_source.OpenConnectionAsync(ct).ConfigureAwait(false);
        // The advisory lock lasts until this transaction ends, so the commit both publishes the
        // tables and lets the next instance in.
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Instances that start together create the tables one after another.
        await using (var lockSchema = Command(connection, transaction, "SELECT pg_advisory_xact_lock(7242013)"))
            await lockSchema.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await using (var schema = Command(connection, transaction, Schema.Replace("{K}", "TEXT COLLATE \"C\"", StringComparison.Ordinal)))
            await schema.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await m_source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async ValueTask<WriteScope> BeginWriteAsync(bool transaction, CancellationToken ct)
    {
        var connection = await m_source.OpenConnectionAsync(ct).ConfigureAwait(false);
        try
        {
            return new WriteScope(connection, transaction ? await connection.BeginTransactionAsync(ct).ConfigureAwait(false) : null, ownsConnection: true, prepared: null, release: null);
        }
        catch
        {
            // No scope exists yet to own the connection when starting the transaction fails, so it
            // goes back to the pool here; otherwise each failure would use one up.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override bool IsUniqueViolation(DbException exception) => exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => m_source.DisposeAsync();
}
