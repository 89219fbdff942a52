/*
 * Supplies the item tests with a shared set of small assets and with helpers that put entities
 * into a race. The JSON files are loaded once, on first use, and StartedRace runs a new race on
 * them up to the Started state. On its frame, Spawn creates an item without a launcher, Launch
 * sends one through a racer's inventory, and Crate builds a breakable target. Races are separate
 * but the asset database is not, so a change to an asset is seen by every later race in the
 * process.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tests;

/// <summary>The test content plus small items, effects and tables for the item rules; races on the flat oval.</summary>
public static class ItemWorld
{
    /// <summary>
    /// These ids are built from the same paths as the file names below, without ".json". A path has
    /// to be changed in both places, and in the JSON texts that refer to it.
    /// </summary>
    public static readonly AssetId Table = AssetId.FromPath("items/table");
    public static readonly AssetId TieredRules = AssetId.FromPath("rules/tiers");
    public static readonly AssetId Hitter = AssetId.FromPath("items/hitter");
    public static readonly AssetId Shield = AssetId.FromPath("items/shield");
    public static readonly AssetId Star = AssetId.FromPath("items/star");
    public static readonly AssetId Guided = AssetId.FromPath("items/guided");
    public static readonly AssetId Straight = AssetId.FromPath("items/straight");
    public static readonly AssetId Bouncer = AssetId.FromPath("items/bouncer");
    public static readonly AssetId Mine = AssetId.FromPath("items/mine_test");
    public static readonly AssetId Slow = AssetId.FromPath("effects/slow");
    public static readonly AssetId Boost = AssetId.FromPath("effects/boost");
    public static readonly AssetId Blast = AssetId.FromPath("effects/blast");
    public static readonly AssetId Push = AssetId.FromPath("effects/push");
    public static readonly AssetId PushProtected = AssetId.FromPath("effects/push_protected");

    private const string Body = """{ "$type": "PhysicsBody", "Mass": 0.5, "GravityScale": 1 }""";

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces of the JSON
    /// stand as they are. The restitution is 0 unless given; the bouncer passes 0.9.
    /// </summary>
    private static string Ball(double radius, double restitution = 0) => $$"""
        { "$type": "PhysicsCollider", "Shape": "Sphere", "Radius": {{radius}}, "Material": { "Friction": 0.3, "Restitution": {{restitution}} },
          "Callbacks": ["OnDynamicCollisionEnter", "OnStaticCollisionEnter"] }
        """;

    /// <summary>
    /// The extra text goes in unchanged right after the Behavior value, so it must be empty or
    /// start with a comma, as the guided item's does. Everything else is common to the guided and
    /// the straight projectile.
    /// </summary>
    private static string Projectile(string behavior, string extra = "") => $$"""
        { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
          { "$type": "Item", "AvailableActivations": 1, "Lifetime": 10, "GhostTime": 0.3, "Effects": ["effects/slow"], "Effect": "Hit",
            "DefaultLaunch": { "SpawnPoint": "Front", "Direction": [0, 1], "LaunchSpeed": 20 } },
          { "$type": "Projectile", "Speed": 20, "Height": 1.5, "FreeBehaviorGravityScale": 1, "Behavior": "{{behavior}}" {{extra}} },
          {{Body}}, {{Ball(0.3)}} ] }
        """;

    /// <summary>
    /// Tests count on these numbers. The hitter's two activations decide how many karts are hit,
    /// and its lifetime of 1 and ghost time of 0.5 set the times checked. The table's three weight
    /// columns match the three tier sizes in rules/tiers. Shield and star have no body or collider;
    /// they follow their launcher instead.
    /// </summary>
    private static readonly (string File, string Json)[] s_files =
    [
        ("effects/slow.json", """{ "$type": "KartEffect", "Duration": 2, "Type": "Slow" }"""),
        ("effects/boost.json", """{ "$type": "KartEffect", "Duration": 2, "Type": "Boost", "Offensive": false }"""),
        ("effects/blast.json", """{ "$type": "Explosive", "BlastRadius": 4, "BlastImpulse": 10, "LiftImpulse": 5, "DestroyBreakable": true }"""),
        ("effects/push.json", """{ "$type": "ForceEffect", "WorldImpulse": [0, 0, 5], "DestroyBreakable": true }"""),
        ("effects/push_protected.json", """{ "$type": "ForceEffect", "WorldImpulse": [0, 0, 5], "DestroyBreakable": true, "IgnoreProtected": true }"""),
        ("effects/shield_on.json", """{ "$type": "PlayerEffect", "Type": "Shield" }"""),
        ("effects/star_on.json", """{ "$type": "PlayerEffect", "Type": "Invulnerable", "Duration": 6 }"""),
        ("rules/tiers.json", """{ "$type": "GameRules", "MaxPlayer": 8, "MaxFinisher": 3, "TiersByPlayers": [ { "tiers": [2, 3, 5] } ] }"""),
        ("items/table.json", """
            { "$type": "ItemData", "Items": [
              { "Name": "A", "Item": { "Id": "A", "Number": 1, "Asset": "items/hitter" }, "Weights": [1, 0, 0] },
              { "Name": "Shield", "Item": { "Id": "Shield", "Number": 1, "Asset": "items/shield" }, "Weights": [0, 5, 0] },
              { "Name": "Invulnerable", "Item": { "Id": "Invulnerable", "Number": 1, "Asset": "items/star" }, "Weights": [3, 0, 7] } ] }
            """),
        ("items/hitter.json", $$"""
            { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
              { "$type": "Item", "AvailableActivations": 2, "Lifetime": 1, "GhostTime": 0.5, "Launchable": false, "Effects": ["effects/slow"],
                "ApplyEffectOnKartCollision": true, "ApplyEffectOnDeath": true, "Effect": "Hit" },
              {{Body}}, {{Ball(0.3)}} ] }
            """),
        ("items/shield.json", """
            { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
              { "$type": "Item", "Lifetime": 10, "GhostTime": 10, "Launchable": false, "FollowLauncher": true, "EffectsOnLauncher": ["effects/shield_on"],
                "Effect": "Shield", "DestroyAfterActivation": false },
              { "$type": "Breakable" } ] }
            """),
        ("items/star.json", """
            { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
              { "$type": "Item", "Lifetime": 6, "GhostTime": 6, "Launchable": false, "FollowLauncher": true, "EffectsOnLauncher": ["effects/star_on"],
                "Effects": ["effects/slow"], "Effect": "Invulnerable", "DestroyAfterActivation": false } ] }
            """),
        ("items/guided.json", Projectile("Guided", """, "AngularSpeed": 90, "MaxTargetDistance": 15, "MaxTargetAngle": 45""")),
        ("items/straight.json", Projectile("StraightLine")),
        ("items/bouncer.json", $$"""
            { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
              { "$type": "Item", "AvailableActivations": 1, "Lifetime": 10, "GhostTime": 0.3, "Effects": [], "Effect": "Bounced",
                "DefaultLaunch": { "SpawnPoint": "Front", "Direction": [0, 1] } },
              { "$type": "Projectile", "Height": 1, "Behavior": "Free", "Bounces": 2 },
              {{Body}}, {{Ball(0.3, 0.9)}} ] }
            """),
        ("items/mine_test.json", $$"""
            { "$type": "EntityTemplate", "Components": [ { "$type": "FixedTransform3" },
              { "$type": "Item", "AvailableActivations": 1, "Lifetime": 10, "GhostTime": 1, "Effects": ["effects/slow"], "Effect": "Mine",
                "DefaultLaunch": { "SpawnPoint": "Back", "Direction": [0, -1] } },
              { "$type": "Projectile", "Height": 1, "PlayerDetectionRadius": 4, "Activation": "ActiveOnGround", "Behavior": "Free" },
              {{Body}}, {{Ball(0.3)}} ] }
            """),
    ];

    /// <summary>
    /// Loading waits for the first access and happens once; later readers get the same database.
    /// </summary>
    private static readonly Lazy<AssetDatabase> s_assets = new(() => RaceWorld.Load(s_files));

    public static AssetDatabase Assets => s_assets.Value;

    /// <summary>A started race on the oval with one human on seat 0 and <paramref name="bots"/> standing bots.</summary>
    public static TestRace StartedRace(int bots = 0, AssetId[]? rules = null)
    {
        // The rules are passed on as given. An empty array asks for a race without rules for the
        // map, which is how the tests reach the table's first column.
        var loop = RaceWorld.Race(RaceWorld.Config(bots, rules: rules), assets: Assets);
        // The human on seat 0 has to report ready, and this must happen before the loop is stepped
        // towards Started. Nothing is sent for the bots.
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(0) });
        loop.StepUntilState(GameState.Started);
        return loop;
    }

    /// <summary>
    /// A missing asset, or one of another type, throws with its id, so a mistyped path shows up at
    /// the lookup and not as a null later on.
    /// </summary>
    public static T Asset<T>(AssetId id)
        where T : SimAsset => Assets.TryGet<T>(id, out var asset) ? asset : throw new InvalidOperationException($"no asset {id}");

    public static FixedVector3 V(double x, double y, double z) => new(FixedPoint.FromDouble(x), FixedPoint.FromDouble(y), FixedPoint.FromDouble(z));

    /// <summary>Moves an entity, at rest, to a position facing +Z.</summary>
    public static void Place(this SimulationFrame frame, EntityHandle entity, FixedVector3 position)
    {
        // Get returns a reference, so this assignment replaces the component in the frame, and any
        // earlier rotation is lost with it.
        frame.Get<FixedTransform3>(entity) = new FixedTransform3(position, FixedQuaternion.Identity);
        // Shield and star, for example, have no body, so the velocities are cleared only where
        // there is one.
        if (frame.Has<PhysicsBody>(entity))
        {
            // Without ref the two assignments would change a local copy and the entity would keep
            // its speed.
            ref var body = ref frame.Get<PhysicsBody>(entity);
            body.Velocity = FixedVector3.Zero;
            body.AngularVelocity = FixedVector3.Zero;
        }
    }

    /// <summary>An item entity created from its template as a map item is: started without a launcher.</summary>
    public static EntityHandle Spawn(this SimulationFrame frame, AssetId template, FixedVector3 position)
    {
        // The template's transform gives no position, so the entity is created first and placed
        // afterwards. An unknown or unusable template fails the test here.
        Assert.True(frame.TryCreateEntity(template, out var entity));
        frame.Place(entity, position);
        return entity;
    }

    /// <summary>An item launched by <paramref name="racer"/> through its inventory, as the use command does.</summary>
    public static EntityHandle Launch(this SimulationFrame frame, EntityHandle racer, AssetId template)
    {
        ref var player = ref frame.Get<Player>(racer);
        // The inventory is emptied first, so the item under test is the one that gets used and not
        // one the racer held before.
        frame.ResolveList(player.Inventory).Clear();
        Player.AddItem(frame, racer, new InventoryItem { Asset = template, Number = 1, Id = new Utf8String64("Test") });
        // UseItem hands back no entity, so the new item is found by comparing the items before and
        // after. This list must be filled before the call, or the new one would be in it too.
        var before = frame.Filter(ComponentFilter.With<Item>()).ToList();
        Player.UseItem(frame, racer, FixedVector2.Zero);
        // Single throws if the use created no item or more than one, so a launch that did nothing
        // cannot pass unnoticed.
        return frame.Filter(ComponentFilter.With<Item>()).ToList().Single(e => !before.Contains(e));
    }

    /// <summary>A kinematic breakable box on the "Default" layer.</summary>
    public static EntityHandle Crate(this SimulationFrame frame, FixedVector3 position, double resistance = 0, double delay = 0)
    {
        var entity = frame.Create();
        frame.Set(entity, new FixedTransform3(position, FixedQuaternion.Identity));
        frame.Set(entity, new PhysicsBody { InverseMass = FixedPoint.One, IsKinematic = true });
        // The box takes half extents, so the crate measures 1 on each side and is centred on the
        // given position.
        frame.Set(entity, new PhysicsCollider(PhysicsShape.Box(new FixedVector3(FixedPoint.Half, FixedPoint.Half, FixedPoint.Half))));
        // Resistance and delay are 0 unless a test gives them.
        frame.Set(entity, new Breakable { Resistance = FixedPoint.FromDouble(resistance), Delay = FixedPoint.FromDouble(delay) });
        return entity;
    }

    /// <summary>
    /// Copies the handles out at the time of the call. Entities created later are not in the list,
    /// which Launch relies on, and the result can be used with LINQ.
    /// </summary>
    public static List<EntityHandle> ToList(this FilterEnumerable filter)
    {
        var list = new List<EntityHandle>();
        foreach (var entity in filter)
            list.Add(entity);
        return list;
    }
}
