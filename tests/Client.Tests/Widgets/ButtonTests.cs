/*
 * Drives buttons with simulated pointer input and checks the sizes widgets derive from their
 * height. A button moves its label on press and must put it back on release, either by shifting
 * the label's position or by changing the padding of a layout group, so tests record the resting
 * state before the press. A click needs press and release on the same enabled button. SizingTests
 * then recomputes font, icon and spacing sizes from height, padding and ratio.
 */
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

public sealed class ButtonTests : WidgetFixture
{
    /// <summary>
    /// A frame runs before the button is handed out, so tests read its position and aim the pointer
    /// only after the canvas has been updated.
    /// </summary>
    private PushableButton Button()
    {
        var button = WidgetBuilder.Button(Canvas, "Go", UiTheme.Primary, new(200, 100));
        Test.Frames();
        return button;
    }

    [Fact]
    public void Disabling_twice_fades_once_and_enabling_restores()
    {
        var button = Button();
        button.Element = button.Object.AddComponent<UiCanvasGroup>();
        button.SetInteractable(false);
        // The second call must change nothing: halving again would give an alpha of 0.25 instead
        // of 0.5. A single enable below then restores full alpha, so disables are not counted.
        button.SetInteractable(false);
        Assert.Equal(0.5f, button.Text!.Colour.A, 3);
        Assert.Equal(0.5f, button.Element.Alpha);
        button.SetInteractable(true);
        Assert.Equal(1f, button.Text.Colour.A, 3);
        Assert.Equal(1f, button.Element.Alpha);
    }

    [Fact]
    public void A_press_sinks_the_label_and_the_release_brings_it_back()
    {
        var button = Button();
        var rest = button.Label!.AnchoredPosition;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Test.PointerDown(At(button));
        // The offset is added to the resting position, which is why rest has to be read before the
        // press.
        Assert.Equal(rest + button.PushedOffset, button.Label.AnchoredPosition);
        Assert.Equal(UiTheme.ButtonPressed, ((UiImage)button.TargetGraphic!).ActiveSprite);
        Test.PointerUp();
        Assert.Equal(rest, button.Label.AnchoredPosition);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_outside_does_not_click()
    {
        var button = Button();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Test.PointerDown(At(button));
        // Far outside the 200 by 100 button, so the release lands elsewhere and the press is
        // dropped without a click.
        Test.PointerMove(new Vector2(1800, 1000));
        Test.PointerUp();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_hover_look_follows_the_mouse()
    {
        var button = Button();
        Test.PointerMove(At(button));
        Assert.True(button.HoverGraphic!.Enabled);
        Test.PointerMove(new Vector2(1800, 1000));
        Assert.False(button.HoverGraphic.Enabled);
    }

    [Fact]
    public void A_secondary_press_or_a_press_on_a_disabled_button_moves_nothing()
    {
        var button = Button();
        var rest = button.Label!.AnchoredPosition;
        Test.PointerDown(At(button), button: PointerButton.Secondary);
        Assert.Equal(rest, button.Label.AnchoredPosition);
        // The secondary button is released first, so the press on the disabled button below starts
        // from a clean pointer state.
        Test.PointerUp(button: PointerButton.Secondary);
        button.SetInteractable(false);
        Test.PointerDown(At(button));
        Assert.Equal(rest, button.Label.AnchoredPosition);
    }

    [Fact]
    public void A_label_pushed_before_the_button_was_disabled_comes_back_on_release()
    {
        var button = Button();
        var rest = button.Label!.AnchoredPosition;
        Test.PointerDown(At(button));
        // Disabled while held down. A disabled button ignores new presses but must still handle
        // this release, or the label would stay sunk.
        button.SetInteractable(false);
        Test.PointerUp();
        Assert.Equal(rest, button.Label.AnchoredPosition);
    }

    [Fact]
    public void In_layout_mode_down_and_up_restore_the_padding_exactly()
    {
        var button = Button();
        var group = button.Label!.Object.AddComponent<UiLayoutGroup>(g => g.Padding = new Padding(1, 2, 3, 4));
        button.LayoutGroup = group;
        button.LabelMode = PushableButton.LabelPosition.Layout;
        // Three rounds, because a restore that is slightly off would add up and show in the final
        // padding.
        for (var i = 0; i < 3; i++)
        {
            Test.PointerDown(At(button));
            var o = button.PushedOffset;
            // Top loses what bottom gains, so their sum stays 7 and the content shifts without
            // changing size. With an offset Y of -2, for example, top becomes 5 and bottom 2.
            Assert.Equal(3 - o.Y, group.Padding.Top, 3);
            Assert.Equal(4 + o.Y, group.Padding.Bottom, 3);
            Test.PointerUp();
        }
        var p = group.Padding;
        // Rounded because adding and subtracting floats may leave a tiny remainder.
        Assert.Equal([1f, 2f, 3f, 4f], new[] { p.Left, p.Right, p.Top, p.Bottom }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void The_option_row_shows_the_pressed_half_of_its_state_and_raises_its_click()
    {
        var row = WidgetBuilder.OptionRow(Canvas, "Music", new(500, 60), enabled: true);
        // The row has two halves, On and Off, each with an up and a down graphic. The active half
        // is drawn down and the other up, so exactly one graphic of each half shows.
        Assert.True(row.OnDown!.ActiveSelf && row.OffUp!.ActiveSelf);
        Assert.False(row.OnUp!.ActiveSelf || row.OffDown!.ActiveSelf);
        var clicks = 0;
        row.clickEvent.AddListener(() => clicks++);
        Test.Frames();
        Test.Click(row.Object.Rect);
        Assert.Equal(1, clicks);
        // The state is set explicitly, so the check doesn't rely on whether the click itself
        // toggled the row.
        row.setEnabled(false);
        Assert.True(row.OnUp.ActiveSelf && row.OffDown.ActiveSelf);
    }
}

public sealed class SizingTests : WidgetFixture
{
    [Fact]
    public void A_badge_sizes_its_icons_spacing_and_number_from_its_height_less_padding()
    {
        var badge = WidgetBuilder.Badge(Canvas, ElementCount.ElementCountType.Diamonds, 100);
        var group = badge.Object.GetComponent<UiLayoutGroup>()!;
        // All sizes below derive from this: the height without top and bottom padding, times the
        // badge's ratio.
        var h = (100 - group.Padding.Vertical) * badge.ContentHeightRatio;
        Assert.Equal(h, badge.ValueText!.FontSize, 3);
        Assert.Equal(0.25f * h, group.Spacing, 3);
        Assert.Equal(h, badge.DiamondIconObject!.GetComponent<UiLayoutElement>()!.PreferredWidth, 3);
        // The coin icon is narrower, at 0.77 of the content height, and gets its size even though
        // it is hidden in a diamond badge.
        Assert.Equal(0.77f * h, badge.CoinIconObject!.GetComponent<UiLayoutElement>()!.PreferredWidth, 3);
        Assert.True(badge.DiamondIconObject.ActiveSelf);
        Assert.False(badge.CoinIconObject.ActiveSelf || badge.TrophyIconObject!.ActiveSelf);
    }

    [Fact]
    public void An_auto_width_button_takes_its_font_size_from_a_reference_height()
    {
        var reference = SceneObject.CreateUi("Reference", Canvas);
        reference.Rect.SizeDelta = new System.Numerics.Vector2(300, 80);
        reference.AddComponent<UiLayoutGroup>(g => g.Padding = new Padding(0, 0, 10, 6));
        var label = SceneObject.CreateUi("Label", Canvas).AddComponent<TextLabel>();
        // The references are assigned in the callback, and the font size is checked with no frame
        // stepped, so the button sizes its label as part of being added.
        SceneObject.CreateUi("Button", Canvas).AddComponent<AutoWidthButton>(b =>
        {
            b.ValueText = label;
            b.SizesReference = reference;
            b.ContentHeightRatio = 0.5f;
        });
        // Reference height 80 less padding 10 and 6 leaves 64; times the ratio 0.5 that is 32. The
        // width of 300 plays no part.
        Assert.Equal(32f, label.FontSize);
    }
}
