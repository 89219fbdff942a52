/*
 * Runs the server process: the command line becomes options, the options become one host holding
 * both the backend and the room service, and that host runs until it is shut down. Failures are
 * sorted into exit codes: 2 when the arguments or settings are unusable, 1 when listening or
 * opening the store fails, 0 after a normal end. Messages for these go to standard error.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Zorvane.Server.Backend;
using Zorvane.Server.Rooms;

namespace Zorvane.Server;

public static class Program
{
    private const string Usage = "usage: Zorvane.Server [--urls URLS] [--data DIR] [--settings FILE] [--verbose]";

    public static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zorvane.Server: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        WebApplication app;
        try
        {
            var builder = BackendHost.CreateBuilder(options);

            // The room service runs beside the backend, on UDP at the same address and port number.
            RoomService.AddTo(builder.Services);

            app = BackendHost.Build(builder);
        }
        catch (Exception settings) when (settings is InvalidOperationException or InvalidDataException or FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine($"Zorvane.Server: {settings.Message}");
            return 2;
        }
        // Disposal also happens on the two error returns inside, so services already started are
        // released before the process exits.
        await using (app)
        {
            try
            {
                await app.RunAsync();
            }
            catch (IOException listen)
            {
                // Most often the address is taken by another process.
                Console.Error.WriteLine($"Zorvane.Server: cannot listen on {options.Urls}: {listen.Message}");
                return 1;
            }
            catch (DbException store)
            {
                Console.Error.WriteLine($"Zorvane.Server: the store did not open: {store.Message}");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// When this returns false, options holds whatever was read before the bad argument. An option
    /// given twice keeps its last value.
    /// </summary>
    internal static bool TryParse(string[] args, out ServerOptions options, out string error)
    {
        options = new ServerOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--urls" when !string.IsNullOrWhiteSpace(value):
                    options = options with { Urls = value };
                    // Steps over the value just consumed, which would otherwise be read as an
                    // unknown argument on the next turn.
                    i++;
                    break;
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    // A relative path is resolved against the working directory at this moment, so
                    // a later change of directory does not move it.
                    options = options with { DataFolder = Path.GetFullPath(value) };
                    i++;
                    break;
                case "--settings" when !string.IsNullOrWhiteSpace(value):
                    options = options with { SettingsFile = Path.GetFullPath(value) };
                    i++;
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                // Reached only when the guards above failed, so it must stay below them: "--data"
                // as the last argument, or followed by a blank one, ends here.
                case "--urls" or "--data" or "--settings":
                    error = $"{args[i]} takes a value";
                    return false;
                default:
                    error = $"unknown argument '{args[i]}'";
                    return false;
            }
        }
        return true;
    }
}
