/*
 * Shows an arena's leaderboard as a card with a countdown, a title and scrolling rows.
 * LeaderboardUI.Show chains its backend reads: the reset time comes first, then the top records,
 * and the records around the player only when the player's own is missing from the top ones. Each
 * batch is turned into text rows by AddLinesToLeaderboard and handed to Leaderboard, which picks
 * the colours and instantiates a LeaderboardLine per row. The board object stays inactive until
 * the rows are in, and activating it also starts the CountDown beneath it, so the reset time has
 * to be stored before that. Build wires all these components together but starts no read; that is
 * left to a call of Show.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorvane.Backend.Client;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Account;

/// <summary>One row of a leaderboard: a background and one text per column (rank, name, score).</summary>
public class LeaderboardLine : SceneBehaviour
{
    public UiImage? m_background { get; set; }
    /// <summary>
    /// The order matters: SetValues writes value i into text i, so this list and the rows built by
    /// AddLinesToLeaderboard must both keep rank, name, score.
    /// </summary>
    public List<TextLabel> m_texts { get; set; } = [];

    public void Initialize(IReadOnlyList<string> values, Colour colour)
    {
        ChangeColor(colour);
        SetValues(values);
    }

    public void SetValues(IReadOnlyList<string> values)
    {
        // A row with the wrong number of values keeps its old texts in full instead of being
        // filled in part; Initialize has already coloured it by then.
        if (values.Count != m_texts.Count)
        {
            Log.Error("Values do not match available fields");
            return;
        }
        for (var i = 0; i < values.Count; i++)
            m_texts[i].Text = values[i];
    }

    public void ChangeColor(Colour colour)
    {
        if (m_background is not null)
            m_background.Colour = colour;
    }

    /// <summary>A row of the given width: rank, name and score.</summary>
    public static ObjectTemplate Template(float width) => new("LeaderboardLine", () =>
    {
        var row = SceneObject.CreateUi("LeaderboardLine");
        row.Rect.SizeDelta = new Vector2(width, 64);
        row.AddComponent<UiLayoutElement>(e => e.PreferredHeight = 64);
        var background = row.AddComponent<UiImage>(i =>
        {
            i.Sprite = UiTheme.Pill;
            i.Type = ImageType.Sliced;
        });
        TextLabel Column(string name, float x, float w, TextAlignment alignment)
        {
            var label = WidgetBuilder.Label(row.Transform, "", UiTheme.SmallSize, UiTheme.Ink, alignment);
            label.Object.Name = name;
            label.Object.Rect.Anchor = new Vector2(0.5f, 0.5f);
            label.Object.Rect.SizeDelta = new Vector2(w, 60);
            label.Object.Rect.AnchoredPosition = new Vector2(x, 0);
            return label;
        }
        // With the width of 1020 that Build passes, the centres are -440, -50 and 400 and the
        // widths 100, 640 and 180. The columns so span -490 to -390, -370 to 270 and 310 to 490.
        // Only the name column grows with the row; 380 is what the other two and the gaps take
        // from it.
        var rank = Column("Rank", -width / 2 + 70, 100, TextAlignment.MiddleCenter);
        var name = Column("Name", -width / 2 + 140 + (width - 380) / 2, width - 380, TextAlignment.MiddleLeft);
        var score = Column("Score", width / 2 - 110, 180, TextAlignment.MiddleRight);
        row.AddComponent<LeaderboardLine>(l =>
        {
            l.m_background = background;
            l.m_texts = [rank, name, score];
        });
        return row;
    });
}

/// <summary>The row list of a leaderboard, its alternating colours and its title.</summary>
public class Leaderboard : SceneBehaviour
{
    public ObjectTemplate? m_lineTemplate { get; set; }
    public ObjectTemplate? m_separatorTemplate { get; set; }
    public List<Colour> m_lineColors { get; set; } = [];
    public Colour m_highlightedColor { get; set; } = UiTheme.Gold;
    public UiRect? m_content { get; set; }
    public TextLabel? m_titleText { get; set; }
    public int m_colorIndex { get; set; }

    /// <summary>Adds a row; the colour index moves before it is used, also for a highlighted row.</summary>
    public void AddLine(IReadOnlyList<string> values, bool highlighted)
    {
        var colour = m_highlightedColor;
        if (m_lineColors.Count > 0)
        {
            // With two colours and the index at 0 after Clear, the first row takes colour 1, the
            // second colour 0, the third colour 1. A highlighted row uses up its turn too, so the
            // rows after it keep the colours they would have had without it.
            m_colorIndex = (m_colorIndex + 1) % m_lineColors.Count;
            if (!highlighted)
                colour = m_lineColors[m_colorIndex];
        }
        if (m_lineTemplate is null || m_content is null)
            return;
        SceneObject.Instantiate<LeaderboardLine>(m_lineTemplate, m_content).Initialize(values, colour);
    }

    /// <summary>
    /// The highlighted argument is an index into these rows, not a rank; -1 matches no row and
    /// leaves them all in the alternating colours.
    /// </summary>
    public void AddLines(IReadOnlyList<IReadOnlyList<string>> rows, int highlighted)
    {
        for (var i = 0; i < rows.Count; i++)
            AddLine(rows[i], i == highlighted);
    }

    public void AddSeparator()
    {
        if (m_separatorTemplate is not null && m_content is not null)
            m_separatorTemplate.Instantiate(m_content);
    }

    public void SetTitle(string title)
    {
        if (m_titleText is not null)
            m_titleText.Text = title;
    }

    public void Clear()
    {
        if (m_content is not null)
        {
            // The children are copied to an array first because destroying one changes the
            // collection being walked.
            foreach (var child in m_content.Children.ToArray())
                SceneObject.DestroyImmediate(child.Object);
        }
        // Starting again from 0 gives a refilled board the same colour sequence each time,
        // whatever number of rows it held before.
        m_colorIndex = 0;
    }
}

/// <summary>Days, hours, minutes and seconds to <see cref="NextTime"/> (UTC), counted down once a second while enabled.</summary>
public class CountDown : SceneBehaviour
{
    /// <summary>
    /// Set this before the component is enabled. The default lies in the past, so a countdown
    /// enabled with it shows zeros and ends at once, and a later value is then not picked up until
    /// the next enabling. While the countdown still runs, a new value is used from the next tick.
    /// </summary>
    public DateTime NextTime { get; set; } = DateTime.UnixEpoch;
    public TextLabel? days { get; set; }
    public TextLabel? hours { get; set; }
    public TextLabel? minutes { get; set; }
    public TextLabel? seconds { get; set; }

    /// <summary>The clock the countdown reads (tests set it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    protected override void OnEnable() => StartRoutine(Counting());

    /// <summary>
    /// Stopping here means a countdown that is hidden and shown again runs one routine, not two.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator Counting()
    {
        while (UtcNow() < NextTime)
        {
            // The clock is read a second time here and may have passed NextTime since the loop
            // test; UpdateTimer turns the negative rest into zero.
            UpdateTimer(NextTime - UtcNow());
            yield return new WaitSeconds(1f, realtime: true);
        }
        UpdateTimer(TimeSpan.Zero);
    }

    public void UpdateTimer(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        // These are the parts of the span, not its totals, and fractions of a second are dropped:
        // 26 hours, 3 minutes and 4.9 seconds give 01, 02, 03 and 04.
        Set(days, left.Days);
        Set(hours, left.Hours);
        Set(minutes, left.Minutes);
        Set(seconds, left.Seconds);
    }

    private static void Set(TextLabel? label, int value)
    {
        // A missing label is skipped, so the countdown can run before its labels are assigned or
        // with only some of them. D2 pads to at least two digits and cuts nothing off: 7 becomes
        // 07, 120 stays 120.
        if (label is not null)
            label.Text = value.ToString("D2", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// An arena's leaderboard: the countdown to its next reset, the top records and, when the player is not among them, a
/// separator and the records around the player. Every read runs under the profile's loading overlay.
/// </summary>
public class LeaderboardUI : SceneBehaviour
{
    public readonly record struct LeaderboardInfo(long prevReset, long nextReset);

    public Leaderboard? m_leaderBoard { get; set; }
    public CountDown? m_countdown { get; set; }
    public string m_leaderboardId { get; set; } = "main";
    public int m_topCount { get; set; } = 50;
    public int m_aroundCount { get; set; } = 30;

    /// <summary>Shown while the leaderboard has no record at all.</summary>
    public SceneObject? m_emptyText { get; set; }

    public void SetTitle(string title) => m_leaderBoard?.SetTitle(title);

    /// <summary>
    /// Only stores the identifier; nothing is reloaded. Show reads it afresh for each of its
    /// requests, so set it before Show and leave it alone until the rows have arrived.
    /// </summary>
    public void SetLeaderboardID(string identifier) => m_leaderboardId = identifier;

    public void Show()
    {
        if (m_leaderBoard is null || UserManager.Instance is not { } profile)
            return;
        m_leaderBoard.Clear();
        // Hiding the board hides half-loaded content and also stops the countdown inside it, which
        // is what lets it start afresh with the new reset time when the board is activated again.
        m_leaderBoard.Object.SetActive(false);
        profile.ReadLeaderboardInfo(m_leaderboardId, payload =>
        {
            if (m_countdown is not null)
                m_countdown.NextTime = NextReset(payload);
            profile.ReadLeaderboardValues(m_leaderboardId, m_topCount, (records, users) =>
            {
                // The close button may have destroyed the view while the request was under way; an
                // answer that comes after that must not touch its objects.
                if (!IsAlive)
                    return;
                // True means the player's row is already on the board, so the third read is not
                // needed. For example, with a top count of 50, a player at rank 12 ends here,
                // while one at rank 80 goes on to the records around them.
                if (AddLinesToLeaderboard(records, users))
                {
                    m_leaderBoard.Object.SetActive(true);
                    return;
                }
                profile.ReadLeaderboardValuesAroundUser(m_leaderboardId, m_aroundCount, (around, aroundUsers) =>
                {
                    if (!IsAlive)
                        return;
                    m_leaderBoard.Object.SetActive(true);
                    // Both lists must be empty for the text to show. It is a child of the board,
                    // so the board has to be active as well for it to be seen.
                    m_emptyText?.SetActive(records.Records.Count == 0 && around.Records.Count == 0);
                    if (around.Records.Count == 0)
                        return;
                    // Reached only with records to put below it, so the separator is never the
                    // last thing on the board.
                    m_leaderBoard.AddSeparator();
                    AddLinesToLeaderboard(around, aroundUsers);
                });
            });
        });
    }

    /// <summary>Adds a row per record (rank, name, score) and tells whether the player's own record is among them.</summary>
    public bool AddLinesToLeaderboard(LeaderboardRecordList records, IReadOnlyList<BackendUser> users)
    {
        var profile = UserManager.Instance;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var user in users)
        {
            var name = user.DisplayName;
            // For the player's own account the name held by the profile replaces the one the
            // backend sent; if the profile has none to give, the backend's name stays.
            if (profile is not null && profile.IsLocal(user.Id) && profile.GetDisplayName(out var own))
                name = own;
            names[user.Id] = name;
        }
        var rows = new List<IReadOnlyList<string>>();
        var highlighted = -1;
        foreach (var record in records.Records)
        {
            var name = names.GetValueOrDefault(record.OwnerId);
            // An owner who is not in the user list, or whose name is empty, gets a random guest
            // name. It is made for this row only and not stored, so the same owner can appear
            // under another name at the next load.
            if (string.IsNullOrEmpty(name))
                name = DatabaseManager.GenerateDefaultDisplayName();
            // Taken before the row is added, so the count equals the index the row is about to
            // get.
            if (profile is not null && profile.IsLocal(record.OwnerId))
                highlighted = rows.Count;
            rows.Add([record.Rank.ToString(CultureInfo.InvariantCulture), name, record.Score.ToString(CultureInfo.InvariantCulture)]);
        }
        m_leaderBoard?.AddLines(rows, highlighted);
        // The result depends on the records alone and is the same when there is no board to add
        // rows to.
        return highlighted >= 0;
    }

    // The next reset of the information payload; an unreadable payload counts as "now" (the countdown shows zeros).
    internal static DateTime NextReset(string payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload);
            // The root is checked first because TryGetProperty throws on anything but an object,
            // such as an array. The upper bound is the last whole second a DateTime can hold; one
            // more would make AddSeconds throw. A nextReset of 86400 gives 2 January 1970, 00:00
            // UTC.
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("nextReset", out var next) && next.TryGetInt64(out var seconds) &&
                seconds is >= 0 and <= 253_402_300_799)
                return DateTime.UnixEpoch.AddSeconds(seconds);
        }
        catch (JsonException)
        {
        }
        // Also reached when nextReset is missing, fractional or out of range. Any moment in the
        // past would do, as the countdown then ends at its first test.
        return DateTime.UnixEpoch;
    }

    /// <summary>The view: a card with the title, the countdown, the rows in a scroll view and a close button.</summary>
    public static ObjectTemplate Template { get; } = new("LeaderboardUI", Build);

    private static SceneObject Build()
    {
        const float width = 1100, height = 900;
        var root = SceneObject.CreateUi("LeaderboardUI");
        root.Rect.Stretch();
        root.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var card = WidgetBuilder.Panel(root.Transform, new Vector2(width, height));
        var title = WidgetBuilder.Label(card.Object.Transform, "Leaderboard", UiTheme.HeadingSize, UiTheme.Ink);
        title.Object.Rect.Anchor = new Vector2(0.5f, 0.5f);
        title.Object.Rect.SizeDelta = new Vector2(width - 200, 80);
        title.Object.Rect.AnchoredPosition = new Vector2(0, height / 2 - 70);

        // The countdown sits inside the board, so it starts counting when the board is shown with its reset time.
        var board = SceneObject.CreateUi("Board", card.Object.Transform);
        board.Rect.Stretch();
        var timer = SceneObject.CreateUi("CountDown", board.Transform);
        timer.Rect.SizeDelta = new Vector2(width - 100, 70);
        timer.Rect.AnchoredPosition = new Vector2(0, height / 2 - 150);
        var caption = WidgetBuilder.Label(timer.Transform, "Resets in", UiTheme.SmallSize, UiTheme.InkSoft);
        caption.Object.Rect.Anchor = new Vector2(0.5f, 0.5f);
        caption.Object.Rect.SizeDelta = new Vector2(220, 60);
        caption.Object.Rect.AnchoredPosition = new Vector2(-290, 0);
        TextLabel Unit(int index, string unit)
        {
            var value = WidgetBuilder.Label(timer.Transform, "00", UiTheme.BodySize, UiTheme.Ink);
            value.Object.Rect.Anchor = new Vector2(0.5f, 0.5f);
            value.Object.Rect.SizeDelta = new Vector2(70, 60);
            // The four values sit at x -120, 10, 140 and 270, each with its unit 52 to the right.
            // A change to the step of 130 must leave room for both the value and its suffix.
            value.Object.Rect.AnchoredPosition = new Vector2(-120 + index * 130, 0);
            var suffix = WidgetBuilder.Label(timer.Transform, unit, UiTheme.SmallSize, UiTheme.InkSoft);
            suffix.Object.Rect.Anchor = new Vector2(0.5f, 0.5f);
            suffix.Object.Rect.SizeDelta = new Vector2(40, 60);
            suffix.Object.Rect.AnchoredPosition = new Vector2(-120 + index * 130 + 52, 0);
            return value;
        }
        var countdown = timer.AddComponent<CountDown>();
        countdown.days = Unit(0, "d");
        countdown.hours = Unit(1, "h");
        countdown.minutes = Unit(2, "m");
        countdown.seconds = Unit(3, "s");

        var list = SceneObject.CreateUi("Rows", board.Transform);
        list.Rect.SizeDelta = new Vector2(width - 80, height - 300);
        // Measured about its centre, the viewport is 600 high and reaches from 210 down to -390,
        // which leaves it clear of the countdown, whose lower edge is at 265.
        list.Rect.AnchoredPosition = new Vector2(0, -90);
        list.AddComponent<UiRectMask>();
        var content = SceneObject.CreateUi("Content", list.Transform);
        // Anchored to the top edge with its pivot there, the content takes the viewport's width
        // and grows downwards, so the first row starts at the top however many follow.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 0);
        content.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Vertical;
            g.Spacing = 8;
            // Rows keep their preferred height of 64 instead of sharing out spare space. Fifty
            // rows with gaps of 8 come to 3592, and the size fitter below gives the content that
            // height for the scroll view to move through.
            g.ChildForceExpandHeight = false;
        });
        content.AddComponent<UiContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        list.AddComponent<UiScrollView>(s =>
        {
            s.Content = content.Rect;
            s.Viewport = list.Rect;
        });
        var leaderboard = board.AddComponent<Leaderboard>(l =>
        {
            // Must equal the width of the row viewport set above, because the column positions are
            // worked out from it.
            l.m_lineTemplate = LeaderboardLine.Template(width - 80);
            l.m_separatorTemplate = new ObjectTemplate("Separator", () =>
            {
                var dots = SceneObject.CreateUi("Separator");
                dots.AddComponent<UiLayoutElement>(e => e.PreferredHeight = 40);
                WidgetBuilder.Label(dots.Transform, "• • •", UiTheme.BodySize, UiTheme.InkSoft).Object.Rect.SizeDelta = new Vector2(300, 40);
                return dots;
            });
            l.m_lineColors = [UiTheme.Neutral, UiTheme.Paper];
            l.m_highlightedColor = UiTheme.Gold;
            l.m_content = content.Rect;
            // The title belongs to the card, not to the board, so it stays visible while the board
            // is hidden for loading.
            l.m_titleText = title;
        });

        var close = WidgetBuilder.Button(card.Object.Transform, "", UiTheme.Danger, new Vector2(90, 90), UiTheme.Cross);
        close.Object.Rect.AnchoredPosition = new Vector2(width / 2 - 30, height / 2 - 30);
        var empty = WidgetBuilder.Label(board.Transform, "No scores yet: win a cup of this arena to be the first.", UiTheme.BodySize, UiTheme.InkSoft);
        empty.Object.SetActive(false);
        var view = root.AddComponent<LeaderboardUI>(v =>
        {
            v.m_leaderBoard = leaderboard;
            v.m_countdown = countdown;
            v.m_emptyText = empty.Object;
        });
        // Destroying the root takes the view with it, which is the case the IsAlive checks in Show
        // are there for.
        close.OnClick.AddListener(() => SceneObject.Destroy(root), view);
        return root;
    }
}
