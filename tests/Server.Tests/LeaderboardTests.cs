/*
 * Checks score posting, ranking, paging, reset times and refusals over HTTP, against a server
 * whose clock the tests move by hand. Each test starts its own server with three boards: one
 * weekly, one daily and one that never resets. PostAsync and InfoAsync wrap the calls that the
 * tests repeat. A test sets m_clock.Now and then sends a request, and the answer must follow the
 * new time.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Backend;

namespace Zorvane.Server.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    // A Wednesday; the weekly boards reset on Mondays at 00:00 UTC.
    private readonly ManualClock m_clock = new(new DateTimeOffset(2026, 12, 23, 15, 30, 0, TimeSpan.Zero));
    private BackendServer m_server = null!;

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>(BackendServer.Roomy)
        {
            ["Backend:Leaderboards:0:Id"] = "main",
            ["Backend:Leaderboards:0:Reset"] = "weekly",
            ["Backend:Leaderboards:1:Id"] = "arena_1",
            ["Backend:Leaderboards:1:Reset"] = "daily",
            ["Backend:Leaderboards:2:Id"] = "forever",
            ["Backend:Leaderboards:2:Reset"] = "never",
        };
        // Registering m_clock as the TimeProvider is what lets a later change to its Now reach the
        // running server.
        m_server = await BackendServer.StartAsync(settings, services => services.AddSingleton<TimeProvider>(m_clock));
    }

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    /// <summary>
    /// Answers the record as it stands after the post. Scores accumulate, so posts of 10 and 20 by
    /// one player give 30.
    /// </summary>
    private async Task<LeaderboardRecord> PostAsync(Session session, string board, long score) =>
        await m_server.CallAsync<LeaderboardRecord>(HttpMethod.Post, $"leaderboards/{board}/records", $$"""{"score":{{score}},"subscore":0}""", token: session.Token);

    /// <summary>
    /// The procedure takes and returns JSON inside a JSON string. The inner request is therefore
    /// serialized as the payload's text, which escapes its quotes, and the answer's payload is
    /// parsed a second time.
    /// </summary>
    private async Task<LeaderboardInfo> InfoAsync(Session session, string board)
    {
        var answer = await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.get_leaderboard_info",
            JsonSerializer.Serialize(new RpcPayload { Payload = $$"""{"leaderboard_id":"{{board}}"}""" }, WireJson.Default.RpcPayload), token: session.Token);
        return JsonSerializer.Deserialize(answer.Payload, WireJson.Default.LeaderboardInfo)!;
    }

    [Fact]
    public async Task Scores_add_up_and_rank_descending_with_the_earlier_first_on_a_tie()
    {
        var players = new List<Session>();
        for (var i = 0; i < 5; i++)
            players.Add(await m_server.LoginAsync());
        // Players 0 and 1 both end at 30, but player 1 gets there at second 0 and player 0 only at
        // second 2, with 10 + 20. The clock steps make that order certain. The ranking is then
        // player 1, player 0, player 2 with 20 and player 3 with 5; player 4 posts nothing and
        // only reads.
        await PostAsync(players[0], "main", 10);
        await PostAsync(players[1], "main", 30);
        m_clock.Now += TimeSpan.FromSeconds(1);
        await PostAsync(players[2], "main", 20);
        m_clock.Now += TimeSpan.FromSeconds(1);
        var added = await PostAsync(players[0], "main", 20);
        await PostAsync(players[3], "main", 5);

        var top = await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, "leaderboards/main/records?limit=3", token: players[4].Token);
        Assert.Equal((30L, 2L), (added.Score, added.Rank));
        Assert.Equal([players[1].UserId, players[0].UserId, players[2].UserId], top.Records.Select(r => r.OwnerId));
        Assert.Equal([1L, 2L, 3L], top.Records.Select(r => r.Rank));
        Assert.Equal([30L, 30L, 20L], top.Records.Select(r => r.Score));
        // Three of the four records fill the first page, so a cursor must follow. The second page
        // goes on at rank 4 instead of counting from 1 again, and its empty cursor marks the end.
        Assert.NotEqual("", top.NextCursor);
        var rest = await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, $"leaderboards/main/records?limit=3&cursor={top.NextCursor}", token: players[4].Token);
        Assert.Equal([(players[3].UserId, 4L)], rest.Records.Select(r => (r.OwnerId, r.Rank)));
        Assert.Equal("", rest.NextCursor);

        // Player 2 is third, so a window of three covers ranks 2 to 4. Player 3 is last, and the
        // window shifts up to stay full instead of shrinking to ranks 3 and 4. A user without a
        // record gets an empty list, not an error.
        var around = await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, $"leaderboards/main/around/{players[2].UserId}?limit=3", token: players[4].Token);
        Assert.Equal([2L, 3L, 4L], around.Records.Select(r => r.Rank));
        var last = await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, $"leaderboards/main/around/{players[3].UserId}?limit=3", token: players[4].Token);
        Assert.Equal([2L, 3L, 4L], last.Records.Select(r => r.Rank));
        var none = await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, $"leaderboards/main/around/{players[4].UserId}?limit=3", token: players[4].Token);
        Assert.Empty(none.Records);

        var users = await m_server.CallAsync<UserList>(HttpMethod.Post, "users", $$"""{"ids":["{{players[1].UserId}}"]}""", token: players[4].Token);
        Assert.Equal(top.Records[0].Username, users.Users.Single().Username);
    }

    /// <summary>
    /// Expected resets in Unix seconds: weekly from Monday the 21st to Monday the 28th, daily from
    /// the 23rd to the 24th at midnight, and 0 for both on a board that never resets.
    /// </summary>
    public static TheoryData<string, long, long> Schedules => new()
    {
        // Wednesday 2026-12-23 15:30 UTC.
        { "main", new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds() },
        { "arena_1", new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds() },
        { "forever", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public async Task The_information_procedure_answers_the_last_and_next_reset(string board, long previous, long next)
    {
        var session = await m_server.LoginAsync();
        var info = await InfoAsync(session, board);
        Assert.Equal((previous, next), (info.PrevReset, info.NextReset));
    }

    [Fact]
    public async Task A_board_starts_over_at_its_reset()
    {
        var session = await m_server.LoginAsync();
        await PostAsync(session, "main", 12);
        await PostAsync(session, "forever", 12);
        var next = (await InfoAsync(session, "main")).NextReset;

        // One second before the reset the record must still be listed; at the exact second it must
        // be gone, so the boundary belongs to the new period. The clock jumps more than four days,
        // hence the new logins: an older token may have expired, and the device id leads back to
        // the same user.
        m_clock.Now = DateTimeOffset.FromUnixTimeSeconds(next) - TimeSpan.FromSeconds(1);
        session = await m_server.LoginAsync(session.DeviceId);
        Assert.Single((await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, "leaderboards/main/records?limit=10", token: session.Token)).Records);
        m_clock.Now = DateTimeOffset.FromUnixTimeSeconds(next);
        session = await m_server.LoginAsync(session.DeviceId);
        Assert.Empty((await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, "leaderboards/main/records?limit=10", token: session.Token)).Records);
        // 5 and not 17, because the weekly total begins anew, while the board that never resets
        // goes from 12 to 24.
        Assert.Equal(5, (await PostAsync(session, "main", 5)).Score);
        Assert.Equal(next, (await InfoAsync(session, "main")).PrevReset);
        Assert.Equal(24, (await PostAsync(session, "forever", 12)).Score);
    }

    [Fact]
    public async Task Unknown_boards_and_bad_scores_are_refused()
    {
        var session = await m_server.LoginAsync();
        await m_server.FailAsync(ErrorCode.NOT_FOUND, HttpMethod.Post, "leaderboards/nowhere/records", """{"score":1}""", token: session.Token);
        await m_server.FailAsync(ErrorCode.NOT_FOUND, HttpMethod.Get, "leaderboards/nowhere/records", token: session.Token);
        await m_server.FailAsync(ErrorCode.NOT_FOUND, HttpMethod.Post, "rpc/ac.get_leaderboard_info", """{"payload":"{\"leaderboard_id\":\"nowhere\"}"}""", token: session.Token);
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "leaderboards/main/records", """{"score":-1}""", token: session.Token);
        // 1e30 is a valid JSON number but far beyond the range of a long, about 9.2e18, and must
        // still be answered as a bad argument.
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "leaderboards/main/records", """{"score":1e30}""", token: session.Token);
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Get, "leaderboards/main/records?limit=0", token: session.Token);
        // An empty list shows that the refused posts left no record behind.
        Assert.Empty((await m_server.CallAsync<LeaderboardRecordList>(HttpMethod.Get, "leaderboards/main/records?limit=100", token: session.Token)).Records);
    }
}
