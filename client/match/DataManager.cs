using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Match;

/// <summary>
/// The client's read-only view of the authored content: pilots and karts with their variants, items, and the
/// arena rule sets. Lookups are linear, exact and case-sensitive, and fall back to defaults.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    /// <summary>Pilots that computer-driven drivers may use; built once per process.</summary>
    private static readonly List<PilotDescriptor> m_pilotList = [];

    public PilotDataAsset PilotsData = new();
    public VehicleDataAsset VehiclesData = new();
    public ItemDataAsset ItemsData = new();

    /// <summary>The arenas, in the order the arena list shows them.</summary>
    public MatchRulesDataAsset RuleSets = new();

    public MatchRulesDataAsset TrainingRuleSets = new();

    /// <summary>Its first arena is the tutorial arena of the first local cup.</summary>
    public MatchRulesDataAsset FakeTutorialRuleSets = new();

    /// <summary>Where a failed item lookup is logged; the world's log when unset.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Takes the catalogue's data.</summary>
    public void Use(ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        PilotsData = catalogue.Pilots;
        VehiclesData = catalogue.Vehicles;
        ItemsData = catalogue.Items;
        RuleSets = catalogue.RuleSets;
        TrainingRuleSets = catalogue.TrainingRuleSets;
        FakeTutorialRuleSets = catalogue.FakeTutorialRuleSets;
    }

    /// <summary>Gives the arenas of every rule set the services their rules use.</summary>
    public void BindArenas(ArenaServices services)
    {
        RuleSets.Bind(services);
        TrainingRuleSets.Bind(services);
        FakeTutorialRuleSets.Bind(services);
    }

    public List<PilotModelData> GetPilotsList() => PilotsData.Pilots;

    public List<VehicleModelData> GetVehiclesList() => VehiclesData.Vehicles;

    /// <summary>The variant; the model's first variant for an unknown variant, the first model's first for an unknown model.</summary>
    public PilotVariantData GetPilotByIdentifier(string modelIdentifier, string variantIdentifier) =>
        FindVariant(PilotsData.Pilots, modelIdentifier, variantIdentifier);

    public VehicleVariantData GetVehicleByIdentifier(string modelIdentifier, string variantIdentifier) =>
        FindVariant(VehiclesData.Vehicles, modelIdentifier, variantIdentifier);

    /// <summary>The item of that name; none, logged as an error, when the catalogue has no such item.</summary>
    public ItemVisualData? GetItemByName(string name)
    {
        foreach (var item in ItemsData.Items)
        {
            if (string.Equals(item.Name, name, StringComparison.Ordinal))
                return item;
        }
        (Log ?? World.Current.Log).Error($"No item named \"{name}\" in the catalogue");
        return null;
    }

    /// <summary>Empties the process-wide bot pilot list (tests that need it unbuilt).</summary>
    internal static void ClearBotPilotsList() => m_pilotList.Clear();

    /// <summary>Every pilot variant that bots may use, in catalogue order; the same list on every call once it has entries.</summary>
    public List<PilotDescriptor> GetBotPilotsList()
    {
        if (m_pilotList.Count > 0)
            return m_pilotList;
        foreach (var model in PilotsData.Pilots)
        {
            foreach (var variant in model.Variants)
            {
                if (variant.CanBeUsedByBots)
                    m_pilotList.Add(new PilotDescriptor(model.Identifier, variant.Identifier));
            }
        }
        return m_pilotList;
    }

    private static TVariant FindVariant<TVariant>(IReadOnlyList<ModelData<TVariant>> models, string modelIdentifier, string variantIdentifier)
        where TVariant : VariantData
    {
        foreach (var model in models)
        {
            if (!string.Equals(model.Identifier, modelIdentifier, StringComparison.Ordinal))
                continue;
            foreach (var variant in model.Variants)
            {
                if (string.Equals(variant.Identifier, variantIdentifier, StringComparison.Ordinal))
                    return variant;
            }
            return model.Variants[0];
        }
        return models[0].Variants[0];
    }
}
