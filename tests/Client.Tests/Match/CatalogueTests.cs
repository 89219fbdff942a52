/*
 * Checks that the shipped catalogue loads, that DataManager finds records in it with the right
 * fallbacks, and that a damaged file is refused with a precise message. The JSON texts are read
 * from disk once and shared through s_files. Shipped runs them through ContentCatalogue.Load
 * together with the simulation content, and Manager puts the result in use for lookups. For the
 * damaged cases, Broken names one value, Set writes it into a copy of the text, and Load must
 * throw with a problem that names the file and field.
 */
using System.Text.Json.Nodes;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Match;

public class CatalogueTests
{
    /// <summary>
    /// Keyed by bare file name, which is the form used by the Broken rows and the problem texts.
    /// The dictionary is shared between tests, so a test that needs different content must copy it
    /// rather than write to it.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> s_files = new(() =>
        Directory.EnumerateFiles(ContentRoot("catalogue"), "*.json").ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllText));

    private static string ContentRoot(string folder) => System.IO.Path.Combine(ShippedContent.Root, folder);

    /// <summary>
    /// The text is cached but the catalogue is not: each call loads again, so a test doesn't share
    /// catalogue objects with another one through this method.
    /// </summary>
    private static ContentCatalogue Shipped() => ContentCatalogue.Load(s_files.Value, ShippedContent.Simulation);

    /// <summary>
    /// Pass a sink to read what the lookups log; without one the entries go to a sink that the
    /// caller can't reach.
    /// </summary>
    private static DataManager Manager(ContentCatalogue catalogue, CaptureLogSink? log = null)
    {
        var manager = new DataManager { Log = new EngineLog(log ?? new CaptureLogSink()) };
        manager.Use(catalogue);
        return manager;
    }

    [Fact]
    public void The_shipped_catalogue_loads_and_matches_the_simulation_content()
    {
        var catalogue = Shipped();
        // The counts are lower limits, so adding content doesn't break the test. Two variants per
        // model are the least that lets a lookup tell a requested variant from the default.
        Assert.True(catalogue.Pilots.Pilots.Count >= 6 && catalogue.Pilots.Pilots.All(p => p.Variants.Count >= 2));
        Assert.True(catalogue.Vehicles.Vehicles.Count >= 4 && catalogue.Vehicles.Vehicles.All(v => v.Variants.Count >= 2));
        Assert.True(catalogue.Items.Items.Count >= 8);
    }

    /// <summary>
    /// Model and variant asked for, then model and variant expected. Matching is case-sensitive:
    /// "Blue" is unknown and gives the model's default "red". An unknown model also drops the
    /// variant, so "nobody" with "blue" gives red and not the blue that pilot_red does have.
    /// </summary>
    public static TheoryData<string, string, string, string> Lookups() => new()
    {
        { "pilot_red", "blue", "pilot_red", "blue" },
        { "pilot_red", "nope", "pilot_red", "red" },
        { "pilot_red", "Blue", "pilot_red", "red" },
        { "nobody", "blue", "pilot_red", "red" },
        { "", "", "pilot_red", "red" },
        { "Pilot 01", "Red", "Pilot 01", "Red" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_pilot_lookup_falls_back_to_the_model_default_then_the_catalogue_default(string model, string variant, string expectedModel, string expectedVariant)
    {
        var manager = Manager(Shipped());
        var found = manager.GetPilotByIdentifier(model, variant);
        // A variant doesn't name its model, so the owner is found by searching for the model that
        // holds it. Single also fails the test if two models hold the same one.
        var owner = manager.GetPilotsList().Single(m => m.Variants.Contains(found));
        Assert.Equal((expectedModel, expectedVariant), (owner.Identifier, found.Identifier));
    }

    [Fact]
    public void Duplicate_identifiers_resolve_to_the_first_and_vehicles_fall_back_alike()
    {
        // Both variants have the same identifier, so comparing identifiers could not tell them
        // apart; the assertions below compare references instead.
        var first = new VehicleVariantData { Identifier = "v" };
        var second = new VehicleVariantData { Identifier = "v" };
        var manager = new DataManager
        {
            VehiclesData = new VehicleDataAsset
            {
                Vehicles =
                [
                    new VehicleModelData { Identifier = "m", Variants = [first, second] },
                    new VehicleModelData { Identifier = "m", Variants = [second] },
                ],
            },
        };
        Assert.Same(first, manager.GetVehicleByIdentifier("m", "v"));
        // The model "x" doesn't exist, so the lookup ends at the first model of the list and its
        // first matching variant.
        Assert.Same(first, manager.GetVehicleByIdentifier("x", "v"));
        Assert.Equal("red", Manager(Shipped()).GetVehicleByIdentifier("kart_tuto", "red").Identifier);
    }

    [Fact]
    public void An_unknown_item_name_gives_none_and_logs_an_error()
    {
        var log = new CaptureLogSink();
        var manager = Manager(Shipped(), log);
        Assert.Equal("Rocket", manager.GetItemByName("Rocket")?.Name);
        // The log is checked between the two lookups, so that the error below can come only from
        // the failed one.
        Assert.Empty(log.Entries);
        // Item names are case-sensitive and have no fallback, unlike pilots and vehicles: a name
        // in the wrong case gives null and an error in the log.
        Assert.Null(manager.GetItemByName("rocket"));
        Assert.True(log.Contains("No item named \"rocket\" in the catalogue", LogLevel.Error));
    }

    /// <summary>
    /// The bar is written even when the model is empty, so the key keeps its two-part shape: "V|".
    /// </summary>
    [Theory]
    [InlineData("red", "pilot_red", "red|pilot_red")]
    [InlineData("V", "", "V|")]
    public void The_unlock_key_puts_the_variant_first(string variant, string model, string expected) =>
        Assert.Equal(expected, new PilotVariantData { Identifier = variant }.GetFullIdentifier(model));

    [Fact]
    public void The_bot_pilot_list_is_built_once_skips_unflagged_variants_and_is_retried_while_empty()
    {
        // The list is static and shared by all managers, so it must be emptied first or the
        // assertions would see one built from other data.
        DataManager.ClearBotPilotsList(); // other tests' races may have built it
        var none = new DataManager { PilotsData = new PilotDataAsset { Pilots = [new PilotModelData { Identifier = "p", Variants = [new PilotVariantData { Identifier = "v", CanBeUsedByBots = false }] }] } };
        // The single variant here is not open to bots, so the result is empty. An empty result is
        // not kept, which is why the next manager can still build the real list.
        Assert.Empty(none.GetBotPilotsList());

        var manager = Manager(Shipped());
        var list = manager.GetBotPilotsList();
        Assert.Equal(new PilotDescriptor("pilot_red", "red"), list[0]);
        Assert.DoesNotContain(list, p => p.Identifier == "pilot_ace");
        // The count is taken from the catalogue's flags, so the list must hold each flagged
        // variant of each model and nothing else.
        Assert.Equal(manager.GetPilotsList().Sum(m => m.Variants.Count(v => v.CanBeUsedByBots)), list.Count);
        // The manager without any bot pilots now returns the very list that the other one built:
        // once filled, the list no longer depends on which manager is asked.
        Assert.Same(list, none.GetBotPilotsList());
    }

    /// <summary>
    /// File, path of the value, new value as JSON, and the start of the expected problem. Strings
    /// carry their own quotes because the value is parsed. Several rows sit right on a limit: 501
    /// against a cap of 500, 101 against 100, and a target of 5 after a 5, which is refused because
    /// targets must rise. The Colour row adds an unknown field instead of changing one. Some rows
    /// break a rule between two files, such as an arena id used in both training.json and
    /// arenas.json.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken() => new()
    {
        { "pilots.json", "Pilots[0].Identifier", "\"pilot_rouge\"", "pilots.json: Identifier: needs the model \"pilot_red\" with the variant \"red\"" },
        { "pilots.json", "Pilots[2].Variants", "[]", "pilots.json: Pilots[2].Variants: every model needs at least one variant" },
        { "pilots.json", "Pilots[1].Variants[0].Colour", "\"#FF0000\"", "pilots.json: Pilots[1].Variants[0].Colour:" },
        { "pilots.json", "Pilots[1].Variants[0].Color", "\"#12\"", "pilots.json: Pilots[1].Variants[0].Color:" },
        { "vehicles.json", "Vehicles[3].Variants[1].Prototype", "\"items/rocket\"", "vehicles.json: Vehicles[3].Variants[1].Prototype: is not a kart template" },
        { "items.json", "Items[2].Name", "\"Star\"", "items.json: Items: has no record of \"Invulnerable\"" },
        { "effects.json", "Effects[1].name", "\"Hit\"", "effects.json: Effects: has no effect named \"Impact\"" },
        { "effects.json", "Effects[6].name", "\"Rocket\"", "effects.json: Effects: has no effect named \"RocketHit\"" },
        { "arenas.json", "Rules[0].CupsData.Cups[1].Rules", "[\"rules/seats8\"]", "arenas.json: Rules[0].CupsData.Cups[1].Maps: a cup needs one rules entry per map" },
        { "arenas.json", "Rules[2].MaxPlayers", "6", "arenas.json: Rules[2].CupsData.Cups[0].Rules[0]: seats 4 players" },
        { "tutorial.json", "Rules[0].AIStength", "5", "tutorial.json: Rules[0].CupsData.Cups[0].Maps[0]: bot strength 5 is outside" },
        { "arenas.json", "Rules[1].RuleID", "1", "arenas.json: Rules[1].RuleID: 1 is already the id of an arena of arenas.json" },
        { "training.json", "Rules[0].RuleID", "3", "training.json: Rules[0].RuleID: 3 is already the id of an arena of arenas.json" },
        { "arenas.json", "Rules[0].CupsData.Cups[1].Name", "\"Green Cup\"", "arenas.json: Rules[0].CupsData.Cups[1].Name: each cup of an arena needs a name of its own" },
        { "arenas.json", "Rules[0].ProgressionRewards.rewards[1].target", "5", "arenas.json: Rules[0].ProgressionRewards.rewards[1].target: 5 must be above the previous reward's 5" },
        { "arenas.json", "Rules[0].ProgressionRewards.rewards[0].target", "0", "arenas.json: Rules[0].ProgressionRewards.rewards[0].target: 0 must be above" },
        { "arenas.json", "Rules[4].ProgressionRewards.rewards[3].target", "501", "arenas.json: Rules[4].ProgressionRewards.rewards[3].target: 501 is past the arena's cap 500" },
        { "arenas.json", "Rules[0].ProgressionRewards.rewards[0].VariantIdentifier", "\"blue\"", "arenas.json: Rules[0].ProgressionRewards.rewards[0].Identifier: no Pilot \"pilot_frog\" with the variant \"blue\"" },
        { "arenas.json", "Rules[0].ProgressionRewards.rewards[2].Identifier", "\"kart_bugy\"", "arenas.json: Rules[0].ProgressionRewards.rewards[2].Identifier: no Vehicule \"kart_bugy\"" },
        { "arenas.json", "Rules[0].ProgressionRewards.rewards[1].Amount", "0", "arenas.json: Rules[0].ProgressionRewards.rewards[1].Amount: a coin reward needs at least 1 coin" },
        { "arenas.json", "Rules[0].NextTrophyCount", "101", "arenas.json: Rules[0].NextTrophyCount: must be 0 (never) or a count up to the cap 100" },
        { "arenas.json", "Rules[0].HasTrophies", "false", "arenas.json: Rules[0].ProgressionRewards: only an arena with trophies" },
    };

    [Fact]
    public void The_shipped_arenas_start_local_use_every_track_and_their_rewards_unlock_every_custom_variant()
    {
        var catalogue = Shipped();
        var arenas = catalogue.RuleSets.Rules;
        Assert.True(arenas.Count >= 5);
        // A single seat makes the first arena local, so a new player's first cup needs no
        // opponents from the network.
        Assert.Equal(1, arenas[0].MaxPlayers);
        Assert.All(arenas, a => Assert.True(a.HasTrophies && a.CupsData.Cups.Count >= 2 && a.ProgressionRewards?.rewards.Count >= 3, a.Name));
        // Every arena but the last needs a reachable count that opens the next one. The last has
        // nothing to open, so its count is 0.
        Assert.All(arenas.SkipLast(1), a => Assert.InRange(a.NextTrophyCount, 1, a.MaxTrophyCount));
        Assert.Equal(0, arenas[^1].NextTrophyCount);

        // Track files are turned into asset ids of the form "tracks/name", the form the cups' maps
        // use. A new track file that no cup uses therefore fails the test.
        var tracks = Directory.EnumerateFiles(ContentRoot("simulation/tracks"), "*.json").Select(f => SimEngine.AssetId.FromPath("tracks/" + System.IO.Path.GetFileNameWithoutExtension(f)));
        var used = arenas.SelectMany(a => a.CupsData.Cups).SelectMany(c => c.Maps).ToHashSet();
        Assert.All(tracks, t => Assert.Contains(t, used));

        // Coin rewards name no model or variant, so they are left out; the remaining pairs must be
        // unique, or an arena would offer something the player already owns.
        var rewarded = arenas.SelectMany(a => a.ProgressionRewards!.rewards).Where(r => r.Type != ArenaRewardDataAsset.ArenaRewardType.Coins).Select(r => (r.Identifier, r.VariantIdentifier)).ToList();
        Assert.Equal(rewarded.Count, rewarded.Distinct().Count());
        var custom = catalogue.Pilots.Pilots.SelectMany(m => m.Variants.Where(v => v.Unlock.Type == UnlockType.Custom).Select(v => (m.Identifier, v.Identifier)))
            .Concat(catalogue.Vehicles.Vehicles.SelectMany(m => m.Variants.Where(v => v.Unlock.Type == UnlockType.Custom).Select(v => (m.Identifier, v.Identifier))));
        // The check runs in one direction: each variant with a custom unlock needs a reward, while
        // a reward may also name a variant of another unlock type.
        Assert.All(custom, c => Assert.Contains(c, rewarded));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_file_is_refused_naming_file_and_field(string file, string field, string value, string expected)
    {
        // The copy replaces one entry and leaves the shared texts intact, so each row starts from
        // the valid catalogue with exactly one value changed.
        var files = new Dictionary<string, string>(s_files.Value) { [file] = Set(s_files.Value[file], field, value) };
        var error = Assert.Throws<CatalogueException>(() => ContentCatalogue.Load(files, ShippedContent.Simulation));
        // One change may cause several problems, so it is enough that one of them matches. Many
        // expected texts stop early, hence the comparison by prefix.
        Assert.Contains(error.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>The JSON with the value at a dotted path (with [i] indices) set.</summary>
    private static string Set(string json, string field, string value)
    {
        var root = JsonNode.Parse(json)!;
        var node = root;
        // Putting a dot before each bracket makes indices into parts of their own:
        // "Pilots[0].Identifier" becomes "Pilots", "[0]" and "Identifier".
        var parts = field.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // For "[12]" the slice drops the brackets and gives 12. The value -1 marks a property
            // name, which is safe to tell apart because paths use indices from 0.
            var index = part.StartsWith('[') ? int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture) : -1;
            // Every part but the last only steps down, so the parents must already exist in the
            // file. The last part is assigned on its parent, which replaces the value, or adds the
            // property if it is missing.
            if (i < parts.Length - 1)
                node = index >= 0 ? node[index]! : node[part]!;
            else if (index >= 0)
                node[index] = JsonNode.Parse(value);
            else
                node[part] = JsonNode.Parse(value);
        }
        return root.ToJsonString();
    }
}
