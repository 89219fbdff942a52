using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvane.SimEngine.Session;

/// <summary>Storage of <see cref="SimInput"/>.</summary>
[InlineArray(SimInput.MaxBytes)]
public struct SimInputBytes
{
    private byte m_element;
}

/// <summary>
/// One seat's input of one tick as the session carries it: the bytes of the game's own input record
/// (at most <see cref="MaxBytes"/>). All zero is the input of a seat that gave none.
/// </summary>
public struct SimInput : IEquatable<SimInput>
{
    public const int MaxBytes = 32;

    private SimInputBytes m_bytes;

    public static SimInput Zero => default;

    public readonly bool IsZero => ((ReadOnlySpan<byte>)m_bytes).IndexOfAnyExcept((byte)0) < 0;

    /// <summary>The input holding <paramref name="value"/>'s bytes.</summary>
    public static SimInput From<T>(in T value)
        where T : unmanaged
    {
        CheckSize<T>();
        var input = default(SimInput);
        MemoryMarshal.Write(input.m_bytes, in value);
        return input;
    }

    /// <summary>The game's input record held in these bytes.</summary>
    public readonly T As<T>()
        where T : unmanaged
    {
        CheckSize<T>();
        return MemoryMarshal.Read<T>(m_bytes);
    }

    /// <summary>The input holding <paramref name="bytes"/> (at most <see cref="MaxBytes"/>), zero after them.</summary>
    public static SimInput FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new ArgumentException($"an input holds at most {MaxBytes} bytes", nameof(bytes));
        var input = default(SimInput);
        bytes.CopyTo(input.m_bytes);
        return input;
    }

    /// <summary>Copies the bytes up to the last non-zero one into <paramref name="destination"/>; returns how many.</summary>
    public readonly int CopyTrimmedTo(Span<byte> destination)
    {
        ReadOnlySpan<byte> bytes = m_bytes;
        var length = bytes.LastIndexOfAnyExcept((byte)0) + 1;
        bytes[..length].CopyTo(destination);
        return length;
    }

    /// <summary>A copy of the bytes.</summary>
    public readonly byte[] ToArray() => ((ReadOnlySpan<byte>)m_bytes).ToArray();

    private static void CheckSize<T>()
        where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() > MaxBytes)
            throw new ArgumentException($"{typeof(T).Name} is {Unsafe.SizeOf<T>()} bytes; inputs hold at most {MaxBytes}");
    }

    public readonly bool Equals(SimInput other) => ((ReadOnlySpan<byte>)m_bytes).SequenceEqual(other.m_bytes);
    public override readonly bool Equals(object? obj) => obj is SimInput other && Equals(other);
    public override readonly int GetHashCode() => MemoryMarshal.Read<long>(m_bytes).GetHashCode();
    public static bool operator ==(SimInput a, SimInput b) => a.Equals(b);
    public static bool operator !=(SimInput a, SimInput b) => !a.Equals(b);
}

/// <summary>How a polled input may be used.</summary>
[Flags]
public enum SimInputFlags
{
    None = 0,
    /// <summary>The input may stand in for the seat's following ticks until the next one arrives.</summary>
    Repeatable = 1,
}
