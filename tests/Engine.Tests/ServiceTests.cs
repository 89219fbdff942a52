using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorvane-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(m_folder, "prefs.json");

    public void Dispose()
    {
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
        Assert.Equal(0, prefs.GetInt("FirstTutorialDone", 5));
        Assert.Equal(0.25f, prefs.GetFloat("volume"));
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
        prefs.BeforeReplace = temp =>
        {
            File.WriteAllText(temp, "{\"a\": {\"int\""); // torn temporary file
            throw new IOException("power lost");
        };
        Assert.Throws<IOException>(() => prefs.SetInt("a", 2));
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.True(File.Exists(FilePath + ".tmp"));

        reopened.SetInt("b", 3); // the next write replaces the leftover
        Assert.Equal(3, PreferenceStore.Open(FilePath).GetInt("b"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_starts_empty()
    {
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
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
                prefs.SetInt($"k{t}-{i}", i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var reopened = PreferenceStore.Open(FilePath);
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
        loc.LoadLocaleJson("en", """{"Zorvane": {"coins": "{0} coins at {1:0.0}x"}}""");
        loc.LoadLocaleJson("fr", """{"Zorvane": {"coins": "{0} pièces"}}""");
        Assert.Equal("en", loc.SelectedLocale!.Name);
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
        m_test.World.Localization.LoadLocaleJson("en", """{"Zorvane": {}}""");
        Assert.Equal("nope", new LocalizedText("nope").Get());
        Assert.Contains(m_test.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("nope", StringComparison.Ordinal));
    }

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

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    [InlineData("purpleish")]
    public void Bad_colours_do_not_parse(string text) => Assert.False(Colour.TryParseHtml(text, out _));
}
