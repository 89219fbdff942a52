using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The rules of one race of a cup.</summary>
public sealed class GameRules : SimAsset
{
    /// <summary>Read by no rule of the simulation.</summary>
    public List<int> Rewards = [];
    /// <summary>Grid size and capacity of the race lists.</summary>
    public int MaxPlayer;
    /// <summary>Finishers before the race ends, and the base of scoring.</summary>
    public int MaxFinisher;
    public List<Tiers> TiersByPlayers = [];

    /// <summary>Points for a place: 1st M + 4, 2nd M, 3rd M - 2, any other p M - p + 1 (M = <see cref="MaxFinisher"/>).</summary>
    public int ScoreForPosition(int position) => position switch
    {
        1 => MaxFinisher + 4,
        2 => MaxFinisher,
        3 => MaxFinisher - 2,
        _ => MaxFinisher - position + 1,
    };

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (MaxPlayer is < 1 or > PlayerSlot.MaxSeats)
            problems.Add((nameof(MaxPlayer), "must be 1 to 16"));
        if (MaxFinisher < 1)
            problems.Add((nameof(MaxFinisher), "must be at least 1"));
    }
}

/// <summary>Item draw tiers for one racer count.</summary>
public sealed class Tiers
{
    public int[] tiers = [];
}

/// <summary>How many bots of which strength to spawn, in order.</summary>
public sealed class AIStrengthData : SimAsset
{
    public AIStrengthSet[] AIStrengthSet = [];
}

public sealed class AIStrengthSet
{
    public int Number;
    public string AIStrengthIdentifier = "";
}

/// <summary>The bot strength descriptors.</summary>
public sealed class AIStrengthConfiguration : SimAsset
{
    public AIStrengthDescriptor[] Descriptors = [];

    /// <summary>The first descriptor with that identifier (exact text), else the first descriptor; null when there is none.</summary>
    public AIStrengthDescriptor? StrengthDescriptorForIdentifier(string identifier)
    {
        foreach (var descriptor in Descriptors)
        {
            if (string.Equals(descriptor.identifier, identifier, StringComparison.Ordinal))
                return descriptor;
        }
        return Descriptors.Length > 0 ? Descriptors[0] : null;
    }
}

public sealed class AIStrengthDescriptor
{
    public string identifier = "";
    /// <summary>Range of the bot's speed factor.</summary>
    public FixedVector2 SpeedModifier;
    public FixedPoint ItemUseMinDelay;
    public FixedPoint ItemUseMaxDelay;
    /// <summary>Range of the bot's start delay in seconds.</summary>
    public FixedVector2 StartDelay;
}

/// <summary>An item box's table: the items it hands out and their weights per position tier.</summary>
public sealed partial class ItemData : SimAsset
{
    public PickableItem[] Items = [];
}

/// <summary>One entry of an item table.</summary>
public sealed class PickableItem
{
    /// <summary>Item name; "Shield" and "Invulnerable" are known to the draw.</summary>
    public string Name = "";

    /// <summary>What the racer receives: uses, item template and name.</summary>
    public InventoryItem_Prototype Item = new();

    /// <summary>One weight per position tier.</summary>
    public int[] Weights = [];
}

/// <summary>Typed lookups of the race's data assets; each answers null when the id names no asset of that type.</summary>
public static class RaceAssetLookups
{
    public static GameRules? GameRules(this AssetDatabase assets, AssetId id) => Find<GameRules>(assets, id);
    public static ItemData? ItemData(this AssetDatabase assets, AssetId id) => Find<ItemData>(assets, id);
    public static Effect? Effect(this AssetDatabase assets, AssetId id) => Find<Effect>(assets, id);
    public static KartEffect? KartEffect(this AssetDatabase assets, AssetId id) => Find<KartEffect>(assets, id);
    public static ForceEffect? ForceEffect(this AssetDatabase assets, AssetId id) => Find<ForceEffect>(assets, id);
    public static PlayerEffect? PlayerEffect(this AssetDatabase assets, AssetId id) => Find<PlayerEffect>(assets, id);
    public static Explosive? Explosive(this AssetDatabase assets, AssetId id) => Find<Explosive>(assets, id);
    public static InstantiateItem? InstantiateItem(this AssetDatabase assets, AssetId id) => Find<InstantiateItem>(assets, id);
    public static AIStrengthData? AIStrengthData(this AssetDatabase assets, AssetId id) => Find<AIStrengthData>(assets, id);
    public static AIStrengthConfiguration? AIStrengthConfiguration(this AssetDatabase assets, AssetId id) => Find<AIStrengthConfiguration>(assets, id);

    private static T? Find<T>(AssetDatabase assets, AssetId id)
        where T : SimAsset
    {
        ArgumentNullException.ThrowIfNull(assets);
        return assets.TryGet<T>(id, out var asset) ? asset : null;
    }
}
