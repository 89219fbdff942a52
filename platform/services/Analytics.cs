namespace Zorvane.Services;

/// <summary>
/// The analytics service as the game reports to it: game start and end, missions (cups and tutorials) with a step
/// per race, feature unlocks and coin purchases.
/// </summary>
public interface IAnalytics
{
    void AddCountryToWhitelist(string iso);

    void SetWhitelistPriorityLevel(WhitelistPriorityLevel level);

    void GameStarted();

    void GameEnded();

    void MissionStarted(MissionEvent mission);

    void MissionStep(MissionEvent mission);

    void MissionCompleted(MissionEvent mission);

    void MissionFailed(MissionEvent mission);

    void MissionAbandoned(MissionEvent mission);

    void FeatureUnlocked(string featureName, string featureType, AnalyticsData? additionalData = null);

    void EconomyEvent(EconomyEvent purchase);
}

public enum WhitelistPriorityLevel
{
    P1 = 1,
    P2 = 2,
    P3 = 3,
    P4 = 4,
    P5 = 5,
}

public enum ReceiptStatus
{
    Undetermined = 0,
    Valid = 1,
    Invalid = 2,
}

/// <summary>An amount of a virtual currency ("coin_level", type "soft").</summary>
public sealed record VirtualCurrency(string Name, string Type, int Amount);

/// <summary>Something received in a purchase (an unlock key, type "pilot" or "vehicle").</summary>
public sealed record AnalyticsItem(string Name, string Type, int Amount);

/// <summary>
/// One mission event: a cup of an arena (type = arena name, name = cup name) or a tutorial race.
/// Fields left null are not sent.
/// </summary>
public sealed record MissionEvent
{
    public required bool IsTutorial { get; init; }
    public required string MissionType { get; init; }
    public required string MissionName { get; init; }
    public required string MissionId { get; init; }
    public int? UserScore { get; init; }
    public int? MissionAttempt { get; init; }
    public IReadOnlyList<VirtualCurrency>? Reward { get; init; }
    public string? Reason { get; init; }
    public AnalyticsData? AdditionalData { get; init; }
}

/// <summary>A purchase with coins. Fields left null are not sent.</summary>
public sealed record EconomyEvent
{
    public required string PurchaseName { get; init; }
    public required IReadOnlyList<VirtualCurrency> Spent { get; init; }
    public required IReadOnlyList<AnalyticsItem> Received { get; init; }
    public required string Location { get; init; }
    public required string ProductId { get; init; }
    public string? TransactionId { get; init; }
    public AnalyticsData? AdditionalData { get; init; }
    public ReceiptStatus ReceiptStatus { get; init; } = ReceiptStatus.Undetermined;
}

/// <summary>
/// Extra data of an event: named integers and named groups of integers, kept in the order they were added
/// ({"mission_data": {"missions_count": 3, "steps_count": 9}, "coins_balance": 120}).
/// </summary>
public sealed class AnalyticsData
{
    private readonly List<KeyValuePair<string, object>> m_entries = [];

    /// <summary>Each entry's value is an int or an <see cref="IReadOnlyList{T}"/> of named ints.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries => m_entries;

    public AnalyticsData Add(string key, int value)
    {
        m_entries.Add(new(key, value));
        return this;
    }

    public AnalyticsData Add(string key, params (string Key, int Value)[] group)
    {
        ArgumentNullException.ThrowIfNull(group);
        m_entries.Add(new(key, group.Select(g => new KeyValuePair<string, int>(g.Key, g.Value)).ToList()));
        return this;
    }

    /// <summary>The integer at a key, or inside a group ("mission_data", "steps_count"); null when absent.</summary>
    public int? Get(string key, string? member = null)
    {
        foreach (var (k, v) in m_entries)
        {
            if (k != key)
                continue;
            if (member is null)
                return v as int?;
            if (v is not IReadOnlyList<KeyValuePair<string, int>> group)
                return null;
            foreach (var (m, i) in group)
            {
                if (m == member)
                    return i;
            }
        }
        return null;
    }
}
