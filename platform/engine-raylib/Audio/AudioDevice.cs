namespace Zorvane.Engine.Raylib.Audio;

public enum AudioGroup
{
    Music,
    Sound,
}

/// <summary>
/// The sound output: two mixer groups set in decibels through the exposed parameters
/// "MusicVolume" and "SoundVolume" (-80 and below is off), voices with pitch, volume, looping
/// and playback time, and one-shots with a few voices per clip. Without an audio device it is
/// silent but keeps every voice's state and time, so callers cannot tell the difference.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string SoundVolumeParameter = "SoundVolume";
    public const float OffDecibels = -80f;
    /// <summary>One-shots of one clip that can sound at once; a further one replaces the oldest.</summary>
    public const int OneShotVoices = 4;

    private readonly IAudioBackend m_backend;
    private readonly Dictionary<SoundClip, int> m_clips = [];
    private readonly List<AudioVoice> m_voices = [];
    private readonly List<(SoundClip Clip, AudioGroup Group, float Volume, float Ends, int Voice)> m_oneShots = [];
    private readonly float[] m_decibels = [0f, 0f];
    private float m_time;

    internal AudioDevice(IAudioBackend backend) => m_backend = backend;

    public bool IsSilent => m_backend is SilentAudioBackend;

    /// <summary>
    /// Opens the default audio device. When it cannot be opened the device is silent, and <paramref name="log"/>
    /// gets one line saying so; what the sound system prints while it tries goes to <paramref name="native"/>.
    /// </summary>
    public static AudioDevice Open(Action<string> log, Action<string> native) =>
        Open(log, () => NativeOutput.CaptureStandardError(RaylibAudioBackend.TryOpenDevice, native));

    /// <summary>As <see cref="Open(Action{string}, Action{string})"/>; <paramref name="openDevice"/> replaces the real opening (tests).</summary>
    public static AudioDevice Open(Action<string> log, Func<bool>? openDevice = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        bool opened;
        string? why = null;
        try
        {
            opened = (openDevice ?? RaylibAudioBackend.TryOpenDevice)();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            opened = false;
            why = e.Message;
        }
        if (!opened)
        {
            log(why is null ? "Audio: no audio device could be opened; sound is off" : $"Audio: no audio device could be opened ({why}); sound is off");
            return new AudioDevice(new SilentAudioBackend());
        }
        return new AudioDevice(new RaylibAudioBackend());
    }

    /// <summary>Gain of a level in decibels: 0 at -80 dB or below, 1 at 0 dB.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= OffDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Sets an exposed mixer parameter; false for an unknown name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (GroupOf(parameter) is not { } group)
            return false;
        m_decibels[(int)group] = Math.Clamp(decibels, OffDecibels, 20f);
        return true;
    }

    /// <summary>Reads an exposed mixer parameter; false for an unknown name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (GroupOf(parameter) is not { } group)
            return false;
        decibels = m_decibels[(int)group];
        return true;
    }

    public float GroupGain(AudioGroup group) => DecibelsToGain(m_decibels[(int)group]);

    /// <summary>A voice that plays one clip, started and stopped by its owner.</summary>
    public AudioVoice CreateVoice(SoundClip clip, AudioGroup group)
    {
        var voice = new AudioVoice(this, clip, group, m_backend.CreateVoice(ClipSlot(clip)));
        m_voices.Add(voice);
        return voice;
    }

    /// <summary>Stops a voice and frees it; it must not be used afterwards.</summary>
    public void Release(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!m_voices.Remove(voice))
            return;
        voice.Stop();
        m_backend.ReleaseVoice(voice.Slot);
    }

    /// <summary>Voices created and not released.</summary>
    public int VoiceCount => m_voices.Count;

    /// <summary>Plays a clip to its end on a free one-shot voice, or the oldest of its <see cref="OneShotVoices"/>.</summary>
    public void PlayOneShot(SoundClip clip, AudioGroup group, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        pitch = MathF.Max(pitch, 0.01f);
        var same = 0;
        var oldest = -1;
        for (var i = 0; i < m_oneShots.Count; i++)
        {
            if (m_oneShots[i].Clip != clip)
                continue;
            same++;
            if (oldest < 0)
                oldest = i;
        }
        if (same >= OneShotVoices)
            m_oneShots.RemoveAt(oldest);
        volume = Math.Clamp(volume, 0f, 1f);
        var voice = m_backend.PlayOneShot(ClipSlot(clip), volume * GroupGain(group), pitch);
        m_oneShots.Add((clip, group, volume, m_time + clip.Length / pitch, voice));
    }

    /// <summary>One-shots of this clip (or of every clip) still sounding.</summary>
    public int OneShotsPlaying(SoundClip? clip = null) => m_oneShots.Count(s => clip is null || s.Clip == clip);

    /// <summary>Advances playback by one frame: times, ends of clips, volumes (a group turned off silences its one-shots too), and the device's streams.</summary>
    public void Update(float deltaTime)
    {
        deltaTime = MathF.Max(deltaTime, 0f);
        m_time += deltaTime;
        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            if (m_oneShots[i].Ends <= m_time)
                m_oneShots.RemoveAt(i);
        }
        foreach (var shot in m_oneShots)
            m_backend.SetOneShotGain(shot.Voice, shot.Volume * GroupGain(shot.Group));
        foreach (var voice in m_voices)
            voice.Advance(deltaTime);
        m_backend.Update();
    }

    internal void Apply(AudioVoice voice) =>
        m_backend.SetVoice(voice.Slot, voice.Volume * GroupGain(voice.Group), voice.Pitch, voice.Loop);

    internal void Start(AudioVoice voice)
    {
        Apply(voice);
        m_backend.PlayVoice(voice.Slot);
    }

    internal void Stop(AudioVoice voice) => m_backend.StopVoice(voice.Slot);

    private int ClipSlot(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_clips.TryGetValue(clip, out var slot))
        {
            slot = m_backend.LoadClip(clip);
            m_clips[clip] = slot;
        }
        return slot;
    }

    private static AudioGroup? GroupOf(string parameter) => parameter switch
    {
        MusicVolumeParameter => AudioGroup.Music,
        SoundVolumeParameter => AudioGroup.Sound,
        _ => null,
    };

    public void Dispose() => m_backend.Dispose();
}

/// <summary>One clip on one voice: volume 0..1, pitch as a speed factor, looping, and the time played in the clip.</summary>
public sealed class AudioVoice
{
    private readonly AudioDevice m_device;
    private float m_volume = 1f;
    private float m_pitch = 1f;

    internal int Slot { get; }
    public SoundClip Clip { get; }
    public AudioGroup Group { get; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => m_pitch;
        set => m_pitch = Math.Clamp(value, 0.01f, 4f);
    }

    internal AudioVoice(AudioDevice device, SoundClip clip, AudioGroup group, int slot)
    {
        m_device = device;
        Clip = clip;
        Group = group;
        Slot = slot;
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = true;
        m_device.Start(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
        m_device.Stop(this);
    }

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying)
            return;
        Time += deltaTime * Pitch;
        if (Time >= Clip.Length)
        {
            if (Loop)
            {
                Time %= Clip.Length;
            }
            else
            {
                Stop();
                return;
            }
        }
        m_device.Apply(this);
    }
}
