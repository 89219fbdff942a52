/*
 * Tests how sessions are issued, renewed and refused over HTTP. Device login and refresh are
 * authorised by the server key; the other calls carry a session token. The tests read the claims
 * inside the returned tokens to check account, variables and lifetimes, and then use valid,
 * altered or misplaced tokens on real endpoints. They share one backend, so each works with device
 * ids of its own.
 */
using Zorvane.Backend;

namespace Zorvane.Server.Tests;

public sealed class AuthenticationTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private readonly BackendServer m_server = shared.Server;

    [Fact]
    public async Task Device_login_creates_the_account_once_and_signs_the_variables_into_the_token()
    {
        var device = m_server.NewDeviceId();
        // Three dollar signs make triple braces the mark for a value, so the two closing braces at
        // the end stay plain JSON.
        var body = $$$"""{"id":"{{{device}}}","create":true,"username":null,"vars":{"gcv":"13"}}""";
        var first = await m_server.CallAsync<SessionAnswer>(HttpMethod.Post, "auth/device", body, key: m_server.ServerKey);
        var second = await m_server.CallAsync<SessionAnswer>(HttpMethod.Post, "auth/device", body, key: m_server.ServerKey);

        Assert.True(first.Created);
        Assert.False(second.Created);
        Assert.True(SessionClaims.TryRead(first.Token, out var claims));
        Assert.True(SessionClaims.TryRead(second.Token, out var again));
        // Both logins send the same body, so create only permits a new account: the second finds
        // the first one's and reports Created as false.
        Assert.Equal(claims.Sub, again.Sub);
        Assert.Equal("13", claims.Vars["gcv"]);
        Assert.Equal(SessionClaims.SessionType, claims.Typ);
        // Long enough for the client's twelve-hour reuse to happen.
        Assert.True(claims.Exp - claims.Iat >= 24 * 3600);
        // The refresh token must outlive the session token, or it could not renew a session that
        // has run out.
        Assert.True(SessionClaims.TryRead(first.RefreshToken, out var refresh));
        Assert.True(refresh.Exp > claims.Exp);
    }

    [Fact]
    public async Task Device_login_without_creation_of_an_unknown_device_is_not_found()
    {
        await m_server.FailAsync(ErrorCode.NOT_FOUND, HttpMethod.Post, "auth/device", $$"""{"id":"{{m_server.NewDeviceId()}}","create":false}""", key: m_server.ServerKey);
    }

    /// <summary>
    /// One case each for length, blanks and letters outside ASCII. The second has 28 characters, so
    /// it is not refused for being short.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("has a blank in it 0123456789")]
    [InlineData("\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9")]
    public async Task A_bad_device_id_is_refused(string id)
    {
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "auth/device", $$"""{"id":"{{id}}"}""", key: m_server.ServerKey);
    }

    /// <summary>
    /// Null sends no key header at all, while an empty text sends the header without a value; both
    /// must be refused like a wrong key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong-key-000000")]
    public async Task Session_less_calls_need_the_server_key(string? key)
    {
        await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Post, "auth/device", $$"""{"id":"{{m_server.NewDeviceId()}}"}""", key: key);
        await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Post, "auth/refresh", """{"refresh_token":"x"}""", key: key);
    }

    [Fact]
    public async Task Refresh_carries_the_session_variables_over()
    {
        var session = await m_server.LoginAsync();
        // The request gives no variables, so the "13" found in the new token can only come from
        // the earlier login.
        var refreshed = await m_server.CallAsync<SessionAnswer>(HttpMethod.Post, "auth/refresh",
            $$"""{"refresh_token":"{{session.RefreshToken}}","vars":null}""", key: m_server.ServerKey);

        Assert.True(SessionClaims.TryRead(refreshed.Token, out var claims));
        Assert.Equal(session.UserId, claims.Sub);
        Assert.Equal("13", claims.Vars["gcv"]);
        Assert.False(refreshed.Created);
        // Uses the new token on a real call, since readable claims alone do not prove that the
        // server accepts it.
        await m_server.CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: refreshed.Token);
    }

    [Fact]
    public async Task A_session_token_is_no_refresh_token_and_a_refresh_token_no_session()
    {
        // Both tokens are genuine and current, so the refusals must rest on the kind of token and
        // not on signature or age.
        var session = await m_server.LoginAsync();
        await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Post, "auth/refresh", $$"""{"refresh_token":"{{session.Token}}"}""", key: m_server.ServerKey);
        await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, HttpMethod.Get, "account", token: session.RefreshToken);
    }

    /// <summary>
    /// These names must match the cases of the switch below. A name without a case falls to the
    /// default, which sends no token, so it would silently repeat "missing".
    /// </summary>
    public static TheoryData<string> BadTokens => new() { "other secret", "expired", "altered claims", "altered signature", "no signature", "garbage", "missing" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_token_that_is_not_ours_and_current_is_refused_with_16(string kind)
    {
        var session = await m_server.LoginAsync();
        Assert.True(SessionClaims.TryRead(session.Token, out var claims));
        var parts = session.Token.Split('.');
        // Each case spoils one thing. "expired" is signed with the server's own key and ended one
        // second ago, so only its age is wrong; the start is moved back two hours to stay before
        // the end. "altered claims" keeps the old signature, which no longer fits.
        var token = kind switch
        {
            "other secret" => new Zorvane.Server.Backend.SessionTokens(new byte[32], TimeProvider.System, TimeSpan.FromDays(3), TimeSpan.FromDays(30))
                .Issue(session.UserId, claims.Name, claims.Vars).Token,
            "expired" => m_server.Tokens.Sign(new SessionClaims
            {
                Typ = claims.Typ, Sub = claims.Sub, Name = claims.Name, Iat = claims.Iat - 7200, Exp = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1, Vars = claims.Vars,
            }),
            "altered claims" => parts[0] + "." + Flip(parts[1]) + "." + parts[2],
            "altered signature" => parts[0] + "." + parts[1] + "." + Flip(parts[2]),
            "no signature" => parts[0] + "." + parts[1] + ".",
            "garbage" => "not-a-token",
            _ => null,
        };

        // Takes a read, a wallet change and a storage write, so the check is shown to cover
        // different kinds of endpoint.
        foreach (var (method, path, body) in new (HttpMethod, string, string?)[]
        {
            (HttpMethod.Get, "account", null),
            (HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", 5)),
            (HttpMethod.Post, "storage/write", """{"objects":[{"collection":"stats","key":"k","value":"{ \"v\":1}"}]}"""),
        })
            await m_server.FailAsync(ErrorCode.UNAUTHENTICATED, method, path, body, token: token);
        // Read with the good session: an empty wallet shows that the 5 coins of the refused call
        // were not booked.
        Assert.Equal("{}", await m_server.WalletAsync(session));
    }

    /// <summary>The part with its sixth character changed.</summary>
    private static string Flip(string part) => part[..5] + (part[5] == 'A' ? 'B' : 'A') + part[6..];

    [Fact]
    public async Task Every_login_with_the_same_device_at_once_gets_the_same_account()
    {
        var device = m_server.NewDeviceId();
        // Sixteen first logins compete to create one account, so looking up and creating must act
        // as one step. Each must succeed, and only one distinct user id may remain.
        var sessions = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => m_server.LoginAsync(device)));
        Assert.Single(sessions.Select(s => s.UserId).Distinct());
    }
}
