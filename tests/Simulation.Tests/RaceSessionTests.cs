using Zorvane.SimEngine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;

namespace Zorvane.Simulation.Tests;

public class RaceSessionTests : RaceTest
{
    private static MatchConfig Cup(int seed = 3) =>
        RaceWorld.Config(bots: 7, maps: [RaceWorld.Oval, RaceWorld.Hills], rules: [RaceWorld.Cup3, RaceWorld.Cup12], seed: seed, strength: 1);

    [Fact]
    public void A_two_map_cup_plays_through_the_runner_to_its_end_alike_every_time_and_passes_the_sync_test()
    {
        static (ulong Checksum, long Resimulated) Run(int syncTestDepth)
        {
            var race = RaceWorld.Race(Cup(), syncTestDepth);
            race.SendCommand(0, new PlayerReadyCommand { CallingEntity = race.Frame.RacerOf(0) });
            race.StepUntilState(GameState.Finished);
            Assert.Equal(1, race.Frame.Global().MapIndex);
            return (race.Frame.Checksum(), race.Session.ResimulatedTicks);
        }

        var first = Run(0);
        var second = Run(0);
        var synced = Run(8);

        Assert.Equal(first, second);
        Assert.Equal(first.Checksum, synced.Checksum);
        Assert.True(synced.Resimulated > 8 * 1000);
    }

    /// <summary>With a radius, the first client culls its predicted frames to a small area round its racer; the other culls nothing.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Two_sessions_over_a_slow_lossy_network_run_the_cup_alike_on_every_verified_tick(int predictionRadius)
    {
        var network = new InMemoryNetwork(delaySeconds: 0.1, jitterSeconds: 0.02, loss: 0.05, seed: 5);
        var bytes = Cup(seed: 11).ToBytes();
        var peers = new[] { new Peer(bytes, network, seat: 0, predictionRadius), new Peer(bytes, network, seat: 1) };
        var tickSeconds = (double)RaceWorld.Settings.TickLength.Raw / FixedPoint.OneRaw;

        var updates = 0;
        while (updates < 90 * 60 && !peers.All(p => p.Runner.Session.VerifiedFrame.Global().State == GameState.Finished))
        {
            network.Advance(tickSeconds);
            foreach (var peer in peers)
                peer.Runner.Update(tickSeconds);
            updates++;
        }

        var (a, b) = (peers[0], peers[1]);
        Assert.True(network.PacketsLost > 100);
        Assert.True(a.Runner.Session.ResimulatedTicks > 200 && b.Runner.Session.ResimulatedTicks > 200);
        Assert.InRange(a.Checksums.Count, updates - 20, updates);
        Assert.Equal(Enumerable.Range(1, a.Checksums.Count), a.Checksums.Keys.Order());
        var common = a.Checksums.Keys.Intersect(b.Checksums.Keys).ToList();
        Assert.True(common.Count > updates - 20);
        Assert.All(common, tick => Assert.True(a.Checksums[tick] == b.Checksums[tick], $"checksums differ at tick {tick}"));

        var frame = a.Runner.Session.VerifiedFrame;
        Assert.Equal((GameState.Finished, 1), (frame.Global().State, frame.Global().MapIndex));
        Assert.Equal("p1", Assert.IsType<MatchPlayerData>(frame.GetPlayerData(PlayerSlot.FromSeat(1))).Nickname);
        Assert.Equal(9, a.RacersAtStart.Length);
        Assert.Equal(a.RacersAtStart, b.RacersAtStart);
        Assert.All([0, 1], seat => Assert.Contains((seat, 200), a.RacersAtStart));
        Assert.Equal([0], a.CurrencySeats);
        Assert.Equal([1], b.CurrencySeats);
        if (predictionRadius > 0)
        {
            Assert.True(a.CulledUpdates > 100, $"{a.CulledUpdates} updates culled racers");
            // Racers outside the area stand where the confirmed race has them, but for the few that came near the area
            // or were pushed since the prediction started again.
            Assert.True(a.StaleCulledRacers * 20 < a.CulledRacers, $"{a.StaleCulledRacers} of {a.CulledRacers} culled racers not where the verified frame has them");
        }
        Assert.Equal(0, b.CulledUpdates);
    }

    [Fact]
    public void A_race_starts_only_from_its_own_configuration_and_one_it_can_run()
    {
        var race = RaceSession.FromBytes(Cup().ToBytes(), aiStrength: 1, RaceWorld.Settings, RaceWorld.Assets);
        Assert.Equal(1, race.Config.AIStrength);
        Assert.Throws<ArgumentException>(() => race.Start(race.Parameters() with { MatchConfig = Cup() }));

        var unplayable = RaceSession.FromBytes(Cup().ToBytes(), aiStrength: 9, RaceWorld.Settings, RaceWorld.Assets);
        var error = Assert.Throws<MatchConfigException>(() => unplayable.Start(unplayable.Parameters()));
        Assert.Contains("bot strength 9", error.Message, StringComparison.Ordinal);
        Assert.Empty(SimRunner.Running);
    }

    /// <summary>
    /// One client of an online race: starts from the room's configuration bytes, drives its seat with a scripted
    /// steer that changes every 40 ticks, throttle held from tick 200 on (in the countdown), and sends ready once its racer exists on the verified frame (a predicted racer's handle may not be the one the
    /// confirmed inputs give it).
    /// </summary>
    private sealed class Peer : ISubscriptionOwner
    {
        private readonly PlayerSlot m_seat;
        private readonly FixedPoint m_predictionRadius;
        private bool m_ready;

        public Peer(byte[] config, InMemoryNetwork network, int seat, int predictionRadius = 0)
        {
            m_seat = PlayerSlot.FromSeat(seat);
            m_predictionRadius = FixedPoint.FromInt(predictionRadius);
            var race = RaceSession.FromBytes(config, aiStrength: 1, RaceWorld.Settings, RaceWorld.Assets);
            Runner = race.Start(race.Parameters(SimGameMode.Multiplayer, playerCount: 2) with
            {
                RunnerId = $"seat {seat}",
                LocalSeats = [seat],
                Transport = network.CreateEndpoint(),
                Settings = new SessionSettings { InputDelay = 2, RollbackWindow = 40 },
            });
            Runner.Session.TickVerified += frame =>
            {
                Checksums[frame.Tick] = frame.Checksum();
                if (RacersAtStart.Length == 0 && frame.Global().State == GameState.Started)
                    RacersAtStart = [.. frame.Racers().Select(r => (frame.Get<Player>(r).Ref.Seat, frame.Get<Player>(r).AccelerationStartTick))];
            };
            SimCallbackDispatcher.Subscribe<GameStartedCallback>(this, started =>
            {
                if (started.Game == Runner.Session)
                    Runner.Session.SendPlayerData(m_seat, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart, Nickname = $"p{seat}" });
            });
            SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);
            SimEventDispatcher.Subscribe<EventOnCurrencyGain>(this, gain =>
            {
                if (gain.Game == Runner.Session)
                    CurrencySeats.Add(gain.Player.Seat);
            });
        }

        public SimRunner Runner { get; }

        public Dictionary<int, ulong> Checksums { get; } = [];

        /// <summary>Seats of the currency gains this client was told about.</summary>
        public List<int> CurrencySeats { get; } = [];

        /// <summary>Seat and accelerator press tick of each racer on the first verified tick of the first race.</summary>
        public (int Seat, int AccelerationStartTick)[] RacersAtStart { get; private set; } = [];

        public bool IsAlive => Runner.IsRunning;

        /// <summary>Updates after which the predicted frame had skipped racers outside the prediction area.</summary>
        public int CulledUpdates { get; private set; }

        /// <summary>Racers skipped by the last predicted tick, over all updates, and those of them not where the verified frame has them.</summary>
        public int CulledRacers { get; private set; }

        public int StaleCulledRacers { get; private set; }

        private void Poll(PollInputCallback poll)
        {
            if (poll.Game != Runner.Session)
                return;
            var predicted = Runner.Session.PredictedFrame;
            if (predicted.IsCulling && predicted.Racers().Any(predicted.IsCulled))
                CulledUpdates++;
            var verified = Runner.Session.VerifiedFrame;
            foreach (var culled in predicted.Racers().Where(predicted.IsCulled).Where(verified.Exists))
            {
                CulledRacers++;
                if (predicted.Get<FixedTransform3>(culled) != verified.Get<FixedTransform3>(culled))
                    StaleCulledRacers++;
            }
            if (m_predictionRadius.Raw > 0 && predicted.RacerOf(m_seat.Seat) is { IsValid: true } own)
                Runner.Session.SetPredictionArea(predicted.Get<FixedTransform3>(own).Position, m_predictionRadius);
            var racer = Runner.Session.VerifiedFrame.RacerOf(m_seat.Seat);
            if (!m_ready && racer.IsValid)
                m_ready = Runner.Session.SendCommand(m_seat, new PlayerReadyCommand { CallingEntity = racer });
            var input = new Input
            {
                HighSpeed = poll.Tick >= 200,
                Controlling = true,
                Angle = FixedPoint.FromRaw((((poll.Tick / 40) + m_seat.Seat) % 7 - 3) * 20000),
            };
            poll.SetInput(input, SimInputFlags.Repeatable);
        }
    }
}
