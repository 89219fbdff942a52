using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// The frame's seeded generator (PCG32). Its state lives in the frame, so a rollback replays the same draws.
/// </summary>
public struct FrameRandom : IEquatable<FrameRandom>
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    public ulong State;

    public FrameRandom(ulong seed)
    {
        State = 0;
        NextUInt32();
        State += seed;
        NextUInt32();
    }

    public uint NextUInt32()
    {
        var old = State;
        State = unchecked((old * Multiplier) + Increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << ((-rotation) & 31));
    }

    /// <summary>A value in [0, 1).</summary>
    public FixedPoint Next() => FixedPoint.FromRaw(NextUInt32() >> (32 - FixedPoint.FractionalBits));

    /// <summary>A value in [0, 1], both ends included.</summary>
    public FixedPoint NextInclusive() =>
        FixedPoint.FromRaw((long)(((ulong)NextUInt32() * (FixedPoint.OneRaw + 1)) >> 32));

    /// <summary>A value in [min, max], both ends included.</summary>
    public FixedPoint NextInclusive(FixedPoint min, FixedPoint max) =>
        FixedPoint.FromRaw(min.Raw + (long)(((Int128)(max.Raw - min.Raw) * NextInclusive().Raw) >> FixedPoint.FractionalBits));

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Next(int min, int max)
    {
        if (max <= min)
            return min;
        var range = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt32() * range) >> 32));
    }

    /// <summary>An integer in [min, max], both ends included.</summary>
    public int NextInclusive(int min, int max) =>
        max <= min ? min : (int)(min + (long)((NextUInt32() * (ulong)((long)max - min + 1)) >> 32));

    public static bool operator ==(FrameRandom a, FrameRandom b) => a.State == b.State;
    public static bool operator !=(FrameRandom a, FrameRandom b) => a.State != b.State;
    public readonly bool Equals(FrameRandom other) => State == other.State;
    public override readonly bool Equals(object? obj) => obj is FrameRandom other && Equals(other);
    public override readonly int GetHashCode() => State.GetHashCode();
}
