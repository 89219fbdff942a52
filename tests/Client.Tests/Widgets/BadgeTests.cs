/*
 * Tests the badges that show a count and the counters that show a formatted text. Both kinds
 * listen to static events and react only to their own type, so the tests raise an event and
 * compare the followers with widgets of other types. A badge either jumps to a new number or rolls
 * to it over RollDuration, and the rolling tests step frames to watch the values in between.
 * Listeners outlive a test unless their object is destroyed, so listener counts are compared with
 * a baseline.
 */
using Zorvane.Client.Framework;
using Zorvane.Engine;
using static Zorvane.Client.Framework.ElementCount;

namespace Zorvane.Client.Tests.Widgets;

public sealed class BadgeTests : WidgetFixture
{
    /// <summary>
    /// A roll of 0 shows a new value at once, so tests that don't study rolling can assert without
    /// stepping frames.
    /// </summary>
    private ElementCount Badge(ElementCountType type, bool reward = false, float roll = 0f)
    {
        var badge = WidgetBuilder.Badge(Canvas, type, 60, reward);
        badge.RollDuration = roll;
        return badge;
    }

    [Theory]
    [InlineData(ElementCountType.TotalCoins, 5, "120")] // the profile's coins, whatever the event carries
    [InlineData(ElementCountType.TotalTrophies, 0, "57")] // the trophies of all arenas
    [InlineData(ElementCountType.RaceCoins, 7, "+7")]
    public void A_followed_badge_shows_what_its_type_says(ElementCountType type, int value, string shown)
    {
        Profile.Coins = 120;
        TotalTrophyCount = static () => 57;
        var badge = Badge(type, reward: type == ElementCountType.RaceCoins);
        // None of these types is raised, so they must keep their initial "0"; a badge that ignored
        // the event's type would show up here.
        var others = new[] { Badge(ElementCountType.Coins), Badge(ElementCountType.Trophies), Badge(ElementCountType.Diamonds) };

        OnValueChanged.Invoke(type, value);

        Assert.Equal(shown, badge.ValueText!.Text);
        Assert.All(others, b => Assert.Equal("0", b.ValueText!.Text));
        TotalTrophyCount = static () => 0;
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(10, -5)]
    [InlineData(50, 0)]
    [InlineData(-20, -3)]
    public void A_number_rolls_to_its_new_value_and_ends_exactly_on_it(int from, int to)
    {
        var badge = Badge(ElementCountType.Coins, roll: 0.5f);
        // Rolling is switched off while the start value is set, so the badge really stands on it
        // before the measured roll begins.
        badge.RollDuration = 0;
        badge.SetValue(from);
        badge.RollDuration = 0.5f;

        badge.SetValue(to);
        var seen = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            Test.Frames();
            seen.Add(badge.DisplayedValue);
        }

        Assert.Contains(seen, v => v != from && v != to); // it rolled through values in between
        // Each step must be zero or have the sign of the whole move. From 10 to -5 that sign is
        // -1, so values may repeat between frames but never rise; an overshoot followed by a
        // correction would fail.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => Math.Sign(p.Second - p.First) is var s && (s == 0 || s == Math.Sign(to - from))), "it moves one way");
        Assert.Equal(to, badge.DisplayedValue);
        Assert.False(badge.IsRolling);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), badge.ValueText!.Text);
    }

    [Fact]
    public void Text_stops_a_roll_and_is_shown_as_it_is()
    {
        var badge = Badge(ElementCountType.Coins, roll: 0.5f);
        badge.SetValue(300);
        // The text must cancel the roll to 300, or one of the next 40 frames would overwrite it
        // with a number.
        badge.SetValue("3/10");
        Test.Frames(40);
        Assert.Equal("3/10", badge.ValueText!.Text);
    }

    [Fact]
    public void A_destroyed_badge_is_no_longer_a_listener()
    {
        var before = OnValueChanged.ListenerCount;
        var badge = Badge(ElementCountType.TotalCoins);
        Assert.Equal(before + 1, OnValueChanged.ListenerCount);
        SceneObject.DestroyImmediate(badge.Object);
        // Raised after the destroy, so the test also fails if the event still reached the dead
        // badge and threw.
        OnValueChanged.Invoke(ElementCountType.TotalCoins, 3);
        Assert.Equal(before, OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Set_type_switches_the_icon_only_on_a_change()
    {
        var badge = Badge(ElementCountType.Coins);
        badge.SetValue(12);
        badge.SetType(ElementCountType.Coins);
        Assert.True(badge.CoinIconObject!.ActiveSelf);
        badge.SetType(ElementCountType.Trophies);
        Assert.False(badge.CoinIconObject.ActiveSelf);
        Assert.True(badge.TrophyIconObject!.ActiveSelf);
        // Changing the type swaps the icon only; the number set before is kept.
        Assert.Equal("12", badge.ValueText!.Text);
    }

    /// <summary>
    /// The first three rows cover the rule: an at sign is replaced by the value, and a format
    /// without one gets the value appended, so "abc" gives "abc42" and an empty format just "42".
    /// </summary>
    [Theory]
    [InlineData("x@y", "x42y")]
    [InlineData("", "42")]
    [InlineData("abc", "abc42")]
    [InlineData("@ FPS", "42 FPS")]
    public void A_counter_puts_its_value_where_the_format_has_its_at_sign(string format, string shown)
    {
        var counter = WidgetBuilder.Counter(Canvas, Counter.CounterType.Custom, format, new(200, 40));
        counter.SetCounter("42");
        Assert.Equal(shown, counter.CounterText!.Text);
    }

    [Fact]
    public void An_fps_counter_follows_its_event_and_a_custom_one_does_not()
    {
        var fps = WidgetBuilder.Counter(Canvas, Counter.CounterType.Fps, "@ FPS", new(200, 40));
        var custom = WidgetBuilder.Counter(Canvas, Counter.CounterType.Custom, "@", new(200, 40));
        Counter.OnValueChanged.Invoke(Counter.CounterType.Fps, "59.9");
        Assert.Equal("59.9 FPS", fps.CounterText!.Text);
        // Still empty, because a counter shows nothing, not even its format, until a value reaches
        // it.
        Assert.Equal("", custom.CounterText!.Text);
    }
}
