using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>One held item: uses left, the item's entity template and its name.</summary>
public struct InventoryItem : IFrameSerializable
{
    public int Number;
    public AssetId Asset;
    public Utf8String64 Id;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Number);
        writer.Write(Asset);
        writer.Write(Id);
    }

    public readonly int ValueHash() => new ValueHash(103).Add(Asset).Add(Id).Add(Number).Value;
}

/// <summary>A set of driving factors.</summary>
public struct KartModifier : IEquatable<KartModifier>
{
    public FixedPoint AccelerationModifier;
    public FixedPoint AerialControlModifier;
    public FixedPoint GripModifier;
    public FixedPoint SpeedModifier;
    public FixedPoint SpinModifier;

    /// <summary>Values in the order speed, acceleration, grip, aerial control, spin.</summary>
    public KartModifier(FixedPoint speed, FixedPoint acceleration, FixedPoint grip, FixedPoint aerialControl, FixedPoint spin)
    {
        SpeedModifier = speed;
        AccelerationModifier = acceleration;
        GripModifier = grip;
        AerialControlModifier = aerialControl;
        SpinModifier = spin;
    }

    public KartModifier(KartModifier_Prototype prototype)
        : this((prototype ?? throw new ArgumentNullException(nameof(prototype))).SpeedModifier, prototype.AccelerationModifier,
            prototype.GripModifier, prototype.AerialControlModifier, prototype.SpinModifier)
    {
    }

    /// <summary>Acceleration 1, aerial control 0, grip 1, speed 1, spin 0.</summary>
    public static KartModifier Default => new(1, 1, 1, 0, 0);

    /// <summary>Combination: acceleration, grip and speed multiply, aerial control takes the larger, spin adds.</summary>
    public static KartModifier operator *(KartModifier a, KartModifier b) => new(
        a.SpeedModifier * b.SpeedModifier,
        a.AccelerationModifier * b.AccelerationModifier,
        a.GripModifier * b.GripModifier,
        FixedPoint.Max(a.AerialControlModifier, b.AerialControlModifier),
        a.SpinModifier + b.SpinModifier);

    public static KartModifier Multiply(KartModifier a, KartModifier b) => a * b;

    /// <summary>Each factor interpolated on its own, t clamped to [0, 1].</summary>
    public static KartModifier Lerp(KartModifier a, KartModifier b, FixedPoint t) => new(
        FixedPoint.Lerp(a.SpeedModifier, b.SpeedModifier, t),
        FixedPoint.Lerp(a.AccelerationModifier, b.AccelerationModifier, t),
        FixedPoint.Lerp(a.GripModifier, b.GripModifier, t),
        FixedPoint.Lerp(a.AerialControlModifier, b.AerialControlModifier, t),
        FixedPoint.Lerp(a.SpinModifier, b.SpinModifier, t));

    public readonly int ValueHash() =>
        new ValueHash(107).Add(AccelerationModifier).Add(AerialControlModifier).Add(GripModifier).Add(SpeedModifier).Add(SpinModifier).Value;

    public static bool operator ==(KartModifier a, KartModifier b) => a.Equals(b);
    public static bool operator !=(KartModifier a, KartModifier b) => !a.Equals(b);

    public readonly bool Equals(KartModifier other) =>
        AccelerationModifier == other.AccelerationModifier && AerialControlModifier == other.AerialControlModifier &&
        GripModifier == other.GripModifier && SpeedModifier == other.SpeedModifier && SpinModifier == other.SpinModifier;

    public override readonly bool Equals(object? obj) => obj is KartModifier other && Equals(other);
    public override readonly int GetHashCode() => ValueHash();
}

/// <summary>A modifier with a type and a duration; at most one per type on a kart.</summary>
public struct TimedKartModifier : IFrameSerializable
{
    public KartModifierType Type;
    /// <summary>Seconds; 0 or less lasts until something else ends it.</summary>
    public FixedPoint Duration;
    public FixedPoint StartTime;
    public KartModifier Modifier;

    /// <summary>The kart template's modifier for <paramref name="type"/>, starting now.</summary>
    public TimedKartModifier(SimulationFrame frame, Kart_Prototype prototype, KartModifierType type, FixedPoint duration)
        : this(frame, type, (prototype ?? throw new ArgumentNullException(nameof(prototype))).GetModifier(type), duration)
    {
    }

    /// <summary>The given modifier, starting now.</summary>
    public TimedKartModifier(SimulationFrame frame, KartModifierType type, KartModifier modifier, FixedPoint duration)
    {
        Type = type;
        Duration = duration;
        StartTime = frame.Global().Time;
        Modifier = modifier;
    }

    /// <summary>Full strength for the first half of the duration, then a linear fade to the default at its end.</summary>
    public readonly KartModifier StrengthAt(FixedPoint time)
    {
        if (Duration <= FixedPoint.Zero)
            return Modifier;
        var t = (FixedPoint.FromInt(2) * (time - StartTime) / Duration) - FixedPoint.One;
        return KartModifier.Lerp(Modifier, KartModifier.Default, t);
    }

    /// <summary>Whether a timed modifier's duration has run out at <paramref name="time"/>.</summary>
    public readonly bool ExpiredAt(FixedPoint time) => Duration > FixedPoint.Zero && time >= StartTime + Duration;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write((int)Type);
        writer.Write(Duration);
        writer.Write(StartTime);
        writer.WriteValue(Modifier);
    }

    public readonly int ValueHash() => new ValueHash(109).Add(Duration).Add(Modifier.ValueHash()).Add(StartTime).Add((int)Type).Value;
}

/// <summary>One racer's result of a race.</summary>
public struct PlayerResult : IFrameSerializable
{
    public int CurrencyGain;
    /// <summary>1-based.</summary>
    public int Position;
    public PlayerSlot Player;
    public SimBool Eliminated;
    /// <summary>Seconds from the race start.</summary>
    public FixedPoint Time;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(CurrencyGain);
        writer.Write(Position);
        writer.Write(Player);
        writer.Write(Eliminated);
        writer.Write(Time);
    }

    public readonly int ValueHash() => new ValueHash(113).Add(CurrencyGain).Add(Eliminated).Add(Player).Add(Position).Add(Time).Value;
}

/// <summary>Kart-local launch points of items.</summary>
public struct SpawnPoints
{
    public FixedVector3 Back;
    public FixedVector3 Front;
    public FixedVector3 Hand;
    public FixedVector3 Left;
    public FixedVector3 Right;

    /// <summary>Front, back, left or right for those points; the hand for <see cref="ItemSpawnPoint.Default"/> and any other value.</summary>
    public readonly FixedVector3 GetSpawnPoint(ItemSpawnPoint point) => point switch
    {
        ItemSpawnPoint.Front => Front,
        ItemSpawnPoint.Back => Back,
        ItemSpawnPoint.Left => Left,
        ItemSpawnPoint.Right => Right,
        _ => Hand,
    };

    public readonly int ValueHash() => new ValueHash(127).Add(Back).Add(Front).Add(Hand).Add(Left).Add(Right).Value;
}

/// <summary>One suspension ray.</summary>
public struct Wheel
{
    public FixedPoint HitDistance;
    public FixedPoint Length;
    public FixedVector3 Offset;

    public readonly int ValueHash() => new ValueHash(131).Add(HitDistance).Add(Length).Add(Offset).Value;
}
