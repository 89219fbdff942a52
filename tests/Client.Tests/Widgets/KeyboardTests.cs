/*
 * Tests the on-screen keyboard for entering a display name: layout choice, length limits, caps,
 * saving, physical input and the cursor. Open prepares the profile name and the limits, then
 * activates the keyboard; activation is what starts a session, so closing and reopening goes
 * through SetActive. Saving checks the length first, then authenticates, then updates the name,
 * and Profile.Calls records how far it got. The keyboard closes only when both steps succeed, so
 * tests read its active state as the outcome.
 */
using System.Globalization;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Widgets;

public sealed class KeyboardTests : WidgetFixture
{
    /// <summary>
    /// The name and limits are set before activation, so the session starts with them in place. A
    /// null name opens an empty keyboard.
    /// </summary>
    private KeyboardUI Open(string? name = null, int min = 3, int max = 6)
    {
        Profile.DisplayName = name;
        var keyboard = WidgetBuilder.Keyboard(Canvas, new(600, 300));
        keyboard.MinCharacters = min;
        keyboard.MaxCharacters = max;
        keyboard.Object.SetActive(true);
        Test.Frames();
        return keyboard;
    }

    /// <summary>
    /// Rebuilds the layout string from the live keys: the last character of each object name, such
    /// as q from "Key q", joined per line and with a bar between lines. That is the form of the
    /// layout constants, so the two compare directly.
    /// </summary>
    private static string Rows(KeyboardUI keyboard) =>
        string.Join("|", keyboard.Lines.Select(line => string.Concat(line.Object.GetComponentsInChildren<PushableButton>().Select(k => k.Object.Name[^1]))));

    /// <summary>
    /// The name is compared whole and with its case: "fr" gives Azerty, while "fr-FR", "French
    /// (fr)" and "DE" all drop to the Qwerty default.
    /// </summary>
    [Theory]
    [InlineData("fr", KeyboardUI.Azerty)]
    [InlineData("de", KeyboardUI.Qwertz)]
    [InlineData("pl", KeyboardUI.Qwertz)]
    [InlineData("sq", KeyboardUI.Qwertz)]
    [InlineData("en", KeyboardUI.Qwerty)]
    [InlineData("fr-FR", KeyboardUI.Qwerty)]
    [InlineData("French (fr)", KeyboardUI.Qwerty)]
    [InlineData("DE", KeyboardUI.Qwerty)]
    public void The_layout_follows_the_exact_locale_name(string locale, string layout)
    {
        // The locale needs no texts, since only its name decides the layout, but it has to be
        // selected before the keyboard opens.
        World.Localization.AddLocale(locale, new Dictionary<string, IReadOnlyDictionary<string, string>>());
        World.Localization.SelectLocale(locale);
        var keyboard = Open();
        Assert.Equal(layout, Rows(keyboard));
    }

    [Fact]
    public void Save_turns_on_at_the_minimum_length_and_off_below_it()
    {
        var keyboard = Open();
        keyboard.AddLetter("a");
        keyboard.AddLetter("b");
        Assert.False(keyboard.SaveButton!.Interactable);
        keyboard.AddLetter("c");
        Assert.True(keyboard.SaveButton.Interactable);
        keyboard.RemoveLetter();
        Assert.False(keyboard.SaveButton.Interactable);
    }

    [Fact]
    public void No_key_takes_the_name_past_the_maximum()
    {
        var keyboard = Open();
        // Eight letters against a maximum of 6: g and h are refused and logged, and the text is
        // left as it was.
        foreach (var c in "abcdefgh")
            keyboard.AddLetter(c.ToString());
        Assert.Equal("abcdef", keyboard.Text);
        Assert.True(LogSink.Contains("Display Name can't be longer than 6 characters"));
    }

    [Fact]
    public void A_loaded_name_longer_than_the_maximum_takes_no_key_and_is_not_saved()
    {
        // Ten characters against a maximum of 6. Loading doesn't cut the name, so both AddLetter
        // and Save have to refuse it, and neither shortens it.
        var keyboard = Open("abcdefghij");
        keyboard.AddLetter("k");
        keyboard.Save();
        Assert.Equal("abcdefghij", keyboard.Text);
        Assert.True(LogSink.Contains("Display name is too long to be saved"));
        Assert.Empty(Profile.Calls);
    }

    [Fact]
    public void Backspace_on_an_empty_name_does_nothing_and_the_placeholder_follows_the_text()
    {
        var keyboard = Open();
        // The placeholder shows exactly while the text is empty, so it must return after the last
        // letter is removed.
        Assert.True(keyboard.PlaceholderText!.Object.ActiveSelf);
        keyboard.RemoveLetter();
        Assert.Equal("", keyboard.Text);
        keyboard.AddLetter("a");
        Assert.False(keyboard.PlaceholderText.Object.ActiveSelf);
        keyboard.RemoveLetter();
        Assert.True(keyboard.PlaceholderText.Object.ActiveSelf);
    }

    [Fact]
    public void Backspace_removes_a_whole_character_of_a_loaded_name()
    {
        var keyboard = Open("ab\U0001F600", max: 10);
        // The emoji is a surrogate pair: the string holds four chars, but LengthOf counts three
        // characters. Removing a single char would leave half a pair behind.
        Assert.Equal(3, KeyboardUI.LengthOf(keyboard.Text));
        keyboard.RemoveLetter();
        Assert.Equal("ab", keyboard.Text);
    }

    [Fact]
    public void Caps_types_capitals_in_the_invariant_culture_and_leaves_digits_alone()
    {
        var turkish = CultureInfo.GetCultureInfo("tr-TR");
        Assert.Equal("\u0130", "i".ToUpper(turkish)); // the culture that would dot the capital is live
        var before = CultureInfo.CurrentCulture;
        // Under this culture a capital made from i would carry a dot, so the expected "IA1" only
        // comes out if casing ignores the current culture. The finally block puts the old culture
        // back even when an assertion fails.
        CultureInfo.CurrentCulture = turkish;
        try
        {
            var keyboard = Open(max: 10);
            var caps = keyboard.Keys.Single(k => k.Object.Name == "Key @");
            keyboard.CapsLock(caps);
            keyboard.AddLetter("i");
            keyboard.AddLetter("a");
            keyboard.AddLetter("1");
            Assert.Equal("IA1", keyboard.Text);
            // The key captions turn to capitals through their font style, and that includes every
            // key, not just letters.
            Assert.All(keyboard.Keys, k => Assert.Equal(FontStyle.UpperCase, k.Text!.Style));
            keyboard.CapsLock(caps);
            // With caps off even a capital passed in is typed small, so AddLetter decides the case
            // and not its caller.
            keyboard.AddLetter("I");
            Assert.Equal("IA1i", keyboard.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Caps_starts_off_at_each_opening()
    {
        var keyboard = Open();
        keyboard.CapsLock(keyboard.Keys.Single(k => k.Object.Name == "Key @"));
        // Closing and reopening the same keyboard must clear caps, which would otherwise still be
        // on.
        keyboard.Object.SetActive(false);
        keyboard.Object.SetActive(true);
        keyboard.AddLetter("a");
        Assert.Equal("a", keyboard.Text);
    }

    [Fact]
    public void A_save_authenticates_then_stores_the_name_and_closes()
    {
        var keyboard = Open("Racer", max: 10);
        keyboard.Save();
        // The order matters, as the update may only run once authentication has succeeded. No
        // frame is stepped because the test profile answers within the call.
        Assert.Equal(["Authenticate", "UpdateDisplayName Racer"], Profile.Calls);
        Assert.False(keyboard.Object.ActiveSelf);
        Assert.True(LogSink.Contains("Display name successfully saved"));
    }

    /// <summary>
    /// The first row fails at authentication, so the update is never tried; the second gets as far
    /// as the update. Both keep the text, so the user can try again.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "Authenticate" })]
    [InlineData(true, false, new[] { "Authenticate", "UpdateDisplayName Racer" })]
    public void A_failed_save_leaves_the_keyboard_open_with_the_name(bool authenticates, bool updates, string[] calls)
    {
        Profile.AuthenticateResult = authenticates;
        Profile.UpdateResult = updates;
        var keyboard = Open("Racer", max: 10);
        keyboard.Save();
        Assert.Equal(calls, Profile.Calls);
        Assert.True(keyboard.Object.ActiveSelf);
        Assert.Equal("Racer", keyboard.Text);
    }

    [Fact]
    public void A_short_name_is_not_saved()
    {
        // Two characters against the minimum of 3: the length check comes before any profile call,
        // so the list stays empty.
        var keyboard = Open("ab");
        keyboard.Save();
        Assert.Empty(Profile.Calls);
        Assert.True(LogSink.Contains("Display name is too short to be saved"));
    }

    [Fact]
    public void Clicks_on_the_keys_type_and_the_physical_keyboard_types_saves_and_closes()
    {
        var keyboard = Open(max: 10);
        Test.Click(keyboard.Keys.Single(k => k.Object.Name == "Key q").Object.Rect);
        // This key is the backspace: it removes the q typed before it, which leaves only the z.
        Test.Click(keyboard.Keys.Single(k => k.Object.Name == "Key #").Object.Rect);
        Test.Click(keyboard.Keys.Single(k => k.Object.Name == "Key z").Object.Rect);
        Assert.Equal("z", keyboard.Text);

        // Physical text keeps its own case, so A stays a capital with caps off. The exclamation
        // mark is dropped for having no key, and so is the bar, although it occurs in the layout
        // strings as the line separator.
        World.Step(Test.Step, new InputFrame { Text = "Ab!9|" });
        Assert.Equal("zAb9", keyboard.Text); // only what the layout could type
        Test.TapKey(Key.Backspace);
        Assert.Equal("zAb", keyboard.Text);
        // The name is down to "zAb", exactly the minimum of 3, so Enter is allowed to save it.
        Test.TapKey(Key.Enter);
        Assert.Equal(["Authenticate", "UpdateDisplayName zAb"], Profile.Calls);
        Assert.False(keyboard.Object.ActiveSelf);

        // The save closed the keyboard, so it has to be opened again before Escape can be tested.
        keyboard.Object.SetActive(true);
        Test.TapKey(Key.Escape);
        Assert.False(keyboard.Object.ActiveSelf);
    }

    [Fact]
    public void The_cursor_blinks_at_the_end_of_the_name()
    {
        var keyboard = Open("ab");
        var cursor = keyboard.Cursor!;
        // Read before typing, because the cursor sits after the last letter and must move right as
        // the text grows.
        var x = cursor.Transform.Position.X;
        keyboard.AddLetter("c");
        Assert.True(cursor.Transform.Position.X > x);
        var alphas = new HashSet<float>();
        for (var i = 0; i < 80; i++)
        {
            Test.Frames();
            alphas.Add(cursor.Colour.A);
        }
        // Over 80 frames only 0 and 1 occur, so the cursor switches without fading and both phases
        // are seen. It blinks through its alpha alone, which is why the component is still enabled
        // afterwards.
        Assert.Equal([0f, 1f], alphas.Order());
        Assert.True(cursor.IsActiveAndEnabled);
    }
}
