/*
 * Checks UI geometry, automatic layout, text measuring, group alpha and draw order against numbers
 * worked out by hand. Each test builds a small tree under m_canvas or canvases of its own,
 * triggers layout with UiLayout.RebuildImmediate or a frame where it needs one, and reads back
 * sizes, corners or the draw list. The expected positions rest on a 1920 by 1080 canvas with its
 * centre at (960, 540).
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Initialisers run in the order they are written, so the world must stay above the canvas that
    /// is created in it.
    /// </summary>
    private readonly TestWorld m_test = new();
    private readonly UiCanvas m_canvas = UiCanvas.Create("canvas");

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Anchors_pivot_and_size_place_the_rect()
    {
        var panel = SceneObject.CreateUi("panel", m_canvas.Transform).Rect;
        panel.AnchorMin = new(0, 0);
        panel.AnchorMax = new(1, 0);
        panel.Pivot = new(0.5f, 0);
        panel.SizeDelta = new(-100, 200);
        panel.AnchoredPosition = new(0, 50);
        // Size is the anchor span plus SizeDelta: 1920 - 100 = 1820 across, and 0 + 200 = 200 up,
        // because both anchors lie on the bottom edge.
        Assert.Equal(new Vector2(1820, 200), panel.Size);
        var corners = panel.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right. The pivot is at the middle of
        // the lower edge, so the panel reaches 910 to either side of 960 and 200 up from 50.
        LifecycleTests.AssertNear(new(50, 50, 0), corners[0]);
        LifecycleTests.AssertNear(new(1870, 250, 0), corners[2]);
        LifecycleTests.AssertNear(new(960, 50, 0), panel.Position);

        panel.LocalPosition = new(960, 100, 0);
        // LocalPosition counts from the canvas's lower left corner, AnchoredPosition from the
        // anchor point at (960, 0). Moving to local (960, 100) must therefore read back as
        // anchored (0, 100).
        Assert.Equal(new Vector2(960, 100), panel.AnchoredPosition + new Vector2(960, 0));
    }

    [Fact]
    public void Canvas_points_convert_to_local_points_through_scale_and_rotation()
    {
        var rect = SceneObject.CreateUi("r", m_canvas.Transform).Rect;
        rect.AnchoredPosition = new(100, 0);
        rect.LocalScale = new(2, 2, 1);
        rect.LocalRotation = SceneMath.Euler(0, 0, 90);
        // The rect's pivot is at (1060, 540), so the point lies 20 above it. Undoing the 90 degree
        // turn makes (0, 20) into (20, 0), and undoing the scale of 2 gives (10, 0).
        Assert.True(rect.TryCanvasToLocal(new Vector2(1060, 560), out var local));
        Assert.Equal(10, local.X, 3);
        Assert.Equal(0, local.Y, 3);

        // A zero scale cannot be inverted, so even the point at the rect's own pivot must count as
        // outside.
        rect.LocalScale = Vector3.Zero;
        Assert.False(rect.ContainsCanvasPoint(new Vector2(1060, 540)));
    }

    [Fact]
    public void Horizontal_group_places_children_left_to_right_with_padding_and_spacing()
    {
        var row = SceneObject.CreateUi("row", m_canvas.Transform);
        row.Rect.SizeDelta = new(1000, 100);
        row.AddComponent<UiLayoutGroup>(g =>
        {
            g.Padding = new Padding(10, 10, 5, 5);
            g.Spacing = 20;
            g.ChildForceExpandWidth = false;
            g.ChildAlignment = TextAlignment.MiddleLeft;
        });
        var a = Element(row, "a", 100);
        var b = Element(row, "b", 200);
        var hidden = Element(row, "hidden", 300);
        hidden.Object.SetActive(false);
        UiLayout.RebuildImmediate(row.Rect);
        Assert.Equal(new Vector2(100, 90), a.Size);
        // The row is 1000 wide around x = 960, so its left edge is at 460. With a padding of 10, a
        // starts at 470; its width of 100 and the spacing of 20 put b at 590.
        Assert.Equal(-500 + 10f, a.GetWorldCorners()[0].X - 960, 3);
        Assert.Equal(-500 + 10 + 100 + 20f, b.GetWorldCorners()[0].X - 960, 3);
        // The row spans y 490 to 590; 5 of padding at each end leaves the height of 90 and a lower
        // edge at 495.
        Assert.Equal(540 - 45f, b.GetWorldCorners()[0].Y, 3);
    }

    [Fact]
    public void Force_expand_shares_the_surplus_and_a_fitter_sizes_a_column_to_its_content()
    {
        var row = SceneObject.CreateUi("row", m_canvas.Transform);
        row.Rect.SizeDelta = new(400, 100);
        row.AddComponent<UiLayoutGroup>();
        var a = Element(row, "a", 100);
        var b = Element(row, "b", 100);
        // With the group's defaults the children want 200 of the 400, and the surplus of 200 is
        // split evenly: 100 + 100 for each.
        m_test.Frames();
        Assert.Equal(200, a.Width, 3);
        Assert.Equal(200, b.Width, 3);

        var column = SceneObject.CreateUi("column", m_canvas.Transform);
        column.AddComponent<UiLayoutGroup>(g =>
        {
            g.Axis = LayoutAxis.Vertical;
            g.Spacing = 10;
            g.Padding = new Padding(0, 0, 20, 20);
            g.ChildForceExpandHeight = false;
        });
        column.AddComponent<UiContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var label = SceneObject.CreateUi("label", column.Transform).AddComponent<TextLabel>(t =>
        {
            t.Text = "hello";
            t.FontSize = 10;
        });
        Element(column, "item", 0, height: 50);
        UiLayout.RebuildImmediate(column.Rect);
        // Padding, label, spacing, item and padding again add up to 112. The label's 12 comes from
        // its own text at font size 10, not from a layout element.
        Assert.Equal(20 + 12 + 10 + 50 + 20, column.Rect.Height, 3);
        Assert.Equal(12, label.Rect!.Height, 3);
    }

    [Fact]
    public void Text_case_styles_change_only_what_is_shown()
    {
        var label = SceneObject.CreateUi("l", m_canvas.Transform).AddComponent<TextLabel>();
        label.Text = null!;
        Assert.Equal("", label.Text);
        label.Text = "Mixed i";
        label.Style = FontStyle.UpperCase;
        Assert.Equal("MIXED I", label.DisplayText);
        label.Style = FontStyle.LowerCase;
        Assert.Equal("mixed i", label.DisplayText);
        Assert.Equal("Mixed i", label.Text);
        // The shown text has seven characters, and the width counts the same 21.6 for each, narrow
        // or wide: 151.2.
        Assert.Equal(7 * 36 * 0.6f, label.PreferredWidth, 3);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var outer = SceneObject.CreateUi("outer", m_canvas.Transform);
        outer.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.5f);
        var inner = SceneObject.CreateUi("inner", outer.Transform);
        inner.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.5f);
        var image = inner.AddComponent<UiImage>(i => i.Colour = new Colour(1, 0, 0, 0.8f));
        // The two group alphas and the image's own multiply: 0.5 * 0.5 * 0.8 = 0.2. Red stays at
        // 1, and Colour keeps the value that was set.
        Assert.Equal(0.2f, image.RenderColour.A, 4);
        Assert.Equal(1, image.RenderColour.R);
        Assert.Equal(0.8f, image.Colour.A, 4);
    }

    [Fact]
    public void The_draw_list_is_in_hierarchy_order_with_canvases_by_sort_order()
    {
        var top = UiCanvas.Create("top", sortOrder: 5);
        var onTop = SceneObject.CreateUi("onTop", top.Transform).AddComponent<UiImage>();
        var first = SceneObject.CreateUi("first", m_canvas.Transform).AddComponent<UiImage>();
        var second = SceneObject.CreateUi("second", m_canvas.Transform).AddComponent<UiImage>();
        var child = SceneObject.CreateUi("child", first.Transform).AddComponent<UiImage>();
        // A child draws right after its parent and before the parent's next sibling. The canvas
        // with sort order 5 comes last although it was filled first.
        Assert.Equal([first, child, second, onTop], m_test.World.Events.BuildDrawList().Select(d => d.Graphic));
    }

    [Fact]
    public void Canvases_of_one_sort_order_draw_in_hierarchy_order_and_a_canvas_inside_another_draws_with_it()
    {
        UiImage Image(UiCanvas canvas) => SceneObject.CreateUi(canvas.Name + " image", canvas.Transform).AddComponent<UiImage>();
        var late = UiCanvas.Create("late");
        var early = UiCanvas.Create("early");
        // Created after "late" but moved ahead of it, so hierarchy order and creation order give
        // different answers.
        early.Transform.SetAsFirstSibling();
        var nested = UiCanvas.Create("nested", sortOrder: -5);
        nested.Transform.SetParent(late.Transform, keepWorldPose: false);
        var shell = UiCanvas.Create("shell", sortOrder: 9);
        shell.Enabled = false;
        var inner = UiCanvas.Create("inner", sortOrder: 1);
        inner.Transform.SetParent(shell.Transform, keepWorldPose: false);
        // The images are added after the re-parenting, which makes the nested canvas the late
        // one's first child and lateImage its second.
        var (lateImage, earlyImage, nestedImage, innerImage) = (Image(late), Image(early), Image(nested), Image(inner));
        // The nested canvas, the late one's first child, draws in its place there, whatever its own sort order.
        // The test's own canvas holds nothing; a disabled canvas neither draws nor hides the canvases inside it.
        Assert.Equal([earlyImage, nestedImage, lateImage, innerImage], m_test.World.Events.BuildDrawList().Select(d => d.Graphic));
        // Once the late canvas is off, the nested one draws on its own, first by its sort order.
        late.Enabled = false;
        Assert.Equal([nestedImage, earlyImage, innerImage], m_test.World.Events.BuildDrawList().Select(d => d.Graphic));
        // Unlike a disabled canvas, an inactive object takes everything beneath it out of the
        // list.
        early.Object.SetActive(false);
        Assert.Equal([nestedImage, innerImage], m_test.World.Events.BuildDrawList().Select(d => d.Graphic));
    }

    /// <summary>
    /// Adds a child that states its preferred size through a UiLayoutElement, so a test can choose
    /// the numbers without needing an image or text.
    /// </summary>
    private static UiRect Element(SceneObject parent, string name, float width, float height = -1)
    {
        var obj = SceneObject.CreateUi(name, parent.Transform);
        obj.AddComponent<UiLayoutElement>(e =>
        {
            e.PreferredWidth = width;
            e.PreferredHeight = height;
        });
        return obj.Rect;
    }
}
