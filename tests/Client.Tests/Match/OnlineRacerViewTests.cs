/*
 * Brings the profile's player and one other into a shared room in either order, so the profile's
 * client is the master in one case and the joiner in the other. Once the race has started, the
 * racer views of the profile's session are checked.
 */
using Zorvane.Client.Match;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Match;

/// <summary>The racer views of a two-player online race, in the master's window and in the other player's.</summary>
public sealed class OnlineRacerViewTests : OnlineFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_racer_is_shown_once_with_its_pilot(bool profileIsMaster)
    {
        UseArena(2);
        if (profileIsMaster)
        {
            StartProfilePlayer();
            // The first client must be in its room before the second starts, or either could
            // become the master.
            RunUntil(() => MainUI.Client is { InRoom: true }, 10, "the profile's room");
            StartOther(1);
        }
        else
        {
            var master = StartOther(1);
            RunUntil(() => master.Client is { InRoom: true }, 10, "the first player's room");
            StartProfilePlayer();
        }
        RunUntil(() => SimRunner.Running.Count == 2, 30, "both sessions' start");
        Assert.Equal(profileIsMaster, MainUI.Client!.IsMasterClient);
        var session = SimRunner.Default!.Session;
        RunUntil(() => session.VerifiedFrame.Global().State == GameState.Started, 40, "the race start");
        RunFor(0.5);
        AssertOneViewPerRacer();
    }
}
