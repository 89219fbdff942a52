namespace Zorvane.Game.Tests;

/// <summary>The demo plays music, an engine loop and a boost one-shot (at 1 s) through whatever device there is.</summary>
[Collection(WindowTests.Name)]
public sealed class AudioDeviceTests(WindowTestHost host)
{
    [SkippableFact]
    public void Demo_plays_through_a_real_device_when_one_opens()
    {
        Skip.If(host.Display is null, host.Why);
        // ALSA's null device accepts sound and discards it: a real device without speakers.
        var (exitCode, output) = RunWithAlsa("pcm.!default { type null }", frames: 90);
        Skip.If(output.Contains("sound is off", StringComparison.Ordinal), "ALSA's null device could not be opened here");
        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
    }

    [SkippableFact]
    public void Without_a_device_the_game_runs_silent_and_says_so_once()
    {
        Skip.If(host.Display is null, host.Why);
        // No such card: opening fails.
        var (exitCode, output) = RunWithAlsa("pcm.!default { type hw card 97 }", frames: 20);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        var lines = output.Split('\n').Count(l => l.Contains("Audio:", StringComparison.Ordinal));
        Skip.If(lines == 0, "a sound server opened a device anyway");
        Assert.Equal(1, lines);
    }

    // Runs the demo with its own home folder, whose .asoundrc picks the ALSA device.
    private (int ExitCode, string Output) RunWithAlsa(string asoundrc, int frames)
    {
        var home = Directory.CreateTempSubdirectory("zorvane-audio-");
        try
        {
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), asoundrc + "\n");
            var environment = new Dictionary<string, string> { ["HOME"] = home.FullName };
            var run = host.RunGame(TimeSpan.FromSeconds(60), environment, "--scene", "demo", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return (run.ExitCode, run.Output);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }
}
