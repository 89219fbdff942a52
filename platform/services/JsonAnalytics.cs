using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvane.Services;

/// <summary>
/// Analytics that turn each call into one JSON object: "event" (its name) and its fields in snake case, leaving
/// out fields that are not set. Numbers are JSON numbers, so no culture ever reaches them.
/// </summary>
public abstract class JsonAnalytics : IAnalytics
{
    private static readonly JsonSerializerOptions s_line = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One event as it is reported.</summary>
    protected abstract void Report(string name, JsonObject fields, object? payload);

    /// <summary>The event as one line of JSON text.</summary>
    public static string ToLine(JsonObject fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return fields.ToJsonString(s_line);
    }

    public void AddCountryToWhitelist(string iso) => Send("country_whitelisted", null, ("country", iso));

    public void SetWhitelistPriorityLevel(WhitelistPriorityLevel level) => Send("whitelist_priority", null, ("level", level.ToString()));

    public void GameStarted() => Send("game_started", null);

    public void GameEnded() => Send("game_ended", null);

    public void MissionStarted(MissionEvent mission) => Mission("mission_started", mission);

    public void MissionStep(MissionEvent mission) => Mission("mission_step", mission);

    public void MissionCompleted(MissionEvent mission) => Mission("mission_completed", mission);

    public void MissionFailed(MissionEvent mission) => Mission("mission_failed", mission);

    public void MissionAbandoned(MissionEvent mission) => Mission("mission_abandoned", mission);

    public void FeatureUnlocked(string featureName, string featureType, AnalyticsData? additionalData = null) =>
        Send("feature_unlocked", null, ("feature_name", featureName), ("feature_type", featureType), ("additional_data", Data(additionalData)));

    public void EconomyEvent(EconomyEvent purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        Send("economy", purchase,
            ("purchase_name", purchase.PurchaseName),
            ("spent", Amounts(purchase.Spent.Select(c => (c.Name, c.Type, c.Amount)))),
            ("received", Amounts(purchase.Received.Select(i => (i.Name, i.Type, i.Amount)))),
            ("location", purchase.Location),
            ("product_id", purchase.ProductId),
            ("transaction_id", purchase.TransactionId),
            ("additional_data", Data(purchase.AdditionalData)),
            ("receipt_status", purchase.ReceiptStatus.ToString()));
    }

    private void Mission(string name, MissionEvent mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        Send(name, mission,
            ("tutorial", mission.IsTutorial),
            ("mission_type", mission.MissionType),
            ("mission_name", mission.MissionName),
            ("mission_id", mission.MissionId),
            ("user_score", mission.UserScore),
            ("mission_attempt", mission.MissionAttempt),
            ("reward", mission.Reward is null ? null : Amounts(mission.Reward.Select(c => (c.Name, c.Type, c.Amount)))),
            ("reason", mission.Reason),
            ("additional_data", Data(mission.AdditionalData)));
    }

    private void Send(string name, object? payload, params (string Key, JsonNode? Value)[] fields)
    {
        var json = new JsonObject { ["event"] = name };
        foreach (var (key, value) in fields)
        {
            if (value is not null)
                json[key] = value;
        }
        Report(name, json, payload);
    }

    private static JsonArray Amounts(IEnumerable<(string Name, string Type, int Amount)> amounts) =>
        [.. amounts.Select(a => (JsonNode)new JsonObject { ["name"] = a.Name, ["type"] = a.Type, ["amount"] = a.Amount })];

    private static JsonObject? Data(AnalyticsData? data)
    {
        if (data is null)
            return null;
        var json = new JsonObject();
        foreach (var (key, value) in data.Entries)
        {
            json[key] = value switch
            {
                int i => i,
                IReadOnlyList<KeyValuePair<string, int>> group => new JsonObject(group.Select(g => new KeyValuePair<string, JsonNode?>(g.Key, g.Value))),
                _ => throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"extra data \"{key}\" is neither a number nor a group"), nameof(data)),
            };
        }
        return json;
    }
}

/// <summary>One reported event: its name, its JSON fields and the record it was made from (missions, purchases).</summary>
public sealed record AnalyticsRecord(string Name, JsonObject Fields, object? Payload)
{
    public string Line => JsonAnalytics.ToLine(Fields);
}

/// <summary>Keeps every event in memory, for tests.</summary>
public sealed class RecordingAnalytics : JsonAnalytics
{
    private readonly List<AnalyticsRecord> m_events = [];

    public IReadOnlyList<AnalyticsRecord> Events
    {
        get
        {
            lock (m_events)
                return [.. m_events];
        }
    }

    /// <summary>The missions reported under an event name ("mission_step"), in order.</summary>
    public IReadOnlyList<MissionEvent> Missions(string name) => [.. Events.Where(e => e.Name == name).Select(e => (MissionEvent)e.Payload!)];

    public void Clear()
    {
        lock (m_events)
            m_events.Clear();
    }

    protected override void Report(string name, JsonObject fields, object? payload)
    {
        lock (m_events)
            m_events.Add(new AnalyticsRecord(name, fields, payload));
    }
}

/// <summary>
/// Appends each event as one JSON line, with its UTC time first, to analytics.jsonl in a folder, so a player or
/// developer can read what would be reported. A file that cannot be written loses the event and says so once.
/// </summary>
public sealed class DesktopAnalytics : JsonAnalytics
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock m_lock = new();
    private readonly TimeProvider m_clock;
    private readonly Action<string>? m_log;
    private bool m_failed;

    /// <param name="folder">the data folder; created when missing</param>
    /// <param name="log">receives each line, and the failure to write the file</param>
    /// <param name="clock">the time of each event (the system clock when null)</param>
    public DesktopAnalytics(string folder, Action<string>? log = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        m_log = log;
        m_clock = clock ?? TimeProvider.System;
    }

    public string FilePath { get; }

    protected override void Report(string name, JsonObject fields, object? payload)
    {
        var line = new JsonObject { ["time"] = m_clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) };
        foreach (var (key, value) in fields)
            line[key] = value?.DeepClone();
        var text = ToLine(line);
        m_log?.Invoke("Analytics: " + text);
        lock (m_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, text + "\n", s_utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!m_failed)
                    m_log?.Invoke($"Analytics: {FilePath} cannot be written, events are not kept: {e.Message}");
                m_failed = true;
            }
        }
    }
}
