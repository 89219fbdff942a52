/*
 * Turns the command line into one running window and an exit code. Each option's handler writes
 * its value into the command settings and returns null, or returns the text of an error. Main then
 * sets up the data folder, log, preferences, server and game wiring in that order, and hands the
 * chosen scene to the window. The scene table pairs names with functions, so a scene is created
 * when its opener is called, not when the table is built.
 */
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Game.Scenes;

namespace Zorvane.Game;

public static class Program
{
    internal const string DefaultScene = GameScene.Name;
    /// <summary>
    /// Shares its name with the BenchScene class; in the table below, the first argument reads this
    /// constant, while "new BenchScene()" can only mean the type.
    /// </summary>
    internal const string BenchScene = "bench";

    /// <summary>The scenes that --scene opens, by name: the window's own scenes, then the game's engine scenes.</summary>
    internal static readonly IReadOnlyDictionary<string, SceneEntry> Scenes = new SceneEntry[]
    {
        new("demo", SceneKinds.Other, () => new Showcase(karts: 6, particleBudget: 400, trackSegments: 400, trackStrips: 6), "a rendering showcase with sound"),
        new("probe", SceneKinds.Other, () => new ProbeScene(qualityLevel: 2), "a fixed picture for the screenshot tests"),
        new("probe-low", SceneKinds.Other, () => new ProbeScene(qualityLevel: 0), "the same at the lowest quality level"),
        new(BenchScene, SceneKinds.Other, () => new BenchScene(), "the rendering benchmark (see --bench)"),
        new("host-probe", SceneKinds.Other, () => GameScenes.Open("host-probe"), "a fixed picture of an engine scene, for the screenshot tests"),
        new(MenuScenes.Name, SceneKinds.Menu, () => GameScenes.Open(MenuScenes.Name), "the menu scene with its screen stack"),
        new(GameScene.Name, SceneKinds.Menu, () => GameScenes.Open(GameScene.Name), "the whole game from the intro and its login (the default)"),
    }.Concat(GameScenes.All.Keys.Select(name => new SceneEntry(name, KindOf(name), () => GameScenes.Open(name))))
        .DistinctBy(s => s.Name)
        .ToDictionary(s => s.Name);

    /// <summary>The options, in the order --help lists them.</summary>
    internal static readonly IReadOnlyList<GameOption> Options =
    [
        new("--scene", "NAME", SceneKinds.All, $"the scene to open (listed below; {DefaultScene} by default)", (c, v) =>
        {
            // Names match exactly, case included. Refusing an unknown one here keeps the Scenes
            // lookup in Main from throwing on it.
            if (!Scenes.ContainsKey(v))
                return $"--scene takes one of: {string.Join(", ", Scenes.Keys)} (not '{v}')";
            (c.Scene, c.SceneGiven) = (v, true);
            return null;
        })
        {
            Choices = () => Scenes.Keys,
        },
        new("--frames", "N", SceneKinds.All, "close the window after N frames",
            (c, v) => CommandLine.WholeNumber("--frames", v, n => c.Window = c.Window with { MaxFrames = n })),
        new("--screenshot", "FILE", SceneKinds.All, $"write the last frame to FILE; its extension chooses the format ({string.Join(", ", DesktopChecks.ScreenshotFormats)})", (c, v) =>
        {
            // The "with" copy replaces this one setting and keeps what other options have already
            // put into Window.
            c.Window = c.Window with { ScreenshotPath = v };
            return null;
        }),
        new("--data", "DIR", SceneKinds.All, $"the data folder: preferences and logs (default {DataFolder.DefaultPath})", (c, v) =>
        {
            // Stays null when the option is absent, and Main then falls back to the default path.
            c.DataFolder = v;
            return null;
        }),
        new("--verbose", null, SceneKinds.All, "print every log line, not only warnings and errors", (c, _) =>
        {
            c.Verbose = true;
            return null;
        }),
        new("--uncapped", null, SceneKinds.All, "draw frames as fast as the machine can, to measure a scene's frame time", (c, _) =>
        {
            // Frames as fast as the machine draws them.
            c.Window = c.Window with { TargetFps = 0, VSync = false };
            return null;
        }),
        new("--hold", "N", SceneKinds.All, "move the scene on by 1/60 s a frame for N frames, then hold it still and log the frame times of the held frames when the window closes (with --uncapped and --verbose: a renderer's cost on the same picture every run)",
            (c, v) => CommandLine.WholeNumber("--hold", v, n => c.Window = c.Window with { HoldAfterFrames = n })),
        new("--bench", null, SceneKinds.All, "run the rendering benchmark uncapped at 1280 x 720 and print each quality level's median and 99th-percentile frame time", (c, _) =>
        {
            // Uncapped frames at 1280 x 720, so the figures are the renderer's own.
            c.Bench = true;
            // Both limits have to go: a frame target or vertical sync alone would still set the
            // pace, and the times would measure that.
            c.Window = c.Window with { TargetFps = 0, VSync = false, Width = 1280, Height = 720 };
            return null;
        }),
        new("--drive", null, SceneKinds.Race, "an autopilot presses the keys that drive your kart along the course, then closes the window (a test tool)", (c, _) =>
        {
            // Main wraps the scene in a KeyboardPilot and casts it to WorldHost for that. Race and
            // cup scenes pass the cast because GameScenes.Open returns a WorldHost; a Showcase
            // scene would fail it.
            c.Drive = true;
            return null;
        }),
        new("--shots", "DIR", SceneKinds.Race, "with --drive, screenshots into DIR: the start, every 15 s, a boost pad, an item, the finish and after", (c, v) =>
        {
            c.Shots = v;
            return null;
        }),
        new("--time-scale", "X", SceneKinds.Race, "with --drive, run the race X times faster (above 0, at most 8)", (c, v) =>
        {
            // The invariant culture reads "2.5" alike on every machine and refuses "2,5". The
            // range test catches 0, 8.1 and infinity, but comparisons with NaN are false, so NaN
            // needs its own test.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || scale is <= 0 or > 8 || float.IsNaN(scale))
                return $"--time-scale takes a number above 0, at most 8, not '{v}'";
            (c.TimeScale, c.TimeScaleGiven) = (scale, true);
            return null;
        }),
        new("--server", "HOST:PORT", SceneKinds.All, "play on the server at HOST:PORT (backend over HTTP, rooms over UDP) instead of the game's own; its key from $" + EmbeddedServer.ServerKeyVariable + " or the data folder's server-key file", (c, v) =>
        {
            // A null result marks text that could not be parsed and becomes the error. --backend
            // writes the same field, so the two options replace each other rather than combine.
            c.Server = EmbeddedServer.ParseServer(v);
            return c.Server is null ? $"--server takes HOST:PORT, not '{v}'" : null;
        }),
        new("--backend", "URL", SceneKinds.All, "as --server, with the backend's http(s) address", (c, v) =>
        {
            c.Server = EmbeddedServer.ParseBackend(v);
            return c.Server is null ? $"--backend takes an http or https address, not '{v}'" : null;
        }),
        new("--help", null, SceneKinds.All, "print this and exit", (c, _) =>
        {
            c.Help = true;
            return null;
        }),
    ];

    /// <summary>
    /// Sorts the names from GameScenes.All: "cup:meadow" gives Race, "host-probe" gives Other.
    /// Where a name is also written out in the table, DistinctBy keeps that earlier entry, so the
    /// kind given there wins over this one.
    /// </summary>
    private static SceneKinds KindOf(string scene) =>
        scene.StartsWith("race:", StringComparison.Ordinal) || scene.StartsWith("cup:", StringComparison.Ordinal) ? SceneKinds.Race
        : scene == MenuScenes.Name || scene == GameScene.Name || scene.StartsWith(MenuScenes.Name + ":", StringComparison.Ordinal) ? SceneKinds.Menu
        : SceneKinds.Other;

    /// <summary>
    /// Returns 0 after --help, 2 for a bad command line, screenshot path or data folder, 1 when
    /// there is no usable display, and otherwise the window's own result.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, Options, Scenes, out var command, out var error))
        {
            Console.Error.WriteLine($"Zorvane: error: {error}");
            Console.Error.WriteLine(CommandLine.Synopsis);
            return 2;
        }
        // Answered before the data folder is created, so asking for help writes nothing there.
        if (command.Help)
        {
            Console.Write(CommandLine.Usage(Options, Scenes, RaceScene.Tracks()));
            return 0;
        }
        // Checked up front because the picture is written from the last frame; a bad path would
        // otherwise show only after the whole run.
        if (command.Window.ScreenshotPath is { } shot && DesktopChecks.ScreenshotProblem(shot) is { } badShot)
        {
            Console.Error.WriteLine($"Zorvane: error: --screenshot: {badShot}");
            return 2;
        }
        var data = new DataFolder(command.DataFolder ?? DataFolder.DefaultPath);
        // Declared outside the try so that the using block below can own it; the catch returns, so
        // it is assigned by then.
        FileLogSink? file;
        try
        {
            data.Create();
            file = FileLogSink.Start(data.LogFolder, "zorvane");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Zorvane: error: the data folder {data.Path} cannot be used: {e.Message}");
            return 2;
        }
        // The log file outlives everything opened inside this block: the server is disposed first
        // and can still log warnings while it stops.
        using (file)
        {
            // --verbose lowers the threshold of the console alone; the file sink is given no level
            // here.
            var log = new EngineLog(new ConsoleLogSink { MinimumLevel = command.Verbose ? LogLevel.Info : LogLevel.Warning, Prefix = "Zorvane: " }, file);
            // Worker threads log here too, and a crash leaves its reason in the log file.
            Log.Process = log;
            DataFolder.Process = data;
            AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"the game stopped on an unhandled error: {e.ExceptionObject}");
            log.Info($"Zorvane started: {string.Join(' ', args)}");
            log.Info($"Data folder: {data.Path}; log file: {file.FilePath}");
            // Comes after the log is set up, so the reason is logged, and before the server
            // starts, so there is none to stop.
            if (DesktopChecks.DisplayProblem() is { } noDisplay)
            {
                log.Error(noDisplay);
                return 1;
            }
            var preferences = PreferenceStore.Open(data.PreferencesFile, log);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Preferences from {preferences.FilePath}: {preferences.Count} keys"));
            using var server = EmbeddedServer.Start(command.Server, data.Path, log.Warning);
            // Needs the started server for its endpoints, and runs before the scene is opened.
            GameWiring.Install(data, server.Endpoints, log);
            // Built from the program's own folder, so the font is found whatever the working
            // directory is.
            var window = command.Window with { FontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf") };
            var scene = Scenes[command.Scene].Open();
            if (command.Drive)
                scene = new KeyboardPilot((WorldHost)scene, command.TimeScale, command.Shots);
            var result = DesktopWindow.Run(window, scene, new DesktopServices(log, data, preferences));
            log.Info($"Zorvane closed with exit code {result.ToString(CultureInfo.InvariantCulture)}");
            return result;
        }
    }
}
