/*
 * Checks that two backends over one PostgreSQL schema share accounts, wallets and sessions.
 * InitializeAsync creates the schema and starts both from the same settings; without PostgreSQL it
 * keeps the reason, and the tests that need the database skip on it from inside their bodies.
 * Changes go in through either instance and are read back through one or both.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Zorvane.Backend;
using Zorvane.Server.Backend;

namespace Zorvane.Server.Tests;

/// <summary>Two backend instances on one PostgreSQL database answer as one.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private string? m_schema;
    private string? m_why;
    private BackendServer m_first = null!;
    private BackendServer m_second = null!;

    public async Task InitializeAsync()
    {
        var postgres = await PostgresServer.GetAsync();
        if (postgres.ConnectionString is null)
        {
            m_why = postgres.Why;
            return;
        }
        (var connection, m_schema) = await postgres.CreateSchemaAsync();
        // Both instances get this same dictionary. The random token secret has to be common to
        // them, or a token issued by one would not be accepted by the other.
        var settings = new Dictionary<string, string?>(BackendServer.Roomy)
        {
            ["Backend:Postgres"] = connection,
            ["Backend:TokenSecret"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["Backend:ServerKey"] = "sharedkey0123456",
        };
        m_first = await BackendServer.StartAsync(settings);
        m_second = await BackendServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // Without a schema no server was started, so both fields are still null. Otherwise the
        // servers stop first, as they use the tables that the drop removes.
        if (m_schema is null)
            return;
        await m_first.DisposeAsync();
        await m_second.DisposeAsync();
        await (await PostgresServer.GetAsync()).DropSchemaAsync(m_schema);
    }

    [SkippableFact]
    public async Task A_thousand_concurrent_changes_spread_over_both_instances_end_at_the_exact_sum()
    {
        Skip.If(m_schema is null, m_why);
        var session = await m_first.LoginAsync();
        var servers = new[] { m_first, m_second };
        // Gives 750 changes of +2 and 250 of -1, so the sum is 1250 if none is refused. The -1
        // changes sit at odd indexes and thus all go to the second instance, among +2 changes from
        // both.
        var deltas = Enumerable.Range(0, 1000).Select(i => i % 4 == 3 ? -1 : 2).ToArray();
        var results = await Task.WhenAll(deltas.Select(async (delta, i) =>
        {
            using var response = await servers[i % 2].SendAsync(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", delta), token: session.Token);
            if (response.IsSuccessStatusCode)
                return (Delta: delta, Accepted: true);
            // A -1 that meets an empty wallet may be refused; it then stays out of the expected
            // sum.
            await BackendServer.ErrorOf(response, ErrorCode.FAILED_PRECONDITION);
            return (Delta: delta, Accepted: false);
        }));

        Assert.All(results.Where(r => r.Delta > 0), r => Assert.True(r.Accepted));
        var sum = results.Where(r => r.Accepted).Sum(r => r.Delta);
        Assert.Equal($$"""{"coins":{{sum}}}""", await m_first.WalletAsync(session));
        Assert.Equal($$"""{"coins":{{sum}}}""", await m_second.WalletAsync(session));
    }

    [SkippableFact]
    public async Task A_session_of_one_instance_is_good_at_the_other_and_a_device_finds_the_same_account()
    {
        Skip.If(m_schema is null, m_why);
        var session = await m_first.LoginAsync();
        await m_second.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", 5), token: session.Token);
        // The same device id at the other instance must lead to the account made at the first. The
        // refresh token issued here is then redeemed at the first, crossing over in the other
        // direction too.
        var again = await m_second.LoginAsync(session.DeviceId);
        var refreshed = await m_first.CallAsync<SessionAnswer>(HttpMethod.Post, "auth/refresh",
            JsonSerializer.Serialize(new RefreshRequest { RefreshToken = again.RefreshToken }, WireJson.Default.RefreshRequest), key: m_first.ServerKey);

        Assert.Equal(session.UserId, again.UserId);
        Assert.True(SessionClaims.TryRead(refreshed.Token, out var claims));
        Assert.Equal(session.UserId, claims.Sub);
        Assert.Equal("""{"coins":5}""", await m_first.WalletAsync(again));
    }

    [Fact]
    public async Task An_instance_on_postgres_without_shared_secrets_refuses_to_start()
    {
        // Leaves out the token secret, so the start has to fail with a message naming that
        // setting. As no shared database is needed, this test is a plain Fact and is not skipped.
        var settings = new Dictionary<string, string?>(BackendServer.Roomy) { ["Backend:Postgres"] = "Host=127.0.0.1" };
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendServer.StartAsync(settings));
        Assert.Contains("Backend:TokenSecret", refusal.Message, StringComparison.Ordinal);
    }
}
