namespace Zorvane.Engine.Raylib.Audio;

/// <summary>
/// Mixes every playing voice into one mono buffer of <see cref="SampleRate"/>, in software: each voice reads its
/// clip from memory at its pitch (linear interpolation), loops or ends, and glides from its last gain to the new
/// one across the buffer so volume changes do not click. The device then plays a single stream, however many
/// voices there are.
/// </summary>
internal sealed class VoiceMixer(int sampleRate)
{
    private struct Voice
    {
        public int Clip;
        public bool Used;
        public bool Playing;
        public bool Loop;
        public float Gain;
        public float AppliedGain;
        public float Pitch;
        public double Position;
    }

    private readonly List<SoundClip> m_clips = [];
    private readonly List<Voice> m_voices = [];
    private readonly Stack<int> m_free = [];

    public int SampleRate { get; } = sampleRate;

    public int PlayingCount => m_voices.Count(v => v.Used && v.Playing);

    public int AddClip(SoundClip clip)
    {
        m_clips.Add(clip);
        return m_clips.Count - 1;
    }

    public int CreateVoice(int clip)
    {
        var voice = new Voice { Clip = clip, Used = true, Pitch = 1f };
        if (m_free.TryPop(out var slot))
        {
            m_voices[slot] = voice;
            return slot;
        }
        m_voices.Add(voice);
        return m_voices.Count - 1;
    }

    public void Release(int voice)
    {
        m_voices[voice] = default;
        m_free.Push(voice);
    }

    public void Set(int voice, float gain, float pitch, bool loop)
    {
        var v = m_voices[voice];
        (v.Gain, v.Pitch, v.Loop) = (gain, pitch, loop);
        m_voices[voice] = v;
    }

    /// <summary>Plays from the start; the gain starts where it is set, not from silence.</summary>
    public void Play(int voice)
    {
        var v = m_voices[voice];
        (v.Playing, v.Position, v.AppliedGain) = (true, 0, v.Gain);
        m_voices[voice] = v;
    }

    public void Stop(int voice)
    {
        var v = m_voices[voice];
        v.Playing = false;
        m_voices[voice] = v;
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of every playing voice, clamped to -1..1.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (output.IsEmpty)
            return;
        for (var i = 0; i < m_voices.Count; i++)
        {
            var v = m_voices[i];
            if (!v.Used || !v.Playing)
                continue;
            MixVoice(ref v, output);
            m_voices[i] = v;
        }
        foreach (ref var sample in output)
            sample = Math.Clamp(sample, -1f, 1f);
    }

    private void MixVoice(ref Voice v, Span<float> output)
    {
        var clip = m_clips[v.Clip];
        var samples = clip.Samples;
        var length = samples.Length;
        var step = (double)clip.SampleRate / SampleRate * v.Pitch;
        var gain = v.AppliedGain;
        var glide = (v.Gain - v.AppliedGain) / output.Length;
        var position = v.Position;
        for (var i = 0; i < output.Length; i++)
        {
            var index = (int)position;
            var next = index + 1 < length ? samples[index + 1] : v.Loop ? samples[0] : 0f;
            var fraction = (float)(position - index);
            output[i] += (samples[index] + (next - samples[index]) * fraction) * gain;
            gain += glide;
            position += step;
            if (position >= length)
            {
                if (!v.Loop)
                {
                    v.Playing = false;
                    break;
                }
                position %= length;
            }
        }
        v.Position = position;
        v.AppliedGain = v.Gain;
    }
}
