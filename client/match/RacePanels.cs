using System.Collections;
using System.Numerics;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using static Zorvane.Client.Match.RaceScreenLook;

namespace Zorvane.Client.Match;

/// <summary>Shown while a race's map loads: the arena colour over the menu stage's camera.</summary>
public sealed class LoadingScreenUI : UIScreen
{
    public UiImage? m_image { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(LoadingScreenUI), () =>
    {
        var root = SceneObject.CreateUi(nameof(LoadingScreenUI));
        root.Rect.Stretch();
        var image = Image(root.Rect, Colour.White);
        WidgetBuilder.Spinner(root.Transform, 160, Paper);
        root.AddComponent<LoadingScreenUI>(l => l.m_image = image);
        return root;
    });

    public override string BackgroundColor() => Matchmaking.Ruleset?.BackgroundColor ?? DefaultBackgroundColor;

    public override void BeginShow()
    {
        base.BeginShow();
        if (Matchmaking.Ruleset is { } rules && m_image is not null && Colour.TryParseHtml(rules.BackgroundColor, out var colour))
            m_image.Colour = colour;
        VisualizationManager.Instance?.ToggleCamera(true);
    }

    public override void EndHide(bool destroyScreen)
    {
        VisualizationManager.Instance?.ToggleCamera(false);
        base.EndHide(destroyScreen);
    }
}

/// <summary>
/// The start lights: a begin step when shown, then one step per light with its sound, and the end step ("GO") with
/// its own sound, either at once or when <see cref="FinishCountdown"/> is called.
/// </summary>
public sealed class Countdown : SceneBehaviour
{
    /// <summary>Light colours per step: none lit at the begin step, one more red light per step, all green at the end.</summary>
    public static readonly Colour Off = new(0.18f, 0.18f, 0.2f);
    public static readonly Colour Red = new(0.95f, 0.2f, 0.18f);
    public static readonly Colour Green = new(0.2f, 0.9f, 0.3f);

    private bool m_firstEnabled;

    public UiImage[] m_lights { get; set; } = [];
    public TextLabel? m_countdownText { get; set; }

    /// <summary>The texts of the steps after the begin step.</summary>
    public string[] m_sprites { get; set; } = ["3", "2", "1"];
    public string m_endSprite { get; set; } = "GO!";
    public float m_beginDelay { get; set; } = 1f;
    public float m_delay { get; set; } = 1f;
    public float m_endDelay { get; set; } = 1f;

    /// <summary>The end step waits for <see cref="FinishCountdown"/>.</summary>
    public bool m_finishOnEvent { get; set; } = true;
    public AudioClip? m_sound { get; set; } = RaceSounds.LightStep;
    public AudioClip? m_endSound { get; set; } = RaceSounds.LightGo;
    public Panel? m_panel { get; set; }

    /// <summary>The step shown: 0 the begin step, 1 to the light count, then the end step.</summary>
    public int Step { get; private set; } = -1;

    protected override void OnEnable()
    {
        if (m_firstEnabled)
            return;
        m_firstEnabled = true;
        World.Log.Info("  -  Start Countdown");
        StopAllRoutines();
        ShowStep(0);
        Invoke(nameof(StartTimer), m_beginDelay);
    }

    public void StartTimer() => StartRoutine(nameof(StartTimerCoroutine));

    private IEnumerator StartTimerCoroutine()
    {
        m_panel?.Show(true);
        for (var i = 1; i <= m_sprites.Length; i++)
        {
            ShowStep(i);
            MusicManager.Instance?.PlaySoundOneShot(m_sound);
            yield return new WaitSeconds(m_delay);
        }
        if (m_finishOnEvent)
            yield break;
        yield return EndTimerCoroutine();
    }

    private IEnumerator EndTimerCoroutine()
    {
        ShowStep(m_sprites.Length + 1);
        MusicManager.Instance?.PlaySoundOneShot(m_endSound);
        yield return new WaitSeconds(m_endDelay);
        m_panel?.Hide(true);
    }

    public void FinishCountdown()
    {
        StopAllRoutines();
        CancelInvoke();
        StartRoutine(EndTimerCoroutine());
    }

    private void ShowStep(int step)
    {
        Step = step;
        var end = step > m_sprites.Length;
        for (var i = 0; i < m_lights.Length; i++)
            m_lights[i].Colour = end ? Green : i < step ? Red : Off;
        if (m_countdownText is not null)
            m_countdownText.Text = end ? m_endSprite : step == 0 ? "" : m_sprites[step - 1];
        if (m_countdownText is not null)
            m_countdownText.Colour = end ? Green : Paper;
    }
}

/// <summary>Between map load and race start: the waiting text online, then the start lights.</summary>
public sealed class CountdownScreenUI : UIScreen
{
    public const float HideDelay = 1f;

    public Countdown? m_signalLights { get; set; }
    public SceneObject? m_waitingText { get; set; }

    public static ObjectTemplate Template { get; } = new(nameof(CountdownScreenUI), () =>
    {
        var root = SceneObject.CreateUi(nameof(CountdownScreenUI));
        root.Rect.Stretch();
        var waiting = Box(root.Transform, "Waiting", new Vector2(0.5f, 0.7f), default, new Vector2(1200, 120));
        Image(waiting, Card, PanelSprite);
        Text(Fill(waiting, "Text"), 52, Paper, text: "Waiting for the other players");
        var lights = Box(root.Transform, "Lights", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(560, 360));
        var panel = Box(lights, "Panel", new Vector2(0.5f, 1f), default, new Vector2(560, 200));
        Image(panel, new Colour(0.08f, 0.08f, 0.1f, 0.9f), PanelSprite);
        var discs = new UiImage[3];
        for (var i = 0; i < discs.Length; i++)
            discs[i] = Image(Box(panel, "Light" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 170, 0), new Vector2(140, 140)), Countdown.Off, Disc);
        var text = Text(Box(lights, "Step", new Vector2(0.5f, 0f), default, new Vector2(560, 150)), 130, Paper);
        text.OutlineWidth = 5;
        // Shown by StartCountdown: the sequence starts when the lights are first enabled.
        lights.Object.SetActive(false);
        var countdown = lights.Object.AddComponent<Countdown>(c =>
        {
            c.m_lights = discs;
            c.m_countdownText = text;
        });
        root.AddComponent<CountdownScreenUI>(c =>
        {
            c.m_signalLights = countdown;
            c.m_waitingText = waiting.Object;
        });
        return root;
    });

    public override void BeginShow()
    {
        base.BeginShow();
        m_waitingText?.SetActive(SimRunner.Default is { } runner && !runner.Session.IsLocal);
        m_signalLights?.Object.SetActive(false);
    }

    /// <summary>Shows the lights, which run their sequence when shown.</summary>
    public void StartCountdown()
    {
        m_waitingText?.SetActive(false);
        m_signalLights?.Object.SetActive(true);
    }

    /// <summary>Plays the lights' end step and goes a second later.</summary>
    public override void EndHide(bool destroyScreen)
    {
        if (m_signalLights is { } lights && lights.Object.ActiveSelf)
            lights.FinishCountdown();
        StartRoutine(HideLater(destroyScreen));
    }

    private IEnumerator HideLater(bool destroyScreen)
    {
        yield return new WaitSeconds(HideDelay);
        base.EndHide(destroyScreen);
    }
}

/// <summary>Short sounds of the race screens, made in code.</summary>
internal static class RaceSounds
{
    private const int Rate = 22050;

    /// <summary>A 0.25 s beep for each red light.</summary>
    public static AudioClip LightStep { get; } = AudioClip.FromSamples("lights/step", Beep(0.25f, 440f), Rate);

    /// <summary>A 0.6 s higher beep for the green light.</summary>
    public static AudioClip LightGo { get; } = AudioClip.FromSamples("lights/go", Beep(0.6f, 880f), Rate);

    private static float[] Beep(float seconds, float frequency)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var envelope = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (seconds - t) / 0.08f);
            samples[i] = 0.35f * envelope * (MathF.Sin(2 * MathF.PI * frequency * t) >= 0 ? 1f : -1f) * 0.6f;
        }
        return samples;
    }
}
