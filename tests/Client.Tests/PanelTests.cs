/*
 * Covers the panels that show and hide a target, the screen that drives several panels, and the
 * device helpers for the safe area, banner scale and vibration. Panel tests build their subject
 * with `Add`, call `Show` or `Hide`, then advance time in 0.05 s steps and read the target. The
 * argument of those calls chooses whether the panel's delay applies. `PanelScreenTests` and
 * `DeviceHelperTests` run no frames: they check results that are there at once.
 */
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests;

public sealed class PanelTests : ClientFixture
{
    private readonly UiCanvas m_canvas;
    /// <summary>
    /// Both counters are raised by the listeners that `Add` attaches, and a test that makes one
    /// panel reads them as that panel's events.
    /// </summary>
    private int m_shows;
    private int m_hides;

    public PanelTests()
    {
        Test.Step = 0.05f;
        m_canvas = UiCanvas.Create("Canvas");
    }

    /// <summary>
    /// The settings are applied while the component is being added, so they are in place before the
    /// frame below runs its start-up code. The listeners are attached before that frame too, so an
    /// event raised at the start would be counted. Without a target the panel works on its own
    /// object.
    /// </summary>
    private T Add<T>(bool shown, float showDelay = 0, float hideDelay = 0, SceneObject? target = null, Action<T>? configure = null) where T : Panel, new()
    {
        var obj = SceneObject.CreateUi("Panel", m_canvas.Transform);
        var panel = obj.AddComponent<T>(p =>
        {
            p.IsShown = shown;
            p.ShowDelay = showDelay;
            p.HideDelay = hideDelay;
            p.Target = target?.Rect;
            configure?.Invoke(p);
        });
        panel.OnShow.AddListener(() => m_shows++);
        panel.OnHide.AddListener(() => m_hides++);
        Test.Frames(); // Start
        return panel;
    }

    private SceneObject NewTarget()
    {
        var target = SceneObject.CreateUi("Target", m_canvas.Transform);
        target.AddComponent<UiImage>();
        return target;
    }

    [Fact]
    public void A_delayed_show_reports_at_once_and_shows_after_the_delay()
    {
        var target = NewTarget();
        var panel = Add<Panel>(shown: false, showDelay: 0.5f, target: target);
        Assert.False(target.ActiveSelf);

        panel.Show(true);
        // The state and the event change at once, while the target follows later: it is still off
        // at 0.45 s and on at 0.55 s, around the 0.5 s delay.
        Assert.True(panel.IsShown);
        Assert.Equal(1, m_shows);
        Test.Seconds(0.45f);
        Assert.False(target.ActiveSelf);
        Test.Seconds(0.1f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_hide_within_the_delay_cancels_the_pending_show()
    {
        var target = NewTarget();
        var panel = Add<Panel>(shown: false, showDelay: 0.5f, target: target);
        panel.Show(true);
        Test.Seconds(0.2f);
        panel.Hide(false);
        // A full second passes, well beyond the 0.5 s delay, so a show that was still pending
        // would have turned the target on.
        Test.Seconds(1f);
        Assert.False(target.ActiveSelf);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void The_hide_delay_is_its_own()
    {
        var target = NewTarget();
        // The delays are far apart, so the target going off between 0.25 s and 0.35 s can only
        // come from the hide delay of 0.3 s.
        var panel = Add<Panel>(shown: true, showDelay: 2f, hideDelay: 0.3f, target: target);
        panel.Hide(true);
        Test.Seconds(0.25f);
        Assert.True(target.ActiveSelf);
        Test.Seconds(0.1f);
        Assert.False(target.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Showing_a_shown_panel_or_hiding_a_hidden_one_does_nothing(bool shown)
    {
        var panel = Add<Panel>(shown, target: NewTarget());
        // Drops what the set-up may have logged, so the empty list below speaks only for the
        // repeated call.
        LogSink.Clear();
        if (shown)
            panel.Show(true);
        else
            panel.Hide(true);
        Assert.Equal((0, 0), (m_shows, m_hides));
        Assert.Empty(LogSink.Messages);
    }

    [Fact]
    public void A_panel_that_is_its_own_target_keeps_its_delayed_show_while_hidden()
    {
        var panel = Add<Panel>(shown: true, showDelay: 0.5f, hideDelay: 0.2f);
        panel.Hide(true);
        Test.Seconds(0.3f);
        Assert.False(panel.Object.ActiveSelf);

        panel.Show(true);
        Assert.Contains("Showing Panel", LogSink.Messages);
        // The panel's own object is inactive all this time, so its delay must go on counting
        // without an active object.
        Test.Seconds(0.6f);
        Assert.True(panel.Object.ActiveSelf);

        panel.Hide(false);
        panel.Show(true);
        panel.Hide(true); // a show still waiting is replaced by the hide
        Test.Seconds(1f);
        Assert.False(panel.Object.ActiveSelf);
    }

    [Fact]
    public void A_fading_panel_fades_its_image_and_children_out_and_back_keeping_their_colours()
    {
        var target = NewTarget();
        // An alpha of 0.8 instead of 1 shows whether the fade returns to the panel's own value.
        // The child starts at 1, so halfway it would be at 0.5 if it were scaled by itself, and
        // not at the expected 0.4.
        target.GetComponent<UiImage>()!.Colour = new Colour(1, 0, 0, 0.8f);
        var child = SceneObject.CreateUi("Child", target.Transform).AddComponent<UiImage>(i => i.Colour = new Colour(0, 1, 0, 1));
        var label = SceneObject.CreateUi("Label", target.Transform).AddComponent<TextLabel>(t => t.Colour = new Colour(0, 0, 1, 1));
        var panel = Add<FadingPanel>(shown: true, target: target, configure: p =>
        {
            p.FadeChildren = true;
            p.Ease = Ease.Linear;
        });
        var image = target.GetComponent<UiImage>()!;

        panel.Hide(false);
        // Two frames are 0.1 s and halve 0.8 to 0.4, so the linear fade takes 0.2 s, or 0.2 of
        // alpha per frame. Three more frames take it past its end.
        Test.Frames(2);
        Assert.Equal(0.4f, image.Colour.A, 3);
        Assert.Equal((0f, 1f, 0f), (child.Colour.R, child.Colour.G, child.Colour.B));
        Assert.Equal(0.4f, child.Colour.A, 3); // children take the target's alpha
        Test.Frames(3);
        Assert.False(target.ActiveSelf);
        Assert.Equal(new Colour(1, 0, 0, 0), image.Colour);
        Assert.Equal(new Colour(0, 0, 1, 0), label.Colour);

        panel.Show(false);
        Assert.True(target.ActiveSelf);
        Test.Frames(2);
        panel.Hide(false); // reversed mid-way
        Test.Frames(1);
        // The show had reached 0.4 after two frames, and one frame of hiding takes off 0.2. The
        // fade goes on from the current alpha; starting again from 0.8 would give 0.6.
        Assert.Equal(0.2f, image.Colour.A, 3);
        panel.Show(false);
        Test.Frames(5);
        Assert.True(target.ActiveSelf);
        Assert.Equal(new Colour(1, 0, 0, 0.8f), image.Colour);
        // The child gets its colour back but ends with the target's 0.8, not with the 1 it began
        // with.
        Assert.Equal(new Colour(0, 1, 0, 0.8f), child.Colour);
    }

    [Fact]
    public void A_fading_panel_hidden_at_start_is_transparent_and_inactive()
    {
        var target = NewTarget();
        Add<FadingPanel>(shown: false, target: target);
        Assert.False(target.ActiveSelf);
        // The alpha is already 0 after the start, so a first show can fade in from nothing.
        Assert.Equal(0f, target.GetComponent<UiImage>()!.Colour.A);
    }

    /// <summary>
    /// The last two figures are the offset from the open to the closed position. For the 200 by 200
    /// target at (100, 300), left gives x = 100 - 200 = -100 and right gives 2020, which is 100
    /// beyond an edge at 0 or 1920. Top gives y = 1180 and bottom -100, which is 100 beyond 1080 or
    /// 0. That is half the target's size each time.
    /// </summary>
    [Theory]
    [InlineData(PopupPanel.Direction.Left, 100f, 300f, -200f, 0f)]
    [InlineData(PopupPanel.Direction.Right, 100f, 300f, 1920f, 0f)]
    [InlineData(PopupPanel.Direction.Top, 100f, 300f, 0f, 880f)]
    [InlineData(PopupPanel.Direction.Bottom, 100f, 300f, 0f, -400f)]
    public void A_popup_panel_closes_just_beyond_its_edge(PopupPanel.Direction direction, float x, float y, float dx, float dy)
    {
        var target = SceneObject.CreateUi("Target", m_canvas.Transform);
        target.Rect.Anchor = Vector2.Zero;
        target.Rect.SizeDelta = new Vector2(200, 200);
        target.Rect.AnchoredPosition = new Vector2(x, y);
        var panel = Add<PopupPanel>(shown: false, target: target, configure: p => p.FoldingDirection = direction);

        Assert.Equal(new Vector3(x, y, 0), panel.OpenedPosition);
        Assert.Equal(new Vector3(x + dx, y + dy, 0), panel.ClosedPosition);
        Assert.Equal(panel.ClosedPosition, target.Rect.LocalPosition);

        panel.Show(false);
        // 0.3 s is long enough for the slide to finish, so the end position can be compared
        // exactly.
        Test.Seconds(0.3f);
        Assert.Equal(panel.OpenedPosition, target.Rect.LocalPosition);
        panel.Hide(false);
        Test.Seconds(0.3f);
        Assert.Equal(panel.ClosedPosition, target.Rect.LocalPosition);
        // A closed popup is only moved out of view; its target stays active, unlike that of a
        // plain panel.
        Assert.True(target.ActiveSelf);
    }
}

/// <summary>
/// Passes itself as the type argument, so that the static `Show` and `Hide` are called on this type
/// and reach its own registered instance.
/// </summary>
public sealed class PanelScreen : ScreenUI<PanelScreen>;

public sealed class PanelScreenTests : ClientFixture
{
    [Fact]
    public void A_panel_screen_shows_and_hides_all_its_panels_through_the_registered_instance()
    {
        PanelScreen.Show(); // none registered: nothing happens
        var canvas = UiCanvas.Create("Canvas");
        var screen = SceneObject.CreateUi("Screen", canvas.Transform).AddComponent<PanelScreen>();
        var panels = Enumerable.Range(0, 2)
            .Select(i => SceneObject.CreateUi($"Panel {i}", screen.Transform).AddComponent<Panel>())
            .ToArray();
        // The screen acts on the panels in this list, so they have to be added before `Show`.
        screen.ReleasePanels.AddRange(panels);
        var events = new List<string>();
        screen.OnShow.AddListener(() => events.Add("show"));
        screen.OnHide.AddListener(() => events.Add("hide"));

        PanelScreen.Show();
        Assert.True(screen.IsShown);
        Assert.All(panels, p => Assert.True(p.IsShown));
        PanelScreen.Hide();
        Assert.All(panels, p => Assert.False(p.IsShown));
        // One entry per call, in order: the screen reports once for itself, not once for each
        // panel.
        Assert.Equal(["show", "hide"], events);
    }
}

public sealed class DeviceHelperTests : ClientFixture
{
    /// <summary>
    /// The anchors are the edges of the safe area divided by the screen size. In the second case
    /// the area starts at y = 80 of 2400, so the lower anchor is 80/2400, and 80 + 2320 = 2400
    /// gives 1 for the upper.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1080f, 2400f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 80f, 1080f, 2320f, 0f, 80f / 2400f, 1f, 1f)]
    [InlineData(60f, 0f, 1020f, 2400f, 60f / 1080f, 0f, 1f, 1f)]
    public void The_safe_zone_anchors_its_rect_to_the_safe_area(float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        World.Screen.SetSize(1080, 2400);
        World.Screen.SafeArea = new Rect(x, y, w, h);
        var rect = SceneObject.CreateUi("Safe", UiCanvas.Create("Canvas").Transform).Rect;
        // The zone is added after the screen size and safe area are set, as the anchors are
        // compared without running a frame.
        var zone = new SceneObject("zone").AddComponent<SafeZone>(z => z.UISafeArea = rect);

        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(minY, maxY), zone.GetVerticalBounds());
        Assert.Equal(new Vector2(minX, maxX), zone.GetHorizontalBounds());
    }

    /// <summary>
    /// The cases sit at the borders of the steps: 160.5 still gives 1 while 161 gives 1.5, and 640
    /// gives 4 while 641 falls back to 1. Densities below 120 share its 0.75.
    /// </summary>
    [Theory]
    [InlineData(96f, 0.75f)]
    [InlineData(120f, 0.75f)]
    [InlineData(160.5f, 1f)]
    [InlineData(161f, 1.5f)]
    [InlineData(320f, 2f)]
    [InlineData(480f, 3f)]
    [InlineData(640f, 4f)]
    [InlineData(641f, 1f)]
    public void Banner_scaling_follows_the_density(float dpi, float scale) => Assert.Equal(scale, SafeZone.BannerScaling(dpi));

    [Theory]
    [InlineData(true, new[] { 50 })]
    [InlineData(false, new int[0])]
    public void Vibration_reaches_the_vibrator_only_when_enabled(bool enabled, int[] requests)
    {
        // The switch is static and would carry over into other tests, so the old value is put back
        // in `finally`, even when the assertion fails.
        var was = Vibration.Enabled;
        try
        {
            Vibration.Enabled = enabled;
            Vibration.Vibrate(50);
            Assert.Equal(requests, Test.Vibrator.Requests);
        }
        finally
        {
            Vibration.Enabled = was;
        }
    }

    [Fact]
    public void Screen_info_answers_from_the_screen_and_its_safe_area()
    {
        World.Screen.SetSize(2400, 1080);
        World.Screen.SafeArea = new Rect(100.5f, 0, 2199.5f, 1080);
        Assert.Equal((2400, 1080), Quillfen.Utils.ScreenInfo.Resolution);
        // The width of 2199.5 comes out as 2200, and the safe aspect ratio below is worked out
        // from that whole number.
        Assert.Equal((2200, 1080), Quillfen.Utils.ScreenInfo.SafeResolution);
        Assert.Equal(2400f / 1080f, Quillfen.Utils.ScreenInfo.AspectRatio);
        Assert.Equal(2200f / 1080f, Quillfen.Utils.ScreenInfo.SafeAspectRatio);
    }
}
