using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib.Audio;

/// <summary>What the sound output needs from a device. Slots are handed out by the backend.</summary>
internal interface IAudioBackend : IDisposable
{
    int LoadClip(SoundClip clip);
    int CreateVoice(int clip);
    /// <summary>Frees a voice's slot; it may be handed out again.</summary>
    void ReleaseVoice(int voice);
    void SetVoice(int voice, float gain, float pitch, bool loop);
    void PlayVoice(int voice);
    void StopVoice(int voice);
    /// <summary>Returns the one-shot's voice, for <see cref="SetOneShotGain"/>.</summary>
    int PlayOneShot(int clip, float gain, float pitch);
    void SetOneShotGain(int voice, float gain);
    void Update();
}

/// <summary>No device: every call does nothing.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    private int m_next;

    public int LoadClip(SoundClip clip) => m_next++;
    public int CreateVoice(int clip) => m_next++;
    public void ReleaseVoice(int voice) { }
    public void SetVoice(int voice, float gain, float pitch, bool loop) { }
    public void PlayVoice(int voice) { }
    public void StopVoice(int voice) { }
    public int PlayOneShot(int clip, float gain, float pitch) => 0;
    public void SetOneShotGain(int voice, float gain) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Raylib's audio device. Voices are mixed in software (<see cref="VoiceMixer"/>) into one stream that the
/// device's own thread pulls through a callback; the main thread only publishes the voices once a frame and
/// takes none of the device's locks for them. (One streamed voice per source, refilled by the main thread,
/// made each frame wait on the device's mixing thread, many times over with a device that takes sound at once.)
/// One-shots are in-memory sounds, a few aliases per clip, played from memory by the device.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>The stream's rate; clips of other rates are resampled by the mixer.</summary>
    internal const int StreamRate = 44100;
    // The callback is a static function; it mixes for the one open backend.
    private static volatile VoiceMixer? s_mixer;

    private readonly List<(Sound Sound, Sound[] Aliases, float[] Gains)> m_clips = [];
    private readonly List<int> m_nextAlias = [];
    private readonly VoiceMixer m_mixer = new(StreamRate);
    private readonly AudioStream m_stream;

    public RaylibAudioBackend()
    {
        s_mixer = m_mixer;
        m_stream = RL.LoadAudioStream(StreamRate, 32, 1);
        RL.SetAudioStreamCallback(m_stream, &FillStream);
        RL.PlayAudioStream(m_stream);
    }

    // On the device's thread, inside its mixing pass.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillStream(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (s_mixer is { } mixer)
            mixer.Mix(output);
        else
            output.Clear();
    }

    public static bool TryOpenDevice()
    {
        // Raylib's own warning would repeat the single line the caller logs.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        return RL.IsAudioDeviceReady();
    }

    public int LoadClip(SoundClip clip)
    {
        var bytes = clip.ToWav();
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        var aliases = new Sound[AudioDevice.OneShotVoices];
        for (var i = 0; i < aliases.Length; i++)
            aliases[i] = RL.LoadSoundAlias(sound);
        m_clips.Add((sound, aliases, new float[aliases.Length]));
        m_nextAlias.Add(0);
        var mixed = m_mixer.AddClip(clip);
        System.Diagnostics.Debug.Assert(mixed == m_clips.Count - 1, "the mixer numbers clips as the backend does");
        return m_clips.Count - 1;
    }

    public int CreateVoice(int clip) => m_mixer.CreateVoice(clip);

    public void ReleaseVoice(int voice) => m_mixer.Release(voice);

    public void SetVoice(int voice, float gain, float pitch, bool loop) => m_mixer.Set(voice, gain, pitch, loop);

    public void PlayVoice(int voice) => m_mixer.Play(voice);

    public void StopVoice(int voice) => m_mixer.Stop(voice);

    // Aliases are taken in turn, so the next one is the oldest sounding.
    public int PlayOneShot(int clip, float gain, float pitch)
    {
        var (_, aliases, gains) = m_clips[clip];
        var next = m_nextAlias[clip];
        m_nextAlias[clip] = (next + 1) % aliases.Length;
        var alias = aliases[next];
        RL.StopSound(alias);
        RL.SetSoundVolume(alias, gain);
        gains[next] = gain;
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        return clip * AudioDevice.OneShotVoices + next;
    }

    // Called every frame for every sounding one-shot; each change takes the device's lock, so only changes go through.
    public void SetOneShotGain(int voice, float gain)
    {
        var (_, aliases, gains) = m_clips[voice / AudioDevice.OneShotVoices];
        var index = voice % AudioDevice.OneShotVoices;
        if (gains[index] == gain)
            return;
        gains[index] = gain;
        RL.SetSoundVolume(aliases[index], gain);
    }

    /// <summary>Hands this frame's voices to the mix.</summary>
    public void Update() => m_mixer.Publish();

    public void Dispose()
    {
        RL.StopAudioStream(m_stream);
        RL.UnloadAudioStream(m_stream);
        s_mixer = null;
        foreach (var (sound, aliases, _) in m_clips)
        {
            foreach (var alias in aliases)
                RL.UnloadSoundAlias(alias);
            RL.UnloadSound(sound);
        }
        m_clips.Clear();
        RL.CloseAudioDevice();
    }
}
