using System.Globalization;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Game.Scenes;

namespace Zorvane.Game;

public static class Program
{
    private const string Usage = "usage: Zorvane.Game [--frames N] [--screenshot FILE] [--scene NAME] [--bench] [--uncapped] [--drive [--time-scale X] [--shots DIR]]";

    /// <summary>The scenes that --scene opens, by name: the window's own scenes, then the game's engine scenes.</summary>
    internal static readonly IReadOnlyDictionary<string, Func<IDesktopScene>> Scenes = new Dictionary<string, Func<IDesktopScene>>
    {
        ["demo"] = () => new Showcase(karts: 6, particleBudget: 400, trackSegments: 400, trackStrips: 6),
        ["probe"] = () => new ProbeScene(qualityLevel: 2),
        ["probe-low"] = () => new ProbeScene(qualityLevel: 0),
        ["bench"] = () => new BenchScene(),
    }.Concat(GameScenes.All.Keys.Select(name => KeyValuePair.Create(name, (Func<IDesktopScene>)(() => GameScenes.Open(name)))))
        .ToDictionary();

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var sceneName, out var drive, out var error, out var shots))
        {
            Console.Error.WriteLine($"Zorvane: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        options = options with { FontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf") };
        var scene = Scenes[sceneName]();
        if (drive is { } timeScale)
        {
            if (scene is not WorldHost host)
            {
                Console.Error.WriteLine($"Zorvane: --drive needs a race scene (race:<track>), not '{sceneName}'");
                return 2;
            }
            scene = new KeyboardPilot(host, timeScale, shots);
        }
        return DesktopWindow.Run(options, scene, line => Console.Error.WriteLine($"Zorvane: {line}"));
    }

    /// <summary>Reads the arguments; <paramref name="drive"/> is the time scale of --drive, or null without it.</summary>
    internal static bool TryParse(string[] args, out WindowOptions options, out string scene, out float? drive, out string error) =>
        TryParse(args, out options, out scene, out drive, out error, out _);

    /// <summary>Reads the arguments; <paramref name="shots"/> is the folder of --shots (screenshots while driving), or null.</summary>
    internal static bool TryParse(string[] args, out WindowOptions options, out string scene, out float? drive, out string error, out string? shots)
    {
        shots = null;
        options = new WindowOptions();
        scene = "race:meadow";
        drive = null;
        error = "";
        var timeScale = 1f;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames takes a whole number above 0";
                        return false;
                    }
                    options = options with { MaxFrames = frames };
                    i++;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--screenshot takes a file name";
                        return false;
                    }
                    options = options with { ScreenshotPath = value };
                    i++;
                    break;
                case "--scene":
                    if (value is null || !Scenes.ContainsKey(value))
                    {
                        error = $"--scene takes one of: {string.Join(", ", Scenes.Keys)}" + (value is null ? "" : $" (not '{value}')");
                        return false;
                    }
                    scene = value;
                    i++;
                    break;
                case "--bench":
                    // Uncapped frames at 1280 x 720, so the figures are the renderer's own.
                    scene = "bench";
                    options = options with { TargetFps = 0, VSync = false, Width = 1280, Height = 720 };
                    break;
                case "--uncapped":
                    // Frames as fast as the machine draws them, to measure a scene's frame time.
                    options = options with { TargetFps = 0, VSync = false };
                    break;
                case "--drive":
                    drive = timeScale;
                    break;
                case "--shots":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--shots takes a folder";
                        return false;
                    }
                    shots = value;
                    i++;
                    break;
                case "--time-scale":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out timeScale) || timeScale is <= 0 or > 8)
                    {
                        error = "--time-scale takes a number above 0, at most 8";
                        return false;
                    }
                    i++;
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }
        if ((timeScale != 1f || shots is not null) && drive is null)
        {
            error = shots is null ? "--time-scale needs --drive" : "--shots needs --drive";
            return false;
        }
        if (drive is not null)
            drive = timeScale;
        return true;
    }
}
