/*
 * Checks how engine audio sources turn into calls on a playback device. Each test builds a fresh
 * world, an AudioDevice over a recording backend, and an AudioBridge that carries source state to
 * the device. A test changes a source, calls Frame to step and forward the state, then reads the
 * backend's record. Routing is also tested directly through AudioBridge.Route, without the
 * backend. The clip table writes to m_log, so unresolved addresses can be checked there.
 */
using System.Numerics;
using Zorvane.Engine.Raylib.Audio;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Raylib.Tests;

public sealed class HostAudioTests : IDisposable
{
    private readonly TestWorld m_test = new();
    private readonly RecordingAudioBackend m_backend = new();
    private readonly AudioDevice m_device;
    private readonly List<string> m_log = [];
    private readonly AudioBridge m_bridge;
    private readonly FrameOutput m_output = new();

    public HostAudioTests()
    {
        // The bridge takes the device, so the device has to exist first, and both share the one
        // backend the tests read.
        m_device = new AudioDevice(m_backend);
        m_bridge = new AudioBridge(m_device, new ClipTable(m_log.Add));
    }

    public void Dispose()
    {
        m_device.Dispose();
        m_test.Dispose();
    }

    // One host frame: the world steps, then its sources reach the device.
    private void Frame()
    {
        // Order matters: Collect gathers the sources as they stand after this step, and Update
        // then works on that collected list.
        m_test.Frames();
        m_output.Collect(m_test.World);
        m_bridge.Update(m_test.World.Audio, m_output.AudioSources);
    }

    private AudioSource Source(string address, Action<AudioSource>? configure = null)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>(s => s.Clip = AudioClip.FromAddress(address, 1f));
        configure?.Invoke(source);
        return source;
    }

    [Fact]
    public void A_source_plays_restarts_at_each_play_stops_resumes_and_goes_with_its_object()
    {
        var source = Source("kart/engine", s => s.Loop = true);
        Frame();
        // A source that is set up but never told to play sends no call to the backend.
        Assert.Empty(m_backend.Calls);

        source.Play();
        Frame();
        // The second frame after one Play must add no call, so the bridge has to act on the
        // request rather than on the playing state.
        Frame();
        source.Play(); // again: the clip starts over
        Frame();
        Assert.Equal(["play engine", "play engine"], m_backend.Calls);

        source.Pause();
        Frame();
        source.UnPause();
        Frame();
        source.Stop();
        Frame();
        // Pause and Stop both reach the backend as a stop, and UnPause as a play, hence three more
        // calls after the two plays.
        Assert.Equal(["play engine", "play engine", "stop engine", "play engine", "stop engine"], m_backend.Calls);

        SceneObject.Destroy(source.Object);
        Frame();
        Frame();
        Assert.Equal("release engine", m_backend.Calls[^1]);
        Assert.Equal(0, m_device.VoiceCount);
        Assert.Equal(0, m_bridge.TrackCount);
    }

    [Fact]
    public void One_shots_play_once_each_at_the_source_volume_times_their_scale()
    {
        var source = Source("kart/engine", s => s.Volume = 0.5f);
        Frame();
        source.PlayOneShot(AudioClip.FromAddress("kart/boost", 1.5f), 0.8f);
        source.PlayOneShot(AudioClip.FromAddress("ui/click", 0.04f));
        Frame();
        Frame();
        // Gain is source volume times scale: 0.5 * 0.8 = 0.4, and 0.5 * 1 = 0.5 when no scale is
        // given. The second frame proves that shots are not sent again.
        Assert.Equal([("boost", 0.4f, 1f), ("ui_click", 0.5f, 1f)], m_backend.OneShots);
    }

    [Fact]
    public void Addresses_without_a_sound_stay_silent_with_one_log_line()
    {
        var source = Source("nowhere/at-all", s => s.PlayOnEnable = true);
        source.PlayOneShot(AudioClip.FromAddress("nowhere/at-all", 1f));
        Frame();
        source.Play();
        Frame();
        // The clip is asked for three times, by play on enable, by a one-shot and by Play, yet is
        // reported once.
        Assert.Equal(["Audio: no sound for clip nowhere/at-all; it stays silent"], m_log);
        Assert.Equal(0, m_backend.VoicesCreated);
        Assert.Empty(m_backend.OneShots);
    }

    [Fact]
    public void Every_generated_address_has_a_sound_and_stereo_samples_are_mixed_down()
    {
        var clips = new ClipTable(m_log.Add);
        Assert.All(ClipTable.Generated.Keys, address => Assert.NotNull(clips.Resolve(AudioClip.FromAddress(address, 1f))));
        var stereo = clips.Resolve(AudioClip.FromSamples("pair", [1f, 0f, -0.5f, -0.5f], 100, channels: 2))!;
        // Each output sample is the mean of a left and right pair: (1 + 0) / 2 = 0.5 and (-0.5 -
        // 0.5) / 2 = -0.5.
        Assert.Equal([0.5f, -0.5f], stereo.Samples);
        Assert.Empty(m_log);
    }

    /// <summary>
    /// Expected gains start from the master's half times the source volume of 0.5. The -20 dB and
    /// -10 dB of Music and Sound are left out of them, because the device's own groups carry those
    /// levels.
    /// </summary>
    public static TheoryData<string, float, AudioGroup, float> Routes => new()
    {
        // output group, source distance from the listener, the device group, the voice's volume
        { "Music", 0f, AudioGroup.Music, 0.5f * 0.5f },
        { "Sound", 0f, AudioGroup.Sound, 0.5f * 0.5f },
        { "Voice", 0f, AudioGroup.Sound, 0.5f * 0.5f * 0.25f }, // a group below Sound adds its own level
        { "Other", 0f, AudioGroup.Sound, 0.5f * 0.5f * 0.25f }, // under neither exposed level
        { "Sound", 4f, AudioGroup.Sound, 0.5f * 0.5f * 0.5f }, // twice the minimum distance: half
        { "Sound", 60f, AudioGroup.Sound, 0f }, // beyond the maximum: silent
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Sources_play_in_their_exposed_group_at_the_rest_of_their_chain(string output, float distance, AudioGroup group, float gain)
    {
        var mixer = m_test.World.Audio;
        // Decibels convert as 10^(dB / 20), so -6.0206 gives 0.5, and the -12.0412 used below
        // gives 0.25.
        mixer.SetFloat("MasterVolume", -6.0206f); // half
        var music = mixer.AddGroup("Music", AudioDevice.MusicVolumeParameter, null, -20f);
        var sound = mixer.AddGroup("Sound", AudioDevice.SoundVolumeParameter, null, -10f);
        var groups = new Dictionary<string, AudioMixerGroup>
        {
            ["Music"] = music,
            ["Sound"] = sound,
            ["Voice"] = mixer.AddGroup("Voice", "VoiceVolume", sound, -12.0412f),
            ["Other"] = mixer.AddGroup("Other", "OtherVolume", null, -12.0412f),
        };
        new SceneObject("Ear").AddComponent<AudioListener>();
        var source = Source("kart/engine", s =>
        {
            s.Output = groups[output];
            s.Volume = 0.5f;
            // Rows at distance 0 are played flat, so distance only counts in the last two rows.
            // With a minimum of 2, a distance of 4 gives 2 / 4 = 0.5.
            s.SpatialBlend = distance > 0 ? 1f : 0f;
            s.MinDistance = 2f;
            s.Transform.Position = new Vector3(0, 0, distance);
        });
        var (routed, volume) = AudioBridge.Route(mixer, source, Vector3.Zero);
        Assert.Equal(group, routed);
        Assert.Equal(gain, volume, 0.001f);

        // The device's groups follow the engine's two exposed levels.
        Frame();
        m_device.GetFloat(AudioDevice.MusicVolumeParameter, out var musicDb);
        m_device.GetFloat(AudioDevice.SoundVolumeParameter, out var soundDb);
        Assert.Equal((-20f, -10f), (musicDb, soundDb));
    }
}
