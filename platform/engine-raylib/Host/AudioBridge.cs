using System.Numerics;
using Zorvane.Engine.Raylib.Audio;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// Plays the engine's audio sources on the device. Each source has one voice for its clip,
/// restarted whenever <see cref="AudioSource.PlayCount"/> changes and stopped when the source stops;
/// its one-shots play on the device's one-shot voices. The engine mixer's "MusicVolume" and
/// "SoundVolume" levels drive the device's two groups; the other levels up a source's group chain,
/// its volume and its distance from the listener set the voice's volume.
/// The device cannot seek, so a source resumed after a pause starts its clip again.
/// </summary>
internal sealed class AudioBridge(AudioDevice device, ClipTable clips)
{
    private sealed class Track
    {
        public AudioClip? Clip;
        public AudioGroup Group;
        public AudioVoice? Voice;
        public int PlayCount;
        public bool Paused;
        public int LastShot;
        public bool Seen;
    }

    private static readonly string[] s_levels = [AudioDevice.MusicVolumeParameter, AudioDevice.SoundVolumeParameter];
    private readonly Dictionary<AudioSource, Track> m_tracks = [];
    private readonly List<AudioSource> m_gone = [];

    public int TrackCount => m_tracks.Count;

    public void Update(AudioMixer mixer, IReadOnlyList<AudioSource> sources)
    {
        foreach (var level in s_levels)
            device.SetFloat(level, mixer.GetFloat(level, out var db) ? db : 0f);
        var listener = mixer.Listener is { IsActiveAndEnabled: true } l ? l.Transform.Position : (Vector3?)null;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!m_tracks.TryGetValue(source, out var track))
            {
                track = new Track();
                m_tracks[source] = track;
            }
            track.Seen = true;
            var (group, gain) = Route(mixer, source, listener);
            Sync(source, track, group, gain);
        }
        foreach (var (source, track) in m_tracks)
        {
            if (!track.Seen)
                m_gone.Add(source);
            track.Seen = false;
        }
        foreach (var source in m_gone)
        {
            if (m_tracks.Remove(source, out var track) && track.Voice is not null)
                device.Release(track.Voice);
        }
        m_gone.Clear();
    }

    private void Sync(AudioSource source, Track track, AudioGroup group, float gain)
    {
        if (source.Clip != track.Clip || group != track.Group)
        {
            if (track.Voice is not null)
                device.Release(track.Voice);
            track.Clip = source.Clip;
            track.Group = group;
            track.Voice = source.Clip is { } clip && clips.Resolve(clip) is { } sound ? device.CreateVoice(sound, group) : null;
        }
        if (track.Voice is { } voice)
        {
            voice.Loop = source.Loop;
            voice.Pitch = source.Pitch;
            voice.Volume = gain;
            var wanted = source.IsPlaying && !source.IsPaused;
            if (wanted && (source.PlayCount != track.PlayCount || (track.Paused && !voice.IsPlaying)))
                voice.Play();
            else if (!wanted && voice.IsPlaying)
                voice.Stop();
        }
        track.PlayCount = source.PlayCount;
        track.Paused = source.IsPaused;
        foreach (var shot in source.OneShots)
        {
            if (shot.Id <= track.LastShot)
                continue;
            track.LastShot = shot.Id;
            if (clips.Resolve(shot.Clip) is { } sound)
                device.PlayOneShot(sound, group, gain * shot.VolumeScale, source.Pitch);
        }
    }

    /// <summary>The device group a source plays in (the first of the two exposed levels up its chain; sound when neither) and its volume without that level.</summary>
    internal static (AudioGroup Group, float Gain) Route(AudioMixer mixer, AudioSource source, Vector3? listener)
    {
        var gain = source.Mute ? 0f : source.Volume;
        AudioGroup? group = null;
        for (var g = source.Output ?? mixer.Master; g is not null; g = g.Parent)
        {
            var own = g.VolumeParameter switch
            {
                AudioDevice.MusicVolumeParameter => AudioGroup.Music,
                AudioDevice.SoundVolumeParameter => AudioGroup.Sound,
                _ => (AudioGroup?)null,
            };
            if (group is null && own is not null)
            {
                group = own;
                continue;
            }
            gain *= AudioMixer.DecibelsToGain(mixer.GetFloat(g.VolumeParameter, out var db) ? db : 0f);
        }
        if (listener is { } ear && source.SpatialBlend > 0)
        {
            // Inverse distance beyond the minimum, silent beyond the maximum.
            var distance = Vector3.Distance(ear, source.Position);
            var near = MathF.Max(source.MinDistance, 1e-3f);
            var attenuation = distance >= source.MaxDistance ? 0f : near / MathF.Max(distance, near);
            gain *= 1f + (attenuation - 1f) * Math.Clamp(source.SpatialBlend, 0f, 1f);
        }
        return (group ?? AudioGroup.Sound, gain);
    }

    public void Clear()
    {
        foreach (var track in m_tracks.Values)
        {
            if (track.Voice is not null)
                device.Release(track.Voice);
        }
        m_tracks.Clear();
    }
}
