using System.Net;
using Zorvane.Client.Account;
using Zorvane.Server.Backend;

namespace Zorvane.Game;

/// <summary>
/// The game's server: a copy of the backend and room service started inside the game on a free loopback port, in the
/// background so the first frame never waits for it, unless --server (or --backend) names another one.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    /// <summary>The server key of a named server comes from this variable, else from the file "server-key" in the data folder.</summary>
    public const string ServerKeyVariable = "ZORVANE_SERVER_KEY";

    private readonly Task<EmbeddedBackend>? m_embedded;

    private EmbeddedServer(Task<ServerEndpoints> endpoints, Task<EmbeddedBackend>? embedded)
    {
        Endpoints = endpoints;
        m_embedded = embedded;
    }

    public Task<ServerEndpoints> Endpoints { get; }

    /// <summary>Reads HOST:PORT of --server: the backend answers there over HTTP and the room service over UDP.</summary>
    public static Uri? ParseServer(string value) =>
        Uri.TryCreate("http://" + value, UriKind.Absolute, out var uri) && uri.Port > 0 && uri.AbsolutePath == "/" &&
        value.Contains(':', StringComparison.Ordinal) ? uri : null;

    /// <summary>Reads the URL of --backend (http or https).</summary>
    public static Uri? ParseBackend(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null;

    /// <summary>Uses <paramref name="server"/> when given, else starts the embedded server on <paramref name="dataFolder"/>.</summary>
    public static EmbeddedServer Start(Uri? server, string dataFolder, Action<string> warn)
    {
        if (server is not null)
            return new EmbeddedServer(Task.Run(() => Named(server, dataFolder)), null);
        var embedded = Task.Run(() => EmbeddedBackend.StartAsync(dataFolder));
        var endpoints = embedded.ContinueWith(task =>
        {
            if (task.IsFaulted)
            {
                var error = task.Exception!.InnerException!;
                warn($"the game's server did not start: {error.GetType().Name}: {error.Message}");
                throw error;
            }
            return new ServerEndpoints(task.Result.BaseUrl, task.Result.ServerKey, task.Result.RoomEndPoint);
        }, TaskScheduler.Default);
        return new EmbeddedServer(endpoints, embedded);
    }

    private static async Task<ServerEndpoints> Named(Uri server, string dataFolder)
    {
        var key = Environment.GetEnvironmentVariable(ServerKeyVariable);
        var file = Path.Combine(dataFolder, BackendSecrets.ServerKeyFile);
        if (string.IsNullOrWhiteSpace(key) && File.Exists(file))
            key = (await File.ReadAllTextAsync(file).ConfigureAwait(false)).Trim();
        var addresses = IPAddress.TryParse(server.Host, out var ip) ? [ip] : await Dns.GetHostAddressesAsync(server.Host).ConfigureAwait(false);
        var rooms = new IPEndPoint(addresses.FirstOrDefault() ?? IPAddress.Loopback, server.Port);
        return new ServerEndpoints(server, key ?? "", rooms);
    }

    public void Dispose()
    {
        // Quitting stays quick: a server still starting is left to the end of the process (SQLite survives that),
        // a running one gets a moment to stop.
        if (m_embedded is { IsCompletedSuccessfully: true })
            m_embedded.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }
}
