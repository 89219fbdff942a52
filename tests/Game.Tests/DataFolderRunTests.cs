/*
 * Runs the game in a window and checks what it prints and what it leaves on disk. The tests
 * compare console output with the log: quiet by default, repeated on the console with --verbose.
 * The last one gives two runs a data folder each and checks that preferences and logs stay
 * separate. NullSound supplies a home folder for every run, so that the sound set-up of the
 * machine does not add lines to the output.
 */
namespace Zorvane.Game.Tests;

/// <summary>What a run leaves in its data folder and prints on the console.</summary>
[Collection(WindowTests.Name)]
public sealed class DataFolderRunTests(WindowTestHost host) : IDisposable
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("zorvane-data-run-");

    public void Dispose() => m_root.Delete(recursive: true);

    // ALSA's null device opens like a sound card, so no line about missing sound is due.
    private Dictionary<string, string> NullSound()
    {
        // CreateSubdirectory accepts an existing folder, so a test may call this once per run.
        var home = m_root.CreateSubdirectory("home");
        File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
        return new() { ["HOME"] = home.FullName };
    }

    [SkippableFact]
    public void A_normal_race_is_quiet_on_the_console_and_logs_everything_to_the_data_folder()
    {
        Skip.If(host.Display is null, host.Why);
        var run = host.RunGame(TimeSpan.FromSeconds(60), NullSound(), "--scene", "race:meadow", "--frames", "30");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        // Blank lines do not count as output, and a line about missing sound is tolerated where
        // the null device cannot be opened.
        var console = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("sound is off", StringComparison.Ordinal)).ToList();
        Assert.True(console.Count == 0, "the console printed:\n" + run.Output);
        // The lines of the race and its racers, word for word, one per racer.
        Assert.Equal(16, run.Log.Split('\n').Count(l => l.EndsWith(" PlayerController - Initialize", StringComparison.Ordinal)));
        Assert.Contains("Zorvane closed with exit code 0", run.Log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Verbose_prints_the_whole_log_to_the_console_too()
    {
        Skip.If(host.Display is null, host.Why);
        var run = host.RunGame(TimeSpan.FromSeconds(60), NullSound(), "--scene", "menu", "--frames", "5", "--verbose");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        // The console puts "Zorvane: " before the message; the log check below leaves that prefix
        // out.
        Assert.Contains("Zorvane: ===== ScreenManager : Push Intro =====", run.Output, StringComparison.Ordinal);
        Assert.Contains("===== ScreenManager : Push Intro =====", run.Log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Two_data_folders_keep_two_players_preferences_apart()
    {
        Skip.If(host.Display is null, host.Why);
        var first = m_root.CreateSubdirectory("first").FullName;
        var second = m_root.CreateSubdirectory("second").FullName;
        // The first folder alone starts with a stored key, so the two runs must report 1 and 0
        // keys.
        File.WriteAllText(Path.Combine(first, "preferences.json"), """{ "MusicEnabled": { "int": 0 } }""");
        foreach (var folder in new[] { first, second })
        {
            var run = host.RunGame(TimeSpan.FromSeconds(60), NullSound(), "--scene", "menu", "--frames", "5", "--data", folder);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        }
        Assert.Contains($"Preferences from {Path.Combine(first, "preferences.json")}: 1 keys", WindowTestHost.ReadLogs(first), StringComparison.Ordinal);
        Assert.Contains($"Preferences from {Path.Combine(second, "preferences.json")}: 0 keys", WindowTestHost.ReadLogs(second), StringComparison.Ordinal);
        // The second run may write a preferences file or none; it fails just when the file exists
        // and holds the first player's key.
        Assert.False(File.Exists(Path.Combine(second, "preferences.json")) && File.ReadAllText(Path.Combine(second, "preferences.json")).Contains("MusicEnabled", StringComparison.Ordinal));
        // One run per folder must leave exactly one log file there.
        Assert.Single(Directory.GetFiles(Path.Combine(first, "logs")));
        Assert.Single(Directory.GetFiles(Path.Combine(second, "logs")));
    }
}
