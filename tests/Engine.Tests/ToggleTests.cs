/*
 * Checks toggles and their group inside a TestWorld: which toggle ends up on, what listeners hear,
 * and how clicks, group start and destruction affect them. The constructor builds a canvas and a
 * default group, and the Toggle helper adds members whose value changes are written to m_journal
 * as "name:value". Tests then set IsOn, call the group or click, and compare the journal and the
 * states. Start-up and clean-up work happens in frames, so tests that depend on it call
 * m_test.Frames() first.
 */
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

public sealed class ToggleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// canvas and group are created in it.
    /// </summary>
    private readonly TestWorld m_test = new();
    private readonly List<string> m_journal = [];
    private readonly UiCanvas m_canvas;
    private readonly UiToggleGroup m_group;

    public ToggleTests()
    {
        m_canvas = UiCanvas.Create("canvas");
        m_group = SceneObject.CreateUi("group", m_canvas.Transform).AddComponent<UiToggleGroup>();
    }

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Builds a toggle whose check image is a child box. A null group means m_group, not "no
    /// group".
    /// </summary>
    private UiToggle Toggle(string name, bool on = false, UiToggleGroup? group = null)
    {
        var obj = Ui.Box(name, m_canvas.Transform, new(0, 0), new(100, 100));
        var check = Ui.Box(name + "-check", obj.Transform, new(0, 0), new(50, 50)).GetComponent<UiImage>();
        var toggle = obj.AddComponent<UiToggle>(t =>
        {
            t.Graphic = check;
            // The value is set before the group, so a toggle made with on: true joins while
            // already on.
            t.SetIsOnWithoutNotify(on);
            t.Group = group ?? m_group;
        });
        // The listener is attached last, so changes made during set-up stay out of the journal.
        toggle.OnValueChanged.AddListener(v => m_journal.Add($"{name}:{v}"));
        return toggle;
    }

    [Fact]
    public void Turning_one_on_switches_the_other_off_first()
    {
        var a = Toggle("a", on: true);
        var b = Toggle("b");
        m_test.Frames();
        b.IsOn = true;
        Assert.Equal(["a:False", "b:True"], m_journal);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Setting_the_current_value_is_silent()
    {
        var a = Toggle("a", on: true);
        a.IsOn = true;
        Assert.Empty(m_journal);
    }

    [Fact]
    public void Without_switch_off_the_only_toggle_on_stays_on()
    {
        var a = Toggle("a", on: true);
        Toggle("b");
        a.IsOn = false;
        Assert.True(a.IsOn);
        // The refused switch-off still notifies once, with the value that was kept.
        Assert.Equal(["a:True"], m_journal);
    }

    [Fact]
    public void A_group_without_switch_off_turns_its_first_member_on_when_it_starts()
    {
        var a = Toggle("a");
        var b = Toggle("b");
        m_test.Frames();
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Ensure_valid_state_keeps_only_the_first_of_several_on()
    {
        m_group.AllowSwitchOff = true;
        var other = SceneObject.CreateUi("g2", m_canvas.Transform).AddComponent<UiToggleGroup>(g => g.AllowSwitchOff = true);
        var a = Toggle("a", on: true, other);
        var b = Toggle("b", on: true, other);
        // joining while on switched the earlier member off
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        a.SetIsOnWithoutNotify(true); // not notified: the group now holds two
        // Both are on here; a joined before b, so a is kept.
        other.EnsureValidState();
        Assert.Single(other.ActiveToggles());
        Assert.Same(a, other.GetFirstActiveToggle());
    }

    [Fact]
    public void Set_all_toggles_off_allows_switch_off_for_the_call_only()
    {
        var a = Toggle("a", on: true);
        m_group.SetAllTogglesOff();
        Assert.False(a.IsOn);
        // The call gets past the ban on switching off, and the flag reads false again afterwards.
        Assert.False(m_group.AllowSwitchOff);
    }

    [Fact]
    public void Notify_for_a_foreign_toggle_names_both()
    {
        var lone = Toggle("lone", group: SceneObject.CreateUi("g3", m_canvas.Transform).AddComponent<UiToggleGroup>());
        var e = Assert.Throws<ArgumentException>(() => m_group.NotifyToggleOn(lone));
        Assert.Equal("Toggle lone is not part of ToggleGroup group", e.Message);
    }

    [Fact]
    public void A_primary_click_toggles_and_the_check_fades()
    {
        Toggle("a", on: true);
        var b = Toggle("b");
        m_test.Frames();
        m_test.Click(b.Rect!);
        Assert.Equal(["a:False", "b:True"], m_journal);
        m_test.Click(b.Rect!, button: PointerButton.Secondary);
        Assert.True(b.IsOn);
        // Gives the fade time to finish before the alpha is compared to three decimals.
        m_test.Seconds(0.2f);
        Assert.Equal(1f, b.Graphic!.RendererAlpha, 3);
    }

    [Fact]
    public void A_non_interactable_toggle_ignores_clicks()
    {
        var a = Toggle("a", group: null);
        // Otherwise the group would turn its first member on at start, and the final check could
        // not show that the click was ignored.
        m_group.AllowSwitchOff = true;
        a.Interactable = false;
        m_test.Frames();
        m_test.Click(a.Rect!);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void Destroying_the_toggle_that_is_on_revalidates_the_group()
    {
        var a = Toggle("a", on: true);
        var b = Toggle("b");
        SceneObject.Destroy(a.Object);
        m_test.Frames();
        Assert.True(b.IsOn);
    }
}
