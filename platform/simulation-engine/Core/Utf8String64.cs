using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Unicode;

namespace Zorvane.SimEngine;

/// <summary>
/// Fixed 64-byte UTF-8 text: a 16-bit byte count, then up to 62 bytes. Longer text is cut at a
/// character boundary; unused bytes stay zero so the raw bytes serialise deterministically.
/// </summary>
public struct Utf8String64 : IEquatable<Utf8String64>
{
    public const int MaxBytes = 62;

    private ushort m_length;
    private Utf8Bytes62 m_bytes;

    public Utf8String64(string? text) => Set(text);

    public readonly int ByteCount => m_length;

    [UnscopedRef]
    public readonly ReadOnlySpan<byte> Bytes => ((ReadOnlySpan<byte>)m_bytes)[..m_length];

    /// <summary>Stores <paramref name="text"/>; returns false when it had to be cut.</summary>
    public bool Set(string? text)
    {
        m_bytes = default;
        m_length = 0;
        if (string.IsNullOrEmpty(text))
            return true;
        Span<byte> target = m_bytes;
        // Stops before a character that does not fit, so the cut is on a character boundary; allocates nothing.
        Utf8.FromUtf16(text, target, out var charsRead, out var bytesWritten);
        m_length = (ushort)bytesWritten;
        return charsRead == text.Length;
    }

    public static implicit operator Utf8String64(string? text) => new(text);

    public override readonly string ToString() => Encoding.UTF8.GetString(Bytes);

    public static bool operator ==(Utf8String64 a, Utf8String64 b) => a.Equals(b);
    public static bool operator !=(Utf8String64 a, Utf8String64 b) => !a.Equals(b);
    public readonly bool Equals(Utf8String64 other) => Bytes.SequenceEqual(other.Bytes);
    public override readonly bool Equals(object? obj) => obj is Utf8String64 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = 0;
        foreach (var b in Bytes)
            hash = unchecked((hash * 31) + b);
        return hash;
    }
}
