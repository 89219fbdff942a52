/*
 * Drives buttons, overlays, canvas groups and scroll views with simulated pointer and key input.
 * RecordingButton calls the normal button behaviour first and then notes the event, so the tests
 * can compare whole sequences. A test places its boxes on the shared canvas, runs a frame, sends
 * input through TestWorld and reads the list or the button's state. The last test covers the
 * mapping between screen pixels and canvas units.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

/// <summary>A button that records its pointer events.</summary>
public sealed class RecordingButton : UiButton
{
    public List<string> Journal { get; set; } = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        // A click is recorded through the public event and not through an override, so an entry
        // means that listeners were really called.
        OnClick.AddListener(() => Journal.Add($"{Name}.click"));
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Journal.Add($"{Name}.down.{e.Button}");
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // The base call comes before the entry is written. As the tests expect up before click,
        // the click must be raised after this handler and not inside the base call.
        base.OnPointerUp(e);
        Journal.Add($"{Name}.up.{e.Button}");
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        Journal.Add($"{Name}.enter");
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        Journal.Add($"{Name}.exit");
    }
}

public sealed class PointerTests : IDisposable
{
    private readonly TestWorld m_test = new();
    private readonly List<string> m_journal = [];
    /// <summary>
    /// Field initialisers run in declaration order, so the world exists before this canvas. Create
    /// takes no world, so keep this field below m_test.
    /// </summary>
    private readonly UiCanvas m_canvas = UiCanvas.Create("canvas");

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Boxes are 200 by 100 units, so buttons placed 500 or 800 apart do not overlap. Without a
    /// parent the button goes directly on the canvas.
    /// </summary>
    private RecordingButton Button(string name, Vector2 position, SceneTransform? parent = null)
    {
        var obj = Ui.Box(name, parent ?? m_canvas.Transform, position, new(200, 100));
        return obj.AddComponent<RecordingButton>(b => b.Journal = m_journal);
    }

    [Fact]
    public void A_click_is_down_then_up_then_click_over_the_same_button()
    {
        var b = Button("b", Vector2.Zero);
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Equal(["b.enter", "b.down.Primary", "b.up.Primary", "b.click"], m_journal);
    }

    [Fact]
    public void The_pressed_button_keeps_the_pointer_and_a_release_elsewhere_does_not_click()
    {
        var b = Button("b", Vector2.Zero);
        var other = Button("other", new Vector2(500, 0));
        m_test.Frames();
        m_test.Press(b.Rect!);
        // Hover follows the pointer, so b gets exit and other gets enter, but the press still
        // belongs to b. The release goes to b as well, without a click.
        m_test.PointerMove(TestWorld.CentreOf(other.Rect!));
        Assert.True(b.IsPointerDown);
        m_test.PointerUp();
        Assert.Equal(["b.enter", "b.down.Primary", "b.exit", "other.enter", "b.up.Primary"], m_journal);
    }

    [Fact]
    public void Secondary_buttons_reach_the_down_and_up_handlers_but_do_not_click()
    {
        var b = Button("b", Vector2.Zero);
        m_test.Frames();
        m_test.Click(b.Rect!, button: PointerButton.Secondary);
        Assert.Equal(["b.enter", "b.down.Secondary", "b.up.Secondary"], m_journal);
    }

    [Fact]
    public void Pointers_are_captured_separately_per_id()
    {
        var left = Button("left", new Vector2(-400, 0));
        var right = Button("right", new Vector2(400, 0));
        m_test.Frames();
        m_test.PointerDown(TestWorld.CentreOf(left.Rect!), pointerId: 1);
        m_test.PointerDown(TestWorld.CentreOf(right.Rect!), pointerId: 2);
        Assert.True(left.IsPointerDown);
        Assert.True(right.IsPointerDown);
        // Lifting pointer 1 completes the click on the left button while pointer 2 still holds the
        // right one, so neither press disturbs the other.
        m_test.PointerLift(1);
        Assert.False(left.IsPointerDown);
        Assert.True(right.IsPointerDown);
        Assert.Contains("left.click", m_journal);
        Assert.DoesNotContain("right.click", m_journal);
    }

    [Fact]
    public void A_full_screen_overlay_blocks_what_is_below()
    {
        var b = Button("b", Vector2.Zero);
        // The overlay is a later sibling of the button and therefore lies above it. It takes the
        // hit completely: the button does not even get an enter.
        var overlay = Ui.Overlay("overlay", m_canvas.Transform);
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Empty(m_journal);

        // No frame runs between this switch and the click, so hit testing must read the current
        // active state.
        overlay.SetActive(false);
        m_test.Click(b.Rect!);
        Assert.Contains("b.click", m_journal);
    }

    [Fact]
    public void An_overlay_on_a_later_canvas_blocks_an_earlier_one_and_a_non_blocking_group_lets_through()
    {
        var b = Button("b", Vector2.Zero);
        var top = UiCanvas.Create("top", sortOrder: 10);
        var overlay = Ui.Overlay("overlay", top.Transform);
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Empty(m_journal);

        // The group stops its subtree from taking hits, while the overlay itself stays active and
        // on top.
        overlay.AddComponent<UiCanvasGroup>(g => g.BlocksRaycasts = false);
        m_test.Click(b.Rect!);
        Assert.Contains("b.click", m_journal);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_its_buttons()
    {
        var panel = SceneObject.CreateUi("panel", m_canvas.Transform);
        panel.Rect.Stretch();
        var b = Button("b", Vector2.Zero, panel.Transform);
        // The group reaches the button from its parent panel; the button's own Interactable is
        // left alone. Switching the group back is enough to make the next click work.
        var group = panel.AddComponent<UiCanvasGroup>(g => g.Interactable = false);
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.DoesNotContain("b.click", m_journal);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        group.Interactable = true;
        m_test.Click(b.Rect!);
        Assert.Contains("b.click", m_journal);
    }

    [Fact]
    public void A_press_on_a_child_image_bubbles_to_the_button()
    {
        var b = Button("b", Vector2.Zero);
        // The icon covers the middle of the button, where the click lands, so the hit is on the
        // child, and the event has to climb to the parent that handles it.
        Ui.Box("icon", b.Transform, Vector2.Zero, new(50, 50));
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Contains("b.click", m_journal);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click()
    {
        var view = Ui.Box("view", m_canvas.Transform, Vector2.Zero, new(400, 300));
        view.AddComponent<UiRectMask>();
        var content = SceneObject.CreateUi("content", view.Transform);
        // The anchors span the top edge of the view, so a width delta of 0 means the view's full
        // width. The pivot at the top makes the anchored Y count how far the content has been
        // scrolled.
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = new(0, 1000);
        var scroll = view.AddComponent<UiScrollView>(s => s.Content = content.Rect);
        var b = Button("item", new Vector2(0, -100), content.Transform);
        b.Rect!.Anchor = new(0.5f, 1);
        m_test.Frames();
        // A normalised Y of 1 is the top of the content and 0 is its end.
        Assert.Equal(1, scroll.NormalizedPosition.Y, 3);

        m_test.Drag(b.Rect!, TestWorld.CentreOf(b.Rect!) + new Vector2(0, 200));
        Assert.DoesNotContain("item.click", m_journal);
        Assert.Equal(200, content.Rect.AnchoredPosition.Y, 2);

        // The content can move by 1000 - 300 = 700. Starting from 200, a drag of 5000 goes far
        // past that and stops at 700.
        m_test.Drag(view.Rect, TestWorld.CentreOf(view.Rect) + new Vector2(0, 5000));
        Assert.Equal(700, content.Rect.AnchoredPosition.Y, 2); // clamped at the end of the content
        Assert.Equal(0, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Items_scrolled_outside_the_mask_are_not_hit()
    {
        var view = Ui.Box("view", m_canvas.Transform, Vector2.Zero, new(400, 100));
        view.AddComponent<UiRectMask>();
        // The view is 100 high and the button sits 300 away, outside the mask but still within the
        // canvas, so the mask is what rejects the hit.
        var b = Button("hidden", new Vector2(0, 300), view.Transform);
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Empty(m_journal);
    }

    [Fact]
    public void Enter_submits_the_selected_button()
    {
        var b = Button("b", Vector2.Zero);
        m_test.Frames();
        // The click selects the button. Its entries are then cleared, which shows that Enter
        // raises the click without any down or up.
        m_test.Click(b.Rect!);
        m_journal.Clear();
        m_test.TapKey(Key.Enter);
        Assert.Equal(["b.click"], m_journal);
    }

    [Fact]
    public void Selectables_show_their_state_by_tint_or_sprite_swap()
    {
        var tinted = Button("tinted", new Vector2(-400, 0));
        var swapped = Button("swapped", new Vector2(400, 0));
        var up = new Sprite("ui/up", 64, 64);
        var down = new Sprite("ui/down", 64, 64);
        var image = swapped.Object.GetComponent<UiImage>()!;
        image.Sprite = up;
        swapped.Transition = SelectionTransition.SpriteSwap;
        // Only the pressed sprite is set. The other states fall back to the image's own sprite,
        // which the last check relies on.
        swapped.SpriteState = new SpriteState(Pressed: down);
        m_test.Frames();

        m_test.PointerMove(TestWorld.CentreOf(tinted.Rect!));
        Assert.Equal(tinted.Colours.Highlighted, tinted.TargetGraphic!.TintColour);
        m_test.PointerDown(TestWorld.CentreOf(tinted.Rect!));
        Assert.Equal(tinted.Colours.Pressed, tinted.TargetGraphic.TintColour);
        m_test.PointerUp();
        // The tint changes as soon as the property is set, with no frame in between.
        tinted.Interactable = false;
        Assert.Equal(tinted.Colours.Disabled, tinted.TargetGraphic.TintColour);

        m_test.PointerDown(TestWorld.CentreOf(swapped.Rect!));
        Assert.Same(down, image.ActiveSprite);
        m_test.PointerUp();
        Assert.Same(up, image.ActiveSprite); // selected shows the sprite of its state: none set
    }

    /// <summary>
    /// The canvas is 1920 by 1080 with Y upwards, while screen Y runs downwards. At 1000 by 1000
    /// the scale is 1000 / 1920, so the picture is 562.5 high with bars of 218.75; that screen Y is
    /// canvas Y 1080. At 3000 by 1080 the scale is 1 and the side bars are 540 wide.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960, 540, 960, 540)]
    [InlineData(960, 540, 0, 0, 0, 1080)]
    [InlineData(1000, 1000, 500, 500, 960, 540)] // letterboxed top and bottom
    [InlineData(1000, 1000, 500, 218.75, 960, 1080)]
    [InlineData(3000, 1080, 540, 1080, 0, 0)] // pillarboxed left and right
    public void Screen_pixels_map_onto_the_letterboxed_canvas(int width, int height, float sx, float sy, float cx, float cy)
    {
        m_test.World.Screen.SetSize(width, height);
        var canvas = m_test.World.Screen.ScreenToCanvas(new Vector2(sx, sy));
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
        var back = m_test.World.Screen.CanvasToScreen(canvas);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }
}
