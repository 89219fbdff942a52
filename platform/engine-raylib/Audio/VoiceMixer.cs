namespace Zorvane.Engine.Raylib.Audio;

/// <summary>
/// Mixes every playing voice into one mono buffer of <see cref="SampleRate"/>, in software: each voice reads its
/// clip from memory at its pitch (linear interpolation), loops or ends, and glides from its last gain to the new
/// one across a buffer so volume changes do not click. The device plays a single stream, however many voices.
/// The main thread sets voices and <see cref="Publish"/>es them once a frame; <see cref="Mix"/> may run on the
/// device's thread, and the two share only a short copy under a lock of their own.
/// </summary>
internal sealed class VoiceMixer(int sampleRate)
{
    /// <summary>A voice as the main thread sets it. <see cref="Start"/> counts the Play calls, so the mix knows to start over.</summary>
    private struct Settings
    {
        public int Clip;
        public int Start;
        public bool Playing;
        public bool Loop;
        public float Gain;
        public float Pitch;
    }

    /// <summary>Where the mix is in a voice.</summary>
    private struct Progress
    {
        public int Start;
        public bool Ended;
        public double Position;
        public float AppliedGain;
    }

    private readonly object m_lock = new();
    private readonly List<SoundClip> m_clips = [];
    private readonly List<Settings> m_settings = [];
    private readonly Stack<int> m_free = [];

    // Published: read by the mix under m_lock.
    private SoundClip[] m_publishedClips = [];
    private Settings[] m_published = [];
    private int m_publishedCount;

    // The mix's own.
    private Settings[] m_mixing = [];
    private Progress[] m_progress = [];
    private int m_mixedCount;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Voices the last mix played to its end without ending them (read on the mixing thread, or once it rests).</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < m_mixedCount; i++)
            {
                if (m_mixing[i].Playing && !m_progress[i].Ended)
                    count++;
            }
            return count;
        }
    }

    public int AddClip(SoundClip clip)
    {
        m_clips.Add(clip);
        return m_clips.Count - 1;
    }

    public int CreateVoice(int clip)
    {
        var voice = new Settings { Clip = clip, Pitch = 1f };
        if (m_free.TryPop(out var slot))
        {
            voice.Start = m_settings[slot].Start + 1;
            m_settings[slot] = voice;
            return slot;
        }
        m_settings.Add(voice);
        return m_settings.Count - 1;
    }

    public void Release(int voice)
    {
        m_settings[voice] = m_settings[voice] with { Playing = false };
        m_free.Push(voice);
    }

    public void Set(int voice, float gain, float pitch, bool loop) =>
        m_settings[voice] = m_settings[voice] with { Gain = gain, Pitch = pitch, Loop = loop };

    /// <summary>Plays from the start; the gain starts where it is set, not from silence.</summary>
    public void Play(int voice)
    {
        var v = m_settings[voice];
        m_settings[voice] = v with { Playing = true, Start = v.Start + 1 };
    }

    public void Stop(int voice) => m_settings[voice] = m_settings[voice] with { Playing = false };

    /// <summary>Hands what was set since the last call to the mix (main thread, once a frame).</summary>
    public void Publish()
    {
        lock (m_lock)
        {
            if (m_publishedClips.Length != m_clips.Count)
                m_publishedClips = [.. m_clips];
            if (m_published.Length < m_settings.Count)
                Array.Resize(ref m_published, Math.Max(m_settings.Count, m_published.Length * 2));
            m_settings.CopyTo(m_published);
            m_publishedCount = m_settings.Count;
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of every published voice that plays, clamped to -1..1 (one thread at a time, any thread).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (output.IsEmpty)
            return;
        SoundClip[] clips;
        int count;
        lock (m_lock)
        {
            clips = m_publishedClips;
            count = m_publishedCount;
            if (m_mixing.Length < count)
            {
                Array.Resize(ref m_mixing, m_published.Length);
                Array.Resize(ref m_progress, m_published.Length);
            }
            m_published.AsSpan(0, count).CopyTo(m_mixing);
        }
        m_mixedCount = count;
        for (var i = 0; i < count; i++)
        {
            ref var progress = ref m_progress[i];
            if (progress.Start != m_mixing[i].Start)
                progress = new Progress { Start = m_mixing[i].Start, AppliedGain = m_mixing[i].Gain };
            if (m_mixing[i].Playing && !progress.Ended)
                MixVoice(clips[m_mixing[i].Clip], m_mixing[i], ref progress, output);
        }
        foreach (ref var sample in output)
            sample = Math.Clamp(sample, -1f, 1f);
    }

    private void MixVoice(SoundClip clip, in Settings voice, ref Progress progress, Span<float> output)
    {
        var samples = clip.Samples;
        var length = samples.Length;
        var step = (double)clip.SampleRate / SampleRate * voice.Pitch;
        var gain = progress.AppliedGain;
        var glide = (voice.Gain - progress.AppliedGain) / output.Length;
        var position = progress.Position;
        for (var i = 0; i < output.Length; i++)
        {
            var index = (int)position;
            var next = index + 1 < length ? samples[index + 1] : voice.Loop ? samples[0] : 0f;
            var fraction = (float)(position - index);
            output[i] += (samples[index] + (next - samples[index]) * fraction) * gain;
            gain += glide;
            position += step;
            if (position >= length)
            {
                if (!voice.Loop)
                {
                    progress.Ended = true;
                    break;
                }
                position %= length;
            }
        }
        progress.Position = position;
        progress.AppliedGain = voice.Gain;
    }
}
