/*
 * Shows the arenas as cards with trophy bars, together with the reward popup, a header for the
 * chosen arena and two scroll view helpers. ArenaScreenUI creates one ArenaItemUI per rule set on
 * its first showing, links neighbours, and lets every card reread its MatchmakingRules each time
 * it is shown. A card turns trophy counts into shares of the arena's maximum for its
 * ProgressionBar, which places ProgressionBarReward markers; clicking one opens ArenaRewardPopup.
 * Cards and ArenaUI share the static Matchmaking.Ruleset, written by Play. The rules need their
 * services bound before a card is initialized, since titles are read through them.
 */
using System.Globalization;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using static Zorvane.Client.Match.ArenaRewardDataAsset;

namespace Zorvane.Client.Match;

/// <summary>
/// The arena list: one card per arena in a horizontal scroll view, opened scrolled to the arena played last, with the
/// cups tutorial layer on the first visit ever. Trophies, markers and locks are refreshed every time it is shown.
/// </summary>
public class ArenaScreenUI : UIScreen
{
    public const string CupTutorialKey = "CUP_TUTORIAL_KEY";
    /// <summary>
    /// Width given to the card template. The layout group does not resize its children, so this is
    /// also the width each card takes in the row.
    /// </summary>
    public const float CardWidth = 560;
    /// <summary>
    /// Used between cards and as the padding at both ends of the row: five cards make 40 + 5 × 560
    /// + 4 × 40 + 40 = 3040 units of content.
    /// </summary>
    public const float CardSpacing = 40;

    /// <summary>
    /// Set on the first showing, so that cards, scroll position and tutorial are handled once for
    /// each screen object; later showings only refresh the existing cards.
    /// </summary>
    private bool initialized;
    /// <summary>
    /// In the order of the rule sets, which is also the order of the chain formed by PreviousArena
    /// and NextArena.
    /// </summary>
    private readonly List<ArenaItemUI> arenas = [];

    public ObjectTemplate m_arenaTemplate { get; set; } = ArenaItemUI.Template;
    public UiScrollView? m_scrollRect { get; set; }
    public TutorialLayerUI? m_tutorial { get; set; }

    public IReadOnlyList<ArenaItemUI> Arenas => arenas;

    public static ObjectTemplate Template { get; } = new(nameof(ArenaScreenUI), () =>
    {
        var root = MenuLook.Screen(nameof(ArenaScreenUI), out var content);
        var screen = root.AddComponent<ArenaScreenUI>(s => s.Content = content);
        MenuLook.Title(content.Transform, "Arenas");
        var back = MenuLook.BackButton(content.Transform);
        back.OnClick.AddListener(screen.Close, screen);
        var coins = WidgetBuilder.Badge(content.Transform, ElementCount.ElementCountType.TotalCoins, 80);
        WidgetBuilder.Place(coins, new Vector2(-200, -80), coins.Object.Rect.SizeDelta, new Vector2(1, 1));

        var viewport = SceneObject.CreateUi("Viewport", content.Transform);
        viewport.Rect.Stretch();
        viewport.Rect.SizeDelta = new Vector2(0, -380);
        viewport.Rect.AnchoredPosition = new Vector2(0, 5);
        viewport.AddComponent<UiImage>(i => i.Colour = Colour.Clear);
        viewport.AddComponent<UiRectMask>();
        var cards = SceneObject.CreateUi("Cards", viewport.Transform);
        // Anchors and pivot sit on the left edge, so the row grows to the right and an anchored x
        // of 0 shows its start. ScrollToLastPlayed relies on this when it moves the row by a
        // negative x.
        cards.Rect.AnchorMin = new Vector2(0, 0);
        cards.Rect.AnchorMax = new Vector2(0, 1);
        cards.Rect.Pivot = new Vector2(0, 0.5f);
        cards.Rect.SizeDelta = Vector2.Zero;
        cards.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Horizontal;
            g.Spacing = CardSpacing;
            g.Padding = new Padding(CardSpacing, 0, CardSpacing, 0);
            g.ChildAlignment = TextAlignment.MiddleLeft;
            // Cards keep the size of their template; the group only sets them side by side,
            // whatever room is left over.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });
        // Makes the row as wide as its cards, spacing and padding together. ScrollOffset needs
        // that width to know how far the row may move.
        cards.AddComponent<UiContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        screen.m_scrollRect = viewport.AddComponent<UiScrollView>(v =>
        {
            v.Content = cards.Rect;
            v.Viewport = viewport.Rect;
            v.Horizontal = true;
            v.Vertical = false;
        });
        var layer = WidgetBuilder.TutorialLayer(content.Transform, "Win cups to earn trophies: they open the next arena and its rewards.", new Vector2(1100, 150));
        WidgetBuilder.Place(layer, new Vector2(0, 95), new Vector2(1100, 150), new Vector2(0.5f, 0));
        // Hidden until BeginShow finds that the player has not seen it yet.
        layer.Object.SetActive(false);
        screen.m_tutorial = layer;
        return root;
    });

    public override void BeginShow()
    {
        base.BeginShow();
        // Cards must exist before the scroll position is looked for, because the position is read
        // from the card of the last played arena.
        if (!initialized)
        {
            initialized = true;
            CreateCards();
            ScrollToLastPlayed();
            // Comparing with true also covers a missing UserManager: the tutorial then stays
            // hidden.
            if (UserManager.Instance?.FirstTimeAction(CupTutorialKey) == true)
                m_tutorial?.Object.SetActive(true);
        }
        // Trophies can change between two showings, so every card is read again. UpdateRewards
        // rebuilds the markers, which is what turns an icon into a tick, and the bar then lays out
        // its fill again on the new scale.
        foreach (var arena in arenas)
        {
            arena.UpdateTrophies();
            arena.UpdateRewards();
            arena.UpdateLock();
            arena.UpdateNextTarget();
        }
    }

    /// <summary>
    /// Without loaded data or scroll content no card is made, and the loop in BeginShow has nothing
    /// to refresh.
    /// </summary>
    private void CreateCards()
    {
        if (DataManager.Instance is not { } data || m_scrollRect?.Content is not { } content)
            return;
        ArenaItemUI? previous = null;
        foreach (var rules in data.RuleSets.Rules)
        {
            var card = SceneObject.Instantiate<ArenaItemUI>(m_arenaTemplate, content);
            arenas.Add(card);
            card.Initialize(rules);
            // Links both ways: a card asks its predecessor whether it is open, and shows the next
            // arena's threshold only if it has a successor. The first card has no predecessor and
            // the last no successor.
            if (previous is not null)
            {
                previous.NextArena = card;
                card.PreviousArena = previous;
            }
            previous = card;
        }
    }

    private void ScrollToLastPlayed()
    {
        if (m_scrollRect is not { Content: { } content, Viewport: { } viewport })
            return;
        var last = World.Preferences.GetInt(MainMenuUI.LastPlayedRulesKey, 0);
        // An arena is found by its RuleID and not by its place in the list. If no card matches,
        // the row stays at its start.
        if (arenas.FirstOrDefault(a => a.Ruleset?.RuleID == last) is not { } card)
            return;
        // The cards have only just been added, so their places and the fitted width of the row
        // must be computed now, before they are read below.
        UiLayout.RebuildImmediate(content);
        var rect = card.Object.Rect;
        // Takes the position as the card's centre and steps back half a width. With the third card
        // centred at 1520, the left edge is 1520 - 280 = 1240.
        var left = rect.LocalPosition.X - (rect.Width / 2);
        // For a left edge of 1240, a row of 3040 and a viewport of 1920, the row can move by at
        // most 3040 - 1920 = 1120, so x becomes -1120. A row narrower than the viewport gives a
        // negative limit, which is raised to 0.
        content.AnchoredPosition = content.AnchoredPosition with { X = ScrollOffset(left, content.Width, viewport.Width) };
    }

    /// <summary>The content's x that puts a card's left edge at the viewport's left, as far as the content allows (never past its start).</summary>
    public static float ScrollOffset(float cardLeft, float contentWidth, float viewportWidth) =>
        -Math.Max(0, Math.Min(cardLeft, contentWidth - viewportWidth));

    public void Close()
    {
        MusicManager.Instance?.PlayClosePopup();
        ScreenManager.Instance?.Pop();
    }

    /// <summary>
    /// Leaves through Close, so that going back has the same sound and the same pop as the button
    /// on the screen.
    /// </summary>
    public override bool Back()
    {
        Close();
        return true;
    }
}

/// <summary>One arena card: title, picture, trophies over the maximum, the progress bar with its markers, the lock or the play button.</summary>
public class ArenaItemUI : SceneBehaviour
{
    public TextLabel? m_titleText { get; set; }
    public ElementCount? m_trophyCount { get; set; }
    public ProgressionBar? m_progressionBar { get; set; }
    public AudioClip? m_playSound { get; set; } = ClientAudio.Play;
    public UiImage? m_image { get; set; }
    public SceneObject? m_lockedLayer { get; set; }
    public SceneObject? m_playButton { get; set; }
    public TextLabel? m_lockedTitle { get; set; }
    public ElementCount? m_lockedTarget { get; set; }
    /// <summary>
    /// Null on the last card, whose bar therefore gets no target marker.
    /// </summary>
    public ArenaItemUI? NextArena { get; set; }
    /// <summary>
    /// Null on the first card, which therefore keeps the template's state: play button shown, lock
    /// hidden.
    /// </summary>
    public ArenaItemUI? PreviousArena { get; set; }
    public MatchmakingRules? Ruleset { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(ArenaItemUI), () =>
    {
        // The template root is built without a parent; CreateCards names the scroll content as
        // parent when it instantiates a card.
        var card = WidgetBuilder.Panel(null!, new Vector2(ArenaScreenUI.CardWidth, 660));
        card.Object.Name = nameof(ArenaItemUI);
        var t = card.Object.Transform;
        var title = WidgetBuilder.Label(t, "", 56, UiTheme.Ink);
        WidgetBuilder.Place(title, new Vector2(0, -60), new Vector2(500, 80), new Vector2(0.5f, 1));
        var picture = WidgetBuilder.Image(t, "Picture", UiTheme.Panel, new Vector2(500, 220), UiTheme.Neutral, sliced: true);
        WidgetBuilder.Place(picture, new Vector2(0, -220), new Vector2(500, 220), new Vector2(0.5f, 1));
        var trophy = WidgetBuilder.Image(picture.Object.Transform, "Trophy", UiTheme.Trophy, new Vector2(125, 160), Colour.White);
        trophy.Object.Rect.AnchoredPosition = Vector2.Zero;
        var count = WidgetBuilder.Badge(t, ElementCount.ElementCountType.Trophies, 70);
        WidgetBuilder.Place(count, new Vector2(0, -385), count.Object.Rect.SizeDelta, new Vector2(0.5f, 1));
        var bar = ProgressionBar.Build(t, new Vector2(460, 36));
        WidgetBuilder.Place(bar, new Vector2(0, 160), new Vector2(460, 36), new Vector2(0.5f, 0));
        var play = WidgetBuilder.Button(t, "Play", UiTheme.Success, new Vector2(320, 120));
        WidgetBuilder.Place(play, new Vector2(0, 70), new Vector2(320, 120), new Vector2(0.5f, 0));

        var locked = SceneObject.CreateUi("Locked", t);
        WidgetBuilder.Place(locked.AddComponent<UiImage>(i => (i.Sprite, i.Type, i.Colour) = (UiTheme.Panel, ImageType.Sliced, UiTheme.Ink.WithAlpha(0.55f))),
            new Vector2(0, 70), new Vector2(500, 124), new Vector2(0.5f, 0));
        var lockIcon = WidgetBuilder.Image(locked.Transform, "Lock", UiTheme.Lock, new Vector2(72, 72), Colour.White);
        WidgetBuilder.Place(lockIcon, new Vector2(70, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var lockedTitle = WidgetBuilder.Label(locked.Transform, "", 40, UiTheme.Paper);
        WidgetBuilder.Place(lockedTitle, new Vector2(50, -34), new Vector2(360, 56), new Vector2(0.5f, 1));
        var lockedTarget = WidgetBuilder.Badge(locked.Transform, ElementCount.ElementCountType.Trophies, 52);
        WidgetBuilder.Place(lockedTarget, new Vector2(50, 36), lockedTarget.Object.Rect.SizeDelta, new Vector2(0.5f, 0));
        // Must start hidden: UpdateLock returns early for the first card and would not hide it.
        locked.SetActive(false);

        var item = card.Object.AddComponent<ArenaItemUI>(a =>
        {
            (a.m_titleText, a.m_image, a.m_trophyCount, a.m_progressionBar) = (title, picture, count, bar);
            (a.m_playButton, a.m_lockedLayer, a.m_lockedTitle, a.m_lockedTarget) = (play.Object, locked, lockedTitle, lockedTarget);
        });
        play.OnClick.AddListener(item.Play, item);
        return card.Object;
    });

    /// <summary>
    /// Ties the card to one arena and fills in what stays the same between showings: title and
    /// colours. Title reads the localization from the arena's services and throws
    /// InvalidOperationException when none are bound. Trophies, lock and target are left to
    /// BeginShow.
    /// </summary>
    public void Initialize(MatchmakingRules arena)
    {
        ArgumentNullException.ThrowIfNull(arena);
        Ruleset = arena;
        if (m_titleText is not null)
            m_titleText.Text = arena.Title();
        // A colour that cannot be parsed leaves the picture in the template's neutral colour, and
        // the bar below in its own.
        if (m_image is not null && Colour.TryParseHtml(arena.BackgroundColor, out var colour))
            m_image.Colour = colour;
        if (Colour.TryParseHtml(arena.BackgroundColor, out var tint))
            m_progressionBar?.SetTintColor(tint);
        UpdateRewards();
    }

    /// <summary>
    /// Destroys the markers and makes them again, because a marker chooses between icon and tick
    /// only when it is set up. An arena without rewards ends with an empty bar, without markers.
    /// </summary>
    public void UpdateRewards()
    {
        if (m_progressionBar is not { } bar || Ruleset is not { } arena)
            return;
        bar.ClearRewards();
        if (!arena.HasReward())
            return;
        // HasReward has just shown that ProgressionRewards is not null. The rewards are passed in
        // the order of the asset, ascending by target, which the bar needs for its scale; a target
        // of 30 in an arena of 120 goes in at 0.25.
        foreach (var reward in arena.ProgressionRewards!.rewards)
            bar.AddReward(arena, reward, Fraction(reward.target, arena.MaxTrophyCount));
    }

    /// <summary>
    /// Writes the count as text and the same count as a share: 30 trophies of 120 show "30/120" and
    /// fill the bar to 0.25 before any stretching by markers.
    /// </summary>
    public void UpdateTrophies()
    {
        if (Ruleset is not { } arena)
            return;
        var shown = Math.Min(arena.TrophyCount(), arena.MaxTrophyCount);
        m_trophyCount?.SetValue(Count(shown, arena.MaxTrophyCount));
        m_progressionBar?.SetPercentage(Fraction(shown, arena.MaxTrophyCount));
    }

    /// <summary>
    /// An arena is opened by the trophies of the one before it, not by its own. NextIsUnlocked is
    /// false when the previous arena has no trophies or its NextTrophyCount is 0, and this card
    /// then stays locked.
    /// </summary>
    public void UpdateLock()
    {
        if (PreviousArena?.Ruleset is not { } previous)
            return;
        var open = previous.NextIsUnlocked();
        m_playButton?.SetActive(open);
        m_lockedLayer?.SetActive(!open);
        if (open)
            return;
        // The lock names the previous arena and its count against the threshold, for example
        // "45/60", so that the player sees where trophies are missing.
        if (m_lockedTitle is not null)
            m_lockedTitle.Text = previous.Title();
        m_lockedTarget?.SetValue(Count(previous.TrophyCount(), previous.NextTrophyCount));
    }

    /// <summary>
    /// Marks on this card's bar how many of its own trophies open the next arena. A threshold above
    /// the maximum is drawn at the right end, since the bar clamps shares to 1.
    /// </summary>
    public void UpdateNextTarget()
    {
        if (NextArena is null || Ruleset is not { } arena)
            return;
        m_progressionBar?.SetTarget(Fraction(arena.NextTrophyCount, arena.MaxTrophyCount));
    }

    public void Play()
    {
        MusicManager.Instance?.PlaySoundOneShot(m_playSound);
        // The choice is stored before PlayStatic is called, so the arena is already in place for
        // whatever that call starts.
        Matchmaking.Ruleset = Ruleset;
        MainMenuUI.PlayStatic();
    }

    /// <summary>A share of an arena's maximum; 0 when the arena has no maximum (an empty bar, markers at its start).</summary>
    public static float Fraction(int value, int max) => max <= 0 ? 0f : (float)value / max;

    /// <summary>
    /// The invariant culture keeps the digits and sign the same in every language of the system.
    /// </summary>
    internal static string Count(int value, int max) => string.Create(CultureInfo.InvariantCulture, $"{value}/{max}");
}

/// <summary>
/// A trophy bar: the filled part, the reward markers and the marker of the trophies that open the next arena.
/// Markers closer than their own width are pushed apart, and the fill and the target follow the same stretched
/// scale, so a reward stays where its trophies are on the bar.
/// </summary>
public class ProgressionBar : SceneBehaviour
{
    /// <summary>
    /// Runs parallel to m_rewardFractions: entry i of both belongs to the same marker. Add to and
    /// clear both together, before Spread or Position uses them.
    /// </summary>
    private readonly List<ProgressionBarReward> m_rewardList = [];
    // Each marker's share of the maximum, in order; the markers' places give the bar its scale.
    private readonly List<float> m_rewardFractions = [];
    /// <summary>
    /// The last share asked for, unstretched. Spread passes it to SetPercentage again after the
    /// markers have moved, so it must not hold a value already scaled.
    /// </summary>
    private float m_percent;
    /// <summary>
    /// Null until SetTarget is first called; Spread then leaves the target marker alone, and it
    /// stays hidden.
    /// </summary>
    private float? m_targetPercent;

    public SceneObject? m_bar { get; set; }
    public SceneObject? m_rewards { get; set; }
    public SceneObject? m_target { get; set; }
    public ObjectTemplate m_rewardTemplate { get; set; } = ProgressionBarReward.Template;

    public IReadOnlyList<ProgressionBarReward> Rewards => m_rewardList;

    public static ProgressionBar Build(SceneTransform parent, Vector2 size)
    {
        var track = WidgetBuilder.Image(parent, "Progression", UiTheme.Pill, size, UiTheme.Track, sliced: true);
        track.BorderScale = size.Y / 64f;
        var bar = WidgetBuilder.Image(track.Object.Transform, "Bar", UiTheme.Pill, size, UiTheme.Success, sliced: true);
        bar.BorderScale = size.Y / 64f;
        // Both anchors lie on the track's left edge, so SizeDelta.X is the fill's full width and,
        // with the pivot on the left, the fill grows to the right.
        bar.Object.Rect.AnchorMin = new Vector2(0, 0);
        bar.Object.Rect.AnchorMax = new Vector2(0, 1);
        bar.Object.Rect.Pivot = new Vector2(0, 0.5f);
        bar.Object.Rect.SizeDelta = new Vector2(size.X, 0);
        var target = WidgetBuilder.Image(track.Object.Transform, "Target", UiTheme.Pill, new Vector2(size.Y * 0.35f, size.Y * 1.8f), UiTheme.Danger, sliced: true);
        target.BorderScale = size.Y * 0.35f / 64f;
        // Anchored to the left edge, so that the x set in SetTarget counts from the start of the
        // bar.
        target.Object.Rect.Anchor = new Vector2(0, 0.5f);
        target.Object.SetActive(false);
        var rewards = SceneObject.CreateUi("Rewards", track.Object.Transform);
        rewards.Rect.Stretch();
        return track.Object.AddComponent<ProgressionBar>(p => (p.m_bar, p.m_target, p.m_rewards) = (bar.Object, target.Object, rewards));
    }

    private Vector2 Size => Object.Rect.SizeDelta;

    /// <summary>
    /// The width of the markers' container, on which markers are placed; the bar's own size stands
    /// in when there is no container.
    /// </summary>
    private float Width => m_rewards?.Rect.Width ?? Size.X;

    /// <summary>Under 0.001 the bar is hidden; otherwise its width is the share of the control, at least 30% of its height.</summary>
    public void SetPercentage(float percent)
    {
        // Kept before the null check, so that the value is known even while no fill object is set.
        m_percent = percent;
        if (m_bar is null)
            return;
        // Written as a negated comparison so that NaN, for which every comparison is false, also
        // hides the fill.
        if (!(percent >= 0.001f))
        {
            m_bar.SetActive(false);
            return;
        }
        m_bar.SetActive(true);
        var (w, h) = (Size.X, Size.Y);
        // On a bar of 460 by 36 the least width is 0.3 × 36 = 10.8, so a share of 0.01, which
        // would be 4.6 without markers, is drawn 10.8 wide. The outer limit keeps the fill within
        // the bar.
        m_bar.Rect.SizeDelta = m_bar.Rect.SizeDelta with { X = Math.Min(w, Math.Max(Share(percent) * w, 0.3f * h)) };
    }

    public void SetTarget(float percent)
    {
        m_targetPercent = percent;
        if (m_target is null)
            return;
        m_target.SetActive(true);
        // Goes through the same Share as the fill, so fill and target meet exactly when the
        // trophies reach the threshold, even where markers have stretched the scale.
        m_target.Rect.AnchoredPosition = m_target.Rect.AnchoredPosition with { X = Share(percent) * Size.X };
    }

    public void SetTintColor(Colour colour)
    {
        if (m_bar?.GetComponent<UiImage>() is { } image)
            image.Colour = colour;
    }

    /// <summary>
    /// Also drops the markers' scale: the closing Spread finds none and only draws the fill and
    /// target again, now in straight proportion.
    /// </summary>
    public void ClearRewards()
    {
        foreach (var reward in m_rewardList)
            SceneObject.Destroy(reward.Object);
        m_rewardList.Clear();
        m_rewardFractions.Clear();
        Spread();
    }

    /// <summary>Adds a reward's marker at its share of the maximum, rewards given in the order of their targets.</summary>
    public void AddReward(MatchmakingRules arena, ArenaReward reward, float percent)
    {
        var marker = SceneObject.Instantiate<ProgressionBarReward>(m_rewardTemplate, m_rewards?.Transform ?? Transform);
        // Set up before it joins the list, so that the marker already shows its icon or tick when
        // Spread places it.
        marker.UdpateForReward(arena, reward);
        m_rewardList.Add(marker);
        // Clamped, so that a target above the arena's maximum gets its marker at the end of the
        // bar and not past it.
        m_rewardFractions.Add(Clamped(percent));
        // Each new marker may push the earlier ones, so all are placed again and the fill and
        // target follow.
        Spread();
    }

    /// <summary>The x on the bar of a share of the maximum: linear between the markers' places.</summary>
    public float Position(float percent)
    {
        var width = Width;
        var f = Clamped(percent);
        // Start of the current stretch of the scale: share 0 lies at x 0 until a marker has been
        // passed.
        var (f0, x0) = (0f, 0f);
        for (var i = 0; i < m_rewardList.Count; i++)
        {
            // Walks to the first marker at or beyond the share and interpolates from the one
            // before. With markers for 0.1 and 0.12 placed at 46 and 90, a share of 0.11 falls
            // halfway, at 68. This scan needs ascending shares. A marker at share 0 leaves no
            // stretch to divide by, so its own x is returned.
            var (f1, x1) = (m_rewardFractions[i], m_rewardList[i].Object.Rect.AnchoredPosition.X);
            if (f <= f1)
                return f1 > f0 ? x0 + ((x1 - x0) * (f - f0) / (f1 - f0)) : x1;
            (f0, x0) = (f1, x1);
        }
        // Past the last marker the rest runs evenly to the bar's end: after 0.12 at x 90 on a bar
        // of 460, a share of 0.56 lies at 90 + 370 × 0.5 = 275. A last marker at share 1 leaves no
        // stretch, and the result is the full width.
        return f0 < 1f ? x0 + ((width - x0) * (f - f0) / (1f - f0)) : width;
    }

    // The share of the bar's width at which a share of the maximum is drawn.
    private float Share(float percent) => Width > 0 ? Position(percent) / Width : Clamped(percent);

    /// <summary>
    /// NaN is turned into 0 first, because Math.Clamp would return it unchanged.
    /// </summary>
    private static float Clamped(float percent) => Math.Clamp(float.IsNaN(percent) ? 0f : percent, 0f, 1f);

    // Places the markers at their shares, then pushes each one at least a marker's width (less when the bar is too
    // short for all of them) past the one before, and back from the bar's end; the fill and the target follow.
    private void Spread()
    {
        var count = m_rewardList.Count;
        if (count > 0)
        {
            var width = Width;
            var marker = m_rewardList[0].Object.Rect.SizeDelta.X;
            // There are count - 1 gaps, so width / (count - 1) is the widest spacing that fits: 12
            // markers of 44 on a bar of 460 get 460 / 11, about 41.8, and overlap slightly. A
            // single marker needs no gap, and the test avoids dividing by 0.
            var gap = count > 1 ? Math.Min(marker, width / (count - 1)) : 0f;
            var xs = new float[count];
            // Left to right: each marker takes its true place or one gap after the last, whichever
            // is further. Shares of 0.1 and 0.12 on 460 would lie at 46 and 55.2; the second moves
            // to 90. The last ones may now stand past the end.
            for (var i = 0; i < count; i++)
                xs[i] = Math.Max(m_rewardFractions[i] * width, i > 0 ? xs[i - 1] + gap : 0f);
            // Right to left, pulling back what ran over. Shares of 0.95 and 1 leave the first pass
            // at 437 and 481; the last is cut to 460 and the one before moves to 460 - 44 = 416.
            // The order of the two passes matters, since only this one enforces the end of the
            // bar.
            for (var i = count - 1; i >= 0; i--)
                xs[i] = Math.Max(0f, Math.Min(xs[i], i < count - 1 ? xs[i + 1] - gap : width));
            // The places are stored in the markers themselves, and Position reads them back from
            // there, so they must be written before the fill and target are drawn below.
            for (var i = 0; i < count; i++)
            {
                var rect = m_rewardList[i].Object.Rect;
                rect.AnchoredPosition = rect.AnchoredPosition with { X = xs[i] };
            }
        }
        SetPercentage(m_percent);
        if (m_targetPercent is { } target)
            SetTarget(target);
    }
}

/// <summary>A reward marker on a trophy bar: the reward's icon, or a tick once reached; a click opens the reward popup.</summary>
public class ProgressionBarReward : SceneBehaviour, IPointerClickHandler
{
    public SceneObject? m_pilotIcon { get; set; }
    public SceneObject? m_vehicleIcon { get; set; }
    public SceneObject? m_completeIcon { get; set; }
    public SceneObject? m_coinsIcon { get; set; }
    /// <summary>
    /// Null until UdpateForReward has run; a click before that does nothing.
    /// </summary>
    public ArenaReward? currentReward { get; private set; }
    public MatchmakingRules? currentRuleSet { get; private set; }

    public static ObjectTemplate Template { get; } = new(nameof(ProgressionBarReward), () =>
    {
        var root = SceneObject.CreateUi(nameof(ProgressionBarReward));
        root.Rect.Anchor = new Vector2(0, 0.5f);
        root.Rect.SizeDelta = new Vector2(44, 44);
        root.Rect.AnchoredPosition = new Vector2(0, 45);
        root.AddComponent<UiImage>(i => (i.Sprite, i.Colour) = (UiTheme.Disc, UiTheme.Paper));
        // Every icon starts inactive, and the letter discs built on this one do too;
        // UdpateForReward then switches on what applies.
        SceneObject Icon(string name, Sprite sprite, Colour colour, Vector2 size)
        {
            var icon = WidgetBuilder.Image(root.Transform, name, sprite, size, colour);
            icon.Object.SetActive(false);
            return icon.Object;
        }
        SceneObject Letter(string name, string letter, Colour colour)
        {
            var disc = Icon(name, UiTheme.Disc, colour, new Vector2(38, 38));
            WidgetBuilder.Label(disc.Transform, letter, 24, UiTheme.Paper);
            return disc;
        }
        var pilot = Letter("Pilot", "P", UiTheme.Primary);
        var vehicle = Letter("Vehicle", "K", UiTheme.Accent);
        var coins = Icon("Coins", UiTheme.Coin, Colour.White, new Vector2(28, 36));
        var complete = Icon("Complete", UiTheme.CheckBadge, Colour.White, new Vector2(40, 40));
        root.AddComponent<ProgressionBarReward>(r => (r.m_pilotIcon, r.m_vehicleIcon, r.m_coinsIcon, r.m_completeIcon) = (pilot, vehicle, coins, complete));
        return root;
    });

    /// <summary>
    /// Meant for a freshly made marker: the branch for a reached reward does not switch off a type
    /// icon, and the other does not switch off the tick. The bar therefore makes new markers
    /// instead of updating old ones.
    /// </summary>
    public void UdpateForReward(MatchmakingRules arena, ArenaReward reward)
    {
        ArgumentNullException.ThrowIfNull(arena);
        ArgumentNullException.ThrowIfNull(reward);
        (currentRuleSet, currentReward) = (arena, reward);
        // Reached is judged by the trophies, not by the unlock flag, so coin rewards get a tick in
        // the same way as pilots and karts.
        if (reward.ShouldUnlock(arena.TrophyCount()))
        {
            m_completeIcon?.SetActive(true);
            return;
        }
        m_pilotIcon?.SetActive(reward.Type == ArenaRewardType.Pilot);
        m_vehicleIcon?.SetActive(reward.Type == ArenaRewardType.Vehicule);
        m_coinsIcon?.SetActive(reward.Type == ArenaRewardType.Coins);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Opened as Progression, even for a reward already reached, so the popup offers no Select
        // button from here.
        if (currentRuleSet is not null && currentReward is not null)
            ArenaRewardPopup.Show(ArenaRewardPopup.ArenaRewardPopupType.Progression, currentRuleSet, currentReward);
    }
}

/// <summary>The popup of one arena reward: the trophies still needed, the coins or a preview of the pilot or kart, and for a reward just reached the button that equips it.</summary>
public class ArenaRewardPopup : SceneBehaviour
{
    /// <summary>
    /// Claim shows the Select button and leaves out the trophy count; Progression shows the count,
    /// but only while the reward is still ahead.
    /// </summary>
    public enum ArenaRewardPopupType
    {
        Progression = 0,
        Claim = 1,
    }

    public ElementCount? m_trophyCount { get; set; }
    public TextLabel? m_titleText { get; set; }
    public TextLabel? m_messageText { get; set; }
    public SceneObject? m_trophiesContainer { get; set; }
    public PopupVisualization? m_visualisation { get; set; }
    public SceneObject? m_selectButton { get; set; }
    public ElementCount? m_coinCount { get; set; }
    /// <summary>
    /// Remembered for hide and Select, which run later, from the buttons.
    /// </summary>
    public ArenaReward? currentReward { get; private set; }
    public MatchmakingRules? currentRuleSet { get; private set; }

    /// <summary>The preview to bring back when the popup closes (the results screen's).</summary>
    public PopupVisualization? PreviousVisualization { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(ArenaRewardPopup), () =>
    {
        var root = SceneObject.CreateUi(nameof(ArenaRewardPopup));
        root.Rect.Stretch();
        root.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var card = WidgetBuilder.Panel(root.Transform, new Vector2(900, 760));
        card.RaycastTarget = true;
        var t = card.Object.Transform;
        var title = WidgetBuilder.Label(t, "", 64, UiTheme.Ink);
        WidgetBuilder.Place(title, new Vector2(0, -80), new Vector2(700, 90), new Vector2(0.5f, 1));
        var preview = SceneObject.CreateUi("Preview", t);
        WidgetBuilder.Place(preview.AddComponent<PopupVisualization>(), new Vector2(0, 40), new Vector2(420, 320));
        // Like the other optional parts below, hidden at first; UdpateForReward shows only those
        // the reward needs.
        preview.SetActive(false);
        var message = WidgetBuilder.Label(t, "", 48, UiTheme.Ink);
        WidgetBuilder.Place(message, new Vector2(0, 200), new Vector2(800, 70), new Vector2(0.5f, 0));
        message.Object.SetActive(false);
        var trophies = SceneObject.CreateUi("Trophies", t);
        WidgetBuilder.Place(trophies.AddComponent<UiImage>(i => i.Colour = Colour.Clear), new Vector2(0, 110), new Vector2(400, 80), new Vector2(0.5f, 0));
        var trophyCount = WidgetBuilder.Badge(trophies.Transform, ElementCount.ElementCountType.Trophies, 76);
        trophies.SetActive(false);
        var coins = WidgetBuilder.Badge(t, ElementCount.ElementCountType.Coins, 96, reward: true);
        WidgetBuilder.Place(coins, new Vector2(0, 40), coins.Object.Rect.SizeDelta);
        coins.Object.SetActive(false);
        var select = WidgetBuilder.Button(t, "Select", UiTheme.Success, new Vector2(320, 110));
        WidgetBuilder.Place(select, new Vector2(0, 80), new Vector2(320, 110), new Vector2(0.5f, 0));
        select.Object.SetActive(false);
        var close = WidgetBuilder.Button(t, "", UiTheme.Danger, new Vector2(100, 100), UiTheme.Cross);
        WidgetBuilder.Place(close, new Vector2(-70, -70), new Vector2(100, 100), new Vector2(1, 1));
        var popup = root.AddComponent<ArenaRewardPopup>(p =>
        {
            (p.m_titleText, p.m_messageText, p.m_visualisation, p.m_trophiesContainer) = (title, message, preview.GetComponent<PopupVisualization>(), trophies);
            (p.m_trophyCount, p.m_coinCount, p.m_selectButton) = (trophyCount, coins, select.Object);
        });
        close.OnClick.AddListener(popup.hide, popup);
        select.OnClick.AddListener(popup.Select, popup);
        return root;
    });

    /// <summary>Opens the screen stack's reward popup over everything.</summary>
    public static ArenaRewardPopup Show(ArenaRewardPopupType type, MatchmakingRules arena, ArenaReward reward)
    {
        MusicManager.Instance?.PlayOpenPopup();
        var screens = ScreenManager.Instance;
        // Without a ScreenManager the popup is built from its own template and gets no parent.
        var popup = SceneObject.Instantiate<ArenaRewardPopup>(screens?.ArenaRewardPopup ?? Template, screens?.PanelsParent);
        popup.UdpateForReward(type, arena, reward);
        return popup;
    }

    /// <summary>
    /// Fills a new popup. It only switches parts on, never off, so a popup should serve a single
    /// reward; a second call could leave parts of the first one visible.
    /// </summary>
    public void UdpateForReward(ArenaRewardPopupType type, MatchmakingRules arena, ArenaReward reward)
    {
        ArgumentNullException.ThrowIfNull(arena);
        ArgumentNullException.ThrowIfNull(reward);
        (currentRuleSet, currentReward) = (arena, reward);
        if (m_titleText is not null)
            m_titleText.Text = arena.Title();
        var trophies = arena.TrophyCount();
        if (type == ArenaRewardPopupType.Claim)
        {
            m_selectButton?.SetActive(true);
            m_messageText?.Object.SetActive(true);
        }
        else if (trophies < reward.target)
        {
            m_trophiesContainer?.SetActive(true);
            // The count runs towards this reward's target, not the arena's maximum: 80 trophies
            // for a target of 100 show "80/100".
            m_trophyCount?.SetValue(ArenaItemUI.Count(trophies, reward.target));
        }
        var localization = World.Localization;
        // A reward still ahead is named as one to win, not as unlocked.
        var ahead = type != ArenaRewardPopupType.Claim && trophies < reward.target;
        // Coins have an amount in place of the preview and set no message. A pilot or kart gets
        // its preview and a text: at 80 of 100 trophies in a Progression popup the ".next" text,
        // at 100 or in a Claim the ".unlock" text.
        switch (reward.Type)
        {
            case ArenaRewardType.Coins:
                m_coinCount?.Object.SetActive(true);
                m_coinCount?.SetValue(reward.Amount);
                m_coinCount?.FinishRoll();
                break;
            case ArenaRewardType.Vehicule:
                m_visualisation?.Object.SetActive(true);
                m_visualisation?.ShowVehicle(reward.Identifier, reward.VariantIdentifier);
                SetMessage(localization.GetString(Localization.DefaultTable, ahead ? "vehicle.next" : "vehicle.unlock"));
                break;
            case ArenaRewardType.Pilot:
                m_visualisation?.Object.SetActive(true);
                m_visualisation?.ShowPilot(reward.Identifier, reward.VariantIdentifier);
                SetMessage(localization.GetString(Localization.DefaultTable, ahead ? "pilot.next" : "pilot.unlock"));
                break;
        }
    }

    private void SetMessage(string text)
    {
        if (m_messageText is null)
            return;
        m_messageText.Text = text;
        // A progression popup names the reward too, under the preview.
        m_messageText.Object.SetActive(true);
    }

    /// <summary>
    /// Closes the popup from the close button and after a successful Select. The popup object is
    /// destroyed last, in both branches.
    /// </summary>
    public void hide()
    {
        MusicManager.Instance?.PlayClosePopup();
        // With an earlier preview set, this reward's pilot or kart is shown there; a coin reward
        // leaves it as it is. Only without one is the popup's own preview hidden.
        if (PreviousVisualization is { } previous && currentReward is { } reward)
        {
            if (reward.Type == ArenaRewardType.Vehicule)
                previous.ShowVehicle(reward.Identifier, reward.VariantIdentifier);
            else if (reward.Type == ArenaRewardType.Pilot)
                previous.ShowPilot(reward.Identifier, reward.VariantIdentifier);
        }
        else
        {
            m_visualisation?.Hide();
        }
        SceneObject.Destroy(Object);
    }

    /// <summary>Equips the reward now; a failure leaves the popup open (the profile shows why).</summary>
    public void Select()
    {
        // Without a profile or a reward the button has no effect, and the popup stays open.
        if (UserManager.Instance is not { } profile || currentReward is not { } reward)
            return;
        // Equipping waits for the sign-in and then for the profile's own answer. Only when both
        // report success does hide run. The reward is held in a local, so the callbacks use the
        // one that was shown at the click.
        profile.Authenticate(ok =>
        {
            if (!ok)
                return;
            switch (reward.Type)
            {
                case ArenaRewardType.Vehicule:
                    profile.UpdateVehicle(reward.Identifier, reward.VariantIdentifier, done => { if (done) hide(); });
                    break;
                case ArenaRewardType.Pilot:
                    profile.UpdatePilot(reward.Identifier, reward.VariantIdentifier, done => { if (done) hide(); });
                    break;
                // Coins cannot be equipped, so after the sign-in the popup just closes.
                default:
                    hide();
                    break;
            }
        });
    }
}

/// <summary>A header of the chosen arena: its title or training score, trophies and rewards, and its leaderboard.</summary>
public class ArenaUI : SceneBehaviour
{
    public TextLabel? m_titleText { get; set; }
    public TextLabel? m_trainingScoreText { get; set; }
    public LeaderboardUI? leaderboard { get; set; }
    public ElementCount? m_trophyCount { get; set; }
    public SceneObject? m_trainingContainer { get; set; }
    public SceneObject? m_normalContainer { get; set; }
    public ProgressionBar? m_progressionBar { get; set; }
    public PushableButton? m_leaderboardButton { get; set; }

    /// <summary>
    /// Like the other methods here, reads Matchmaking.Ruleset afresh and changes nothing when no
    /// arena is chosen; call it again after the choice changes. The training and the normal
    /// container exclude each other.
    /// </summary>
    public void UpdateTitle()
    {
        if (Matchmaking.Ruleset is not { } arena)
            return;
        m_trainingContainer?.SetActive(arena.IsTraining);
        m_normalContainer?.SetActive(!arena.IsTraining);
        if (!arena.IsTraining && m_trainingScoreText is not null)
            m_trainingScoreText.Text = ArenaItemUI.Count(arena.TrainingTotalSuccess(), arena.CupsData.Cups.Count);
        // One colour tints both the leaderboard button and the bar; text that cannot be parsed
        // leaves their present tints.
        if (Colour.TryParseHtml(arena.BackgroundColor, out var colour))
        {
            m_leaderboardButton?.SetTintColor(colour);
            m_progressionBar?.SetTintColor(colour);
        }
    }

    /// <summary>
    /// Rebuilds the markers as the cards do, so call it again when trophies have changed. This
    /// header sets no target on its bar, so no threshold for the next arena appears.
    /// </summary>
    public void UpdateRewards()
    {
        if (m_progressionBar is not { } bar || Matchmaking.Ruleset is not { } arena)
            return;
        bar.ClearRewards();
        if (arena.HasReward())
        {
            foreach (var reward in arena.ProgressionRewards!.rewards)
                bar.AddReward(arena, reward, ArenaItemUI.Fraction(reward.target, arena.MaxTrophyCount));
        }
    }

    /// <summary>
    /// TrophyCount is already capped at the maximum by the rules, and is 0 for an arena without
    /// trophies.
    /// </summary>
    public void UpdateTrophies()
    {
        if (Matchmaking.Ruleset is not { } arena)
            return;
        m_trophyCount?.SetValue(ArenaItemUI.Count(arena.TrophyCount(), arena.MaxTrophyCount));
        m_progressionBar?.SetPercentage(ArenaItemUI.Fraction(arena.TrophyCount(), arena.MaxTrophyCount));
    }

    public void ShowLeaderBoard()
    {
        if (leaderboard is null || Matchmaking.Ruleset is not { } arena)
            return;
        // Title and leaderboard id are set before Show, so that the board opens with the chosen
        // arena's values and not the previous ones.
        leaderboard.SetTitle(arena.Title());
        leaderboard.SetLeaderboardID(arena.leaderboardID);
        leaderboard.Show();
    }
}

/// <summary>Adding to and clearing a scroll view's content.</summary>
public static class ScrollViewExtension
{
    /// <summary>
    /// Moves the item under the scroll content. When the view has no content, the item keeps its
    /// present parent.
    /// </summary>
    public static void Add(this UiScrollView scrollView, SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        ArgumentNullException.ThrowIfNull(item);
        if (scrollView.Content is { } content)
            item.Transform.SetParent(content);
    }

    public static void Clear(this UiScrollView scrollView)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        // Loops over a copy of the children, so that destroying them cannot disturb the
        // enumeration. A view without content yields an empty list.
        foreach (var child in scrollView.Content?.Children.ToArray() ?? [])
            SceneObject.Destroy(child.Object);
    }
}
