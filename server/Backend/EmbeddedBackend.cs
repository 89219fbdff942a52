using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Zorvane.Server.Backend;

/// <summary>The backend inside another process (the game): bound to 127.0.0.1 on a free port, its data in the given folder.</summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication m_app;

    private EmbeddedBackend(WebApplication app, Uri baseUrl, string serverKey)
    {
        m_app = app;
        BaseUrl = baseUrl;
        ServerKey = serverKey;
    }

    /// <summary>Where the backend answers, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The key that session-less calls carry.</summary>
    public string ServerKey { get; }

    public static async Task<EmbeddedBackend> StartAsync(string dataFolder, CancellationToken ct = default)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = dataFolder };
        var app = BackendHost.Build(BackendHost.CreateBuilder(options));
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            var settings = app.Services.GetRequiredService<BackendSettings>();
            return new EmbeddedBackend(app, new Uri(address + "/"), BackendSecrets.ServerKey(settings, dataFolder));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
