/*
 * Pins down when toggles change state, when they raise events, and how their labels move. The
 * tests add listeners that write "name:value" lines to a shared journal, drive the toggles by
 * pointer or by Set, and compare the journal with the final IsOn values. Both are needed, because
 * a group may change a member without an event, or raise one for a change it then takes back.
 * SimpleToggleGroup and CustomToggleGroup are tested apart since they notify differently.
 */
using System.Numerics;
using Quillfen.Utils.UI;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

public sealed class ToggleWidgetTests : WidgetFixture
{
    private readonly List<string> m_journal = [];

    /// <summary>
    /// Tabs are 120 wide and the tests place them 200 apart, so a press reaches only the intended
    /// one.
    /// </summary>
    private PushableToggle Tab(string name, SimpleToggleGroup group, float x)
    {
        var tab = WidgetBuilder.Tab(Canvas, name, new(120, 60), group);
        tab.Object.Rect.AnchoredPosition = new Vector2(x, 0);
        tab.OnValueChanged.AddListener(v => m_journal.Add($"{name}:{v}"));
        return tab;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_the_tab_that_is_on_turns_it_off_only_when_the_group_allows(bool allowSwitchOff)
    {
        var group = Canvas.Object.AddComponent<SimpleToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
        var a = Tab("a", group, -200);
        var b = Tab("b", group, 0);
        Test.Frames();
        Test.Press(a.Object.Rect);
        Test.PointerUp();
        Test.Press(b.Object.Rect);
        Test.PointerUp();
        // Pressing b turns a off, yet there is no "a:False" entry: this group switches the other
        // member off silently.
        Assert.Equal(["a:True", "b:True"], m_journal);
        Assert.False(a.IsOn); // one on at a time
        m_journal.Clear();

        Test.Press(b.Object.Rect);
        Test.PointerUp();

        Assert.Equal(["b:False"], m_journal); // one event; the group puts it back silently
        // The event says False in both cases. Without AllowSwitchOff the group then turns b on
        // again, so a listener that trusts the event value alone would be out of step.
        Assert.Equal(!allowSwitchOff, b.IsOn);
    }

    [Fact]
    public void A_member_that_is_not_interactable_keeps_its_state()
    {
        var group = Canvas.Object.AddComponent<SimpleToggleGroup>();
        var a = Tab("a", group, -200);
        var b = Tab("b", group, 0);
        Test.Frames();
        a.Set(true, true);
        // This must follow the Set above, because a toggle that is not interactable ignores Set.
        // For the same reason the group cannot turn a off when b goes on, and both stay on.
        a.SetInteractable(false);
        b.Set(true, true);
        Assert.True(a.IsOn);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void A_simple_toggle_notifies_the_same_value_and_a_standard_one_does_not()
    {
        var simple = WidgetBuilder.Switch(Canvas, true, new(110, 56));
        var standard = WidgetBuilder.CheckBox(Canvas, "c", new(200, 40), on: true);
        simple.OnValueChanged.AddListener(v => m_journal.Add($"simple:{v}"));
        standard.OnValueChanged.AddListener(v => m_journal.Add($"standard:{v}"));
        // Both widgets are already on, so neither call changes a value; only the simple one still
        // raises its event.
        simple.Set(true, true);
        standard.Set(true, true);
        Assert.Equal(["simple:True"], m_journal);
    }

    [Fact]
    public void A_switch_slides_its_knob_to_the_other_end()
    {
        var toggle = WidgetBuilder.Switch(Canvas, false, new(110, 56));
        Test.Frames();
        // The resting place is read after a frame and before the press, as the base for the
        // expected shift by PushedOffset.
        var off = toggle.Label!.AnchoredPosition;
        Test.Press(toggle.Object.Rect);
        Test.PointerUp();
        Assert.True(toggle.IsOn);
        Assert.NotEqual(off + toggle.PushedOffset, toggle.Label.AnchoredPosition); // still on its way
        Test.Seconds(0.2f);
        Assert.Equal(off + toggle.PushedOffset, toggle.Label.AnchoredPosition);
        Assert.Equal(UiTheme.SwitchOn, toggle.TargetImage!.Sprite);
    }

    [Fact]
    public void A_standard_group_without_switch_off_turns_its_first_member_on_and_keeps_one_on()
    {
        var group = Canvas.Object.AddComponent<CustomToggleGroup>();
        var a = WidgetBuilder.CheckBox(Canvas, "a", new(200, 40), group);
        var b = WidgetBuilder.CheckBox(Canvas, "b", new(200, 40), group);
        b.Object.Rect.AnchoredPosition = new Vector2(0, -100);
        a.OnValueChanged.AddListener(v => m_journal.Add($"a:{v}"));
        b.OnValueChanged.AddListener(v => m_journal.Add($"b:{v}"));
        Test.Frames();
        // Nothing was pressed: the group itself turned its first member on within the first frame.
        Assert.True(a.IsOn);
        m_journal.Clear();

        Test.Click(b.Object.Rect);
        Test.Click(b.Object.Rect);

        // The first click reports a going off before b comes on. The second finds b already on;
        // the group keeps it on, and b reports True again.
        Assert.Equal(["a:False", "b:True", "b:True"], m_journal);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Built without a group, so the group has to reject it. The message names both scene
        // objects, "Check x" and "Canvas".
        var foreign = WidgetBuilder.CheckBox(Canvas, "x", new(200, 40));
        var error = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(foreign));
        Assert.Equal("Toggle Check x is not part of ToggleGroup Canvas", error.Message);
    }

    [Fact]
    public void A_pushable_toggle_that_starts_on_keeps_its_label_in_place_until_its_first_set()
    {
        var label = SceneObject.CreateUi("Label", Canvas);
        label.Rect.AnchoredPosition = new Vector2(5, 5);
        var toggle = SceneObject.CreateUi("Toggle", Canvas).AddComponent<PushableToggle>(t =>
        {
            t.IsOn = true;
            t.Label = label.Rect;
            t.PushedOffset = new Vector2(0, -10);
            // No slide time means the label jumps at once, so positions can be compared without
            // running frames.
            t.SlideDuration = 0f;
        });
        Assert.Equal(new Vector2(5, 5), label.Rect.AnchoredPosition);
        // The value does not change here, yet this first Set applies the offset: 5 - 10 gives -5.
        toggle.Set(true, false);
        Assert.Equal(new Vector2(5, -5), label.Rect.AnchoredPosition);
        toggle.SetInteractable(false);
        toggle.Set(false, true); // ignored, and the label stays with the state
        Assert.True(toggle.IsOn);
        Assert.Equal(new Vector2(5, -5), label.Rect.AnchoredPosition);
    }
}
