/*
 * Holds one sound in memory for the mixer and voices to read, and can encode it as a WAV by
 * writing a fixed header followed by the scaled samples.
 */
using System.Buffers.Binary;

namespace Zorvane.Engine.Raylib.Audio;

/// <summary>A mono sound as samples in -1..1.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Seconds: 11025 samples at 22050 Hz give 0.5. The constructor's check keeps it above zero, so
    /// a looping voice can take its time modulo this.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;

    public SoundClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0 || sampleRate <= 0)
            throw new ArgumentException($"clip {name} has no samples");
        Name = name;
        // Keeps the caller's array, not a copy, so later writes to it change the clip.
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        const int headerSize = 44;
        var data = Samples.Length * 2;
        var bytes = new byte[headerSize + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size excludes its own tag and this field, 8 bytes: 100 samples give 36 + 200 =
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], headerSize - 8 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        // Clamping before scaling stops louder samples from overflowing the cast: 1.5 becomes
        // 32767, and -1 becomes -32767.
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
