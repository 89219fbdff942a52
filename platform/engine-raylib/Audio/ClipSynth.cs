namespace Zorvane.Engine.Raylib.Audio;

/// <summary>
/// The game's sounds, made in code at start. Loops hold a whole number of cycles of every
/// tone in them, so they repeat without a click. The same call always gives the same samples.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>A 1 s loop: a low sawtooth rumble with a little grit.</summary>
    public static SoundClip EngineHum() => Make("engine", 1f, (t, noise) =>
        0.35f * Saw(55 * t) + 0.2f * Square(110 * t) * 0.5f + 0.08f * Sine(220 * t) + 0.05f * noise);

    /// <summary>A 1 s loop: tyre screech, a wavering high tone over hiss.</summary>
    public static SoundClip Drift() => Make("drift", 1f, (t, noise) =>
        0.22f * Sine(900 * t + 0.8f * Sine(7 * t)) + 0.12f * Sine(1350 * t) + 0.15f * noise);

    /// <summary>1.5 s: a rising whoosh that fades out.</summary>
    public static SoundClip Boost() => Make("boost", 1.5f, (t, noise) =>
    {
        var envelope = MathF.Min(t / 0.08f, 1f) * MathF.Exp(-2.2f * t);
        return envelope * (0.45f * noise + 0.35f * Saw((140 + 260 * t) * t));
    });

    /// <summary>A 0.5 s loop: a two-tone horn.</summary>
    public static SoundClip Horn() => Make("horn", 0.5f, (t, _) => 0.22f * Square(440 * t) + 0.18f * Square(550 * t));

    /// <summary>40 ms: a short tick for buttons.</summary>
    public static SoundClip UiClick() => Make("ui_click", 0.04f, (t, _) => 0.5f * MathF.Exp(-90 * t) * Sine(1800 * t));

    /// <summary>An 8 s music loop (four bars at 120 beats a minute); variants differ in key and pattern.</summary>
    public static SoundClip MusicLoop(int variant)
    {
        // Chord roots in semitones from A (110 Hz), one chord a bar.
        int[][] progressions = [[0, 8, 3, 10], [5, 0, 7, 3]];
        var roots = progressions[Math.Abs(variant) % progressions.Length];
        var arpeggio = variant % 2 == 0 ? new[] { 0, 7, 12, 7, 15, 12, 7, 12 } : new[] { 0, 12, 7, 15, 0, 12, 19, 15 };
        return Make($"music_{variant}", 8f, (t, noise) =>
        {
            var bar = (int)(t / 2f) % 4;
            var beat = t * 2f; // beats
            var eighth = (int)(t * 4f);
            var sinceEighth = t - eighth / 4f;
            var root = 110f * MathF.Pow(2f, roots[bar] / 12f);
            var bass = 0.25f * Square(root / 2 * t) * MathF.Exp(-3f * (beat % 1f));
            var note = root * 2 * MathF.Pow(2f, arpeggio[eighth % arpeggio.Length] / 12f);
            var lead = 0.12f * Square(note * t) * MathF.Exp(-8f * sinceEighth);
            var hat = eighth % 2 == 1 ? 0.08f * noise * MathF.Exp(-60f * sinceEighth) : 0f;
            var kick = 0.4f * Sine(60f * (beat % 1f) * (1f - 0.5f * (beat % 1f))) * MathF.Exp(-18f * (beat % 1f) / 2f);
            return bass + lead + hat + kick;
        });
    }

    private static SoundClip Make(string name, float seconds, Func<float, float, float> sample)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        var state = 0x9E3779B9u;
        for (var i = 0; i < samples.Length; i++)
        {
            // xorshift noise in -1..1
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = state / (float)uint.MaxValue * 2f - 1f;
            samples[i] = Math.Clamp(sample(i / (float)SampleRate, noise), -1f, 1f);
        }
        return new SoundClip(name, samples, SampleRate);
    }

    private static float Sine(float cycles) => MathF.Sin(cycles * MathF.Tau);

    private static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles)) - 1f;

    private static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 1f : -1f;
}
