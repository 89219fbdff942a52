/*
 * Turns the command line into an options object and holds the usage text. Parse walks the
 * arguments once, left to right; Value takes the argument after an option and moves the index onto
 * it, and Number adds the integer and lower-bound checks. Malformed input is thrown as
 * ArgumentException, which the program prints together with Synopsis. When an option with a value
 * is repeated the last one wins, and whether a track or kart exists is left to RaceContent.
 */
using System.Globalization;

namespace Zorvane.RaceRunner;

/// <summary>The race runner's command line.</summary>
internal sealed class RunnerOptions
{
    /// <summary>
    /// Kept apart from Usage because an error prints just these lines, while --help prints the rest
    /// as well.
    /// </summary>
    public const string Synopsis =
        "usage: race-runner (--map TRACK | --maps TRACK,TRACK,...) [--seed N] [--bots K] [--seconds S] [--sync-test N] [--strength I] [--content DIR] [--speed-table [--seat N]] [--kart PATH] [--finishers N]\n" +
        "       race-runner --list-maps [--content DIR]\n" +
        "       race-runner --help";

    /// <summary>Seats of a race, the scripted driver's included.</summary>
    public const int Seats = 16;

    /// <summary>The whole usage, with the tracks of the content when they are known.</summary>
    public static string Usage(IEnumerable<string>? tracks) =>
        Synopsis + "\n\n" +
        "Runs races headless, as fast as the machine can: seat 0 is a scripted driver, the other seats bots; prints each\n" +
        "race's end state and checksum, then tick times and allocations. Exit codes: 0 done, 1 a sync test found a\n" +
        "mismatch, 2 a bad command line or content.\n\n" +
        "  --map TRACK         the track to race (a track name, as \"meadow\" or \"tracks/meadow\")\n" +
        "  --maps A,B,...      a cup of tracks, raced one after the other\n" +
        "  --seed N            the match seed (0)\n" +
        $"  --bots K            computer-driven karts, 0 to {Seats - 1} (0)\n" +
        "  --seconds S         stop after S seconds of race time (60)\n" +
        "  --sync-test N       roll back N ticks every tick and fail on any checksum difference\n" +
        "  --strength I        the bots' driver strength, an index of the driver strengths (0)\n" +
        "  --finishers N       each race ends at N finishers (or its race time)\n" +
        "  --kart PATH         the scripted seat's kart template (karts/kart_tuto)\n" +
        "  --speed-table       print a seat's kart speed and position every half second\n" +
        "  --seat N            the seat the speed table follows (0)\n" +
        "  --content DIR       the content folder (the repository's content/simulation)\n" +
        "  --list-maps         print the track names and exit\n" +
        "  --help              print this and exit\n" +
        (tracks is null ? "" : $"\nTracks: {string.Join(", ", tracks)}\n");

    /// <summary>
    /// Parse returns this empty only with --help or --list-maps; RaceContent.ConfigBytes relies on
    /// that when it takes the first map.
    /// </summary>
    public IReadOnlyList<string> Maps { get; private set; } = [];
    public int Seed { get; private set; }
    public int Bots { get; private set; }
    /// <summary>
    /// Race time, not wall time: Run turns it into a number of ticks, and 0 runs none.
    /// </summary>
    public int Seconds { get; private set; } = 60;
    /// <summary>
    /// Ticks to roll back on every tick; 0 leaves the sync test off.
    /// </summary>
    public int SyncTest { get; private set; }
    public int Strength { get; private set; }

    /// <summary>When above 0, every race of the cup ends only at this many finishers (or its race time).</summary>
    public int Finishers { get; private set; }
    public bool ListMaps { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Print a seat's kart speed and position every half second of each race.</summary>
    public bool SpeedTable { get; private set; }

    /// <summary>The scripted seat's kart template; null for the tutorial kart.</summary>
    public string? Kart { get; private set; }

    /// <summary>The seat the speed table follows.</summary>
    public int Seat { get; private set; }
    public string? ContentRoot { get; private set; }

    /// <summary>
    /// Reads the whole line even after --help, so an unknown option further on still throws.
    /// </summary>
    public static RunnerOptions Parse(string[] args)
    {
        var options = new RunnerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                    options.Help = true;
                    break;
                case "--list-maps":
                    options.ListMaps = true;
                    break;
                case "--map":
                    options.Maps = [Value(args, ref i)];
                    break;
                case "--maps":
                    var list = Value(args, ref i);
                    // TrimEntries lets "a, b" name a and b but keeps empty entries: "a,,b" gives
                    // three, the middle one empty, which the check below turns into a clear error.
                    options.Maps = list.Split(',', StringSplitOptions.TrimEntries);
                    if (options.Maps.Any(m => m.Length == 0))
                        throw new ArgumentException($"--maps has an empty entry in '{list}': give track names between the commas");
                    break;
                case "--seed":
                    // The bound excludes nothing, so any int is a seed. A negative one such as -5
                    // gets past Value, which refuses only a double dash.
                    options.Seed = Number(args, ref i, int.MinValue);
                    break;
                case "--bots":
                    options.Bots = Number(args, ref i, 0);
                    // Number checks only the lower bound. With 16 seats, 15 bots pass, and a
                    // sixteenth would leave no seat for the scripted driver.
                    if (options.Bots > Seats - 1)
                        throw new ArgumentException($"--bots takes 0 to {Seats - 1} ({Seats} seats, one of them the scripted driver's), not {options.Bots.ToString(CultureInfo.InvariantCulture)}");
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
                    // The minimum is 1 because 0 stands for an option not given, on which
                    // ConfigBytes leaves the rules list empty.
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
        // Checked after the loop because the options may come in any order.
        if (!options.ListMaps && !options.Help && options.Maps.Count == 0)
            throw new ArgumentException("give --map or --maps");
        return options;
    }

    private static string Value(string[] args, ref int i)
    {
        // Keeps a following option from being swallowed as a value: "--map --seed 3" fails on
        // --map instead of looking for a track called --seed.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Number(string[] args, ref int i, int min)
    {
        // Saved first, because Value moves i and args[i] would then be the value, not the option's
        // name.
        var name = args[i];
        var text = Value(args, ref i);
        // A number beyond the int range fails TryParse and gets the same message as text that is
        // no number.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
            throw new ArgumentException($"{name} needs an integer of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return value;
    }
}
