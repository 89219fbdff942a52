using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib;

/// <summary>
/// What the native libraries print, brought into the engine log: Raylib's own lines by level, and on Linux what the
/// sound system writes straight to standard error while the audio device opens (a machine without sound card
/// gets dozens of such lines), so the console keeps to warnings and errors.
/// </summary>
internal static unsafe partial class NativeOutput
{
    private static EngineLog? s_log;

    /// <summary>Raylib's lines go to <paramref name="log"/> from now on: info as info, warnings as warnings, errors and fatal errors as errors.</summary>
    public static void RouteRaylib(EngineLog log)
    {
        s_log = log;
        RL.SetTraceLogCallback(&OnRaylibLine);
        RL.SetTraceLogLevel(TraceLogLevel.Info);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        if (s_log is not { } log)
            return;
        var message = "Raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        log.Write((TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Info,
        }, message);
    }

    /// <summary>Runs <paramref name="action"/> with the process's standard error going to a file, then hands each line written to <paramref name="line"/>. Elsewhere than Linux it just runs it.</summary>
    public static T CaptureStandardError<T>(Func<T> action, Action<string> line)
    {
        if (!OperatingSystem.IsLinux())
            return action();
        var path = Path.Combine(Path.GetTempPath(), $"zorvane-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 4096, FileOptions.DeleteOnClose);
        var saved = Dup(StandardError);
        if (saved < 0)
            return action();
        if (Dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
        {
            _ = Close(saved);
            return action();
        }
        try
        {
            return action();
        }
        finally
        {
            _ = Fflush(0);
            _ = Dup2(saved, StandardError);
            _ = Close(saved);
            file.Position = 0;
            using var reader = new StreamReader(file, Encoding.UTF8, leaveOpen: true);
            while (reader.ReadLine() is { } text)
            {
                if (text.Length > 0)
                    line(text);
            }
        }
    }

    private const int StandardError = 2;

    [LibraryImport("libc.so.6", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "fflush")]
    private static partial int Fflush(nint stream);
}
