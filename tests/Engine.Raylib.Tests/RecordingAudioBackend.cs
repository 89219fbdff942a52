/*
 * Stands in for a sound device and plays nothing. Clips and voices are kept in lists, and the
 * number handed back is the position in the list, so later calls can be logged under the clip's
 * name. AudioDevice drives it, and the tests read Calls and OneShots afterwards.
 */
using Zorvane.Engine.Raylib.Audio;

namespace Zorvane.Engine.Raylib.Tests;

/// <summary>An audio backend that keeps what it was asked to do, by clip name.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Entries are never removed, because removing one would shift the numbers already handed out.
    /// </summary>
    private readonly List<SoundClip> m_clips = [];
    private readonly List<string> m_voices = [];

    /// <summary>
    /// Holds only the latest gain set on any voice, not one for each voice.
    /// </summary>
    public float VoiceGain { get; private set; }
    public float OneShotGain { get; private set; }
    /// <summary>"play engine", "stop engine", "release engine"...</summary>
    public List<string> Calls { get; } = [];
    public List<(string Clip, float Gain, float Pitch)> OneShots { get; } = [];
    /// <summary>
    /// Counts voices ever created, since releasing one leaves its entry in place.
    /// </summary>
    public int VoicesCreated => m_voices.Count;

    public int LoadClip(SoundClip clip)
    {
        m_clips.Add(clip);
        return m_clips.Count - 1;
    }

    public int CreateVoice(int clip)
    {
        m_voices.Add(m_clips[clip].Name);
        return m_voices.Count - 1;
    }

    public void ReleaseVoice(int voice) => Calls.Add($"release {m_voices[voice]}");
    public void SetVoice(int voice, float gain, float pitch, bool loop) => VoiceGain = gain;
    public void PlayVoice(int voice) => Calls.Add($"play {m_voices[voice]}");
    public void StopVoice(int voice) => Calls.Add($"stop {m_voices[voice]}");

    /// <summary>
    /// Notes the shot in order and returns 0 for each one, so shots cannot be told apart by their
    /// number.
    /// </summary>
    public int PlayOneShot(int clip, float gain, float pitch)
    {
        OneShotGain = gain;
        OneShots.Add((m_clips[clip].Name, gain, pitch));
        return 0;
    }

    public void SetOneShotGain(int voice, float gain) => OneShotGain = gain;
    public void Update() { }
    public void Dispose() { }
}
