using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Tests.Session;

public class RelayModeTests : SessionTest
{
    /// <summary>A relay the test plays by hand: it keeps what the session sends and confirms what the test says.</summary>
    private sealed class ScriptedRelay : IRelayInputTransport
    {
        private readonly Queue<TickInput> m_confirmed = new();

        public List<TickInput> Sent { get; } = [];

        public int TargetTick { get; set; } = -1;

        public void Send(in TickInput input) => Sent.Add(input);

        public bool TryReceive(out TickInput input) => m_confirmed.TryDequeue(out input);

        public void Confirm(TickInput input) => m_confirmed.Enqueue(input);
    }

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

        runner.Update(Frame);
        Assert.Empty(relay.Sent);
        Assert.Equal(0, runner.Session.PredictedFrame.Tick);

        relay.TargetTick = 6;
        runner.Update(Frame);
        Assert.Equal(Enumerable.Range(1, 6), relay.Sent.Select(s => s.Tick));
        Assert.Equal(6, runner.Session.PredictedFrame.Tick);

        // The relay confirms another input for seat 0 on tick 3 than the one sent (the sent one came too late).
        var confirmed = new SimInput[7, 2];
        for (var tick = 1; tick <= 6; tick++)
        {
            confirmed[tick, 0] = tick == 3 ? SimInput.From(new Pad { Steer = 1 }) : relay.Sent[tick - 1].Input;
            confirmed[tick, 1] = SimInput.From(ToyGame.Script(1, tick));
            for (var seat = 0; seat < 2; seat++)
            {
                var sent = relay.Sent[tick - 1];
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
}
