using System.Globalization;
using System.Text;

namespace Zorvane.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// Writes lines of <see cref="MinimumLevel"/> and above to the console: warnings and errors to standard error,
/// the rest to standard output, each after <see cref="Prefix"/>.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <summary>Put before every line, as "Zorvane: ".</summary>
    public string Prefix { get; init; } = "";

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
            return;
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Level switch
        {
            LogLevel.Info => Prefix + entry.Message,
            LogLevel.Warning => Prefix + "warning: " + entry.Message,
            _ => Prefix + "error: " + entry.Message,
        });
    }
}

/// <summary>
/// Writes every line, with its time and level, to a new file of a log folder for each run, flushed line by line
/// so a crash loses nothing. Starting a run deletes all but the newest <see cref="KeptRuns"/> files of the folder.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int KeptRuns = 5;
    private const string Extension = ".log";

    private readonly object m_lock = new();
    private readonly StreamWriter m_writer;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        m_writer = writer;
    }

    public string FilePath { get; }

    /// <summary>
    /// Opens a new log file in <paramref name="folder"/>, named after <paramref name="name"/>, the time the run
    /// started (<paramref name="startedAt"/>, now by default) and the process, and prunes the old ones.
    /// </summary>
    public static FileLogSink Start(string folder, string name, int keptRuns = KeptRuns, DateTime? startedAt = null)
    {
        Directory.CreateDirectory(folder);
        var stamp = (startedAt ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"{name}-{stamp}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}{Extension}");
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var sink = new FileLogSink(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        Prune(folder, name, Math.Max(keptRuns, 1));
        return sink;
    }

    // The names start with the time, so the newest sort last.
    private static void Prune(string folder, string name, int keptRuns)
    {
        var files = Directory.GetFiles(folder, name + "-*" + Extension).Order(StringComparer.Ordinal).ToList();
        foreach (var old in files.Take(files.Count - keptRuns))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open in another window: it goes next time.
            }
        }
    }

    public void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}");
        lock (m_lock)
        {
            try
            {
                m_writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a closed log must not stop the game.
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
            m_writer.Dispose();
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> m_entries = [];

    public void Write(LogEntry entry)
    {
        lock (m_entries)
            m_entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_entries)
                return [.. m_entries];
        }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    public bool Contains(string message, LogLevel? level = null) =>
        Entries.Any(e => e.Message == message && (level is null || e.Level == level));

    public void Clear()
    {
        lock (m_entries)
            m_entries.Clear();
    }
}

/// <summary>The world's log: info, warning and error lines fanned out to the sinks.</summary>
public sealed class EngineLog
{
    private volatile ILogSink[] m_sinks;

    public EngineLog(params ILogSink[] sinks) => m_sinks = sinks;

    public void AddSink(ILogSink sink) => m_sinks = [.. m_sinks, sink];

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "");
        foreach (var sink in m_sinks)
            sink.Write(entry);
    }
}

/// <summary>
/// Log calls for scene code: they go to the log of the world that runs on the calling thread,
/// or to <see cref="Process"/> when the caller is a worker thread.
/// </summary>
public static class Log
{
    /// <summary>The log of threads that run no world: the console by default; the game sets its own log (console and file).</summary>
    public static EngineLog Process { get; set; } = new(new ConsoleLogSink());

    public static EngineLog Current => World.TryGetCurrent()?.Log ?? Process;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
