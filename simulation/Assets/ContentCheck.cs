/*
 * Checks loaded game content against rules that join several fields or assets, and collects a text
 * line for each fault it finds. LoadChecked loads a folder and passes the database to Run, which
 * goes through the assets and hands each one to the Checker method for its type. The Checker keeps
 * one problem list for the whole run, plus the asset now being checked, which Begin must set
 * before Fail can name a file and field. Map also sends each of its entities through Template, so
 * placed entities meet the same component rules as template assets. Nothing is changed in the
 * assets: a check only adds to the list, and an empty list means the content passed.
 */
using System.Globalization;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>
/// The rules that the race relies on and that no single field can state: checkpoint order along +Z, one finish,
/// bot routes and tables on every map with bots, driving divisors, item ghost times, complete tier and weight
/// tables, references of the right asset type. Each problem reads "file: field: problem".
/// </summary>
public static class ContentCheck
{
    /// <summary>Loads a content folder and checks it; throws <see cref="AssetLoadException"/> naming every fault.</summary>
    public static AssetDatabase LoadChecked(string root)
    {
        // The database is returned only when Run finds nothing. Otherwise all its problems travel
        // in one exception, so an author sees them together and not one per start.
        var assets = RaceSchema.CreateLoader().LoadDirectory(root);
        var problems = Run(assets);
        return problems.Count == 0 ? assets : throw new AssetLoadException(problems);
    }

    /// <summary>
    /// Content faults come back as text in the order they were first found, and an empty list means
    /// none. Only a null database is answered with an exception here, so a caller must look at the
    /// result itself, as LoadChecked does.
    /// </summary>
    public static IReadOnlyList<string> Run(AssetDatabase assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var check = new Checker(assets);
        // The longest tier list in any GameRules, found before the loop so that item tables can be
        // checked whatever order the assets come in. Lists of 1, 3 and 4 tiers give 4. Max throws
        // on an empty sequence of numbers, so both levels need DefaultIfEmpty(0): one for rules
        // without entries, one for content without rules. With 0 the tier count check in Items
        // lets any table pass.
        var maxTiers = assets.All.OfType<GameRules>().Select(r => r.TiersByPlayers.Select(t => t.tiers.Length).DefaultIfEmpty(0).Max()).DefaultIfEmpty(0).Max();
        foreach (var asset in assets.All)
        {
            switch (asset)
            {
                case SimMap map:
                    check.Map(map);
                    break;
                // The empty prefix tells Template that the template is an asset of its own, to be
                // named in the problems. Templates with '#' in their path are passed over here;
                // entities placed in a map are reached through Map.
                case EntityTemplate template when !template.Path.Contains('#', StringComparison.Ordinal):
                    check.Template(template, "");
                    break;
                case GameRules rules:
                    check.Rules(rules);
                    break;
                case ItemData items:
                    check.Items(items, maxTiers);
                    break;
                case AIStrengthConfiguration configuration:
                    check.Strengths(configuration);
                    break;
                case AIStrengthData data:
                    check.StrengthSets(data);
                    break;
                case Effect effect:
                    check.Effect(effect);
                    break;
                case SimulationSettings settings:
                    // Each settings asset is held against all maps, since any of them may be the
                    // one that does not fit.
                    check.Capacity(settings, assets.All.OfType<SimMap>());
                    break;
                default:
                    break;
            }
        }
        // The same fault of a track reaches every entity built from the field (each item box of a wrong ItemTable).
        return [.. check.Problems.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>
    /// 1 &lt;&lt; 30 is 1,073,741,824, half the range of an int on either side of 0. Checkpoint
    /// depths are compared as ints, so within this limit rounding z up or down cannot overflow.
    /// </summary>
    private static readonly FixedPoint MaxCheckpointDepth = 1 << 30;

    /// <summary>Entities a race holds besides its map's: each seat's racer and room for its items and effects in flight.</summary>
    public const int EntitiesPerSeat = 4;

    /// <summary>Largest impulse (or speed change) an effect or a boost may give, far below where positions would wrap.</summary>
    public static readonly FixedPoint MaxImpulse = 200;

    /// <summary>Entities a race on <paramref name="map"/> needs: the map's and <see cref="EntitiesPerSeat"/> per seat.</summary>
    public static int EntitiesNeeded(SimMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        // Counts all seats, not just those taken, so the figure holds for a full race. A map of
        // 100 entities with 8 seats would need 100 + 8 * 4 = 132. Capacity compares this with the
        // settings.
        return map.Entities.Length + (PlayerSlot.MaxSeats * EntitiesPerSeat);
    }

    /// <summary>
    /// Run makes a new one for each call, so no problems carry over. The current asset is plain
    /// mutable state, so assets must be checked one after the other and not in parallel.
    /// </summary>
    private sealed class Checker(AssetDatabase assets)
    {
        /// <summary>
        /// Grows only through Fail and may hold the same line more than once; Run removes the
        /// repeats.
        /// </summary>
        public List<string> Problems { get; } = [];

        private string m_file = "";
        private SimAsset? m_asset;

        /// <summary>A fault of the current asset, named by the field its author wrote (a track's, for a map built from one).</summary>
        private void Fail(string field, FormattableString message) =>
            Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{m_file}: {m_asset?.AuthoredField(field) ?? field}: ") + message.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Call this before the first Fail of an asset, or the problem is put down to the asset
        /// checked before it. The asset is kept beside the file name because Fail asks it for the
        /// field its author wrote.
        /// </summary>
        private void Begin(SimAsset asset)
        {
            m_file = asset.Path + ".json";
            m_asset = asset;
        }

        /// <summary>
        /// Goes through the entities once, checking the components that matter only in a map and
        /// gathering the checkpoints. The checkpoint rules need the complete list, so they run
        /// after the loop.
        /// </summary>
        public void Map(SimMap map)
        {
            Begin(map);
            // Index of the race entity; -1 while none is found, which at the end means that the
            // map is not a race map.
            var race = -1;
            // Filled in entity order, and Checkpoints compares neighbours in this list, so the
            // order of entities in the map is itself part of the rule.
            var checkpoints = new List<(int Entity, FixedVector3 Position, bool Final)>();
            for (var e = 0; e < map.Entities.Length; e++)
            {
                var entity = map.Entities[e];
                // Looked up for the whole entity first, because the transform may stand after the
                // checkpoint among the components. It is null when there is none, which is a fault
                // only for a checkpoint.
                var pose = entity.Components.OfType<FixedTransform3_Prototype>().FirstOrDefault();
                for (var c = 0; c < entity.Components.Length; c++)
                {
                    var field = Field($"Entities[{e}].Components[{c}]");
                    switch (entity.Components[c])
                    {
                        case Gameplay_Prototype gameplay:
                            if (race >= 0)
                                Fail(field, $"a second race entity (the first is entity {race})");
                            race = e;
                            Race(gameplay, field);
                            break;
                        case Checkpoint_Prototype checkpoint:
                            // A checkpoint without a position is reported and left out of the
                            // list, as there is no z to compare.
                            if (pose is null)
                                Fail(field, $"a checkpoint needs a FixedTransform3");
                            else
                                checkpoints.Add((e, pose.Position, checkpoint.Final));
                            break;
                        case Pickup_Prototype pickup:
                            // IsCurenccy decides which field counts: a coin needs a value of 1 or
                            // more and its Items is not looked at, while an item box needs an id
                            // that leads to an ItemData, so an id of another asset type fails too.
                            if (pickup.IsCurenccy && pickup.CurencyValue <= 0)
                                Fail(field + ".CurencyValue", $"a coin must be worth at least 1");
                            if (!pickup.IsCurenccy && !assets.TryGet<ItemData>(pickup.Items, out _))
                                Fail(field + ".Items", $"an item box needs an ItemData");
                            break;
                        // The guard picks out only bad boosts; good ones fall to the default case.
                        // Unlike the Impulse checks further down, this one allows no negative
                        // value: 0 fails and 200 passes.
                        case Boost_Prototype boost when boost.Impulse <= 0 || boost.Impulse > MaxImpulse:
                            Fail(field + ".Impulse", $"must be above 0 and at most {MaxImpulse}");
                            break;
                        default:
                            break;
                    }
                }
                // The prefix turns field names into the form "Entities[3].Components[1]" and, by
                // not being empty, keeps the map as the asset that problems are reported for.
                Template(entity, Field($"Entities[{e}]."));
                Begin(map);
            }
            for (var c = 0; c < map.StaticColliders.Length; c++)
            {
                // Empty collider slots are skipped. The range is the one Template asks of entity
                // colliders.
                if (map.StaticColliders[c] is { } collider && !Within(collider.Material.Restitution, 0, 1))
                    Fail(Field($"StaticColliders[{c}].Material.Restitution"), $"must be 0 to 1");
            }
            // Maps without a race entity may have any checkpoints or none.
            if (race < 0)
                return;
            Checkpoints(checkpoints);
        }

        /// <summary>A checkpoint counts when the racer's depth (the last one's z rounded up) is below its z rounded down.</summary>
        private void Checkpoints(List<(int Entity, FixedVector3 Position, bool Final)> checkpoints)
        {
            foreach (var (entity, position, _) in checkpoints)
            {
                // The racers' checkpoint depth is the whole part of z as an int.
                if (position.Z < -MaxCheckpointDepth || position.Z > MaxCheckpointDepth)
                    Fail(Field($"Entities[{entity}]"), $"a checkpoint must lie within {MaxCheckpointDepth} of z 0, found z {position.Z}");
            }
            // Counts only checkpoints that had a position, so a final one without a transform is
            // reported there and is also missing from this count.
            var finals = checkpoints.Where(c => c.Final).ToList();
            if (finals.Count != 1)
                Fail("Entities", $"a race map needs exactly one final checkpoint, found {finals.Count}");
            for (var i = 1; i < checkpoints.Count; i++)
            {
                var (previous, next) = (checkpoints[i - 1], checkpoints[i]);
                // Rounds the same way as the racer's depth test, so that two checkpoints never
                // fall on the same whole step. After z 10.5, which rounds up to 11, z 11.9 rounds
                // down to 11 and fails, although it is 1.4 further on; z 12 passes.
                if (FixedPoint.FloorToInt(next.Position.Z) <= FixedPoint.CeilToInt(previous.Position.Z))
                    Fail(Field($"Entities[{next.Entity}]"), $"checkpoints must increase along +Z by more than 1 unit: z {next.Position.Z} follows z {previous.Position.Z}");
            }
            // Asked only when there is exactly one final checkpoint, as otherwise there is no
            // single one to compare with. The exact z is used here, without rounding.
            if (finals.Count == 1 && checkpoints.Any(c => c.Position.Z > finals[0].Position.Z))
                Fail(Field($"Entities[{finals[0].Entity}]"), $"the final checkpoint must be the furthest along +Z");
        }

        /// <summary>
        /// Checks the timing and the start grid of a race, then the bot tables if the map has bots.
        /// The field argument is the path of the race component, to which the names of its own
        /// fields are added.
        /// </summary>
        private void Race(Gameplay_Prototype race, string field)
        {
            if (race.RaceTime <= 0)
                Fail(field + ".RaceTime", $"must be above 0");
            if (race.EndCountdownTime < 0 || race.EndCountdownTime > race.RaceTime)
                Fail(field + ".EndCountdownTime", $"must be 0 to the race time");
            if (race.VehiclesByLine <= 0)
                Fail(field + ".VehiclesByLine", $"must be above 0");
            if (race.LineWidth <= 0)
                Fail(field + ".LineWidth", $"must be above 0");
            // Either table is enough to count as a map with bots, and from then on both are
            // required. A map that fills in only one is therefore reported for the missing one,
            // while a map with neither needs no routes or karts.
            var hasBots = race.AIStrengthData.Length > 0 || race.AiEntitiesByStrength.Count > 0;
            if (!hasBots)
                return;
            if (race.Paths.Count == 0)
                Fail(field + ".Paths", $"a map with bots needs at least one bot route");
            for (var p = 0; p < race.Paths.Count; p++)
            {
                var waypoints = race.Paths[p].Waypoints;
                if (waypoints.Count == 0)
                    Fail(Field($"{field}.Paths[{p}].Waypoints"), $"a route needs at least one waypoint");
                for (var w = 1; w < waypoints.Count; w++)
                {
                    // Compared with the waypoint just before it, and an equal z fails too: z 5, 9,
                    // 9 reports the third.
                    if (waypoints[w].Z <= waypoints[w - 1].Z)
                        Fail(Field($"{field}.Paths[{p}].Waypoints[{w}]"), $"waypoints must increase along +Z: z {waypoints[w].Z} follows z {waypoints[w - 1].Z}");
                }
            }
            if (race.AiEntitiesByStrength.Count == 0)
                Fail(field + ".AiEntitiesByStrength", $"a map with bots needs bot karts");
            for (var d = 0; d < race.AiEntitiesByStrength.Count; d++)
            {
                var karts = race.AiEntitiesByStrength[d].AiEntities;
                if (karts.Count == 0)
                    Fail(Field($"{field}.AiEntitiesByStrength[{d}].AiEntities"), $"must name at least one kart");
                for (var k = 0; k < karts.Count; k++)
                {
                    if (!IsRacer(karts[k]))
                        Fail(Field($"{field}.AiEntitiesByStrength[{d}].AiEntities[{k}]"), $"is not a racer template (Player, Kart and AI)");
                }
            }
            // On failure configuration is null, and the descriptor test further down is skipped,
            // so one bad reference does not also produce a problem for each strength.
            if (!assets.TryGet<AIStrengthConfiguration>(race.AIStrengthConfiguration, out var configuration))
                Fail(field + ".AIStrengthConfiguration", $"a map with bots needs an AIStrengthConfiguration");
            if (race.AIStrengthData.Length == 0)
                Fail(field + ".AIStrengthData", $"a map with bots needs at least one AIStrengthData");
            for (var s = 0; s < race.AIStrengthData.Length; s++)
            {
                if (!assets.TryGet<AIStrengthData>(race.AIStrengthData[s], out var data))
                {
                    Fail(Field($"{field}.AIStrengthData[{s}]"), $"is not an AIStrengthData");
                    continue;
                }
                // A strength is tied to its karts and its descriptor by name alone, so its
                // identifier must be found in both places. The match is exact, including case:
                // "Hard" does not find "hard".
                foreach (var set in data.AIStrengthSet)
                {
                    var id = set.AIStrengthIdentifier;
                    if (!race.AiEntitiesByStrength.Any(a => string.Equals(a.identifier, id, StringComparison.Ordinal)))
                        Fail(Field($"{field}.AIStrengthData[{s}]"), $"strength \"{id}\" of {data.Path} has no entry in AiEntitiesByStrength");
                    if (configuration is not null && !configuration.Descriptors.Any(a => string.Equals(a.identifier, id, StringComparison.Ordinal)))
                        Fail(Field($"{field}.AIStrengthData[{s}]"), $"strength \"{id}\" of {data.Path} has no descriptor in {configuration.Path}");
                }
            }
        }

        /// <summary>
        /// False also when the id leads to no entity template. What counts as a racer is left to
        /// PlayerSystem, so that this check and the player system agree.
        /// </summary>
        private bool IsRacer(AssetId id) => assets.TryGet<EntityTemplate>(id, out var t) && PlayerSystem.IsRacerTemplate(t);

        /// <summary>
        /// Checks the components of a template asset, called from Run with an empty prefix, or of a
        /// map entity, called from Map with the entity's path. Only the first case makes the
        /// template the current asset; in the second the map must already be set through Begin.
        /// </summary>
        public void Template(EntityTemplate template, string prefix)
        {
            if (prefix.Length == 0)
                Begin(template);
            for (var c = 0; c < template.Components.Length; c++)
            {
                var field = Field($"{prefix}Components[{c}]");
                switch (template.Components[c])
                {
                    case Kart_Prototype kart:
                        Kart(kart, template, field);
                        break;
                    case Item_Prototype item:
                        Item(item, field);
                        break;
                    case Projectile_Prototype projectile:
                        Projectile(projectile, field);
                        break;
                    case Suspension_Prototype suspension:
                        for (var w = 0; w < suspension.Wheels.Length; w++)
                        {
                            if (suspension.Wheels[w].Length <= 0)
                                Fail(Field($"{field}.Wheels[{w}].Length"), $"must be above 0");
                        }
                        break;
                    // The effect is optional: an id that is not valid passes, and only a valid one
                    // that leads to no Effect is a fault.
                    case Breakable_Prototype breakable when breakable.OnBreakEffect.IsValid && !assets.TryGet<Effect>(breakable.OnBreakEffect, out _):
                        Fail(field + ".OnBreakEffect", $"is not an Effect");
                        break;
                    case PhysicsCollider_Prototype collider when !Within(collider.Material.Restitution, 0, 1):
                        // Above 1 every bounce adds speed, until the kart is flung towards the fixed-point wrap.
                        Fail(field + ".Material.Restitution", $"must be 0 to 1");
                        break;
                    default:
                        break;
                }
            }
        }

        private void Kart(Kart_Prototype kart, EntityTemplate template, string field)
        {
            // The driving model divides by both speeds.
            if (kart.HighSpeed <= 0)
                Fail(field + ".HighSpeed", $"must be above 0 (the turn rate is divided by it)");
            if (kart.LowSpeed <= 0)
                Fail(field + ".LowSpeed", $"must be above 0 (the turn rate is divided by it)");
            if (kart.Acceleration <= 0)
                Fail(field + ".Acceleration", $"must be above 0");
            // Both effects may be left unset. The names come from nameof, so the reported field
            // follows a rename in the code.
            foreach (var (name, id) in new[] { (nameof(kart.StartBoostEffect), kart.StartBoostEffect), (nameof(kart.StartFailEffect), kart.StartFailEffect) })
            {
                if (id.IsValid && !assets.TryGet<Effect>(id, out _))
                    Fail($"{field}.{name}", $"is not an Effect");
            }
            // Materialize turns the authored prototype into the KartModifier that Modifier checks,
            // so these entries and the modifier of a KartEffect obey the same rule.
            for (var m = 0; m < kart.EffectModifiers.Count; m++)
                Modifier(kart.EffectModifiers[m].Modifier.Materialize(), Field($"{field}.EffectModifiers[{m}].Modifier"));
            for (var m = 0; m < kart.GroundModifiers.Count; m++)
                Modifier(kart.GroundModifiers[m].Modifier.Materialize(), Field($"{field}.GroundModifiers[{m}].Modifier"));
            if (!template.Components.Any(c => c is Player_Prototype) || !template.Components.Any(c => c is AI_Prototype))
                Fail(field, $"a kart template also needs Player and AI, or the player system never drives it");
        }

        /// <summary>Speed, acceleration and grip multiply: a factor left at 0 stops the kart.</summary>
        private void Modifier(KartModifier modifier, string field)
        {
            if (modifier.SpeedModifier <= 0)
                Fail(field + ".SpeedModifier", $"must be above 0");
            if (modifier.AccelerationModifier <= 0)
                Fail(field + ".AccelerationModifier", $"must be above 0");
            if (modifier.GripModifier <= 0)
                Fail(field + ".GripModifier", $"must be above 0");
        }

        private void Item(Item_Prototype item, string field)
        {
            if (item.GhostTime <= 0)
                Fail(field + ".GhostTime", $"must be above 0, or the item hits its own launcher as it appears");
            // Shows why the two times belong together: with a Lifetime of 5, a GhostTime of 3
            // would let the item touch its launcher for the last 2. Equal times pass.
            if (item.FollowLauncher && item.GhostTime < item.Lifetime)
                Fail(field + ".GhostTime", $"an item that follows its launcher must ignore it for its whole lifetime ({item.Lifetime})");
            if (item.Lifetime < 0)
                Fail(field + ".Lifetime", $"must not be negative");
            // A launch is optional here and in Launches, so an empty one is skipped. A speed that
            // is given must stay within the impulse limit.
            if (item.DefaultLaunch is { } launch)
                Impulse(field + ".DefaultLaunch.LaunchSpeed", launch.LaunchSpeed);
            for (var i = 0; i < item.Launches.Length; i++)
            {
                if (item.Launches[i] is { } entry)
                    Impulse(Field($"{field}.Launches[{i}].LaunchSpeed"), entry.LaunchSpeed);
            }
            // Entries of this list and of EffectsOnLauncher must each lead to an Effect; there is
            // no test for an unset id as there is for a kart's start effects.
            for (var i = 0; i < item.Effects.Count; i++)
            {
                if (!assets.TryGet<Effect>(item.Effects[i], out _))
                    Fail(Field($"{field}.Effects[{i}]"), $"is not an Effect");
            }
            for (var i = 0; i < item.EffectsOnLauncher.Count; i++)
            {
                if (!assets.TryGet<Effect>(item.EffectsOnLauncher[i], out _))
                    Fail(Field($"{field}.EffectsOnLauncher[{i}]"), $"is not an Effect");
            }
        }

        private void Projectile(Projectile_Prototype projectile, string field)
        {
            // A Free projectile may have a speed of 0 or less; the other behaviours need a
            // positive one. The Impulse check that follows limits the size for all of them.
            if (projectile.Behavior != ProjectileBehavior.Free && projectile.Speed <= 0)
                Fail(field + ".Speed", $"must be above 0 for a {projectile.Behavior} projectile");
            Impulse(field + ".Speed", projectile.Speed);
            if (projectile.Height <= 0)
                Fail(field + ".Height", $"must be above 0 (the ground probe's length)");
            if (projectile.Behavior == ProjectileBehavior.Guided && (projectile.AngularSpeed <= 0 || projectile.MaxTargetDistance <= 0 || projectile.MaxTargetAngle <= 0))
                Fail(field, $"a guided projectile needs AngularSpeed, MaxTargetDistance and MaxTargetAngle above 0");
        }

        public void Rules(GameRules rules)
        {
            Begin(rules);
            if (rules.MaxFinisher > rules.MaxPlayer)
                Fail(nameof(rules.MaxFinisher), $"more finishers ({rules.MaxFinisher}) than racers ({rules.MaxPlayer})");
            // More entries than racers are accepted, fewer are not: with a MaxPlayer of 8, a list
            // of 6 leaves two racer counts without tiers.
            if (rules.TiersByPlayers.Count < rules.MaxPlayer)
                Fail(nameof(rules.TiersByPlayers), $"needs an entry for every racer count from 1 to {rules.MaxPlayer}, found {rules.TiersByPlayers.Count}");
            for (var i = 0; i < rules.TiersByPlayers.Count; i++)
            {
                var tiers = rules.TiersByPlayers[i].tiers;
                if (tiers.Length == 0 || tiers.Any(t => t < 0))
                    Fail(Field($"{nameof(rules.TiersByPlayers)}[{i}].tiers"), $"needs at least one tier, none negative");
            }
        }

        public void Capacity(SimulationSettings settings, IEnumerable<SimMap> maps)
        {
            Begin(settings);
            // Gives one problem for each map that does not fit, with the numbers behind it. A need
            // equal to the capacity passes.
            foreach (var map in maps)
            {
                var need = EntitiesNeeded(map);
                if (need > settings.EntityCapacity)
                    Fail(nameof(settings.EntityCapacity), $"{settings.EntityCapacity} entities are too few for {map.Path}: its {map.Entities.Length} map entities and {PlayerSlot.MaxSeats} seats with {EntitiesPerSeat} entities each need {need}");
            }
        }

        /// <summary>
        /// Checks one item table against itself and against maxTiers, the longest tier list of the
        /// game rules. The first item sets the number of weights that the others must have.
        /// </summary>
        public void Items(ItemData table, int maxTiers)
        {
            Begin(table);
            // Has to return, because the next step reads the first item.
            if (table.Items.Length == 0)
            {
                Fail(nameof(table.Items), $"an item table needs at least one item");
                return;
            }
            var columns = table.Items[0].Weights.Length;
            // A single weight serves all tiers, so one column passes whatever the rules use. With
            // maxTiers at 4, tables of 2 or 3 columns fail, and 4 or more pass.
            if (columns > 1 && columns < maxTiers)
                Fail("Items[0].Weights", $"has {columns} tiers; the rules use up to {maxTiers}, so every item needs a weight for each (or a single weight for all)");
            for (var i = 0; i < table.Items.Length; i++)
            {
                var entry = table.Items[i];
                var field = Field($"Items[{i}]");
                if (entry.Weights.Length != columns)
                    Fail(field + ".Weights", $"has {entry.Weights.Length} weights, the first item {columns}");
                if (entry.Weights.Any(w => w < 0))
                    Fail(field + ".Weights", $"weights must not be negative");
                if (entry.Item.Number <= 0)
                    Fail(field + ".Item.Number", $"must be at least 1, or the racer never receives it");
                // The id is compared only when there is a name, so an item without one is not
                // reported twice for the same gap.
                if (string.IsNullOrEmpty(entry.Name))
                    Fail(field + ".Name", $"must name the item");
                else if (!string.Equals(entry.Item.Id, entry.Name, StringComparison.Ordinal))
                    Fail(field + ".Item.Id", $"must equal the item's name \"{entry.Name}\"");
                // The id must lead to an entity template and that template must have an Item
                // component; the second part runs only when the first has found the template.
                if (!assets.TryGet<EntityTemplate>(entry.Item.Asset, out var template) || !template.Components.Any(c => c is Item_Prototype))
                    Fail(field + ".Item.Asset", $"is not an item template (with an Item)");
            }
            for (var tier = 0; tier < columns; tier++)
            {
                // The draw adds the weights in an int.
                var total = table.Items.Sum(e => e.Weights.Length > tier ? (long)e.Weights[tier] : 0);
                if (total <= 0)
                    Fail("Items", $"tier {tier} has no weight above 0, so the draw always gives the first item");
                else if (total > int.MaxValue)
                    Fail("Items", $"the weights of tier {tier} add up to {total}; at most {int.MaxValue}");
            }
            // The two items are tied by their exact names, so renaming either one in the content
            // also means changing this check.
            if (table.Items.Any(e => e.Name == "Shield") && !table.Items.Any(e => e.Name == "Invulnerable"))
                Fail("Items", $"a table with \"Shield\" needs \"Invulnerable\", which an invulnerable racer gets instead");
        }

        public void Strengths(AIStrengthConfiguration configuration)
        {
            Begin(configuration);
            if (configuration.Descriptors.Length == 0)
                Fail(nameof(configuration.Descriptors), $"needs at least one descriptor");
            for (var i = 0; i < configuration.Descriptors.Length; i++)
            {
                var d = configuration.Descriptors[i];
                var field = Field($"Descriptors[{i}]");
                // X is the low end and Y the high end. Testing X above 0 and X not above Y covers
                // Y as well. A range of 0.9 to 1.1 passes, and so does 1 to 1, a fixed value.
                if (d.SpeedModifier.X <= 0 || d.SpeedModifier.X > d.SpeedModifier.Y)
                    Fail(field + ".SpeedModifier", $"must be a range above 0, low first");
                if (d.StartDelay.X < 0 || d.StartDelay.X > d.StartDelay.Y)
                    Fail(field + ".StartDelay", $"must be a range from 0 up, low first");
                if (d.ItemUseMinDelay < 0 || d.ItemUseMinDelay > d.ItemUseMaxDelay)
                    Fail(field + ".ItemUseMinDelay", $"must be 0 to ItemUseMaxDelay");
            }
        }

        public void StrengthSets(AIStrengthData data)
        {
            Begin(data);
            if (data.AIStrengthSet.Length == 0 || data.AIStrengthSet.Any(s => s.Number < 0))
                Fail(nameof(data.AIStrengthSet), $"needs at least one set, none with a negative number");
        }

        /// <summary>
        /// Checks the fields of the effect types listed here; other types have no rule and pass.
        /// References to effects are checked where they are made, in Kart, Item and Template.
        /// </summary>
        public void Effect(Effect effect)
        {
            Begin(effect);
            switch (effect)
            {
                case KartEffect kart:
                    if (kart.Duration < 0)
                        Fail(nameof(kart.Duration), $"must not be negative");
                    // The effect's own Modifier matters only when the kart's defaults are not
                    // used, so one left unfilled is no fault otherwise. The defaults are checked
                    // with the kart.
                    if (!kart.UseKartDefaultModifiers)
                        Modifier(kart.Modifier, nameof(kart.Modifier));
                    break;
                case Explosive explosive:
                    if (explosive.BlastRadius <= 0)
                        Fail(nameof(explosive.BlastRadius), $"must be above 0");
                    Impulse(nameof(explosive.BlastImpulse), explosive.BlastImpulse);
                    Impulse(nameof(explosive.LiftImpulse), explosive.LiftImpulse);
                    Impulse(nameof(explosive.KartAngularImpulse), explosive.KartAngularImpulse);
                    if (!Within(explosive.VelocityFactor, -1, 1))
                        Fail(nameof(explosive.VelocityFactor), $"must be -1 to 1");
                    break;
                case ForceEffect force:
                    Impulse(nameof(force.LocalImpulse), force.LocalImpulse);
                    Impulse(nameof(force.WorldImpulse), force.WorldImpulse);
                    Impulse(nameof(force.FromCenterImpulse), force.FromCenterImpulse);
                    Impulse(nameof(force.AngularImpulse), force.AngularImpulse);
                    if (!Within(force.InitialVelocityConservation, -1, 1))
                        Fail(nameof(force.InitialVelocityConservation), $"must be -1 to 1");
                    break;
                case InstantiateItem instantiate when !assets.TryGet<EntityTemplate>(instantiate.Prototype, out _):
                    Fail(nameof(instantiate.Prototype), $"is not an entity template");
                    break;
                default:
                    break;
            }
        }

        /// <summary>
        /// The sign is free, as an impulse may point either way; only the size is limited, and
        /// exactly 200 or -200 passes.
        /// </summary>
        private void Impulse(string field, FixedPoint value)
        {
            if (!Within(value, -MaxImpulse, MaxImpulse))
                Fail(field, $"must be {-MaxImpulse} to {MaxImpulse}");
        }

        /// <summary>
        /// The limit holds for each axis alone, not for the length of the vector: (200, 0, -200)
        /// passes, (0, 201, 0) fails.
        /// </summary>
        private void Impulse(string field, FixedVector3 value)
        {
            if (!Within(value.X, -MaxImpulse, MaxImpulse) || !Within(value.Y, -MaxImpulse, MaxImpulse) || !Within(value.Z, -MaxImpulse, MaxImpulse))
                Fail(field, $"must be {-MaxImpulse} to {MaxImpulse} on each axis");
        }

        /// <summary>
        /// Both ends belong to the range, so a restitution of exactly 0 or 1 is accepted.
        /// </summary>
        private static bool Within(FixedPoint x, FixedPoint min, FixedPoint max) => x >= min && x <= max;

        /// <summary>
        /// Takes a FormattableString so that the text is still unformatted when it arrives and can
        /// be written with the invariant culture. Field paths then read the same on any machine,
        /// which Distinct and AuthoredField depend on.
        /// </summary>
        private static string Field(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
