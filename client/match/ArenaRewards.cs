namespace Zorvane.Client.Match;

/// <summary>An arena's rewards by trophy count, in ascending order of target.</summary>
public sealed class ArenaRewardDataAsset
{
    public List<ArenaReward> rewards = [];

    public enum ArenaRewardType
    {
        Pilot = 0,
        Vehicule = 1,
        Coins = 2,
    }

    /// <summary>The first reward whose target is above <paramref name="target"/>; none when every reward is reached.</summary>
    public ArenaReward? NextReward(int target) => rewards.FirstOrDefault(r => r.target > target);

    /// <summary>Unlocks again every pilot and kart reward reached at <paramref name="value"/> trophies whose flag is missing; coins are not paid again.</summary>
    public void UpdateUnlocked(int value, ArenaServices services)
    {
        foreach (var reward in rewards)
        {
            if (reward.Type != ArenaRewardType.Coins && reward.ShouldUnlock(value) && !reward.IsUnlocked(services))
                reward.Unlock(services);
        }
    }

    /// <summary>One reward: a pilot or kart variant, or an amount of coins, reached at <see cref="target"/> trophies.</summary>
    public sealed class ArenaReward
    {
        public int target;
        public ArenaRewardType Type;

        /// <summary>The pilot or kart model.</summary>
        public string Identifier = "";

        public string VariantIdentifier = "";

        /// <summary>Coins of a coin reward.</summary>
        public int Amount;

        public bool ShouldUnlock(int value) => value >= target;

        /// <summary>"pilots" or "vehicles"; null for coins.</summary>
        public string? Collection => Type switch
        {
            ArenaRewardType.Pilot => "pilots",
            ArenaRewardType.Vehicule => "vehicles",
            _ => null,
        };

        /// <summary>The unlock key of the variant the catalogue finds (with its fallbacks), "|", this reward's model.</summary>
        public string UnlockKey(ArenaServices services)
        {
            ArgumentNullException.ThrowIfNull(services);
            VariantData variant = Type == ArenaRewardType.Pilot
                ? services.Catalogue.GetPilotByIdentifier(Identifier, VariantIdentifier)
                : services.Catalogue.GetVehicleByIdentifier(Identifier, VariantIdentifier);
            return variant.GetFullIdentifier(Identifier);
        }

        /// <summary>Whether the pilot or kart is unlocked; a coin reward always is.</summary>
        public bool IsUnlocked(ArenaServices services)
        {
            ArgumentNullException.ThrowIfNull(services);
            return Collection is not { } collection || services.Unlocks.IsUnlocked(collection, UnlockKey(services));
        }

        /// <summary>Grants the coins, or unlocks the pilot or kart and reports it.</summary>
        public void Unlock(ArenaServices services)
        {
            ArgumentNullException.ThrowIfNull(services);
            if (Collection is { } collection)
                services.Unlocks.Unlock(collection, UnlockKey(services), save: true);
            else
                services.Profile.AddCoins(Amount);
            ReportUnlockEvent(services);
        }

        public void ReportUnlockEvent(ArenaServices services)
        {
            ArgumentNullException.ThrowIfNull(services);
            if (Collection is { } collection)
                services.Analytics.FeatureUnlocked(UnlockKey(services), collection);
        }
    }
}
