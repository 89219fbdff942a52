/*
 * Checks a session that runs on one machine: repeatable checksums, the first frame, input polling,
 * commands, player data, pausing, the step clock and the checks made at the start. The tests start
 * the toy game through SimRunner, feed it time with runner.Update and read the verified frame or
 * what the callbacks recorded. Nothing runs between updates, so what a test sends or sets takes
 * effect in the updates that follow.
 */
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Tests.Session;

public class LocalSessionTests : SessionTest
{
    /// <summary>
    /// Collects one checksum per verified tick and goes on until there are enough, however many
    /// updates that takes. The hook gets the update's number and runs just before that update. The
    /// runner is shut down before returning, so successive runs do not overlap.
    /// </summary>
    private List<ulong> Run(int seed, int ticks, Action<SimRunner, int>? eachFrame = null)
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters(seed: seed, players: 2, local: 2));
        var sums = new List<ulong>();
        runner.Session.TickVerified += frame => sums.Add(frame.Checksum());
        ToyGame.Drive(Owner, runner.Session);
        for (var i = 0; sums.Count < ticks; i++)
        {
            eachFrame?.Invoke(runner, i);
            runner.Update(Frame);
        }
        runner.Shutdown(immediate: true);
        return sums;
    }

    [Fact]
    public void Local_runs_with_the_same_seed_inputs_and_commands_repeat_their_checksums()
    {
        static void Boost(SimRunner runner, int frame)
        {
            // Sends at updates 3, 43, 83 and so on, with the seats taking turns: 3 % 80 is 3, so
            // seat 0; 43 % 80 is 43, so seat 1; 83 % 80 is 3 again.
            if (frame % 40 == 3)
                runner.Session.SendCommand(PlayerSlot.FromSeat(frame % 80 == 3 ? 0 : 1), new Boost { Amount = 2 });
        }

        var first = Run(seed: 5, ticks: 400, Boost);
        var second = Run(seed: 5, ticks: 400, Boost);
        var otherSeed = Run(seed: 6, ticks: 400, Boost);

        Assert.Equal(first, second);
        // 400 different values prove that the state changes on every tick; equal lists alone would
        // also pass if the checksum never moved.
        Assert.Equal(400, first.Distinct().Count());
        Assert.NotEqual(first[^1], otherSeed[^1]);
    }

    [Fact]
    public void The_first_frame_is_verified_so_its_events_and_map_reach_the_first_update()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters());
        var order = new List<string>();
        SimCallbackDispatcher.Subscribe<GameStartedCallback>(Owner, _ => order.Add("game started"));
        SimCallbackDispatcher.Subscribe<MapChangedCallback>(Owner, c => order.Add(c.Map == ToyGame.Map ? "map" : "other map"));
        SimEventDispatcher.Subscribe<Started>(Owner, e => order.Add($"started {e.Tick} {e.Game == runner.Session}"));

        // Starting alone delivers nothing; the callbacks come only with the updates.
        Assert.Empty(order);
        runner.Update(0);
        runner.Update(Frame);

        Assert.Equal(["game started", "map", "started 0 True"], order);
        Assert.True(runner.Session.VerifiedFrame.IsVerified);
        // Without remote players there is nothing to predict, so both properties give the same
        // frame object.
        Assert.Same(runner.Session.VerifiedFrame, runner.Session.PredictedFrame);
    }

    [Fact]
    public void Each_tick_polls_each_local_seat_once_and_an_unanswered_poll_is_an_all_zero_input()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters(players: 3, local: 2));
        var polls = new List<(int Seat, int Tick)>();
        SimCallbackDispatcher.Subscribe<PollInputCallback>(Owner, poll =>
        {
            polls.Add((poll.Player.Seat, poll.Tick));
            if (poll.Player.Seat == 0)
                poll.SetInput(new Pad { Steer = 1, Buttons = 6 }, SimInputFlags.Repeatable);
        });

        // Time for exactly four ticks, from the raw tick length (65536 units per second). The tiny
        // addition keeps floating-point rounding from leaving the fourth tick just short.
        runner.Update(4 * runner.Session.VerifiedFrame.TickLength.Raw / 65536.0 + 1e-9);

        // Polling starts at tick 1, as tick 0 is the frame the session starts with. Within a tick
        // the seats are asked in order, and seat 2, which is not local, is not asked.
        Assert.Equal([(0, 1), (1, 1), (0, 2), (1, 2), (0, 3), (1, 3), (0, 4), (1, 4)], polls);
        var inputs = runner.Session.VerifiedFrame.Globals<ToyGlobals>().Inputs;
        Assert.Equal((1, 6), (inputs[0].Steer, inputs[0].Buttons));
        // Seat 1 was polled but gave no answer and seat 2 was never polled; both end up with the
        // default input.
        Assert.Equal(default, inputs[1]);
        Assert.Equal(default, inputs[2]);
        Assert.True(runner.Session.IsLocalPlayer(PlayerSlot.FromSeat(1)));
        Assert.False(runner.Session.IsLocalPlayer(PlayerSlot.FromSeat(2)));
        Assert.False(runner.Session.IsLocalPlayer(PlayerSlot.None));
        Assert.True(runner.Session.VerifiedFrame.IsLocalPlayer(PlayerSlot.FromSeat(1)));
        Assert.False(runner.Session.VerifiedFrame.IsLocalPlayer(PlayerSlot.FromSeat(2)));
    }

    [Fact]
    public void Commands_beyond_one_per_tick_wait_for_the_following_ticks_and_only_local_seats_send()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters());
        ToyGame.Drive(Owner, runner.Session);
        runner.Update(Frame);
        runner.Update(Frame);
        var session = runner.Session;
        var boostTicks = new List<int>();
        session.TickVerified += frame =>
        {
            if (frame.Globals<ToyGlobals>().LastBoostTick == frame.Tick)
                boostTicks.Add(frame.Tick);
        };
        // Taken after two updates, so the expected ticks are relative to wherever the session
        // stands now.
        var next = session.VerifiedFrame.Tick + 1;

        // All three commands are accepted at once, before any further tick, and then spread over
        // next, next + 1 and next + 2. Six updates leave time for that.
        Assert.All(new[] { 1, 2, 3 }, amount => Assert.True(session.SendCommand(PlayerSlot.FromSeat(0), new Boost { Amount = amount })));
        Assert.False(session.SendCommand(PlayerSlot.FromSeat(1), new Boost()));
        for (var i = 0; i < 6; i++)
            runner.Update(Frame);

        Assert.Equal([next, next + 1, next + 2], boostTicks);
        var frame = session.VerifiedFrame;
        // Boosts counts the commands, not their amounts, which would add up to 6.
        foreach (var entity in frame.Filter(ComponentFilter.With<Racer>()))
            Assert.Equal(3, frame.Get<Racer>(entity).Boosts);
    }

    [Fact]
    public void Player_data_are_applied_on_the_next_tick_with_the_signal_and_accepted_once_per_seat()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters(players: 2, local: 1));
        var session = runner.Session;
        var data = new ToyPlayer("first");

        Assert.True(session.SendPlayerData(PlayerSlot.FromSeat(0), data));
        // The second send is refused although the first has not been applied yet, so acceptance is
        // decided when sending. Seat 1 is refused because it is not local.
        Assert.False(session.SendPlayerData(PlayerSlot.FromSeat(0), new ToyPlayer("second")));
        Assert.False(session.SendPlayerData(PlayerSlot.FromSeat(1), new ToyPlayer("remote")));
        Assert.Null(session.GetPlayerData(PlayerSlot.FromSeat(0)));
        runner.Update(Frame);
        runner.Update(Frame);

        Assert.Same(data, session.GetPlayerData(PlayerSlot.FromSeat(0)));
        Assert.Null(session.GetPlayerData(PlayerSlot.FromSeat(1)));
        // Two players take part, but only the seat whose data arrived has a racer.
        Assert.Equal(1, session.PredictedFrame.Count<Racer>());
    }

    [Fact]
    public void A_paused_session_runs_no_tick_and_the_cap_drops_a_long_stall()
    {
        var runner = SimRunner.StartLocal(ToyGame.Definition(), ToyGame.Parameters() with { Settings = new SessionSettings { MaxTicksPerUpdate = 4 } });
        runner.Session.IsPaused = true;
        runner.Update(1.0);
        Assert.Equal(0, runner.Session.VerifiedFrame.Tick);

        runner.Session.IsPaused = false;
        runner.Update(1.0);
        Assert.Equal(4, runner.Session.VerifiedFrame.Tick);
        // An update of 0 adds no time, so staying at 4 shows that the ticks beyond the cap were
        // dropped and not saved up. The second spent paused was not caught up either.
        runner.Update(0);
        Assert.Equal(4, runner.Session.VerifiedFrame.Tick);
    }

    /// <summary>
    /// With a step of 0.1, 0.25 gives 2 ticks and half a step left over. 0.15 then 0.1 gives 1
    /// tick, then 0.05 + 0.1 = 0.15 and 1 more. 5.05 with a cap of 3 runs 3 ticks and drops the
    /// other whole ones but keeps the half step. A negative time counts as none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.25 }, 10, 2, 0.5)]
    [InlineData(new[] { 0.15, 0.1 }, 10, 1, 0.5)]
    [InlineData(new[] { 0.05, 0.03 }, 10, 0, 0.8)]
    [InlineData(new[] { 5.0 }, 3, 3, 0.0)]
    [InlineData(new[] { 5.05 }, 3, 3, 0.5)]
    [InlineData(new[] { 0.0, -1.0 }, 3, 0, 0.0)]
    public void The_clock_runs_the_ticks_time_asks_up_to_the_cap_and_keeps_the_fraction(double[] steps, int cap, int lastTicks, double fraction)
    {
        var clock = new FixedStepClock(0.1);
        var ticks = 0;
        // Only the count of the last Advance is kept, while the fraction carries over from all
        // steps.
        foreach (var step in steps)
            ticks = clock.Advance(step, cap);
        Assert.Equal(lastTicks, ticks);
        Assert.Equal(fraction, clock.Fraction, 6);
    }

    [Fact]
    public void The_start_is_checked()
    {
        var definition = ToyGame.Definition();
        // More local seats than players is refused here; the following calls try the wrong mode
        // for StartLocal, a multiplayer start with these parameters, and 17 players.
        Assert.Throws<ArgumentException>(() => SimRunner.StartLocal(definition, ToyGame.Parameters(players: 1, local: 2)));
        Assert.Throws<ArgumentException>(() => SimRunner.StartLocal(definition, ToyGame.Parameters(SimGameMode.Multiplayer)));
        Assert.Throws<ArgumentException>(() => SimRunner.Start(definition, ToyGame.Parameters(SimGameMode.Multiplayer, players: 2)));
        Assert.Throws<ArgumentException>(() => SimRunner.Start(definition, ToyGame.Parameters(players: 17)));
        // A start that throws must not leave a runner behind as the default.
        Assert.Null(SimRunner.Default);
    }
}
