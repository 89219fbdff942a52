/*
 * Checks the numbers behind kart driving without stepping the simulation. The modifier tests add
 * timed modifiers to a racer, set the frame's clock by hand through FoldAt, and read back the
 * combined factor, the remaining list and the raised events. The velocity and turn-rate tests call
 * the kart's methods on a hand-built Kart with the round figures from Tuning, so each expected
 * value can be worked out on paper. Every test takes a fresh race, so clock changes and events
 * never carry over from one to the next.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tests;

/// <summary>The driving model's arithmetic: modifiers, target velocity and turn rate, on a racer of the test race.</summary>
public class KartModelTests
{
    /// <summary>
    /// Allows eight of the smallest fixed-point steps, for rounding in the fade and in the
    /// conversion from double.
    /// </summary>
    private static readonly FixedPoint s_tolerance = FixedPoint.FromRaw(8);

    private static (SimulationFrame Frame, EntityHandle Racer) NewRacer()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        return (frame, frame.RacerOf(0));
    }

    /// <summary>
    /// Neutral in everything but speed: ones leave the multiplied factors unchanged, and zeros
    /// neither win the larger aerial control nor add spin.
    /// </summary>
    private static KartModifier Speed(double speed) => new(FixedPoint.FromDouble(speed), 1, 1, 0, 0);

    private static FixedPoint At(double seconds) => FixedPoint.FromDouble(seconds);

    /// <summary>Sets the time, folds the kart's modifiers into a fresh default and returns the result.</summary>
    private static KartModifier FoldAt(SimulationFrame frame, EntityHandle racer, FixedPoint time, Input input = default)
    {
        frame.Global().Time = time;
        ref var kart = ref frame.Get<Kart>(racer);
        // UpdateModifiers multiplies into whatever Modifier holds, so without this reset a second
        // call in the same test would compound the factors of the first.
        kart.Modifier = KartModifier.Default;
        kart.UpdateModifiers(frame, racer, input);
        return kart.Modifier;
    }

    /// <summary>
    /// Copies the list out, so a result taken earlier in a test is not altered by later calls.
    /// </summary>
    private static TimedKartModifier[] Modifiers(SimulationFrame frame, EntityHandle racer) =>
        frame.ResolveList(frame.Get<Kart>(racer).Modifiers).AsSpan().ToArray();

    [Fact]
    public void Combination_multiplies_acceleration_grip_and_speed_keeps_the_larger_aerial_control_and_adds_spin()
    {
        var a = new KartModifier(2, 3, FixedPoint.Half, 1, FixedPoint.FromDouble(1.5));
        var b = new KartModifier(FixedPoint.Half, 2, 4, FixedPoint.Half, FixedPoint.Half);
        // Worked out by position: 2 × 0.5 = 1, 3 × 2 = 6, 0.5 × 4 = 2, the larger of 1 and 0.5 is
        // 1, and 1.5 + 0.5 = 2.
        var c = a * b;
        Assert.Equal(new KartModifier(1, 6, 2, 1, 2), c);
        Assert.Equal(a, a * KartModifier.Default);
        // The blend factor is clamped to 0 to 1, so 5 gives the same result as 1, and -1 gives the
        // start value.
        Assert.Equal(KartModifier.Lerp(a, b, 1), KartModifier.Lerp(a, b, 5));
        Assert.Equal(a, KartModifier.Lerp(a, b, -1));
        Assert.Equal(new KartModifier(FixedPoint.FromDouble(1.25), FixedPoint.FromDouble(2.5), FixedPoint.FromDouble(2.25), FixedPoint.FromDouble(0.75), 1),
            KartModifier.Lerp(a, b, FixedPoint.Half));
    }

    /// <summary>
    /// For a factor of 0.5 over 4 seconds the fade towards 1 starts at 2. At 3 seconds it is half
    /// done, 0.5 + 0.5 × 0.5 = 0.75, and at 3.9 it is 95 percent done, giving 0.975. At exactly 4
    /// the modifier is removed, with one inactive event.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5, true)]
    [InlineData(1.0, 0.5, true)]
    [InlineData(2.0, 0.5, true)]
    [InlineData(3.0, 0.75, true)]
    [InlineData(3.9, 0.975, true)]
    [InlineData(4.0, 1.0, false)]
    public void A_timed_modifier_is_full_for_half_its_time_then_fades_and_ends(double seconds, double speed, bool held)
    {
        var (frame, racer) = NewRacer();
        var start = frame.Global().Time;
        Kart.AddModifier(frame, racer, new TimedKartModifier(frame, KartModifierType.Slow, Speed(0.5), 4));
        var folded = FoldAt(frame, racer, start + At(seconds));
        Assert.True(FixedPoint.Abs(folded.SpeedModifier - At(speed)) <= s_tolerance, $"speed factor {folded.SpeedModifier}");
        Assert.Equal(held, Modifiers(frame, racer).Length == 1);
        Assert.Equal(held ? 0 : 1, frame.Raised<EventOnKartModifier>().Count(e => !e.Active));
    }

    [Fact]
    public void A_second_modifier_of_a_type_replaces_the_first_in_place_with_one_event()
    {
        var (frame, racer) = NewRacer();
        Kart.AddModifier(frame, racer, KartModifierType.Slow, 2);
        Kart.AddModifier(frame, racer, KartModifierType.Control, 2);
        // Moves the clock so the replacement's StartTime can be told apart from that of the first
        // modifier.
        frame.Global().Time += 1;
        var before = frame.Raised<EventOnKartModifier>().Length;
        Kart.AddModifier(frame, racer, new TimedKartModifier(frame, KartModifierType.Slow, Speed(0.25), 5));

        var list = Modifiers(frame, racer);
        Assert.Equal([KartModifierType.Slow, KartModifierType.Control], list.Select(m => m.Type));
        Assert.Equal(FixedPoint.FromInt(5), list[0].Duration);
        Assert.Equal(frame.Global().Time, list[0].StartTime);
        // Events pile up in the frame, so the earlier ones are skipped by count. Single also
        // proves that the replaced modifier raises no inactive event of its own.
        var raised = frame.Raised<EventOnKartModifier>().Skip(before).Single();
        Assert.True(raised.Active);
        Assert.Equal(KartModifierType.Slow, raised.Type);
    }

    [Fact]
    public void Braking_ends_a_boost_at_once_and_with_it_the_ground_slow_immunity()
    {
        var (frame, racer) = NewRacer();
        Kart.AddModifier(frame, racer, KartModifierType.Boost, 10);
        Kart.AddModifier(frame, racer, KartModifierType.Slow, 10);
        ref var kart = ref frame.Get<Kart>(racer);
        kart.IgnoreGroundSlowModifier = true;
        var start = frame.Global().Time;

        // Boost and slow multiply, 1.5 × 0.5 = 0.75. One second into ten, neither has begun to
        // fade.
        Assert.Equal(FixedPoint.FromDouble(0.75), FoldAt(frame, racer, start + 1).SpeedModifier);
        // The time is the same as in the call before, so only the brake can have ended the boost;
        // the slow modifier must survive it.
        FoldAt(frame, racer, start + 1, new Input { Braking = true });
        Assert.Equal([KartModifierType.Slow], Modifiers(frame, racer).Select(m => m.Type));
        Assert.False(frame.Get<Kart>(racer).IgnoreGroundSlowModifier);
    }

    [Fact]
    public void An_unlimited_aerial_modifier_lasts_until_the_kart_lands_and_ignore_ground_follows_its_modifier()
    {
        var (frame, racer) = NewRacer();
        // A duration of 0 means no time limit, and landing ends the modifier instead. Both ground
        // flags are cleared below so the kart counts as flying; otherwise the first fold could
        // already take it as landed.
        Kart.AddModifier(frame, racer, KartModifierType.Aerial, 0);
        Kart.AddModifier(frame, racer, KartModifierType.IgnoreGround, 1);
        ref var kart = ref frame.Get<Kart>(racer);
        Assert.True(kart.IgnoreGroundModifier);
        kart.Grounded = false;
        kart.PreviouslyGrounded = false;
        var start = frame.Global().Time;

        // 100 seconds on, the one-second IgnoreGround has run out and its flag on the kart has
        // dropped, while the aerial modifier is still held.
        FoldAt(frame, racer, start + 100);
        Assert.Equal([KartModifierType.Aerial], Modifiers(frame, racer).Select(m => m.Type));
        Assert.False(frame.Get<Kart>(racer).IgnoreGroundModifier);

        frame.Get<Kart>(racer).Grounded = true;
        FoldAt(frame, racer, start + 101);
        Assert.Empty(Modifiers(frame, racer));
    }

    [Fact]
    public void Clearing_ends_every_modifier_last_first_and_drops_both_ground_flags()
    {
        var (frame, racer) = NewRacer();
        Kart.AddModifier(frame, racer, KartModifierType.Slow, 1);
        Kart.AddModifier(frame, racer, KartModifierType.IgnoreGround, 1);
        frame.Get<Kart>(racer).IgnoreGroundSlowModifier = true;
        var before = frame.Raised<EventOnKartModifier>().Length;
        Kart.ClearModifiers(frame, racer);
        Assert.Empty(Modifiers(frame, racer));
        Assert.Equal([KartModifierType.IgnoreGround, KartModifierType.Slow],
            frame.Raised<EventOnKartModifier>().Skip(before).Where(e => !e.Active).Select(e => e.Type));
        // Tests the two ground flags, bits 5 and 6, in one go. One was raised by the IgnoreGround
        // modifier, the other by hand above.
        Assert.Equal(0, frame.Get<Kart>(racer).Flags & 0b0110_0000);
    }

    /// <summary>
    /// The three rates differ so that a result shows which one was used: in one tick, 12 changes
    /// the speed by 0.2, 30 by 0.5 and 6 by 0.1. The aerial factor of 0 makes a kart in the air
    /// unable to turn.
    /// </summary>
    private static Kart_Prototype Tuning(int lowSpeed = 10, int highSpeed = 20) => new()
    {
        LowSpeed = lowSpeed,
        HighSpeed = highSpeed,
        Acceleration = 12,
        Deceleration = 30,
        FreewheelDeceleration = 6,
        AngularSpeedZero = 1,
        AngularSpeedLow = 2,
        AngularSpeedHigh = FixedPoint.FromDouble(1.5),
        AerialAngularSpeedModifier = 0,
    };

    /// <summary>
    /// Change per tick stops at the target: 29.9 + 0.2 would pass 20 × 1.5 = 30, so 30 is expected,
    /// and -9.9 stops at -10 in reverse. The modifier does not raise the low speed, since 15 = 10 ×
    /// 1.5 still slows down. Braking is reported only in the row that combines flags 1 and 4, and
    /// without flag 8 the rate falls from 12 to 6.
    /// </summary>
    public static TheoryData<byte, double, double, double, bool> TargetVelocityCases => new()
    {
        // flags (B 1, L 2, H 4, C 8), speed modifier, current forward speed, expected forward speed, kart braking
        { 8, 1, 0, 0, false },
        { 4 | 8, 1, 0, 12.0 / 60, false },
        { 4 | 8, 1.5, 29.9, 30, false },
        { 2 | 8, 1.5, 15, 15 - (12.0 / 60), false },
        { 1 | 4 | 8, 1, 5, 5 - (30.0 / 60), true },
        { 1 | 2 | 8, 1, -9.9, -10, false },
        { 1 | 8, 1, 5, 5 - (12.0 / 60), false },
        { 4, 1, 5, 5 + (6.0 / 60), false },
        { 0, 1, 5, 5 - (6.0 / 60), false },
    };

    [Theory]
    [MemberData(nameof(TargetVelocityCases))]
    public void Target_velocity_follows_the_input_flags(byte flags, double speedModifier, double current, double expected, bool braking)
    {
        var (frame, _) = NewRacer();
        var kart = new Kart { Modifier = KartModifier.Default };
        kart.Modifier.SpeedModifier = FixedPoint.FromDouble(speedModifier);
        var forward = FixedVector3.Forward;
        // The sideways speed of 3 must be missing from the target, which runs only along the
        // forward direction.
        var velocity = new FixedVector3(FixedPoint.FromInt(3), 0, FixedPoint.FromDouble(current));

        var target = kart.GetTargetVelocity(frame, new Input { Flags = flags }, Tuning(), forward, velocity);

        Assert.Equal(FixedPoint.Zero, target.X);
        Assert.True(FixedPoint.Abs(target.Z - FixedPoint.FromDouble(expected)) <= FixedPoint.FromRaw(64), $"forward speed {target.Z}");
        Assert.Equal(braking, kart.Braking);
    }

    /// <summary>Input angle for a direction <paramref name="degreesRight"/> of world forward.</summary>
    private static FixedPoint AngleRightOfForward(double degreesRight) => FixedPoint.FromDouble((90 - degreesRight) * System.Math.PI / 180);

    /// <summary>
    /// The rates fit a blend in two stages: from 1 to 2 by speed / 10, then from there to 1.5 by
    /// speed / 20, both fractions capped at 1. At speed 10 that is 2, then halfway to 1.5, so 1.75.
    /// A turn of 0.9 degrees needs only 0.94 rad/s to finish in one tick, so it is not clamped and
    /// reports no steering. Flag 1 reverses the yaw but not the reported steering, and spin takes
    /// over at 2.0 but not at 1.9.
    /// </summary>
    public static TheoryData<double, byte, double, double, bool, double, double> AngularCases => new()
    {
        // degrees right of forward, flags, forward speed, spin, grounded, expected yaw (rad/s; NaN: one-tick turn), expected steering
        { 0, 4, 10, 0, true, 0, 0 },
        { 0.9, 4, 10, 0, true, double.NaN, 0 },
        { 30, 4, 10, 0, true, 1.75, 1 },
        { -30, 4, 0, 0, true, -1, -1 },
        { -30, 4, 5, 0, true, -1.5, -1 },
        { 30, 4, 20, 0, true, 1.5, 1 },
        { 30, 4, 40, 0, true, 1.5, 1 },
        { 30, 1 | 4, 10, 0, true, -1.75, 1 },
        { 30, 4, 10, 1.9, true, 1.75, 1 },
        { 30, 4, 10, 2.0, true, 2.0, 0.25 },
        { 30, 4, 10, 0, false, 0, 0 },
        { 30, 0, 10, 0, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AngularCases))]
    public void Turn_rate_turns_in_one_tick_when_it_can_is_clamped_by_speed_and_is_overridden_by_spin(
        double degreesRight, byte flags, double speed, double spin, bool grounded, double yaw, double steering)
    {
        var (frame, _) = NewRacer();
        // Steering starts at 0.25, a value no turn in the table produces, so the spin row can show
        // that it was left untouched.
        var kart = new Kart { Modifier = KartModifier.Default, Grounded = grounded, Steering = FixedPoint.FromDouble(0.25) };
        kart.Modifier.SpinModifier = FixedPoint.FromDouble(spin);
        var input = new Input { Flags = flags, Angle = AngleRightOfForward(degreesRight) };
        // X and Z must come back unchanged, while the yaw of 7 must be replaced.
        var current = new FixedVector3(FixedPoint.FromInt(3), FixedPoint.FromInt(7), FixedPoint.FromInt(-4));

        var result = kart.GetTargetAngularVelocity(frame, FixedTransform3.Identity, input, Tuning(),
            new FixedVector3(0, 0, FixedPoint.FromDouble(speed)), current, out var targetAngle);

        Assert.Equal(current.X, result.X);
        Assert.Equal(current.Z, result.Z);
        var expectedYaw = double.IsNaN(yaw) ? (targetAngle / frame.TickLength).AsDouble : yaw;
        Assert.InRange(result.Y.AsDouble, expectedYaw - 0.001, expectedYaw + 0.001);
        Assert.InRange(kart.Steering.AsDouble, steering - 0.001, steering + 0.001);
        // Without this check a target angle of zero would make the expected and actual yaw both
        // zero, and the one-tick row would pass without a turn.
        if (double.IsNaN(yaw))
            Assert.NotEqual(FixedPoint.Zero, result.Y);
    }

    /// <summary>
    /// A tuning speed of 0 counts as already reached, so its blend is complete. At speed 15, low 0
    /// and high 20 give 2 and then 2 - 0.5 × 0.75 = 1.625; with high at 0 the result is the
    /// high-speed rate of 1.5 whatever the low speed is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.5)]
    [InlineData(0, 20, 1.625)]
    [InlineData(10, 0, 1.5)]
    public void A_kart_without_speed_tuning_blends_its_turn_rate_fully_and_never_divides_by_zero(int lowSpeed, int highSpeed, double rate)
    {
        var (frame, _) = NewRacer();
        var kart = new Kart { Modifier = KartModifier.Default, Grounded = true };
        // 45 degrees is far too much to turn in one tick, so the result is the speed-dependent
        // limit itself.
        var input = new Input { HighSpeed = true, Angle = AngleRightOfForward(45) };
        var result = kart.GetTargetAngularVelocity(frame, FixedTransform3.Identity, input, Tuning(lowSpeed, highSpeed),
            new FixedVector3(0, 0, 15), FixedVector3.Zero, out _);
        Assert.InRange(result.Y.AsDouble, rate - 0.001, rate + 0.001);
        Assert.Equal(FixedPoint.One, kart.Steering);
    }
}
