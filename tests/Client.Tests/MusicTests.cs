/*
 * Checks how `MusicManager` changes tracks, plays jingles and applies the music and sound
 * switches. The constructor gives the mixer two levels, creates the manager and runs one frame so
 * that its start-up code reads them. Each test then requests tracks, advances time in steps of
 * 0.125 s and looks at the audio source, the current type or the mixer.
 */
using Zorvane.Client.Race;
using Zorvane.Engine;
using Music = Zorvane.Client.Race.MusicManager.MusicType;

namespace Zorvane.Client.Tests;

public sealed class MusicTests : ClientFixture
{
    private readonly MusicManager m_music;

    public MusicTests()
    {
        Test.Step = 0.125f; // exact binary steps keep the fade's figures exact
        ClientAudio.Channels(World.Audio);
        // The two levels differ from each other and from silence, so a test can tell a restored
        // level from a muted or mixed-up one. They must be set before the frame below, in which
        // they are read.
        World.Audio.SetFloat(ClientAudio.MusicVolume, -6f);
        World.Audio.SetFloat(ClientAudio.SoundVolume, -3f);
        m_music = MusicManager.Create();
        Test.Frames(); // Start reads the mixer
    }

    private AudioSource Source => m_music.MusicSource!;

    [Fact]
    public void Asking_for_the_menu_music_twice_does_not_restart_it()
    {
        m_music.PlayMenuMusic();
        Test.Frames();
        // Counts how often the source was started, which tells a restart from a track that simply
        // went on playing.
        var plays = Source.PlayCount;
        m_music.PlayMenuMusic();
        Test.Seconds(1);
        Assert.Equal(plays, Source.PlayCount);
        Assert.Same(ClientAudio.MenuMusic, Source.Clip);
        Assert.True(Source.IsPlaying);
    }

    [Fact]
    public void A_change_fades_out_from_full_volume_then_starts_the_new_track_at_full_volume()
    {
        m_music.PlayMenuMusic();
        Test.Frames();
        m_music.PlayGameMusic();
        var volumes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Test.Frames();
            volumes.Add(Source.Volume);
            if (Source.Clip == ClientAudio.GameMusic)
                break;
        }
        // A frame of 0.125 s takes off 0.25, so the fade lasts 0.5 s. The fourth frame would reach
        // 0, and there the new clip starts at 1. The loop's limit of five frames ends the test if
        // the clip never changes.
        Assert.Equal([0.75f, 0.5f, 0.25f, 1f], volumes);
        Assert.True(Source.IsPlaying);
        Assert.Equal(Music.Game, m_music.CurrentMusicType);
    }

    [Fact]
    public void A_map_change_resets_the_type_so_the_race_track_restarts()
    {
        m_music.PlayGameMusic();
        Test.Seconds(1);
        var plays = Source.PlayCount;
        // A null clip sets the type to `None`, so the next request for the race track no longer
        // counts as a repeat and the play count rises by one.
        m_music.PlayMusic(null);
        Assert.Equal(Music.None, m_music.CurrentMusicType);
        m_music.PlayGameMusic();
        Test.Seconds(1);
        Assert.Equal(plays + 1, Source.PlayCount);
        Assert.Same(ClientAudio.GameMusic, Source.Clip);
    }

    [Theory]
    [InlineData(true, 4.5f)]
    [InlineData(false, 4f)]
    public void A_jingle_stops_the_music_then_the_menu_music_follows(bool finish, float wait)
    {
        m_music.PlayGameMusic();
        Test.Seconds(1);
        if (finish)
            m_music.PlayFinishSound(ClientAudio.Victory);
        else
            m_music.PlayFailSound(ClientAudio.Defeat);
        Assert.Single(m_music.SoundSource!.OneShots);
        // Checks 0.25 s before and 0.25 s after the wait: 4.25 s and 4.75 s for the finish, 3.75 s
        // and 4.25 s for the fail.
        Test.Seconds(wait - 0.25f);
        Assert.False(Source.IsPlaying);
        Assert.Equal(Music.None, m_music.CurrentMusicType);
        Test.Seconds(0.5f);
        Assert.Equal(Music.Menu, m_music.CurrentMusicType);
        Assert.Same(ClientAudio.MenuMusic, Source.Clip);
        Assert.True(Source.IsPlaying);
    }

    [Fact]
    public void The_next_maps_race_music_cancels_a_pending_jingle()
    {
        m_music.PlayGameMusic();
        Test.Seconds(1);
        m_music.PlayFinishSound(ClientAudio.Victory);
        // Two seconds are within the 4.5 s of the finish jingle. The five that follow run well
        // past it, so a jingle still pending would have brought the menu music back.
        Test.Seconds(2);
        m_music.PlayGameMusic();
        Test.Seconds(5);
        Assert.Equal(Music.Game, m_music.CurrentMusicType);
        Assert.Same(ClientAudio.GameMusic, Source.Clip);
    }

    [Theory]
    [InlineData(false, true, -80f, -3f)]
    [InlineData(true, false, -6f, -80f)]
    public void Switches_set_the_mixer_levels_while_the_music_keeps_playing(bool musicOn, bool soundOn, float musicDb, float soundDb)
    {
        m_music.PlayMenuMusic();
        Test.Frames();
        // Both are switched off first, so the one switched on again must get back its own level,
        // -6 or -3, and not some default.
        m_music.ToggleMusic(false);
        m_music.ToggleSound(false);
        m_music.ToggleMusic(musicOn);
        m_music.ToggleSound(soundOn);
        Test.Frames();

        World.Audio.GetFloat(ClientAudio.MusicVolume, out var music);
        World.Audio.GetFloat(ClientAudio.SoundVolume, out var sound);
        Assert.Equal((musicDb, soundDb), (music, sound));
        Assert.True(Source.IsPlaying);
        // Switching the music off only brings the gain to zero; the source runs on, so the track
        // isn't restarted later.
        Assert.Equal(musicOn, Source.EffectiveGain > 0);
    }

    [Fact]
    public void A_stored_switch_applies_when_the_manager_starts()
    {
        World.Preferences.SetInt("MusicEnabled", 0);
        // The manager made in the constructor started before the preference was stored, so it is
        // removed and a new one has to read the value.
        SceneObject.DestroyImmediate(m_music.Object);
        MusicManager.Create();
        Test.Frames();
        World.Audio.GetFloat(ClientAudio.MusicVolume, out var music);
        World.Audio.GetFloat(ClientAudio.SoundVolume, out var sound);
        Assert.Equal((AudioMixer.Silence, -3f), (music, sound));
    }

    [Fact]
    public void A_screen_plays_its_sound_through_the_music_manager_when_there_is_one()
    {
        var screen = SceneObject.CreateUi("screen").AddComponent<Zorvane.Client.Match.MainMenuUI>();
        screen.PlayUISound(ClientAudio.Click);
        Assert.Equal(ClientAudio.Click, Assert.Single(m_music.SoundSource!.OneShots).Clip);

        SceneObject.DestroyImmediate(m_music.Object);
        screen.PlayUISound(ClientAudio.Click); // no manager: nothing happens
    }
}
