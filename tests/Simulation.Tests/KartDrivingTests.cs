/*
 * Runs karts through simulated races at 60 ticks per second and checks the resulting motion
 * against worked numbers. Some tests drive the whole loop: they set an input, step a number of
 * ticks, then read the racer's components from the frame. Others call CheckGrounded,
 * SuspensionSystem.Update or UpdateControl directly on a hand-built kart, so the values they read
 * come from that one call and not from a full physics step. Platform and WheelOverSlope build the
 * ground for tests that need to move or tilt it. Each test creates its own race, and only
 * read-only values are shared between them.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tests;

/// <summary>The driving model on the physics step: springs, speed, moving ground, wheel force directions.</summary>
public class KartDrivingTests
{
    /// <summary>Floor top of the test tracks.</summary>
    private static readonly FixedPoint s_floor = FixedPoint.FromDouble(-0.55);

    /// <summary>
    /// Angle is in radians, counter-clockwise from world +X, so HalfPi points along +Z, the way the
    /// karts face at the start, and zero points to their right. Tests vary this value through
    /// "with", which makes a changed copy and leaves the shared one as it is.
    /// </summary>
    private static readonly Input s_fullThrottle = new() { HighSpeed = true, Controlling = true, Angle = FixedMath.HalfPi };

    [Fact]
    public void A_kart_dropped_on_a_flat_track_settles_on_its_springs()
    {
        var loop = RaceWorld.Race(RaceWorld.Config());
        var racer = loop.Frame.RacerOf(0);
        // Get returns a reference into the frame, so this lifts the racer itself by 1 unit. The
        // 180 ticks that follow give it three seconds to fall and stop bouncing.
        loop.Frame.Get<FixedTransform3>(racer).Position.Y += 1;
        loop.Steps(180);

        var frame = loop.Frame;
        var kart = frame.Get<Kart>(racer);
        var body = frame.Get<PhysicsBody>(racer);
        Assert.True(kart.Grounded);
        Assert.Equal(GroundType.Road, kart.GroundType);
        Assert.True(body.Velocity.Magnitude < FixedPoint.FromDouble(0.05), $"still moving at {body.Velocity}");
        // Four springs of 40 per unit of compression and mass carry gravity 10: 0.0625 each below the 0.6 rest length.
        var rest = FixedPoint.FromDouble(0.6 - 0.0625);
        var height = frame.Get<FixedTransform3>(racer).Position.Y - s_floor;
        Assert.InRange(height.AsDouble, rest.AsDouble - 0.01, rest.AsDouble + 0.01);
        var suspension = frame.Get<Suspension>(racer);
        // The body height alone could come out right on a tilted kart, so each wheel must also
        // measure the settled distance of 0.5375.
        for (var i = 0; i < 4; i++)
            Assert.InRange(suspension.Wheels[i].HitDistance.AsDouble, rest.AsDouble - 0.01, rest.AsDouble + 0.01);
        Assert.True(FixedQuaternion.Angle(FixedQuaternion.Identity, frame.Get<FixedTransform3>(racer).Rotation) < FixedPoint.One);
    }

    /// <summary>
    /// The speed modifier scales the top speed, 24 or 12, but not the acceleration of about 10 per
    /// second. After one second both cases therefore fall in the same window, 9 to 10.5, and after
    /// three seconds both have levelled off, since 24 / 10 is 2.4 seconds.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void Full_throttle_reaches_top_speed_in_under_three_seconds_and_holds_it(double speedModifier)
    {
        var loop = RaceWorld.StartedRace();
        var racer = loop.Frame.RacerOf(0);
        loop.Frame.Get<Kart>(racer).BaseModifier.SpeedModifier = FixedPoint.FromDouble(speedModifier);
        loop.SetInput(0, s_fullThrottle);
        var top = 24 * speedModifier;

        loop.Steps(60);
        var afterOne = loop.Frame.Get<PhysicsBody>(racer).Velocity.Z.AsDouble;
        Assert.InRange(afterOne, System.Math.Min(top, 9.5) - 0.5, System.Math.Min(top, 10.5));
        loop.Steps(120);
        var velocity = loop.Frame.Get<PhysicsBody>(racer).Velocity;
        Assert.InRange(velocity.Z.AsDouble, top - 0.1, top + 0.1);
        // Sideways speed must stay near zero, as the stick points exactly along the kart's
        // starting direction.
        Assert.InRange(velocity.X.AsDouble, -0.05, 0.05);
        Assert.True(loop.Frame.Get<Kart>(racer).Grounded);
    }

    [Fact]
    public void Steering_turns_the_kart_towards_the_stick_and_reports_the_steering_fraction()
    {
        var loop = RaceWorld.StartedRace();
        var racer = loop.Frame.RacerOf(0);
        loop.SetInput(0, s_fullThrottle);
        loop.Steps(60);
        // Moves the stick from +Z to +X, a quarter turn to the right. Half a second later the kart
        // is still turning, so Steering reads a full 1; after another 90 ticks it faces +X and
        // Steering is back to exactly zero.
        loop.SetInput(0, s_fullThrottle with { Angle = FixedPoint.Zero });
        loop.Steps(30);
        var kart = loop.Frame.Get<Kart>(racer);
        var transform = loop.Frame.Get<FixedTransform3>(racer);
        Assert.True(transform.Forward.X > FixedPoint.FromDouble(0.3), $"forward {transform.Forward}");
        Assert.Equal(FixedPoint.One, kart.Steering);
        loop.Steps(90);
        Assert.True(loop.Frame.Get<FixedTransform3>(racer).Forward.X > FixedPoint.FromDouble(0.99));
        Assert.Equal(FixedPoint.Zero, loop.Frame.Get<Kart>(racer).Steering);
    }

    [Fact]
    public void A_boost_puts_the_kart_at_boost_speed_at_once_and_braking_ends_it()
    {
        var loop = RaceWorld.StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        loop.SetInput(0, s_fullThrottle);
        loop.Steps(30);
        // No step runs between this call and the next check, so AddModifier itself must write the
        // new velocity. After 30 ticks of throttle the kart does only about 5 units per second,
        // and the boost lifts it to 24 × 1.5 = 36.
        Kart.AddModifier(frame, racer, KartModifierType.Boost, 2);
        Assert.InRange(frame.Get<PhysicsBody>(racer).Velocity.Z.AsDouble, 35.99, 36.01);
        Assert.True(frame.Get<Kart>(racer).IgnoreGroundSlowModifier);
        // Half a second into a boost of two seconds the modifier is still in the first half of its
        // time, before it starts to fade, so the speed must hold at 36.
        loop.Steps(30);
        Assert.InRange(frame.Get<PhysicsBody>(racer).Velocity.Z.AsDouble, 35.9, 36.1);
        // Throttle stays on while braking is added, which shows that the brake alone ends the
        // boost, within a single tick, and takes the ground-slow immunity with it.
        loop.SetInput(0, s_fullThrottle with { Braking = true });
        loop.Step();
        Assert.Empty(frame.ResolveList(frame.Get<Kart>(racer).Modifiers).AsSpan().ToArray());
        Assert.False(frame.Get<Kart>(racer).IgnoreGroundSlowModifier);
    }

    /// <summary>A kinematic box platform whose top is at height 0, around (x, z).</summary>
    private static EntityHandle Platform(SimulationFrame frame, int x, int z)
    {
        var platform = frame.Create();
        frame.Set(platform, new FixedTransform3(new FixedVector3(x, FixedPoint.FromDouble(-0.25), z), FixedQuaternion.Identity));
        // The box takes half extents: 0.25 up from a centre at -0.25 puts the top at 0, and the
        // platform reaches 4 units to either side. It gets no PhysicsBody, so it moves only when a
        // test writes its transform.
        frame.Set(platform, new PhysicsCollider(PhysicsShape.Box(new FixedVector3(4, FixedPoint.FromDouble(0.25), 4))));
        return platform;
    }

    [Fact]
    public void Ground_motion_of_a_turning_platform_starts_on_the_second_tick_with_the_carried_offset_and_a_yaw_rate()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var platform = Platform(frame, 200, 0);
        var prototype = new Kart_Prototype();
        var hits = new HitList(1);
        var kartPose = new FixedTransform3(new FixedVector3(202, FixedPoint.FromDouble(0.3), 0), FixedQuaternion.Identity);
        // Starts on Grass so the test can tell that touching the platform leaves the ground type
        // as it was.
        var kart = new Kart { Modifier = KartModifier.Default, GroundType = GroundType.Grass };

        // Ground motion is derived from how the ground's pose changed since the kart's previous
        // check. The first contact has nothing to compare with, so it reports the entity but zero
        // velocity and OnMovable false.
        kart.CheckGrounded(frame, kartPose, prototype, hits);
        Assert.True(kart.Grounded);
        Assert.Equal(platform, kart.GroundEntity);
        Assert.Equal(FixedVector3.Zero, kart.GroundVelocity);
        Assert.False(kart.OnMovable);
        Assert.Equal(GroundType.Grass, kart.GroundType);

        // One degree per tick, about 1.05 rad/s, counter-clockwise seen from above (negative about +Y).
        frame.Get<FixedTransform3>(platform).Rotation = FixedQuaternion.AngleAxis(-1, FixedVector3.Up);
        // The frame is never stepped here; each call counts as one tick, so the pose change is
        // divided by one TickLength.
        kart.CheckGrounded(frame, kartPose, prototype, hits);
        var rate = -1 * System.Math.PI / 180 / frame.TickLength.AsDouble;
        Assert.InRange(kart.GroundAngularVelocity.Y.AsDouble, rate - 0.01, rate + 0.01);
        Assert.Equal(FixedPoint.Zero, kart.GroundAngularVelocity.X);
        Assert.Equal(FixedPoint.Zero, kart.GroundAngularVelocity.Z);
        // The kart 2 to the right of the axis is carried forward at 2 × the rate.
        Assert.InRange(kart.GroundVelocity.Z.AsDouble, (-2 * rate) - 0.05, (-2 * rate) + 0.05);
        // The arc also pulls the carried point slightly inwards: 2 × (cos 1° - 1) is about -0.0003
        // per tick, or -0.018 per second, hence a tolerance of 0.05 and not an exact zero.
        Assert.InRange(kart.GroundVelocity.X.AsDouble, -0.05, 0.05);
        Assert.True(kart.OnMovable);

        // Takes the platform out of reach without moving the kart. Losing the ground must reset
        // the normal to straight up and clear both velocities, or the kart would go on being
        // carried by ground it has left.
        frame.Get<FixedTransform3>(platform).Position.X += 500;
        kart.CheckGrounded(frame, kartPose, prototype, hits);
        Assert.False(kart.Grounded);
        Assert.Equal(FixedVector3.Up, kart.GroundNormal);
        Assert.Equal(FixedVector3.Zero, kart.GroundVelocity);
        Assert.Equal(FixedVector3.Zero, kart.GroundAngularVelocity);
    }

    [Fact]
    public void A_kart_rides_a_moving_platform()
    {
        var loop = RaceWorld.StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        var platform = Platform(frame, 200, 0);
        // 0.54 is just above the height of 0.5375 at which the springs balance over a top at 0, so
        // the kart hardly drops. The next 60 ticks settle it before the start position is taken.
        frame.Get<FixedTransform3>(racer).Position = new FixedVector3(200, FixedPoint.FromDouble(0.54), 0);
        loop.SetInput(0, new Input { Controlling = true });
        loop.Steps(60);
        var start = frame.Get<FixedTransform3>(racer).Position;

        // The platform slides 3 units per second along +X for two seconds.
        var step = FixedPoint.FromInt(3) * frame.TickLength;
        for (var i = 0; i < 120; i++)
        {
            // The platform moves before the step, so each tick sees a fresh offset of 3 / 60 =
            // 0.05. It ends 6 units on and then spans x 202 to 210, so a kart that stayed at 200
            // would have lost it.
            frame.Get<FixedTransform3>(platform).Position.X += step;
            loop.Step();
        }

        var kart = frame.Get<Kart>(racer);
        Assert.Equal(platform, kart.GroundEntity);
        Assert.True(kart.OnMovable);
        Assert.InRange(kart.GroundVelocity.X.AsDouble, 2.95, 3.05);
        Assert.Equal(FixedVector3.Zero, kart.GroundAngularVelocity);
        var moved = frame.Get<FixedTransform3>(racer).Position - start;
        // The lower bound leaves room for the kart to lag behind while it is brought up to the
        // platform's speed.
        Assert.InRange(moved.X.AsDouble, 5.5, 6.1);
        Assert.InRange(moved.Z.AsDouble, -0.3, 0.3);
    }

    /// <summary>A body with one wheel of length 1 at its centre (the other three far off the ground), 0.5 above a slab tilted about X.</summary>
    private static EntityHandle WheelOverSlope(SimulationFrame frame, double slopeDegrees, out EntityHandle slab)
    {
        slab = frame.Create();
        frame.Set(slab, new FixedTransform3(new FixedVector3(300, FixedPoint.FromDouble(-0.25), 0), FixedQuaternion.AngleAxis(FixedPoint.FromDouble(slopeDegrees), FixedVector3.Right)));
        frame.Set(slab, new PhysicsCollider(PhysicsShape.Box(new FixedVector3(4, FixedPoint.FromDouble(0.25), 4))));
        var kart = frame.Create();
        frame.Set(kart, new FixedTransform3(new FixedVector3(300, FixedPoint.FromDouble(0.5), 0), FixedQuaternion.Identity));
        frame.Set(kart, PhysicsBody.CreateDynamic(2));
        var suspension = new Suspension { SuspensionForce = 10, SuspensionDamping = 0 };
        // Wheels 1 to 3 sit 1000 units to the side, far past the slab's half width of 4, so the
        // force on the body comes from wheel 0 alone. With damping at 0, only the spring term is
        // left.
        for (var i = 0; i < 4; i++)
            suspension.Wheels[i] = new Wheel { Length = 1, HitDistance = 1, Offset = new FixedVector3(i == 0 ? 0 : 1000, 0, 0) };
        frame.Set(kart, suspension);
        return kart;
    }

    /// <summary>
    /// The rows bracket two limits: between 20 and 30 degrees the push changes from the ground
    /// normal to the kart's up, and between 59 and 61 it stops.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(20, true, false)]
    [InlineData(30, true, true)]
    [InlineData(59, true, true)]
    [InlineData(61, false, false)]
    public void A_wheel_pushes_along_gentle_ground_normals_along_the_kart_up_on_steeper_ground_and_not_on_walls(
        double slopeDegrees, bool pushes, bool alongKartUp)
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var kart = WheelOverSlope(frame, slopeDegrees, out var slab);
        var system = new SuspensionSystem();
        system.Update(frame, kart, ref frame.Get<FixedTransform3>(kart), ref frame.Get<PhysicsBody>(kart), ref frame.Get<Suspension>(kart));

        var wheel = frame.Get<Suspension>(kart).Wheels[0];
        // The distance is checked for the 61 degree row too: the wheel still finds the slab there,
        // so the missing force comes from the steepness and not from a missed hit. A wheel that
        // hits nothing reports its full length, as wheel 1 does.
        Assert.InRange(wheel.HitDistance.AsDouble, 0.1, 0.99);
        Assert.Equal(FixedPoint.One, frame.Get<Suspension>(kart).Wheels[1].HitDistance);
        var force = frame.Get<PhysicsBody>(kart).Force;
        if (!pushes)
        {
            Assert.Equal(FixedVector3.Zero, force);
            return;
        }
        var normal = frame.Get<FixedTransform3>(slab).Up;
        var expected = alongKartUp ? FixedVector3.Up : normal;
        Assert.True(FixedVector3.Angle(force, expected) < FixedPoint.Half, $"force {force}, expected along {expected}");
        // Spring: (length - distance) × force × mass × gravity scale.
        var magnitude = (FixedPoint.One - wheel.HitDistance) * 10 * 2;
        Assert.InRange(force.Magnitude.AsDouble, magnitude.AsDouble - 0.01, magnitude.AsDouble + 0.01);
    }

    [Fact]
    public void Without_ground_the_kart_is_airborne_and_steers_at_its_aerial_rate()
    {
        var loop = RaceWorld.StartedRace();
        var frame = loop.Frame;
        var racer = frame.RacerOf(0);
        frame.Get<FixedTransform3>(racer).Position = new FixedVector3(500, 50, 0);
        loop.SetInput(0, s_fullThrottle with { Angle = FixedPoint.Zero });
        loop.Steps(2);
        var kart = frame.Get<Kart>(racer);
        Assert.False(kart.Grounded);
        Assert.Equal(FixedVector3.Up, kart.GroundNormal);
        // Nearly standing: just over 0.5 rad/s at zero speed, times 0.3 in the air.
        Assert.InRange(frame.Get<PhysicsBody>(racer).AngularVelocity.Y.AsDouble, 0.15, 0.16);
        // Steering reports how hard the kart turns relative to the rate it can reach now, so the
        // lower aerial rate still reads as 1.
        Assert.Equal(FixedPoint.One, kart.Steering);
    }

    [Fact]
    public void A_hard_turn_at_speed_drifts_and_straightening_out_ends_the_drift()
    {
        var loop = RaceWorld.StartedRace();
        var racer = loop.Frame.RacerOf(0);
        loop.SetInput(0, s_fullThrottle);
        // Three seconds bring the kart to its top speed of 24, from which five ticks of a full
        // right turn are enough to start a drift.
        loop.Steps(180);
        loop.SetInput(0, s_fullThrottle with { Angle = FixedPoint.Zero });
        loop.Steps(5);
        Assert.True(loop.Frame.Get<Kart>(racer).Drifting);
        // By now the kart has swung to the right, so the stick goes to 45 degrees right, nearer
        // its heading; it points straight along +Z only if the kart has not turned right.
        loop.SetInput(0, s_fullThrottle with { Angle = loop.Frame.Get<FixedTransform3>(racer).Forward.X > FixedPoint.Zero ? FixedMath.HalfPi / 2 : FixedMath.HalfPi });
        loop.StepUntil(f => !f.Get<Kart>(racer).Drifting, limit: 120);
        // Being on the ground here rules out that the drift ended because the kart took off.
        Assert.True(loop.Frame.Get<Kart>(racer).Grounded);
    }

    /// <summary>
    /// Only the first row meets all the conditions. The others each break one: stability is paused,
    /// the kart was already airborne the tick before, or it has no forward speed.
    /// </summary>
    [Theory]
    [InlineData(true, false, 20, true)]
    [InlineData(true, true, 20, false)]
    [InlineData(false, false, 20, false)]
    [InlineData(true, false, 0, false)]
    public void The_first_airborne_tick_cancels_roll_and_pitch_when_flying_forward_unless_paused(
        bool firstAirborneTick, bool paused, int forwardSpeed, bool cancelled)
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var prototype = frame.FindTemplate<Kart_Prototype>(frame.Get<Kart>(frame.RacerOf(0)).Prototype)!;
        // Grounded is left false, so PreviouslyGrounded alone decides whether this is the tick of
        // lift-off.
        var kart = new Kart { Modifier = KartModifier.Default, GroundNormal = FixedVector3.Up, PreviouslyGrounded = firstAirborneTick };
        if (paused)
            kart.PauseLiftOffStability(frame);
        // With a mass of 1 the force equals the acceleration, so the expected drive is simply -10
        // × 0.2 = -2, or 0 for a kart that has no forward speed to lose.
        var body = PhysicsBody.CreateDynamic(1);
        body.Velocity = new FixedVector3(0, -2, forwardSpeed);
        body.AngularVelocity = new FixedVector3(1, 0, 1);

        kart.UpdateControl(frame, FixedTransform3.Identity, ref body, new Input { Controlling = true, Honking = true }, prototype);

        Assert.Equal(cancelled ? FixedPoint.Zero : FixedPoint.One, body.AngularVelocity.X);
        Assert.Equal(cancelled ? FixedPoint.Zero : FixedPoint.One, body.AngularVelocity.Z);
        Assert.True(kart.Honking);
        Assert.False(kart.Drifting);
        // Easing off at the acceleration rate of 10, of which the air leaves the aerial share of 0.2.
        var drive = forwardSpeed > 0 ? -10 * 0.2 : 0;
        Assert.InRange(body.Force.Z.AsDouble, drive - 0.01, drive + 0.01);
    }
}
