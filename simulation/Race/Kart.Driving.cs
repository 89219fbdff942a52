using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>The driving model: ground probe, timed modifiers, target velocity and turn rate, and the forces that reach them.</summary>
public partial struct Kart
{
    /// <summary>0.2 s: how long a blast or push keeps the lift-off stabilisation away.</summary>
    public static readonly FixedPoint LiftOffStabilityPause = FixedPoint.FromRaw(13107);

    /// <summary>Spin factors from 2.0 up force the yaw rate.</summary>
    public static readonly FixedPoint SpinThreshold = FixedPoint.FromRaw(131072);

    /// <summary>Length of the ground probe below the ground checker.</summary>
    public static readonly FixedPoint GroundProbeLength = FixedPoint.Half;

    /// <summary>0.75: lift-off stabilisation needs the flight this close to the kart's forward axis.</summary>
    public static readonly FixedPoint LiftOffAlignment = FixedPoint.FromRaw(49152);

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

    /// <summary>
    /// One tick of driving: probe the ground, fold the modifiers, then reach the input's target velocity through a
    /// force and its turn rate by setting the body's angular velocity. <paramref name="hits"/> is the caller's
    /// scratch list for the ground probe. Nothing happens without a transform and a body.
    /// </summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, in Input input, HitList hits)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(hits);
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref transform) || Unsafe.IsNullRef(ref body))
            return;
        ref var kart = ref frame.Get<Kart>(entity);
        if (frame.FindTemplate<Kart_Prototype>(kart.Prototype) is not { } prototype)
            return;
        kart.Modifier = kart.BaseModifier;
        kart.CheckGrounded(frame, transform, prototype, hits);
        kart.UpdateModifiers(frame, entity, input);
        kart.UpdateControl(frame, transform, ref body, input, prototype);
        kart.PreviouslyGrounded = kart.Grounded;
    }

    /// <summary>
    /// Probes the ground 0.5 below the template's ground checker: grounded or not, the ground normal, the surface
    /// of static ground (from the collider's tag) and the motion of moving ground; then folds in the ground's modifier.
    /// </summary>
    public void CheckGrounded(SimulationFrame frame, in FixedTransform3 transform, Kart_Prototype prototype, HitList hits)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(prototype);
        ArgumentNullException.ThrowIfNull(hits);
        var start = transform.TransformPoint(prototype.GroundChecker);
        var end = start + (transform.Down * GroundProbeLength);
        GroundVelocity = FixedVector3.Zero;
        GroundAngularVelocity = FixedVector3.Zero;
        OnMovable = false;
        if (!ProbeNearest(frame, start, end, hits, out var hit))
        {
            GroundNormal = FixedVector3.Up;
            GroundEntity = EntityHandle.None;
            Grounded = false;
            return;
        }

        Grounded = true;
        GroundNormal = hit.Normal;
        if (hit.IsStatic)
        {
            GroundType = Kart_Prototype.GetGroundType(frame.GetStaticCollider(hit.StaticCollider).Tag);
            GroundEntity = EntityHandle.None;
        }
        else if (frame.TryGet<FixedTransform3>(hit.Entity, out var ground))
        {
            if (hit.Entity == GroundEntity)
                FollowGround(frame, transform.Position, ground);
            else
                GroundEntity = hit.Entity;
            PreviousGroundPosition = ground.Position;
            PreviousGroundRotation = ground.Rotation;
        }

        if (!IgnoreGroundModifier)
        {
            Modifier *= prototype.GetGroundModifier(GroundType);
            if (IgnoreGroundSlowModifier)
                Modifier.SpeedModifier = FixedPoint.One;
        }
    }

    /// <summary>
    /// The ground's motion under the kart since the last tick: the platform's own velocity plus the kart's offset
    /// carried round by its rotation, and the platform's yaw rate about world up.
    /// </summary>
    private void FollowGround(SimulationFrame frame, FixedVector3 kartPosition, in FixedTransform3 ground)
    {
        var dt = frame.TickLength;
        var turn = ground.Rotation * FixedQuaternion.Inverse(PreviousGroundRotation);
        var offset = kartPosition - PreviousGroundPosition;
        GroundVelocity = ((ground.Position - PreviousGroundPosition) / dt) + (((turn * offset) - offset) / dt);

        // Degrees per tick to degrees per second, back to a rotation; its angle about the yaw axis is the rate.
        var perSecond = FixedQuaternion.Euler(turn.EulerAngles / dt);
        var yawAxis = new FixedVector3(FixedPoint.Zero, perSecond.Y, FixedPoint.Zero).Normalized;
        GroundAngularVelocity = yawAxis * (FixedPoint.FromInt(2) * FixedMath.Acos(perSecond.W));
        OnMovable = GroundVelocity.Magnitude > FixedPoint.Zero;
    }

    /// <summary>
    /// Turns the input into motion relative to the ground: a drive force towards the target velocity, a side force
    /// that takes out the sideways slide up to its threshold (scaled by grip, lost while drifting), and the new
    /// angular velocity. In the air the forces are scaled by the aerial control and, on the first airborne tick, the
    /// kart's roll and pitch rates are cancelled when it flies the way it faces.
    /// </summary>
    public void UpdateControl(SimulationFrame frame, in FixedTransform3 transform, ref PhysicsBody body, in Input input, Kart_Prototype prototype)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(prototype);
        var dt = frame.TickLength;
        Honking = input.Honking;
        var planarForward = FixedVector3.ProjectOnPlane(transform.Forward, GroundNormal);
        var forwardVelocity = FixedVector3.Project(body.Velocity, planarForward);
        var groundForwardVelocity = FixedVector3.Project(GroundVelocity, planarForward);
        var relativeForward = forwardVelocity - groundForwardVelocity;
        var relativePlanar = FixedVector3.ProjectOnPlane(body.Velocity, GroundNormal) - FixedVector3.ProjectOnPlane(GroundVelocity, GroundNormal);
        var lateral = relativePlanar - relativeForward;

        var targetVelocity = GetTargetVelocity(frame, input, prototype, planarForward, body.Velocity - GroundVelocity);
        var angular = GetTargetAngularVelocity(frame, transform, input, prototype, relativeForward, body.AngularVelocity, out var targetAngle);
        body.AngularVelocity = angular + GroundAngularVelocity;

        var mass = body.Mass;
        var driveForce = mass * (targetVelocity - relativeForward) / dt;
        var lateralSpeed = lateral.Magnitude;
        var sideForce = -mass * lateral.Normalized * FixedPoint.Min(prototype.LateralSpeedThreshold, lateralSpeed) / dt;

        if (Grounded)
        {
            var skid = relativePlanar.Magnitude >= prototype.SlipVelocityThreshold
                && FixedPoint.Abs(targetAngle) > prototype.SlipAngleThreshold * FixedMath.Deg2Rad;
            FixedPoint grip;
            if (lateralSpeed >= prototype.LateralSpeedThreshold || skid)
            {
                Drifting = true;
                grip = FixedPoint.Min(prototype.GripModifier, Modifier.GripModifier);
            }
            else
            {
                grip = Modifier.GripModifier;
                // The slide of an ending drift turns into forward drive.
                if (Drifting && input.Controlling)
                    driveForce += driveForce.Normalized * sideForce.Magnitude;
                Drifting = false;
            }
            body.AddForce(driveForce + (sideForce * grip));
            return;
        }

        var aerial = FixedPoint.Max(prototype.AerialControl, Modifier.AerialControlModifier);
        body.AddForce((driveForce + sideForce) * aerial);
        Drifting = false;
        Braking = false;
        if (PreviouslyGrounded && LiftOffStabilityHold < frame.Global().Time
            && FixedVector3.Dot(body.Velocity.Normalized, transform.Forward) > LiftOffAlignment)
        {
            body.AngularVelocity = new FixedVector3(FixedPoint.Zero, body.AngularVelocity.Y, FixedPoint.Zero);
        }
    }

    /// <summary>Nearest static or kinematic hit on the line, triggers and dynamic bodies left out.</summary>
    internal static bool ProbeNearest(SimulationFrame frame, FixedVector3 start, FixedVector3 end, HitList hits, out PhysicsHit hit) =>
        Nearest(frame.LineQuery(start, end, hits, QueryTargets.StaticAndKinematic, PhysicsLayers.All, LineQueryMode.Nearest), hits, out hit);

    /// <summary><see cref="ProbeNearest(SimulationFrame, FixedVector3, FixedVector3, HitList, out PhysicsHit)"/> among the gathered entity colliders.</summary>
    internal static bool ProbeNearest(SimulationFrame frame, FixedVector3 start, FixedVector3 end, HitList hits, LineTargets entities, out PhysicsHit hit) =>
        Nearest(frame.LineQuery(start, end, hits, entities, LineQueryMode.Nearest), hits, out hit);

    private static bool Nearest(bool any, HitList hits, out PhysicsHit hit)
    {
        if (!any || hits.Count == 0)
        {
            hit = default;
            return false;
        }
        if (hits.Count > 1)
            hits.SortByDistance();
        hit = hits[0];
        return true;
    }

    /// <summary>A Boost sets the kart straight to boost speed along its forward axis and keeps the ground from slowing it.</summary>
    private static void ApplyBoost(SimulationFrame frame, EntityHandle entity, KartModifier modifier)
    {
        ref var transform = ref frame.GetOrNullRef<FixedTransform3>(entity);
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref transform) || Unsafe.IsNullRef(ref body))
            return;
        ref var kart = ref frame.Get<Kart>(entity);
        kart.IgnoreGroundSlowModifier = true;
        var highSpeed = frame.FindTemplate<Kart_Prototype>(kart.Prototype)?.HighSpeed ?? FixedPoint.Zero;
        var forward = transform.Forward;
        var forwardSpeed = FixedVector3.Project(body.Velocity, forward).Magnitude;
        body.ApplyLinearImpulse(forward * ((modifier.SpeedModifier * highSpeed) - forwardSpeed) * body.Mass);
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
