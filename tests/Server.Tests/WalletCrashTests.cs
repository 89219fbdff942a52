/*
 * Runs the wallet-crash tool as a child process on one data folder, kills it after a random delay,
 * repeats that, then lets a last run end by itself. The children keep a journal of changes begun
 * and made, and the test compares it with the coins and unlocks the backend reports. A kill can
 * fall between the two journal entries of a change, so the coin check accepts whichever sums those
 * half-recorded changes allow. The runs share folder, journal, server and key, so one must be gone
 * before the next starts.
 */
using System.Diagnostics;
using System.Globalization;
using Zorvane.Backend.Client;
using Xunit.Abstractions;
using Zorvane.Client.Account;

namespace Zorvane.Server.Tests;

/// <summary>
/// A player process killed at random moments, again and again, on one data folder: in the end the backend holds
/// exactly the coins of every change it made (each once) and every unlock.
/// </summary>
public sealed class WalletCrashTests(ITestOutputHelper output)
{
    private const int Kills = 50;
    /// <summary>
    /// The cast keeps the low byte: i = 31 gives 344, stored as 88. The children and the test's own
    /// database connection must use the same key, because they open the same database.
    /// </summary>
    private static readonly byte[] Key = [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 3))];

    private static string ToolPath()
    {
        // The tests run from bin/<configuration>/<framework>/, so the parent folder's name picks
        // the tool build of the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var root = AppContext.BaseDirectory;
        // GetDirectoryName on a path ending in a slash merely drops the slash, so the slash is
        // trimmed first and each turn climbs a full level.
        while (!File.Exists(Path.Combine(root, "Zorvane.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        return Path.Combine(root, "tools", "wallet-crash", "bin", configuration, "net10.0", "Zorvane.WalletCrash.dll");
    }

    private static Process Child(string data, BackendServer server, string journal, bool finish, int seed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", ToolPath(), "--data", data, "--backend", server.Client.BaseAddress!.ToString(), "--server-key", server.ServerKey, "--journal", journal, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        if (finish)
            start.ArgumentList.Add("--finish");
        // The key goes through the environment as hex text, apart from the argument list.
        start.Environment[DatabaseKey.EnvironmentVariable] = Convert.ToHexString(Key);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Killed_at_random_moments_the_player_loses_nothing_and_nothing_counts_twice()
    {
        await using var server = await BackendServer.StartAsync(BackendServer.Roomy);
        var data = Directory.CreateTempSubdirectory("zorvane-crash-").FullName;
        var journal = Path.Combine(data, "journal.txt");
        // The fixed seed repeats the same sequence of delays in each run of the test, though where
        // a kill lands still depends on the machine's timing.
        var random = new Random(20261227);
        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = Child(data, server, journal, finish: false, seed: kill);
            await Task.Delay(random.Next(250, 900));
            child.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; without this wait the next child could
            // open the database and journal while the old one still holds them.
            await child.WaitForExitAsync();
        }
        using (var finish = Child(data, server, journal, finish: true, seed: Kills))
        {
            Assert.True(finish.WaitForExit(60_000), "the last run did not settle its pending changes");
            Assert.Equal(0, finish.ExitCode);
        }

        // What the journal says was made, and the changes a kill caught between "begin" and "made".
        var made = new Dictionary<string, string>();
        var begun = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(journal))
        {
            // The limit of 3 keeps the change text whole: "begin 7 coins -20" gives "begin", "7"
            // and "coins -20". A begin line cut off before its third part is skipped.
            var parts = line.Split(' ', 3);
            if (parts[0] == "begin" && parts.Length == 3)
                begun[parts[1]] = parts[2];
            else if (parts[0] == "made")
                made[parts[1]] = begun[parts[1]];
        }
        var unresolved = begun.Keys.Except(made.Keys).Select(id => begun[id]).ToList();
        // Guards against an empty pass: if the children died before doing any work, the
        // comparisons below would hold trivially.
        Assert.True(made.Count > 200, $"only {made.Count} changes were made");

        // The backend as the player's device sees it.
        using var database = DatabaseConnection.Open(Path.Combine(data, DatabaseManager.FileName), Key);
        var device = database.Query<DatabaseManager.User>("SELECT * FROM \"Users\" ORDER BY \"id\" LIMIT 1").Single().DeviceUuid!;
        using var client = new HttpBackendClient(server.Client.BaseAddress!, server.ServerKey, TimeSpan.FromSeconds(30));
        var session = await client.AuthenticateDeviceAsync(device, null, false, new Dictionary<string, string> { ["gcv"] = "13" });
        var account = await client.GetAccountAsync(session);
        using var wallet = System.Text.Json.JsonDocument.Parse(account.Wallet);
        var coins = wallet.RootElement.TryGetProperty("coins", out var c) ? c.GetInt32() : 0;
        var unlocked = new HashSet<string>();
        // The first request has no cursor; each page hands over the cursor for the next, and an
        // empty one ends the listing.
        for (string? cursor = null; ;)
        {
            var page = await client.ListStorageObjectsAsync(session, "vehicles", session.UserId, 100, cursor);
            unlocked.UnionWith(page.Objects.Select(o => o.Key));
            if (page.Cursor.Length == 0)
                break;
            cursor = page.Cursor;
        }

        // "coins -20" gives -20; an unlock moves no coins and gives 0.
        static int Delta(string change) => change.StartsWith("coins ", StringComparison.Ordinal) ? int.Parse(change[6..], CultureInfo.InvariantCulture) : 0;
        var expected = made.Values.Sum(Delta);
        var caught = unresolved.Select(Delta).Where(d => d != 0).ToList();
        // Each change a kill caught half-way either reached the backend once or not at all.
        var reachable = new HashSet<int> { 0 };
        // Builds the sums of all subsets of the caught changes: with 5 and -3 the set grows from
        // {0} to {0, 5} and then {0, 5, -3, 2}. ToList is needed because the set cannot be
        // enumerated while it is being extended.
        foreach (var d in caught)
            reachable.UnionWith(reachable.Select(r => r + d).ToList());
        Assert.True(reachable.Contains(coins - expected),
            $"backend {coins} coins, journal {expected} over {made.Count} changes, {caught.Count} caught half-way: difference {coins - expected}");
        // Checks the unlocks recorded as made. One caught half-way may be present or absent, so it
        // is not asked for.
        var missing = made.Values.Where(v => v.StartsWith("unlock ", StringComparison.Ordinal)).Select(v => v[7..]).Where(k => !unlocked.Contains(k)).ToList();
        Assert.Empty(missing);
        output.WriteLine($"wallet crash test: {Kills} kills, {made.Count} changes made ({made.Values.Count(v => v.StartsWith("unlock", StringComparison.Ordinal))} unlocks), " +
                          $"{caught.Count} caught half-way, backend {coins} coins vs journal {expected}");
        // Reached when the assertions have passed; after a failure the journal and database stay
        // on disk for inspection.
        Directory.Delete(data, recursive: true);
    }
}
