using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvane.Server.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Rooms;

/// <summary>
/// Runs the room service beside the backend of the same host: on UDP, on the address and port number the backend
/// answers on over HTTP, checking players' session tokens with the backend's own token service.
/// </summary>
public sealed class RoomService(IServer server, IHostApplicationLifetime lifetime, SessionTokens tokens, IBackendStore store,
    TimeProvider clock, ILoggerFactory logs) : IHostedService
{
    private RoomServer? m_rooms;
    private readonly TaskCompletionSource<IPEndPoint> m_endPoint = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Where the room service listens, once it does.</summary>
    public Task<IPEndPoint> EndPoint => m_endPoint.Task;

    public static void AddTo(IServiceCollection services)
    {
        services.AddSingleton<RoomService>();
        services.AddHostedService(provider => provider.GetRequiredService<RoomService>());
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStarted.Register(Start);
        return Task.CompletedTask;
    }

    private void Start()
    {
        var log = logs.CreateLogger("rooms");
        try
        {
            var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1:0";
            var uri = new Uri(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
            var ip = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host.Trim('[', ']'));
            var validator = new BackendSessionValidator(tokens, store, clock);
            try
            {
                m_rooms = RoomServer.Start(new IPEndPoint(ip, uri.Port), validator, new RoomServerOptions(), log);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The same number is taken on UDP: any free port will do, the game is told which.
                m_rooms = RoomServer.Start(new IPEndPoint(ip, 0), validator, new RoomServerOptions(), log);
            }
            log.LogInformation("Room service on udp {EndPoint}", m_rooms.EndPoint);
            m_endPoint.TrySetResult(m_rooms.EndPoint);
        }
        catch (Exception e)
        {
            log.LogError("The room service did not start: {Message}", e.Message);
            m_endPoint.TrySetException(e);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_rooms?.Dispose();
        return Task.CompletedTask;
    }
}
