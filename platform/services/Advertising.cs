namespace Zorvane.Services;

/// <summary>What the mediation service says of an ad.</summary>
public sealed class AdInfo
{
    public double Revenue { get; init; }
    public string NetworkName { get; init; } = "";
    public string AdUnitIdentifier { get; init; } = "";
    public string Placement { get; init; } = "";
}

/// <summary>Why an ad did not load or show.</summary>
public sealed class AdErrorInfo
{
    public int Code { get; init; }
    public string Message { get; init; } = "";
}

/// <summary>
/// The advertising mediation service: initialised with an SDK key and a user id, then loads interstitial and rewarded
/// ads by unit id and reports what happens to them. Its callbacks arrive on the main thread.
/// </summary>
public interface IAdvertising
{
    /// <summary>The service's name as the attribution service knows it.</summary>
    string MediationSource { get; }

    event Action? Initialized;

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdErrorInfo>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedReceivedReward;

    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void Initialize();
    void LoadInterstitial(string adUnitId);
    void LoadRewarded(string adUnitId);
}

/// <summary>
/// The desktop's mediation service: no network; it reports ready once initialised and every load as loaded (a local
/// placeholder ad that nothing shows). Callbacks go through <c>post</c> (the main thread). The key is never logged.
/// </summary>
public sealed class LocalAdvertising(Action<Action> post, Action<string>? log = null) : IAdvertising
{
    private bool m_hasKey;

    public string MediationSource => "local_mediation";

    public event Action? Initialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdInfo>? RewardedLoaded;

    // The placeholder never fails, shows or pays.
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialClicked { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialHidden { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialRevenuePaid { add { } remove { } }
    public event Action<string, AdErrorInfo>? RewardedLoadFailed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedClicked { add { } remove { } }
    public event Action<string, AdInfo>? RewardedHidden { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedReceivedReward { add { } remove { } }

    public void SetSdkKey(string sdkKey) => m_hasKey = !string.IsNullOrEmpty(sdkKey);

    public void SetUserId(string userId) { }

    public void Initialize()
    {
        log?.Invoke("Advertising: local placeholder service " + (m_hasKey ? "ready" : "started without a key"));
        post(() => Initialized?.Invoke());
    }

    public void LoadInterstitial(string adUnitId) => post(() => InterstitialLoaded?.Invoke(adUnitId, Placeholder(adUnitId)));

    public void LoadRewarded(string adUnitId) => post(() => RewardedLoaded?.Invoke(adUnitId, Placeholder(adUnitId)));

    private static AdInfo Placeholder(string adUnitId) => new() { NetworkName = "local", AdUnitIdentifier = adUnitId, Placement = "placeholder" };
}

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig
{
    public required string AppToken { get; init; }
    public string Environment { get; init; } = "production";
    public string LogLevel { get; init; } = "info";
    public bool SendInBackground { get; init; } = true;
}

/// <summary>An ad's revenue as the attribution service receives it.</summary>
public sealed record AdRevenue(string Source, double Revenue, string Currency, int Impressions, string AdNetwork, string AdUnit, string Placement);

/// <summary>The attribution service: started with the app token, then receives ad revenue.</summary>
public interface IAttribution
{
    void Start(AttributionConfig config);
    void TrackAdRevenue(AdRevenue revenue);
}

/// <summary>The desktop's attribution service: each revenue record becomes one JSON line of attribution.jsonl in the data folder.</summary>
public sealed class LocalAttribution(string folder, Action<string>? log = null) : IAttribution
{
    public const string FileName = "attribution.jsonl";
    private readonly Lock m_lock = new();

    public string FilePath { get; } = Path.Combine(Path.GetFullPath(folder), FileName);

    public void Start(AttributionConfig config) =>
        log?.Invoke("Attribution: started (" + config.Environment + ", log level " + config.LogLevel + ")");

    public void TrackAdRevenue(AdRevenue revenue)
    {
        var line = System.Text.Json.JsonSerializer.Serialize(new
        {
            time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            source = revenue.Source,
            revenue = revenue.Revenue,
            currency = revenue.Currency,
            impressions = revenue.Impressions,
            ad_network = revenue.AdNetwork,
            ad_unit = revenue.AdUnit,
            placement = revenue.Placement,
        });
        lock (m_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke("Attribution: " + FilePath + " cannot be written: " + e.Message);
            }
        }
    }
}
