/*
 * Prepares a PostgreSQL database for Orleans clustering while the silo starts. Participate hooks
 * CreateAsync into the first lifecycle stage; CreateAsync then creates the tables and writes the
 * named queries in a single transaction, and Orleans later looks those queries up by key.
 * Inserting or updating a member goes through the deployment's version row, whereas the alive-time
 * and cleanup queries leave the version as it is.
 */
using Npgsql;
using Orleans;
using Orleans.Runtime;

namespace Zorvane.Server.Rooms;

/// <summary>
/// The tables and named queries that Orleans' ADO.NET membership runs on PostgreSQL, made before the silo reads them
/// when they are missing. Several nodes may start at once: an advisory lock makes them take turns.
/// </summary>
internal sealed class PostgresMembership(string connectionString) : ILifecycleParticipant<ISiloLifecycle>
{
    /// <summary>SiloStatus.Dead as the membership table stores it.</summary>
    private const int Dead = 6;

    // Orleans reads the queries from OrleansQuery and the columns of their results by these names.
    // The lock's number is this service's own; it is held until the transaction ends.
    private const string Tables = """
        SELECT pg_advisory_xact_lock(7410582963);

        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText text NOT NULL
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId) ON DELETE CASCADE,
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NOT NULL,
            SuspectTimes text,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    /// <summary>
    /// An existing key gets its text overwritten, so when nodes carry different query texts, the
    /// one that started last decides what is stored for all of them.
    /// </summary>
    private const string Upsert =
        "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES ($1, $2) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText";

    /// <summary>
    /// The left join keeps the version row when no member matches: the reader then gets one row
    /// with the version and null member columns. The text stops at the ON clause on purpose.
    /// MembershipReadRowKey appends its silo condition there with AND; in the WHERE clause the same
    /// condition would drop that row, and the version with it.
    /// </summary>
    private const string Members = """
        SELECT v.Version, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
               m.SuspectTimes, m.StartTime, m.IAmAliveTime
        FROM OrleansMembershipVersionTable v
        LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
        """;

    /// <summary>
    /// The silo's identity for statements that use the membership table without an alias;
    /// ThisMember is the same test for those that call it m.
    /// </summary>
    private const string ThisSilo = "Address = @Address AND Port = @Port AND Generation = @Generation";
    private const string ThisMember = "m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation";

    /// <summary>
    /// The named queries. Every change of a row moves the deployment's version on, and only from the version the
    /// caller read: a silo that read an older table is refused and reads again.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> Queries = new Dictionary<string, string>
    {
        ["GatewaysQueryKey"] = """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """,
        ["MembershipReadRowKey"] = $"""
            {Members} AND {ThisMember}
            WHERE v.DeploymentId = @DeploymentId
            """,
        ["MembershipReadAllKey"] = $"""
            {Members}
            WHERE v.DeploymentId = @DeploymentId
            """,
        ["InsertMembershipVersionKey"] = """
            WITH made AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM made)
            """,
        ["UpdateIAmAlivetimeKey"] = $"""
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND {ThisSilo}
            """,
        ["InsertMembershipKey"] = $"""
            WITH moved AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND {ThisSilo})
                RETURNING DeploymentId),
            made AS (
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM moved
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM made)
            """,
        ["UpdateMembershipKey"] = $"""
            WITH moved AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId AND {ThisSilo})
                RETURNING DeploymentId),
            changed AS (
                UPDATE OrleansMembershipTable m SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM moved
                WHERE m.DeploymentId = moved.DeploymentId AND {ThisMember}
                RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM changed)
            """,
        ["DeleteMembershipTableEntriesKey"] = "DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId",
        ["CleanupDefunctSiloEntriesKey"] = $"""
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = {Dead} AND IAmAliveTime < @IAmAliveTime
            """,
        ["CleanupDefunctSiloEntryKey"] = $"""
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND {ThisSilo} AND Status = {Dead}
              AND StartTime = @StartTime AND IAmAliveTime = @IAmAliveTime AND SuspectTimes IS NOT DISTINCT FROM @SuspectTimes
            """,
    };

    /// <summary>
    /// Only registers the callback; no database work happens until the silo's lifecycle starts.
    /// </summary>
    public void Participate(ISiloLifecycle lifecycle)
    {
        ArgumentNullException.ThrowIfNull(lifecycle);
        // The first stage comes before those in which Orleans reads membership, so the tables and
        // queries exist by then. An exception from CreateAsync makes the silo's start fail.
        lifecycle.Subscribe(nameof(PostgresMembership), ServiceLifecycleStage.First, CreateAsync);
    }

    /// <summary>Makes the tables that are missing and brings the named queries up to this version's.</summary>
    public async Task CreateAsync(CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        // PostgreSQL can roll back table creation too, so a failure at any later step leaves
        // neither half the tables nor half the queries behind. Disposing the transaction without a
        // commit undoes it and frees the advisory lock.
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // This has to run before the upserts: its first statement takes the lock and it creates
        // OrleansQuery, which they write to. The lock matters even with IF NOT EXISTS, since two
        // sessions creating the same table at once can still collide. A table that already exists
        // is left as it is, so a column changed in Tables does not reach an existing database.
        await using (var tables = new NpgsqlCommand(Tables, connection, transaction))
            await tables.ExecuteNonQueryAsync(cancellation);
        // Sends the upserts together in one round trip instead of one per query.
        await using (var batch = new NpgsqlBatch(connection, transaction))
        {
            foreach (var (key, text) in Queries)
            {
                var upsert = new NpgsqlBatchCommand(Upsert);
                // Parameters without a name bind by position, so the order of these two calls
                // matters: the key is $1 and the text is $2.
                upsert.Parameters.Add(new NpgsqlParameter<string> { TypedValue = key });
                upsert.Parameters.Add(new NpgsqlParameter<string> { TypedValue = text });
                batch.BatchCommands.Add(upsert);
            }
            await batch.ExecuteNonQueryAsync(cancellation);
        }
        // Makes tables and queries visible to other nodes in one step and releases the lock. A
        // node waiting for it then finds the tables in place and writes its own query texts over
        // these.
        await transaction.CommitAsync(cancellation);
    }
}
