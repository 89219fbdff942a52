/*
 * Tests how computer-driven racers choose waypoints, steer, use items and recover when stuck. Most
 * tests start a small race through DrivingBot, write time, position or speed straight into the
 * frame, and call one AI method, so that a single decision is seen without a physics step in
 * between. Random behaviour is checked by drawing the same numbers from a copy of the frame's
 * generator and comparing the generators afterwards, which also catches a draw too many or too
 * few.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.Simulation.Tests;

/// <summary>The bot driver: routes, start delay, item use, stuck resets, re-targeting and the spawn draws.</summary>
public class BotDriverTests
{
    /// <summary>
    /// A map with three parallel routes, at x = -10, 0 and 10.
    /// </summary>
    private static readonly AssetId s_lanes = AssetId.FromPath("tracks/lanes");
    private static readonly AssetId s_rocket = AssetId.FromPath("items/rocket");

    /// <summary>The oval's only route.</summary>
    private static readonly FixedVector3[] s_ovalRoute = [new(0, 0, 40), new(20, 0, 80), new(0, 0, 120)];

    /// <summary>A started race on the oval with one bot on seat 1 that drives at once.</summary>
    private static (TestRace Loop, EntityHandle Bot) DrivingBot(AssetDatabase? assets = null)
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 1), assets: assets);
        var bot = loop.Frame.RacerOf(1);
        // Set before the countdown ends, so the bot has no waiting time left once the race starts.
        loop.Frame.Get<AI>(bot).StartDelay = FixedPoint.Zero;
        // The human on seat 0 has to report ready, or the race would not get as far as the
        // countdown and StepUntilState would wait in vain.
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(0) });
        loop.StepUntilState(GameState.Started);
        loop.Step();
        return (loop, bot);
    }

    /// <summary>
    /// Compares raw integers with both ends included. Where the upper end is excluded, callers
    /// subtract one raw unit from it.
    /// </summary>
    private static void InRange(FixedPoint value, FixedPoint low, FixedPoint high) => Assert.InRange(value.Raw, low.Raw, high.Raw);

    /// <summary>The generator after <paramref name="draws"/> more draws.</summary>
    private static FrameRandom After(FrameRandom random, int draws)
    {
        // Advances the parameter and returns it. The tests rely on FrameRandom being copied on
        // assignment: the frame's own generator must not move here, or the comparisons would prove
        // nothing.
        for (var i = 0; i < draws; i++)
            random.NextUInt32();
        return random;
    }

    [Fact]
    public void Each_bot_takes_the_route_of_its_seat_and_aims_at_its_first_waypoint_without_jitter()
    {
        var frame = RaceWorld.Race(RaceWorld.Config(bots: 6, maps: [s_lanes])).Frame;
        var lanes = new[] { -10, 0, 10 };
        foreach (var seat in Enumerable.Range(1, 6))
        {
            var ai = frame.Get<AI>(frame.RacerOf(seat));
            // Seats 1 to 6 get routes 1, 2, 0, 1, 2, 0. Seat 5, for example, has 5 % 3 = 2 and
            // aims at x = 10.
            Assert.Equal(seat % 3, ai.PathIndex);
            Assert.Equal(0, ai.WaypointIndex);
            // Exact equality shows that the first target carries no random offset, unlike those
            // set by ResetWaypoint or on passing a waypoint.
            Assert.Equal(new FixedVector3(lanes[seat % 3], 0, 40), ai.WaypointPosition);
            Assert.Equal(FixedVector3.Forward, ai.WaypointDirection);
        }
        Assert.Equal([1, 2, 0], new[] { 4, 5, 6 }.Select(s => frame.Get<AI>(frame.RacerOf(s)).PathIndex));
    }

    [Fact]
    public void A_bot_sends_nothing_through_the_countdown_and_its_start_delay_and_never_gets_the_start_boost()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 1));
        var frame = loop.Frame;
        var bot = frame.RacerOf(1);
        frame.Get<AI>(bot).StartDelay = FixedPoint.FromDouble(1.5);
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = frame.RacerOf(0) });
        loop.StepUntilState(GameState.CountDown);
        loop.Step();
        // The predicate runs after each step, so its assertions cover the whole countdown and the
        // first frame of the started race. An acceleration tick still at -1 means no throttle was
        // registered that could earn the boost.
        loop.StepUntil(f =>
        {
            Assert.Equal(0, f.Get<AI>(bot).DesireInput.Flags);
            Assert.Equal(-1, f.Get<Player>(bot).AccelerationStartTick);
            return f.Global().State == GameState.Started;
        });
        // Multiplying the raw tick length by the tick number gives the start time without a
        // rounding step.
        var start = FixedPoint.FromRaw(frame.TickLength.Raw * frame.GetSingleton<Gameplay>().StarterTick);

        loop.StepUntil(f =>
        {
            var driving = f.Get<AI>(bot).DesireInput.HighSpeed;
            // Compares both ways on each step: driving before the 1.5 s are over fails, and so
            // does still waiting once they are.
            Assert.Equal(f.Global().Time >= start + FixedPoint.FromDouble(1.5), driving);
            return driving;
        });
        var input = frame.Get<AI>(bot).DesireInput;
        Assert.True(input.Controlling);
        Assert.False(input.Braking);
        loop.Steps(60);
        Assert.True(frame.Get<PhysicsBody>(bot).Velocity.Z > FixedPoint.FromInt(2), "the bot drives toward its waypoint");
    }

    [Fact]
    public void A_bot_uses_its_item_only_on_the_ground_and_after_its_delay_then_draws_the_next_delay()
    {
        var (loop, bot) = DrivingBot();
        var frame = loop.Frame;
        // Held by reference, so the assignments to Time below change the frame the driver reads.
        ref var globals = ref frame.Global();
        Player.AddItem(frame, bot, new InventoryItem { Id = new Utf8String64("rocket"), Number = 1, Asset = s_rocket });
        var picked = frame.Get<AI>(bot).ItemPickTime;
        Assert.Equal(globals.Time, picked);
        // Replaces the random delay by a known one, so the item falls due exactly 2 s after it was
        // picked up.
        frame.Get<AI>(bot).UseItemDelay = FixedPoint.FromInt(2);

        ref var kart = ref frame.Get<Kart>(bot);
        kart.Grounded = true;
        // One raw unit before the delay is over. The kart is on the ground, so time alone holds
        // the item back.
        globals.Time = picked + FixedPoint.FromInt(2) - FixedPoint.FromRaw(1);
        AI.ComputeInput(frame, bot);
        Assert.True(Player.HasItem(frame, bot));

        // Now the delay is well past, and being in the air alone holds the item back.
        globals.Time = picked + FixedPoint.FromInt(3);
        kart.Grounded = false;
        AI.ComputeInput(frame, bot);
        Assert.True(Player.HasItem(frame, bot));

        kart.Grounded = true;
        // A copy taken before the call predicts the next delay. Comparing it with the frame's
        // generator at the end shows that using the item costs exactly one draw.
        var draw = frame.Random;
        var expectedDelay = FixedPoint.Lerp(frame.Get<AI>(bot).UseItemMinDelay, frame.Get<AI>(bot).UseItemMaxDelay, draw.NextInclusive());
        AI.ComputeInput(frame, bot);
        Assert.False(Player.HasItem(frame, bot));
        var ai = frame.Get<AI>(bot);
        Assert.Equal(expectedDelay, ai.UseItemDelay);
        InRange(ai.UseItemDelay, ai.UseItemMinDelay, ai.UseItemMaxDelay);
        // The pick time moves to the moment of use, so the newly drawn delay counts from here.
        Assert.Equal(globals.Time, ai.ItemPickTime);
        Assert.Equal(draw, frame.Random);
    }

    [Fact]
    public void A_bot_slow_for_its_reset_delay_resets_itself_and_speeding_up_in_between_restarts_the_timer()
    {
        var (loop, bot) = DrivingBot();
        var frame = loop.Frame;
        var resetDelay = frame.Get<AI>(bot).ResetDelay;
        var start = frame.Global().Time;
        var t0 = start + FixedPoint.One;

        // Sets the clock and forward speed by hand and runs the driver once, which replaces
        // seconds of real stepping.
        void At(FixedPoint time, FixedPoint speed)
        {
            frame.Global().Time = time;
            frame.Get<PhysicsBody>(bot).Velocity = new FixedVector3(0, 0, speed);
            AI.ComputeInput(frame, bot);
        }

        At(start, FixedPoint.FromInt(2));
        Assert.False(frame.Get<AI>(bot).Stuck);
        // A speed of 0.5 counts as stuck and starts the timer at t0. Exactly 1, used below,
        // already counts as moving and clears it.
        At(t0, FixedPoint.Half);
        Assert.True(frame.Get<AI>(bot).Stuck);
        Assert.Equal(t0, frame.Get<AI>(bot).StuckTime);
        At(t0 + FixedPoint.One, FixedPoint.One);
        Assert.False(frame.Get<AI>(bot).Stuck);
        var t1 = t0 + FixedPoint.FromInt(2);
        At(t1, FixedPoint.Zero);
        // The reset delay has passed since t0 but not since t1. A timer that had kept its first
        // start would fire here.
        At(t0 + resetDelay, FixedPoint.Zero);
        Assert.Equal(t1, frame.Get<AI>(bot).StuckTime);
        Assert.False(frame.Get<Player>(bot).Respawning);

        // One raw unit short of the delay must not reset the bot; the full delay, tested next,
        // must.
        At(t1 + resetDelay - FixedPoint.FromRaw(1), FixedPoint.Zero);
        Assert.False(frame.Get<Player>(bot).Respawning);
        At(t1 + resetDelay, FixedPoint.Zero);
        Assert.True(frame.Get<Player>(bot).Respawning);
        Assert.False(frame.Get<AI>(bot).Stuck);

        // A respawning bot is never stuck.
        At(t1 + resetDelay + FixedPoint.One, FixedPoint.Zero);
        Assert.False(frame.Get<AI>(bot).Stuck);
    }

    /// <summary>
    /// Each waypoint visited costs two draws, one for X and one for Z, so draws = 2 * (index + 1).
    /// From z = 50 the bot passes the waypoint at 40 and stops at 80: index 1, four draws. From 500
    /// all three lie behind it, yet it stays on index 2 with six draws.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(50, 1, 4)]
    [InlineData(100, 2, 6)]
    [InlineData(500, 2, 6)]
    public void After_a_reset_the_bot_walks_its_route_past_the_waypoints_behind_it_and_stops_at_the_last(int z, int index, int draws)
    {
        var (loop, bot) = DrivingBot();
        var frame = loop.Frame;
        frame.Get<FixedTransform3>(bot).Position = new FixedVector3(0, 3, z);
        var expected = After(frame.Random, draws);
        AI.ResetWaypoint(frame, bot);

        var ai = frame.Get<AI>(bot);
        Assert.Equal(expected, frame.Random);
        Assert.Equal(index, ai.WaypointIndex);
        var jitter = ai.WaypointPosition - s_ovalRoute[index];
        // The offset is horizontal, from 0 up to but not including 2 on X and Z.
        Assert.Equal(FixedPoint.Zero, jitter.Y);
        InRange(jitter.X, FixedPoint.Zero, FixedPoint.FromInt(2) - FixedPoint.FromRaw(1));
        InRange(jitter.Z, FixedPoint.Zero, FixedPoint.FromInt(2) - FixedPoint.FromRaw(1));
        // The first waypoint has no leg before it, so forward is used. For the others a dot
        // product above 0.99, about 8 degrees, leaves room for the random offset.
        if (index == 0)
            Assert.Equal(FixedVector3.Forward, ai.WaypointDirection);
        else
            Assert.True(FixedVector3.Dot(ai.WaypointDirection, (s_ovalRoute[index] - s_ovalRoute[index - 1]).Normalized) > FixedPoint.FromDouble(0.99));
        Assert.False(ai.DesireInput.Controlling);
        Assert.False(ai.DesireInput.HighSpeed);
    }

    [Fact]
    public void A_bot_steers_at_its_target_advances_with_jitter_when_it_passes_a_waypoint_and_holds_the_last()
    {
        var (loop, bot) = DrivingBot();
        var frame = loop.Frame;
        ref var ai = ref frame.Get<AI>(bot);
        ref var transform = ref frame.Get<FixedTransform3>(bot);

        // The target lies 10 to the right and 10 ahead, which is 45 degrees. The height difference
        // must not matter.
        transform.Position = new FixedVector3(0, 2, 10);
        ai.WaypointIndex = 0;
        ai.WaypointPosition = new FixedVector3(10, 0, 20);
        ai.WaypointDirection = FixedVector3.Forward;
        var before = frame.Random;
        AI.ComputeInput(frame, bot);
        // No draw means that no new waypoint was chosen.
        Assert.Equal(before, frame.Random);
        Assert.Equal(0, ai.WaypointIndex);
        var diagonal = FixedPoint.FromInt(45) * FixedMath.Deg2Rad;
        InRange(ai.DesireInput.Angle, diagonal - FixedPoint.FromRaw(2), diagonal + FixedPoint.FromRaw(2));

        // Passed: the target is behind along the route's direction, though farther than the reach distance.
        transform.Position = new FixedVector3(11, 2, 30);
        // The two draws are the X and Z offsets of the next waypoint at (20, 80).
        var expected = After(frame.Random, 2);
        AI.ComputeInput(frame, bot);
        Assert.Equal(expected, frame.Random);
        Assert.Equal(1, ai.WaypointIndex);
        InRange(ai.WaypointPosition.X - 20, FixedPoint.Zero, FixedPoint.FromInt(2));
        InRange(ai.WaypointPosition.Z - 80, FixedPoint.Zero, FixedPoint.FromInt(2));
        // From (11, 30) the old target at (10, 20) is 1 to the left and 10 behind, roughly -174
        // degrees. The new waypoint takes effect in the steering on the next call.
        Assert.True(ai.DesireInput.Angle < -FixedMath.HalfPi, "the angle is that of the old target, now behind and to the left");

        // The bot is 1 past the last waypoint. There is no next one, so target and generator must
        // stay as they are.
        ai.WaypointIndex = 2;
        ai.WaypointPosition = new FixedVector3(0, 0, 120);
        transform.Position = new FixedVector3(0, 2, 121);
        before = frame.Random;
        AI.ComputeInput(frame, bot);
        Assert.Equal(before, frame.Random);
        Assert.Equal(2, ai.WaypointIndex);
        Assert.Equal(new FixedVector3(0, 0, 120), ai.WaypointPosition);
    }

    [Fact]
    public void A_seeded_bot_spawn_makes_seven_draws_per_bot_in_order()
    {
        const int seed = 77;
        var frame = RaceWorld.Race(RaceWorld.Config(bots: 3, seed: seed, strength: 1)).Frame;
        // The draw is used as an index, so this order must match the order in which the spawn code
        // sees the templates.
        var karts = new[] { AssetId.FromPath("karts/bot"), AssetId.FromPath("karts/human") };
        var fast = RaceWorld.Assets.AIStrengthConfiguration(AssetId.FromPath("bots/configuration"))!.Descriptors[1];
        // Starts from the race's seed, so the test also requires that nothing is drawn before the
        // first bot is spawned.
        var random = new FrameRandom(seed);
        // One sequence runs on through all bots, 3 * 7 = 21 draws. The assertions below draw as
        // they go, so moving one of them changes the numbers of those after it.
        foreach (var seat in new[] { 1, 2, 3 })
        {
            var bot = frame.RacerOf(seat);
            var ai = frame.Get<AI>(bot);
            Assert.Equal(karts[random.Next(0, 2)], frame.Get<Kart>(bot).Prototype.Template);
            var speed = fast.SpeedModifier.X + (random.NextInclusive() * (fast.SpeedModifier.Y - fast.SpeedModifier.X));
            Assert.Equal(speed, frame.Get<Kart>(bot).BaseModifier.SpeedModifier);
            Assert.Equal(random.Next(), ai.RandomName);
            Assert.Equal(random.Next(1, 150), ai.RandomNameNumber);
            Assert.Equal(random.Next(0, 300), ai.RandomPilot);
            // The strength's item delays are 0, so the template's 1 to 4 s stay.
            Assert.Equal(FixedPoint.Lerp(FixedPoint.One, FixedPoint.FromInt(4), random.NextInclusive()), ai.UseItemDelay);
            Assert.Equal(FixedPoint.Lerp(fast.StartDelay.X, fast.StartDelay.Y, random.NextInclusive()), ai.StartDelay);
        }
        // Equal generators show that the spawn made no draws beyond these.
        Assert.Equal(random, frame.Random);
    }

    [Fact]
    public void A_bot_without_a_route_or_with_an_empty_one_free_wheels()
    {
        // A private copy of the content: the faults are made in code, the loader refuses them.
        var assets = RaceWorld.Load();
        var (loop, bot) = DrivingBot(assets);
        var frame = loop.Frame;
        // Masks the flags that mean driving. Other bits may be set without failing the test.
        const int driving = (1 << Input.ControllingBit) | (1 << Input.HighSpeedBit);
        // The oval has a single route, so index 5 points at none.
        frame.Get<AI>(bot).PathIndex = 5;
        AI.ResetWaypoint(frame, bot);
        var before = frame.Random;
        // Thirty steps must neither throw nor draw a number: without a route there is no waypoint
        // to offset.
        loop.Steps(30);
        Assert.Equal(0, frame.Get<AI>(bot).DesireInput.Flags & driving);
        Assert.Equal(before, frame.Random);

        // The loop reads its routes from this template, so clearing them here changes the race
        // already running.
        var race = frame.FindTemplate<Gameplay_Prototype>(frame.GetSingleton<Gameplay>().Prototype)!;
        race.Paths[0].Waypoints.Clear();
        // Initialize chooses the route anew and replaces the index 5 set above by 0, a route that
        // exists but has no waypoints.
        AI.Initialize(frame, bot);
        loop.Steps(30);
        Assert.Equal(0, frame.Get<AI>(bot).PathIndex);
        Assert.Equal(0, frame.Get<AI>(bot).DesireInput.Flags & driving);

        // With no route at all, both calls and the steps after them must still complete and leave
        // the bot rolling.
        race.Paths.Clear();
        AI.Initialize(frame, bot);
        AI.ResetWaypoint(frame, bot);
        loop.Steps(30);
        Assert.Equal(0, frame.Get<AI>(bot).DesireInput.Flags & driving);
    }
}
