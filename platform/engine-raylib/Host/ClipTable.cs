using Zorvane.Engine.Raylib.Audio;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// The sounds behind engine clips: an addressed clip plays the sound generated for its address
/// (made on first use); a clip of samples plays those samples (stereo mixed down to mono).
/// An address with no sound stays silent, with one log line.
/// </summary>
public sealed class ClipTable(Action<string> log)
{
    /// <summary>The addresses that have a generated sound.</summary>
    public static readonly IReadOnlyDictionary<string, Func<SoundClip>> Generated = new Dictionary<string, Func<SoundClip>>
    {
        ["music/menu"] = () => ClipSynth.MusicLoop(0),
        ["music/race"] = () => ClipSynth.MusicLoop(1),
        ["ui/click"] = ClipSynth.UiClick,
        ["kart/engine"] = ClipSynth.EngineHum,
        ["kart/horn"] = ClipSynth.Horn,
        ["kart/drift"] = ClipSynth.Drift,
        ["kart/boost"] = ClipSynth.Boost,
    };

    private readonly Dictionary<string, SoundClip?> m_byAddress = [];
    private readonly Dictionary<AudioClip, SoundClip?> m_bySamples = [];

    public SoundClip? Resolve(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Address is { } address)
        {
            if (!m_byAddress.TryGetValue(address, out var sound))
            {
                sound = Generated.TryGetValue(address, out var make) ? make() : null;
                if (sound is null)
                    log($"Audio: no sound for clip {address}; it stays silent");
                m_byAddress[address] = sound;
            }
            return sound;
        }
        if (!m_bySamples.TryGetValue(clip, out var made))
        {
            made = FromSamples(clip);
            m_bySamples[clip] = made;
        }
        return made;
    }

    private static SoundClip? FromSamples(AudioClip clip)
    {
        if (clip.Samples is not { Length: > 0 } samples)
            return null;
        if (clip.Channels == 1)
            return new SoundClip(clip.Name, samples, clip.SampleRate);
        var mono = new float[samples.Length / 2];
        for (var i = 0; i < mono.Length; i++)
            mono[i] = (samples[2 * i] + samples[2 * i + 1]) / 2;
        return mono.Length == 0 ? null : new SoundClip(clip.Name, mono, clip.SampleRate);
    }
}
