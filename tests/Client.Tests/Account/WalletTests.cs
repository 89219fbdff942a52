/*
 * Tests WalletHelper against a scripted backend: balances, the list of pending operations, their
 * replay at login and the JSON text of each change. The constructor installs an account with 200
 * coins and an RPC handler that answers or fails depending on whether the payload is in a shared
 * refused list, which tests rewrite through Refuse. Outcomes are read from two sides: Rows shows
 * what is still pending, Sent what reached the backend, in call order. Sends can finish after the
 * call that started them, so tests wait with Until where they depend on the answer.
 */
using System.Globalization;
using Zorvane.Backend.Client;
using Zorvane.Client.Account;

namespace Zorvane.Client.Tests.Account;

public sealed class WalletTests : GatewayFixture
{
    /// <summary>
    /// Read by the RPC handler and rewritten by Refuse, both under a lock on the list itself.
    /// Matching is on the exact JSON text, so an entry must be spelled just as the wallet writes
    /// it.
    /// </summary>
    private readonly List<string> m_refused = [];

    public WalletTests()
    {
        Backend.Account = () => new BackendAccount { User = new BackendUser { Id = "user-1" }, Wallet = "{\"coins\":200}" };
        Backend.Rpc = (_, payload) =>
        {
            // A refusal is returned as a faulted task, not thrown here, so the failure surfaces
            // where the task is awaited.
            lock (m_refused)
                return m_refused.Contains(payload) ? Task.FromException<string>(new BackendError(9, "refused")) : Task.FromResult("{}");
        };
        Start();
    }

    /// <summary>
    /// Replaces the whole list, so calling it with no arguments makes the backend accept everything
    /// again.
    /// </summary>
    private void Refuse(params string[] payloads)
    {
        lock (m_refused)
        {
            m_refused.Clear();
            m_refused.AddRange(payloads);
        }
    }

    /// <summary>
    /// The sign comes from the row's Negative flag, not from the number: a pending gain of 30 reads
    /// {"coins":30} + here.
    /// </summary>
    private static string[] Rows() => [.. WalletHelper.PendingOperations().Select(r => r.JSON + (r.Negative ? " -" : " +"))];

    /// <summary>
    /// Cuts a prefix of fixed length from each recorded rpc call, so it only works while wallet
    /// updates are the only rpc calls a test causes.
    /// </summary>
    private string[] Sent() => [.. Backend.Calls.Where(c => c.StartsWith("rpc", StringComparison.Ordinal)).Select(c => c["rpc ac.update_wallet ".Length..])];

    [Theory]
    [InlineData(30, "offline", 230, new[] { "{\"coins\":30} +" })]
    [InlineData(30, "accepted", 230, new string[0])]
    [InlineData(30, "refused", 230, new[] { "{\"coins\":30} +" })]
    [InlineData(-50, "offline", 150, new[] { "{\"coins\":-50} -" })]
    [InlineData(-50, "accepted", 150, new string[0])]
    [InlineData(-50, "refused", 150, new[] { "{\"coins\":-50} -" })]
    public void A_change_changes_the_balance_at_once_and_stays_pending_until_accepted(int change, string backend, int balance, string[] rows)
    {
        // The offline case never logs in, so it loads the same 200 coins from text to start level
        // with the others.
        if (backend != "offline")
            Assert.True(Login());
        else
            WalletHelper.UpdateWithWalletJson("{\"coins\":200}");
        if (backend == "refused")
            Refuse(WalletHelper.DeltaText("coins", change));
        var coins = WalletHelper.EntryForKey("coins")!;

        coins.PerformOperation(change);
        // Checked before any waiting: the change is applied inside the call, so 200 + 30 is 230
        // even when the backend goes on to refuse it.
        Assert.Equal(balance, coins.Value);
        // The refused case waits for this message too, so it does not prove acceptance; the rows
        // checked below tell the two cases apart.
        if (backend != "offline")
            Until(() => LogSink.Messages.Any(m => m.StartsWith("PerformOperation Successful", StringComparison.Ordinal)));

        Assert.Equal(rows, Rows());
        Assert.Equal(backend == "offline" ? [] : [WalletHelper.DeltaText("coins", change)], Sent());
    }

    [Fact]
    public void A_confirmed_change_that_fails_changes_nothing_and_keeps_no_row()
    {
        Assert.True(Login());
        Refuse("{\"coins\":-20}");
        var coins = WalletHelper.EntryForKey("coins")!;
        bool? result = null;
        coins.PerformAtomicOperation(-20, ok => result = ok);
        Until(() => result is not null);
        Assert.False(result);
        Assert.Equal(200, coins.Value);
        Assert.Empty(Rows());

        // Held at the backend, an accepted change is not applied yet.
        Refuse();
        // Cleared so that the second Until waits for the new callback and does not stop at the
        // first one's false.
        result = null;
        var gate = new TaskCompletionSource();
        // The gate keeps the answer open until SetResult, which leaves time to see 200 unchanged;
        // only afterwards does the balance become 180.
        Backend.Gate = () => gate.Task;
        coins.PerformAtomicOperation(-20, ok => result = ok);
        Assert.Equal(200, coins.Value);
        gate.SetResult();
        Until(() => result is not null);
        Assert.Equal(180, coins.Value);
    }

    [Fact]
    public void The_replay_sends_oldest_first_stops_at_a_refused_gain_and_drops_a_refused_spending()
    {
        // Both rows are stored before the login, because the login is what starts the replay. The
        // order of adding is their age.
        WalletHelper.AddPendingWalletOperation("{\"coins\":10}", false);
        WalletHelper.AddPendingWalletOperation("{\"coins\":-5}", true);
        Refuse("{\"coins\":10}");
        Assert.True(Login());
        // The refused gain ends the replay, so the spending behind it is not even sent and both
        // rows survive.
        Assert.Equal(["{\"coins\":10}"], Sent());
        Assert.Equal(["{\"coins\":10} +", "{\"coins\":-5} -"], Rows());

        // Second login: the gain is accepted, the spending refused and dropped.
        Refuse("{\"coins\":-5}");
        // Logging out lets the next Login replay again. Sent covers both logins, which is why the
        // gain appears twice in it.
        BackendHelper.Unauthenticate();
        Assert.True(Login());
        Assert.Equal(["{\"coins\":10}", "{\"coins\":10}", "{\"coins\":-5}"], Sent());
        Assert.Empty(Rows());
    }

    [Fact]
    public void A_replay_leaves_out_a_change_whose_send_is_still_outstanding()
    {
        Assert.True(Login());
        // Continuations run asynchronously so that SetResult does not run the wallet's follow-up
        // work inline on the test thread.
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Backend.Rpc = (_, _) => answer.Task;
        WalletHelper.EntryForKey("coins")!.PerformOperation(40);
        Until(() => Sent().Length == 1);

        bool? replayed = null;
        // The replay reports success although a row exists, and the count of sends stays at one:
        // the outstanding send still owns that row and removes it once answered.
        WalletHelper.TreatPendingOperations(ok => replayed = ok);
        Until(() => replayed is not null);
        Assert.True(replayed);
        Assert.Single(Sent());
        answer.SetResult("{}");
        Until(() => Rows().Length == 0);
    }

    [Fact]
    public void Deltas_are_written_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        var swedishLike = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        swedishLike.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = swedishLike;
        try
        {
            // Proves that the culture really changes how numbers are written; otherwise the next
            // check would pass for any implementation.
            Assert.Equal("\u221250", (-50).ToString(CultureInfo.CurrentCulture));
            Assert.Equal("{\"coins\":-50}", WalletHelper.DeltaText("coins", -50));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_account_wallet_overwrites_balances_skips_bad_members_and_ignores_bad_text()
    {
        WalletHelper.AddOrGetEntry("coins", 7, false);
        // The stored 7 becomes 120 and x is created, while the quoted "5" and 99999999999, beyond
        // the int maximum of 2147483647, create no entry.
        WalletHelper.UpdateWithWalletJson("{\"coins\":120,\"x\":5,\"bad\":\"5\",\"half\":1.5,\"huge\":99999999999}");
        Assert.Equal(120, WalletHelper.EntryForKey("coins")!.Value);
        Assert.Equal(5, WalletHelper.EntryForKey("x")!.Value);
        Assert.Null(WalletHelper.EntryForKey("bad"));
        Assert.Null(WalletHelper.EntryForKey("huge"));
        // One text is valid JSON but no object, the other does not parse; both must leave the
        // earlier balances alone.
        WalletHelper.UpdateWithWalletJson("[1,2]");
        WalletHelper.UpdateWithWalletJson("{not json");
        Assert.Equal(120, WalletHelper.EntryForKey("coins")!.Value);
        Assert.Empty(Sent());
    }

    [Fact]
    public void A_grant_is_sent_only_for_a_key_the_account_lacks()
    {
        Assert.True(Login());
        // The account already holds coins, so the 100 is ignored and nothing is sent; the second
        // key is missing, so it is created with 100 and sent.
        Assert.Equal(200, WalletHelper.AddOrGetEntry("coins", 100, true).Value);
        Assert.Equal(100, WalletHelper.AddOrGetEntry("total_coin_history", 100, true).Value);
        Until(() => Sent().Length == 1);
        Assert.Equal(["{\"total_coin_history\":100}"], Sent());
    }

    [Fact]
    public void Changes_from_many_threads_add_up()
    {
        WalletHelper.UpdateWithWalletJson("{\"coins\":0}");
        var coins = WalletHelper.EntryForKey("coins")!;
        // 100 calls add 3 and 100 take 1, giving 200. With no login every call also leaves a row,
        // so a lost update shows in the sum or the count.
        Parallel.For(0, 200, i => coins.PerformOperation(i % 2 == 0 ? 3 : -1));
        Assert.Equal(200, coins.Value);
        Assert.Equal(200, Rows().Length);
    }
}
