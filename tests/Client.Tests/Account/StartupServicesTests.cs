/*
 * Checks how advertising, attribution and analytics start up, depending on which keys are set. The
 * doubles are placed in the static GameServices slots, Start sets the keys and runs
 * InitializationManager, and the tests read what each double recorded. ScriptedAdvertising answers
 * loads synchronously through its events, so only the retry waits depend on simulated time.
 */
using Zorvane.Client.Account;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Client.Tests.Account;

/// <summary>A mediation service whose loads fail until told otherwise; it records what it was asked.</summary>
public sealed class ScriptedAdvertising : IAdvertising
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Loads fail by default, so the retry sequence begins with the very first request.
    /// </summary>
    public bool Fail { get; set; } = true;
    public string MediationSource => "scripted";

    public event Action? Initialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    /// <summary>
    /// Events with empty accessors accept subscribers and discard them, since this double never
    /// raises them.
    /// </summary>
    public event Action<string, AdInfo>? InterstitialDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialClicked { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdErrorInfo>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedClicked { add { } remove { } }
    public event Action<string, AdInfo>? RewardedHidden { add { } remove { } }
    public event Action<string, AdErrorInfo, AdInfo>? RewardedDisplayFailed { add { } remove { } }
    public event Action<string, AdInfo>? RewardedReceivedReward { add { } remove { } }

    public void SetSdkKey(string sdkKey) => Calls.Add("key");
    public void SetUserId(string userId) => Calls.Add("user");
    /// <summary>
    /// Reports completion before returning and is not recorded, so work hooked to Initialized has
    /// already run when the caller continues.
    /// </summary>
    public void Initialize() => Initialized?.Invoke();

    /// <summary>
    /// The request is recorded before the event is raised, so a handler that loads again at once
    /// would still leave entries in the right order.
    /// </summary>
    public void LoadInterstitial(string adUnitId)
    {
        Calls.Add("load " + adUnitId);
        if (Fail)
            InterstitialLoadFailed?.Invoke(adUnitId, new AdErrorInfo());
        else
            InterstitialLoaded?.Invoke(adUnitId, new AdInfo());
    }

    public void LoadRewarded(string adUnitId)
    {
        Calls.Add("load " + adUnitId);
        if (Fail)
            RewardedLoadFailed?.Invoke(adUnitId, new AdErrorInfo());
        else
            RewardedLoaded?.Invoke(adUnitId, new AdInfo());
    }

    /// <summary>
    /// Reports a failure for a unit that the game did not configure, to check that foreign units
    /// leave the retry counters alone.
    /// </summary>
    public void FailUnknown() => InterstitialLoadFailed?.Invoke("someone-else", new AdErrorInfo());
    public void Hide(string unit) => InterstitialHidden?.Invoke(unit, new AdInfo());
    public void Pay(string unit) => InterstitialRevenuePaid?.Invoke(unit, new AdInfo { Revenue = 0.25, NetworkName = "net", AdUnitIdentifier = unit, Placement = "p" });
}

public sealed class RecordingAttribution : IAttribution
{
    public List<string> Calls { get; } = [];
    public void Start(AttributionConfig config) => Calls.Add("start " + config.Environment);
    /// <summary>
    /// Leaves out the revenue amount, so tests compare only the source, currency and impression
    /// count.
    /// </summary>
    public void TrackAdRevenue(AdRevenue revenue) => Calls.Add($"revenue {revenue.Source} {revenue.Currency} {revenue.Impressions}");
}

public sealed class StartupServicesTests : ClientFixture
{
    private readonly ScriptedAdvertising m_ads = new();
    private readonly RecordingAttribution m_attribution = new();
    private readonly RecordingAnalytics m_analytics = new();

    public StartupServicesTests()
    {
        GameServices.Advertising = m_ads;
        GameServices.Attribution = m_attribution;
        GameServices.Analytics = m_analytics;
    }

    protected override void Dispose(bool disposing)
    {
        // These slots are static and outlive the test object, so they are emptied before the base
        // teardown to keep the doubles out of later tests.
        GameServices.Advertising = null;
        GameServices.Attribution = null;
        GameServices.Analytics = null;
        GameServices.AdsSdkKey = GameServices.AttributionAppToken = "";
        base.Dispose(disposing);
    }

    /// <summary>
    /// Unit ids are set while the component is being added, and both keys before Load, because Load
    /// decides from them which services start. An empty string means the key or token is absent.
    /// </summary>
    private VeskManager Start(string key, string token)
    {
        var vesk = new SceneObject("vesk").AddComponent<VeskManager>(v =>
        {
            v.adUnitInterstitial = "inter";
            v.adUnitRewarded = "reward";
        });
        GameServices.AdsSdkKey = key;
        GameServices.AttributionAppToken = token;
        InitializationManager.Load();
        return vesk;
    }

    /// <summary>
    /// Compares the whole entry, so key and user calls are not counted as loads.
    /// </summary>
    private int Loads(string unit) => m_ads.Calls.Count(c => c == "load " + unit);

    [Fact]
    public void Failed_loads_retry_after_2_4_8_seconds_per_format_and_a_success_resets_the_wait()
    {
        var vesk = Start("k", "t");
        Assert.True(LogSink.Contains("InitializationManager"));
        Assert.Equal((1, 1), (Loads("inter"), Loads("reward")));
        // Loads fall due at about 0, 2, 6 and 14 seconds, as each failure doubles the wait. The
        // checks at 1.9, 2.1, 5.8 and 6.2 seconds sit just before and after the second and third
        // loads.
        Test.Seconds(1.9f);
        Assert.Equal(1, Loads("inter"));
        Test.Seconds(0.2f);
        Assert.Equal((2, 2), (Loads("inter"), Loads("reward")));
        Test.Seconds(3.7f);
        Assert.Equal(2, Loads("inter"));
        Test.Seconds(0.4f);
        Assert.Equal(3, Loads("inter"));
        // Three failures have been counted by now, so the next wait is 2 to the power of 3, which
        // is 8 seconds.
        Assert.Equal(3, vesk._adRetryAttempt[VeskManager.Interstitial]);

        m_ads.FailUnknown();
        Assert.Equal(3, vesk._adRetryAttempt[VeskManager.Interstitial]);
        m_ads.Fail = false;
        // The fourth load succeeds at about 14 seconds and sets the counters back to zero. Hiding
        // the interstitial then requests the next one at once, which makes five loads.
        Test.Seconds(8.1f);
        Assert.Equal(0, vesk._adRetryAttempt[VeskManager.Interstitial]);
        Assert.Equal(0, vesk._adRetryAttempt[VeskManager.Rewarded]);
        m_ads.Hide("inter");
        Assert.Equal(5, Loads("inter"));
    }

    [Fact]
    public void With_a_token_attribution_and_the_game_start_follow_and_revenue_is_tracked()
    {
        Start("k", "t");
        Assert.Equal(["start production"], m_attribution.Calls);
        // The order matters: both whitelist events must be reported before the game start.
        Assert.Equal(["country_whitelisted", "whitelist_priority", "game_started"], m_analytics.Events.Select(e => e.Name));
        m_ads.Pay("inter");
        // The source is the double's own MediationSource, not the network name in the ad info.
        Assert.Equal("revenue scripted USD 1", m_attribution.Calls[^1]);
        World.NotifyQuitting();
        Assert.Equal("game_ended", m_analytics.Events[^1].Name);
    }

    [Fact]
    public void Without_a_token_only_ads_start_and_without_a_key_nothing_does()
    {
        Start("k", "");
        Assert.Empty(m_attribution.Calls);
        Assert.Empty(m_analytics.Events);
        Assert.Equal(1, Loads("inter"));
        // A paid ad must not reach attribution when attribution was not started.
        m_ads.Pay("inter");
        Assert.Empty(m_attribution.Calls);
    }

    [Fact]
    public void Without_a_key_nothing_starts()
    {
        // The token alone is not enough: without the ads key, attribution and analytics stay
        // silent too.
        Start("", "t");
        Assert.Empty(m_ads.Calls);
        Assert.Empty(m_attribution.Calls);
        Assert.Empty(m_analytics.Events);
    }
}
