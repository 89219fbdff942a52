/*
 * Builds the options panel and keeps four on/off settings in step between the stored preferences,
 * the running game and the rows on screen. Build wires every row's click to an Invert method,
 * which stores the flipped integer and then calls the matching Update method. That method reads
 * the preference back, applies it to the music manager, the vibration switch or the controls flag,
 * and redraws the row. Initialize runs the four updates without changing a preference. The stored
 * integer is the source of truth, so a write has to come before its update.
 */
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>
/// The options panel inside the main menu: music, sounds, vibration and inverted controls, each a preference integer
/// that is on exactly when it is 1, and the button that replays the first-run tutorials.
/// </summary>
public class OptionsScreenUI : SceneBehaviour
{
    /// <summary>
    /// These strings are the keys under which the choices are saved. With a changed key the reads
    /// no longer find a player's earlier choice and fall back to the default.
    /// </summary>
    public const string SOUND_ENABLED = "SoundEnabled";
    public const string MUSIC_ENABLED = "MusicEnabled";
    public const string VIBRATION_ENABLED = "VibrationEnabled";
    public const string INVERTED_CONTROLS_ENABLED = "InvertedControlsEnabled";

    /// <summary>
    /// The Update methods skip a row that is null but still apply the setting to the game.
    /// </summary>
    public OptionScreenItem? m_soundsItem { get; set; }
    public OptionScreenItem? m_musicItem { get; set; }
    public OptionScreenItem? m_vibrationItem { get; set; }
    public OptionScreenItem? m_controlsItem { get; set; }
    public AudioClip? m_toggleClip { get; set; } = ClientAudio.Click;
    public AudioClip? m_closeClip { get; set; } = ClientAudio.ClosePopup;

    /// <summary>The panel over a shade, inactive; <see cref="MainMenuUI.Initialize"/> loads it.</summary>
    public static OptionsScreenUI Build(SceneTransform parent, MainMenuUI menu)
    {
        var shade = SceneObject.CreateUi("Options", parent);
        shade.Rect.Stretch();
        shade.AddComponent<UiImage>(i => i.Colour = UiTheme.Shade);
        var card = WidgetBuilder.Panel(shade.Transform, new Vector2(1100, 860));
        card.RaycastTarget = true;
        var title = WidgetBuilder.Label(card.Object.Transform, "Options", 72, UiTheme.Ink);
        // The last vector is the anchor as a fraction of the card: (0.5, 1) is the top centre, so
        // a y of -80 moves down into the card.
        WidgetBuilder.Place(title, new Vector2(0, -80), new Vector2(800, 100), new Vector2(0.5f, 1));
        OptionScreenItem Row(string text, float y)
        {
            var row = WidgetBuilder.OptionRow(card.Object.Transform, text, new Vector2(940, 100), true);
            return WidgetBuilder.Place(row, new Vector2(0, y), new Vector2(940, 100));
        }
        // The rows step down by 120 units, from 210 to -150; at a height of 100 that leaves a gap
        // of 20 between neighbours.
        var music = Row("Music", 210);
        var sounds = Row("Sounds", 90);
        var vibration = Row("Vibration", -30);
        var controls = Row("Inverted controls", -150);
        var replay = WidgetBuilder.Button(card.Object.Transform, "Replay tutorial", UiTheme.Primary, new Vector2(480, 110));
        WidgetBuilder.Place(replay, new Vector2(0, 110), new Vector2(480, 110), new Vector2(0.5f, 0));
        var close = WidgetBuilder.Button(card.Object.Transform, "", UiTheme.Danger, new Vector2(100, 100), UiTheme.Cross);
        WidgetBuilder.Place(close, new Vector2(-70, -70), new Vector2(100, 100), new Vector2(1, 1));
        var options = shade.AddComponent<OptionsScreenUI>(o =>
        {
            (o.m_musicItem, o.m_soundsItem, o.m_vibrationItem, o.m_controlsItem) = (music, sounds, vibration, controls);
        });
        music.clickEvent.AddListener(options.InvertMusic, options);
        sounds.clickEvent.AddListener(options.InvertSounds, options);
        vibration.clickEvent.AddListener(options.InvertVibration, options);
        controls.clickEvent.AddListener(options.InvertControls, options);
        replay.OnClick.AddListener(options.StartTutorial, options);
        close.OnClick.AddListener(options.Close, options);
        return options;
    }

    /// <summary>The preference "MusicEnabled" (default 1) is 1.</summary>
    public static bool MusicEnabled() => World.Current.Preferences.GetInt(MUSIC_ENABLED, 1) == 1;

    /// <summary>The preference "SoundEnabled" (default 1) is 1.</summary>
    public static bool SoundsEnabled() => World.Current.Preferences.GetInt(SOUND_ENABLED, 1) == 1;

    /// <summary>
    /// Needs no panel, being static. An unset preference counts as 0, so controls start out not
    /// inverted, while the other three settings start out on.
    /// </summary>
    public static void UpdateControlsStatic() =>
        ControlsScreenUI.InvertedControls = World.Current.Preferences.GetInt(INVERTED_CONTROLS_ENABLED, 0) == 1;

    /// <summary>
    /// Stores first because UpdateControlsStatic reads the preference back. The panel's row is not
    /// redrawn here; that takes a call to UpdateControls.
    /// </summary>
    public static void setControlsStatic(bool enabled)
    {
        World.Current.Preferences.SetInt(INVERTED_CONTROLS_ENABLED, enabled ? 1 : 0);
        UpdateControlsStatic();
    }

    public void Initialize()
    {
        UpdateMusic();
        UpdateSounds();
        UpdateVibration();
        UpdateControls();
    }

    public void UpdateMusic()
    {
        var on = MusicEnabled();
        // Without a music manager only the row changes; the stored choice is applied by a later
        // call that finds one.
        MusicManager.Instance?.ToggleMusic(on);
        m_musicItem?.setEnabled(on);
    }

    public void UpdateSounds()
    {
        var on = SoundsEnabled();
        MusicManager.Instance?.ToggleSound(on);
        m_soundsItem?.setEnabled(on);
    }

    public void UpdateVibration()
    {
        var on = World.Preferences.GetInt(VIBRATION_ENABLED, 1) == 1;
        Vibration.Enabled = on;
        m_vibrationItem?.setEnabled(on);
    }

    public void UpdateControls()
    {
        UpdateControlsStatic();
        // The row shows the flag the update above has just set, so panel and game agree.
        m_controlsItem?.setEnabled(ControlsScreenUI.InvertedControls);
    }

    /// <summary>0 becomes 1; anything else (1, or a stray 2) becomes 0.</summary>
    public void InvertValue(string key, int defaultValue)
    {
        // The click is requested before the new value is stored, so switching sounds off still
        // asks for it under the old setting.
        MusicManager.Instance?.PlaySoundOneShot(m_toggleClip);
        // The default must equal the one the setting's reader uses. Music that was never set reads
        // as 1, so the first click stores 0; with a default of 0 here it would store 1 and the
        // music would stay on.
        World.Preferences.SetInt(key, World.Preferences.GetInt(key, defaultValue) == 0 ? 1 : 0);
    }

    public void InvertMusic()
    {
        InvertValue(MUSIC_ENABLED, 1);
        UpdateMusic();
    }

    public void InvertSounds()
    {
        InvertValue(SOUND_ENABLED, 1);
        UpdateSounds();
    }

    public void InvertVibration()
    {
        InvertValue(VIBRATION_ENABLED, 1);
        UpdateVibration();
    }

    public void InvertControls()
    {
        InvertValue(INVERTED_CONTROLS_ENABLED, 0);
        UpdateControls();
    }

    public void Close()
    {
        // Only hides the panel: each click has already stored its choice, so there is nothing to
        // save or undo.
        Object.SetActive(false);
        MusicManager.Instance?.PlaySoundOneShot(m_closeClip);
    }

    /// <summary>The main menu gives way to the first-run tutorials.</summary>
    public void StartTutorial() => ScreenManager.Instance?.Replace(ScreenManager.ScreenType.Tutorials);
}
