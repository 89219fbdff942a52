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
    public (int ExitCode, string Output) RunGame(TimeSpan timeout, params string[] args) => RunGame(timeout, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="RunGame(TimeSpan, string[])"/>, with further environment variables.</summary>
    public (int ExitCode, string Output) RunGame(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var dll = typeof(WindowTestHost).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "GameAssembly").Value!;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.GetFullPath(dll));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Display;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"the game did not exit within {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the game with the arguments and a screenshot of its last frame; fails the test when it does not exit cleanly.</summary>
    public PngImage Screenshot(params string[] args) => ScreenshotAndOutput(args).Image;

    /// <summary>As <see cref="Screenshot"/>, with what the game wrote.</summary>
    public (PngImage Image, string Output) ScreenshotAndOutput(params string[] args)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"zorvane-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = RunGame(TimeSpan.FromSeconds(60), [.. args, "--screenshot", shot]);
            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            return (PngImage.Load(shot), output);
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

[CollectionDefinition(Name)]
public sealed class WindowTests : ICollectionFixture<WindowTestHost>
{
    public const string Name = "window";
}
