/*
 * Holds the authored form of the simulation's components and small values and turns it into the
 * runtime form. A component template's Materialize receives the component by reference and fills
 * it in; plain value templates have a Materialize that returns a new value, called by the template
 * that contains them. Most templates copy their fields, but those of Kart, Item and Gameplay copy
 * only a few and store a reference to themselves in the component, through which the rest is read.
 * Check methods yield pairs of field and message about doubtful settings and change nothing.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>
/// Authored numbers of a driving modifier, shared by effect entries, ground entries and timed
/// modifiers.
/// </summary>
public sealed class KartModifier_Prototype
{
    public FixedPoint SpeedModifier;
    public FixedPoint AccelerationModifier;
    public FixedPoint GripModifier;
    public FixedPoint AerialControlModifier;
    public FixedPoint SpinModifier;

    /// <summary>
    /// Hands this template to the KartModifier constructor, which does the reading; a field added
    /// here has no effect until that constructor uses it.
    /// </summary>
    public KartModifier Materialize() => new(this);
}

/// <summary>The kart's modifier for one effect type.</summary>
public sealed class TypedKartModifier
{
    public KartModifierType Type;
    /// <summary>
    /// Starts as an empty modifier, not null, because GetModifier calls Materialize on it without a
    /// null check.
    /// </summary>
    public KartModifier_Prototype Modifier = new();
}

/// <summary>The kart's modifier for one surface.</summary>
public sealed class GroundModifier
{
    public GroundType Type;
    public KartModifier_Prototype Modifier = new();
}

/// <summary>Racer kart template: sets the ground type and keeps the driving tuning, read each tick through the kart's template reference.</summary>
public sealed class Kart_Prototype : ComponentTemplate<Kart>
{
    /// <summary>
    /// GetGroundType returns only Ice, Grass or Road, so Special comes from the template and not
    /// from a collider tag.
    /// </summary>
    public GroundType GroundType = GroundType.Special;
    public FixedPoint HighSpeed;
    public FixedPoint LowSpeed;
    public FixedPoint Acceleration;
    public FixedPoint Deceleration;
    public FixedPoint FreewheelDeceleration;
    public FixedVector3 InertiaTensor;
    public FixedPoint AngularSpeedZero;
    public FixedPoint AngularSpeedHigh;
    public FixedPoint AngularSpeedLow;
    public FixedPoint AerialAngularSpeedModifier;
    public FixedPoint AerialControl;
    public FixedPoint SlipVelocityThreshold;
    public FixedPoint SlipAngleThreshold;
    public FixedPoint LateralSpeedThreshold;
    public FixedPoint GripModifier;
    public FixedPoint BoostSpeed;
    public FixedPoint BoostAcceleration;
    /// <summary>
    /// Order matters when a type appears twice, since the lookup stops at the first match. The list
    /// starts empty, so a template without entries still answers with the default modifier.
    /// </summary>
    public List<TypedKartModifier> EffectModifiers = [];
    public List<GroundModifier> GroundModifiers = [];
    public AssetId StartBoostEffect;
    public AssetId StartFailEffect;
    public FixedVector3 GroundChecker;

    public override void Materialize(SimulationFrame frame, ref Kart component, MaterializationContext context)
    {
        // Copied because the ground type belongs to the single kart. The speeds and angles stay in
        // the template and are shared by the karts made from it.
        component.GroundType = GroundType;
        MaterializeUser(frame, ref component, context);
    }

    /// <summary>Stores the template reference in the kart.</summary>
    public static void MaterializeUser(SimulationFrame frame, ref Kart component, MaterializationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Without this reference the kart could not reach its tuning or the modifier lookups
        // below.
        component.Prototype = context.Current;
    }

    /// <summary>The modifier of the first effect entry of that type; <see cref="KartModifier.Default"/> when none.</summary>
    public KartModifier GetModifier(KartModifierType type)
    {
        // A linear scan on each call. With entries (A, m1), (B, m2), (A, m3), asking for A gives
        // m1, and m3 is never reached.
        foreach (var entry in EffectModifiers)
        {
            // The modifier is built anew from the template on each call, so a changed entry shows
            // at the next lookup.
            if (entry.Type == type)
                return entry.Modifier.Materialize();
        }
        return KartModifier.Default;
    }

    /// <summary>The modifier of the first ground entry of that surface; <see cref="KartModifier.Default"/> when none.</summary>
    public KartModifier GetGroundModifier(GroundType type)
    {
        // Same first-match rule as GetModifier, but over the separate ground list; an entry in one
        // list does not influence the other.
        foreach (var entry in GroundModifiers)
        {
            if (entry.Type == type)
                return entry.Modifier.Materialize();
        }
        // Reached for an empty list too, so a surface nobody tuned, Special included, drives with
        // the default modifier.
        return KartModifier.Default;
    }

    /// <summary>Surface of a static collider's tag (case-sensitive): "Slippy"/"Ice" ice, "Slow"/"Grass" grass, anything else road.</summary>
    public static GroundType GetGroundType(string? tag) => tag switch
    {
        "Slippy" or "Ice" => GroundType.Ice,
        "Slow" or "Grass" => GroundType.Grass,
        _ => GroundType.Road,
    };
}

/// <summary>
/// One way to launch an item: where it spawns, which stick direction selects it, and the motion it
/// starts with.
/// </summary>
public sealed class LaunchParameters
{
    public ItemSpawnPoint SpawnPoint;
    /// <summary>The stick direction this launch answers.</summary>
    public FixedVector2 Direction;
    /// <summary>Degrees.</summary>
    public FixedPoint LaunchAngle;
    public FixedPoint LaunchSpeed;
    public bool InheritLauncherVelocity;
    public FixedVector3 AngularVelocity;
}

/// <summary>Item template: sets the activations and keeps the item's behaviour, read through the item's template reference.</summary>
public sealed class Item_Prototype : ComponentTemplate<Item>
{
    /// <summary>
    /// Copied into the item, so each item holds its own count and the template keeps the starting
    /// number.
    /// </summary>
    public int AvailableActivations;
    public FixedPoint Lifetime;
    public FixedPoint GhostTime;
    public bool Launchable = true;
    /// <summary>
    /// Present even when nothing is authored, while Launches starts empty, so a new template has
    /// one launch description without a stick-specific one.
    /// </summary>
    public LaunchParameters DefaultLaunch = new();
    public LaunchParameters[] Launches = [];
    public bool FollowLauncher;
    public List<AssetId> Effects = [];
    public List<AssetId> EffectsOnLauncher = [];
    /// <summary>
    /// This flag and the four below it are independent switches, so one item can have several of
    /// them set.
    /// </summary>
    public bool ApplyEffectOnDeath;
    public bool ApplyEffectOnRemoved;
    public bool ApplyEffectOnCollision;
    public bool ApplyEffectOnKartCollision;
    public bool ApplyEffectOnTrigger;
    public string Effect = "";
    public bool DestroyOnCollision;
    public bool DestroyAfterActivation = true;
    public bool IgnoreKartCollision;

    public override void Materialize(SimulationFrame frame, ref Item component, MaterializationContext context)
    {
        component.AvailableActivations = AvailableActivations;
        MaterializeUser(frame, ref component, context);
    }

    /// <summary>
    /// Stores the template reference in the item; effects, launches and flags are not copied, so
    /// this is the component's only way to them.
    /// </summary>
    public static void MaterializeUser(SimulationFrame frame, ref Item component, MaterializationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        component.Prototype = context.Current;
    }
}

/// <summary>One bot route.</summary>
public sealed class Path
{
    public List<FixedVector3> Waypoints = [];
}

/// <summary>Bot kart templates of one strength identifier.</summary>
public sealed class AiEntitiesDescriptor
{
    /// <summary>
    /// Compared as exact text, so case and spaces count.
    /// </summary>
    public string identifier = "";
    public List<AssetId> AiEntities = [];
}

/// <summary>The map's race rules entity: race times, grid, bot routes and bot tables.</summary>
public sealed class Gameplay_Prototype : ComponentTemplate<Gameplay>
{
    public int EndCountdownTime;
    public int RaceTime;
    public List<Path> Paths = [];
    /// <summary>
    /// Starts at 4 karts per row; Check warns when it is 0 or negative.
    /// </summary>
    public int VehiclesByLine = 4;
    /// <summary>
    /// FromRaw takes the stored representation, not a number of units, so compare raw values only
    /// with each other: this one is 6 times LinesDistance and 18 times LinesOffset.
    /// </summary>
    public FixedPoint LineWidth = FixedPoint.FromRaw(1179648);
    public FixedPoint LinesDistance = FixedPoint.FromRaw(196608);
    public FixedPoint LinesOffset = FixedPoint.FromRaw(65536);
    public List<AiEntitiesDescriptor> AiEntitiesByStrength = [];
    public AssetId AIStrengthConfiguration;
    public AssetId[] AIStrengthData = [];

    public override void Materialize(SimulationFrame frame, ref Gameplay component, MaterializationContext context)
    {
        // The two times are copied into the component; grid, routes and bot tables remain in the
        // template.
        component.EndCountdownTime = EndCountdownTime;
        component.RaceTime = RaceTime;
        MaterializeUser(frame, ref component, context);
    }

    /// <summary>
    /// Stores the template reference through which the grid settings, Paths and the bot lookup
    /// below are reached.
    /// </summary>
    public static void MaterializeUser(SimulationFrame frame, ref Gameplay component, MaterializationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        component.Prototype = context.Current;
    }

    /// <summary>The first descriptor with that identifier (exact text), else entry 0; null when the table is empty.</summary>
    public AiEntitiesDescriptor? AiEntitiesDescriptorForIdentifier(string identifier)
    {
        // Example: with entries "easy" and "hard", asking for "hard" gives the second, while
        // "Hard" matches nothing and falls back to "easy".
        foreach (var descriptor in AiEntitiesByStrength)
        {
            if (string.Equals(descriptor.identifier, identifier, StringComparison.Ordinal))
                return descriptor;
        }
        // Entry 0 doubles as the fallback, so reordering the table changes which bots an unknown
        // identifier gets. Callers must handle null for an empty table.
        return AiEntitiesByStrength.Count > 0 ? AiEntitiesByStrength[0] : null;
    }

    /// <summary>
    /// An iterator: the tests run only while the result is enumerated, and both warnings can appear
    /// for one template.
    /// </summary>
    public override IEnumerable<(string Field, string Message)> Check()
    {
        // Negative times are reported as well as 0. The warning does not alter the value, and
        // Materialize copies it as it stands.
        if (RaceTime <= 0)
            yield return (nameof(RaceTime), "warning: a race time of 0 ends the race on its first tick");
        if (VehiclesByLine <= 0)
            yield return (nameof(VehiclesByLine), "warning: the grid needs at least one kart per row");
    }
}

/// <summary>
/// Bot driving settings. All six are copied, so a bot's component can be read without going back to
/// the template.
/// </summary>
public sealed class AI_Prototype : ComponentTemplate<AI>
{
    public FixedPoint MinimalWaypointDistance;
    public FixedPoint ResetDelay;
    public FixedPoint UseItemMinDelay;
    public FixedPoint UseItemMaxDelay;
    public FixedPoint MinimalStartDelay;
    public FixedPoint MaximalStartDelay;

    public override void Materialize(SimulationFrame frame, ref AI component, MaterializationContext context)
    {
        component.MinimalWaypointDistance = MinimalWaypointDistance;
        component.ResetDelay = ResetDelay;
        component.UseItemMinDelay = UseItemMinDelay;
        component.UseItemMaxDelay = UseItemMaxDelay;
        component.MinimalStartDelay = MinimalStartDelay;
        component.MaximalStartDelay = MaximalStartDelay;
    }
}

/// <summary>
/// Template of a keyed animation: the keys are vectors, and Type and Reference are passed on for
/// the component's users to interpret.
/// </summary>
public sealed class Animation_Prototype : ComponentTemplate<Animation>
{
    public ReferenceFrame Reference;
    public AnimationLoop Loop;
    public AnimationType Type;
    public FixedVector3[] Animations = [];
    public FixedPoint TransitionDuration;
    public FixedPoint PauseDuration;
    public FixedPoint Offset;

    public override void Materialize(SimulationFrame frame, ref Animation component, MaterializationContext context)
    {
        component.Reference = Reference;
        component.Loop = Loop;
        component.Type = Type;
        // The managed array is turned into a list belonging to the frame, which is why this step
        // needs the frame while the other fields are plain assignments.
        component.Animations = ToFrameList<FixedVector3>(frame, Animations);
        component.TransitionDuration = TransitionDuration;
        component.PauseDuration = PauseDuration;
        component.Offset = Offset;
    }

    public override IEnumerable<(string Field, string Message)> Check()
    {
        // Unlike the messages of the other Check methods here, this one has no "warning:" prefix.
        if (Animations.Length == 0)
            yield return (nameof(Animations), "an animation needs at least one key");
    }
}

public sealed class Boost_Prototype : ComponentTemplate<Boost>
{
    public FixedPoint Impulse;

    public override void Materialize(SimulationFrame frame, ref Boost component, MaterializationContext context) => component.Impulse = Impulse;
}

/// <summary>
/// OnBreakEffect is an asset id, not the effect itself, so it has to be looked up when the entity
/// breaks.
/// </summary>
public sealed class Breakable_Prototype : ComponentTemplate<Breakable>
{
    public FixedPoint Resistance;
    public SimBool IgnoreStatic;
    public FixedPoint Delay;
    public AssetId OnBreakEffect;

    public override void Materialize(SimulationFrame frame, ref Breakable component, MaterializationContext context)
    {
        component.Resistance = Resistance;
        component.IgnoreStatic = IgnoreStatic;
        component.Delay = Delay;
        component.OnBreakEffect = OnBreakEffect;
    }
}

public sealed class Checkpoint_Prototype : ComponentTemplate<Checkpoint>
{
    public SimBool Final;
    public int SpawnCount;

    public override void Materialize(SimulationFrame frame, ref Checkpoint component, MaterializationContext context)
    {
        component.Final = Final;
        component.SpawnCount = SpawnCount;
    }
}

public sealed class Parent_Prototype : ComponentTemplate<Parent>
{
    /// <summary>The map entity followed.</summary>
    public MapEntityRef Reference;

    /// <summary>
    /// The authored reference names a map entity, which the component cannot use directly. The
    /// context translates it, so the stored value depends on the context passed in.
    /// </summary>
    public override void Materialize(SimulationFrame frame, ref Parent component, MaterializationContext context)
    {
        // Checked first because Resolve is called on the context right below.
        ArgumentNullException.ThrowIfNull(context);
        component.Reference = context.Resolve(Reference);
    }
}

public sealed class Pickup_Prototype : ComponentTemplate<Pickup>
{
    public FixedPoint RespawnTime;
    public SimBool Respawn;
    public AssetId Items;
    /// <summary>
    /// The spelling of this field and the next matches the component's fields, so renaming one side
    /// means changing the assignments in Materialize too.
    /// </summary>
    public SimBool IsCurenccy;
    public int CurencyValue;

    public override void Materialize(SimulationFrame frame, ref Pickup component, MaterializationContext context)
    {
        component.RespawnTime = RespawnTime;
        component.Respawn = Respawn;
        component.Items = Items;
        component.IsCurenccy = IsCurenccy;
        component.CurencyValue = CurencyValue;
    }
}

/// <summary>
/// Authored inventory entry; Player_Prototype converts its array of these one by one.
/// </summary>
public sealed class InventoryItem_Prototype
{
    public string Id = "";
    public int Number;
    public AssetId Asset;

    /// <summary>The name goes through the text assignment, cut at a character boundary within 62 bytes.</summary>
    public InventoryItem Materialize() => new() { Id = new Utf8String64(Id), Number = Number, Asset = Asset };
}

/// <summary>
/// Item spawn positions by side, copied together into the player's ItemSpawns.
/// </summary>
public sealed class SpawnPoints_Prototype
{
    public FixedVector3 Hand;
    public FixedVector3 Front;
    public FixedVector3 Back;
    public FixedVector3 Left;
    public FixedVector3 Right;

    public SpawnPoints Materialize() => new() { Hand = Hand, Front = Front, Back = Back, Left = Left, Right = Right };
}

public sealed class Player_Prototype : ComponentTemplate<Player>
{
    public InventoryItem_Prototype[] Inventory = [];
    public SpawnPoints_Prototype ItemSpawns = new();
    public PlayerSlot Ref;
    public int RespawnIndex;
    public FixedPoint RespawnDuration;
    public FixedPoint TeleportDelay;
    public FixedPoint RecoveryTime;
    public int Position;

    /// <summary>
    /// The inventory is converted in two steps: each entry becomes a runtime value in a temporary
    /// array, then that array becomes a frame list.
    /// </summary>
    public override void Materialize(SimulationFrame frame, ref Player component, MaterializationContext context)
    {
        var items = new InventoryItem[Inventory.Length];
        // Keeps the authored order, so index i here is the same item as index i in the template.
        // An empty inventory skips the loop and yields a zero-length array.
        for (var i = 0; i < items.Length; i++)
            items[i] = Inventory[i].Materialize();
        component.Inventory = ToFrameList<InventoryItem>(frame, items);
        // ItemSpawns is a nested template, so it is converted with its own Materialize before
        // being stored.
        component.ItemSpawns = ItemSpawns.Materialize();
        component.Ref = Ref;
        component.RespawnIndex = RespawnIndex;
        component.RespawnDuration = RespawnDuration;
        component.TeleportDelay = TeleportDelay;
        component.RecoveryTime = RecoveryTime;
        component.Position = Position;
    }

    public override IEnumerable<(string Field, string Message)> Check()
    {
        // Checks every entry, so several names can be reported, each under its own index, such as
        // Inventory[2].Id.
        for (var i = 0; i < Inventory.Length; i++)
        {
            // Counts UTF-8 bytes, not characters: 40 letters "é" take 80 bytes and are reported,
            // while 62 plain ASCII letters just fit.
            if (System.Text.Encoding.UTF8.GetByteCount(Inventory[i].Id) > Utf8String64.MaxBytes)
                yield return ($"{nameof(Inventory)}[{i}].Id", "warning: item names longer than 62 bytes are cut");
        }
    }
}

/// <summary>
/// Projectile settings, all copied, so values that change in flight can differ from the template
/// without affecting other projectiles.
/// </summary>
public sealed class Projectile_Prototype : ComponentTemplate<Projectile>
{
    public FixedPoint Speed;
    public FixedPoint AngularSpeed;
    public FixedPoint Height;
    public FixedPoint MaxTargetDistance;
    public FixedPoint MaxTargetAngle;
    public FixedPoint PlayerDetectionRadius;
    public FixedPoint FreeBehaviorGravityScale;
    public SimBool KeepGroundAtMinimalDistance;
    public ProjectileActivation Activation;
    public ProjectileBehavior Behavior;
    public int Bounces;

    public override void Materialize(SimulationFrame frame, ref Projectile component, MaterializationContext context)
    {
        component.Speed = Speed;
        component.AngularSpeed = AngularSpeed;
        component.Height = Height;
        component.MaxTargetDistance = MaxTargetDistance;
        component.MaxTargetAngle = MaxTargetAngle;
        component.PlayerDetectionRadius = PlayerDetectionRadius;
        component.FreeBehaviorGravityScale = FreeBehaviorGravityScale;
        component.KeepGroundAtMinimalDistance = KeepGroundAtMinimalDistance;
        component.Activation = Activation;
        component.Behavior = Behavior;
        component.Bounces = Bounces;
    }
}

/// <summary>
/// One suspension wheel; Suspension_Prototype converts up to four of these into the component's
/// fixed slots.
/// </summary>
public sealed class Wheel_Prototype
{
    public FixedVector3 Offset;
    public FixedPoint Length;
    public FixedPoint HitDistance;

    public Wheel Materialize() => new() { Offset = Offset, Length = Length, HitDistance = HitDistance };
}

public sealed class Suspension_Prototype : ComponentTemplate<Suspension>
{
    public FixedPoint SuspensionForce;
    public FixedPoint SuspensionDamping;
    /// <summary>
    /// Four separate instances, so editing one wheel leaves the others alone; their order decides
    /// the slot each one fills.
    /// </summary>
    public Wheel_Prototype[] Wheels = [new(), new(), new(), new()];

    public override void Materialize(SimulationFrame frame, ref Suspension component, MaterializationContext context)
    {
        component.SuspensionDamping = SuspensionDamping;
        component.SuspensionForce = SuspensionForce;
        // The component has exactly four slots, so the smaller count protects both sides. Six
        // authored wheels give 4 and the last two are dropped; two give 2, and slots 2 and 3 are
        // left as they were.
        var count = System.Math.Min(Wheels.Length, InlineArray4<Wheel>.Length);
        for (var i = 0; i < count; i++)
            component.Wheels[i] = Wheels[i].Materialize();
    }

    public override IEnumerable<(string Field, string Message)> Check()
    {
        // Reports too few as well as too many, the two cases Materialize handles by leaving slots
        // untouched or dropping wheels.
        if (Wheels.Length != InlineArray4<Wheel>.Length)
            yield return (nameof(Wheels), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"warning: a suspension has 4 wheels, found {Wheels.Length}"));
    }
}

public sealed class TimedKartModifier_Prototype
{
    public KartModifierType Type;
    public KartModifier_Prototype Modifier = new();
    public FixedPoint StartTime;
    public FixedPoint Duration;

    /// <summary>
    /// StartTime is taken exactly as authored. No frame is passed in, so it is not shifted to the
    /// current simulation time.
    /// </summary>
    public TimedKartModifier Materialize() => new() { Type = Type, Modifier = Modifier.Materialize(), StartTime = StartTime, Duration = Duration };
}

public sealed class Input_Prototype
{
    public FixedPoint Angle;
    public byte Flags;

    /// <summary>
    /// Flags travels as a raw byte, so its bits reach the runtime input unchanged.
    /// </summary>
    public Input Materialize() => new() { Angle = Angle, Flags = Flags };
}

public sealed class PlayerResult_Prototype
{
    public PlayerSlot Player;
    public FixedPoint Time;
    public int CurrencyGain;
    public SimBool Eliminated;
    public int Position;

    /// <summary>
    /// Position and Eliminated are copied independently; nothing here derives one from the other or
    /// from Time.
    /// </summary>
    public PlayerResult Materialize() => new() { Player = Player, Time = Time, CurrencyGain = CurrencyGain, Eliminated = Eliminated, Position = Position };
}
