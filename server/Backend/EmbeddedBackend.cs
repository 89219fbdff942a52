using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Server.Rooms;

namespace Zorvane.Server.Backend;

/// <summary>The backend and the room service inside another process (the game): bound to 127.0.0.1 on a free port, the data in the given folder.</summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication m_app;

    private EmbeddedBackend(WebApplication app, Uri baseUrl, string serverKey, IPEndPoint rooms)
    {
        m_app = app;
        BaseUrl = baseUrl;
        ServerKey = serverKey;
        RoomEndPoint = rooms;
    }

    /// <summary>Where the room service beside it listens (UDP).</summary>
    public IPEndPoint RoomEndPoint { get; }

    /// <summary>Where the backend answers, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The key that session-less calls carry.</summary>
    public string ServerKey { get; }

    public static async Task<EmbeddedBackend> StartAsync(string dataFolder, CancellationToken ct = default)
    {
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = dataFolder };
        var builder = BackendHost.CreateBuilder(options);
        RoomService.AddTo(builder.Services);
        var app = BackendHost.Build(builder);
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            var settings = app.Services.GetRequiredService<BackendSettings>();
            var rooms = await app.Services.GetRequiredService<RoomService>().EndPoint.WaitAsync(TimeSpan.FromSeconds(10), ct);
            return new EmbeddedBackend(app, new Uri(address + "/"), BackendSecrets.ServerKey(settings, dataFolder), rooms);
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
