namespace Zorvane.Simulation;

/// <summary>The only access to the bits of a <c>Flags</c> byte.</summary>
public static class ByteExtensions
{
    /// <summary>Whether bit <paramref name="bit"/> (0 to 7) is set.</summary>
    public static bool IsBitSet(this byte flags, int bit)
    {
        CheckBit(bit);
        return (flags & (1 << bit)) != 0;
    }

    /// <summary>Sets or clears bit <paramref name="bit"/> in place and returns the new byte.</summary>
    public static byte SetBit(ref this byte flags, int bit, bool value)
    {
        CheckBit(bit);
        flags = value ? (byte)(flags | (1 << bit)) : (byte)(flags & ~(1 << bit));
        return flags;
    }

    private static void CheckBit(int bit)
    {
        if ((uint)bit > 7)
            throw new ArgumentOutOfRangeException(nameof(bit), bit, "bits are 0 to 7");
    }
}

/// <summary>Flag operations of <see cref="InputButtons"/>.</summary>
public static class InputButtonsExtensions
{
    public static bool IsFlagSet(this InputButtons self, InputButtons flag) => (self & flag) == flag;

    public static InputButtons SetFlag(this InputButtons self, InputButtons flag) => self | flag;

    public static InputButtons ClearFlag(this InputButtons self, InputButtons flag) => self & ~flag;
}
