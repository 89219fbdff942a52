/*
 * Tests the room service through real clients: matchmaking, lobby lists, change of master, event
 * order, session checks and disconnects. Each test builds its own RoomFixture, brings clients to
 * the lobby, puts them into rooms with JoinRandom and pumps until the expected state shows before
 * it asserts. Filter and Options take the same rule number, so a room created for one client
 * satisfies the search of the next client with that rule. Whether two clients met is judged by
 * comparing the names of their current rooms.
 */
namespace Zorvane.Rooms.Tests;

public class RoomServiceTests
{
    /// <summary>
    /// Raising this code also closes the room: a test below sees IsOpen turn false although no
    /// client sets it.
    /// </summary>
    private const byte StartGame = 110;

    /// <summary>
    /// Both values are ints, and the type counts in matching: a room holding 13 is not found by the
    /// text "13".
    /// </summary>
    private static Dictionary<string, object?> Filter(int rule) => new()
    {
        ["GAME_CONTENT_VERSION"] = 13,
        ["GAME_RULES_ID"] = rule,
    };

    private static RoomOptions Options(int rule, byte maxPlayers = 8)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers, PlayerTtl = 0 };
        options.Plugins.Add("relay");
        // Copies the filter's pairs into the room's properties, so a room created because none
        // matched will match the same filter next time.
        foreach (var (key, value) in Filter(rule))
            options.CustomRoomProperties[key] = value;
        options.CustomRoomProperties["HIDE-ROOM"] = false;
        options.CustomRoomProperties["MAP-GUID"] = 0;
        options.CustomRoomProperties["MAP"] = 0;
        options.CustomRoomProperties["GAMEMODE"] = 0;
        return options;
    }

    private static void JoinRandom(RoomFixture rooms, RoomClient client, int rule, byte maxPlayers = 8)
    {
        // Joining and creating both end in InRoom, so the wait covers either outcome and the
        // caller compares room names to learn which it was.
        Assert.True(client.JoinRandomOrCreateRoom(Filter(rule), Options(rule, maxPlayers)));
        rooms.Pump(() => client.InRoom);
    }

    /// <summary>
    /// The second client always filters by content version 13. In the third case rule and filter
    /// are therefore equal to the first client's, and only the app version "12" given at connect
    /// keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData("13", 2, true)]
    [InlineData("13", 3, false)]
    [InlineData("12", 2, false)]
    public void Players_meet_only_with_the_same_version_and_rule(string secondVersion, int secondRule, bool meet)
    {
        using var rooms = new RoomFixture();
        var (first, _) = rooms.InLobby("a");
        var (second, _) = rooms.InLobby("b", secondVersion);
        JoinRandom(rooms, first, rule: 2);
        JoinRandom(rooms, second, secondRule);

        Assert.Equal(meet, first.CurrentRoom!.Name == second.CurrentRoom!.Name);
        // If they meet, the room has 2 players and the first stays master; if not, the second is
        // alone and master of its own room.
        Assert.Equal(meet ? 2 : 1, second.CurrentRoom.PlayerCount);
        Assert.Equal(13, second.CurrentRoom.CustomProperties["GAME_CONTENT_VERSION"]);
        Assert.True(first.IsMasterClient);
        Assert.Equal(!meet, second.IsMasterClient);
    }

    [Fact]
    public void A_filter_value_of_another_type_matches_nothing_and_closed_or_hidden_rooms_are_never_joined()
    {
        using var rooms = new RoomFixture();
        var (owner, _) = rooms.InLobby("a");
        var (other, otherCalls) = rooms.InLobby("b");
        JoinRandom(rooms, owner, rule: 2);

        // The rule is right and the version reads the same, so only the type, text against int,
        // can prevent the match.
        var texts = new Dictionary<string, object?> { ["GAME_CONTENT_VERSION"] = "13", ["GAME_RULES_ID"] = 2 };
        Assert.True(other.JoinRandomOrCreateRoom(texts, Options(2)));
        rooms.Pump(() => other.InRoom);
        Assert.NotEqual(owner.CurrentRoom!.Name, other.CurrentRoom!.Name);
        // Leaving leads back to the master state, from which the next search starts without
        // joining the lobby again.
        Assert.True(other.LeaveRoom());
        rooms.Pump(() => other.State == RoomClientState.ConnectedToMaster);

        // Each pass breaks one condition alone: with true the room is closed but visible, with
        // false it is open but hidden. A single pass with both would not show which one kept the
        // other client out.
        foreach (var hide in new[] { true, false })
        {
            owner.CurrentRoom!.IsOpen = !hide;
            owner.CurrentRoom.IsVisible = hide ? true : false;
            // Waits until the owner's room reads back both values, so the search that follows does
            // not run ahead of the change.
            rooms.Pump(() => owner.CurrentRoom.IsOpen == !hide && owner.CurrentRoom.IsVisible == hide);
            JoinRandom(rooms, other, rule: 2);
            Assert.NotEqual(owner.CurrentRoom.Name, other.CurrentRoom!.Name);
            Assert.True(other.LeaveRoom());
            rooms.Pump(() => other.State == RoomClientState.ConnectedToMaster);
        }
        // The room is still hidden from the second pass. Closed, it refuses a join by name;
        // reopened, it accepts one, which shows that hiding does not stop a client that knows the
        // name.
        owner.CurrentRoom!.IsOpen = false;
        rooms.Pump(() => !owner.CurrentRoom.IsOpen);
        Assert.True(other.JoinRoom(owner.CurrentRoom.Name));
        rooms.Pump(() => otherCalls.Lines.Contains("join failed 2"));
        owner.CurrentRoom.IsOpen = true;
        rooms.Pump(() => owner.CurrentRoom.IsOpen);
        Assert.True(other.JoinRoom(owner.CurrentRoom.Name));
        rooms.Pump(() => other.InRoom);
        Assert.Equal(owner.CurrentRoom.Name, other.CurrentRoom!.Name);
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_and_their_removal()
    {
        using var rooms = new RoomFixture();
        // The watcher enters the lobby before the room exists, so it has to learn of the room from
        // an update and not from the list as it stood on entry.
        var (watcher, watcherCalls) = rooms.InLobby("w");
        var (owner, _) = rooms.InLobby("a");
        JoinRandom(rooms, owner, rule: 7);
        var name = owner.CurrentRoom!.Name;
        rooms.Pump(() => watcherCalls.Rooms.Any(r => r.Name == name && r.PlayerCount == 1 && !r.RemovedFromList));

        owner.CurrentRoom.IsVisible = false;
        // Rooms keeps every update received, so the last entry with this name is the current
        // state; earlier ones still show the room as listed. With no entry the comparison is false
        // and the wait goes on.
        rooms.Pump(() => watcherCalls.Rooms.LastOrDefault(r => r.Name == name)?.RemovedFromList == true);
        Assert.True(owner.LeaveRoom());
        rooms.Pump(() => owner.State == RoomClientState.ConnectedToMaster);
        Assert.True(watcher.InLobby);
        // Read without another wait: the room must be gone by the time its last player is back in
        // the master state.
        Assert.Equal(0, rooms.Server.RoomCount);
    }

    [Fact]
    public void The_lowest_remaining_player_becomes_master_and_reads_the_countdown_left()
    {
        using var rooms = new RoomFixture();
        // The clients join one after the other, each waiting to be in the room, so "a" is master
        // and "b" comes before "c" in the succession.
        var players = new[] { rooms.InLobby("a"), rooms.InLobby("b"), rooms.InLobby("c") };
        foreach (var (client, _) in players)
            JoinRandom(rooms, client, rule: 4);
        var (master, _) = players[0];
        Assert.True(master.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["COUNTDOWN"] = 6.5f }));
        // Everyone must hold the countdown before the master goes, or the new master might have
        // nothing to read.
        rooms.Pump(() => players.All(p => p.Client.CurrentRoom!.CustomProperties.ContainsKey("COUNTDOWN")));

        master.Disconnect();
        var (second, secondCalls) = players[1];
        var (third, thirdCalls) = players[2];
        // Waits for both views, since each client learns of the new master from its own messages.
        rooms.Pump(() => second.IsMasterClient && third.CurrentRoom!.MasterClientId == second.LocalPlayer!.Number);

        // The departure must be reported before the new master, so a handler for the switch no
        // longer counts the old one.
        Assert.Equal(["player left nick a", "master is nick b"], thirdCalls.Lines.TakeLast(2));
        // Reads the value back as the float it was set as; the cast then cuts 6.5 to 6.
        Assert.True(second.CurrentRoom!.CustomProperties.TryGet<float>("COUNTDOWN", out var left));
        Assert.Equal(6, (int)left);
        Assert.False(third.IsMasterClient);
        Assert.Equal(2, second.CurrentRoom.PlayerCount);
        _ = secondCalls;
    }

    [Fact]
    public void Every_client_reads_a_property_set_before_an_event_in_its_event_handler_and_the_start_closes_the_room()
    {
        using var rooms = new RoomFixture();
        var players = new[] { rooms.InLobby("a"), rooms.InLobby("b"), rooms.InLobby("c") };
        foreach (var (client, _) in players)
            JoinRandom(rooms, client, rule: 5);
        var (master, _) = players[0];
        // There is no wait between the property and the event: that the first arrives before the
        // second is what is being tested.
        Assert.True(master.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["CUP_INDEX"] = 3 }));
        Assert.True(master.RaiseEvent(StartGame, null, EventReceivers.All));
        rooms.Pump(() => players.All(p => p.Calls.Events.Count == 1));

        foreach (var (client, calls) in players)
        {
            // The last value is the sender's player number, so the master's own copy names the
            // master as well.
            Assert.Equal(new RoomEvent(StartGame, null, master.LocalPlayer!.Number), calls.Events[0]);
            // Looks at the snapshot taken inside the event callback. Reading the room's properties
            // now would also succeed if the change had arrived after the event.
            Assert.Equal(3, calls.PropertiesAtEvent[0]["CUP_INDEX"]);
        }
        rooms.Pump(() => players.All(p => !p.Client.CurrentRoom!.IsOpen));
        // The room has 3 of 8 players and the right rule, so only its being closed can send "d"
        // elsewhere.
        var (late, _) = rooms.InLobby("d");
        JoinRandom(rooms, late, rule: 5);
        Assert.NotEqual(master.CurrentRoom.Name, late.CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_that_fills_up_starts_at_once_and_the_next_player_gets_a_new_room()
    {
        using var rooms = new RoomFixture();
        var (master, masterCalls) = rooms.InLobby("a");
        // Set before the room exists, so the entry of "b" cannot be missed. That entry makes the
        // count 2 of 2, and the master raises the start from within the callback.
        masterCalls.OnEntered = _ =>
        {
            if (master.CurrentRoom!.PlayerCount >= master.CurrentRoom.MaxPlayers)
                master.RaiseEvent(StartGame, null);
        };
        JoinRandom(rooms, master, rule: 6, maxPlayers: 2);
        var (second, secondCalls) = rooms.InLobby("b");
        JoinRandom(rooms, second, rule: 6, maxPlayers: 2);
        // The event is raised without naming receivers, and the master expects it too, so the
        // default must include the sender.
        rooms.Pump(() => secondCalls.Events.Count == 1 && masterCalls.Events.Count == 1);

        var (third, _) = rooms.InLobby("c");
        JoinRandom(rooms, third, rule: 6, maxPlayers: 2);
        Assert.NotEqual(master.CurrentRoom!.Name, third.CurrentRoom!.Name);
        Assert.True(third.IsMasterClient);
    }

    /// <summary>
    /// For device "x" the fake validator accepts only "token-x". A null cause marks the case that
    /// must be let in.
    /// </summary>
    [Theory]
    [InlineData("token-x", null)]
    [InlineData("forged", RoomDisconnectCause.AuthenticationFailed)]
    public void A_session_token_is_checked_and_a_bad_one_refused(string token, RoomDisconnectCause? cause)
    {
        using var rooms = new RoomFixture();
        var (client, calls) = rooms.Connect("x", token: token);
        // Waits for either end state, so a wrong outcome fails at an assertion that shows it and
        // not by running out of time.
        rooms.Pump(() => client.State is RoomClientState.ConnectedToMaster or RoomClientState.Disconnected);

        Assert.Equal(1, rooms.Sessions.Checks);
        if (cause is null)
        {
            Assert.Equal(["master"], calls.Lines);
            return;
        }
        Assert.Equal([cause.Value], calls.Disconnects);
        Assert.Equal(["auth failed: invalid session"], calls.Lines);
        // Neither the token nor the device id may reach the log. The id is searched for with its
        // quotes, since a bare x would turn up in ordinary words.
        Assert.DoesNotContain(rooms.Log.Lines, line => line.Contains(token, StringComparison.Ordinal) || line.Contains("\"x\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_session_check_that_never_answers_ends_in_a_refusal_after_the_time_out()
    {
        // Half a second keeps the test short and lies well within the 10 seconds that Pump allows.
        using var rooms = new RoomFixture(new Zorvane.Server.Rooms.RoomServerOptions { AuthenticationTimeoutSeconds = 0.5 });
        // This device id makes the fake validator wait until it is cancelled, so only the server's
        // time-out can end the check.
        var (client, calls) = rooms.Connect("slow");
        rooms.Pump(() => calls.Disconnects.Count == 1);
        Assert.Equal([RoomDisconnectCause.AuthenticationFailed], calls.Disconnects);
        // The cause is the same as for a forged token; only the message tells the two apart.
        Assert.Equal(["auth failed: authentication timed out"], calls.Lines);
        Assert.Equal(RoomClientState.Disconnected, client.State);
    }

    [Fact]
    public void The_clients_own_disconnect_reports_client_request_and_the_room_goes_with_its_last_player()
    {
        using var rooms = new RoomFixture();
        var (client, calls) = rooms.InLobby("a");
        JoinRandom(rooms, client, rule: 1);
        Assert.Equal(1, rooms.Server.RoomCount);

        client.Disconnect();
        rooms.Pump(() => calls.Disconnects.Count == 1);

        Assert.Equal([RoomDisconnectCause.ClientRequest], calls.Disconnects);
        Assert.Equal(RoomClientState.Disconnected, client.State);
        // Searching for "token" covers both the name of the authentication value and the token
        // itself, which begins with that word.
        Assert.DoesNotContain("token", client.ToString(), StringComparison.OrdinalIgnoreCase);
        // The server notices the departure in its own time, so the count is waited for and not
        // read at once.
        rooms.Pump(() => rooms.Server.RoomCount == 0);
    }
}
