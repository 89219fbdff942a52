using Zorvane.Client.Framework;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Client.Account;

/// <summary>
/// The services the game reports to, and their deployment settings: set once by the game at start-up (tests set fakes).
/// The key and the token are never logged.
/// </summary>
public static class GameServices
{
    public static IAnalytics? Analytics { get; set; }
    public static IAdvertising? Advertising { get; set; }
    public static IAttribution? Attribution { get; set; }

    /// <summary>The advertising mediation service's SDK key (a deployment setting).</summary>
    public static string AdsSdkKey { get; set; } = "";

    /// <summary>The attribution service's app token (a deployment setting).</summary>
    public static string AttributionAppToken { get; set; } = "";
}

/// <summary>Where the game's server answers: the backend over HTTP and the room service over UDP.</summary>
public sealed record ServerEndpoints(Uri Backend, string ServerKey, System.Net.IPEndPoint Rooms)
{
    public override string ToString() => "ServerEndpoints " + Backend + " " + Rooms;
}

/// <summary>The server the game talks to, once it is known (the embedded one starts in the background).</summary>
public static class GameServer
{
    public static Task<ServerEndpoints>? Endpoints { get; set; }
}

/// <summary>The start-up hook: hands the credentials to the services wrapper and starts it.</summary>
public sealed class InitializationManager : InstantiatedSingleton<InitializationManager>
{
    /// <summary>Run once after the first scene has loaded.</summary>
    public static void Load() => _ = Instance;

    protected override void DoInitialization()
    {
        Log.Info("InitializationManager");
        var services = VeskManager.Instance;
        services.adsSdkKey = GameServices.AdsSdkKey;
        services.attributionAppToken = GameServices.AttributionAppToken;
        services.StartInitialization();
    }
}

/// <summary>
/// The services wrapper: starts the advertising service; once it is ready, attribution and the analytics game start
/// (with an attribution token); then preloads one interstitial and one rewarded ad, reloading after failures with a
/// growing back-off. Ad revenue goes to attribution; the game end is reported when the application quits.
/// </summary>
public sealed class VeskManager : InstantiatedSingleton<VeskManager>
{
    public const string Interstitial = "Interstitial";
    public const string Rewarded = "Rewarded";

#pragma warning disable IDE1006 // the wrapper's own field names
    public string attributionAppToken { get; set; } = "";
    public string adsSdkKey { get; set; } = "";
    public string adUnitInterstitial { get; set; } = "";
    public string adUnitRewarded { get; set; } = "";
    public Dictionary<string, int> _adRetryAttempt { get; } = new() { [Interstitial] = 0, [Rewarded] = 0 };
#pragma warning restore IDE1006

    private IAdvertising? m_ads;
    private bool m_adsSubscribed;

    protected override void OnEnable() => World.Quitting += OnApplicationQuit;

    protected override void OnDisable() => World.Quitting -= OnApplicationQuit;

    public void StartInitialization()
    {
        if (string.IsNullOrEmpty(adsSdkKey) || GameServices.Advertising is not { } ads)
            return;
        m_ads = ads;
        ads.Initialized += OnAdsInitialized;
        ads.SetSdkKey(adsSdkKey);
        ads.SetUserId(DeviceInfo.UniqueIdentifier);
        ads.Initialize();
    }

    private void OnAdsInitialized()
    {
        if (!string.IsNullOrEmpty(attributionAppToken))
        {
            InitAttribution(attributionAppToken);
            if (GameServices.Analytics is { } analytics)
            {
                analytics.AddCountryToWhitelist("fr");
                analytics.SetWhitelistPriorityLevel(WhitelistPriorityLevel.P4);
                analytics.GameStarted();
            }
        }
        InitializeAds();
    }

    public static void InitAttribution(string appToken) =>
        GameServices.Attribution?.Start(new AttributionConfig { AppToken = appToken, Environment = "production", LogLevel = "info", SendInBackground = true });

    public void InitializeAds()
    {
        if (m_ads is not { } ads || m_adsSubscribed)
            return;
        m_adsSubscribed = true;
        if (!string.IsNullOrEmpty(adUnitInterstitial))
        {
            ads.InterstitialLoaded += (unit, _) => OnLoaded(unit);
            ads.InterstitialLoadFailed += (unit, _) => OnLoadFailed(unit);
            ads.InterstitialHidden += (unit, _) => Reload(unit);
            ads.InterstitialDisplayFailed += (unit, _, _) => Reload(unit);
            ads.InterstitialRevenuePaid += OnRevenuePaid;
            LoadInterstitialAd();
        }
        if (!string.IsNullOrEmpty(adUnitRewarded))
        {
            ads.RewardedLoaded += (unit, _) => OnLoaded(unit);
            ads.RewardedLoadFailed += (unit, _) => OnLoadFailed(unit);
            ads.RewardedHidden += (unit, _) => Reload(unit);
            ads.RewardedDisplayFailed += (unit, _, _) => Reload(unit);
            LoadRewardedAd();
        }
    }

    public void LoadInterstitialAd()
    {
        if (!string.IsNullOrEmpty(adUnitInterstitial))
            m_ads?.LoadInterstitial(adUnitInterstitial);
    }

    public void LoadRewardedAd()
    {
        if (!string.IsNullOrEmpty(adUnitRewarded))
            m_ads?.LoadRewarded(adUnitRewarded);
    }

    public string? AdFormatForAdUnitId(string adUnit) =>
        adUnit.Length > 0 && adUnit == adUnitInterstitial ? Interstitial
        : adUnit.Length > 0 && adUnit == adUnitRewarded ? Rewarded
        : null;

    // Callbacks for a unit that is neither of ours are ignored.
    private void OnLoaded(string unit)
    {
        if (AdFormatForAdUnitId(unit) is { } format)
            _adRetryAttempt[format] = 0;
    }

    private void OnLoadFailed(string unit)
    {
        if (AdFormatForAdUnitId(unit) is not { } format)
            return;
        var attempt = ++_adRetryAttempt[format];
        var delay = MathF.Pow(2, Math.Min(6, attempt));
        Invoke(format == Interstitial ? nameof(LoadInterstitialAd) : nameof(LoadRewardedAd), delay);
    }

    private void Reload(string unit)
    {
        switch (AdFormatForAdUnitId(unit))
        {
            case Interstitial:
                LoadInterstitialAd();
                break;
            case Rewarded:
                LoadRewardedAd();
                break;
        }
    }

    private void OnRevenuePaid(string unit, AdInfo info)
    {
        if (string.IsNullOrEmpty(attributionAppToken) || m_ads is null)
            return;
        GameServices.Attribution?.TrackAdRevenue(new AdRevenue(m_ads.MediationSource, info.Revenue, "USD", 1, info.NetworkName, info.AdUnitIdentifier, info.Placement));
    }

    /// <summary>The desktop's "background": the window closes.</summary>
    public void OnApplicationQuit() => GameServices.Analytics?.GameEnded();
}

/// <summary>A log forwarder that is off unless switched on; nothing in the game calls it.</summary>
public static class LogManager
{
#pragma warning disable IDE1006, CA2211 // the switch's own name
    public static bool enableLogs;
#pragma warning restore IDE1006, CA2211

    public static void Log(string message)
    {
        if (enableLogs)
            Engine.Log.Info(message);
    }

    public static void LogWarning(string message)
    {
        if (enableLogs)
            Engine.Log.Warning(message);
    }

    public static void LogError(string message)
    {
        if (enableLogs)
            Engine.Log.Error(message);
    }
}
