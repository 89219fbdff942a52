/*
 * Tests how launched projectiles choose a target and move, and when they take effect. Setup places
 * a human launcher and one bot at known points of a started race; the bounce test spawns its ball
 * without either. What a launch decides (behaviour, target, speed, gravity scale) is read before
 * any step, while flight, bounces and detection are followed step by step. Events are read after a
 * step, before the next one replaces them. The placing helpers and item templates come from
 * ItemWorld.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using static Zorvane.Simulation.Tests.ItemWorld;

namespace Zorvane.Simulation.Tests;

/// <summary>Projectiles launched by racers on the oval: targeting, ground following, arcs, bounces and proximity.</summary>
public class ProjectileTests
{
    /// <summary>The human at z = 50 facing +Z, the bot <paramref name="ahead"/> in front of it (x offset <paramref name="side"/>).</summary>
    private static (TestRace Loop, EntityHandle Launcher, EntityHandle Bot) Setup(double ahead, double side = 0, double height = -0.1)
    {
        var loop = StartedRace(bots: 1);
        var frame = loop.Frame;
        var launcher = frame.RacerOf(0);
        // Single fails the test at once if there is more than one other racer, which keeps the
        // choice of target unambiguous.
        var bot = frame.Racers().Single(r => r != launcher);
        frame.Place(launcher, V(0, height, 50));
        frame.Place(bot, V(side, -0.1, 50 + ahead));
        return (loop, launcher, bot);
    }

    [Fact]
    public void A_launched_guided_projectile_locks_on_the_closest_racer_in_its_cone_even_when_none_was_in_sight_of_its_template_pose()
    {
        var (loop, launcher, bot) = Setup(ahead: 10);
        var frame = loop.Frame;
        // The target is looked for from the launch pose during the launch itself, so it can be
        // read without a step.
        var rocket = frame.Launch(launcher, Guided);
        var projectile = frame.Get<Projectile>(rocket);
        Assert.Equal((ProjectileBehavior.Guided, bot), (projectile.Behavior, projectile.Target));
        var acquired = frame.Raised<EventOnTargetAcquired>().Last();
        Assert.Equal((bot, rocket), (acquired.Target, acquired.Projectile));
        Assert.Equal(FixedPoint.FromInt(20), frame.Get<PhysicsBody>(rocket).Velocity.Magnitude);
    }

    /// <summary>
    /// The bot is too far away at 30 in front. At 10 behind it is as near as the target that is
    /// accepted in the test above, but on the wrong side. At (12, 8) it is about 56 degrees off the
    /// launch direction.
    /// </summary>
    [Theory]
    [InlineData(30.0, 0.0)]
    [InlineData(-10.0, 0.0)]
    [InlineData(8.0, 12.0)]
    public void A_guided_projectile_without_a_racer_in_range_and_cone_flies_straight_along_the_ground(double ahead, double side)
    {
        var (loop, launcher, _) = Setup(ahead, side);
        var frame = loop.Frame;
        var rocket = frame.Launch(launcher, Guided);
        var projectile = frame.Get<Projectile>(rocket);
        Assert.Equal(ProjectileBehavior.StraightLine, projectile.Behavior);
        // Without gravity the rocket keeps to the ground instead of being pulled into an arc.
        Assert.Equal(FixedPoint.Zero, frame.Get<PhysicsBody>(rocket).GravityScale);
    }

    [Fact]
    public void A_guided_projectile_turns_at_most_its_angular_speed_and_keeps_its_velocity_once_the_target_is_gone()
    {
        // The bot is about 32 degrees to the side, far more than one tick can turn, so the first
        // step shows the limit and not the angle to the target.
        var (loop, launcher, bot) = Setup(ahead: 8, side: 5);
        var frame = loop.Frame;
        var rocket = frame.Launch(launcher, Guided);
        // With gravity switched off, a change of velocity comes from steering alone.
        frame.Get<PhysicsBody>(rocket).GravityScale = FixedPoint.Zero;
        Assert.Equal(bot, frame.Get<Projectile>(rocket).Target);
        var before = frame.Get<PhysicsBody>(rocket).Velocity;
        loop.Step();
        var after = frame.Get<PhysicsBody>(rocket).Velocity;
        var turned = FixedVector3.Angle(before, after).AsDouble;
        // About 1.5 degrees in one tick, which is 90 degrees a second at 60 ticks.
        Assert.InRange(turned, 1.4, 1.6);
        Assert.True(after.X > FixedPoint.Zero, "it turns toward the target");

        // One step lets the loss of the target take effect. The velocities after that step and
        // after the next one must then be identical.
        frame.Destroy(bot);
        loop.Step();
        var kept = frame.Get<PhysicsBody>(rocket).Velocity;
        loop.Step();
        Assert.Equal(kept, frame.Get<PhysicsBody>(rocket).Velocity);
    }

    /// <summary>
    /// At -0.1 the launcher stands on the ground and the rocket follows it. At 10 there is no
    /// ground near enough below, so the same item becomes parabolic with normal gravity.
    /// </summary>
    [Theory]
    [InlineData(-0.1, ProjectileBehavior.StraightLine, 0)]
    [InlineData(10.0, ProjectileBehavior.Parabolic, 1)]
    public void A_straight_line_projectile_hugs_the_ground_it_starts_on_and_over_a_gap_flies_an_arc_at_constant_speed(
        double height, ProjectileBehavior behavior, int gravityScale)
    {
        var (loop, launcher, _) = Setup(ahead: -20, height: height);
        var frame = loop.Frame;
        // A kinematic body does not fall, so the launcher stays at the height the case asks for.
        frame.Get<PhysicsBody>(launcher).IsKinematic = true;
        var rocket = frame.Launch(launcher, Straight);
        Assert.Equal(behavior, frame.Get<Projectile>(rocket).Behavior);
        Assert.Equal(FixedPoint.FromInt(gravityScale), frame.Get<PhysicsBody>(rocket).GravityScale);
        loop.Steps(10);
        var velocity = frame.Get<PhysicsBody>(rocket).Velocity;
        // After ten ticks of falling the speed is still about 20: gravity bends the path but must
        // not make the projectile faster.
        Assert.InRange(velocity.Magnitude.AsDouble, 19.9, 20.01);
        Assert.Equal(behavior == ProjectileBehavior.Parabolic, velocity.Y < FixedPoint.Zero);
    }

    [Fact]
    public void Two_bounces_off_static_geometry_raise_bounce_events_and_the_next_contact_applies_the_effects()
    {
        var loop = StartedRace();
        var frame = loop.Frame;
        var ball = frame.Spawn(Bouncer, V(20, 1.5, 20));
        int bounces = 0, activations = 0;
        // The loop stops at the first activation; the 600 steps are a limit in case it does not
        // come. Until then the ball has to survive its contacts.
        for (var i = 0; i < 600 && activations == 0; i++)
        {
            loop.Step();
            bounces += frame.Raised<EventOnBounce>().Length;
            activations += frame.Raised<EventOnEffectActivated>().Length;
            if (activations == 0)
                Assert.True(frame.Exists(ball));
        }
        Assert.Equal((2, 1), (bounces, activations));
        // The ball is removed in the step after its effects were applied.
        loop.Step();
        Assert.False(frame.Exists(ball));
    }

    [Fact]
    public void A_mine_in_the_air_waits_for_the_ground_but_its_growing_detection_hits_a_racer_other_than_its_launcher()
    {
        var (loop, launcher, bot) = Setup(ahead: 3);
        var frame = loop.Frame;
        var mine = frame.Launch(launcher, Mine);
        // Half way between the racers, at z 50 and 53, so both start equally far from the mine. If
        // the bot alone is hit, the launcher was left out on purpose and not by distance.
        frame.Place(mine, V(0, 2.5, 51.5));
        var launchTick = frame.Get<Projectile>(mine).LaunchTick;
        var grounded = 0;
        // The loop ends on the detection. No grounded event may come before it, since the mine is
        // still in the air.
        for (var i = 0; i < 30 && frame.Raised<EventOnEffectActivated>().Length == 0; i++)
        {
            loop.Step();
            grounded += frame.Raised<EventOnProjectileGrounded>().Length;
        }
        Assert.Equal(0, grounded);
        // The bot's collider (radius 0.45) is 2.5 away: the sphere reaches it once grown past 2.05 of its 4, after 8 ticks.
        Assert.InRange(frame.Tick - launchTick, 8, 9);
        Assert.True(ItemTests.HasModifier(frame, bot, KartModifierType.Slow));
        Assert.False(ItemTests.HasModifier(frame, launcher, KartModifierType.Slow));
    }
}
