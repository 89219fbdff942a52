using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The driving model: timed modifiers, target velocity and turn rate.</summary>
public partial struct Kart
{
    /// <summary>0.2 s: how long a blast or push keeps the lift-off stabilisation away.</summary>
    public static readonly FixedPoint LiftOffStabilityPause = FixedPoint.FromRaw(13107);

    /// <summary>Spin factors from 2.0 up force the yaw rate.</summary>
    public static readonly FixedPoint SpinThreshold = FixedPoint.FromRaw(131072);

    /// <summary>One degree in radians: smaller target angles report no steering.</summary>
    public static readonly FixedPoint SteeringThreshold = FixedPoint.FromRaw(1144);

    /// <summary>When a kart is added: the default modifier and an empty timed-modifier list (needs a transform).</summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.Has<FixedTransform3>(entity))
            return;
        ref var kart = ref frame.Get<Kart>(entity);
        kart.BaseModifier = KartModifier.Default;
        ResetModifiers(frame, ref kart);
    }

    /// <summary>Clears the timed modifiers without events, allocating the list when the kart has none.</summary>
    public static void ResetModifiers(SimulationFrame frame, ref Kart kart)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.TryResolveList(kart.Modifiers, out var modifiers))
            modifiers.Clear();
        else
            kart.Modifiers = frame.AllocateList<TimedKartModifier>(ModifierCapacity);
    }

    public static void Free(SimulationFrame frame, ref Kart kart) => OnRemoved(frame, default, ref kart);

    /// <summary>Applies the template's start boost (success) or start fail effect to the kart, with no source.</summary>
    public static void AddStartEffect(SimulationFrame frame, EntityHandle entity, bool success)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<Kart>(entity, out var kart) || frame.FindTemplate<Kart_Prototype>(kart.Prototype) is not { } prototype)
            return;
        frame.Assets.Effect(success ? prototype.StartBoostEffect : prototype.StartFailEffect)?.Apply(frame, EntityHandle.None, entity);
    }

    /// <summary>Adds the template's modifier for <paramref name="type"/> (the default when the template has none).</summary>
    public static void AddModifier(SimulationFrame frame, EntityHandle entity, KartModifierType type, FixedPoint duration)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var modifier = frame.FindTemplate<Kart_Prototype>(frame.Get<Kart>(entity).Prototype)?.GetModifier(type) ?? KartModifier.Default;
        AddModifier(frame, entity, new TimedKartModifier(frame, type, modifier, duration));
    }

    /// <summary>
    /// Adds a timed modifier, or replaces the one of the same type where it stands; raises the modifier event
    /// either way. A Boost puts the kart at boost speed at once.
    /// </summary>
    public static void AddModifier(SimulationFrame frame, EntityHandle entity, TimedKartModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var kart = ref frame.Get<Kart>(entity);
        if (modifier.Type == KartModifierType.IgnoreGround)
            kart.IgnoreGroundModifier = true;
        if (!frame.TryResolveList(kart.Modifiers, out var modifiers))
        {
            kart.Modifiers = frame.AllocateList<TimedKartModifier>(ModifierCapacity);
            modifiers = frame.ResolveList(kart.Modifiers);
        }
        var index = IndexOf(modifiers, modifier.Type);
        if (index >= 0)
            modifiers[index] = modifier;
        else
            modifiers.Add(modifier);
        frame.Events.OnKartModifier(entity, true, modifier.Type);
        if (modifier.Type == KartModifierType.Boost)
            ApplyBoost(frame, entity, modifier.Modifier);
    }

    /// <summary>Removes every timed modifier, last first, each with its end event.</summary>
    public static void ClearModifiers(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var kart = ref frame.Get<Kart>(entity);
        if (frame.TryResolveList(kart.Modifiers, out var modifiers))
        {
            for (var i = modifiers.Count - 1; i >= 0; i--)
            {
                frame.Events.OnKartModifier(entity, false, modifiers[i].Type);
                modifiers.RemoveAt(i);
            }
        }
        kart.IgnoreGroundModifier = false;
        kart.IgnoreGroundSlowModifier = false;
    }

    /// <summary>Keeps the lift-off stabilisation away for 0.2 s.</summary>
    public void PauseLiftOffStability(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        LiftOffStabilityHold = frame.Global().Time + LiftOffStabilityPause;
    }

    /// <summary>
    /// Ends the modifiers that are over (time up, a Boost under braking, an Aerial on landing), last first, and
    /// folds the others' current strength into <see cref="Modifier"/>.
    /// </summary>
    public void UpdateModifiers(SimulationFrame frame, EntityHandle entity, in Input input)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryResolveList(Modifiers, out var modifiers))
            return;
        var time = frame.Global().Time;
        var newlyGrounded = Grounded && !PreviouslyGrounded;
        for (var i = modifiers.Count - 1; i >= 0; i--)
        {
            var timed = modifiers[i];
            var finished = timed.ExpiredAt(time)
                || (timed.Type == KartModifierType.Boost && input.Braking)
                || (timed.Type == KartModifierType.Aerial && newlyGrounded);
            if (!finished)
            {
                Modifier *= timed.StrengthAt(time);
                continue;
            }
            frame.Events.OnKartModifier(entity, false, timed.Type);
            if (timed.Type == KartModifierType.IgnoreGround)
                IgnoreGroundModifier = false;
            else if (timed.Type == KartModifierType.Boost)
                IgnoreGroundSlowModifier = false;
            modifiers.RemoveAt(i);
        }
    }

    /// <summary>
    /// The forward velocity to reach this tick: the current one along <paramref name="forward"/> moved towards the
    /// input's target speed by at most one tick of the acceleration (or braking, or freewheel) rate. Sets
    /// <see cref="Braking"/> when the brake works against the motion.
    /// </summary>
    public FixedVector3 GetTargetVelocity(SimulationFrame frame, in Input input, Kart_Prototype prototype, FixedVector3 forward, FixedVector3 currentVelocity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(prototype);
        var current = FixedVector3.Project(currentVelocity, forward);
        FixedVector3 target;
        if (input.Braking)
            target = input.HighSpeed || input.LowSpeed ? -forward * prototype.LowSpeed : FixedVector3.Zero;
        else if (input.HighSpeed)
            target = forward * (prototype.HighSpeed * Modifier.SpeedModifier);
        else if (input.LowSpeed)
            target = forward * prototype.LowSpeed;
        else
            target = FixedVector3.Zero;
        Braking = input.Braking && FixedVector3.Dot(target, currentVelocity) < FixedPoint.Zero;

        FixedPoint rate;
        if (!input.Controlling)
            rate = prototype.FreewheelDeceleration;
        else if (Braking)
            rate = prototype.Deceleration;
        else
            rate = prototype.Acceleration * Modifier.AccelerationModifier;
        return MoveTowards(current, target, rate * frame.TickLength);
    }

    /// <summary>
    /// The new angular velocity: the yaw that turns the kart towards the input's direction, limited by the turn
    /// rate of its speed (or forced by a spin), with the current roll and pitch rates kept. Sets <see cref="Steering"/>.
    /// </summary>
    public FixedVector3 GetTargetAngularVelocity(SimulationFrame frame, in FixedTransform3 transform, in Input input, Kart_Prototype prototype,
        FixedVector3 currentForwardVelocity, FixedVector3 currentAngularVelocity, out FixedPoint targetAngle)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(prototype);
        targetAngle = FixedPoint.Zero;
        var up = transform.Up;
        if (input.LowSpeed || input.HighSpeed)
        {
            var desired = new FixedVector3(FixedMath.Cos(input.Angle), FixedPoint.Zero, FixedMath.Sin(input.Angle));
            if (input.Braking)
                desired = -desired;
            desired = FixedVector3.ProjectOnPlane(desired, up);
            targetAngle = FixedVector3.SignedAngle(transform.Forward, desired, up) * FixedMath.Deg2Rad;
        }

        var speed = currentForwardVelocity.Magnitude;
        var maxRate = speed < prototype.LowSpeed
            ? FixedPoint.Lerp(prototype.AngularSpeedZero, prototype.AngularSpeedLow, Ratio(speed, prototype.LowSpeed))
            : FixedPoint.Lerp(prototype.AngularSpeedLow, prototype.AngularSpeedHigh, Ratio(speed, prototype.HighSpeed));
        if (!Grounded)
            maxRate *= prototype.AerialAngularSpeedModifier;

        FixedPoint yaw;
        if (Modifier.SpinModifier >= SpinThreshold)
        {
            yaw = Modifier.SpinModifier;
        }
        else
        {
            var oneTick = targetAngle / frame.TickLength;
            yaw = FixedPoint.Abs(oneTick) < maxRate ? oneTick : targetAngle >= FixedPoint.Zero ? maxRate : -maxRate;
            // No turn rate (in the air without aerial steering, or at standstill) reports no steering.
            Steering = FixedPoint.Abs(targetAngle) < SteeringThreshold || maxRate == FixedPoint.Zero ? FixedPoint.Zero : yaw / maxRate;
            if (input.Braking)
                Steering = -Steering;
        }
        return new FixedVector3(currentAngularVelocity.X, yaw, currentAngularVelocity.Z);
    }

    /// <summary>One tick of driving. The ground probe and forces come with the physics wiring.</summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, in Input input)
    {
    }

    /// <summary>A Boost's impulse to boost speed. Comes with the physics wiring.</summary>
    private static void ApplyBoost(SimulationFrame frame, EntityHandle entity, KartModifier modifier)
    {
    }

    /// <summary>value / range for the turn-rate blend; 1 when the range is 0.</summary>
    private static FixedPoint Ratio(FixedPoint value, FixedPoint range) => range == FixedPoint.Zero ? FixedPoint.One : value / range;

    private static FixedVector3 MoveTowards(FixedVector3 current, FixedVector3 target, FixedPoint maxStep)
    {
        var delta = target - current;
        var distance = delta.Magnitude;
        if (distance <= maxStep || distance == FixedPoint.Zero)
            return target;
        return current + (delta.Normalized * maxStep);
    }

    private static int IndexOf(FrameListView<TimedKartModifier> modifiers, KartModifierType type)
    {
        for (var i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i].Type == type)
                return i;
        }
        return -1;
    }
}
