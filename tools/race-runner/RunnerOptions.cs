using System.Globalization;

namespace Zorvane.RaceRunner;

/// <summary>The race runner's command line.</summary>
internal sealed class RunnerOptions
{
    public const string Usage =
        "usage: race-runner (--map ID | --maps ID,ID,...) [--seed N] [--bots K] [--seconds S] [--sync-test N] [--strength I] [--content DIR] [--speed-table [--seat N]] [--kart PATH] [--finishers N]\n" +
        "       race-runner --list-maps [--content DIR]";

    public IReadOnlyList<string> Maps { get; private set; } = [];
    public int Seed { get; private set; }
    public int Bots { get; private set; }
    public int Seconds { get; private set; } = 60;
    public int SyncTest { get; private set; }
    public int Strength { get; private set; }

    /// <summary>When above 0, every race of the cup ends only at this many finishers (or its race time).</summary>
    public int Finishers { get; private set; }
    public bool ListMaps { get; private set; }

    /// <summary>Print a seat's kart speed and position every half second of each race.</summary>
    public bool SpeedTable { get; private set; }

    /// <summary>The scripted seat's kart template; null for the tutorial kart.</summary>
    public string? Kart { get; private set; }

    /// <summary>The seat the speed table follows.</summary>
    public int Seat { get; private set; }
    public string? ContentRoot { get; private set; }

    public static RunnerOptions Parse(string[] args)
    {
        var options = new RunnerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--list-maps":
                    options.ListMaps = true;
                    break;
                case "--map":
                    options.Maps = [Value(args, ref i)];
                    break;
                case "--maps":
                    options.Maps = Value(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--seed":
                    options.Seed = Number(args, ref i, int.MinValue);
                    break;
                case "--bots":
                    options.Bots = Number(args, ref i, 0);
                    break;
                case "--seconds":
                    options.Seconds = Number(args, ref i, 0);
                    break;
                case "--sync-test":
                    options.SyncTest = Number(args, ref i, 0);
                    break;
                case "--strength":
                    options.Strength = Number(args, ref i, 0);
                    break;
                case "--finishers":
                    options.Finishers = Number(args, ref i, 1);
                    break;
                case "--speed-table":
                    options.SpeedTable = true;
                    break;
                case "--kart":
                    options.Kart = Value(args, ref i);
                    break;
                case "--seat":
                    options.Seat = Number(args, ref i, 0);
                    break;
                case "--content":
                    options.ContentRoot = Value(args, ref i);
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (!options.ListMaps && options.Maps.Count == 0)
            throw new ArgumentException("give --map or --maps");
        return options;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Number(string[] args, ref int i, int min)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
            throw new ArgumentException($"{name} needs an integer of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return value;
    }
}
