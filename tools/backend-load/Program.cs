/*
 * Measures a backend under concurrent clients and returns an exit code that tells whether it held
 * up. Main reads the arguments and either loads a given server or has RunAsync start a backend in
 * this process, first on SQLite and then, with a connection string, on PostgreSQL. LoadAsync logs
 * the players in, warms up, measures four calls one after the other and finally compares every
 * wallet with what its player expects. Each Player keeps its own token, storage version and
 * expected balance without locks, which holds only while one loop at a time drives it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Backend;
using Zorvane.Server.Backend;

namespace Zorvane.BackendLoad;

/// <summary>
/// Load on the backend over loopback: requests per second and latency of device login, account fetch, wallet delta
/// and storage write with N concurrent clients, on SQLite and on PostgreSQL, and a check that no wallet delta was lost
/// or applied twice. `dotnet run -c Release --project tools/backend-load -- [--clients 64] [--seconds 5]
/// [--postgres CONNECTION]` (or ZORVANE_TEST_POSTGRES); `--url URL --key KEY` loads a server already running instead.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Zorvane.BackendLoad [--clients N] [--seconds S] [--postgres CONNECTION | --url URL --key KEY]";

    /// <summary>
    /// Returns 0 when no measured call failed and all wallets matched, 1 when something did not,
    /// and 2 for arguments it cannot read.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var clients = 64;
        var seconds = 5.0;
        var postgres = Environment.GetEnvironmentVariable("ZORVANE_TEST_POSTGRES");
        Uri? url = null;
        string? key = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument. The guards below then fail and the usage
            // is printed.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The two labels share one body, which skips the value just read. A failed parse
                // overwrites the default with 0, but that case ends in the usage message and never
                // reaches a run. NumberStyles.None takes digits only, so a sign or a space is
                // refused.
                case "--clients" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out clients) && clients > 0:
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--postgres" when !string.IsNullOrEmpty(value):
                    postgres = value;
                    i++;
                    break;
                case "--url" when Uri.TryCreate(value, UriKind.Absolute, out url):
                case "--key" when !string.IsNullOrEmpty(key = value):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        Console.WriteLine($"{clients} clients, {seconds.ToString(CultureInfo.InvariantCulture)} s per call, loopback");
        // A server already running is loaded as it is: no backend is started, and no schema or
        // folder is created or removed.
        if (url is not null && key is not null)
            return await LoadAsync(url.ToString(), url, key, clients, seconds) ? 0 : 1;
        // The later &= does not short-circuit, so PostgreSQL is still measured when SQLite had
        // errors, and either failure gives exit code 1.
        var ok = await RunAsync("SQLite", null, clients, seconds);
        if (string.IsNullOrEmpty(postgres))
            Console.WriteLine("PostgreSQL: skipped (no --postgres and no ZORVANE_TEST_POSTGRES)");
        else
            ok &= await RunAsync("PostgreSQL", postgres, clients, seconds);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Starts a backend with its own data folder and, for PostgreSQL, its own schema, loads it and
    /// removes both again. A null connection means SQLite.
    /// </summary>
    private static async Task<bool> RunAsync(string name, string? postgres, int clients, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("zorvane-load-").FullName;
        // The name goes into SQL unquoted. The prefix makes it start with a letter, which a GUID
        // may not do, and the N format leaves out the hyphens.
        var schema = "load_" + Guid.NewGuid().ToString("N");
        if (postgres is not null)
            postgres = await CreateSchemaAsync(postgres, schema);
        // Port 0 lets the system choose a free port, so the real address is known only after
        // StartAsync and is read from the server below.
        var builder = BackendHost.CreateBuilder(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = folder });
        // All clients come from one loopback address. The limits are set far above what they can
        // send, so that the figures show the backend and not its rate limiter.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:RatePerSecond"] = "1000000",
            ["Backend:RateBurst"] = "1000000",
            ["Backend:Postgres"] = postgres,
        });
        await using var app = BackendHost.Build(builder);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First() + "/");
        var ok = await LoadAsync(name, address, BackendSecrets.ServerKey(app.Services.GetRequiredService<BackendSettings>(), folder), clients, seconds);
        // The backend has to stop before its schema is dropped and its folder deleted, since it
        // works on both while it runs.
        await app.StopAsync();
        if (postgres is not null)
            await DropSchemaAsync(postgres, schema);
        Directory.Delete(folder, recursive: true);
        return ok;
    }

    /// <summary>
    /// Runs the whole sequence against one server and returns true only if the four measured calls
    /// had no error and no wallet was off.
    /// </summary>
    private static async Task<bool> LoadAsync(string name, Uri address, string key, int clients, double seconds)
    {
        // Each player has one request open at a time, so twice as many connections as players
        // means none waits for a free one. The endless lifetime keeps reconnects out of the
        // latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            // Request paths are relative to this address. If it has a path of its own, it must end
            // in a slash, or the last part of that path is replaced.
            BaseAddress = address,
        };

        // A player is usable only after its first login, so a single failure here ends the run
        // with an exception.
        var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Player.CreateAsync(http, key)));
        Console.WriteLine();
        Console.WriteLine($"{name}:");
        Console.WriteLine("  call              requests/s    p50 ms    p99 ms    max ms   errors");
        // Every call a while first, so that what is measured runs compiled and tiered.
        var round = 0;
        // The players share the counter from several threads, hence Interlocked; the remainder
        // spreads the four calls over them. Failures are not reported here, but accepted deltas do
        // enter the expected balances, so the wallet check covers this phase too.
        await RunForAsync(players, TimeSpan.FromSeconds(2), p => (Interlocked.Increment(ref round) % 4) switch
        {
            0 => p.LoginAsync(),
            1 => p.FetchAsync(),
            2 => p.WalletAsync(),
            _ => p.WriteAsync(),
        }, null);
        var ok = true;
        // The calls are measured one after another so that they do not compete, and &= lets the
        // remaining ones run after a failure.
        ok &= Report("device login", await MeasureAsync(players, seconds, p => p.LoginAsync()));
        ok &= Report("account fetch", await MeasureAsync(players, seconds, p => p.FetchAsync()));
        ok &= Report("wallet delta", await MeasureAsync(players, seconds, p => p.WalletAsync()));
        ok &= Report("storage write", await MeasureAsync(players, seconds, p => p.WriteAsync()));

        // Every accepted delta is in the balance once: nothing lost, nothing doubled.
        var wrong = 0;
        // The loops have ended and each awaited its last call, so no delta is still on its way and
        // the balances can be compared exactly.
        foreach (var player in players)
        {
            if (await player.BalanceAsync() != player.ExpectedBalance)
                wrong++;
        }
        var deltas = players.Sum(p => p.Deltas);
        Console.WriteLine($"  wallet check: {deltas} deltas over {clients} accounts, {wrong} accounts off (lost or doubled deltas)");
        return ok && wrong == 0;
    }

    /// <summary>
    /// SortedMs must be in ascending order: the percentiles index into it and the maximum is its
    /// last element. Count includes the failed calls.
    /// </summary>
    private sealed record Figures(int Count, int Errors, double Seconds, double[] SortedMs);

    private static async Task<Figures> MeasureAsync(Player[] players, double seconds, Func<Player, Task<bool>> call)
    {
        // A short warm-up first, not counted.
        await RunForAsync(players, TimeSpan.FromSeconds(Math.Min(1, seconds / 5)), call, null);
        // One list and one error counter per player, each written only by that player's loop, so
        // recording needs no lock that would disturb the timing.
        var latencies = players.Select(_ => new List<double>(4096)).ToArray();
        var errors = new int[players.Length];
        var clock = Stopwatch.StartNew();
        await RunForAsync(players, TimeSpan.FromSeconds(seconds), call, (index, ms, success) =>
        {
            latencies[index].Add(ms);
            if (!success)
                errors[index]++;
        });
        // Calls begun before the deadline still finish after it, so the rate is taken over the
        // time that really passed, not the time asked for.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Figures(all.Length, errors.Sum(), elapsed, all);
    }

    /// <summary>
    /// Drives every player in a loop of its own until the time is up, with the next call sent only
    /// once the last is answered. A slow backend therefore gets fewer requests, not a growing
    /// queue. The deadline is checked only between calls, and a null record discards the results.
    /// </summary>
    private static Task RunForAsync(Player[] players, TimeSpan duration, Func<Player, Task<bool>> call, Action<int, double, bool>? record)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // Task.Run puts each loop on the thread pool, so the work one player does before its first
        // await does not delay the start of the next.
        return Task.WhenAll(players.Select((player, index) => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                var success = await call(player);
                record?.Invoke(index, Stopwatch.GetElapsedTime(start).TotalMilliseconds, success);
            }
        })));
    }

    /// <summary>
    /// Prints one line of the table. Only errors make it return false; a p99 of 20 ms or more adds
    /// a remark and does not fail the run.
    /// </summary>
    private static bool Report(string call, Figures figures)
    {
        // Takes the element at p times the count, rounded down: with 250 samples p99 is index 247,
        // the third largest. No samples give 0.
        double Percentile(double p) => figures.SortedMs.Length == 0 ? 0 : figures.SortedMs[Math.Min(figures.SortedMs.Length - 1, (int)(p * figures.SortedMs.Length))];
        var p99 = Percentile(0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {call,-16} {figures.Count / figures.Seconds,11:F0} {Percentile(0.5),9:F2} {p99,9:F2} {figures.SortedMs.LastOrDefault(),9:F2} {figures.Errors,8}{(p99 < 20 ? "" : "   p99 over 20 ms")}"));
        return figures.Errors == 0;
    }

    /// <summary>
    /// Returns a connection string whose search path is the new schema, so that tables created
    /// without a schema name land there and can be dropped together.
    /// </summary>
    private static async Task<string> CreateSchemaAsync(string connection, string schema)
    {
        await ExecuteAsync(connection, $"CREATE SCHEMA {schema}");
        return new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ToString();
    }

    private static Task DropSchemaAsync(string connection, string schema) => ExecuteAsync(connection, $"DROP SCHEMA IF EXISTS {schema} CASCADE");

    private static async Task ExecuteAsync(string connection, string sql)
    {
        // The data source lives for this one statement only. A schema name cannot be passed as a
        // parameter, so the callers put it into the text.
        await using var source = Npgsql.NpgsqlDataSource.Create(connection);
#pragma warning disable CA2100 // Schema names made here from a GUID.
        await using var command = source.CreateCommand(sql);
#pragma warning restore CA2100
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>One client: its device, session, expected balance and storage version.</summary>
    private sealed class Player
    {
        private readonly HttpClient m_http;
        private readonly string m_key;
        /// <summary>
        /// A new GUID gives each player an account of its own, so that no other client changes its
        /// balance or its stored object.
        /// </summary>
        private readonly string m_device = Guid.NewGuid() + "-1767225600.25";
        private string m_token = "";
        /// <summary>
        /// Sent with the first write; after that it holds the version from the last accepted one.
        /// </summary>
        private string m_version = "*";
        private int m_step;

        private Player(HttpClient http, string key)
        {
            m_http = http;
            m_key = key;
        }

        /// <summary>
        /// Changed only after the server accepted a delta, which is what makes it comparable with
        /// the stored balance.
        /// </summary>
        public long ExpectedBalance { get; private set; }
        public int Deltas { get; private set; }

        /// <summary>
        /// A constructor cannot await, so it is private and this method hands out players only
        /// after a login has given them a token.
        /// </summary>
        public static async Task<Player> CreateAsync(HttpClient http, string key)
        {
            var player = new Player(http, key);
            if (!await player.LoginAsync())
                throw new InvalidOperationException("the first login failed");
            return player;
        }

        /// <summary>
        /// Logs in with the same device id each time and replaces the token that later requests
        /// carry. A refused login leaves the old token in place.
        /// </summary>
        public async Task<bool> LoginAsync()
        {
            using var request = Request(HttpMethod.Post, "auth/device", $$$"""{"id":"{{{m_device}}}","create":true,"vars":{"gcv":"13"}}""");
            request.Headers.Add(WireHeaders.ClientKey, m_key);
            using var response = await m_http.SendAsync(request);
            if (!response.IsSuccessStatusCode)
                return false;
            m_token = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), WireJson.Default.SessionAnswer)!.Token;
            return true;
        }

        public async Task<bool> FetchAsync()
        {
            using var response = await m_http.SendAsync(Request(HttpMethod.Get, "account", null));
            _ = await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }

        /// <summary>+2, -1, +2, -1...: never below zero, each accepted delta counted into the expected balance.</summary>
        public async Task<bool> WalletAsync()
        {
            var delta = m_step++ % 2 == 0 ? 2 : -1;
            // The payload is JSON inside a JSON string, hence the escaped quotes: a delta of 2
            // sends {"payload":"{\"coins\":2}"}.
            using var response = await m_http.SendAsync(Request(HttpMethod.Post, "rpc/ac.update_wallet", $$"""{"payload":"{\"coins\":{{delta}}}"}"""));
            _ = await response.Content.ReadAsByteArrayAsync();
            // A refused delta changes neither the expected balance nor the count, so it shows up
            // as an error and not as a wallet that is off.
            if (!response.IsSuccessStatusCode)
                return false;
            ExpectedBalance += delta;
            Deltas++;
            return true;
        }

        /// <summary>A conditional write over the version of the last one, as the client's counters do.</summary>
        public async Task<bool> WriteAsync()
        {
            var body = $$"""{"objects":[{"collection":"stats","key":"races","value":"{ \"v\":{{m_step++}}}","version":"{{m_version}}"}]}""";
            using var response = await m_http.SendAsync(Request(HttpMethod.Post, "storage/write", body));
            if (!response.IsSuccessStatusCode)
                return false;
            // The next write has to name this version. That works because the player is the only
            // writer of its object and waits for each answer; after a refused write the old
            // version stays.
            m_version = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), WireJson.Default.StorageWriteAnswer)!.Acks[0].Version;
            return true;
        }

        /// <summary>
        /// The wallet arrives as JSON text within the account answer and is parsed a second time. A
        /// missing coins entry counts as 0, which matches a player without any accepted delta.
        /// </summary>
        public async Task<long> BalanceAsync()
        {
            using var response = await m_http.SendAsync(Request(HttpMethod.Get, "account", null));
            var wallet = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), WireJson.Default.AccountAnswer)!.Wallet;
            using var document = JsonDocument.Parse(wallet);
            return document.RootElement.TryGetProperty("coins", out var coins) ? coins.GetInt64() : 0;
        }

        /// <summary>
        /// Makes a new message for every call, since HttpClient refuses to send the same one twice,
        /// and reads the token at that moment so that a repeated login takes effect at once.
        /// </summary>
        private HttpRequestMessage Request(HttpMethod method, string path, string? body)
        {
            var request = new HttpRequestMessage(method, path);
            if (body is not null)
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
            return request;
        }
    }
}
