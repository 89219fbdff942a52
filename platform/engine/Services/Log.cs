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

/// <summary>Writes warnings and errors to standard error and the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Level == LogLevel.Info ? entry.Message : $"[{entry.Level}] {entry.Message}");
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
/// or to standard output when the caller is a worker thread.
/// </summary>
public static class Log
{
    private static readonly EngineLog s_fallback = new(new ConsoleLogSink());

    public static EngineLog Current => World.TryGetCurrent()?.Log ?? s_fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
