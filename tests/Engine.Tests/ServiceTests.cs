/*
 * Checks preferences, localised text and colour parsing, log sinks and the data folder through
 * their public calls. The classes for preferences, log files and the data folder work on real
 * files in a uniquely named temporary folder, which Dispose deletes; xUnit builds a new instance
 * per test case, so cases do not share a folder. Persistence is checked by opening a second store
 * on the same path or reading the written file back. Tests that replace process-wide state
 * (Console.Out, Log.Process, DataFolder.Process) save the old value and put it back in a finally
 * block, because a leaked value would reach later tests.
 */
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder, so a store opened on FilePath has to create the
    /// folder itself.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorvane-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(m_folder, "prefs.json");

    public void Dispose()
    {
        // The in-memory test never creates the folder, and Directory.Delete throws when the path
        // is missing.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void Values_are_typed_and_a_key_of_another_type_reads_as_the_default()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("FirstTutorialDone", 0);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("Username", "ada");
        Assert.True(prefs.HasKey("FirstTutorialDone"));
        // A stored 0 counts as a value, so the default of 5 must not replace it.
        Assert.Equal(0, prefs.GetInt("FirstTutorialDone", 5));
        Assert.Equal(0.25f, prefs.GetFloat("volume"));
        // The key holds the float 0.25, so an int read returns the caller's 7 instead of a
        // converted 0.
        Assert.Equal(7, prefs.GetInt("volume", 7));
        Assert.Equal("", prefs.GetString("FirstTutorialDone"));
        prefs.DeleteKey("Username");
        Assert.False(prefs.HasKey("Username"));
        Assert.Equal(1, prefs.GetInt("SoundEnabled", 1));
    }

    [Fact]
    public void Values_survive_reopening_the_file()
    {
        var prefs = PreferenceStore.Open(FilePath);
        prefs.SetInt("MusicEnabled", 1);
        prefs.SetFloat("f", 1.5e-3f);
        prefs.SetString("s", "é \"quoted\"");
        // No save or close comes between the setters and this second store, so each setter must
        // have reached the disk by the time it returned.
        var again = PreferenceStore.Open(FilePath);
        Assert.Equal(1, again.GetInt("MusicEnabled"));
        Assert.Equal(1.5e-3f, again.GetFloat("f"));
        Assert.Equal("é \"quoted\"", again.GetString("s"));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_previous_file_whole()
    {
        var prefs = PreferenceStore.Open(FilePath);
        prefs.SetInt("a", 1);
        // The hook gets the temporary file's path before the real file is replaced. Throwing here
        // stops the write at its most delicate moment, and the exception comes out through SetInt.
        prefs.BeforeReplace = temp =>
        {
            File.WriteAllText(temp, "{\"a\": {\"int\""); // torn temporary file
            throw new IOException("power lost");
        };
        Assert.Throws<IOException>(() => prefs.SetInt("a", 2));
        var reopened = PreferenceStore.Open(FilePath);
        // The 2 got no further than the temporary file, so the 1 from the first write is what is
        // read back.
        Assert.Equal(1, reopened.GetInt("a"));
        // Opening the store neither reads the leftover temporary file nor removes it.
        Assert.True(File.Exists(FilePath + ".tmp"));

        reopened.SetInt("b", 3); // the next write replaces the leftover
        Assert.Equal(3, PreferenceStore.Open(FilePath).GetInt("b"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_starts_empty()
    {
        // The bad file is written before a store exists, so the test has to make the folder
        // itself.
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(FilePath, "not json");
        var sink = new CaptureLogSink();
        var prefs = PreferenceStore.Open(FilePath, new EngineLog(sink));
        Assert.False(prefs.HasKey("a"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        var prefs = PreferenceStore.Open(FilePath);
        // Each lambda call has its own t, so the four threads write 4 × 25 = 100 different keys,
        // k0-0 to k3-24. A write that saved a stale copy of the values would drop another thread's
        // key.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
                prefs.SetInt($"k{t}-{i}", i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var reopened = PreferenceStore.Open(FilePath);
        // Samples the last key of the last thread, then the first key of each thread, whose early
        // writes have had the most later saves over them.
        Assert.Equal(24, reopened.GetInt("k3-24"));
        Assert.True(Enumerable.Range(0, 4).All(t => reopened.HasKey($"k{t}-0")));
    }
}

public sealed class LocalizationTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Texts_come_from_the_selected_locale_with_invariant_arguments()
    {
        var loc = m_test.World.Localization;
        // The first locale loaded becomes the selected one without a SelectLocale call, and
        // loading "fr" afterwards does not change that.
        loc.LoadLocaleJson("en", """{"Zorvane": {"coins": "{0} coins at {1:0.0}x"}}""");
        loc.LoadLocaleJson("fr", """{"Zorvane": {"coins": "{0} pièces"}}""");
        Assert.Equal("en", loc.SelectedLocale!.Name);
        // Invariant formatting gives "1.5" with a point whatever culture the machine runs in,
        // where a French one would give "1,5".
        Assert.Equal("1500 coins at 1.5x", new LocalizedText("coins").Get(1500, 1.5));
        Assert.True(loc.SelectLocale("fr"));
        Assert.Equal("fr", loc.SelectedLocale.Code);
        Assert.Equal("fr", loc.SelectedLocale.Name);
        Assert.Equal("3 pièces", new LocalizedText("coins").Get(3));
        Assert.False(loc.SelectLocale("xx"));
    }

    [Fact]
    public void A_missing_key_gives_the_key_and_a_warning()
    {
        // The table exists but is empty, so the lookup fails on the key and not on the locale.
        m_test.World.Localization.LoadLocaleJson("en", """{"Zorvane": {}}""");
        Assert.Equal("nope", new LocalizedText("nope").Get());
        Assert.Contains(m_test.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// Six digits mean opaque, so alpha is FF; eight digits carry alpha last; three digits are each
    /// doubled, so "#fff" is FFFFFF; a known colour name also parses.
    /// </summary>
    [Theory]
    [InlineData("#F4C400", 0xF4, 0xC4, 0x00, 0xFF)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#fff", 0xFF, 0xFF, 0xFF, 0xFF)]
    [InlineData("red", 0xFF, 0, 0, 0xFF)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Colour.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    /// <summary>
    /// Covers empty text, a digit count that fits no form (five), letters outside hexadecimal and
    /// an unknown name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    [InlineData("purpleish")]
    public void Bad_colours_do_not_parse(string text) => Assert.False(Colour.TryParseHtml(text, out _));
}

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// The folder is created along with the instance, so Dispose can delete it without checking
    /// that it exists.
    /// </summary>
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("zorvane-logs-");

    public void Dispose() => m_folder.Delete(recursive: true);

    [Fact]
    public void Each_run_gets_a_file_and_only_the_newest_runs_are_kept()
    {
        var start = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var paths = new List<string>();
        // Two runs more than the limit, one minute apart, so runs 0 and 1 must be gone at the end.
        for (var run = 0; run < FileLogSink.KeptRuns + 2; run++)
        {
            // Declared inside the loop, so each sink is closed before the next run starts and
            // prunes old files.
            using var sink = FileLogSink.Start(m_folder.FullName, "zorvane", startedAt: start.AddMinutes(run));
            new EngineLog(sink).Info($"run {run}");
            paths.Add(sink.FilePath);
        }
        // Ordinal name order matches run order only because file names sort by start time; a
        // change to the name format must keep that.
        var kept = Directory.GetFiles(m_folder.FullName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(paths[^FileLogSink.KeptRuns..], kept);
        // Runs count from 0, so the last is KeptRuns + 1. The level is padded to seven characters,
        // the length of "Warning", plus a space.
        Assert.EndsWith($"Info    run {FileLogSink.KeptRuns + 1}", File.ReadAllText(kept[^1]).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_level_reaches_the_file_word_for_word_while_the_console_keeps_to_warnings()
    {
        using var file = FileLogSink.Start(m_folder.FullName, "zorvane");
        var console = new StringWriter();
        var original = Console.Out;
        Console.SetOut(console);
        try
        {
            // Built after Console.SetOut, so the sink cannot have picked up the earlier writer.
            var log = new EngineLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }, file);
            log.Info("PlayerController - Initialize");
            log.Warning("Audio: no audio device could be opened; sound is off");
        }
        finally
        {
            Console.SetOut(original);
        }
        // The file sink is still open here, so lines must be written through without waiting for
        // it to be disposed.
        var lines = File.ReadAllLines(file.FilePath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" Info    PlayerController - Initialize", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" Warning Audio: no audio device could be opened; sound is off", lines[1], StringComparison.Ordinal);
        // Only standard output is captured: the Info line is below the sink's minimum, and the
        // warning must not be written to this stream either.
        Assert.Equal("", console.ToString());
    }
}

public sealed class ProcessLogTests
{
    [Fact]
    public void A_thread_without_a_world_logs_to_the_process_log()
    {
        var sink = new CaptureLogSink();
        var before = Log.Process;
        Log.Process = new EngineLog(sink);
        try
        {
            var worker = new Thread(() => Log.Info("Login: session refreshed"));
            worker.Start();
            // Waits for the worker, so its entry is in the sink before the old log is restored and
            // the check runs.
            worker.Join();
        }
        finally
        {
            Log.Process = before;
        }
        Assert.True(sink.Contains("Login: session refreshed", LogLevel.Info));
    }
}

public sealed class DataFolderTests : IDisposable
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("zorvane-data-");

    public void Dispose() => m_root.Delete(recursive: true);

    [Fact]
    public void Files_and_folders_are_made_inside_it_on_first_ask()
    {
        var data = new DataFolder(Path.Combine(m_root.FullName, "player1"));
        // Constructing a DataFolder touches nothing on disk; asking for LogFolder below is what
        // creates folders.
        Assert.False(Directory.Exists(data.Path));
        Assert.Equal(Path.Combine(data.Path, "preferences.json"), data.PreferencesFile);
        Assert.True(Directory.Exists(data.LogFolder));
        Assert.StartsWith(data.Path, data.File("local.db"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A climb out, a rooted path, and a name that enters "logs" but ends one level above the root,
    /// so the check has to look at the resolved path and not just at how the name begins.
    /// </summary>
    [Theory]
    [InlineData("../outside.db")]
    [InlineData("/etc/passwd")]
    [InlineData("logs/../../x")]
    public void Names_that_leave_it_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => new DataFolder(m_root.FullName).File(name));

    [Fact]
    public void A_file_in_its_path_is_named_when_it_cannot_be_made()
    {
        var file = Path.Combine(m_root.FullName, "a-file");
        File.WriteAllText(file, "");
        // The requested folder lies below an ordinary file, and the message must name that file,
        // not the longer path asked for.
        var e = Assert.Throws<IOException>(() => new DataFolder(Path.Combine(file, "data")).Create());
        Assert.Equal($"{file} is a file, not a folder", e.Message);
    }

    [Fact]
    public void Code_without_a_world_finds_the_folder_the_process_runs_with()
    {
        var before = DataFolder.Process;
        try
        {
            DataFolder.Process = new DataFolder(Path.Combine(m_root.FullName, "second-player"));
            Assert.Equal(DataFolder.Process.Path, EnginePaths.DataFolder);
            Assert.True(Directory.Exists(EnginePaths.DataFolder));
            Assert.Equal(DataFolder.Process.PreferencesFile, EnginePaths.PreferencesFile());
            // No data folder is given in the services, so the world takes the process's instance.
            // It is disposed when the try block ends, before the old folder is restored.
            using var world = new World(new EngineServices { Log = new EngineLog() });
            Assert.Same(DataFolder.Process, world.Data);
        }
        finally
        {
            DataFolder.Process = before;
        }
    }

    [Fact]
    public void The_default_is_the_games_folder_in_the_users_data_folder()
    {
        // An empty XDG_DATA_HOME counts as unset: "/x" gives "/x/Zorvane", while empty or missing
        // gives ".local/share/Zorvane" under the user's home.
        var expected = OperatingSystem.IsLinux()
            ? Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "Zorvane")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zorvane");
        Assert.Equal(expected, DataFolder.DefaultPath);
    }
}
