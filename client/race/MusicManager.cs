/*
 * Plays one looping music track and short one-shot sounds through two audio sources, each on its
 * own mixer channel. Every track change goes through PlayMusic, which keeps one fade routine at a
 * time, while m_currentMusicType records the requested track so that repeated menu or race
 * requests do not restart it. A jingle silences the music, plays over the fade, waits a fixed time
 * and then brings the menu track back unless something else has done so. The on/off switches act
 * on the mixer levels, apart from the fades, which act on the source's volume.
 */
using System.Collections;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// Plays the menu and race music, the menus' sounds and the race-end jingles, and applies the music and sound switches
/// to the mixer. One instance in the first scene; main thread only.
/// </summary>
public sealed class MusicManager : Singleton<MusicManager>
{
    public enum MusicType
    {
        None = 0,
        Menu = 1,
        Game = 2,
    }

    private const float FinishWait = 4.5f;
    private const float FailWait = 4f;

    /// <summary>
    /// Set when a track is requested, not when it is heard: it already reads Menu while the race
    /// track is still fading out.
    /// </summary>
    private MusicType m_currentMusicType = MusicType.None;
    private float m_initialMusicVolume;
    private float m_initialSoundVolume;
    /// <summary>
    /// Holds the latest track change only; jingle routines are not kept here, so PlayMusic does not
    /// cancel them.
    /// </summary>
    private RoutineHandle? m_currentCoroutine;

    public AudioClip? MenuMusic { get; set; } = ClientAudio.MenuMusic;
    public AudioClip? GameMusic { get; set; } = ClientAudio.GameMusic;
    public AudioClip? OpenPopupSound { get; set; } = ClientAudio.OpenPopup;
    public AudioClip? ClosePopupSound { get; set; } = ClientAudio.ClosePopup;
    public AudioClip? PlaySound { get; set; } = ClientAudio.Play;

    /// <summary>Fade-out time of a music change, seconds.</summary>
    public float FadingTime { get; set; } = 0.5f;

    /// <summary>Music volume while playing.</summary>
    public float MaxVolume { get; set; } = 1f;

    public AudioSource? MusicSource { get; set; }
    public AudioSource? SoundSource { get; set; }

    public MusicType CurrentMusicType => m_currentMusicType;

    /// <summary>Builds a manager with its two sources on the mixer's music and sound channels.</summary>
    public static MusicManager Create(string name = "MusicManager")
    {
        var obj = new SceneObject(name);
        var (musicGroup, soundGroup) = ClientAudio.Channels(obj.World.Audio);
        var music = obj.AddComponent<AudioSource>(s =>
        {
            s.Output = musicGroup;
            s.Loop = true;
        });
        var sound = obj.AddComponent<AudioSource>(s => s.Output = soundGroup);
        return obj.AddComponent<MusicManager>(m =>
        {
            m.MusicSource = music;
            m.SoundSource = sound;
        });
    }

    protected override void Start()
    {
        var mixer = World.Audio;
        // The levels are read before the switches are applied: ToggleMusic(false) writes Silence,
        // which would otherwise be stored as the level to restore.
        mixer.GetFloat(ClientAudio.MusicVolume, out m_initialMusicVolume);
        mixer.GetFloat(ClientAudio.SoundVolume, out m_initialSoundVolume);
        ToggleMusic(OptionsScreenUI.MusicEnabled());
        ToggleSound(OptionsScreenUI.SoundsEnabled());
    }

    public void ToggleMusic(bool active) => World.Audio.SetFloat(ClientAudio.MusicVolume, active ? m_initialMusicVolume : AudioMixer.Silence);

    public void ToggleSound(bool active) => World.Audio.SetFloat(ClientAudio.SoundVolume, active ? m_initialSoundVolume : AudioMixer.Silence);

    /// <summary>Changes the music: the playing track fades out, then the new one starts at full volume; null stops it.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        // Back to None, so that the next PlayMenuMusic or PlayGameMusic passes its guard and
        // starts its track.
        if (clip is null)
            m_currentMusicType = MusicType.None;
        // Two changes running together would both write the volume and clip of the same source.
        StopRoutine(m_currentCoroutine);
        m_currentCoroutine = StartRoutine(ChangeMusicCoroutine(clip));
    }

    public void PlayMenuMusic()
    {
        if (m_currentMusicType == MusicType.Menu)
            return;
        m_currentMusicType = MusicType.Menu;
        PlayMusic(MenuMusic);
    }

    /// <summary>Cancels every routine (a pending jingle too), then the race track unless it is already current.</summary>
    public void PlayGameMusic()
    {
        // Comes before the guard because a waiting jingle would still switch to the menu track:
        // with a finish at 0 s and a new map at 2 s, menu music would replace the race track at
        // 4.5 s.
        StopAllRoutines();
        if (m_currentMusicType == MusicType.Game)
            return;
        m_currentMusicType = MusicType.Game;
        PlayMusic(GameMusic);
    }

    public void PlayFinishSound(AudioClip? clip) => StartRoutine(JingleCoroutine(clip, FinishWait));

    public void PlayFailSound(AudioClip? clip) => StartRoutine(JingleCoroutine(clip, FailWait));

    public void PlaySoundOneShot(AudioClip? clip) => SoundSource?.PlayOneShot(clip);

    public void PlayOpenPopup() => PlaySoundOneShot(OpenPopupSound);

    public void PlayClosePopup() => PlaySoundOneShot(ClosePopupSound);

    public void PlayPlay() => PlaySoundOneShot(PlaySound);

    /// <summary>
    /// Goes out on the music channel, so the music switch mutes it and the sound switch does not.
    /// </summary>
    public void PlayMusicOneShot(AudioClip? clip) => MusicSource?.PlayOneShot(clip);

    private IEnumerator ChangeMusicCoroutine(AudioClip? clip)
    {
        var source = MusicSource;
        if (source is null)
            yield break;
        if (source.IsPlaying)
        {
            var start = World.Time.RealTimeAsDouble;
            var fading = Math.Max(FadingTime, 0f);
            float elapsed;
            do
            {
                yield return WaitEndOfFrame.Instance;
                elapsed = (float)(World.Time.RealTimeAsDouble - start);
                // With MaxVolume 1 and FadingTime 0.5, 0.125 s gives 0.75. A zero or negative
                // fading time skips the division and ends after one frame at volume 0.
                source.Volume = fading > 0 ? MaxVolume * (1f - (elapsed / fading)) : 0f;
            }
            while (elapsed < fading);
        }
        source.Stop();
        source.Clip = clip;
        // The fade left the source near zero; the volume is raised only after Stop, so the old
        // track is not heard again.
        source.Volume = MaxVolume;
        if (clip is not null)
            source.Play();
    }

    private IEnumerator JingleCoroutine(AudioClip? clip, float wait)
    {
        PlayMusic(null);
        PlaySoundOneShot(clip);
        yield return new WaitSeconds(wait, realtime: true);
        // The menu may have been opened during the wait, or another jingle may have restored its
        // track; starting it again would restart the music.
        if (m_currentMusicType != MusicType.Menu)
        {
            m_currentMusicType = MusicType.Menu;
            PlayMusic(MenuMusic);
        }
    }
}
