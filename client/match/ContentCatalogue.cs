/*
 * Reads the catalogue's JSON texts into one ContentCatalogue and returns it only when it agrees
 * with itself and with the simulation's assets. The Load that takes a folder reads the texts and
 * passes them to the Load that takes a dictionary, which deserializes them and then runs
 * CatalogueCheck over the result. Parsing and checking add to one shared problems list instead of
 * stopping at the first fault, so an author sees many faults in one run. If the list holds
 * anything at the end, a CatalogueException carries it out and no catalogue is returned.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;

namespace Zorvane.Client.Match;

/// <summary>A catalogue file that failed to load or to check; <see cref="Problems"/> lists "file: field: problem".</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException()
    {
    }

    public CatalogueException(string message)
        : base(message)
    {
    }

    public CatalogueException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// The message repeats the whole list, one problem per line, so a log of the exception alone
    /// shows what to correct.
    /// </summary>
    public CatalogueException(IReadOnlyList<string> problems)
        : base("the catalogue has faults:" + Environment.NewLine + string.Join(Environment.NewLine, problems)) => Problems = problems;

    /// <summary>
    /// Stays empty unless the exception was built from a list of problems, so a caller should not
    /// take an empty list to mean that nothing failed.
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = [];
}

/// <summary>
/// The authored catalogue in content/catalogue: one JSON file per data asset (pilots, vehicles, items, arenas,
/// training, tutorial, effects). Colours are "#RRGGBB" or "#RRGGBBAA"; simulation assets are content paths.
/// </summary>
public sealed class ContentCatalogue
{
    /// <summary>Effect names the client itself plays besides the items' effects.</summary>
    public static readonly string[] ClientEffects = ["Respawn", "Impact", "InvulnerableImpact"];

    /// <summary>
    /// The private init leaves Load as the place that fills these sets. The lists inside them stay
    /// mutable, and the checks are not run again after a change.
    /// </summary>
    public PilotDataAsset Pilots { get; private init; } = new();
    public VehicleDataAsset Vehicles { get; private init; } = new();
    public ItemDataAsset Items { get; private init; } = new();
    public MatchRulesDataAsset RuleSets { get; private init; } = new();
    /// <summary>
    /// Unlike the arena and tutorial sets, this one may be empty.
    /// </summary>
    public MatchRulesDataAsset TrainingRuleSets { get; private init; } = new();
    public MatchRulesDataAsset FakeTutorialRuleSets { get; private init; } = new();
    public FXDataAsset Effects { get; private init; } = new();

    /// <summary>
    /// The asset classes hold public fields, which the serializer skips unless IncludeFields is
    /// set. Disallowing unmapped members turns a misspelt field name into a reported problem
    /// instead of a silent default. Enum values must be given by name, so "Coins" is read and 0 is
    /// refused.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new ColourConverter(), new AssetPathConverter() },
    };

    /// <summary>Loads the catalogue files under <paramref name="root"/> and checks them against the simulation's assets.</summary>
    public static ContentCatalogue Load(string root, AssetDatabase simulation)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The keys keep the ".json" ending because the other overload looks the texts up by full
        // file name. A file that cannot be read throws the file system's own exception here,
        // before any problem is collected.
        var files = new[] { "pilots", "vehicles", "items", "arenas", "training", "tutorial", "effects" }
            .ToDictionary(n => n + ".json", n => File.ReadAllText(System.IO.Path.Combine(root, n + ".json")));
        return Load(files, simulation);
    }

    /// <summary>Loads from file name to JSON text; throws <see cref="CatalogueException"/> naming every fault.</summary>
    public static ContentCatalogue Load(IReadOnlyDictionary<string, string> files, AssetDatabase simulation)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(simulation);
        var problems = new List<string>();
        // A text that is absent or does not parse adds a problem and yields an empty T, so the
        // remaining files are still read and their faults land in the same list.
        T Read<T>(string file)
            where T : new()
        {
            if (!files.TryGetValue(file, out var json))
            {
                problems.Add($"{file}: missing file");
                return new T();
            }
            try
            {
                // A text that is just the JSON literal null deserializes to null and is treated as
                // an empty asset, leaving CatalogueCheck to report what is lacking.
                return JsonSerializer.Deserialize<T>(json, s_options) ?? new T();
            }
            catch (JsonException e)
            {
                // The serializer's path starts at "$", the document root. Dropping that and the
                // dot after it turns "$.Pilots[0].Name" into "Pilots[0].Name", the same form the
                // later checks use.
                problems.Add($"{file}: {(e.Path ?? "$")[1..].TrimStart('.')}: {e.Message}");
                return new T();
            }
        }

        var catalogue = new ContentCatalogue
        {
            Pilots = Read<PilotDataAsset>("pilots.json"),
            Vehicles = Read<VehicleDataAsset>("vehicles.json"),
            Items = Read<ItemDataAsset>("items.json"),
            RuleSets = Read<MatchRulesDataAsset>("arenas.json"),
            TrainingRuleSets = Read<MatchRulesDataAsset>("training.json"),
            FakeTutorialRuleSets = Read<MatchRulesDataAsset>("tutorial.json"),
            Effects = Read<FXDataAsset>("effects.json"),
        };
        if (problems.Count == 0)
            new CatalogueCheck(simulation, problems).Run(catalogue);
        return problems.Count == 0 ? catalogue : throw new CatalogueException(problems);
    }

    private sealed class ColourConverter : JsonConverter<Colour>
    {
        /// <summary>
        /// A JsonException thrown here is caught in Load's Read and becomes a problem with the path
        /// of the offending value.
        /// </summary>
        public override Colour Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String && Colour.TryParseHtml(reader.GetString(), out var colour)
                ? colour
                : throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");

        public override void Write(Utf8JsonWriter writer, Colour value, JsonSerializerOptions options)
        {
            ArgumentNullException.ThrowIfNull(writer);
            // The alpha byte is written even for an opaque colour: bytes 255, 128, 0, 255 give
            // "#FF8000FF".
            var (r, g, b, a) = value.ToBytes();
            writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
        }
    }

    /// <summary>Simulation assets by content path; the id is the path's hash, so the path is not kept.</summary>
    private sealed class AssetPathConverter : JsonConverter<AssetId>
    {
        /// <summary>
        /// An empty string is accepted and gives AssetId.None; a token that is not a string is a
        /// fault. Whether the path names an asset of the right kind is left to CatalogueCheck.
        /// </summary>
        public override AssetId Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
                ? (reader.GetString() is { Length: > 0 } path ? AssetId.FromPath(path) : AssetId.None)
                : throw new JsonException("expected an asset path");

        public override void Write(Utf8JsonWriter writer, AssetId value, JsonSerializerOptions options) =>
            throw new NotSupportedException("asset ids are written as their content paths, which the id does not keep");
    }

    /// <summary>The rules the catalogue's lookups and its callers rely on.</summary>
    private sealed class CatalogueCheck(AssetDatabase simulation, List<string> problems)
    {
        /// <summary>
        /// Checks record faults and carry on, so a later check must cope with data an earlier one
        /// has already reported. The order of the calls is the order of the problems in the
        /// exception.
        /// </summary>
        public void Run(ContentCatalogue catalogue)
        {
            Models("pilots.json", "Pilots", catalogue.Pilots.Pilots);
            Models("vehicles.json", "Vehicles", catalogue.Vehicles.Vehicles);
            // These pairs are fixed here by identifier, so renaming or removing one of them in the
            // JSON makes loading fail until this list changes too.
            Required("pilots.json", catalogue.Pilots.Pilots, ("pilot_red", "red"), ("Pilot 01", "Red"));
            Required("vehicles.json", catalogue.Vehicles.Vehicles, ("kart_tuto", "tuto"), ("kart_tuto", "red"), ("kart", "tuto"));
            // One usable variant across all the pilots is enough. The flag defaults to true, so
            // this fails only when every variant switches it off.
            if (!catalogue.Pilots.Pilots.SelectMany(p => p.Variants).Any(v => v.CanBeUsedByBots))
                Fail("pilots.json", "Pilots", "at least one variant must be usable by bots");
            var vehicles = catalogue.Vehicles.Vehicles;
            for (var m = 0; m < vehicles.Count; m++)
            {
                for (var v = 0; v < vehicles[m].Variants.Count; v++)
                {
                    if (!IsRacer(vehicles[m].Variants[v].Prototype))
                        Fail("vehicles.json", Text($"Vehicles[{m}].Variants[{v}].Prototype"), "is not a kart template of the simulation");
                }
            }
            Items(catalogue.Items.Items);
            Effects(catalogue.Effects.Effects);
            Arenas("arenas.json", catalogue.RuleSets, required: true);
            Arenas("training.json", catalogue.TrainingRuleSets, required: false);
            Arenas("tutorial.json", catalogue.FakeTutorialRuleSets, required: true);
            // The three sets go in together because an id must be unique across the files, not
            // just within one.
            RuleIds(("arenas.json", catalogue.RuleSets), ("training.json", catalogue.TrainingRuleSets), ("tutorial.json", catalogue.FakeTutorialRuleSets));
            Rewards("arenas.json", catalogue.RuleSets, catalogue);
            Rewards("training.json", catalogue.TrainingRuleSets, catalogue);
            Rewards("tutorial.json", catalogue.FakeTutorialRuleSets, catalogue);
        }

        /// <summary>Rule ids name the arenas' counters and preferences, so no two arenas share one.</summary>
        private void RuleIds(params (string File, MatchRulesDataAsset Rules)[] sets)
        {
            // Maps an id to the file that first used it, for the message. RuleID defaults to 0, so
            // two arenas that both leave it out collide, and the second is reported.
            var seen = new Dictionary<int, string>();
            foreach (var (file, rules) in sets)
            {
                for (var a = 0; a < rules.Rules.Count; a++)
                {
                    var id = rules.Rules[a].RuleID;
                    // A negative id is not entered in the map, so two arenas with -1 get two
                    // faults about the sign and none about sharing.
                    if (id < 0)
                        Fail(file, Text($"Rules[{a}].RuleID"), "must not be negative");
                    else if (!seen.TryAdd(id, file))
                        Fail(file, Text($"Rules[{a}].RuleID"), Text($"{id} is already the id of an arena of {seen[id]}"));
                }
            }
        }

        private void Rewards(string file, MatchRulesDataAsset rules, ContentCatalogue catalogue)
        {
            for (var a = 0; a < rules.Rules.Count; a++)
            {
                var arena = rules.Rules[a];
                var field = Text($"Rules[{a}]");
                if (arena.HasTrophies && !arena.IsTraining && arena.MaxTrophyCount < 1)
                    Fail(file, field + ".MaxTrophyCount", "an arena with trophies needs a cap of at least 1");
                // With a cap of 100, counts from 0 to 100 pass and 101 fails. An arena without
                // trophies is held only to the lower bound.
                if (arena.NextTrophyCount < 0 || (arena.HasTrophies && arena.NextTrophyCount > arena.MaxTrophyCount))
                    Fail(file, field + ".NextTrophyCount", Text($"must be 0 (never) or a count up to the cap {arena.MaxTrophyCount}"));
                if (arena.ProgressionRewards is not { rewards: var rewards })
                    continue;
                if (rewards.Count > 0 && (arena.IsTraining || !arena.HasTrophies))
                    Fail(file, field + ".ProgressionRewards", "only an arena with trophies, not a training arena, reaches rewards");
                // The first reward is compared with 0, so its target must be at least 1. Later
                // ones are compared with the reward just before, whether or not that one passed:
                // targets 10, 20, 20 give a fault on the third.
                for (var r = 0; r < rewards.Count; r++)
                    Reward(file, Text($"{field}.ProgressionRewards.rewards[{r}]"), arena, rewards[r], r > 0 ? rewards[r - 1].target : 0, catalogue);
            }
        }

        private void Reward(string file, string field, MatchmakingRules arena, ArenaRewardDataAsset.ArenaReward reward, int previous, ContentCatalogue catalogue)
        {
            if (reward.target <= previous)
                Fail(file, field + ".target", Text($"{reward.target} must be above the previous reward's {previous}"));
            else if (reward.target > arena.MaxTrophyCount)
                Fail(file, field + ".target", Text($"{reward.target} is past the arena's cap {arena.MaxTrophyCount} and is never reached"));
            // The variant must belong to the very model named, not to some other model. Types
            // other than Pilot and Vehicule name nothing in the catalogue and pass.
            var found = reward.Type switch
            {
                ArenaRewardDataAsset.ArenaRewardType.Pilot => catalogue.Pilots.Pilots.Any(m => m.Identifier == reward.Identifier && m.Variants.Any(v => v.Identifier == reward.VariantIdentifier)),
                ArenaRewardDataAsset.ArenaRewardType.Vehicule => catalogue.Vehicles.Vehicles.Any(m => m.Identifier == reward.Identifier && m.Variants.Any(v => v.Identifier == reward.VariantIdentifier)),
                _ => true,
            };
            if (!found)
                Fail(file, field + ".Identifier", $"no {reward.Type} \"{reward.Identifier}\" with the variant \"{reward.VariantIdentifier}\" in the catalogue");
            if (reward.Type == ArenaRewardDataAsset.ArenaRewardType.Coins && reward.Amount < 1)
                Fail(file, field + ".Amount", "a coin reward needs at least 1 coin");
        }

        private void Fail(string file, string field, string message) => problems.Add($"{file}: {field}: {message}");

        /// <summary>
        /// Takes the base ModelData&lt;T&gt; so that one method serves pilots and karts; a
        /// List&lt;PilotModelData&gt; fits because IReadOnlyList is covariant.
        /// </summary>
        private void Models<T>(string file, string field, IReadOnlyList<ModelData<T>> models)
            where T : VariantData
        {
            if (models.Count == 0)
                Fail(file, field, "the catalogue needs at least one model");
            for (var i = 0; i < models.Count; i++)
            {
                if (models[i].Variants.Count == 0)
                    Fail(file, Text($"{field}[{i}].Variants"), "every model needs at least one variant");
            }
        }

        /// <summary>
        /// Both halves of a pair must be found on one model; the variant existing under a different
        /// model does not count.
        /// </summary>
        private void Required<T>(string file, IReadOnlyList<ModelData<T>> models, params (string Model, string Variant)[] pairs)
            where T : VariantData
        {
            foreach (var (model, variant) in pairs)
            {
                if (!models.Any(m => m.Identifier == model && m.Variants.Any(v => v.Identifier == variant)))
                    Fail(file, "Identifier", $"needs the model \"{model}\" with the variant \"{variant}\"");
            }
        }

        /// <summary>
        /// A template counts as a kart only if it carries both the kart and the player component.
        /// An id that resolves to something else, or to nothing, gives false.
        /// </summary>
        private bool IsRacer(AssetId id) =>
            simulation.TryGet<EntityTemplate>(id, out var t) && t.Components.Any(c => c is Kart_Prototype) && t.Components.Any(c => c is Player_Prototype);

        private void Items(List<ItemVisualData> items)
        {
            // Each name keeps the path of its table for the message, so a missing item handed out
            // by two tables is reported once for each. Records that no table mentions are allowed.
            var names = simulation.All.OfType<ItemData>().SelectMany(t => t.Items.Select(e => (t.Path, e.Name))).ToList();
            foreach (var (table, name) in names)
            {
                if (!items.Any(i => i.Name == name))
                    Fail("items.json", "Items", $"has no record of \"{name}\", which {table} hands out");
            }
            for (var i = 0; i < items.Count; i++)
            {
                // Only earlier entries are compared, so the fault falls on the repeat: for names
                // A, B, A it is Items[2].
                if (items.Take(i).Any(other => other.Name == items[i].Name))
                    Fail("items.json", Text($"Items[{i}].Name"), $"\"{items[i].Name}\" is listed twice");
            }
        }

        private void Effects(FXDataAsset.Effect[] effects)
        {
            // The needed effects are the client's own plus those named by item components in the
            // simulation's templates. An empty name means the item has no effect, and Distinct
            // keeps a missing effect shared by several items to one fault.
            var wanted = ClientEffects.Concat(simulation.All.OfType<EntityTemplate>()
                .SelectMany(t => t.Components.OfType<Item_Prototype>().Select(i => i.Effect))
                .Where(n => n.Length > 0)).Distinct(StringComparer.Ordinal);
            foreach (var name in wanted)
            {
                if (!effects.Any(e => e.name == name))
                    Fail("effects.json", "Effects", $"has no effect named \"{name}\"");
            }
            for (var i = 0; i < effects.Length; i++)
            {
                // An entry that leaves number out has 0 and fails here.
                if (effects[i].number < 1)
                    Fail("effects.json", Text($"Effects[{i}].number"), "a pool needs at least one instance");
            }
        }

        private void Arenas(string file, MatchRulesDataAsset rules, bool required)
        {
            if (required && rules.Rules.Count == 0)
                Fail(file, "Rules", "needs at least one arena");
            for (var a = 0; a < rules.Rules.Count; a++)
            {
                var arena = rules.Rules[a];
                var field = Text($"Rules[{a}]");
                if (string.IsNullOrEmpty(arena.Name))
                    Fail(file, field + ".Name", "an arena needs a name (its missions' type)");
                if (arena.CupsData.Cups.Count == 0)
                    Fail(file, field + ".CupsData.Cups", "an arena needs at least one cup");
                for (var c = 0; c < arena.CupsData.Cups.Count; c++)
                {
                    var cup = arena.CupsData.Cups[c];
                    // Names are compared within one arena, so cups of different arenas may share a
                    // name.
                    if (string.IsNullOrEmpty(cup.Name) || arena.CupsData.Cups.Take(c).Any(other => other.Name == cup.Name))
                        Fail(file, Text($"{field}.CupsData.Cups[{c}].Name"), "each cup of an arena needs a name of its own (its missions' name and attempt counter)");
                    Cup(file, Text($"{field}.CupsData.Cups[{c}]"), arena, cup);
                }
            }
        }

        private void Cup(string file, string field, MatchmakingRules arena, CupData cup)
        {
            // CupData is a struct without defaults, so lists left out of the JSON are null.
            // Reading them as empty turns the omission into the count fault below, "found 0 maps
            // and 0 rules".
            var maps = cup.Maps ?? [];
            var rules = cup.Rules ?? [];
            if (maps.Count == 0 || maps.Count != rules.Count)
                Fail(file, field + ".Maps", Text($"a cup needs one rules entry per map, found {maps.Count} maps and {rules.Count} rules"));
            // Maps and rules are walked separately, so unequal counts do not stop the entries that
            // exist from being checked.
            for (var i = 0; i < maps.Count; i++)
            {
                if (!simulation.TryGet<SimMap>(maps[i], out var map))
                {
                    Fail(file, Text($"{field}.Maps[{i}]"), "is not a map");
                    continue;
                }
                var race = map.Entities.SelectMany(e => e.Components).OfType<Gameplay_Prototype>().FirstOrDefault();
                // The strength is an index, so a table of three strengths allows up to 2, which is
                // also the default. A map with no gameplay component or an empty table is not held
                // to this.
                if (race is not null && race.AIStrengthData.Length > 0 && arena.AIStength >= race.AIStrengthData.Length)
                    Fail(file, Text($"{field}.Maps[{i}]"), Text($"bot strength {arena.AIStength} is outside the {race.AIStrengthData.Length} strengths of {map.Path}"));
            }
            for (var i = 0; i < rules.Count; i++)
            {
                // Seats are compared for the first rules only, since those set the cup's seat
                // count. An arena for 4 players whose first rules seat 2 is a fault; later rules
                // need only be GameRules.
                if (!simulation.TryGet<GameRules>(rules[i], out var gameRules))
                    Fail(file, Text($"{field}.Rules[{i}]"), "is not a GameRules");
                else if (i == 0 && arena.MaxPlayers > gameRules.MaxPlayer)
                    Fail(file, Text($"{field}.Rules[0]"), Text($"seats {gameRules.MaxPlayer} players, fewer than the arena's {arena.MaxPlayers}"));
            }
        }

        /// <summary>
        /// Taking a FormattableString delays the formatting until the invariant culture is applied,
        /// so numbers in problems read the same on every machine. Messages built from strings alone
        /// do not need it.
        /// </summary>
        private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
