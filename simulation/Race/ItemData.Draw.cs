using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;

namespace Zorvane.Simulation;

/// <summary>The item box draw: weights by the racer's position tier, one draw from the frame's generator.</summary>
public sealed partial class ItemData
{
    public const string ShieldName = "Shield";
    public const string InvulnerableName = "Invulnerable";
    public const string NoItemFoundMessage = "No item found with current weights, returning first one";

    /// <summary>
    /// One weight per entry for the racer's tier. The tier comes from the current race's rules when the configuration
    /// has rules for this map and the first entry has at least two weights; otherwise it is 0. An incomplete table
    /// clamps: a racer count beyond <see cref="GameRules.TiersByPlayers"/> uses its last entry, a tier beyond an
    /// entry's weights uses its last weight, and an entry without weights weighs 0.
    /// </summary>
    public int[] GetWeights(SimulationFrame frame, EntityHandle racer)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var tier = Tier(frame, racer);
        var weights = new int[Items.Length];
        for (var j = 0; j < Items.Length; j++)
            weights[j] = Weight(j, tier);
        return weights;
    }

    private int Tier(SimulationFrame frame, EntityHandle racer) => Items.Length > 0 && Items[0].Weights.Length >= 2 ? TierOf(frame, racer) : 0;

    private int Weight(int entry, int tier)
    {
        var column = Items[entry].Weights;
        return column.Length == 0 ? 0 : column[System.Math.Min(tier, column.Length - 1)];
    }

    /// <summary>
    /// Draws an entry by weight (one draw from the frame's generator, none when the weights add up to 0). An invulnerable
    /// racer that draws "Shield" gets "Invulnerable" instead. With no weight above 0 the first entry is given and the
    /// error logged; an empty table gives nothing (an item without uses).
    /// </summary>
    public InventoryItem GetItem(SimulationFrame frame, EntityHandle racer)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Items.Length == 0)
            return default;
        // The weights of GetWeights, without the array.
        var tier = Tier(frame, racer);
        var total = 0;
        for (var j = 0; j < Items.Length; j++)
            total += Weight(j, tier);
        var r = frame.Random.Next(0, total);
        var sum = 0;
        for (var j = 0; j < Items.Length; j++)
        {
            var weight = Weight(j, tier);
            if (sum <= r && r < sum + weight)
            {
                var drawn = j;
                if (Items[j].Name == ShieldName && frame.TryGet<Player>(racer, out var player) && player.Invulnerable)
                    drawn = GetItemIndexByName(InvulnerableName);
                return Items[drawn].Item.Materialize();
            }
            sum += weight;
        }
        RaceLog.Error(NoItemFoundMessage);
        return Items[0].Item.Materialize();
    }

    /// <summary>Index of the first entry with that name; 0 when none has it.</summary>
    public int GetItemIndexByName(string name)
    {
        for (var j = 0; j < Items.Length; j++)
        {
            if (Items[j].Name == name)
                return j;
        }
        return 0;
    }

    /// <summary>
    /// The racer's tier in the current race's rules: the first tier whose running sum of sizes reaches the racer's
    /// position, else the last; 0 without rules for this map or without tiers.
    /// </summary>
    private static int TierOf(SimulationFrame frame, EntityHandle racer)
    {
        if (RaceContext.Find(frame)?.Rules(frame) is not { TiersByPlayers.Count: > 0 } rules)
            return 0;
        var entry = System.Math.Clamp(frame.Count<Player>() - 1, 0, rules.TiersByPlayers.Count - 1);
        var tiers = rules.TiersByPlayers[entry].tiers;
        var position = frame.TryGet<Player>(racer, out var player) ? player.Position : 0;
        var sum = 0;
        for (var i = 0; i < tiers.Length; i++)
        {
            sum += tiers[i];
            if (sum >= position)
                return i;
        }
        return System.Math.Max(tiers.Length - 1, 0);
    }
}
