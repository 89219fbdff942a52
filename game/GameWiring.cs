using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Game;

/// <summary>What the game's parts are given at start: the server, the services and their settings.</summary>
internal static class GameWiring
{
    public static void Install(DataFolder data, Task<ServerEndpoints> endpoints, EngineLog log)
    {
        GameServer.Endpoints = endpoints;
        GameServices.Analytics = new DesktopAnalytics(data.Path, log.Info);
        GameServices.Attribution = new LocalAttribution(data.Path, log.Info);
        GameServices.Advertising = new LocalAdvertising(action => MainThreadDispatcher.Instance?.Enqueue(action), log.Info);
        // Deployment settings; none are kept in the game. Without an SDK key no ads service starts.
        GameServices.AdsSdkKey = Environment.GetEnvironmentVariable("ZORVANE_ADS_SDK_KEY") ?? "";
        GameServices.AttributionAppToken = Environment.GetEnvironmentVariable("ZORVANE_ATTRIBUTION_TOKEN") ?? "";
    }
}
