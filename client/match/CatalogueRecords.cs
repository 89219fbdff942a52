using Zorvane.Engine;
using Zorvane.SimEngine;

namespace Zorvane.Client.Match;

/// <summary>A display name and the stable identifier used in lookups, unlock keys and the avatar string.</summary>
public abstract class NamedData
{
    public string Name = "";
    public string Identifier = "";
}

/// <summary>One pilot or kart shape; its variants are its colour versions, the first being the default.</summary>
public abstract class ModelData<T> : NamedData
    where T : VariantData
{
    public List<T> Variants = [];
}

public sealed class PilotModelData : ModelData<PilotVariantData>
{
}

public sealed class VehicleModelData : ModelData<VehicleVariantData>
{
    public VehicleStats Stats;
}

/// <summary>A kart model's displayed ratings (bar lengths on the kart selection screen).</summary>
public struct VehicleStats
{
    public int Speed;
    public int Acceleration;
    public int Control;
    public int Weight;
    public int Terrain;
}

public enum UnlockType
{
    /// <summary>Available without unlocking.</summary>
    None = 0,

    /// <summary>Available once unlocked; it can be bought at its price.</summary>
    Price = 1,

    /// <summary>Available only once unlocked by other means, such as an arena reward.</summary>
    Custom = 2,
}

public enum ShopPriceType
{
    Coins = 0,
    RV = 1,
    IAP = 2,
    Free = 3,
}

public partial struct ShopPriceDescriptor
{
    public ShopPriceType Type;
    public int Amount;
}

public struct UnlockableBehaviour
{
    public UnlockType Type;
    public ShopPriceDescriptor Price;
}

public abstract class VariantData : NamedData
{
    public UnlockableBehaviour Unlock;

    /// <summary>Address of the variant's 3D model, loaded when shown.</summary>
    public string Visual = "";

    /// <summary>The unlock key: this variant's identifier, "|", the model's identifier.</summary>
    public string GetFullIdentifier(string modelIdentifier) => Identifier + "|" + modelIdentifier;
}

public sealed class PilotVariantData : VariantData
{
    /// <summary>Swatch colour in the variant picker.</summary>
    public Colour Color = Colour.White;

    /// <summary>Whether computer-driven drivers may use this variant.</summary>
    public bool CanBeUsedByBots = true;
}

public sealed class VehicleVariantData : VariantData
{
    public Colour Color = Colour.White;

    /// <summary>The kart entity template the simulation creates for a player driving this variant.</summary>
    public AssetId Prototype;
}

/// <summary>The client's record of one item, named as the simulation names it.</summary>
public record struct ItemVisualData
{
    public string Name { get; set; }

    /// <summary>Address of the item model shown on the kart or in the pilot's hand.</summary>
    public string Visual { get; set; }

    /// <summary>Held in the pilot's hand, else attached to the kart.</summary>
    public bool ByHand { get; set; }

    /// <summary>Seconds before a used item's model is removed.</summary>
    public float DestroyDelay { get; set; }

    /// <summary>Address of the item button's image.</summary>
    public string Icone { get; set; }
}

/// <summary>One cup: its races' maps and rules, in race order; the first rules' MaxPlayer is the cup's seat count.</summary>
public record struct CupData
{
    public string Name { get; set; }

    /// <summary>Address of the cup's material-capture texture.</summary>
    public string MatCap { get; set; }

    public List<AssetId> Maps { get; set; }

    public List<AssetId> Rules { get; set; }
}

public sealed class CupDataAsset
{
    public List<CupData> Cups = [];
}

/// <summary>One arena as the catalogue loads it; its rules, trophies and rewards are in ArenaRules.cs.</summary>
public sealed partial class MatchmakingRules
{
    public string Name = "";
    public int RuleID;
    public string leaderboardID = "";
    public string BackgroundColor = "#FFFFFF";

    /// <summary>1 for a local arena.</summary>
    public int MaxPlayers = 1;

    /// <summary>Index into the maps' bot strength tables.</summary>
    public int AIStength = 2;

    public bool AllowBots = true;
    public bool AllowStupidBots;
    public bool IsTraining;
    public bool HasTrophies;
    public int MaxTrophyCount;
    public int NextTrophyCount;
    public CupDataAsset CupsData = new();

    /// <summary>Rewards by trophy count, in ascending order of target; none for an arena without rewards.</summary>
    public ArenaRewardDataAsset? ProgressionRewards;

    /// <summary>Address of the arena's image.</summary>
    public string Image = "";

    public string GlobalCupAttemptCountKey = "GLOBAL_CUP_ATTEMPT_COUNT";
    public string GlobalRaceAttemptCountKey = "GLOBAL_RACE_ATTEMPT_COUNT";
}

public sealed partial class MatchRulesDataAsset
{
    public List<MatchmakingRules> Rules = [];
}

public sealed class PilotDataAsset
{
    public List<PilotModelData> Pilots = [];
}

public sealed class VehicleDataAsset
{
    public List<VehicleModelData> Vehicles = [];
}

public sealed class ItemDataAsset
{
    public List<ItemVisualData> Items = [];
}

/// <summary>The visual effects catalogue, read by the effects manager: one pool per named effect.</summary>
public sealed class FXDataAsset
{
    public Effect[] Effects = [];

    public record struct Effect
    {
        /// <summary>Key of the pool and of the simulation's effect events.</summary>
        public string name { get; set; }

        /// <summary>Address of the effect's object template.</summary>
        public string template { get; set; }

        /// <summary>Instances the pool creates.</summary>
        public int number { get; set; }

        public float lifeTime { get; set; }

        /// <summary>An instance takes the rotation given by the event.</summary>
        public bool inheritRotation { get; set; }
    }
}

/// <summary>A pilot model and variant, as handed to computer-driven drivers.</summary>
public readonly record struct PilotDescriptor(string Identifier, string VariantIdentifier);
