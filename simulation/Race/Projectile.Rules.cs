using System.Runtime.CompilerServices;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation;

/// <summary>How a launched projectile moves: along the ground, toward a target, freely, or on a constant-speed arc.</summary>
public partial struct Projectile
{
    /// <summary>The tick after the launch at which a straight-line projectile on a steep slope probes the ground again.</summary>
    public const int SlopeProbeTicks = 20;

    /// <summary>25 degrees: a start slope steeper than this is probed again.</summary>
    public static readonly FixedPoint SlopeProbeAngle = FixedPoint.FromRaw(1638400);

    /// <summary>0.75: a guided projectile climbs back to this share of its height above the ground.</summary>
    public static readonly FixedPoint KeepGroundShare = FixedPoint.FromRaw(49152);

    [ThreadStatic]
    private static HitList? t_hits;

    private static HitList Hits => t_hits ??= new HitList(8);

    [ThreadStatic]
    private static List<EntityHandle>? t_targets;

    /// <summary>
    /// The launch: a guided projectile picks the closest visible racer in its cone (none: it flies straight); unless it
    /// waits for the ground, a straight one takes the ground under it (none: it flies an arc) and the speed along it.
    /// </summary>
    public static void Initialize(SimulationFrame frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (Unsafe.IsNullRef(ref body) || !frame.TryGet<FixedTransform3>(entity, out var pose))
            return;
        ref var projectile = ref frame.Get<Projectile>(entity);
        projectile.LaunchTick = frame.Tick;
        if (projectile.Behavior == ProjectileBehavior.Guided)
        {
            var targets = t_targets ??= new List<EntityHandle>(PlayerSlot.MaxSeats);
            ScanForTarget(frame, entity, targets);
            var closest = GetClosest(frame, pose.Position, targets);
            if (closest.IsValid)
            {
                projectile.Target = closest;
                frame.Events.OnTargetAcquired(closest, entity);
            }
            else
            {
                projectile.Behavior = ProjectileBehavior.StraightLine;
            }
        }
        if (projectile.Activation == ProjectileActivation.ActiveOnGround)
            return;
        if (projectile.Behavior == ProjectileBehavior.StraightLine)
        {
            if (Probe(frame, pose.Position, pose.Down, projectile.Height, out var ground))
            {
                body.GravityScale = FixedPoint.Zero;
                projectile.GroundNormal = ground.Normal;
            }
            else
            {
                body.GravityScale = projectile.FreeBehaviorGravityScale;
                projectile.GroundNormal = pose.Up;
                projectile.Behavior = ProjectileBehavior.Parabolic;
            }
            body.Velocity = FixedVector3.ProjectOnPlane(pose.Forward, projectile.GroundNormal) * projectile.Speed;
        }
        else if (projectile.Behavior == ProjectileBehavior.Guided)
        {
            body.Velocity = pose.Forward * projectile.Speed;
        }
        projectile.Activated = true;
    }

    /// <summary>Puts back the behaviour, activation, target, ground and gravity scale of the entity template before a launch.</summary>
    internal static void RestoreLaunchState(SimulationFrame frame, EntityHandle entity, AssetId template)
    {
        ref var projectile = ref frame.Get<Projectile>(entity);
        if (Item.FindComponentTemplate<Projectile_Prototype>(frame, template) is { } prototype)
            projectile.Behavior = prototype.Behavior;
        projectile.Activated = false;
        projectile.Target = EntityHandle.None;
        projectile.GroundNormal = FixedVector3.Zero;
        ref var body = ref frame.GetOrNullRef<PhysicsBody>(entity);
        if (!Unsafe.IsNullRef(ref body) && Item.FindComponentTemplate<PhysicsBody_Prototype>(frame, template) is { } bodyPrototype)
            body.GravityScale = bodyPrototype.GravityScale;
    }

    /// <summary>One tick: landing of a projectile that waits for the ground, the slope re-probe, motion by behaviour, proximity.</summary>
    public static void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 pose, ref PhysicsBody body, ref Projectile projectile)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var dt = frame.TickLength;
        if (projectile.Activation == ProjectileActivation.ActiveOnGround && !projectile.Activated
            && Probe(frame, pose.Position, FixedVector3.Down, projectile.Height, out var landing))
        {
            body.GravityScale = FixedPoint.Zero;
            body.Velocity = FixedVector3.ProjectOnPlane(body.Velocity, landing.Normal);
            projectile.Activated = true;
            projectile.GroundNormal = landing.Normal;
            frame.Events.OnProjectileGrounded(entity);
        }

        if (projectile.Activated)
        {
            if (projectile.Behavior == ProjectileBehavior.StraightLine && frame.Tick == projectile.LaunchTick + SlopeProbeTicks
                && FixedVector3.SignedAngle(FixedVector3.Up, projectile.GroundNormal, pose.Left) > SlopeProbeAngle
                && !Probe(frame, pose.Position, pose.Down, projectile.Height, out _))
            {
                projectile.Behavior = ProjectileBehavior.Parabolic;
                body.GravityScale = projectile.FreeBehaviorGravityScale;
            }

            switch (projectile.Behavior)
            {
                case ProjectileBehavior.Parabolic:
                    body.Velocity = body.Velocity.Normalized * projectile.Speed;
                    break;
                case ProjectileBehavior.Guided:
                    Steer(frame, pose, ref body, projectile, dt);
                    break;
                case ProjectileBehavior.StraightLine:
                    body.Velocity = FixedVector3.ProjectOnPlane(pose.Forward, projectile.GroundNormal) * projectile.Speed;
                    break;
                default:
                    break;
            }
        }

        if (projectile.PlayerDetectionRadius > FixedPoint.Zero && frame.Has<Item>(entity))
            PlayerDetection(frame, entity, pose, projectile);
    }

    /// <summary>
    /// Turns the velocity toward a point <see cref="Height"/> above the target by at most <see cref="AngularSpeed"/>
    /// degrees per second; when it keeps off the ground it follows the ground below and climbs back to 0.75 of
    /// <see cref="Height"/> within a tick. A target without a transform leaves the velocity as it is.
    /// </summary>
    private static void Steer(SimulationFrame frame, in FixedTransform3 pose, ref PhysicsBody body, in Projectile projectile, FixedPoint dt)
    {
        if (!frame.TryGet<FixedTransform3>(projectile.Target, out var target))
            return;
        var aim = target.Position + (FixedVector3.Up * projectile.Height) - pose.Position;
        var current = FixedQuaternion.LookRotation(body.Velocity, FixedVector3.Up);
        var wanted = FixedQuaternion.LookRotation(aim, FixedVector3.Up);
        var turned = FixedQuaternion.RotateTowards(current, wanted, projectile.AngularSpeed * dt);
        body.Velocity = turned * (FixedVector3.Forward * projectile.Speed);
        if (projectile.KeepGroundAtMinimalDistance && Probe(frame, pose.Position, FixedVector3.Down, projectile.Height, out var ground))
        {
            body.Velocity = FixedVector3.ProjectOnPlane(body.Velocity, ground.Normal);
            var keep = KeepGroundShare * projectile.Height;
            if (ground.Distance < keep)
                body.Velocity += FixedVector3.Up * ((keep - ground.Distance) / dt);
        }
    }

    /// <summary>
    /// The proximity trigger: a sphere growing to <see cref="PlayerDetectionRadius"/> over the first 0.25 s; the first
    /// racer body in it other than the launcher gets the item's effects while activations remain.
    /// </summary>
    public static void PlayerDetection(SimulationFrame frame, EntityHandle entity, in FixedTransform3 pose, in Projectile projectile)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<Item>(entity, out var item))
            return;
        var elapsed = frame.TickLength * (frame.Tick - projectile.LaunchTick);
        var radius = projectile.PlayerDetectionRadius * FixedPoint.Min(FixedPoint.One, FixedPoint.FromInt(4) * elapsed);
        var hits = Hits;
        frame.OverlapSphere(pose.Position, radius, hits, QueryTargets.Dynamic, PhysicsLayers.PlayerMask);
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].Entity;
            if (hit == item.Launcher || hit == entity)
                continue;
            if (item.AvailableActivations > 0)
                Item.ActivateEffects(frame, entity, hit);
            return;
        }
    }

    /// <summary>A collision begin handed over by the item rules: a bounce off static geometry while bounces remain, else the item's effects.</summary>
    public static void OnContact(SimulationFrame frame, in ContactSignal contact, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ref var projectile = ref frame.Get<Projectile>(entity);
        if (projectile.Bounces > 0 && contact.IsStatic)
        {
            projectile.Bounces--;
            frame.Events.OnBounce(contact.AveragePoint, contact.Normal);
            return;
        }
        Item.ActivateEffects(frame, entity, contact.Other);
    }

    /// <summary>Fills <paramref name="targets"/> with the racers (the launcher too) in front within <see cref="MaxTargetAngle"/>, nearer than <see cref="MaxTargetDistance"/> and in sight, in filter order.</summary>
    public static void ScanForTarget(SimulationFrame frame, EntityHandle entity, List<EntityHandle> targets)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(targets);
        targets.Clear();
        if (!frame.TryGet<FixedTransform3>(entity, out var pose))
            return;
        var projectile = frame.Get<Projectile>(entity);
        foreach (var racer in frame.Filter(ComponentFilter.With<Player>()))
        {
            if (!frame.TryGet<FixedTransform3>(racer, out var racerPose))
                continue;
            var toRacer = racerPose.Position - pose.Position;
            if (FixedVector3.Angle(pose.Forward, toRacer) < projectile.MaxTargetAngle && toRacer.Magnitude < projectile.MaxTargetDistance
                && CheckVisible(frame, pose.Position, racerPose.Position))
                targets.Add(racer);
        }
    }

    /// <summary>Whether nothing static lies between <paramref name="position"/> and one unit above <paramref name="target"/>.</summary>
    public static bool CheckVisible(SimulationFrame frame, FixedVector3 position, FixedVector3 target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return !frame.LineQuery(position, target + FixedVector3.Up, Hits, QueryTargets.Static, PhysicsLayers.All, LineQueryMode.Any);
    }

    /// <summary>The entity nearest to <paramref name="position"/> (the first of equals); none for an empty list or without transforms.</summary>
    public static EntityHandle GetClosest(SimulationFrame frame, FixedVector3 position, List<EntityHandle> entities)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(entities);
        var best = EntityHandle.None;
        var bestDistance = FixedPoint.Zero;
        foreach (var entity in entities)
        {
            if (!frame.TryGet<FixedTransform3>(entity, out var pose))
                continue;
            var distance = (pose.Position - position).SqrMagnitude;
            if (!best.IsValid || distance < bestDistance)
            {
                best = entity;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The nearest static or kinematic surface within <paramref name="length"/> along <paramref name="direction"/>.</summary>
    private static bool Probe(SimulationFrame frame, FixedVector3 start, FixedVector3 direction, FixedPoint length, out PhysicsHit hit)
    {
        var hits = Hits;
        if (frame.LineQuery(start, start + (direction * length), hits) && hits.Count > 0)
        {
            hit = hits[0];
            return true;
        }
        hit = default;
        return false;
    }
}
