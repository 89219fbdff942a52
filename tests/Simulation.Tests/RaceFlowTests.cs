/*
 * Tests the course of a race from waiting through countdown and start to the results, the next map
 * or the final state, and how seats gain and lose their racers. Most tests build a race from a
 * configuration, mark the human ready and step until a given tick or state. Finishes are reported
 * by raising the signal directly, so no test has to drive a lap. Ticks run at 60 a second, and the
 * expected numbers follow from that. The frame is read from the loop again where a map change may
 * have replaced it.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;

namespace Zorvane.Simulation.Tests;

/// <summary>
/// In these races the human sits in seat 0 and the bots take the seats after it. Bots are ready
/// from the start, so a single ready command from the human completes the field.
/// </summary>
public class RaceFlowTests : RaceTest
{
    /// <summary>
    /// The command names the racer it is for, which must be the sender's own, so the racer has to
    /// exist before this is called.
    /// </summary>
    private static void SendReady(TestRace loop, int seat = 0) =>
        loop.SendCommand(seat, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(seat) });

    [Fact]
    public void Nobody_ready_waits_the_waiting_time_then_counts_down_four_seconds()
    {
        // The human does not report ready, so the race has to wait out the full time: 600 ticks,
        // or 10 s. The countdown begins on tick 601.
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 2));
        loop.StepUntil(f => f.Tick == 600);
        Assert.Equal(GameState.Waiting, loop.Frame.Global().State);
        loop.Step();
        Assert.Equal(GameState.CountDown, loop.Frame.Global().State);
        Assert.Equal(4, Assert.Single(loop.Frame.Raised<EventOnCountdownStart>()).time);
        // Four seconds are 240 ticks, which puts the starter tick at 841. That tick still belongs
        // to the countdown, and the race starts on the one after it.
        Assert.Equal(601 + 240, loop.Frame.GetSingleton<Gameplay>().StarterTick);

        loop.StepUntil(f => f.Tick == 841);
        Assert.Equal(GameState.CountDown, loop.Frame.Global().State);
        loop.Step();
        Assert.Equal(GameState.Started, loop.Frame.Global().State);
        var start = Assert.Single(loop.Frame.Raised<EventOnRaceStart>());
        // The configuration has one map, so the first race is also the last.
        Assert.Equal((0, true), (start.MapIndex, (bool)start.IsLastRace));
        Assert.All(loop.Frame.Racers(), r => Assert.True(loop.Frame.Get<Player>(r).ControlsEnabled));
    }

    [Fact]
    public void Every_racer_ready_starts_the_countdown_at_once()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 3));
        SendReady(loop);
        loop.Step();
        Assert.Equal(GameState.CountDown, loop.Frame.Global().State);
    }

    /// <summary>
    /// A third of a second is 20 ticks. Exactly 20 still earns the boost and 21 is too early.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    [InlineData(24, false)]
    public void Accelerating_within_a_third_of_a_second_before_the_start_arms_the_start_boost(int ticksBefore, bool boost)
    {
        var loop = RaceWorld.Race(RaceWorld.Config());
        SendReady(loop);
        loop.StepUntilState(GameState.CountDown);
        // The countdown's first tick plus 240 is the starter tick, and the race starts one tick
        // later. The assertion after the start checks this sum.
        var startTick = loop.Frame.Tick + 241;
        // Stops one tick before the wanted moment because the input takes effect in the step after
        // it is set. With 20 ticks, the acceleration then begins exactly at startTick - 20.
        loop.StepUntil(f => f.Tick == startTick - ticksBefore - 1);
        loop.SetInput(0, new Input { HighSpeed = true });
        loop.StepUntilState(GameState.Started);
        Assert.Equal(startTick, loop.Frame.Tick);
        var player = loop.Frame.Get<Player>(loop.Frame.RacerOf(0));
        Assert.Equal(startTick - ticksBefore, player.AccelerationStartTick);
        Assert.Equal(boost, PlayerSystem.QualifiesForStartBoost(loop.Frame, player));
    }

    [Fact]
    public void Releasing_or_braking_during_the_countdown_disarms_the_start_boost()
    {
        var loop = RaceWorld.Race(RaceWorld.Config());
        SendReady(loop);
        loop.StepUntilState(GameState.CountDown);
        loop.Step();
        // The value -1 means that no acceleration counts at present.
        Assert.Equal(-1, loop.Frame.Get<Player>(loop.Frame.RacerOf(0)).AccelerationStartTick);
        // Braking cancels the throttle even when both are held. Once the brake is released the
        // count begins at the current tick, and letting go of the throttle clears it again.
        loop.SetInput(0, new Input { HighSpeed = true, Braking = true });
        loop.Step();
        Assert.Equal(-1, loop.Frame.Get<Player>(loop.Frame.RacerOf(0)).AccelerationStartTick);
        loop.SetInput(0, new Input { HighSpeed = true });
        loop.Step();
        Assert.Equal(loop.Frame.Tick, loop.Frame.Get<Player>(loop.Frame.RacerOf(0)).AccelerationStartTick);
        loop.SetInput(0, default);
        loop.Step();
        Assert.Equal(-1, loop.Frame.Get<Player>(loop.Frame.RacerOf(0)).AccelerationStartTick);
    }

    [Fact]
    public void Three_finishers_of_eight_end_the_race_and_alone_start_the_next_map_in_finishing_order()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 7, maps: [RaceWorld.Oval, RaceWorld.Hills], rules: [RaceWorld.Cup3, RaceWorld.Cup3]));
        SendReady(loop);
        loop.StepUntilState(GameState.Started);
        loop.Step();
        var frame = loop.Frame;
        Assert.Equal(8, frame.Racers().Length);
        // The order differs from the seat order, so results sorted by seat would fail.
        int[] finishers = [5, 0, 2];
        foreach (var seat in finishers)
            frame.Signals().OnPlayerFinished(frame.RacerOf(seat));

        Assert.Equal(GameState.Results, frame.Global().State);
        var results = frame.Results();
        Assert.Equal(8, results.Length);
        // The finishers head the results in the order they came in. The other five are listed too,
        // marked as eliminated and ordered by position.
        Assert.Equal(finishers, results[..3].Select(r => r.Player.Seat));
        Assert.Equal([1, 2, 3], results[..3].Select(r => r.Position));
        Assert.Equal([7, 3, 1], finishers.Select(s => frame.Get<Player>(frame.RacerOf(s)).PositionScore));
        Assert.All(results[..3], r => Assert.False(r.Eliminated));
        Assert.All(results[3..], r => Assert.True(r.Eliminated));
        Assert.Equal(results[3..].Select(r => r.Position).Order(), results[3..].Select(r => r.Position));
        Assert.Equal([1, 2, 3], frame.Raised<EventOnPlayerFinished>().Select(e => e.Position));
        var end = Assert.Single(frame.Raised<EventOnRaceEnd>());
        Assert.False(end.IsLastRace);
        // The end of the race must be the last event raised, directly after the update of the
        // results, so a listener has the final results when it hears of the end.
        Assert.Equal(frame.Events.Raised.Count - 1, frame.Events.Raised.ToList().IndexOf(end));
        Assert.IsType<EventOnUpdateResults>(frame.Events.Raised[^2]);
        Assert.All(frame.Racers(), r => Assert.False(frame.Get<Player>(r).ControlsEnabled));

        // The next map is recognised by its Gameplay entity at Z 100. The check for the singleton
        // comes first because the condition is tested on each step, including any where no
        // Gameplay exists.
        loop.StepUntil(f => f.HasSingleton<Gameplay>() && f.Get<FixedTransform3>(f.GetSingleton<Gameplay>().Entity).Position.Z == FixedPoint.FromInt(100));
        frame = loop.Frame;
        Assert.Equal(GameState.Waiting, frame.Global().State);
        Assert.Equal(3, frame.Racers().Length);
        Assert.Equal(3, frame.Count<Player>());
        for (var place = 0; place < 3; place++)
        {
            var racer = frame.RacerOf(finishers[place]);
            // The grid follows the finishing order: first place stands at Z 100, second at 99 and
            // third at 98. The eliminated racers are not created again.
            Assert.Equal(FixedPoint.FromInt(100 - place), frame.Z(racer));
            Assert.False(frame.Get<Player>(racer).Finish);
            Assert.Equal(0, frame.Get<Player>(racer).Currency);
        }
    }

    [Fact]
    public void Without_rules_the_race_ends_at_the_twelfth_finisher_in_finished_state()
    {
        // Twelve bots and the human make 13 racers, one more than the default number of finishers,
        // so the race ends by that limit and not because everybody is in.
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 12, strength: 1));
        SendReady(loop);
        loop.StepUntilState(GameState.Started);
        var frame = loop.Frame;
        Assert.Equal(Gameplay.DefaultMaxFinisher, Assert.Single(frame.Raised<EventOnRaceStart>()).MaxFinishers);
        Assert.Equal(13, frame.Racers().Length);
        // Eleven finishers leave the race running; the twelfth ends it.
        for (var seat = 0; seat < 11; seat++)
            frame.Signals().OnPlayerFinished(frame.RacerOf(seat));
        Assert.Equal(GameState.Started, frame.Global().State);
        frame.Signals().OnPlayerFinished(frame.RacerOf(11));
        // With no further map the state is Finished and not Results, and without rules no points
        // are given. The 800 extra steps check that nothing moves the race on from there.
        Assert.Equal(GameState.Finished, frame.Global().State);
        Assert.True(Assert.Single(frame.Raised<EventOnRaceEnd>()).IsLastRace);
        Assert.All(frame.Racers(), r => Assert.Equal(0, frame.Get<Player>(r).PositionScore));
        for (var i = 0; i < 800; i++)
            loop.Step();
        Assert.Equal(GameState.Finished, loop.Frame.Global().State);
    }

    /// <summary>
    /// The expected points fit MaxFinisher + 1 - place, with 4 more for the winner and 1 more for
    /// second place: 12 + 4 = 16, 11 + 1 = 12, then 10, 9 and so on down to 1. With three finishers
    /// the same sum gives the 7, 3, 1 seen above.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 12)]
    [InlineData(3, 10)]
    [InlineData(4, 9)]
    [InlineData(12, 1)]
    public void Scores_for_places_with_twelve_finishers(int place, int points) =>
        Assert.Equal(points, new GameRules { MaxFinisher = 12 }.ScoreForPosition(place));

    [Fact]
    public void Positions_follow_depth_and_equal_depths_favour_the_later_entry()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 3));
        var frame = loop.Frame;
        // This array keeps the order from before the update, whereas the race's own list is sorted
        // by it. Asking for the racers again afterwards gives the new order.
        var racers = frame.Racers();
        foreach (var racer in racers)
            frame.Get<FixedTransform3>(racer).Position = new FixedVector3(0, 0, 7);
        // One racer lies ahead at Z 9 and three are level at 7. Among equals the later entry is
        // placed better, so the first entry comes last.
        frame.Get<FixedTransform3>(racers[2]).Position = new FixedVector3(0, 0, 9);
        Gameplay.UpdatePlayerPositions(frame, ref frame.GetSingleton<Gameplay>());
        Assert.Equal(1, frame.Get<Player>(racers[2]).Position);
        Assert.Equal(4, frame.Get<Player>(racers[0]).Position);
        // The list is now sorted from last place to first.
        Assert.Equal([4, 3, 2, 1], frame.Racers().Select(r => frame.Get<Player>(r).Position));
    }

    [Fact]
    public void Commands_act_only_in_their_state_and_on_their_own_racer()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 1));
        // Seat 0 names the bot's racer, so the command is dropped. Had it counted for the human,
        // everybody would be ready and the countdown would begin.
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(1) });
        loop.Step();
        Assert.Equal(GameState.Waiting, loop.Frame.Global().State);
        SendReady(loop);
        loop.StepUntilState(GameState.Started);
        // Ready has been cleared by the time the race runs, and a command sent then must not set
        // it again.
        SendReady(loop);
        loop.Step();
        Assert.False(loop.Frame.Get<Player>(loop.Frame.RacerOf(0)).Ready);
    }

    [Fact]
    public void Player_data_whose_kart_template_is_not_a_kart_are_refused_with_a_log_line_and_no_entity()
    {
        // The seat is connected but has sent no player data, so the race has no racer yet and the
        // entity count is a clean starting point.
        var loop = RaceWorld.Start(RaceWorld.Config(), RaceWorld.Settings, RaceWorld.Assets, seats: 1);
        loop.Step();
        var entities = loop.Frame.EntityCount;
        var logged = new List<string>();
        // The log event is static and shared by the whole process. Tests running in parallel on
        // other threads may write to it too, so lines from those threads are ignored.
        var thread = Environment.CurrentManagedThreadId;
        void Listen(object? sender, string message)
        {
            if (Environment.CurrentManagedThreadId == thread)
                logged.Add(message);
        }
        RaceLog.Logged += Listen;
        // The handler has to come off even when a step throws, or it would stay attached to the
        // static event for later tests.
        try
        {
            loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = AssetId.FromPath("items/rocket"), Nickname = "Ann" });
            loop.Step();
        }
        finally
        {
            RaceLog.Logged -= Listen;
        }
        Assert.Equal(entities, loop.Frame.EntityCount);
        Assert.Empty(loop.Frame.Racers());
        Assert.Equal(["Player data of seat 0 refused: kart template items/rocket is not a kart (it needs Player, Kart and AI)"], logged);
    }

    [Fact]
    public void A_second_player_data_for_a_seat_is_ignored()
    {
        var loop = RaceWorld.Race(RaceWorld.Config());
        // The race was set up with data for seat 0 already, so sending more is refused and the
        // nickname stays.
        Assert.False(loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart }));
        loop.Step();
        var frame = loop.Frame;
        Assert.Equal("Ann", Assert.IsType<MatchPlayerData>(frame.GetPlayerData(PlayerSlot.FromSeat(0))).Nickname);

        // This goes round the refusal by setting the data and raising the signal by hand. The
        // systems themselves must notice that the seat already has a racer and not create a second
        // one.
        frame.SetPlayerData(PlayerSlot.FromSeat(0), new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart });
        foreach (var system in frame.Signal<ISignalOnPlayerDataSet>())
            system.OnPlayerDataSet(frame, PlayerSlot.FromSeat(0));
        Assert.Equal(1, frame.Count<Player>());
        Assert.Single(frame.Racers());
    }

    [Fact]
    public void Bots_fill_at_most_the_seats_the_humans_leave()
    {
        // Forty bots are asked for, but there are 16 seats and the human has one, so 15 are
        // created. The seat numbers must run from 0 to 15 without a gap or a repeat.
        var frame = RaceWorld.Race(RaceWorld.Config(bots: 40, strength: 1)).Frame;
        Assert.Equal(16, frame.Racers().Length);
        Assert.Equal(Enumerable.Range(0, 16), frame.Racers().Select(r => frame.Get<Player>(r).Ref.Seat).Order());
    }

    [Fact]
    public void Bot_draws_follow_the_seed()
    {
        // Builds a fresh race for the seed and collects four random draws from each of its five
        // bots. Fixed-point values are compared by their raw numbers, so the smallest difference
        // counts.
        static (int, int, long, long)[] Draws(int seed)
        {
            var frame = RaceWorld.Race(RaceWorld.Config(bots: 5, seed: seed)).Frame;
            return [.. Enumerable.Range(1, 5).Select(s => frame.RacerOf(s)).Select(b =>
                (frame.Get<AI>(b).RandomNameNumber, frame.Get<AI>(b).RandomPilot, frame.Get<AI>(b).RandomName.Raw, frame.Get<Kart>(b).BaseModifier.SpeedModifier.Raw))];
        }
        var draws = Draws(11);
        Assert.Equal(draws, Draws(11));
        Assert.NotEqual(draws, Draws(12));
        Assert.All(draws, d => Assert.InRange(d.Item1, 1, 149));
        Assert.All(draws, d => Assert.InRange(d.Item2, 0, 299));
        // The range is checked for the first three bots, which are seats 1 to 3.
        Assert.All(draws[..3], d => Assert.InRange(d.Item4, 52428, 58982));
        var frame = RaceWorld.Race(RaceWorld.Config(bots: 1)).Frame;
        Assert.Equal(FixedPoint.FromRaw(13107), frame.Get<AI>(frame.RacerOf(1)).MinimalStartDelay);
        Assert.True(frame.Get<Player>(frame.RacerOf(1)).IsBot);
        Assert.True(frame.Get<Player>(frame.RacerOf(1)).Ready);
    }

    [Fact]
    public void A_disconnect_that_leaves_only_finishers_ends_the_race()
    {
        var loop = RaceWorld.Race(RaceWorld.Config(bots: 2));
        SendReady(loop);
        loop.StepUntilState(GameState.Started);
        var frame = loop.Frame;
        // Two of three racers finish, too few to end the race by themselves. When the third
        // leaves, nobody is left to wait for, and the results list the two finishers without the
        // one who left.
        frame.Signals().OnPlayerFinished(frame.RacerOf(0));
        frame.Signals().OnPlayerFinished(frame.RacerOf(1));
        var leaving = frame.RacerOf(2);
        frame.Signals().OnPlayerDisconnected(2);
        Assert.Equal(GameState.Finished, frame.Global().State);
        Assert.Equal(2, frame.Results().Length);
        // The racer's entity is still awaiting destruction after the signal and is gone after the
        // next step.
        loop.Step();
        Assert.False(loop.Frame.Exists(leaving));
    }

    [Fact]
    public void A_seat_the_confirmed_stream_reports_gone_loses_its_racer_once_and_stays_disconnected()
    {
        var loop = RaceWorld.Start(RaceWorld.Config(bots: 1), RaceWorld.Settings, RaceWorld.Assets, seats: 2);
        loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart });
        loop.SendPlayerData(1, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart });
        loop.Step();
        var frame = loop.Frame;
        var leaving = frame.RacerOf(1);
        // One bit stands for one seat, with seat 0 lowest, so 0b11 means that both humans are
        // connected.
        Assert.Equal(0b11, frame.Engine.ConnectedSeats);
        var system = new PlayerConnectionSystem();

        // Reports seat 1 as gone and updates twice in the same tick. The second update must find
        // the seat already disconnected and do nothing, leaving the other human and the bot.
        frame.TickDisconnectedSeats = 0b10;
        system.Update(frame);
        system.Update(frame);
        // Cleared before the loop steps again, so the report does not carry over into the next
        // tick.
        frame.TickDisconnectedSeats = 0;

        Assert.Equal(0b01, frame.Engine.ConnectedSeats);
        Assert.Equal(2, frame.Racers().Length);
        Assert.DoesNotContain(leaving, frame.Racers());
        loop.Step();
        Assert.False(loop.Frame.Exists(leaving));
        Assert.True(loop.Frame.RacerOf(0).IsValid);
    }
}
