/*
 * Puts the room service, the matchmaking screen and running sessions through departures, failed
 * operations and unusable room properties, then checks the screen stack, the log and what the
 * remaining player still has. The arena is sized before players start, because UseArena also
 * replaces the server and the port that clients connect to. RunUntil then steps the world and
 * services the clients until the awaited state is seen. Where a failure is raised locally, a
 * couple of frames take the place of that wait.
 */
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Rooms;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Match;

/// <summary>Players who leave, the master's hand-over and the matchmaking screen's failures.</summary>
public sealed class OnlineRoomTests : OnlineFixture
{
    /// <summary>
    /// Null while the matchmaking screen is off the stack or shows another sub-screen, so a
    /// non-null value doubles as the sign that the room has been reached.
    /// </summary>
    private RoomScreenUI? ProfileRoom => ProfileMatchmaking?.m_currentScreen as RoomScreenUI;

    /// <summary>
    /// Any active ActivityPanel counts, whatever it says, which is why the failure tests also match
    /// the exact log line.
    /// </summary>
    private bool ErrorShown => World.FindFirstActiveObjectOfType<ActivityPanel>() is not null;

    /// <summary>The profile's player alone in the lobby's room sub-screen of an arena of <paramref name="seats"/> players.</summary>
    private void ProfileInRoom(int seats)
    {
        UseArena(seats);
        StartProfilePlayer();
        RunUntil(() => ProfileRoom is not null, 10, "the room sub-screen");
    }

    [Fact]
    public void A_player_who_quits_mid_race_loses_its_kart_and_the_others_race_on_to_the_end()
    {
        // At twice real time the master's 10 s wait gives the second player 5 s to join, also on a loaded machine.
        UseArena(2, timeScale: 2);
        StartProfilePlayer();
        var quitter = StartOther(1);
        RunUntil(() => SimRunner.Running.Count == 2, 30, "both sessions' start");
        var stays = SimRunner.Default!;
        // The two players hold seats 0 and 1, so if the profile sits in 0 the quitter's seat is 1
        // - 0 = 1.
        var seat = 1 - stays.Session.LocalPlayers[0].Seat;
        RunUntil(() => stays.Session.VerifiedFrame.Global().State == GameState.Started, 30, "the race start");
        // The kart has to be there before the quit; otherwise the wait for its removal would
        // succeed at once and prove nothing.
        Assert.True(RacerOf(stays.Session.VerifiedFrame, seat).IsValid);

        quitter.Client!.Disconnect();
        RunUntil(() => !RacerOf(stays.Session.VerifiedFrame, seat).IsValid, 10, "the quitter's kart removal");
        RunUntil(() => stays.Session.VerifiedFrame.Global().State == GameState.Finished, 60, "the cup's end");
        Assert.True(stays.IsRunning);
        Assert.True(Race!.m_isScoreScreenOpen);
        Assert.False(ErrorShown);
        Assert.True(AssertSameChecksums() > 100); // the ticks both verified before the quit
    }

    [Fact]
    public void When_the_master_leaves_before_the_start_the_other_player_takes_the_wait_over_and_starts()
    {
        // This room never fills: the new master starts once its wait is over.
        RoomScreenUI.DefaultMaxWaitTime = 10;
        UseArena(4);
        var master = StartOther(1);
        // The first player must own the room before the profile connects, or the profile could
        // create it and there would be no hand-over to watch.
        RunUntil(() => master.Client is { InRoom: true } && master.m_currentScreen is RoomScreenUI, 10, "the first player's room");
        StartProfilePlayer();
        RunUntil(() => ProfileRoom is not null && MainUI.Client!.CurrentRoom!.PlayerCount == 2, 10, "the second player in the room");
        Assert.True(master.Client!.IsMasterClient);
        Assert.False(MainUI.Client!.IsMasterClient);

        master.Client.Disconnect();
        RunUntil(() => MainUI.Client.IsMasterClient, 10, "the master's switch");
        // The world runs at four times real time here, so even a full 10 s wait takes about 2.5 s
        // of the 20 allowed.
        RunUntil(() => SimRunner.Default is not null, 20, "the session's start");
        Assert.Contains(LogSink.Entries, e => e.Message == "===== MASTER CLIENT SWITCHED =====");
        Assert.Equal(ScreenManager.ScreenType.Game, Screens.GetCurrentScreenType());
        RunUntil(() => SimRunner.Default!.Session.VerifiedFrame.Global().State == GameState.Waiting, 10, "the race");
        // The departed master is not counted: eight seats less the one remaining player leave
        // seven bots, and that player gets seat 0 although it joined second.
        Assert.Equal(7, ((MatchConfig)SimRunner.Default!.Session.MatchConfig).AICount);
        Assert.Equal([0], SimRunner.Default.Session.LocalPlayers.Select(p => p.Seat));
    }

    [Fact]
    public void A_connection_that_cannot_be_started_pops_the_screen_with_the_error()
    {
        UseArena(4);
        // This has to follow UseArena, which writes the running server's port into the same
        // settings.
        NetworkServerSettings.Current = new NetworkServerSettings { Port = -1 };
        Screens.Push(ScreenManager.ScreenType.Matchmaking);
        Test.Frames(2);
        Assert.Equal(ScreenManager.ScreenType.MainMenu, Screens.GetCurrentScreenType());
        Assert.True(ErrorShown);
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith("Matchmaking: the connection to 127.0.0.1:-1 could not be started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_request_that_cannot_be_sent_pops_the_screen_with_the_error()
    {
        ProfileInRoom(4);
        // In a room the client cannot ask for another: the lobby's request is not sent.
        ProfileMatchmaking!.SetScreen(Matchmaking.MatchmakingScreenType.Lobby);
        Test.Frames(2);
        Assert.Equal(ScreenManager.ScreenType.MainMenu, Screens.GetCurrentScreenType());
        Assert.True(ErrorShown);
        Assert.Contains(LogSink.Entries, e => e.Message == "Failed to send Join Or Create Random Room operation");
    }

    [Fact]
    public void A_room_creation_that_fails_pops_the_screen_with_the_error()
    {
        UseArena(4);
        StartProfilePlayer();
        // The failure is delivered by calling the screen's own callback, so the test only has to
        // catch the screen in the lobby, before a room is reached.
        RunUntil(() => ProfileMatchmaking?.m_currentScreen is LobbyScreenUI, 10, "the lobby");
        ((IMatchmakingCallbacks)ProfileMatchmaking!).OnCreateRoomFailed(32766, "no room");
        Test.Frames(2);
        Assert.Equal(ScreenManager.ScreenType.MainMenu, Screens.GetCurrentScreenType());
        Assert.True(ErrorShown);
        Assert.Contains(LogSink.Entries, e => e.Message == "===== FAILED TO CREATE ROOM. no room (32766) =====");
    }

    [Fact]
    public void A_disconnect_the_player_asked_for_pops_the_screen_without_an_error()
    {
        ProfileInRoom(4);
        // The ClientRequest cause marks the leave as wanted: the screen is popped as after a
        // failure, but no panel may appear.
        MainUI.Client!.Disconnect(RoomDisconnectCause.ClientRequest);
        RunUntil(() => Screens.GetCurrentScreenType() == ScreenManager.ScreenType.MainMenu, 5, "the pop");
        Assert.False(ErrorShown);
    }

    [Fact]
    public void A_replaced_room_client_is_disconnected_and_leaves_its_room()
    {
        ProfileInRoom(4);
        var other = StartOther(1);
        RunUntil(() => other.Client!.CurrentRoom?.PlayerCount == 2, 10, "the second player in the room");
        // The old client is kept in a local because the assignment below takes it out of MainUI.
        // That assignment alone has to disconnect it; the other player's count falling back to 1
        // shows that the room noticed too.
        var old = MainUI.Client!;
        MainUI.Client = new RoomClient();
        RunUntil(() => old.State == RoomClientState.Disconnected && other.Client!.CurrentRoom?.PlayerCount == 1, 10, "the old client's leave");
    }

    [Fact]
    public void A_matchmaking_screen_destroyed_without_hiding_no_longer_acts_on_its_client_s_disconnect()
    {
        StartProfilePlayer();
        // Either state will do, since the client may already have passed from the lobby into a
        // room when the condition is polled.
        RunUntil(() => MainUI.Client is { InLobby: true } or { InRoom: true }, 10, "the profile's lobby");
        SceneObject.DestroyImmediate(ProfileMatchmaking!.Object);
        MainUI.Client!.Disconnect(RoomDisconnectCause.ClientRequest);
        RunUntil(() => MainUI.Client.State == RoomClientState.Disconnected, 5, "the disconnect");
        // The extra frames give a handler that was still subscribed the chance to log before the
        // absence of its line is checked.
        Test.Frames(2);
        Assert.DoesNotContain("===== ScreenManager : OnDisconnected =====", LogSink.Messages);
    }

    /// <summary>
    /// The expected bots are the seats, capped at sixteen, less the players and never below zero:
    /// 20 seats and 2 players give 16 - 2 = 14. Without bots the count is 0 even with seven seats
    /// free.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 1, 7)]
    [InlineData(true, 8, 8, 0)]
    [InlineData(true, 4, 6, 0)] // a room larger than the cup: none below zero
    [InlineData(true, 20, 2, 14)] // a cup larger than a race: none past the sixteen seats
    [InlineData(false, 8, 1, 0)]
    public void The_bots_fill_the_seats_the_players_leave(bool useBots, int seats, int players, int bots)
    {
        UseArena(4);
        var cup = Arena.GetCupByIndex(0);
        Assert.Equal(bots, RoomScreenUI.BuildMatchConfig(Arena, cup, 12.9, useBots, seats, players).AICount);
    }

    [Fact]
    public void A_second_start_event_in_the_room_is_ignored()
    {
        ProfileInRoom(4);
        // Held in a local because the start takes the sub-screen away, and its end is checked on
        // this reference.
        var room = ProfileRoom!;
        Assert.True(MainUI.Client!.IsMasterClient);
        // Both events are raised with no frame between them, so the second is already sent before
        // the world steps on to the session's start.
        Assert.True(MainUI.Client.RaiseEvent((byte)RoomEventCode.StartGame, null));
        Assert.True(MainUI.Client.RaiseEvent((byte)RoomEventCode.StartGame, null));
        RunUntil(() => SimRunner.Default is not null, 10, "the session's start");
        Assert.Equal(1, LogSink.Entries.Count(e => e.Message.StartsWith("RoomScreenUI - StartRaceSession", StringComparison.Ordinal)));
        Assert.Contains(LogSink.Entries, e => e.Message == "Matchmaking: a second start event in this room is ignored");
        Assert.False(room.IsAlive);
    }

    /// <summary>
    /// The arena has a single cup, so 0 is the one valid index: 5 lies past the end, -1 before the
    /// start, and the string fails on its type.
    /// </summary>
    [Theory]
    [InlineData("seven", "is not an integer")]
    [InlineData(5, "is no cup of the arena")]
    [InlineData(-1, "is no cup of the arena")]
    public void A_cup_index_from_another_client_that_is_no_cup_is_ignored(object value, string reason)
    {
        ProfileInRoom(4);
        var other = StartOther(1);
        RunUntil(() => other.m_currentScreen is RoomScreenUI && MainUI.Client!.CurrentRoom!.PlayerCount == 2, 10, "the second player in the room");
        // One call carries three unusable values, so the cup index, the fake player count and the
        // countdown are all put to the profile's client together.
        Assert.True(other.Client!.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?>
        {
            [RoomProperties.CupIndex] = value,
            [RoomProperties.FakePlayers] = 1000,
            [RoomProperties.Countdown] = float.NaN,
        }));
        RunUntil(() => LogSink.Entries.Any(e => e.Message.Contains(reason, StringComparison.Ordinal)), 5, "the warning");
        Assert.Equal(0, ProfileRoom!.m_currentCupIndex);
        // The limit still comes from the cup's eight-seat rules, and the status text below must
        // show that total too, untouched by the 1000 fake players.
        Assert.Equal(8, ProfileRoom.GetMaxPlayers());
        Assert.Contains(LogSink.Entries, e => e.Message == "RoomScreenUI: the room's fake player count is not a seat count and is ignored");
        Assert.EndsWith("/8", ProfileMatchmaking!.StatusText, StringComparison.Ordinal);
    }
}
