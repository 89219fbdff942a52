using System.Runtime.InteropServices;

namespace Zorvane.Engine.Raylib;

/// <summary>What the window needs, checked before it opens, each answering with one line that says what is wrong.</summary>
public static unsafe class DesktopChecks
{
    /// <summary>The extensions a screenshot can be written with; the extension chooses the format.</summary>
    public static readonly IReadOnlyList<string> ScreenshotFormats = [".png", ".bmp", ".qoi"];

    /// <summary>Null when a window can be opened; otherwise why not. On Linux the window needs an X display (DISPLAY) that answers.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: the game opens a window and needs a desktop session (DISPLAY is not set); without one, run it under xvfb-run -a";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            return "the X11 library libX11.so.6 is missing (apt-get install libx11-6)";
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
                return $"the display {display} does not answer: start the game in a desktop session, or under xvfb-run -a";
            _ = close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }

    /// <summary>Null when a screenshot can be written to <paramref name="path"/>; otherwise why not. Makes the missing folders.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a file name";
        }
        var extension = Path.GetExtension(full).ToLowerInvariant();
        if (!ScreenshotFormats.Contains(extension))
            return $"'{path}' does not end in an image format the game writes ({string.Join(", ", ScreenshotFormats)})";
        if (Directory.Exists(full))
            return $"{full} is a folder";
        var folder = Path.GetDirectoryName(full);
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
                return $"cannot write {full}: {up} is a file, not a folder";
        }
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
                File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {full}: {e.Message}";
        }
        return null;
    }
}
