/*
 * Exercises the wallet procedure of the backend over HTTP: what a change answers, which changes
 * are refused with which error, and what the wallet holds afterwards. The tests share one server
 * through the class fixture, and each logs in for itself, so their exact expected wallets rely on
 * a login giving an account whose wallet starts empty. Two refusals are kept apart:
 * INVALID_ARGUMENT for a change that cannot be read as one, and FAILED_PRECONDITION for a
 * well-formed change that the current balance does not permit.
 */
using System.Text.Json;
using Zorvane.Backend;

namespace Zorvane.Server.Tests;

public sealed class WalletTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private readonly BackendServer m_server = shared.Server;

    /// <summary>
    /// The answer is the whole wallet, not just the changed entry, which is why the spending answer
    /// also lists total_coin_history.
    /// </summary>
    [Fact]
    public async Task A_change_answers_the_new_wallet_and_a_change_below_zero_is_refused()
    {
        var session = await m_server.LoginAsync();
        var added = await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", 100), token: session.Token);
        await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("total_coin_history", 100), token: session.Token);
        var spent = await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", -30), token: session.Token);
        // 70 - 71 would be -1, one below the limit. The next call shows that a currency the wallet
        // has no entry for counts as 0.
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", -71), token: session.Token);
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("gems", -1), token: session.Token);

        Assert.Equal("""{"coins":100}""", added.Payload);
        Assert.Equal("""{"coins":70,"total_coin_history":100}""", spent.Payload);
        // Reading the wallet again after both refusals shows that they left no trace, such as a
        // "gems" entry.
        Assert.Equal("""{"coins":70,"total_coin_history":100}""", await m_server.WalletAsync(session));
    }

    /// <summary>
    /// A valid change is an object with one entry whose value is a whole number within 32 bits. The
    /// cases break this one rule at a time: a wrong root type, no entry or two, a fraction, a
    /// quoted number, a number too large, a space in the name, and text cut short.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{}")]
    [InlineData("""{"coins":1,"gems":1}""")]
    [InlineData("""{"coins":1.5}""")]
    [InlineData("""{"coins":"5"}""")]
    [InlineData("""{"coins":1e400}""")]
    [InlineData("""{"coins":99999999999}""")]
    [InlineData("""{"co ins":1}""")]
    [InlineData("""{"coins":1""")]
    [InlineData("")]
    public async Task A_malformed_change_is_refused_and_changes_nothing(string payload)
    {
        var session = await m_server.LoginAsync();
        // The change travels as a string inside the request object. Serializing it here keeps the
        // outer JSON valid, so the refusal concerns the inner text and not the request.
        var body = JsonSerializer.Serialize(new RpcPayload { Payload = payload }, WireJson.Default.RpcPayload);
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "rpc/ac.update_wallet", body, token: session.Token);
        Assert.Equal("{}", await m_server.WalletAsync(session));
    }

    /// <summary>
    /// The first change brings the balance to 2147483647 and is accepted; one more would need
    /// 2147483648. The delta of 1 is well-formed by itself, hence FAILED_PRECONDITION.
    /// </summary>
    [Fact]
    public async Task A_balance_stays_within_32_bits()
    {
        var session = await m_server.LoginAsync();
        await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", int.MaxValue), token: session.Token);
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", 1), token: session.Token);
    }

    [Fact]
    public async Task A_thousand_concurrent_changes_of_one_up_and_one_down_end_at_the_exact_sum_and_never_below_zero()
    {
        var session = await m_server.LoginAsync();
        // Even positions add 1 and odd ones take 1, 500 of each. The requests race, so a -1 may
        // arrive at balance 0 and be refused, and the number of refusals differs between runs.
        var deltas = Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? 1 : -1).ToArray();
        var results = await Task.WhenAll(deltas.Select(async delta =>
        {
            // Being refused is a normal outcome here, so the raw response is examined instead of
            // using the helper that expects success.
            using var response = await m_server.SendAsync(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", delta), token: session.Token);
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                // The one refusal allowed is the balance rule; another error code, for instance
                // from a conflict between concurrent writes, must fail the test.
                await BackendServer.ErrorOf(response, ErrorCode.FAILED_PRECONDITION);
                return (Delta: delta, Accepted: false, Balance: 0L);
            }
            var payload = JsonSerializer.Deserialize(text, WireJson.Default.RpcPayload)!.Payload;
            return (Delta: delta, Accepted: true, Balance: JsonDocument.Parse(payload).RootElement.GetProperty("coins").GetInt64());
        }));

        Assert.All(results.Where(r => r.Accepted), r => Assert.True(r.Balance >= 0));
        // Adding 1 cannot break a limit at these balances, so each addition must be accepted,
        // however strong the contention.
        Assert.All(results.Where(r => r.Delta > 0), r => Assert.True(r.Accepted));
        // A lost or doubled update shows up here: with 500 additions and 480 accepted subtractions
        // the wallet must hold exactly 20. The balances in the answers could each look right and
        // still miss this.
        var sum = results.Where(r => r.Accepted).Sum(r => r.Delta);
        Assert.Equal($$"""{"coins":{{sum}}}""", await m_server.WalletAsync(session));
    }

    [Fact]
    public async Task One_account_changes_only_its_own_wallet()
    {
        var first = await m_server.LoginAsync();
        var second = await m_server.LoginAsync();
        await m_server.CallAsync<RpcPayload>(HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", 40), token: first.Token);
        // If the wallets were mixed up, the first account's 40 coins would cover this spending and
        // it would succeed.
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "rpc/ac.update_wallet", BackendServer.WalletChange("coins", -40), token: second.Token);

        Assert.Equal("""{"coins":40}""", await m_server.WalletAsync(first));
        Assert.Equal("{}", await m_server.WalletAsync(second));
    }

    /// <summary>
    /// The token and the body are well-formed, which leaves the procedure's name as the reason for
    /// the error.
    /// </summary>
    [Fact]
    public async Task An_unknown_procedure_is_not_found()
    {
        var session = await m_server.LoginAsync();
        await m_server.FailAsync(ErrorCode.NOT_FOUND, HttpMethod.Post, "rpc/ac.give_everything", """{"payload":"{}"}""", token: session.Token);
    }
}
