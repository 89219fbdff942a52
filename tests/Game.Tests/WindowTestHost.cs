using System.Diagnostics;
using System.Reflection;

namespace Zorvane.Game.Tests;

/// <summary>
/// A display for window tests: the one already set in DISPLAY, else a private Xvfb started
/// for the test run. <see cref="Display"/> is null when neither is to be had.
/// </summary>
public sealed class WindowTestHost : IDisposable
{
    private readonly Process? m_xvfb;

    public string? Display { get; }
    public string Why { get; } = "";

    public WindowTestHost()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Why = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)";
            return;
        }
        // -displayfd makes Xvfb pick a free display and print its number once it accepts clients.
        var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        m_xvfb = Process.Start(start);
        if (m_xvfb is null)
        {
            Why = "Xvfb could not be started";
            return;
        }
        m_xvfb.ErrorDataReceived += (_, _) => { };
        m_xvfb.BeginErrorReadLine();
        var read = m_xvfb.StandardOutput.ReadLineAsync();
        if (read.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(read.Result, out var number))
            Display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else
            Why = "Xvfb did not report a display within 20 s";
    }

    /// <summary>Runs the game with the given arguments on this display; returns its exit code and output.</summary>
    public GameRun RunGame(TimeSpan timeout, params string[] args) => RunGame(timeout, new Dictionary<string, string>(), args);

    /// <summary>
    /// As <see cref="RunGame(TimeSpan, string[])"/>, with further environment variables. Without --data among the
    /// arguments, the run gets a data folder of its own, deleted afterwards, and its log file is read back.
    /// </summary>
    public GameRun RunGame(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(args);
        var data = args.Contains("--data") ? null : Directory.CreateTempSubdirectory("zorvane-run-");
        try
        {
            var (exitCode, output) = Run(GameAssembly, timeout, environment, data is null ? args : [.. args, "--data", data.FullName], Display);
            return new GameRun(exitCode, output, data is null ? "" : ReadLogs(data.FullName));
        }
        finally
        {
            data?.Delete(recursive: true);
        }
    }

    /// <summary>Every log file of a data folder, oldest first, as one text.</summary>
    public static string ReadLogs(string dataFolder)
    {
        var logs = Path.Combine(dataFolder, "logs");
        return Directory.Exists(logs)
            ? string.Concat(Directory.GetFiles(logs, "*.log").Order(StringComparer.Ordinal).Select(File.ReadAllText))
            : "";
    }

    /// <summary>The built game (Zorvane.Game.dll).</summary>
    public static string GameAssembly => BuiltAssembly("GameAssembly");

    /// <summary>The built race runner (Zorvane.RaceRunner.dll).</summary>
    public static string RaceRunnerAssembly => BuiltAssembly("RaceRunnerAssembly");

    private static string BuiltAssembly(string key) => Path.GetFullPath(typeof(WindowTestHost).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!);

    /// <summary>Runs a built program with dotnet; returns its exit code and what it wrote (standard output, then standard error).</summary>
    public static (int ExitCode, string Output) Run(string assembly, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, IEnumerable<string> args, string? display)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(args);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"the program did not exit within {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the game with the arguments and a screenshot of its last frame; fails the test when it does not exit cleanly.</summary>
    public PngImage Screenshot(params string[] args) => ScreenshotWithLog(args).Image;

    /// <summary>As <see cref="Screenshot"/>, with what the game wrote to the console (warnings and errors).</summary>
    public (PngImage Image, string Output) ScreenshotAndOutput(params string[] args)
    {
        var (image, output, _) = ScreenshotWithLog(args);
        return (image, output);
    }

    /// <summary>As <see cref="Screenshot"/>, with what the game wrote to the console and to its log file (every line).</summary>
    public (PngImage Image, string Output, string Log) ScreenshotWithLog(params string[] args)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"zorvane-shot-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunGame(TimeSpan.FromSeconds(60), [.. args, "--screenshot", shot]);
            // A loaded Xvfb now and then refuses a connection (to the game's display check or to the window itself);
            // that says nothing of the game, so it gets one more go.
            if (run.ExitCode != 0 && (run.Output.Contains("Failed to open display", StringComparison.Ordinal) || run.Output.Contains("does not answer", StringComparison.Ordinal)))
                run = RunGame(TimeSpan.FromSeconds(60), [.. args, "--screenshot", shot]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
            return (PngImage.Load(shot), run.Output, run.Log);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    public void Dispose()
    {
        if (m_xvfb is { HasExited: false })
            m_xvfb.Kill();
        m_xvfb?.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>One run of the game: its exit code, its console output, and its log file.</summary>
public sealed record GameRun(int ExitCode, string Output, string Log);

[CollectionDefinition(Name)]
public sealed class WindowTests : ICollectionFixture<WindowTestHost>
{
    public const string Name = "window";
}
