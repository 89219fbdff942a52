namespace Zorvane.SimEngine;

/// <summary>
/// A seat of the session. Stored as seat + 1 so that a zero-filled slot is invalid rather than seat 0.
/// </summary>
public readonly struct PlayerSlot : IEquatable<PlayerSlot>
{
    /// <summary>Seats of one session: 0 to 15.</summary>
    public const int MaxSeats = 16;

    public readonly int Raw;

    private PlayerSlot(int raw) => Raw = raw;

    public static PlayerSlot None => default;

    public static PlayerSlot FromSeat(int seat) => new(seat + 1);

    public static PlayerSlot FromRaw(int raw) => new(raw);

    public int Seat => Raw - 1;

    public bool IsValid => Raw > 0 && Raw <= MaxSeats;

    public static implicit operator PlayerSlot(int seat) => FromSeat(seat);
    public static bool operator ==(PlayerSlot a, PlayerSlot b) => a.Raw == b.Raw;
    public static bool operator !=(PlayerSlot a, PlayerSlot b) => a.Raw != b.Raw;
    public bool Equals(PlayerSlot other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is PlayerSlot other && Raw == other.Raw;
    public override int GetHashCode() => Raw;
    public override string ToString() => IsValid ? $"Seat {Seat}" : "Seat none";
}
