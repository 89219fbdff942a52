/*
 * Starts the game and the race runner as separate processes and checks their exit codes and what
 * they print. The theories list a command line with its expected code and the start of its first
 * output line: 0 for a run that did what was asked, 2 for arguments that were refused. The facts
 * cover the help text, the timing of held scenes, and a missing or silent display, which exits
 * with 1. Game runs go through the shared host, except where a test must choose the display itself
 * and calls WindowTestHost.Run directly.
 */
namespace Zorvane.Game.Tests;

/// <summary>
/// The command lines a desktop user types, good and bad: each gives its exit code and a first line that says what
/// happened. "{file}" stands for a plain file, "{dir}" for a fresh folder that holds a folder "folder.png".
/// </summary>
[Collection(WindowTests.Name)]
public sealed class CommandLineTests(WindowTestHost host) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("zorvane-cli-");

    public void Dispose() => m_folder.Delete(recursive: true);

    /// <summary>
    /// Replaces the placeholders with real paths, so "{file}/shot.png" becomes a path below a plain
    /// file. It runs twice per case, for the arguments and for the expected line; creating the file
    /// and the folder again does no harm, and both results name the same paths.
    /// </summary>
    private string[] Expand(string[] args)
    {
        var file = Path.Combine(m_folder.FullName, "a-file");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(Path.Combine(m_folder.FullName, "folder.png"));
        return [.. args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", m_folder.FullName, StringComparison.Ordinal))];
    }

    /// <summary>
    /// Split returns at least one element, so empty output gives an empty string instead of an
    /// exception. The trim drops the carriage return of Windows line ends.
    /// </summary>
    private static string FirstLine(string output) => output.Split('\n')[0].TrimEnd('\r');

    /// <summary>
    /// Several cases pin which rule wins. --help is answered even after other options, and an
    /// option name is not taken as a value, so "--frames --verbose" lacks one. "--time-scale 9"
    /// comes with --drive so that the range is what gets refused, while a valid 2 without --drive
    /// fails on the missing option.
    /// </summary>
    [Theory]
    [InlineData(0, "usage: Zorvane.Game [options]", "--help")]
    [InlineData(0, "usage: Zorvane.Game [options]", "--scene", "menu", "--help")]
    [InlineData(2, "Zorvane: error: unknown argument '--window-mode'", "--window-mode")]
    [InlineData(2, "Zorvane: error: unknown argument 'meadow'", "meadow")]
    [InlineData(2, "Zorvane: error: --frames needs a value (N)", "--frames")]
    [InlineData(2, "Zorvane: error: --frames needs a value (N)", "--frames", "--verbose")]
    [InlineData(2, "Zorvane: error: --frames takes a whole number above 0, not '0'", "--frames", "0")]
    [InlineData(2, "Zorvane: error: --frames takes a whole number above 0, not 'x'", "--frames", "x")]
    [InlineData(2, "Zorvane: error: --scene needs a value (NAME)", "--scene")]
    [InlineData(2, "Zorvane: error: --scene takes one of: demo, probe, probe-low, bench", "--scene", "nowhere")]
    [InlineData(2, "Zorvane: error: --data needs a value (DIR)", "--data")]
    [InlineData(2, "Zorvane: error: --time-scale takes a number above 0, at most 8, not '9'", "--drive", "--time-scale", "9")]
    [InlineData(2, "Zorvane: error: --time-scale needs --drive", "--time-scale", "2")]
    [InlineData(2, "Zorvane: error: --drive does not apply to the scene 'menu'", "--scene", "menu", "--drive")]
    [InlineData(2, "Zorvane: error: --drive does not apply to the scene 'demo'", "--scene", "demo", "--drive")]
    [InlineData(2, "Zorvane: error: --time-scale does not apply to the scene 'menu:MainMenu'", "--scene", "menu:MainMenu", "--time-scale", "2", "--drive")]
    [InlineData(2, "Zorvane: error: --bench runs the bench scene, not 'menu'", "--scene", "menu", "--bench")]
    [InlineData(2, "Zorvane: error: --hold takes a whole number above 0, not '0'", "--hold", "0")]
    [InlineData(2, "Zorvane: error: --hold cannot go with --drive: the autopilot's race would never end", "--scene", "race:meadow", "--drive", "--hold", "10")]
    [InlineData(2, "Zorvane: error: --hold cannot go with --bench: the benchmark moves its own scene", "--bench", "--hold", "10")]
    [InlineData(2, "Zorvane: error: --screenshot: cannot write {file}/shot.png: {file} is a file, not a folder", "--frames", "1", "--screenshot", "{file}/shot.png")]
    [InlineData(2, "Zorvane: error: --screenshot: '{dir}/shot.txt' does not end in an image format the game writes (.png, .bmp, .qoi)", "--screenshot", "{dir}/shot.txt")]
    [InlineData(2, "Zorvane: error: --screenshot: {dir}/folder.png is a folder", "--screenshot", "{dir}/folder.png")]
    [InlineData(2, "Zorvane: error: the data folder {file}/data cannot be used: {file} is a file, not a folder", "--frames", "1", "--data", "{file}/data")]
    public void Game_command_lines_answer_with_an_exit_code_and_a_first_line(int exitCode, string firstLine, params string[] args)
    {
        var run = host.RunGame(TimeSpan.FromSeconds(30), Expand(args));
        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}: {run.Output}");
        // A prefix is enough, so an expected line may stop early, as the list of scene names does.
        Assert.StartsWith(Expand([firstLine])[0], FirstLine(run.Output), StringComparison.Ordinal);
        if (exitCode == 2 && args.Contains("--screenshot"))
            Assert.Single(run.Output.Trim().Split("\n")); // one line, before any frame
    }

    [Fact]
    public void Help_lists_every_option_the_scenes_with_the_menu_screens_and_the_tracks()
    {
        var run = host.RunGame(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, run.ExitCode);
        // Looks for the pieces anywhere in the text; their order and the wording around them may
        // change freely.
        foreach (var expected in new[]
        {
            "--scene NAME", "--frames N", "--screenshot FILE", "--data DIR", "--verbose", "--uncapped", "--bench", "--drive", "--time-scale X", "--hold N", "--help",
            "race:<track>", "menu:MainMenu", "menu:Arenas", "menu:loading", "host-probe", "probe-low", "demo", "meadow", "warehouse", "xvfb-run",
        })
            Assert.Contains(expected, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_held_scene_logs_the_times_of_its_held_frames_past_the_warm_up()
    {
        // The hold starts at frame 5 and the first 60 held frames are warm-up, so 85 - 5 - 60
        // leaves the 20 measured frames. The times differ from run to run, so the pattern fixes
        // their form, with two decimals, and the frame count.
        var run = host.RunGame(TimeSpan.FromSeconds(60), "--scene", "probe", "--hold", "5", "--frames", "85", "--verbose", "--data", m_folder.FullName);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
        Assert.Matches(@"Held scene: median \d+\.\d\d ms, 99th percentile \d+\.\d\d ms over 20 frames", run.Output);
        // With 30 frames just 25 are held, fewer than the warm-up, so the log must say that
        // nothing was measured.
        var early = host.RunGame(TimeSpan.FromSeconds(60), "--scene", "probe", "--hold", "5", "--frames", "30", "--verbose", "--data", m_folder.FullName);
        Assert.Contains("Held scene: no frame measured; the window closed within 60 frames of the hold", early.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1()
    {
        // Passes a null display explicitly, because the shared host would supply its own when it
        // has one.
        var (exitCode, output) = WindowTestHost.Run(WindowTestHost.GameAssembly, TimeSpan.FromSeconds(30), new Dictionary<string, string>(),
            ["--frames", "5", "--data", m_folder.FullName], display: null);
        Assert.True(exitCode == 1, $"exit code {exitCode}: {output}");
        // Comparing the whole trimmed output also proves that nothing else was printed, such as a
        // stack trace.
        Assert.Equal("Zorvane: error: no display: the game opens a window and needs a desktop session (DISPLAY is not set); without one, run it under xvfb-run -a", output.Trim());
        // The same failure must reach the log in the data folder, where a user who started the
        // game without a console can find it.
        Assert.Contains("no display", WindowTestHost.ReadLogs(m_folder.FullName), StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_named_in_one_line()
    {
        // The test relies on no display server running as number 97 on the machine.
        var (exitCode, output) = WindowTestHost.Run(WindowTestHost.GameAssembly, TimeSpan.FromSeconds(30), new Dictionary<string, string>(),
            ["--frames", "5", "--data", m_folder.FullName], display: ":97");
        Assert.True(exitCode == 1, $"exit code {exitCode}: {output}");
        Assert.StartsWith("Zorvane: error: the display :97 does not answer", output.Trim(), StringComparison.Ordinal);
        Assert.Single(output.Trim().Split('\n'));
    }

    /// <summary>
    /// "tracks/meadow" and "meadow" name the same track, and a blank after a comma in --maps is
    /// accepted, but an empty entry is not, even at the end. 15 bots is the limit, since the
    /// scripted driver takes one of the 16 seats. "--bots -1" is read as a value and refused for
    /// its range, whereas "--seed --map" counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData(0, "usage: race-runner", "--help")]
    [InlineData(0, "state=", "--map", "meadow", "--seconds", "1")]
    [InlineData(0, "state=", "--map", "tracks/meadow", "--seconds", "1")]
    [InlineData(0, "state=", "--maps", "tutorial, meadow", "--seconds", "1", "--bots", "15")]
    [InlineData(0, "boulevard", "--list-maps")]
    [InlineData(2, "race-runner: error: give --map or --maps")]
    [InlineData(2, "race-runner: error: unknown option '--frobnicate'", "--frobnicate")]
    [InlineData(2, "race-runner: error: --map needs a value", "--map")]
    [InlineData(2, "race-runner: error: --seed needs a value", "--seed", "--map", "meadow")]
    [InlineData(2, "race-runner: error: --seconds needs an integer of at least 0, not 'ten'", "--map", "meadow", "--seconds", "ten")]
    [InlineData(2, "race-runner: error: --bots takes 0 to 15 (16 seats, one of them the scripted driver's), not 99", "--map", "meadow", "--bots", "99")]
    [InlineData(2, "race-runner: error: --bots needs an integer of at least 0, not '-1'", "--map", "meadow", "--bots", "-1")]
    [InlineData(2, "race-runner: error: --maps has an empty entry in 'meadow,,docks'", "--maps", "meadow,,docks")]
    [InlineData(2, "race-runner: error: --maps has an empty entry in 'meadow,'", "--maps", "meadow,")]
    [InlineData(2, "race-runner: error: 'nowhere' is not a track; the tracks are boulevard, canyon", "--map", "nowhere")]
    [InlineData(2, "race-runner: error: 'tracks/' is not a track", "--map", "tracks/")]
    public void Race_runner_command_lines_answer_with_an_exit_code_and_a_first_line(int exitCode, string firstLine, params string[] args)
    {
        // The runner gets no display, so these cases also show that it works without one.
        var (code, output) = WindowTestHost.Run(WindowTestHost.RaceRunnerAssembly, TimeSpan.FromSeconds(60), new Dictionary<string, string>(), args, display: null);
        Assert.True(code == exitCode, $"exit code {code}: {output}");
        Assert.StartsWith(firstLine, FirstLine(output), StringComparison.Ordinal);
        // Matches exactly one argument, so the track list is checked for the plain help case and
        // no other.
        if (args is ["--help"])
            Assert.Contains("Tracks: boulevard, canyon, docks, dunes, farm, glacier, meadow, tutorial, warehouse", output, StringComparison.Ordinal);
    }
}
