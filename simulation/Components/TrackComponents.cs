/*
 * Defines the state carried by checkpoints, items, projectiles, pickups, boost pads, breakables,
 * followers, animated objects and wheel springs. Where a struct has Serialize, it writes the
 * fields in declaration order, while ValueHash folds the fields, in ordinal name order, into one
 * int from a seed that differs per type. Checkpoint and Animation also own lists held by the
 * frame, so their OnRemoved has to run when the component goes away, or that storage is not given
 * back. Boost has a hash but no Serialize.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>A checkpoint trigger; the final one is the finish line.</summary>
public struct Checkpoint : IFrameSerializable
{
    public const int SpawnCapacity = 8;

    /// <summary>The next respawn slot to hand out, round-robin.</summary>
    public int Index;
    /// <summary>
    /// A plain number kept beside the list: changing Spawns does not update it, and both are
    /// written and hashed separately.
    /// </summary>
    public int SpawnCount;
    public SimBool Final;
    public FrameList<FixedVector3> Spawns;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // The order of these calls is the output layout. Swapping two of them changes the bytes
        // for the same checkpoint, so whatever compares or reads the output has to change with it.
        writer.Write(Index);
        writer.Write(SpawnCount);
        writer.Write(Final);
        writer.Write(Spawns);
    }

    /// <summary>
    /// The seed 233 is used by no other component here, so two components of different types with
    /// equal field values do not start from the same hash state.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(233).Add(Final).Add(Index).Add(SpawnCount).Add(Spawns).Value;

    /// <summary>
    /// The component comes in by ref so that the reset at the end reaches the caller's value and
    /// not a copy. With a null frame the method throws before it touches the list.
    /// </summary>
    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Checkpoint checkpoint)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.FreeList(checkpoint.Spawns);
        // Once freed, the old reference must not be followed; None stops the component from
        // pointing at released storage.
        checkpoint.Spawns = FrameList<FixedVector3>.None;
    }
}

/// <summary>An item entity; its tuning is read from the template through <see cref="Prototype"/>.</summary>
public partial struct Item : IFrameSerializable
{
    public int AvailableActivations;
    public SimBool InheritLauncherVelocity;
    public EntityHandle Launcher;
    public FixedPoint LaunchSpeed;
    public FixedPoint StartTime;
    public ComponentTemplateRef Prototype;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(AvailableActivations);
        writer.Write(InheritLauncherVelocity);
        writer.Write(Launcher);
        writer.Write(LaunchSpeed);
        writer.Write(StartTime);
        writer.Write(Prototype);
    }

    /// <summary>
    /// LaunchSpeed precedes Launcher because the name order is ordinal, where a capital S sorts
    /// before a small e.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(239)
        .Add(AvailableActivations).Add(InheritLauncherVelocity).Add(LaunchSpeed).Add(Launcher).Add(Prototype).Add(StartTime).Value;
}

public partial struct Projectile : IFrameSerializable
{
    public int Bounces;
    /// <summary>
    /// A tick number, whereas RaceGlobals.Time is the tick number times the tick length; convert
    /// one of them before comparing the two.
    /// </summary>
    public int LaunchTick;
    /// <summary>
    /// In a zero-initialised projectile this is AlwaysActive and Behavior is StraightLine, since
    /// those members have the value 0.
    /// </summary>
    public ProjectileActivation Activation;
    public ProjectileBehavior Behavior;
    public SimBool Activated;
    public SimBool KeepGroundAtMinimalDistance;
    public EntityHandle Target;
    public FixedPoint AngularSpeed;
    public FixedPoint FreeBehaviorGravityScale;
    public FixedPoint Height;
    public FixedPoint MaxTargetAngle;
    public FixedPoint MaxTargetDistance;
    public FixedPoint PlayerDetectionRadius;
    public FixedPoint Speed;
    public FixedVector3 GroundNormal;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Bounces);
        writer.Write(LaunchTick);
        // Enums go out as their int value: ActiveOnGround is written as 1 and, for Behavior,
        // Parabolic as 3. Renumbering a member therefore changes the output.
        writer.Write((int)Activation);
        writer.Write((int)Behavior);
        writer.Write(Activated);
        writer.Write(KeepGroundAtMinimalDistance);
        writer.Write(Target);
        writer.Write(AngularSpeed);
        writer.Write(FreeBehaviorGravityScale);
        writer.Write(Height);
        writer.Write(MaxTargetAngle);
        writer.Write(MaxTargetDistance);
        writer.Write(PlayerDetectionRadius);
        writer.Write(Speed);
        writer.Write(GroundNormal);
    }

    public readonly int ValueHash() => new ValueHash(241)
        .Add(Activated).Add((int)Activation).Add(AngularSpeed).Add((int)Behavior).Add(Bounces).Add(FreeBehaviorGravityScale)
        .Add(GroundNormal).Add(Height).Add(KeepGroundAtMinimalDistance).Add(LaunchTick).Add(MaxTargetAngle).Add(MaxTargetDistance)
        .Add(PlayerDetectionRadius).Add(Speed).Add(Target).Value;
}

public struct Pickup : IFrameSerializable
{
    public int CurencyValue;
    public SimBool IsCurenccy;
    public SimBool PickedUp;
    public SimBool Respawn;
    public AssetId Items;
    public FixedPoint LastPickedTime;
    public FixedPoint RespawnTime;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(CurencyValue);
        writer.Write(IsCurenccy);
        writer.Write(PickedUp);
        writer.Write(Respawn);
        writer.Write(Items);
        writer.Write(LastPickedTime);
        writer.Write(RespawnTime);
    }

    /// <summary>
    /// Takes in the same seven fields that Serialize writes. A new field belongs in both methods;
    /// left out here, two pickups that differ only in that field would hash alike.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(251)
        .Add(CurencyValue).Add(IsCurenccy).Add(Items).Add(LastPickedTime).Add(PickedUp).Add(Respawn).Add(RespawnTime).Value;
}

/// <summary>A boost pad.</summary>
public struct Boost
{
    /// <summary>Target speed along the pad.</summary>
    public FixedPoint Impulse;

    /// <summary>
    /// Like Wheel and KartModifier, this type offers a hash without Serialize; the owners of those
    /// two write them through WriteValue.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(257).Add(Impulse).Value;
}

public partial struct Breakable : IFrameSerializable
{
    public SimBool Broken;
    public SimBool IgnoreStatic;
    public AssetId OnBreakEffect;
    public FixedPoint BreakTime;
    public FixedPoint Delay;
    public FixedPoint Resistance;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Broken);
        writer.Write(IgnoreStatic);
        writer.Write(OnBreakEffect);
        writer.Write(BreakTime);
        writer.Write(Delay);
        writer.Write(Resistance);
    }

    /// <summary>
    /// BreakTime is hashed first but written fourth. The hash order is independent of the byte
    /// layout, so changing one does not call for changing the other.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(263)
        .Add(BreakTime).Add(Broken).Add(Delay).Add(IgnoreStatic).Add(OnBreakEffect).Add(Resistance).Value;
}

/// <summary>An entity that follows another.</summary>
public struct Parent : IFrameSerializable
{
    public SimBool Initialized;
    public EntityHandle Reference;
    public FixedVector3 PositionOffset;
    /// <summary>
    /// A zero-initialised component holds an all-zero quaternion here, which is not the identity
    /// rotation, so this has to be assigned before it is used to rotate anything.
    /// </summary>
    public FixedQuaternion RotationOffset;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Initialized);
        writer.Write(Reference);
        writer.Write(PositionOffset);
        writer.Write(RotationOffset);
    }

    public readonly int ValueHash() => new ValueHash(269).Add(Initialized).Add(PositionOffset).Add(Reference).Add(RotationOffset).Value;
}

/// <summary>A key-framed track object.</summary>
public struct Animation : IFrameSerializable
{
    public const int LocalAnimationCapacity = 8;

    public AnimationLoop Loop;
    public AnimationType Type;
    public int CurrentAnimIndex;
    /// <summary>
    /// This list and LocalAnimations are separate allocations, and OnRemoved releases each of them.
    /// </summary>
    public FrameList<FixedVector3> Animations;
    public FrameList<FixedVector3> LocalAnimations;
    public ReferenceFrame Reference;
    public FixedPoint AnimationProgression;
    public FixedPoint CurrentTimeToTransition;
    public FixedPoint CurrentTimer;
    public FixedPoint Offset;
    public FixedPoint PauseDuration;
    public FixedPoint TotalDuration;
    public FixedPoint TransitionDuration;
    public FixedPoint TransitionWithPauseDuration;
    public FixedVector3 CurrentVelocity;
    public FixedVector3 InitialPosition;
    public FixedQuaternion InitialRotation;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Loop, Type and, further down, Reference are cast to int, so Reversing is written as 2,
        // Scaling as 2 and Local as 1.
        writer.Write((int)Loop);
        writer.Write((int)Type);
        writer.Write(CurrentAnimIndex);
        writer.Write(Animations);
        writer.Write(LocalAnimations);
        writer.Write((int)Reference);
        writer.Write(AnimationProgression);
        writer.Write(CurrentTimeToTransition);
        writer.Write(CurrentTimer);
        writer.Write(Offset);
        writer.Write(PauseDuration);
        writer.Write(TotalDuration);
        writer.Write(TransitionDuration);
        writer.Write(TransitionWithPauseDuration);
        writer.Write(CurrentVelocity);
        writer.Write(InitialPosition);
        writer.Write(InitialRotation);
    }

    public readonly int ValueHash() => new ValueHash(271)
        .Add(AnimationProgression).Add(Animations).Add(CurrentAnimIndex).Add(CurrentTimeToTransition).Add(CurrentTimer)
        .Add(CurrentVelocity).Add(InitialPosition).Add(InitialRotation).Add(LocalAnimations).Add((int)Loop).Add(Offset)
        .Add(PauseDuration).Add((int)Reference).Add(TotalDuration).Add(TransitionDuration).Add(TransitionWithPauseDuration)
        .Add((int)Type).Value;

    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Animation animation)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Both lists are released before either field is cleared. Clearing first would hand None
        // to FreeList and lose the only reference held here to the real list.
        frame.FreeList(animation.Animations);
        frame.FreeList(animation.LocalAnimations);
        animation.Animations = FrameList<FixedVector3>.None;
        animation.LocalAnimations = FrameList<FixedVector3>.None;
    }
}

/// <summary>Wheel springs of a racer.</summary>
public struct Suspension : IFrameSerializable
{
    public FixedPoint SuspensionDamping;
    public FixedPoint SuspensionForce;
    /// <summary>
    /// The wheels are stored inline in the component, so there is no frame list to release and no
    /// need for an OnRemoved.
    /// </summary>
    public InlineArray4<Wheel> Wheels;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(SuspensionDamping);
        writer.Write(SuspensionForce);
        // No count is written before the wheels because the array length is fixed. Wheel has no
        // Serialize of its own, hence WriteValue for each element, from index 0 upwards.
        for (var i = 0; i < InlineArray4<Wheel>.Length; i++)
            writer.WriteValue(Wheels[i]);
    }

    public readonly int ValueHash()
    {
        // Folds the wheel hashes into a separate hash seeded with 0, which then enters the
        // suspension's hash as a single int after damping and force.
        var wheels = new ValueHash(0);
        for (var i = 0; i < InlineArray4<Wheel>.Length; i++)
            wheels = wheels.Add(Wheels[i].ValueHash());
        return new ValueHash(277).Add(SuspensionDamping).Add(SuspensionForce).Add(wheels.Value).Value;
    }
}
