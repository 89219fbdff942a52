/*
 * Exercises the static BackendHelper gateway through logins, wallet calls, storage and leaderboard
 * reads, and HttpBackendClient on its own over loopback or a recording handler. A gateway test
 * calls Start to store tokens and initialize the gateway, scripts the delegates of Backend, and
 * starts an operation with a callback. It then waits in Until, which pumps frames until the
 * callback has run, and compares the outcome with Backend.Calls, the log of what reached the
 * client. Gateway and database settings are static, so the fixtures set them up and clear them
 * around each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zorvane.Backend.Client;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Account;

/// <summary>The gateway on a scripted client, the real database and a dispatcher the test pumps.</summary>
public abstract class GatewayFixture : DatabaseFixture
{
    protected GatewayFixture()
    {
        // The gateway is static, so whatever an earlier test left in it is cleared before this
        // test's client goes in.
        BackendHelper.Reset();
        new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
    }

    protected FakeBackendClient Backend { get; } = new();

    /// <summary>
    /// Saves the tokens before initializing, so that the first login finds a stored session.
    /// Without a token nothing is saved and refresh is ignored; a token alone is paired with
    /// "refresh-stored", which the session theory expects to read back.
    /// </summary>
    protected void Start(string? token = null, string? refresh = null)
    {
        if (token is not null)
            DatabaseManager.Instance.SaveTokens(token, refresh ?? "refresh-stored");
        BackendHelper.Initialize(Backend);
    }

    /// <summary>Pumps frames until the condition holds (the gateway works on other threads).</summary>
    protected void Until(Func<bool> condition)
    {
        // The limit is wall-clock time, so a missing answer ends in an exception after about ten
        // seconds instead of a hung run. The condition is tested before the first frame, so one
        // that already holds pumps nothing.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("The gateway did not answer.");
            Test.Frames();
            // Leaves the gateway's other threads time to progress between two frames.
            Thread.Sleep(1);
        }
    }

    protected bool Login()
    {
        // Null means no answer yet, which keeps a pending login apart from one that answered
        // false.
        bool? result = null;
        BackendHelper.Authenticate(BackendCredentials.Device, ok => result = ok);
        // The callback must not run inside Authenticate, even when the answer is already known; it
        // has to wait for a later frame.
        Assert.Null(result);
        Until(() => result is not null);
        return result!.Value;
    }

    protected (string?, string?) StoredTokens() => DatabaseManager.Instance.ReadUser(u => (u.SessionToken, u.SessionRefreshToken));

    protected override void Dispose(bool disposing)
    {
        // The gateway is reset while the database still exists, because the base class goes on to
        // clear its settings and delete its folder.
        BackendHelper.Reset();
        base.Dispose(disposing);
    }
}

public sealed class BackendLoginTests : GatewayFixture
{
    /// <summary>
    /// Each row pairs a stored session with the client calls the login must make, in order. A token
    /// for "13" with 3 days left goes straight to the account fetch, while one with 6 hours left or
    /// already expired is refreshed first. A missing, unreadable or differently marked token leads
    /// to a device login, and so does a refresh that fails.
    /// </summary>
    public static TheoryData<string, string[]> Sessions => new()
    {
        { "none", ["device 13", "account"] },
        { "13 with 3 days left", ["account"] },
        { "13 with 6 hours left", ["refresh", "account"] },
        { "13 expired", ["refresh", "account"] },
        { "12", ["device 13", "account"] },
        { "no gcv", ["device 13", "account"] },
        { "gcv abc", ["device 13", "account"] },
        { "unreadable", ["device 13", "account"] },
        { "refresh fails", ["refresh", "device 13", "account"] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_stored_session_is_reused_refreshed_or_replaced(string stored, string[] calls)
    {
        var now = DateTime.UtcNow;
        // "13 expired" and "refresh fails" store the same expired token; only the scripted answer
        // to the refresh differs. "unreadable" falls through to the last arm, whose text is no
        // valid token.
        string? token = stored switch
        {
            "none" => null,
            "13 with 3 days left" => FakeBackendClient.Token("user-1", now.AddDays(3)),
            "13 with 6 hours left" => FakeBackendClient.Token("user-1", now.AddHours(6)),
            "13 expired" or "refresh fails" => FakeBackendClient.Token("user-1", now.AddHours(-1)),
            "12" => FakeBackendClient.Token("user-1", now.AddDays(3), "12"),
            "no gcv" => FakeBackendClient.Token("user-1", now.AddDays(3), null),
            "gcv abc" => FakeBackendClient.Token("user-1", now.AddDays(3), "abc"),
            _ => "not.a-token",
        };
        if (stored == "refresh fails")
            Backend.Refresh = _ => throw new BackendError(16, "refresh token expired");
        // Device login and refresh hand out this same session, so the final comparison need not
        // know which of the two supplied it.
        var fresh = FakeBackendClient.Session("user-1", TimeSpan.FromDays(3));
        Backend.Device = () => fresh;
        // Keeps the throwing script set above for "refresh fails"; assigning the fresh session
        // here unconditionally would turn that row into a successful refresh.
        Backend.Refresh = stored == "refresh fails" ? Backend.Refresh : _ => fresh;
        Start(token);

        Assert.True(Login());

        Assert.Equal(calls, Backend.Calls);
        Assert.Equal(BackendClientState.UpToDate, BackendHelper.State);
        Assert.Equal("user-1", BackendHelper.UserId);
        Assert.Equal("a|b|c|d", BackendHelper.GetAvatarURL());
        // A first call of "account" means the stored session was reused, so the pair saved by
        // Start must still be there. In the other rows the fresh session must have replaced both
        // tokens.
        var expected = calls[0] == "account" ? (token, "refresh-stored") : (fresh.Token, fresh.RefreshToken);
        Assert.Equal(expected, StoredTokens());
    }

    [Fact]
    public void First_run_stores_a_device_id_and_logs_no_secret()
    {
        Start();
        Assert.True(Login());

        var device = DatabaseManager.Instance.ReadUser(u => u.DeviceUuid)!;
        // The id is a lower-case hyphenated GUID followed by a hyphen and a number with a decimal
        // point.
        Assert.Matches(@"^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-\d+\.\d+$", device);
        Assert.Equal(device, BackendHelper.DeviceUUID);
        var (token, refresh) = StoredTokens();
        // The device id is treated as a secret like the tokens, since a device login rests on it.
        // No log entry may contain one of the three.
        foreach (var secret in new[] { device, token!, refresh! })
            Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        Assert.True(LogSink.Contains("Refreshed Session Succesfully"));
        Assert.True(LogSink.Contains("Fetch Account Success"));

        // The first login made two calls, device and account. The count staying at 2 shows that a
        // login on a live session succeeds without asking the backend again.
        Assert.True(Login());
        Assert.Equal(2, Backend.Calls.Count);
    }

    [Fact]
    public void A_second_login_in_the_same_frame_gets_false_and_the_first_completes()
    {
        Start();
        // The gate holds the first login inside the client, so the second request is certain to
        // meet one in progress.
        var gate = new TaskCompletionSource();
        Backend.Gate = () => gate.Task;
        bool? first = null, second = null;
        BackendHelper.Authenticate(BackendCredentials.Device, ok => first = ok);
        BackendHelper.Authenticate(BackendCredentials.Device, ok => second = ok);
        // Even the immediate refusal is delivered in a later frame, not inside the call.
        Assert.Null(second);
        Until(() => second is not null);
        Assert.False(second);
        // Released only after the second login was refused; opened earlier, the first could finish
        // and the second might succeed.
        gate.SetResult();
        Until(() => first is not null);
        Assert.True(first);
    }

    [Fact]
    public void An_exception_inside_the_login_reports_false_and_wedges_nothing()
    {
        Start();
        // This is deliberately not a BackendError, so it covers failures the client does not
        // report in its own error type.
        Backend.Account = () => throw new InvalidOperationException("bad wallet text");
        Assert.False(Login());
        // A new fake supplies the default account script again. The login that follows succeeds
        // only if the failed one cleared its in-progress state.
        Backend.Account = new FakeBackendClient().Account;
        Assert.True(Login());
    }

    /// <summary>
    /// Code 16 empties the stored tokens and ends the authenticated state. Codes 3 and 14, and an
    /// error without a code, fail the call but leave the session as it was.
    /// </summary>
    [Theory]
    [InlineData(16, true)]
    [InlineData(3, false)]
    [InlineData(14, false)]
    [InlineData(null, false)]
    public void Only_an_unauthenticated_answer_drops_the_session(int? code, bool dropped)
    {
        Start();
        Assert.True(Login());
        var tokens = StoredTokens();
        Backend.Write = _ => throw new BackendError(code, "no");
        bool? written = null;
        BackendHelper.UpdateCollection("stats", "k", "*", 1, (ok, _) => written = ok);
        Until(() => written is not null);

        Assert.False(written);
        // Dropped tokens are stored as empty strings, not as null.
        Assert.Equal(dropped ? ("", "") : tokens, StoredTokens());
        Assert.Equal(!dropped, BackendHelper.IsAuthenticated());
    }

    [Fact]
    public void A_failed_account_fetch_with_16_drops_the_session_and_the_next_login_authenticates_anew()
    {
        Start(FakeBackendClient.Token("user-1", DateTime.UtcNow.AddDays(3)));
        // The stored token is good for 3 days, so the login starts with the account fetch and the
        // refusal comes from there.
        Backend.Account = () => throw new BackendError(16, "revoked");
        Assert.False(Login());
        Assert.Equal(("", ""), StoredTokens());
        Assert.Equal("", BackendHelper.GetAvatarURL());

        Backend.Account = new FakeBackendClient().Account;
        Assert.True(Login());
        // The first "account" is the refused fetch, and that login ends without trying the device.
        // Only the next one, finding no tokens, goes through "device 13" and fetches the account
        // again.
        Assert.Equal(["account", "device 13", "account"], Backend.Calls);
    }
}

public sealed class BackendCallTests : GatewayFixture
{
    /// <summary>
    /// Logs in and then empties the call log, so that each test sees only the calls it caused
    /// itself.
    /// </summary>
    public BackendCallTests()
    {
        Start();
        Assert.True(Login());
        while (Backend.Calls.TryDequeue(out _))
        {
        }
    }

    [Fact]
    public void Wallet_calls_go_one_at_a_time_in_order_and_a_failure_or_a_throwing_callback_stalls_nothing()
    {
        var answers = new List<TaskCompletionSource<string>>();
        var order = new List<string>();
        // Each call gets an answer that stays open until the test completes it, which makes the
        // number of calls in flight visible.
        Backend.Rpc = (_, payload) =>
        {
            // Without this option, completing an answer could run the gateway's continuation
            // inside SetResult on the test thread.
            var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (answers)
                answers.Add(answer);
            return answer.Task;
        };
        // Records its result before throwing, so the test can show both that the callback ran and
        // that the exception did not stop the queue.
        BackendHelper.UpdateWallet("{\"coins\":1}", ok => { lock (order) order.Add("1 " + ok); throw new InvalidOperationException("callback"); });
        BackendHelper.UpdateWallet("{\"coins\":2}", ok => { lock (order) order.Add("2 " + ok); });
        BackendHelper.UpdateWallet("{\"coins\":3}", ok =>
        {
            lock (order)
                order.Add("3 " + ok);
            // Queued from inside a callback, to prove that the queue accepts new work while it is
            // delivering a result.
            BackendHelper.UpdateWallet("{\"coins\":4}", ok4 => { lock (order) order.Add("4 " + ok4); });
        });

        for (var i = 0; i < 4; i++)
        {
            // In round i exactly i + 1 calls may have reached the client. In round 0, for example,
            // three updates are queued but only the first has been sent; the next follows once its
            // predecessor is answered.
            Until(() => { lock (answers) return answers.Count == i + 1; });
            Assert.Equal(i + 1, Backend.Calls.Count);
            // The second update fails, so its callback gets false while the third and fourth still
            // go out.
            if (i == 1)
                answers[i].SetException(new BackendError(9, "below zero"));
            else
                answers[i].SetResult("{}");
        }
        Until(() => { lock (order) return order.Count == 4; });
        Assert.Equal(["1 True", "2 False", "3 True", "4 True"], order);
        Assert.Equal(["rpc ac.update_wallet {\"coins\":1}", "rpc ac.update_wallet {\"coins\":2}", "rpc ac.update_wallet {\"coins\":3}", "rpc ac.update_wallet {\"coins\":4}"], Backend.Calls);
    }

    [Fact]
    public void A_listing_goes_page_by_page_and_skips_invalid_values()
    {
        // 251 objects make two full pages of 100 and a last one of 51. The object at index 77
        // holds its number as a string, which is not a valid stored value.
        var objects = Enumerable.Range(0, 251).Select(i => new StorageObject
        {
            Key = "k" + i,
            Version = "v" + i,
            Value = i == 77 ? "{ \"v\":\"5\"}" : BackendHelper.StorageValue(i),
        }).ToArray();
        // The cursor is the start index of the next page: null starts at 0, then come "100" and
        // "200". An empty cursor ends the listing.
        Backend.List = cursor =>
        {
            var start = cursor is null ? 0 : int.Parse(cursor, System.Globalization.CultureInfo.InvariantCulture);
            var end = Math.Min(start + 100, objects.Length);
            return new StorageObjectList { Objects = objects[start..end], Cursor = end < objects.Length ? end.ToString(System.Globalization.CultureInfo.InvariantCulture) : "" };
        };
        var seen = new List<(bool, bool, int, string, string)>();
        BackendHelper.ReadCollectionIntValues("pilots", (ok, last, v, key, version) => { lock (seen) seen.Add((ok, last, v, key, version)); });
        Until(() => { lock (seen) return seen.Count > 0 && seen[^1].Item2; });

        Assert.Equal(["list pilots 100 -", "list pilots 100 100", "list pilots 100 200"], Backend.Calls);
        // 250 valid values plus one closing callback give 251; the invalid object produces no
        // callback at all.
        Assert.Equal(251, seen.Count);
        Assert.DoesNotContain(seen, s => s.Item4 == "k77");
        // Index 5 lies before the skipped object, so position and key number still agree here.
        Assert.Equal((true, false, 5, "k5", "v5"), seen[5]);
        // The end is reported by a separate callback with last set and no value, so a consumer
        // must not take it for an entry.
        Assert.Equal((true, true, 0, "", ""), seen[^1]);
    }

    /// <summary>
    /// Spacing inside the object is free, but v must be a JSON integer that fits an int. Strings,
    /// fractions, larger numbers, other JSON kinds and a missing v are invalid and yield 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"v\":5}", true, 5)]
    [InlineData("{\"v\": -3}", true, -3)]
    [InlineData("{ \"v\":\"5\"}", false, 0)]
    [InlineData("{\"v\":5.5}", false, 0)]
    [InlineData("{\"v\":99999999999}", false, 0)]
    [InlineData("[]", false, 0)]
    [InlineData("\"x\"", false, 0)]
    [InlineData("{}", false, 0)]
    [InlineData("not json", false, 0)]
    public void Stored_values_are_objects_with_an_integer_v(string text, bool valid, int value)
    {
        // Tuple elements are evaluated from left to right, so v is assigned by the parse before it
        // is read.
        Assert.Equal((valid, value), (BackendHelper.TryParseStorageValue(text, out var v), v));
        Backend.Read = _ => [new StorageObject { Key = "k", Value = text, Version = "7" }];
        (bool, int, string)? read = null;
        BackendHelper.ReadCollectionSingleIntValue("stats", "k", (ok, v2, version) => read = (ok, v2, version));
        Until(() => read is not null);
        // An invalid value also withholds the version: the callback gets an empty one although the
        // object carries "7".
        Assert.Equal(valid ? (true, value, "7") : (false, 0, ""), read);
    }

    [Fact]
    public void Storage_writes_read_misses_and_stale_versions()
    {
        Assert.Equal("{ \"v\":5}", BackendHelper.StorageValue(5));
        Backend.Write = w => w[0].Version == "stale" ? throw new BackendError(9, "version mismatch") : [new StorageAck { Version = "v2" }];
        var results = new List<(bool, string)>();
        BackendHelper.UpdateCollection("stats", "a", "stale", 1, (ok, version) => { lock (results) results.Add((ok, version)); });
        // The refused write must be answered before the next one starts, so the order of the
        // results is fixed.
        Until(() => { lock (results) return results.Count == 1; });
        BackendHelper.UpdateCollection("stats", "a", "*", 1, (ok, version) => { lock (results) results.Add((ok, version)); });
        Until(() => { lock (results) return results.Count == 2; });
        Assert.Equal([(false, ""), (true, "v2")], results);

        (bool, int, string)? miss = null;
        BackendHelper.ReadCollectionSingleIntValue("stats", "none", (ok, v, version) => miss = (ok, v, version));
        Until(() => miss is not null);
        // A key that does not exist counts as a successful read of 0 with an empty version, unlike
        // an unreadable value, which reports false.
        Assert.Equal((true, 0, ""), miss);
    }

    [Fact]
    public void Leaderboard_reads_started_on_the_main_thread_answer_there()
    {
        var main = Environment.CurrentManagedThreadId;
        int? thread = null;
        IReadOnlyList<BackendUser>? users = null;
        // Both variables are set in one callback on the pumping thread, so users is in place once
        // Until sees thread.
        BackendHelper.ReadLeaderboardValues("main", 10, (ok, records, u) => { thread = Environment.CurrentManagedThreadId; users = u; });
        Until(() => thread is not null);
        Assert.Equal(main, thread);
        Assert.Equal("user-2", Assert.Single(users!).Id);

        // Cleared so that the next wait cannot end on the first read's answer.
        thread = null;
        BackendHelper.ReadLeaderboardValuesAroundUser("main", 5, (ok, records, u) => { thread = Environment.CurrentManagedThreadId; users = u; });
        Until(() => thread is not null);
        Assert.Empty(users!);
        Assert.Contains("around main user-1", Backend.Calls);
        // The look-up of "user-2" is the only one permitted, so neither read may request another
        // user's profile.
        Assert.DoesNotContain(Backend.Calls, c => c.StartsWith("users", StringComparison.Ordinal) && c != "users user-2");
    }
}

public sealed class HttpBackendClientTests
{
    [Fact]
    public async Task A_backend_that_never_answers_fails_within_the_time_out_without_a_code()
    {
        // Port 0 lets the system pick a free port. The connection is accepted but never answered,
        // so only the client's 300 ms limit can end the request.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var accepted = listener.AcceptTcpClientAsync();
        using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}"), "key", TimeSpan.FromMilliseconds(300));

        var error = await Assert.ThrowsAsync<BackendError>(() => client.AuthenticateDeviceAsync("device", null, true, new Dictionary<string, string>()));

        // No code means that no backend answer was received, which callers can tell from a refusal
        // such as 16.
        Assert.Null(error.StatusCode);
        (await accepted).Dispose();
    }

    [Fact]
    public async Task An_unreachable_backend_fails_without_a_code()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves a port number on which nothing listens, so the connection
        // attempt fails.
        listener.Stop();
        using var client = new HttpBackendClient("http", "127.0.0.1", port, "key", 5);
        var error = await Assert.ThrowsAsync<BackendError>(() => client.GetUsersAsync(FakeBackendClient.Session("u", TimeSpan.FromDays(1)), ["x"]));
        Assert.Null(error.StatusCode);
        // The BackendError is found although it is not the first inner exception. Without one, a
        // substitute error with a default message is returned.
        Assert.Equal(16, BackendHelper.GetBackendException(new AggregateException(new InvalidOperationException(), new BackendError(16, "x"))).StatusCode);
        Assert.Equal("Default Message", BackendHelper.GetBackendException(new AggregateException(new InvalidOperationException())).Message);
    }
}

public sealed class HttpBackendClientBodyTests
{
    /// <summary>
    /// Stands in for the network: it keeps the path and body of the request and answers with an
    /// error.
    /// </summary>
    private sealed class Recorder : HttpMessageHandler
    {
        public string Body { get; private set; } = "";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Body = request.RequestUri!.AbsolutePath + " " + await request.Content!.ReadAsStringAsync(cancellationToken);
            // The HTTP status is 409 while the body says 9. The test expects 9, so the code must
            // be taken from the body.
            return new HttpResponseMessage(HttpStatusCode.Conflict) { Content = new StringContent("{\"code\":9,\"message\":\"m\"}") };
        }
    }

    /// <summary>
    /// A null username is written out as null, whereas a write without a version omits that field
    /// entirely.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "email", "/auth/email {\"email\":\"e@x\",\"password\":\"pw\",\"create\":true,\"username\":null,\"vars\":{\"gcv\":\"13\"}}" },
        { "link", "/account/link-device {\"id\":\"device-2\"}" },
        { "write", "/storage/write {\"objects\":[{\"collection\":\"c\",\"key\":\"k\",\"value\":\"{}\"},{\"collection\":\"c\",\"key\":\"n\",\"value\":\"{}\",\"version\":\"*\"}]}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Requests_carry_the_wire_body(string call, string expected)
    {
        var recorder = new Recorder();
        // The recorder replaces the transport, so nothing ever connects to this address.
        using var client = new HttpBackendClient(new Uri("http://127.0.0.1:1"), "key", null, recorder);
        var session = FakeBackendClient.Session("u", TimeSpan.FromDays(1));
        Task send = call switch
        {
            "email" => client.AuthenticateEmailAsync("e@x", "pw", null, true, new Dictionary<string, string> { ["gcv"] = "13" }),
            "link" => client.LinkDeviceAsync(session, "device-2"),
            _ => client.WriteStorageObjectsAsync(session,
                [new StorageWrite { Collection = "c", Key = "k", Value = "{}" }, new StorageWrite { Collection = "c", Key = "n", Value = "{}", Version = "*" }]),
        };

        // The recorder's error answer makes every call throw, so the body is compared only after
        // the failure has been caught.
        var error = await Assert.ThrowsAsync<BackendError>(() => send);

        Assert.Equal(expected, recorder.Body);
        Assert.Equal(9, error.StatusCode);
    }
}
