/*
 * Checks prediction and rollback between two sessions that exchange inputs over a simulated
 * network with delay, jitter and loss. The nested Match joins one session per seat to the same
 * network, records a checksum for each verified tick and steps network and sessions together; the
 * tests then compare the two sides' checksums, events and views. Two further tests do without it:
 * one leaves a session alone until its start times out, the other sends inputs straight through
 * the network to check delivery.
 */
using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Tests.Session;

public class RollbackTests : SessionTest
{
    /// <summary>Two sessions, seat 0 on the first and seat 1 on the second, joined by one network.</summary>
    private sealed class Match
    {
        public Match(LiveOwner owner, InMemoryNetwork network, int inputDelay = 2)
        {
            Network = network;
            var settings = new SessionSettings { InputDelay = inputDelay, RollbackWindow = 40 };
            SimRunner Join(int seat, RecordingViews views) => SimRunner.Start(ToyGame.Definition(), ToyGame.Parameters(SimGameMode.Multiplayer, players: 2) with
            {
                RunnerId = $"seat {seat}",
                LocalSeats = [seat],
                Transport = network.CreateEndpoint(),
                Settings = settings,
                ViewFactory = views,
            });
            A = Join(0, ViewsA);
            B = Join(1, ViewsB);
            // The handlers are attached before the first Update, so tick 1 is recorded as well.
            // Both sessions share one owner, and Drive tells them apart by comparing the session.
            foreach (var runner in new[] { A, B })
            {
                var sums = runner == A ? SumsA : SumsB;
                runner.Session.TickVerified += frame => sums[frame.Tick] = frame.Checksum();
                ToyGame.Drive(owner, runner.Session);
            }
        }

        public InMemoryNetwork Network { get; }
        public SimRunner A { get; }
        public SimRunner B { get; }
        public RecordingViews ViewsA { get; } = new();
        public RecordingViews ViewsB { get; } = new();
        public Dictionary<int, ulong> SumsA { get; } = [];
        public Dictionary<int, ulong> SumsB { get; } = [];

        public void Run(double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                // The network moves first, so packets that fall due in this step can be read by
                // both sessions in the same step.
                Network.Advance(Frame);
                A.Update(Frame);
                B.Update(Frame);
            }
        }
    }

    [Fact]
    public void Two_sessions_over_a_slow_lossy_network_agree_on_every_verified_tick_of_a_minute()
    {
        var match = new Match(Owner, new InMemoryNetwork(delaySeconds: 0.1, jitterSeconds: 0.02, loss: 0.05, seed: 3));
        match.B.Session.SendCommand(PlayerSlot.FromSeat(1), new Boost { Amount = 4 });

        match.Run(60);

        Assert.True(match.Network.PacketsLost > 100);
        // 3600 steps are run, but verification trails prediction while packets travel, so up to
        // 100 missing ticks are tolerated.
        Assert.InRange(match.SumsA.Count, 3500, 3601);
        Assert.InRange(match.SumsB.Count, 3500, 3601);
        foreach (var (tick, sum) in match.SumsA)
        {
            if (match.SumsB.TryGetValue(tick, out var other))
                Assert.True(sum == other, $"checksums differ at tick {tick}");
        }
        // Sorted keys equal to 1..Count mean that no tick was skipped, which the loop above would
        // not notice.
        Assert.Equal(Enumerable.Range(1, match.SumsA.Count), match.SumsA.Keys.Order());
        Assert.True(match.A.Session.ResimulatedTicks > 500);
        Assert.True(match.B.Session.ResimulatedTicks > 500);
        var frame = match.A.Session.VerifiedFrame;
        Assert.Equal(2, frame.Count<Racer>());
        Assert.Equal("p1", Assert.IsType<ToyPlayer>(frame.GetPlayerData(PlayerSlot.FromSeat(1))).Name);

        // With both sessions paused, one more second is about ten times the one-way delay, enough
        // for outstanding inputs to arrive and for verification to catch up with prediction.
        match.A.Session.IsPaused = true;
        match.B.Session.IsPaused = true;
        match.Run(1);
        var a = match.A.Session;
        var b = match.B.Session;
        Assert.Equal(a.PredictedFrame.Tick, a.VerifiedFrame.Tick);
        Assert.Equal(a.PredictedFrame.Tick, b.PredictedFrame.Tick);
        Assert.Equal(a.VerifiedFrame.Checksum(), a.PredictedFrame.Checksum());
        Assert.Equal(a.PredictedFrame.Checksum(), b.PredictedFrame.Checksum());
    }

    [Fact]
    public void Predicted_events_are_not_repeated_by_re_simulation_and_synced_events_come_once_each()
    {
        var match = new Match(Owner, new InMemoryNetwork(delaySeconds: 0.1, jitterSeconds: 0.02, loss: 0.05, seed: 9));
        // Tick, seat and raw position together identify a bump, so the same bump at a corrected
        // position counts as a different one.
        var bumps = new List<(int Tick, int Seat, long X)>();
        var laps = new List<int>();
        SimEventDispatcher.Subscribe<Bumped>(Owner, e =>
        {
            if (e.Game == match.A.Session)
                bumps.Add((e.Tick, e.Seat, e.X.Raw));
        });
        SimEventDispatcher.Subscribe<Lap>(Owner, e =>
        {
            if (e.Game == match.A.Session)
                laps.Add(e.Number);
        });
        var verifiedBumps = new List<(int Tick, int Seat, long X)>();
        match.A.Session.TickVerified += frame => verifiedBumps.AddRange(frame.Events.Raised.OfType<Bumped>().Select(e => (e.Tick, e.Seat, e.X.Raw)));

        match.Run(20);

        Assert.True(match.A.Session.ResimulatedTicks > 100);
        Assert.Equal(bumps.Count, bumps.Distinct().Count());
        // Each verified bump must have been delivered. The reverse is not asked, since a
        // mispredicted bump may go out before the correction.
        Assert.Subset(bumps.ToHashSet(), verifiedBumps.ToHashSet());
        Assert.NotEmpty(verifiedBumps);
        // Order and count both matter: a verified tick of 1195 requires exactly laps 1 to 39.
        Assert.Equal(Enumerable.Range(1, match.A.Session.VerifiedFrame.Tick / 30), laps);
    }

    [Fact]
    public void Views_of_predicted_entities_that_a_rollback_removes_are_destroyed()
    {
        var match = new Match(Owner, new InMemoryNetwork(delaySeconds: 0.1, seed: 4), inputDelay: 0);

        match.Run(10);

        // RacerSystem adds one to Score per shot, and Drive lets seat 1 alone fire. Its last burst
        // within 600 ticks covers ticks 529 to 551, so by the end the verified score has caught up
        // with the shots created.
        var shotsFired = match.B.Session.VerifiedFrame.Globals<ToyGlobals>().Score;
        Assert.True(shotsFired > 20);
        Assert.Equal(shotsFired, match.ViewsB.Count("created", "shot"));
        // Session A has to guess seat 1's input and can go on firing past a release until the real
        // input arrives. Those extra shots get views that must go away again.
        Assert.True(match.ViewsA.Count("created", "shot") > shotsFired);
        var predicted = match.A.Session.PredictedFrame;
        Assert.Equal(predicted.Count<EntityView>(), match.ViewsA.Live.Count);
        Assert.All(match.ViewsA.Live.Keys, e => Assert.True(predicted.Exists(e)));
    }

    [Fact]
    public void A_multiplayer_session_that_never_gets_a_confirmed_tick_ends_at_the_start_time_out()
    {
        var network = new InMemoryNetwork();
        var quit = 0;
        var runner = SimRunner.Start(ToyGame.Definition(), ToyGame.Parameters(SimGameMode.Multiplayer, players: 2) with
        {
            Transport = network.CreateEndpoint(),
            StartTimeout = 2,
            OnShutdown = _ => quit++,
        });

        // The timeout of 2 s equals 120 steps, so 119 must leave the session running.
        for (var i = 0; i < 119; i++)
            runner.Update(Frame);
        Assert.True(runner.IsRunning);
        // With nothing confirmed, prediction stops once it is a full rollback window ahead of tick
        // 0.
        Assert.Equal(runner.Session.Settings.RollbackWindow, runner.Session.PredictedFrame.Tick);
        // Step 120 reaches the timeout, and one more leaves room for rounding in the sum of 1/60
        // steps. The shutdown must still be reported once.
        runner.Update(Frame);
        runner.Update(Frame);

        Assert.False(runner.IsRunning);
        Assert.Equal(1, quit);
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.05, 0.04, 0.5)]
    public void The_in_memory_network_delivers_every_input_exactly_once(double delay, double jitter, double loss)
    {
        var network = new InMemoryNetwork(delay, jitter, loss, seed: 11);
        var sender = network.CreateEndpoint();
        var receiver = network.CreateEndpoint();
        var received = new List<(int Seat, int Tick)>();
        for (var tick = 1; tick <= 150; tick++)
        {
            sender.Send(new TickInput(0, tick, SimInput.From(tick)));
            sender.Send(new TickInput(1, tick, SimInput.From(tick)));
            network.Advance(Frame);
            while (receiver.TryReceive(out var input))
            {
                Assert.Equal(input.Tick, input.Input.As<int>());
                received.Add((input.Seat, input.Tick));
            }
        }
        // Nothing new is sent during these ten seconds; they give late and lost inputs time to get
        // through.
        for (var i = 0; i < 600; i++)
        {
            network.Advance(Frame);
            while (receiver.TryReceive(out var input))
                received.Add((input.Seat, input.Tick));
        }

        // The seat is i / 150 and the tick i % 150 + 1, so 149 gives (0, 150) and 150 gives (1,
        // 1). A missing or doubled input breaks the equality.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (i / 150, (i % 150) + 1)), received.Order());
        Assert.Equal(loss > 0, network.PacketsLost > 0);
    }
}
