using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The clips of the menus and of the race end (the music tracks and the click by address, the host makes their
/// sound; the popup, play and jingle sounds made here), and the
/// mixer's two channels with their exposed levels "MusicVolume" and "SoundVolume".
/// </summary>
public static class ClientAudio
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";

    private static readonly Lazy<AudioClip> s_openPopup = Generated("ui/popup-open", ClientSynth.PopupOpen);
    private static readonly Lazy<AudioClip> s_closePopup = Generated("ui/popup-close", ClientSynth.PopupClose);
    private static readonly Lazy<AudioClip> s_play = Generated("ui/play", ClientSynth.PlayButton);
    private static readonly Lazy<AudioClip> s_victory = Generated("jingle/victory", ClientSynth.Victory);
    private static readonly Lazy<AudioClip> s_defeat = Generated("jingle/defeat", ClientSynth.Defeat);

    public static AudioClip MenuMusic { get; } = AudioClip.FromAddress("music/menu", 8f);
    public static AudioClip GameMusic { get; } = AudioClip.FromAddress("music/race", 8f);
    public static AudioClip Click { get; } = AudioClip.FromAddress("ui/click", 0.04f);

    /// <summary>The clips made here, in code; the host makes the sound of the addressed ones.</summary>
    public static AudioClip OpenPopup => s_openPopup.Value;
    public static AudioClip ClosePopup => s_closePopup.Value;
    public static AudioClip Play => s_play.Value;
    public static AudioClip Victory => s_victory.Value;
    public static AudioClip Defeat => s_defeat.Value;

    /// <summary>Every clip of the table, for hosts that make them ahead of time.</summary>
    public static IReadOnlyList<AudioClip> All => [MenuMusic, GameMusic, Click, OpenPopup, ClosePopup, Play, Victory, Defeat];

    private static Lazy<AudioClip> Generated(string name, Func<float[]> samples) =>
        new(() => AudioClip.FromSamples(name, samples(), ClientSynth.SampleRate));

    /// <summary>The music and sound channels under the master group; added on first use.</summary>
    public static (AudioMixerGroup Music, AudioMixerGroup Sound) Channels(AudioMixer mixer)
    {
        var music = mixer.FindGroup(MusicGroup) ?? mixer.AddGroup(MusicGroup, MusicVolume, null);
        var sound = mixer.FindGroup(SoundGroup) ?? mixer.AddGroup(SoundGroup, SoundVolume, null);
        return (music, sound);
    }
}
