/*
 * Checks the samples that VoiceMixer writes, value by value. A test adds a clip, creates a voice
 * on it, sets and plays that voice, and calls Publish before Mix, because changes take effect in
 * the mix only once published. The clips are short ramps or constant levels, so the expected
 * output can be worked out by hand. Mix may run on a different thread from the calls that control
 * the voices.
 */
using Zorvane.Engine.Raylib.Audio;

namespace Zorvane.Engine.Raylib.Tests;

/// <summary>The software mix that feeds the device's one stream.</summary>
public sealed class VoiceMixerTests
{
    // A ramp 0, 0.1, 0.2, 0.3 at half the mixer's rate.
    private static readonly SoundClip s_ramp = new("ramp", [0f, 0.1f, 0.2f, 0.3f], 22050);

    /// <summary>
    /// Returns a mixer whose one voice is already playing and published, so a test can call Mix
    /// straight away.
    /// </summary>
    private static (VoiceMixer Mixer, int Voice) OneVoice(SoundClip clip, float gain, float pitch, bool loop)
    {
        var mixer = new VoiceMixer(44100);
        var voice = mixer.CreateVoice(mixer.AddClip(clip));
        mixer.Set(voice, gain, pitch, loop);
        mixer.Play(voice);
        mixer.Publish();
        return (mixer, voice);
    }

    [Fact]
    public void A_clip_of_half_the_rate_is_read_at_half_steps_between_its_samples()
    {
        var (mixer, _) = OneVoice(s_ramp, gain: 1f, pitch: 1f, loop: false);
        var output = new float[10];
        mixer.Mix(output);
        // A 22050 Hz clip in a 44100 Hz mix moves half a sample per output, so every second value
        // is a mean of two neighbours. After the last sample it fades towards zero: (0.3 + 0) / 2
        // = 0.15, then silence.
        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.15f, 0f, 0f], output.Select(s => MathF.Round(s, 4)));
        Assert.Equal(0, mixer.PlayingCount); // it ended
    }

    [Fact]
    public void A_looping_voice_wraps_round_its_clip_and_pitch_speeds_it_up()
    {
        var (mixer, _) = OneVoice(s_ramp, gain: 1f, pitch: 2f, loop: true);
        var output = new float[6];
        mixer.Mix(output);
        // Pitch 2 cancels the half rate, so each output is one whole sample. Six outputs wrap
        // after four and stop at position 2, which is where the next buffer has to go on.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0f, 0.1f], output.Select(s => MathF.Round(s, 4)));
        mixer.Mix(output);
        Assert.Equal([0.2f, 0.3f, 0f, 0.1f, 0.2f, 0.3f], output.Select(s => MathF.Round(s, 4)));
        Assert.Equal(1, mixer.PlayingCount);
    }

    [Fact]
    public void Playing_again_starts_over_and_the_mix_may_run_on_another_thread()
    {
        var (mixer, voice) = OneVoice(s_ramp, gain: 1f, pitch: 2f, loop: true);
        var output = new float[3];
        var mixing = new Thread(() => mixer.Mix(output));
        mixing.Start();
        // Join makes sure the other thread has finished writing before the buffer is read.
        mixing.Join();
        Assert.Equal([0f, 0.1f, 0.2f], output.Select(s => MathF.Round(s, 4)));
        mixer.Play(voice);
        mixer.Publish();
        mixer.Mix(output);
        // Without the restart the loop would have gone on with 0.3, 0, 0.1.
        Assert.Equal([0f, 0.1f, 0.2f], output.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void A_gain_change_glides_across_the_next_buffer_instead_of_jumping()
    {
        var flat = new SoundClip("flat", [.. Enumerable.Repeat(0.5f, 100)], 44100);
        var (mixer, voice) = OneVoice(flat, gain: 1f, pitch: 1f, loop: true);
        var output = new float[4];
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0.5f, s));
        mixer.Set(voice, 0f, 1f, loop: true);
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0.5f, s)); // not yet published
        mixer.Publish();
        mixer.Mix(output);
        // The gain falls from 1 to 0 in four even steps, starting at the old value: 1, 0.75, 0.5,
        // 0.25, each times 0.5. The target itself is reached only in the following buffer.
        Assert.Equal([0.5f, 0.375f, 0.25f, 0.125f], output);
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Voices_add_up_clamped_and_stopped_or_released_ones_are_silent()
    {
        var loud = new SoundClip("loud", [.. Enumerable.Repeat(0.3f, 64)], 44100);
        var mixer = new VoiceMixer(44100);
        var clip = mixer.AddClip(loud);
        var voices = Enumerable.Range(0, 50).Select(_ => mixer.CreateVoice(clip)).ToList();
        foreach (var voice in voices)
        {
            mixer.Set(voice, 1f, 1f, loop: true);
            mixer.Play(voice);
        }
        mixer.Publish();
        var output = new float[8];
        mixer.Mix(output);
        // Fifty voices at 0.3 add up to 15, which has to be limited to 1.
        Assert.All(output, s => Assert.Equal(1f, s));

        // Stops 48 voices and releases one more, leaving only voices[0]. The next buffer must hold
        // 0.3 throughout, so stopped voices drop out at once, with no glide.
        foreach (var voice in voices.Skip(2))
            mixer.Stop(voice);
        mixer.Release(voices[1]);
        mixer.Publish();
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0.3f, s, 5));
        Assert.Equal(1, mixer.PlayingCount);
        // A released slot is handed out again, stopped.
        Assert.Equal(voices[1], mixer.CreateVoice(clip));
        mixer.Publish();
        mixer.Mix(output);
        // Still only voices[0]: the reused slot must not carry on playing for its former owner.
        Assert.Equal(1, mixer.PlayingCount);
    }
}
