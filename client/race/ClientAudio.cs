using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The clips of the menus and of the race end, by address (the host makes the sound of each address), and the
/// mixer's two channels with their exposed levels "MusicVolume" and "SoundVolume".
/// </summary>
public static class ClientAudio
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";

    public static AudioClip MenuMusic { get; } = AudioClip.FromAddress("music/menu", 8f);
    public static AudioClip GameMusic { get; } = AudioClip.FromAddress("music/race", 8f);
    public static AudioClip Click { get; } = AudioClip.FromAddress("ui/click", 0.04f);
    public static AudioClip OpenPopup { get; } = AudioClip.FromAddress("ui/popup-open", 0.25f);
    public static AudioClip ClosePopup { get; } = AudioClip.FromAddress("ui/popup-close", 0.25f);
    public static AudioClip Play { get; } = AudioClip.FromAddress("ui/play", 0.5f);
    public static AudioClip Victory { get; } = AudioClip.FromAddress("jingle/victory", 3f);
    public static AudioClip Defeat { get; } = AudioClip.FromAddress("jingle/defeat", 3f);

    /// <summary>Every clip of the table, for hosts that make them ahead of time.</summary>
    public static IReadOnlyList<AudioClip> All { get; } = [MenuMusic, GameMusic, Click, OpenPopup, ClosePopup, Play, Victory, Defeat];

    /// <summary>The music and sound channels under the master group; added on first use.</summary>
    public static (AudioMixerGroup Music, AudioMixerGroup Sound) Channels(AudioMixer mixer)
    {
        var music = mixer.FindGroup(MusicGroup) ?? mixer.AddGroup(MusicGroup, MusicVolume, null);
        var sound = mixer.FindGroup(SoundGroup) ?? mixer.AddGroup(SoundGroup, SoundVolume, null);
        return (music, sound);
    }
}
