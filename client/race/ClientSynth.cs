namespace Zorvane.Client.Race;

/// <summary>
/// The menus' short sounds and the race-end jingles, made in code as mono samples. The same call always gives
/// the same samples.
/// </summary>
public static class ClientSynth
{
    public const int SampleRate = 22050;

    // Semitones above A 220 Hz.
    private static float Note(int semitones) => 220f * MathF.Pow(2f, semitones / 12f);

    /// <summary>0.25 s: two rising blips.</summary>
    public static float[] PopupOpen() => Blips(0.25f, [(0f, Note(7)), (0.09f, Note(12))], 0.11f);

    /// <summary>0.25 s: two falling blips.</summary>
    public static float[] PopupClose() => Blips(0.25f, [(0f, Note(12)), (0.09f, Note(5))], 0.11f);

    /// <summary>0.5 s: a bright rising arpeggio for the play button.</summary>
    public static float[] PlayButton() => Blips(0.5f, [(0f, Note(12)), (0.07f, Note(16)), (0.14f, Note(19)), (0.21f, Note(24))], 0.25f);

    /// <summary>3 s: a major fanfare that ends on a held chord.</summary>
    public static float[] Victory() => Jingle(3f, [(0f, 12), (0.18f, 16), (0.36f, 19), (0.54f, 24), (0.9f, 19), (1.08f, 24)], [12, 16, 19, 24], 1.3f);

    /// <summary>3 s: a falling minor phrase that ends low.</summary>
    public static float[] Defeat() => Jingle(3f, [(0f, 12), (0.3f, 10), (0.6f, 7), (0.9f, 3)], [0, 3, 7], 1.25f);

    private static float[] Blips(float seconds, (float Start, float Frequency)[] notes, float noteLength) => Make(seconds, t =>
    {
        var v = 0f;
        foreach (var (start, frequency) in notes)
        {
            var u = t - start;
            if (u >= 0 && u < noteLength)
                v += 0.3f * Envelope(u, noteLength) * (Square(frequency * u) * 0.5f + Sine(frequency * 2 * u) * 0.5f);
        }
        return v;
    });

    // A melody of square-wave notes over a soft bass, then a held chord from chordStart to the end.
    private static float[] Jingle(float seconds, (float Start, int Semitones)[] melody, int[] chord, float chordStart) => Make(seconds, t =>
    {
        var v = 0f;
        for (var i = 0; i < melody.Length; i++)
        {
            var (start, semitones) = melody[i];
            var end = i + 1 < melody.Length ? melody[i + 1].Start : chordStart;
            var u = t - start;
            if (u >= 0 && t < end)
                v += 0.22f * Envelope(u, end - start) * Square(Note(semitones) * u);
        }
        var w = t - chordStart;
        if (w >= 0)
        {
            var fade = MathF.Min(w / 0.02f, 1f) * MathF.Exp(-1.4f * w);
            foreach (var semitones in chord)
                v += 0.12f * fade * (Square(Note(semitones) * w) * 0.4f + Sine(Note(semitones) * w) * 0.6f);
            v += 0.2f * fade * Sine(Note(chord[0] - 12) * w);
        }
        return v;
    });

    private static float Envelope(float u, float length) => MathF.Min(u / 0.005f, 1f) * MathF.Max(0f, 1f - (u / length)) * MathF.Exp(-4f * u);

    private static float[] Make(float seconds, Func<float, float> sample)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(sample(i / (float)SampleRate), -1f, 1f);
        return samples;
    }

    private static float Sine(float cycles) => MathF.Sin(cycles * MathF.Tau);

    private static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 1f : -1f;
}
