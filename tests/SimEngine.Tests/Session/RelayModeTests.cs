/*
 * Runs a multiplayer session against a scripted transport that sets how far the session may
 * simulate and which inputs count as confirmed. Both tests let the session predict up to a target
 * tick, feed back confirmations that differ from what was sent, and then call Update with zero
 * time so that the correction happens on its own. The first compares the outcome with a local run
 * fed the same confirmed inputs. The second follows which view belongs to which racer when an
 * entity handle changes hands.
 */
using Zorvane.SimEngine.Session;
using Zorvane.SimEngine.Testing;

namespace Zorvane.SimEngine.Tests.Session;

public class RelayModeTests : SessionTest
{
    [Fact]
    public void The_relay_sets_the_pace_and_its_confirmation_of_the_local_seat_wins_over_what_was_sent()
    {
        var relay = new ScriptedRelay();
        var runner = SimRunner.Start(ToyGame.Definition(), ToyGame.Parameters(SimGameMode.Multiplayer, players: 2) with
        {
            LocalSeats = [0],
            Transport = relay,
            Settings = new SessionSettings { RollbackWindow = 40 },
        });
        ToyGame.Drive(Owner, runner.Session);

        // The target tick has not been set yet, so a whole frame of time must neither send input
        // nor move the prediction off tick 0.
        runner.Update(Frame);
        Assert.Empty(relay.Sent);
        Assert.Equal(0, runner.Session.PredictedFrame.Tick);

        relay.TargetTick = 6;
        runner.Update(Frame);
        Assert.Equal(Enumerable.Range(1, 6), relay.Sent.Select(s => s.Tick));
        Assert.Equal(6, runner.Session.PredictedFrame.Tick);

        // The relay confirms another input for seat 0 on tick 3 than the one sent (the sent one came too late).
        var confirmed = new SimInput[7, 2];
        // Row 0 stays unused so that rows match ticks 1 to 6, while Sent is zero-based: tick 3 is
        // Sent[2].
        for (var tick = 1; tick <= 6; tick++)
        {
            // ToyGame.Script steers seat 0 by (3 / 17 + 0) % 3 - 1 = -1 on tick 3, so a steer of 1
            // is a real change that forces a correction.
            confirmed[tick, 0] = tick == 3 ? SimInput.From(new Pad { Steer = 1 }) : relay.Sent[tick - 1].Input;
            confirmed[tick, 1] = SimInput.From(ToyGame.Script(1, tick));
            for (var seat = 0; seat < 2; seat++)
            {
                var sent = relay.Sent[tick - 1];
                // Seat 0 gets back the player data it sent. Seat 1 has no session here, so its
                // data are made up for tick 1 and are null on the other ticks.
                relay.Confirm(new TickInput(seat, tick, confirmed[tick, seat], PlayerData: seat == 0 ? sent.PlayerData : tick == 1 ? new ToyPlayer("p1") : null));
            }
        }
        Assert.NotEqual(confirmed[3, 0], relay.Sent[2].Input);
        runner.Update(0);

        var session = runner.Session;
        Assert.Equal(6, session.VerifiedFrame.Tick);
        Assert.Equal(session.VerifiedFrame.Checksum(), session.PredictedFrame.Checksum());

        var reference = SimRunner.Start(ToyGame.Definition(), ToyGame.Parameters(players: 2, local: 2) with { RunnerId = "reference" });
        SimCallbackDispatcher.Subscribe<PollInputCallback>(Owner, poll =>
        {
            // The table ends at tick 6, so the reference must not be polled for a later tick.
            if (poll.Game == reference.Session)
                poll.SetInput(confirmed[poll.Tick, poll.Player.Seat].As<Pad>(), SimInputFlags.None);
        });
        SimCallbackDispatcher.Subscribe<GameStartedCallback>(Owner, started =>
        {
            if (started.Game == reference.Session)
            {
                foreach (var player in reference.Session.LocalPlayers)
                    reference.Session.SendPlayerData(player, new ToyPlayer($"p{player.Seat}"));
            }
        });
        for (var tick = 1; tick <= 6; tick++)
            reference.Update(Frame);
        Assert.Equal(6, reference.Session.VerifiedFrame.Tick);
        Assert.Equal(reference.Session.VerifiedFrame.Checksum(), session.VerifiedFrame.Checksum());
    }

    [Fact]
    public void A_racer_the_relay_moves_to_a_later_tick_gets_a_view_of_its_own_and_the_handle_it_had_goes_to_the_other_racer()
    {
        var relay = new ScriptedRelay { TargetTick = 6 };
        var views = new RecordingViews();
        var runner = SimRunner.Start(ToyGame.Definition(), ToyGame.Parameters(SimGameMode.Multiplayer, players: 2) with
        {
            LocalSeats = [0],
            Transport = relay,
            Settings = new SessionSettings { RollbackWindow = 40 },
            ViewFactory = views,
        });
        ToyGame.Drive(Owner, runner.Session, fires: false);
        // Each view keeps the seat of the racer it was made for.
        var seatOf = new Dictionary<EntityBinding, int>();
        // Runs as each view is made, so it must be set before the first Update. Views without a
        // racer, such as the map's flag, get -1.
        views.OnCreate = b => seatOf[b] = b.Session.PredictedFrame.TryGet<Racer>(b.Entity, out var r) ? r.Seat : -1;
        runner.Update(Frame);
        var session = runner.Session;
        var own = Assert.Single(views.Live.Values, b => seatOf[b] == 0);
        Assert.Equal(1, session.PredictedFrame.Get<EntityView>(own.Entity).CreatedTick);

        // The relay puts the other seat's data on tick 2 and this seat's, which came too late for tick 1, on tick 4:
        // re-simulated, the other racer is made first, under the handle this seat's predicted racer had.
        foreach (var sent in relay.Sent)
        {
            relay.Confirm(new TickInput(0, sent.Tick, sent.Input, PlayerData: sent.Tick == 4 ? new ToyPlayer("p0") : null));
            relay.Confirm(new TickInput(1, sent.Tick, SimInput.Zero, PlayerData: sent.Tick == 2 ? new ToyPlayer("p1") : null));
        }
        runner.Update(0);

        var frame = session.PredictedFrame;
        Assert.Equal(session.VerifiedFrame.Checksum(), frame.Checksum());
        Assert.Equal(2, frame.Count<Racer>());
        Assert.Contains(("destroyed", "racer", own.Entity), views.Log);
        // The old handle can be in use again for the other racer, so the binding has to tell its
        // own entity from a later one under the same handle.
        Assert.False(own.IsIn(frame));
        foreach (var binding in views.Live.Values.Where(b => b.Template.View == "racer"))
        {
            Assert.True(binding.IsIn(frame));
            // Compares the seat now with the seat at creation: a view passed on along with the
            // handle would show seat 1 under a binding recorded for seat 0.
            Assert.Equal(frame.Get<Racer>(binding.Entity).Seat, seatOf[binding]);
        }
        Assert.Equal(2, views.Live.Values.Count(b => b.Template.View == "racer"));
    }
}
