/*
 * Checks how analytics calls turn into JSON lines, using two implementations of the same
 * interface. RecordingAnalytics keeps events in memory, so the exact text and the original records
 * can be examined; DesktopAnalytics appends lines with a time stamp to a file and passes messages
 * to a callback. The mission records below are static and shared by several tests, which therefore
 * derive variants using "with" instead of changing them. The file tests write under a temporary
 * folder that is removed after each test case.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zorvane.Services.Tests;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// name and cases cannot read one another's files.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorvane-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The recording tests never create the folder, and deleting a missing folder would throw.
        if (Directory.Exists(m_folder))
            Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Includes a reward of 0 and a steps_count of -1 on purpose of the checks: such values are
    /// real data and must be reported, not treated as unset.
    /// </summary>
    private static readonly MissionEvent s_cupStep = new()
    {
        IsTutorial = false,
        MissionType = "Meadow Arena",
        MissionName = "Green Cup",
        MissionId = "3",
        UserScore = 2,
        MissionAttempt = 1,
        Reward = [new VirtualCurrency("coin_level", "soft", 1250), new VirtualCurrency("coin_reward", "soft", 0)],
        AdditionalData = new AnalyticsData()
            .Add("mission_data", ("missions_count", 12), ("steps_count", -1))
            .Add("coins_balance", 1500)
            .Add("gameplay_data", ("reset_count", 2))
            .Add("boosters_data", ("boosters_used", 5)),
    };

    /// <summary>
    /// Sets no attempt, reward, reason or additional data, so the lines expected for it show that
    /// unset fields are left out and not written as null.
    /// </summary>
    private static readonly MissionEvent s_tutorialFail = new()
    {
        IsTutorial = true,
        MissionType = "tutorial",
        MissionName = "drift",
        MissionId = "2",
        UserScore = 3,
    };

    /// <summary>Each call of the interface and the line it reports.</summary>
    public static TheoryData<string, Action<IAnalytics>, string> Calls() => new()
    {
        { "whitelist", a => a.AddCountryToWhitelist("fr"), """{"event":"country_whitelisted","country":"fr"}""" },
        { "priority", a => a.SetWhitelistPriorityLevel(WhitelistPriorityLevel.P4), """{"event":"whitelist_priority","level":"P4"}""" },
        { "game start", a => a.GameStarted(), """{"event":"game_started"}""" },
        { "game end", a => a.GameEnded(), """{"event":"game_ended"}""" },
        {
            "step", a => a.MissionStep(s_cupStep),
            """{"event":"mission_step","tutorial":false,"mission_type":"Meadow Arena","mission_name":"Green Cup","mission_id":"3","user_score":2,"mission_attempt":1,"reward":[{"name":"coin_level","type":"soft","amount":1250},{"name":"coin_reward","type":"soft","amount":0}],"additional_data":{"mission_data":{"missions_count":12,"steps_count":-1},"coins_balance":1500,"gameplay_data":{"reset_count":2},"boosters_data":{"boosters_used":5}}}"""
        },
        { "started", a => a.MissionStarted(s_tutorialFail with { UserScore = null, MissionAttempt = 4 }), """{"event":"mission_started","tutorial":true,"mission_type":"tutorial","mission_name":"drift","mission_id":"2","mission_attempt":4}""" },
        { "completed", a => a.MissionCompleted(s_tutorialFail), """{"event":"mission_completed","tutorial":true,"mission_type":"tutorial","mission_name":"drift","mission_id":"2","user_score":3}""" },
        { "failed", a => a.MissionFailed(s_tutorialFail with { Reason = "timeout" }), """{"event":"mission_failed","tutorial":true,"mission_type":"tutorial","mission_name":"drift","mission_id":"2","user_score":3,"reason":"timeout"}""" },
        { "abandoned", a => a.MissionAbandoned(s_tutorialFail), """{"event":"mission_abandoned","tutorial":true,"mission_type":"tutorial","mission_name":"drift","mission_id":"2","user_score":3}""" },
        { "unlock", a => a.FeatureUnlocked("green|pilot_frog", "pilots"), """{"event":"feature_unlocked","feature_name":"green|pilot_frog","feature_type":"pilots"}""" },
        { "unlock with data", a => a.FeatureUnlocked("k", "vehicles", new AnalyticsData().Add("n", 1)), """{"event":"feature_unlocked","feature_name":"k","feature_type":"vehicles","additional_data":{"n":1}}""" },
        {
            "purchase", a => a.EconomyEvent(new EconomyEvent
            {
                PurchaseName = "pilot",
                Spent = [new VirtualCurrency("coin", "soft", 150)],
                Received = [new AnalyticsItem("blue|pilot_red", "pilot", 1)],
                Location = "pilot_selection_screen",
                ProductId = "pilot_pilot_red|blue",
            }),
            """{"event":"economy","purchase_name":"pilot","spent":[{"name":"coin","type":"soft","amount":150}],"received":[{"name":"blue|pilot_red","type":"pilot","amount":1}],"location":"pilot_selection_screen","product_id":"pilot_pilot_red|blue","receipt_status":"Undetermined"}"""
        },
    };

    /// <summary>
    /// The comparison is on exact text, so the order of the fields counts as well as their values.
    /// The purchase case also pins a default: receipt_status is reported as "Undetermined" although
    /// the event does not set it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_event_reports_its_fields_and_leaves_out_those_not_set(string name, Action<IAnalytics> call, string expected)
    {
        ArgumentNullException.ThrowIfNull(call);
        var analytics = new RecordingAnalytics();
        call(analytics);
        // One call must give exactly one event; a call that reported twice or not at all fails
        // here.
        var reported = Assert.Single(analytics.Events);
        // Assert.True is used for its message, which names the case and shows the whole line that
        // was reported.
        Assert.True(expected == reported.Line, $"{name}: {reported.Line}");
    }

    [Fact]
    public void The_recording_keeps_the_mission_records_by_event()
    {
        var analytics = new RecordingAnalytics();
        analytics.MissionStep(s_cupStep);
        analytics.MissionFailed(s_tutorialFail);
        // The recording hands back the very object that was passed in, and the failed mission is
        // not listed under "mission_step".
        Assert.Same(s_cupStep, Assert.Single(analytics.Missions("mission_step")));
        Assert.Equal(-1, s_cupStep.AdditionalData!.Get("mission_data", "steps_count"));
        Assert.Equal(1500, s_cupStep.AdditionalData.Get("coins_balance"));
        // "coins_balance" holds a plain number, not a group, so looking for a field inside it
        // gives null and does not throw.
        Assert.Null(s_cupStep.AdditionalData.Get("coins_balance", "x"));
        analytics.Clear();
        Assert.Empty(analytics.Events);
    }

    /// <summary>
    /// These cultures format numbers and dates differently from the invariant one: Swedish may use
    /// a minus sign outside ASCII, German has a decimal comma, and Saudi Arabic has another default
    /// calendar. Any of these leaking into the file would change the text or break the JSON.
    /// </summary>
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void The_desktop_file_gets_one_invariant_json_line_per_event_whatever_the_culture(string cultureName)
    {
        // 05:06:07.890 at offset +2 is 03:06:07.890 in UTC, the time expected in the lines below.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2)));
        var lines = new List<string>();
        // Neither the temporary folder nor its "data" subfolder exists yet, so the analytics
        // object has to create both.
        var analytics = new DesktopAnalytics(Path.Combine(m_folder, "data"), lines.Add, clock);
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(cultureName);
        try
        {
            analytics.GameStarted();
            analytics.MissionStep(s_cupStep);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when a call throws.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = previous;
        }

        var bytes = File.ReadAllBytes(Path.Combine(m_folder, "data", "analytics.jsonl"));
        Assert.Equal(analytics.FilePath, Path.Combine(m_folder, "data", DesktopAnalytics.FileName));
        // 0xEF is the first byte of a UTF-8 byte order mark, which would stand in front of the
        // first JSON object and upset line-by-line readers.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes).Split('\n');
        // Two events, each closed by a newline, split into three pieces; the last is what follows
        // the final newline. A carriage return before the newline would fail the exact comparison
        // of the first line.
        Assert.Equal(3, text.Length);
        Assert.Equal("", text[2]);
        Assert.Equal("""{"time":"2026-03-04T03:06:07.890Z","event":"game_started"}""", text[0]);
        Assert.StartsWith("""{"time":"2026-03-04T03:06:07.890Z","event":"mission_step","tutorial":false,""", text[1], StringComparison.Ordinal);
        Assert.Contains("""{"name":"coin_level","type":"soft","amount":1250}""", text[1], StringComparison.Ordinal);
        Assert.Contains("""{"missions_count":12,"steps_count":-1},"coins_balance":1500""", text[1], StringComparison.Ordinal);
        // Parsing the line proves that the minus sign is one JSON accepts, which a comparison by
        // eye could miss.
        Assert.Equal(-1, (int)JsonNode.Parse(text[1])!["additional_data"]!["mission_data"]!["steps_count"]!);
        // The callback receives the same text as the file, with a prefix, in the order of the
        // calls.
        Assert.Equal(["Analytics: " + text[0], "Analytics: " + text[1]], lines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_loses_the_events_says_so_once_and_never_throws()
    {
        Directory.CreateDirectory(m_folder);
        // A file already has the name that the analytics object is given as its folder, so no
        // folder can be made there and no file opened inside it.
        var notAFolder = Path.Combine(m_folder, "taken");
        File.WriteAllText(notAFolder, "");
        var lines = new List<string>();
        var analytics = new DesktopAnalytics(notAFolder, lines.Add);
        analytics.GameStarted();
        analytics.GameEnded();
        // Two events fail but one message is expected, so a lasting fault does not flood the log.
        // The predicate lets other messages through.
        Assert.Single(lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal("", File.ReadAllText(notAFolder));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The contract of GetUtcNow is a value with offset zero, so the given local time is
        /// converted first.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
