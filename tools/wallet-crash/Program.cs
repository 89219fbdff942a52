/*
 * Runs a game world without a display loop of its own: Main sets up the services, logs in, and
 * then either drains pending changes or makes random ones. Wait and Pump step the world by hand,
 * so backend work can progress while Main waits. The journalling loop has no exit and runs until
 * the process is ended. Exit code 2 means missing options, 1 a drain that timed out and 0 a
 * finished drain.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.WalletCrash;

/// <summary>
/// A player that earns, spends and unlocks as fast as it can against a backend, for the crash test that kills it at
/// random moments. Each change is written to the journal as "begin N …" before it is made and "made N" once the game
/// holds it; with --finish it only logs in, lets every pending change reach the backend and exits.
/// Usage: --data DIR --backend URL --server-key KEY --journal FILE [--finish] [--seed N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Tested first because it takes no value; any other option consumes the next argument,
            // whatever it looks like.
            if (args[i] == "--finish")
                options["finish"] = "1";
            else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
                options[args[i][2..]] = args[++i];
        }
        if (!options.TryGetValue("data", out var data) || !options.TryGetValue("backend", out var backend) ||
            !options.TryGetValue("server-key", out var serverKey) || !options.TryGetValue("journal", out var journalPath))
        {
            Console.Error.WriteLine("usage: --data DIR --backend URL --server-key KEY --journal FILE [--finish] [--seed N]");
            return 2;
        }
        // The seed fixes the random sequence and prefixes each change id, so seed 7 yields 7-0,
        // 7-1 and so on; a repeated seed repeats ids in the journal.
        var seed = options.TryGetValue("seed", out var s) ? int.Parse(s, CultureInfo.InvariantCulture) : Environment.ProcessId;

        using var world = new World(new EngineServices { Log = new EngineLog() });
        world.Scenes.CreateScene("Main");
        new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
        DatabaseManager.DataFolder = data;
        BackendHelper.Endpoint = new Uri(backend);
        BackendHelper.ServerKey = serverKey;
        BackendHelper.Initialize();
        _ = CollectionManager.Instance;

        while (!Wait(world, done => BackendHelper.Authenticate(BackendCredentials.Device, done)))
            Thread.Sleep(50);
        Wait(world, CollectionManager.Instance.ApplyPendingUpdates);

        var coins = WalletHelper.EntryForKey(UserManager.CoinsKey) ?? WalletHelper.AddOrGetEntry(UserManager.CoinsKey, 0, false);
        if (options.ContainsKey("finish"))
        {
            var clock = Stopwatch.StartNew();
            // Both wallet operations and collection entries must be empty of pending work before
            // success is reported.
            while (WalletHelper.PendingOperations().Count > 0 || CollectionManager.Instance.Entries.Any(e => e.Pending > 0))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20))
                    return 1;
                Pump(world);
            }
            return 0;
        }

        using var journal = new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        void Write(string line)
        {
            var bytes = Encoding.ASCII.GetBytes(line + "\n");
            journal.Write(bytes);
            // Flushing through to disk puts the begin line there before the change is attempted. A
            // begin without its made therefore leaves open whether the change happened.
            journal.Flush(flushToDisk: true);
        }
        var random = new Random(seed);
        for (var n = 0; ; n++)
        {
            var id = seed.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (random.Next(8) == 0)
            {
                var key = "v" + id + "|kart";
                Write("begin " + id + " unlock " + key);
                CollectionContentLock.Unlock(UserManager.VehiclesCollection, key, true);
            }
            else
            {
                var delta = random.Next(-6, 13);
                // The range is -6 to 12. A spend the balance can't cover becomes an earning: with
                // 2 coins, -5 would leave -3, so 5 is added and the balance becomes 7.
                if (coins.Value + delta < 0)
                    delta = -delta;
                Write("begin " + id + " coins " + delta.ToString(CultureInfo.InvariantCulture));
                coins.PerformOperation(delta);
            }
            Write("made " + id);
            Pump(world);
        }
    }

    private static bool Wait(World world, Action<Action<bool>> operation)
    {
        // Null means no answer yet. A callback that fires at once skips the loop, while a refusal
        // and 15 seconds of silence both return false.
        bool? result = null;
        operation(ok => result = ok);
        var clock = Stopwatch.StartNew();
        while (result is null && clock.Elapsed < TimeSpan.FromSeconds(15))
            Pump(world);
        return result == true;
    }

    private static void Pump(World world)
    {
        // Game time advances a sixtieth of a second per call, however little real time has passed.
        world.Step(1f / 60f);
        Thread.Sleep(1);
    }
}
