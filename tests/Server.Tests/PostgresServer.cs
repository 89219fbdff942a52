/*
 * Gives the database tests one PostgreSQL to share within a test process. GetAsync runs StartAsync
 * once through a lazy task, which takes the server named in the environment, else starts a local
 * cluster from installed binaries, else returns an instance whose ConnectionString is null and
 * whose Why holds the reason. Callers check ConnectionString first, then pair CreateSchemaAsync
 * with DropSchemaAsync, so tests keep apart inside the same server. A cluster started here is
 * stopped and deleted when the process exits.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zorvane.Server.Tests;

/// <summary>
/// The PostgreSQL of the store tests: the one ZORVANE_TEST_POSTGRES names (.ci/run starts one), else a throw-away
/// cluster started here when PostgreSQL is installed; without either the PostgreSQL tests are skipped with the reason.
/// </summary>
public sealed class PostgresServer
{
    public const string Variable = "ZORVANE_TEST_POSTGRES";

    /// <summary>
    /// Holds the task rather than its result, so concurrent callers await the same start, and a
    /// failed start reaches later callers as the same exception without a second attempt.
    /// </summary>
    private static readonly Lazy<Task<PostgresServer>> s_instance = new(StartAsync);

    private PostgresServer(string? connectionString, string why)
    {
        ConnectionString = connectionString;
        Why = why;
    }

    public string? ConnectionString { get; }
    public string Why { get; }

    public static Task<PostgresServer> GetAsync() => s_instance.Value;

    /// <summary>A connection string whose tables live in a new schema of their own.</summary>
    public async Task<(string ConnectionString, string Schema)> CreateSchemaAsync()
    {
        // The "N" format has 32 hex digits and no hyphens; behind the prefix that is a valid
        // identifier without quotes, which the SQL texts here rely on.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync($"CREATE SCHEMA {schema}");
        // SearchPath sends unqualified table names to the new schema on connections opened from
        // this string. Npgsql pools per connection string, so the cap of 64 counts for each schema
        // by itself.
        return (new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema, MaxPoolSize = 64 }.ToString(), schema);
    }

    public Task DropSchemaAsync(string schema) => ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
#pragma warning disable CA2100 // Schema names made here from a GUID.
        await using var command = new NpgsqlCommand(sql, connection);
#pragma warning restore CA2100
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<PostgresServer> StartAsync()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given))
        {
            // Named by the environment: a failure to reach it is a failure, not a skip.
            var server = new PostgresServer(given, "");
            await server.ExecuteAsync("SELECT 1");
            return server;
        }
        var bin = FindBin();
        if (bin is null)
            return new PostgresServer(null, $"no PostgreSQL: {Variable} is not set and initdb is not installed (.ci/run installs and starts one)");
        // A failed or overlong program, an unreadable folder, a program that cannot be launched
        // and a refused connection become a reason to skip; other exceptions pass through to the
        // tests.
        try
        {
            return await StartClusterAsync(bin);
        }
        catch (Exception failure) when (failure is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or NpgsqlException)
        {
            return new PostgresServer(null, $"no PostgreSQL could be started from {bin}: {failure.Message}");
        }
    }

    private static string? FindBin()
    {
        // Folders on PATH come first, then the versioned ones in descending ordinal order, so 16
        // is tried before 15. A folder counts if it holds both initdb and pg_ctl.
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin"))
                : []);
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static async Task<PostgresServer> StartClusterAsync(string bin)
    {
        // PostgreSQL refuses to run as root: as root the cluster belongs to the postgres user.
        var asRoot = Environment.UserName == "root";
        // Must come before the new folder is made: without a postmaster.pid yet, that folder would
        // look like a leftover and be deleted.
        RemoveStoppedClusters();
        var folder = Directory.CreateTempSubdirectory("zorvane-pg-").FullName;
        if (asRoot)
            Run("chown", ["-R", "postgres", folder]);
        var data = Path.Combine(folder, "data");
        var port = FreePort();
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "zorvane", "-E", "UTF8", "-N"], asRoot);
        // The -l log file matters to Run: without it the server would inherit the redirected
        // pipes, and reading them to their end would not return. With -w, pg_ctl waits up to 30
        // seconds for readiness, inside Run's limit of 60. The durability settings are off because
        // the data is thrown away.
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "30", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off", "start"], asRoot);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                // Run throws if the stop fails, so the folder is then kept, and a later run
                // removes it once its postmaster.pid is gone.
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], asRoot);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception failure) when (failure is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
            }
        };
        var server = new PostgresServer($"Host=127.0.0.1;Port={port};Username=zorvane;Database=postgres", "");
        await server.ExecuteAsync("SELECT 1");
        return server;
    }

    /// <summary>Clusters of earlier runs whose end came before their folder was removed.</summary>
    private static void RemoveStoppedClusters()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "zorvane-pg-*"))
        {
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid")))
                continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, and the choice can be read only after Start. Disposing
        // the listener on return frees the port for PostgreSQL.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string program, string[] arguments, bool asPostgres = false)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres)
        {
            // The "--" ends runuser's own options, so that arguments such as -D reach the program.
            foreach (var prefix in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(prefix);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both pipes are drained at once: a child blocked on a full output pipe would otherwise
        // never close the error pipe being read below.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish");
        }
        _ = output.Result;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Trim()}");
    }
}
