using System.Globalization;
using System.Text;
using Zorvane.Engine.Raylib;

namespace Zorvane.Game;

/// <summary>What kind of scene an option applies to.</summary>
[Flags]
internal enum SceneKinds
{
    Race = 1,
    Menu = 2,
    Other = 4,
    All = Race | Menu | Other,
}

/// <summary>A scene that --scene opens: its name, its kind, and what it is (null when it is listed only by name).</summary>
internal sealed record SceneEntry(string Name, SceneKinds Kind, Func<IDesktopScene> Open, string? About = null);

/// <summary>The game's command line, read: the window's options, the scene, and the game's own settings.</summary>
internal sealed class GameCommand
{
    public WindowOptions Window { get; set; } = new();
    public string Scene { get; set; } = Program.DefaultScene;
    public bool SceneGiven { get; set; }
    public bool Bench { get; set; }
    public bool Drive { get; set; }
    public float TimeScale { get; set; } = 1f;
    public bool TimeScaleGiven { get; set; }
    public string? DataFolder { get; set; }
    public Uri? Server { get; set; }
    public string? Shots { get; set; }
    public bool Verbose { get; set; }
    public bool Help { get; set; }

    /// <summary>The options given, in order.</summary>
    public List<GameOption> Given { get; } = [];
}

/// <summary>
/// One option: its name, the value it takes (null for a switch), the scenes it applies to, its line of help,
/// and how it is applied (an error text, or null when the value is good). <see cref="Choices"/> lists the values
/// it takes when they are a fixed set.
/// </summary>
internal sealed record GameOption(string Name, string? Value, SceneKinds Scenes, string Help, Func<GameCommand, string, string?> Apply)
{
    public string Synopsis => Value is null ? Name : $"{Name} {Value}";

    public Func<IEnumerable<string>>? Choices { get; init; }

    public string ChoicesText => Choices is null ? "" : $"{Name} takes one of: {string.Join(", ", Choices())}";
}

/// <summary>Reads the command line against the tables of options and scenes, and writes the usage from them.</summary>
internal static class CommandLine
{
    public const string Synopsis = "usage: Zorvane.Game [--scene NAME] [--frames N] [--screenshot FILE] [--data DIR] [--verbose] [options]; --help lists them all";

    /// <summary>Reads <paramref name="args"/>; on a fault, <paramref name="error"/> says what is wrong in one line.</summary>
    public static bool TryParse(string[] args, IReadOnlyList<GameOption> options, IReadOnlyDictionary<string, SceneEntry> scenes, out GameCommand command, out string error)
    {
        command = new GameCommand();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var option = options.FirstOrDefault(o => o.Name == args[i]);
            if (option is null)
            {
                error = $"unknown argument '{args[i]}'";
                return false;
            }
            var value = "";
            if (option.Value is not null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{option.Name} needs a value ({option.Value})" + (option.Choices is null ? "" : "; " + option.ChoicesText);
                    return false;
                }
                value = args[++i];
            }
            if (option.Apply(command, value) is { } fault)
            {
                error = fault;
                return false;
            }
            command.Given.Add(option);
        }
        if (command.Help)
            return true;
        if (command.TimeScaleGiven && !command.Drive)
        {
            error = "--time-scale needs --drive";
            return false;
        }
        if (command.Window.HoldAfterFrames > 0 && (command.Drive || command.Bench))
        {
            error = $"--hold cannot go with {(command.Drive ? "--drive: the autopilot's race would never end" : "--bench: the benchmark moves its own scene")}";
            return false;
        }
        if (command.Bench)
        {
            if (command.SceneGiven && command.Scene != Program.BenchScene)
            {
                error = $"--bench runs the {Program.BenchScene} scene, not '{command.Scene}': leave out one of them";
                return false;
            }
            command.Scene = Program.BenchScene;
        }
        var kind = scenes[command.Scene].Kind;
        if (command.Given.FirstOrDefault(o => (o.Scenes & kind) == 0) is { } misplaced)
        {
            error = $"{misplaced.Name} does not apply to the scene '{command.Scene}' (only to {KindsText(misplaced.Scenes)})";
            return false;
        }
        return true;
    }

    public static string? WholeNumber(string name, string text, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
            return $"{name} takes a whole number above 0, not '{text}'";
        set(number);
        return null;
    }

    /// <summary>The whole usage: every option with its help, then every scene.</summary>
    public static string Usage(IReadOnlyList<GameOption> options, IReadOnlyDictionary<string, SceneEntry> scenes, IEnumerable<string> tracks)
    {
        var text = new StringBuilder();
        text.AppendLine("usage: Zorvane.Game [options]   (dotnet run --project game -- [options])");
        text.AppendLine();
        text.AppendLine("Opens the game's window; it needs a desktop session with a display (on a machine without one,");
        text.AppendLine("run it under xvfb-run -a). Warnings and errors are printed; every log line goes to a log file");
        text.AppendLine("in the data folder.");
        text.AppendLine();
        text.AppendLine("Options:");
        var width = options.Max(o => o.Synopsis.Length) + 2;
        foreach (var option in options)
        {
            var help = option.Scenes == SceneKinds.All ? option.Help : $"{KindsText(option.Scenes)}: {option.Help}";
            text.Append("  ").Append(option.Synopsis.PadRight(width)).AppendLine(help);
        }
        text.AppendLine();
        text.AppendLine($"Scenes (--scene NAME; {Program.DefaultScene} when none is given):");
        var trackList = string.Join(", ", tracks);
        text.AppendLine($"  {"race:<track>",-14}  a local race, you against fifteen computer-driven karts; tracks: {trackList}");
        var menus = scenes.Values.Where(s => s.Kind == SceneKinds.Menu).Select(s => s.Name).ToList();
        foreach (var scene in scenes.Values.Where(s => s.About is not null && s.Kind != SceneKinds.Race))
            text.AppendLine($"  {scene.Name,-14}  {scene.About}");
        text.AppendLine($"  {"menu:<screen>",-14}  the menu with one screen pushed: {string.Join(", ", menus.Where(m => m.Contains(':', StringComparison.Ordinal)))}");
        var unexplained = scenes.Values.Where(s => s.About is null && s.Kind == SceneKinds.Other).Select(s => s.Name).ToList();
        if (unexplained.Count > 0)
            text.AppendLine($"  {"also",-14}  {string.Join(", ", unexplained)}");
        text.AppendLine();
        text.AppendLine("Exit codes: 0 done, 1 the window could not open or the screenshot could not be written, 2 a bad command line.");
        return text.ToString();
    }

    private static string KindsText(SceneKinds kinds) => string.Join(" and ", new[]
    {
        (kinds & SceneKinds.Race) != 0 ? "race scenes (race:<track>)" : null,
        (kinds & SceneKinds.Menu) != 0 ? "menu scenes" : null,
        (kinds & SceneKinds.Other) != 0 ? "the other scenes" : null,
    }.OfType<string>());
}
