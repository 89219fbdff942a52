/*
 * Carries enum values through templates as plain integers, with one small struct per enum, all
 * built the same way. The number in Value is the whole state; no name or range is kept. Implicit
 * operators convert in both directions, so a wrapper and its enum can be assigned to each other
 * without a cast, and the To and From methods offer the same conversions by name. The conversions
 * are bare casts: a number with no declared member passes through instead of throwing. A wrapper
 * left at its default holds 0 and converts to whichever member has the number 0.
 */
namespace Zorvane.Simulation;

/// <summary>Template wrapper of <see cref="AnimationLoop"/>; converts unchanged both ways.</summary>
public struct AnimationLoop_Prototype
{
    /// <summary>
    /// Stored as an int, so a member's number must fit in 32 bits to survive the round trip.
    /// </summary>
    public int Value;

    /// <summary>
    /// The cast does no lookup: a Value of 57 becomes an AnimationLoop numbered 57 even if no
    /// member has that number. Code that switches on the result needs a default case.
    /// </summary>
    public static implicit operator AnimationLoop(AnimationLoop_Prototype wrapper) => (AnimationLoop)wrapper.Value;
    /// <summary>
    /// Renumbering the enum's members changes what an already stored Value means, because only the
    /// number is kept.
    /// </summary>
    public static implicit operator AnimationLoop_Prototype(AnimationLoop value) => new() { Value = (int)value };

    public readonly AnimationLoop ToAnimationLoop() => (AnimationLoop)Value;
    /// <summary>
    /// Returning the enum where the wrapper is expected runs the implicit operator above, so both
    /// routes share one conversion.
    /// </summary>
    public static AnimationLoop_Prototype FromAnimationLoop(AnimationLoop value) => value;
}

/// <summary>Template wrapper of <see cref="AnimationType"/>; converts unchanged both ways.</summary>
public struct AnimationType_Prototype
{
    /// <summary>
    /// Animation_Prototype declares its own Type field as the enum itself, so its Materialize does
    /// not pass through this wrapper.
    /// </summary>
    public int Value;

    public static implicit operator AnimationType(AnimationType_Prototype wrapper) => (AnimationType)wrapper.Value;
    public static implicit operator AnimationType_Prototype(AnimationType value) => new() { Value = (int)value };

    public readonly AnimationType ToAnimationType() => (AnimationType)Value;
    public static AnimationType_Prototype FromAnimationType(AnimationType value) => value;
}

/// <summary>Template wrapper of <see cref="CollisionType"/>; converts unchanged both ways.</summary>
public struct CollisionType_Prototype
{
    public int Value;

    public static implicit operator CollisionType(CollisionType_Prototype wrapper) => (CollisionType)wrapper.Value;
    public static implicit operator CollisionType_Prototype(CollisionType value) => new() { Value = (int)value };

    /// <summary>
    /// Readonly, so calling it on a readonly field or an in parameter makes no defensive copy of
    /// the struct.
    /// </summary>
    public readonly CollisionType ToCollisionType() => (CollisionType)Value;
    public static CollisionType_Prototype FromCollisionType(CollisionType value) => value;
}

/// <summary>Template wrapper of <see cref="GameState"/>; converts unchanged both ways.</summary>
public struct GameState_Prototype
{
    public int Value;

    public static implicit operator GameState(GameState_Prototype wrapper) => (GameState)wrapper.Value;
    public static implicit operator GameState_Prototype(GameState value) => new() { Value = (int)value };

    public readonly GameState ToGameState() => (GameState)Value;
    public static GameState_Prototype FromGameState(GameState value) => value;
}

/// <summary>Template wrapper of <see cref="GroundType"/>; converts unchanged both ways.</summary>
public struct GroundType_Prototype
{
    /// <summary>
    /// Kart_Prototype starts its ground type at GroundType.Special, but a default wrapper starts at
    /// number 0, whichever member that is.
    /// </summary>
    public int Value;

    public static implicit operator GroundType(GroundType_Prototype wrapper) => (GroundType)wrapper.Value;
    public static implicit operator GroundType_Prototype(GroundType value) => new() { Value = (int)value };

    public readonly GroundType ToGroundType() => (GroundType)Value;
    public static GroundType_Prototype FromGroundType(GroundType value) => value;
}

/// <summary>Template wrapper of <see cref="ItemSpawnPoint"/>; converts unchanged both ways.</summary>
public struct ItemSpawnPoint_Prototype
{
    public int Value;

    public static implicit operator ItemSpawnPoint(ItemSpawnPoint_Prototype wrapper) => (ItemSpawnPoint)wrapper.Value;
    public static implicit operator ItemSpawnPoint_Prototype(ItemSpawnPoint value) => new() { Value = (int)value };

    public readonly ItemSpawnPoint ToItemSpawnPoint() => (ItemSpawnPoint)Value;
    public static ItemSpawnPoint_Prototype FromItemSpawnPoint(ItemSpawnPoint value) => value;
}

/// <summary>Template wrapper of <see cref="KartModifierType"/>; converts unchanged both ways.</summary>
public struct KartModifierType_Prototype
{
    public int Value;

    /// <summary>
    /// Kart_Prototype.GetModifier compares types by equality, so a number without a declared member
    /// finds an entry only if that entry holds the same number.
    /// </summary>
    public static implicit operator KartModifierType(KartModifierType_Prototype wrapper) => (KartModifierType)wrapper.Value;
    public static implicit operator KartModifierType_Prototype(KartModifierType value) => new() { Value = (int)value };

    public readonly KartModifierType ToKartModifierType() => (KartModifierType)Value;
    public static KartModifierType_Prototype FromKartModifierType(KartModifierType value) => value;
}

/// <summary>Template wrapper of <see cref="ProjectileActivation"/>; converts unchanged both ways.</summary>
public struct ProjectileActivation_Prototype
{
    public int Value;

    public static implicit operator ProjectileActivation(ProjectileActivation_Prototype wrapper) => (ProjectileActivation)wrapper.Value;
    public static implicit operator ProjectileActivation_Prototype(ProjectileActivation value) => new() { Value = (int)value };

    public readonly ProjectileActivation ToProjectileActivation() => (ProjectileActivation)Value;
    public static ProjectileActivation_Prototype FromProjectileActivation(ProjectileActivation value) => value;
}

/// <summary>Template wrapper of <see cref="ProjectileBehavior"/>; converts unchanged both ways.</summary>
public struct ProjectileBehavior_Prototype
{
    public int Value;

    public static implicit operator ProjectileBehavior(ProjectileBehavior_Prototype wrapper) => (ProjectileBehavior)wrapper.Value;
    public static implicit operator ProjectileBehavior_Prototype(ProjectileBehavior value) => new() { Value = (int)value };

    public readonly ProjectileBehavior ToProjectileBehavior() => (ProjectileBehavior)Value;
    public static ProjectileBehavior_Prototype FromProjectileBehavior(ProjectileBehavior value) => value;
}

/// <summary>Template wrapper of <see cref="ReferenceFrame"/>; converts unchanged both ways.</summary>
public struct ReferenceFrame_Prototype
{
    public int Value;

    public static implicit operator ReferenceFrame(ReferenceFrame_Prototype wrapper) => (ReferenceFrame)wrapper.Value;
    public static implicit operator ReferenceFrame_Prototype(ReferenceFrame value) => new() { Value = (int)value };

    public readonly ReferenceFrame ToReferenceFrame() => (ReferenceFrame)Value;
    public static ReferenceFrame_Prototype FromReferenceFrame(ReferenceFrame value) => value;
}

/// <summary>Template wrapper of <see cref="InputButtons"/>; converts unchanged both ways.</summary>
public struct InputButtons_Prototype
{
    /// <summary>
    /// The whole integer is kept, so combined bits survive: 1 and 4 set together are stored as 5
    /// and come back as 5.
    /// </summary>
    public int Value;

    /// <summary>
    /// The result may hold several bits at once, so test single bits with a mask instead of
    /// comparing the whole value.
    /// </summary>
    public static implicit operator InputButtons(InputButtons_Prototype wrapper) => (InputButtons)wrapper.Value;
    public static implicit operator InputButtons_Prototype(InputButtons value) => new() { Value = (int)value };

    public readonly InputButtons ToInputButtons() => (InputButtons)Value;
    public static InputButtons_Prototype FromInputButtons(InputButtons value) => value;
}
