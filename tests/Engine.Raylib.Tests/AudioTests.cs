/*
 * Checks the audio device's behaviour without needing sound hardware: falling back to silence,
 * playback time, one-shot limits, mixer levels and the generated clips. Most tests open a silent
 * device, which still keeps time and moves only when Update is called, so they are deterministic.
 * The level test puts a recording backend under the device to see the gains that are sent to it.
 */
using Zorvane.Engine.Raylib.Audio;

namespace Zorvane.Engine.Raylib.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// An opener that returns false forces the silent mode, whatever the machine offers.
    /// </summary>
    private static AudioDevice Silent(List<string>? log = null) => AudioDevice.Open(line => log?.Add(line), () => false);

    /// <summary>
    /// The two ways an opener can fail: reporting no device, or throwing because the native library
    /// is missing. Both must end in the same silent state.
    /// </summary>
    public static TheoryData<Func<bool>> FailingOpeners => new()
    {
        () => false,
        () => throw new DllNotFoundException("libraylib.so"),
    };

    [Theory]
    [MemberData(nameof(FailingOpeners))]
    public void Without_a_device_the_output_is_silent_and_says_so_once(Func<bool> opener)
    {
        var log = new List<string>();
        using var audio = AudioDevice.Open(log.Add, opener);
        Assert.True(audio.IsSilent);
        var line = Assert.Single(log);
        Assert.Contains("sound is off", line, StringComparison.Ordinal);

        // Everything still works, quietly.
        var voice = audio.CreateVoice(ClipSynth.Horn(), AudioGroup.Sound);
        voice.Play();
        audio.PlayOneShot(ClipSynth.UiClick(), AudioGroup.Sound);
        audio.Update(0.1f);
        Assert.True(voice.IsPlaying);
        // Still one line after playing and updating, so the notice is not repeated for each sound.
        Assert.Single(log);
    }

    [Fact]
    public void Opening_the_real_device_never_throws()
    {
        // Whether a device exists depends on the machine, so the test passes as long as nothing
        // throws.
        using var audio = AudioDevice.Open(_ => { });
        audio.CreateVoice(ClipSynth.UiClick(), AudioGroup.Sound).Play();
        audio.Update(0.02f);
    }

    [Theory]
    [InlineData(false, 1f, 0.3f, true, 0.3f)]
    [InlineData(false, 1f, 0.6f, false, 0f)] // the 0.5 s clip ended
    [InlineData(true, 1f, 0.6f, true, 0.1f)] // looped round
    [InlineData(false, 2f, 0.2f, true, 0.4f)] // pitch plays faster
    [InlineData(true, 0.5f, 1.2f, true, 0.1f)]
    public void Voices_keep_their_playback_time(bool loop, float pitch, float seconds, bool playing, float time)
    {
        using var audio = Silent();
        var voice = audio.CreateVoice(ClipSynth.Horn(), AudioGroup.Sound);
        voice.Loop = loop;
        voice.Pitch = pitch;
        voice.Play();
        // The small margin keeps rounding in the summed steps from adding an extra one: 0.3 s
        // takes exactly six updates.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
            audio.Update(0.05f);
        Assert.Equal(playing, voice.IsPlaying);
        Assert.Equal(time, voice.Time, 0.01f);
    }

    [Fact]
    public void One_shots_sound_together_up_to_the_voice_limit_and_then_end()
    {
        using var audio = Silent();
        var click = ClipSynth.UiClick();
        var horn = ClipSynth.Horn();
        // Starts two more clicks than the limit allows. The horn is still accepted afterwards,
        // which shows that the limit counts per clip and not for the whole device.
        for (var i = 0; i < AudioDevice.OneShotVoices + 2; i++)
            audio.PlayOneShot(click, AudioGroup.Sound);
        audio.PlayOneShot(horn, AudioGroup.Sound);
        Assert.Equal(AudioDevice.OneShotVoices, audio.OneShotsPlaying(click));
        Assert.Equal(AudioDevice.OneShotVoices + 1, audio.OneShotsPlaying());
        audio.Update(0.05f); // the 40 ms clicks end, the horn sounds on
        Assert.Equal(0, audio.OneShotsPlaying(click));
        Assert.Equal(1, audio.OneShotsPlaying());
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. At -80 the formula would give 0.0001, which four
    /// decimals can tell from 0, so the row proves a real cut-off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_turn_into_gain_and_minus_80_is_off(float decibels, float gain) =>
        Assert.Equal(gain, AudioDevice.DecibelsToGain(decibels), 4);

    [Fact]
    public void Mixer_parameters_are_the_two_exposed_names()
    {
        using var audio = Silent();
        Assert.True(audio.SetFloat("MusicVolume", -80f));
        Assert.True(audio.SetFloat("SoundVolume", -12f));
        Assert.False(audio.SetFloat("Master", 0f));
        Assert.True(audio.GetFloat("MusicVolume", out var music));
        Assert.Equal(-80f, music);
        Assert.Equal(0f, audio.GroupGain(AudioGroup.Music));
        Assert.Equal(AudioDevice.DecibelsToGain(-12f), audio.GroupGain(AudioGroup.Sound));
        Assert.False(audio.GetFloat("Master", out _));
    }

    [Fact]
    public void Group_levels_reach_playing_voices_and_one_shots_at_the_next_update()
    {
        var device = new RecordingAudioBackend();
        using var audio = new AudioDevice(device);
        var music = audio.CreateVoice(ClipSynth.MusicLoop(0), AudioGroup.Music);
        music.Volume = 0.5f;
        music.Play();
        audio.PlayOneShot(ClipSynth.Boost(), AudioGroup.Sound, volume: 0.8f);
        // Both groups start at full gain, so the backend receives the sounds' own volumes.
        Assert.Equal(0.5f, device.VoiceGain, 4);
        Assert.Equal(0.8f, device.OneShotGain, 4);

        audio.SetFloat(AudioDevice.MusicVolumeParameter, -6.0206f);
        audio.SetFloat(AudioDevice.SoundVolumeParameter, AudioDevice.OffDecibels);
        // Changed levels are passed to sounds already playing during Update, so it must run before
        // the gains are read. The music then has 0.5 * 0.5 = 0.25.
        audio.Update(0.02f);
        Assert.Equal(0.25f, device.VoiceGain, 4);
        Assert.Equal(0f, device.OneShotGain);
    }

    public static TheoryData<string> Clips => ["engine", "drift", "boost", "horn", "ui_click", "music_0", "music_1"];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Generated_clips_are_audible_in_range_and_encode_as_wav(string name)
    {
        SoundClip[] all = [ClipSynth.EngineHum(), ClipSynth.Drift(), ClipSynth.Boost(), ClipSynth.Horn(), ClipSynth.UiClick(), ClipSynth.MusicLoop(0), ClipSynth.MusicLoop(1)];
        // Single also fails if two clips share a name or a listed name is missing.
        var clip = all.Single(c => c.Name == name);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, "the clip is near silent");
        var wav = clip.ToWav();
        // A 44-byte header is followed by two bytes per sample.
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
    }
}
