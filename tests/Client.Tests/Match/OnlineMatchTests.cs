using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Rooms;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Match;

/// <summary>Two and four players matched into one room race the arena's cup to its end in step.</summary>
public sealed class OnlineCupTests : OnlineFixture
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Players_are_matched_into_one_room_and_race_the_cup_to_its_end_in_step(int count)
    {
        UseArena(count);
        StartProfilePlayer();
        for (var i = 1; i < count; i++)
            StartOther(i);
        RunUntil(() => SimRunner.Running.Count == count, 30, "every session's start");

        // One room with one master; the start event reached every player and closed the room.
        var clients = Others.Select(o => o.Client!).Prepend(MainUI.Client!).ToArray();
        Assert.Single(clients.Select(c => c.CurrentRoom?.Name).Distinct());
        Assert.Single(clients, c => c.IsMasterClient);
        Assert.Equal(count, LogSink.Entries.Count(e => e.Message == "===== START GAME ====="));
        Assert.Equal(ScreenManager.ScreenType.Game, Screens.GetCurrentScreenType());
        var config = (MatchConfig)SimRunner.Default!.Session.MatchConfig;
        Assert.Equal(2, config.AIStrength); // the arena's, on every client
        Assert.Equal(8 - count, config.AICount);

        RunUntil(() => SimRunner.Running.All(r => r.Session.VerifiedFrame.Global().State == GameState.Finished), 90, "the cup's end");
        Assert.True(AssertSameChecksums() > 1000);
        Assert.True(Race!.m_isLastRace);
        Assert.True(Race.m_isScoreScreenOpen);

        // The online cup's session ends 30 s after the last race; the client leaves the service without an error.
        if (count > 2)
            return;
        RunFor(25 / TimeScale);
        Assert.NotNull(SimRunner.Default);
        RunUntil(() => MainUI.Client!.State == RoomClientState.Disconnected, 15, "the shutdown 30 s after the cup");
        Assert.Equal(ScreenManager.ScreenType.Game, Screens.GetCurrentScreenType());
        Assert.Null(World.FindFirstActiveObjectOfType<ActivityPanel>());
    }
}
