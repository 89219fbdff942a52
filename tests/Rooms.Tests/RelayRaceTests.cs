/*
 * Checks that clients racing through the relay compute the same simulation, by comparing the
 * checksums that OnlineRaceFixture's racers collect on verified ticks. One test runs a full cup;
 * the other removes a client mid-race and checks that the rest agree on when its racer vanished.
 */
using Zorvane.SimEngine;
using Xunit.Abstractions;
using Zorvane.Simulation;

namespace Zorvane.Rooms.Tests;

public class RelayRaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both cases come to eight racers, once mostly bots and once only players.
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(8, 0)]
    public void Clients_race_a_two_map_cup_through_the_relay_alike_on_every_verified_tick(int players, int bots)
    {
        using var race = new OnlineRaceFixture(players, bots);
        race.Race(() => race.Racers.All(r => r.IsFinished), seconds: 90);

        var first = race.Racers[0];
        Assert.Equal(Enumerable.Range(0, players), race.Racers.Select(r => r.Seat).Order());
        // Each racer offered a different seed, so equal seeds show that all took the same
        // configuration.
        Assert.All(race.Racers, r => Assert.Equal(first.Runner!.Session.MatchConfig.Seed, r.Runner!.Session.MatchConfig.Seed));
        // Clients stop at different verified ticks; only the range that all have reached can be
        // compared.
        var last = race.Racers.Min(r => r.Verified!.Tick);
        // Keeps the comparison below from passing on a race that hardly ran.
        Assert.True(last > 1000);
        for (var tick = 1; tick <= last; tick++)
        {
            var expected = first.Checksums[tick];
            foreach (var racer in race.Racers)
                Assert.True(racer.Checksums[tick] == expected, $"seat {racer.Seat} differs at tick {tick}");
        }
        output.WriteLine($"{last} ticks; ticks simulated again per client: {string.Join(", ", race.Racers.Select(r => r.Runner!.Session.ResimulatedTicks))}");
        var frame = first.Verified!;
        Assert.Equal((GameState.Finished, 1), (frame.Global().State, frame.Global().MapIndex));
        // Seats need not follow join order, so the racer is looked up by seat. Only the last
        // character of the nickname is used, which limits this check to ten players, p0 to p9.
        Assert.All(Enumerable.Range(0, players), seat =>
            Assert.Equal("nick p" + race.Racers.First(r => r.Seat == seat).Client.Nickname[^1], Assert.IsType<MatchPlayerData>(frame.GetPlayerData(PlayerSlot.FromSeat(seat))).Nickname));
    }

    [Fact]
    public void A_client_that_drops_mid_race_is_removed_on_every_other_client_on_the_same_tick()
    {
        using var race = new OnlineRaceFixture(players: 3, bots: 5);
        OnlineRacer? leaver = null;
        // The leaver is left out of the end condition because its stopped runner can never reach
        // Finished.
        race.Race(() => race.Racers.Where(r => r != leaver).All(r => r.IsFinished), seconds: 90, eachLoop: () =>
        {
            // Fires once, as leaver is null only until then, and waits for a verified tick past
            // 600 in a started race so that the racer exists when its client goes.
            if (leaver is null && race.Racers[2].Verified is { } frame && frame.Global().State == GameState.Started && frame.Tick > 600)
            {
                leaver = race.Racers[2];
                leaver.Runner!.Shutdown(immediate: true);
                leaver.Client.Dispose();
            }
        });

        Assert.NotNull(leaver);
        var stayers = race.Racers.Where(r => r != leaver).ToList();
        // The indexer throws if this client never saw the racer disappear.
        var goneAt = stayers[0].RacerGoneAt[leaver.Seat];
        Assert.All(stayers, r => Assert.Equal(goneAt, r.RacerGoneAt[leaver.Seat]));
        Assert.True(goneAt > 600);
        Assert.All(stayers, r => Assert.False(r.Verified!.RacerOf(leaver.Seat).IsValid));
        var last = stayers.Min(r => r.Verified!.Tick);
        Assert.All(Enumerable.Range(1, last), tick => Assert.Equal(stayers[0].Checksums[tick], stayers[1].Checksums[tick]));
    }
}
