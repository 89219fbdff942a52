using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Sound data: by address (a file the host loads) or generated samples (mono or interleaved stereo floats in -1..1).
/// <see cref="Length"/> is in seconds and drives playback time in the model.
/// </summary>
public sealed class AudioClip
{
    private static int s_nextId;

    private AudioClip(string name, float length, string? address, float[]? samples, int sampleRate, int channels)
    {
        Name = name;
        Length = length;
        Address = address;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    public float Length { get; }
    public string? Address { get; }
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    public static AudioClip FromAddress(string address, float length) => new(address, length, address, null, 0, 0);

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2)
            throw new ArgumentException($"Clip {name}: a positive sample rate and one or two channels are needed.");
        return new AudioClip(name, samples.Length / (float)(sampleRate * channels), null, samples, sampleRate, channels);
    }
}

/// <summary>A mixer group: its volume is an exposed decibel parameter; groups nest.</summary>
public sealed class AudioMixerGroup(string name, string volumeParameter, AudioMixerGroup? parent)
{
    public string Name { get; } = name;
    public string VolumeParameter { get; } = volumeParameter;
    public AudioMixerGroup? Parent { get; } = parent;
}

/// <summary>
/// Mixer groups and their exposed parameters in decibels. A level of -80 dB or below is silence;
/// otherwise the gain is 10^(dB/20), multiplied up the group chain.
/// </summary>
public sealed class AudioMixer
{
    public const float Silence = -80f;

    private readonly Dictionary<string, float> m_parameters = [];
    private readonly Dictionary<string, AudioMixerGroup> m_groups = [];

    public AudioMixer() => Master = AddGroup("Master", "MasterVolume", null);

    public AudioMixerGroup Master { get; }
    public IReadOnlyCollection<AudioMixerGroup> Groups => m_groups.Values;

    /// <summary>The listener's pose: the host attenuates and pans 3D sources from it.</summary>
    public AudioListener? Listener { get; internal set; }

    public AudioMixerGroup AddGroup(string name, string volumeParameter, AudioMixerGroup? parent, float initialDb = 0f)
    {
        var group = new AudioMixerGroup(name, volumeParameter, parent ?? (name == "Master" ? null : Master));
        m_groups[name] = group;
        m_parameters[volumeParameter] = initialDb;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => m_groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed parameter; false when no such parameter exists.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!m_parameters.ContainsKey(name))
            return false;
        m_parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => m_parameters.TryGetValue(name, out value);

    public static float DecibelsToGain(float db) => db <= Silence ? 0f : MathF.Pow(10f, db / 20f);

    public float GainOf(AudioMixerGroup? group)
    {
        var gain = 1f;
        for (var g = group ?? Master; g is not null; g = g.Parent)
            gain *= DecibelsToGain(m_parameters.GetValueOrDefault(g.VolumeParameter));
        return gain;
    }
}

/// <summary>A one-shot voice started on a source; it ends after its clip's length at the source's pitch.</summary>
public sealed record OneShot(int Id, AudioClip Clip, float VolumeScale, float StartTime);

/// <summary>
/// A sound player. The model keeps what the host needs: clip, loop, volume, pitch, group, playing state and playback
/// time (advanced each frame by the real frame time times the pitch; a clip that is not looping stops at its end),
/// a <see cref="PlayCount"/> that changes at every Play so the host can restart its voice, and the live one-shots.
/// </summary>
public sealed class AudioSource : SceneBehaviour, IFrameSystem
{
    private static int s_nextShot;
    private readonly List<OneShot> m_oneShots = [];
    private float m_volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public AudioMixerGroup? Output { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 is 2D; 1 is fully 3D (attenuated between the distances from the listener).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 50f;

    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int PlayCount { get; private set; }

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time { get; set; }

    public IReadOnlyList<OneShot> OneShots => m_oneShots;

    FramePhase IFrameSystem.Phase => FramePhase.AfterLateUpdate;

    public void Play()
    {
        Time = 0;
        IsPaused = false;
        IsPlaying = Clip is not null;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        m_oneShots.Add(new OneShot(Interlocked.Increment(ref s_nextShot), clip, volumeScale, World.Time.RealTime));
    }

    /// <summary>The gain the host applies to this source's main clip: volume times the mixer chain (0 when muted).</summary>
    public float EffectiveGain => Mute ? 0f : Volume * World.Audio.GainOf(Output);

    public Vector3 Position => Transform.Position;

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        m_oneShots.Clear();
    }

    void IFrameSystem.Tick(World world)
    {
        var dt = world.Time.RealDeltaTime;
        var now = world.Time.RealTime;
        var pitch = Math.Max(0.01f, Pitch);
        // Backwards, so that the shots left keep their order; no predicate, so nothing is allocated per frame.
        for (var i = m_oneShots.Count - 1; i >= 0; i--)
        {
            if ((now - m_oneShots[i].StartTime) * pitch >= m_oneShots[i].Clip.Length)
                m_oneShots.RemoveAt(i);
        }
        if (!IsPlaying || IsPaused || Clip is null)
            return;
        Time += dt * pitch;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0)
            Time %= Clip.Length;
        else
            Stop();
    }
}

/// <summary>Where the sound is heard from: the last enabled listener wins.</summary>
public sealed class AudioListener : SceneBehaviour
{
    protected override void OnEnable() => World.Audio.Listener = this;

    protected override void OnDisable()
    {
        if (World.Audio.Listener == this)
            World.Audio.Listener = null;
    }
}
