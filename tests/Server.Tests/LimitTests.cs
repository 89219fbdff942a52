/*
 * Sends the backend malformed, oversized, unauthorized, too frequent and too slow requests, and
 * checks both the error code and that nothing was stored or leaked. Tests that can live with
 * ordinary settings share one server through the class fixture and log in anew where they need an
 * account. Those that need a tight rate, a short time-out or a slowed store start a server
 * themselves, so that their settings do not disturb the others. The last test starts the embedded
 * backend twice on one folder to check what survives a restart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Backend;
using Zorvane.Server.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Tests;

/// <summary>
/// The server is shared by the tests of this class, so a test must not count on an empty store,
/// only on the fresh account it gets from LoginAsync.
/// </summary>
public sealed class LimitTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private readonly BackendServer m_server = shared.Server;

    /// <summary>
    /// Each row breaks one thing in an otherwise plausible storage write. The malformed body lacks
    /// its closing brackets. In the invalid UTF-8 row, 0xC3 opens a two-byte sequence that 0x28
    /// cannot continue. The lone surrogate and the control character are escaped, so the bytes are
    /// valid and only the decoded text is wrong. Deep nesting puts 100 arrays into version, and the
    /// oversized value holds 70,000 characters.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "malformed", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"k","value":"{}"}""") },
        { "not an object", Encoding.UTF8.GetBytes("[]") },
        { "empty", [] },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("""{"objects":[{"collection":"st"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("""ats","key":"k","value":"{}"}]}""")] },
        { "lone surrogate", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"\ud800","value":"{}"}]}""") },
        { "unknown member", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"k","value":"{}","owner":"x"}]}""") },
        { "duplicate member", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"k","key":"j","value":"{}"}]}""") },
        { "null where none is allowed", Encoding.UTF8.GetBytes("""{"objects":[{"collection":null,"key":"k","value":"{}"}]}""") },
        { "missing member", Encoding.UTF8.GetBytes("""{"objects":[{"key":"k","value":"{}"}]}""") },
        { "control character", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"k\u0001","value":"{}"}]}""") },
        { "deep nesting", Encoding.UTF8.GetBytes("""{"objects":[{"collection":"stats","key":"k","value":"{}","version":""" + new string('[', 100) + new string(']', 100) + "}]}") },
        { "oversized", Encoding.UTF8.GetBytes("{\"objects\":[{\"collection\":\"stats\",\"key\":\"k\",\"value\":\"{\\\"v\\\":\\\"" + new string('x', 70_000) + "\\\"}\"}]}") },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_is_answered_with_400_and_stores_nothing(string kind, byte[] body)
    {
        var session = await m_server.LoginAsync();
        // Sends the body once with its length declared and once chunked, where the server cannot
        // know the size in advance, so limits must hold for both. A request message can be sent
        // only once, so each pass builds a new one.
        foreach (var chunked in new[] { false, true })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "storage/write") { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (chunked)
                request.Headers.TransferEncodingChunked = true;
            using var response = await m_server.SendAsync(request, session.Token);
            await BackendServer.ErrorOf(response, ErrorCode.INVALID_ARGUMENT);
        }
        // The account is new, so an object listed here would have come from one of the two refused
        // writes. The kind is passed as the failure message to name the row.
        var listed = await m_server.CallAsync<StorageObjectList>(HttpMethod.Get, "storage/stats", token: session.Token);
        Assert.True(listed.Objects.Count == 0, kind);
    }

    /// <summary>
    /// These bodies are well-formed JSON, but a field or query value breaks a rule. Examples are a
    /// display name of 129 characters, a limit of 101, the same collection and key twice in one
    /// write, and 101 user ids. The score 2147483648 is one more than int.MaxValue, so the accepted
    /// range is narrower than the long that records use. In the last row the inner payload is an
    /// object without a leaderboard_id.
    /// </summary>
    public static TheoryData<string, string, string?> BadFields => new()
    {
        { "PUT", "account", "{\"display_name\":\"" + new string('n', 129) + "\"}" },
        { "PUT", "account", "{\"username\":\"tab\\tname\"}" },
        { "PUT", "account", "{\"avatar_url\":5}" },
        { "GET", "storage/stats?limit=101", null },
        { "GET", "storage/stats?limit=ten", null },
        { "GET", "storage/stats?cursor=%%%", null },
        { "POST", "storage/write", "{\"objects\":[]}" },
        { "POST", "storage/write", "{\"objects\":[{\"collection\":\"\",\"key\":\"k\",\"value\":\"{}\"}]}" },
        { "POST", "storage/write", "{\"objects\":[{\"collection\":\"s\",\"key\":\"k\",\"value\":\"{}\"},{\"collection\":\"s\",\"key\":\"k\",\"value\":\"{}\"}]}" },
        { "POST", "storage/read", "{\"ids\":[]}" },
        { "POST", "users", "{\"ids\":[" + string.Join(",", Enumerable.Repeat("\"x\"", 101)) + "]}" },
        { "POST", "users", "{\"ids\":[\"\"]}" },
        { "POST", "leaderboards/main/records", "{\"score\":2147483648}" },
        { "GET", "leaderboards/main/records?cursor=-1", null },
        { "POST", "rpc/ac.get_leaderboard_info", "{\"payload\":\"{}\"}" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task A_field_out_of_its_rules_is_refused_with_3(string method, string path, string? body)
    {
        var session = await m_server.LoginAsync();
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, new HttpMethod(method), path, body, token: session.Token);
        // Reads the account back to show that a refused update changed neither field; both are
        // empty on a new account.
        var account = await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token);
        Assert.Equal(("", ""), (account.User.DisplayName, account.User.AvatarUrl));
    }

    [Fact]
    public async Task The_health_endpoint_answers_when_the_store_does()
    {
        // Sent without a token, so a probe needs no login.
        using var response = await m_server.SendAsync(HttpMethod.Get, "health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_unknown_endpoint_is_unimplemented()
    {
        // An unknown path gets the wire format's own error code, and it does so without a token,
        // so the caller learns that the path is wrong rather than that a login is missing.
        await m_server.FailAsync(ErrorCode.UNIMPLEMENTED, HttpMethod.Get, "admin/everything");
    }

    [Fact]
    public async Task No_token_device_id_or_key_reaches_the_log_or_an_error_message()
    {
        var session = await m_server.LoginAsync();
        // The third dot-separated part of the token is also searched for by itself, so that a log
        // line or message holding only that piece is caught too.
        var secrets = new[] { session.Token, session.RefreshToken, session.DeviceId, m_server.ServerKey, session.Token.Split('.')[2] };
        // Each request fails while carrying a secret where a careless message could echo it: a
        // token with one character too many, a session token in place of a refresh token, a device
        // id beside a wrong key, a device id with a trailing space, and a device id as an unknown
        // member name. The altered values still contain the original, so Contains would find an
        // echo.
        var errors = new List<string>
        {
            (await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Get, "account", token: session.Token + "x")).Message,
            (await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Post, "auth/refresh", $$"""{"refresh_token":"{{session.Token}}"}""", key: m_server.ServerKey)).Message,
            (await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Post, "auth/device", $$"""{"id":"{{session.DeviceId}}"}""", key: m_server.ServerKey + "x")).Message,
            (await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "auth/device", $$"""{"id":"{{session.DeviceId}} "}""", key: m_server.ServerKey)).Message,
            (await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "auth/device", $$"""{"id":"{{session.DeviceId}}","{{session.DeviceId}}":1}""", key: m_server.ServerKey)).Message,
        };
        // Adds a request that succeeds, so the log check below covers accepted tokens as well as
        // refused ones.
        await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token);

        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(errors, e => e.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(m_server.Logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}

/// <summary>Limits that need a server of their own: the rate limiter and the time-out.</summary>
public sealed class OwnServerLimitTests
{
    [Fact]
    public async Task A_client_over_its_rate_is_told_to_slow_down_and_others_are_not()
    {
        // With a burst of 5 and one more per second, eight quick requests cannot all pass: the
        // last three would need about three seconds of refill. How many are refused depends on
        // timing, so the test asks only for at least one refusal and for a successful first
        // request.
        await using var server = await BackendServer.StartAsync(new Dictionary<string, string?> { ["Backend:RatePerSecond"] = "1", ["Backend:RateBurst"] = "5" });
        var session = await server.LoginAsync();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            using var response = await server.SendAsync(HttpMethod.Get, "account", token: session.Token);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                await BackendServer.ErrorOf(response, ErrorCode.RESOURCE_EXHAUSTED);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
    }

    [Fact]
    public async Task A_request_that_takes_too_long_is_answered_with_deadline_exceeded()
    {
        // 0.3 seconds keeps the test short, yet it applies to the login as well, which has to
        // finish within it.
        var settings = new Dictionary<string, string?>(BackendServer.Roomy) { ["Backend:RequestTimeoutSeconds"] = "0.3" };
        var folder = Path.Combine(Path.GetTempPath(), "zorvane-slow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The server is declared inside the try, so it is disposed before the finally block
        // deletes the folder that holds its database file.
        try
        {
            await using var server = await BackendServer.StartAsync(settings,
                services => services.AddSingleton<IBackendStore>(new SlowWallet(Path.Combine(folder, "slow.db"))));
            var session = await server.LoginAsync();

            await server.FailAsync(ErrorCode.DEADLINE_EXCEEDED, HttpMethod.Get, "account", token: session.Token);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A store whose wallet never answers before the request is cancelled.</summary>
    private sealed class SlowWallet(string path) : IBackendStore
    {
        /// <summary>
        /// A real store does the work, so login succeeds as usual. Every member forwards to it
        /// except GetAccountAsync, which is the one that GET account is expected to wait on. A
        /// member added to IBackendStore needs a forward here too.
        /// </summary>
        private readonly SqliteBackendStore m_inner = new(path);

        public Task InitializeAsync(CancellationToken ct) => m_inner.InitializeAsync(ct);
        public Task PingAsync(CancellationToken ct) => m_inner.PingAsync(ct);
        public Task<DeviceLogin?> AuthenticateDeviceAsync(string deviceHash, bool create, string? username, long nowMs, CancellationToken ct) => m_inner.AuthenticateDeviceAsync(deviceHash, create, username, nowMs, ct);
        public Task<UserRow?> GetUserAsync(string userId, CancellationToken ct) => m_inner.GetUserAsync(userId, ct);
        public Task<bool> UpdateAccountAsync(string userId, AccountChanges changes, long nowMs, CancellationToken ct) => m_inner.UpdateAccountAsync(userId, changes, nowMs, ct);

        public async Task<(UserRow User, IReadOnlyList<WalletBalance> Wallet)?> GetAccountAsync(string userId, CancellationToken ct)
        {
            // An infinite delay ends only by throwing when ct is cancelled, so the return below is
            // never reached and exists for the compiler. The test therefore also proves that the
            // request's time-out reaches the store's token; otherwise the call would hang.
            await Task.Delay(Timeout.Infinite, ct);
            return null;
        }

        public Task<IReadOnlyList<WalletBalance>?> ApplyWalletDeltaAsync(string userId, string currency, long delta, long max, CancellationToken ct) => m_inner.ApplyWalletDeltaAsync(userId, currency, delta, max, ct);
        public Task<IReadOnlyList<long>?> WriteStorageAsync(string userId, IReadOnlyList<StorageWriteOp> objects, long nowMs, CancellationToken ct) => m_inner.WriteStorageAsync(userId, objects, nowMs, ct);
        public Task<IReadOnlyList<StoredObject>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids, CancellationToken ct) => m_inner.ReadStorageAsync(userId, ids, ct);
        public Task<IReadOnlyList<StoredObject>> ListStorageAsync(string userId, string collection, string? afterKey, int limit, CancellationToken ct) => m_inner.ListStorageAsync(userId, collection, afterKey, limit, ct);
        public Task<RankedRecord?> IncrementRecordAsync(string board, long period, string ownerId, long score, long subscore, long nowMs, CancellationToken ct) => m_inner.IncrementRecordAsync(board, period, ownerId, score, subscore, nowMs, ct);
        public Task<IReadOnlyList<RankedRecord>> TopRecordsAsync(string board, long period, int offset, int limit, CancellationToken ct) => m_inner.TopRecordsAsync(board, period, offset, limit, ct);
        public Task<IReadOnlyList<RankedRecord>> RecordsAroundAsync(string board, long period, string ownerId, int limit, CancellationToken ct) => m_inner.RecordsAroundAsync(board, period, ownerId, limit, ct);
        public Task<IReadOnlyList<Zorvane.Backend.BackendUser>> GetUsersAsync(IReadOnlyList<string> ids, CancellationToken ct) => m_inner.GetUsersAsync(ids, ct);
        public ValueTask DisposeAsync() => m_inner.DisposeAsync();
    }

    [Fact]
    public async Task The_embedded_backend_answers_on_loopback_and_keeps_its_key_and_accounts_in_its_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvane-embedded-" + Guid.NewGuid().ToString("N"));
        // The device id is unique per run, so the first login has to create an account; the key
        // and user id are kept outside the block to compare them after the restart.
        string key, device = Guid.NewGuid() + "-1767225600.5", userId;
        // The block ends the first backend before the second opens the same folder, so what the
        // second knows can only come from disk.
        await using (var backend = await EmbeddedBackend.StartAsync(folder))
        {
            Assert.Equal("127.0.0.1", backend.BaseUrl.Host);
            key = backend.ServerKey;
            userId = await LoginAsync(backend, device, expectCreated: true);
        }
        // The same key shows that it was stored and not generated anew, and the same user id with
        // Created false shows that the account was found again.
        await using (var again = await EmbeddedBackend.StartAsync(folder))
        {
            Assert.Equal(key, again.ServerKey);
            Assert.Equal(userId, await LoginAsync(again, device, expectCreated: false));
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Logs in over plain HTTP with the backend's own key, checks whether the account was new, and
    /// returns the user id, which it reads from the Sub claim inside the answered token.
    /// </summary>
    private static async Task<string> LoginAsync(EmbeddedBackend backend, string device, bool expectCreated)
    {
        using var client = new HttpClient { BaseAddress = backend.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/device") { Content = new StringContent($$"""{"id":"{{device}}"}""", Encoding.UTF8, "application/json") };
        request.Headers.Add(WireHeaders.ClientKey, backend.ServerKey);
        using var response = await client.SendAsync(request);
        // The response body serves as the assertion message, so a refused login shows the server's
        // error and not just a failed condition.
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        var answer = System.Text.Json.JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), WireJson.Default.SessionAnswer)!;
        Assert.Equal(expectCreated, answer.Created);
        Assert.True(SessionClaims.TryRead(answer.Token, out var claims));
        return claims.Sub;
    }
}
