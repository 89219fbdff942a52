/*
 * Runs the toy game in the mode that re-simulates past ticks and compares the results, once with
 * deterministic systems, which must pass, and once with LeakySystem added, which must stop the
 * runner with an exception naming the tick and fields.
 */
using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Tests.Session;

public class SyncTestTests : SessionTest
{
    private static SimRunner Start(bool leaky, int rollback = 8)
    {
        var parameters = ToyGame.Parameters(SimGameMode.SyncTest, players: 2, local: 2) with
        {
            Settings = new SessionSettings { SyncTestRollback = rollback },
        };
        return SimRunner.StartLocal(ToyGame.Definition(leaky), parameters);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(1)]
    public void A_deterministic_simulation_passes_the_sync_test(int rollback)
    {
        var runner = Start(leaky: false, rollback);
        ToyGame.Drive(Owner, runner.Session);
        runner.Session.SendCommand(PlayerSlot.FromSeat(0), new Boost { Amount = 3 });
        var laps = new List<int>();
        SimEventDispatcher.Subscribe<Lap>(Owner, lap => laps.Add(lap.Number));

        for (var i = 0; i < 300; i++)
            runner.Update(Frame);

        Assert.True(runner.IsRunning);
        var ticks = runner.Session.VerifiedFrame.Tick;
        // Past the first few, each tick is re-run rollback times: 300 ticks at a rollback of 8
        // need at least 292 * 8 = 2336 re-runs.
        Assert.True(runner.Session.ResimulatedTicks >= (ticks - rollback) * rollback);
        Assert.Equal(Enumerable.Range(1, ticks / 30), laps);
    }

    [Fact]
    public void The_sync_test_names_the_first_tick_a_static_counter_changes_and_the_differing_fields()
    {
        var runner = Start(leaky: true);
        ToyGame.Drive(Owner, runner.Session);

        var failure = Assert.Throws<SimDesyncException>(() =>
        {
            for (var i = 0; i < 100; i++)
                runner.Update(Frame);
        });

        // LeakySystem leaves the score alone before tick 20, so that is the first tick whose
        // re-run can differ.
        Assert.Equal(20, failure.Tick);
        // The counter's value depends on earlier runs in the process, so the test checks the field
        // name and not the numbers.
        Assert.Contains(failure.Differences, d => d.StartsWith("globals.Score: ", StringComparison.Ordinal));
        Assert.DoesNotContain(failure.Differences, d => d.StartsWith("engine", StringComparison.Ordinal));
        Assert.Contains("tick 20", failure.Message, StringComparison.Ordinal);
        Assert.False(runner.IsRunning);
    }
}
