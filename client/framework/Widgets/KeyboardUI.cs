using System.Collections;
using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The in-game keyboard for the display name: activating its object opens it (keys built in the selected locale's
/// layout, the profile's name loaded, the cursor blinking), deactivating closes it. Lengths count characters as the
/// player sees them (text elements); no key takes the name past <see cref="MaxCharacters"/>; letters change case in the
/// invariant culture. On the desktop it also takes the physical keyboard: the layout's characters, Backspace, Enter
/// (save) and Escape (cancel).
/// </summary>
public class KeyboardUI : SceneBehaviour
{
    public const string Azerty = "1234567890|azertyuiop|qsdfghjklm|@wxcvbn_-#";
    public const string Qwertz = "1234567890|qwertzuiop|@asdfghjkl|_-yxcvbnm#";
    public const string Qwerty = "1234567890|qwertyuiop|@asdfghjkl|_-zxcvbnm#";

    private static readonly string[] s_qwertzLocales = ["de", "pl", "cs", "sk", "hu", "ro", "sq"];

    private readonly List<UiLayoutGroup> m_lines = [];
    private readonly List<PushableButton> m_keys = [];
    private string m_layout = Qwerty;
    private RoutineHandle? m_blink;

    public MainMenuUI? MainMenu { get; set; }
    public UiRect? Content { get; set; }

    /// <summary>One key: a <see cref="PushableButton"/> on the root.</summary>
    public ObjectTemplate? KeyTemplate { get; set; }

    /// <summary>One row of keys: a <see cref="UiLayoutGroup"/> on the root.</summary>
    public ObjectTemplate? LineTemplate { get; set; }

    public TextLabel? InputText { get; set; }
    public TextLabel? PlaceholderText { get; set; }
    public UiImage? Cursor { get; set; }
    public PushableButton? SaveButton { get; set; }
    public PushableButton? CancelButton { get; set; }
    public PushableButton.Visual LetterButtonVisual { get; set; }
    public PushableButton.Visual OtherButtonVisual { get; set; }
    public PushableButton.Visual ActivatedButtonVisual { get; set; }
    public Sprite? ShiftOnSprite { get; set; }
    public Sprite? ShiftOffSprite { get; set; }
    public Sprite? BackspaceSprite { get; set; }
    public int MinCharacters { get; set; } = 3;
    public int MaxCharacters { get; set; } = 16;

    public bool IsCapsLocked { get; private set; }
    public string Text => InputText?.Text ?? "";
    public IReadOnlyList<UiLayoutGroup> Lines => m_lines;
    public IReadOnlyList<PushableButton> Keys => m_keys;

    /// <summary>The layout for a locale name, compared exactly: "fr" azerty, the listed central European codes qwertz, any other qwerty.</summary>
    public static string LayoutFor(string? localeName) =>
        localeName == "fr" ? Azerty : s_qwertzLocales.Contains(localeName, StringComparer.Ordinal) ? Qwertz : Qwerty;

    /// <summary>Characters as the player sees them (a letter with its accents, a pair of surrogates: one each).</summary>
    public static int LengthOf(string text) => new StringInfo(text ?? "").LengthInTextElements;

    protected override void OnEnable()
    {
        var locale = World.Localization.SelectedLocale;
        Log.Info("KeyboardUI: locale " + (locale?.Code ?? "(none)"));
        m_layout = LayoutFor(locale?.Name);
        // The keys are built in the lower-case look, so typing starts in lower case too.
        IsCapsLocked = false;
        if (UserManager.Instance is { } profile && profile.GetDisplayName(out var name))
        {
            PlaceholderText?.Object.SetActive(false);
            SetText(name);
        }
        UpdateSaveButton();
        BuildKeys();
        m_blink = StartRoutine(BlinkCursor());
    }

    protected override void OnDisable()
    {
        StopRoutine(m_blink);
        m_blink = null;
        SetText("");
        PlaceholderText?.Object.SetActive(true);
        foreach (var line in m_lines)
            SceneObject.Destroy(line.Object);
        m_lines.Clear();
        m_keys.Clear();
    }

    private void BuildKeys()
    {
        if (Content is null || KeyTemplate is null || LineTemplate is null)
            return;
        foreach (var row in m_layout.Split('|'))
        {
            var line = SceneObject.Instantiate<UiLayoutGroup>(LineTemplate, Content);
            m_lines.Add(line);
            foreach (var c in row)
            {
                var key = SceneObject.Instantiate<PushableButton>(KeyTemplate, line.Transform);
                key.Object.Name = "Key " + c;
                m_keys.Add(key);
                key.SetVisual(char.IsLetter(c) ? LetterButtonVisual : OtherButtonVisual);
                switch (c)
                {
                    case '@':
                        key.SetImage(ShiftOffSprite);
                        key.OnClick.AddListener(() => CapsLock(key), this);
                        break;
                    case '#':
                        key.SetImage(BackspaceSprite);
                        key.OnClick.AddListener(RemoveLetter, this);
                        break;
                    default:
                        var letter = c.ToString();
                        key.SetText(letter);
                        key.SetStyle(FontStyle.LowerCase);
                        key.OnClick.AddListener(() => AddLetter(letter), this);
                        break;
                }
                // A clicked key keeps no selection, so Enter saves instead of typing that key again.
                key.OnClick.AddListener(() => World.Events.SetSelected(null), this);
            }
        }
    }

    private IEnumerator BlinkCursor()
    {
        while (true)
        {
            SetCursorAlpha(1f);
            yield return new WaitSeconds(0.3f, realtime: true);
            SetCursorAlpha(0f);
            yield return new WaitSeconds(0.3f, realtime: true);
        }
    }

    private void SetCursorAlpha(float alpha)
    {
        if (Cursor is not null)
            Cursor.Colour = Cursor.Colour.WithAlpha(alpha);
    }

    /// <summary>Types a key's letter, upper-cased while caps is on; ignored (and logged) at the maximum length.</summary>
    public void AddLetter(string letter) => Type(letter, IsCapsLocked);

    private void Type(string letter, bool upper)
    {
        var text = Text;
        if (text.Length == 0)
            PlaceholderText?.Object.SetActive(false);
        if (LengthOf(text) >= MaxCharacters)
        {
            Log.Info("Display Name can't be longer than " + MaxCharacters.ToString(CultureInfo.InvariantCulture) + " characters");
            return;
        }
        SetText(text + (upper ? letter.ToUpperInvariant() : letter.ToLowerInvariant()));
        UpdateSaveButton();
    }

    /// <summary>Removes the last character; nothing on an empty name.</summary>
    public void RemoveLetter()
    {
        var text = Text;
        if (text.Length == 0)
            return;
        var elements = StringInfo.ParseCombiningCharacters(text);
        SetText(text[..elements[^1]]);
        UpdateSaveButton();
        if (Text.Length == 0)
            PlaceholderText?.Object.SetActive(true);
    }

    /// <summary>Latches caps on or off: the caps key's picture and look, and the case every key shows.</summary>
    public void CapsLock(PushableButton capsKey)
    {
        ArgumentNullException.ThrowIfNull(capsKey);
        IsCapsLocked = !IsCapsLocked;
        capsKey.SetImage(IsCapsLocked ? ShiftOnSprite : ShiftOffSprite);
        capsKey.SetVisual(IsCapsLocked ? ActivatedButtonVisual : OtherButtonVisual);
        foreach (var key in m_keys)
            key.SetStyle(IsCapsLocked ? FontStyle.UpperCase : FontStyle.LowerCase);
    }

    /// <summary>Saves a name of allowed length through the profile (after its sign-in check) and closes; a failure leaves it open.</summary>
    public void Save()
    {
        var length = LengthOf(Text);
        if (length < MinCharacters)
        {
            Log.Info("Display name is too short to be saved");
            return;
        }
        if (length > MaxCharacters)
        {
            Log.Info("Display name is too long to be saved");
            return;
        }
        if (UserManager.Instance is not { } profile)
            return;
        var name = Text;
        profile.Authenticate(authenticated =>
        {
            if (!authenticated)
                return;
            profile.UpdateDisplayName(name, saved =>
            {
                if (!saved)
                    return;
                MusicManager.Instance?.PlayClosePopup();
                Log.Info("Display name successfully saved");
                MainMenu?.UpdateDisplayName();
                Object.SetActive(false);
            });
        });
    }

    public void Cancel()
    {
        MusicManager.Instance?.PlayClosePopup();
        Object.SetActive(false);
    }

    public void Clear()
    {
        SetText("");
        PlaceholderText?.Object.SetActive(true);
        SaveButton?.SetInteractable(false);
    }

    protected override void Update()
    {
        var input = World.Input;
        foreach (var c in input.Text)
        {
            // Only what the on-screen layout could type: its letters in either case, its digits and signs.
            var lower = char.ToLowerInvariant(c);
            if (lower is '@' or '#' or '|' || !m_layout.Contains(lower, StringComparison.Ordinal))
                continue;
            Type(lower.ToString(), char.IsUpper(c) || (IsCapsLocked && char.IsLetter(c)));
        }
        if (input.GetKeyDown(Key.Backspace))
            RemoveLetter();
        if (input.GetKeyDown(Key.Enter))
            Save();
        else if (input.GetKeyDown(Key.Escape))
            Cancel();
    }

    private void SetText(string text)
    {
        if (InputText is null)
            return;
        InputText.Text = text;
        // The cursor follows the end of a left-aligned name.
        if (Cursor?.Rect is { } cursor && InputText.Rect is { } field)
        {
            var p = cursor.Position;
            cursor.Position = p with { X = field.GetWorldCorners()[0].X + InputText.PreferredWidth + 6 };
        }
    }

    private void UpdateSaveButton() => SaveButton?.SetInteractable(LengthOf(Text) >= MinCharacters);
}
