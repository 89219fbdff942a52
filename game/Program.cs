using System.Globalization;
using Zorvane.Engine.Raylib;

namespace Zorvane.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zorvane: {error}");
            Console.Error.WriteLine("usage: Zorvane.Game [--frames N] [--screenshot FILE]");
            return 2;
        }
        return DesktopWindow.Run(options);
    }

    internal static bool TryParse(string[] args, out WindowOptions options, out string error)
    {
        options = new WindowOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames takes a whole number above 0";
                        return false;
                    }
                    options = options with { MaxFrames = frames };
                    i++;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--screenshot takes a file name";
                        return false;
                    }
                    options = options with { ScreenshotPath = value };
                    i++;
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }
        return true;
    }
}
