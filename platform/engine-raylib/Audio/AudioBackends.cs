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
/// Raylib's audio device. Each voice is a music stream over the clip's WAV bytes (held in
/// native memory for the stream's life); one-shots are sound aliases, a few per clip.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<(nint Wav, int Size, Sound Sound, Sound[] Aliases)> m_clips = [];
    private readonly List<Music> m_voices = [];
    private readonly List<int> m_nextAlias = [];
    private readonly Stack<int> m_freeVoices = [];

    public static bool TryOpenDevice()
    {
        // Raylib's own warning would repeat the single line the caller logs.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        return RL.IsAudioDeviceReady();
    }

    public int LoadClip(SoundClip clip)
    {
        var bytes = clip.ToWav();
        var wav = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)wav, bytes.Length));
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        var aliases = new Sound[AudioDevice.OneShotVoices];
        for (var i = 0; i < aliases.Length; i++)
            aliases[i] = RL.LoadSoundAlias(sound);
        m_clips.Add((wav, bytes.Length, sound, aliases));
        m_nextAlias.Add(0);
        return m_clips.Count - 1;
    }

    public int CreateVoice(int clip)
    {
        var (wav, size, _, _) = m_clips[clip];
        Music music;
        fixed (byte* type = ".wav"u8)
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav, size);
        music.Looping = false;
        if (m_freeVoices.TryPop(out var slot))
        {
            m_voices[slot] = music;
            return slot;
        }
        m_voices.Add(music);
        return m_voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        RL.UnloadMusicStream(m_voices[voice]);
        m_voices[voice] = default;
        m_freeVoices.Push(voice);
    }

    public void SetVoice(int voice, float gain, float pitch, bool loop)
    {
        var music = m_voices[voice];
        if (music.Looping != loop)
        {
            music.Looping = loop;
            m_voices[voice] = music;
        }
        RL.SetMusicVolume(music, gain);
        RL.SetMusicPitch(music, pitch);
    }

    public void PlayVoice(int voice)
    {
        RL.StopMusicStream(m_voices[voice]);
        RL.PlayMusicStream(m_voices[voice]);
    }

    public void StopVoice(int voice) => RL.StopMusicStream(m_voices[voice]);

    // Aliases are taken in turn, so the next one is the oldest sounding.
    public int PlayOneShot(int clip, float gain, float pitch)
    {
        var aliases = m_clips[clip].Aliases;
        var next = m_nextAlias[clip];
        m_nextAlias[clip] = (next + 1) % aliases.Length;
        var alias = aliases[next];
        RL.StopSound(alias);
        RL.SetSoundVolume(alias, gain);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        return clip * AudioDevice.OneShotVoices + next;
    }

    public void SetOneShotGain(int voice, float gain) =>
        RL.SetSoundVolume(m_clips[voice / AudioDevice.OneShotVoices].Aliases[voice % AudioDevice.OneShotVoices], gain);

    public void Update()
    {
        foreach (var music in m_voices)
        {
            if (music.CtxData != null && RL.IsMusicStreamPlaying(music))
                RL.UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        foreach (var music in m_voices)
        {
            if (music.CtxData != null)
                RL.UnloadMusicStream(music);
        }
        foreach (var (wav, _, sound, aliases) in m_clips)
        {
            foreach (var alias in aliases)
                RL.UnloadSoundAlias(alias);
            RL.UnloadSound(sound);
            NativeMemory.Free((void*)wav);
        }
        m_voices.Clear();
        m_clips.Clear();
        RL.CloseAudioDevice();
    }
}
