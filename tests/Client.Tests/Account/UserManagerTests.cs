/*
 * Covers the player profile: starting coins, pilot and kart choice, spending, renaming, the
 * loading overlay and first-time flags. The constructor wires fake storage to the backend,
 * supplies a small catalogue and adds the profile before starting. LogIn then scripts an account,
 * signs in and loads the entries. Wallet changes are checked twice, as local balances and as the
 * deltas sent to the backend, which Deltas extracts from the recorded calls.
 */
using Zorvane.Backend.Client;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Client.Tests.Account;

public sealed class UserManagerTests : GatewayFixture
{
    private readonly UserManager m_profile;
    private readonly FakeStorage m_storage = new();
    private readonly RecordingAnalytics m_analytics = new();

    public UserManagerTests()
    {
        // Attached before Start and any login, so storage calls made during them already reach the
        // fake storage.
        m_storage.Attach(Backend);
        new SceneObject("data").AddComponent<DataManager>(d =>
        {
            // The catalogue is deliberately small; its variants are what the unlock checks below
            // look up.
            d.PilotsData = new PilotDataAsset { Pilots = [new PilotModelData { Identifier = "pilot_red", Variants = [new PilotVariantData { Identifier = "red" }] }] };
            d.VehiclesData = new VehicleDataAsset
            {
                Vehicles =
                [
                    new VehicleModelData { Identifier = "kart_tuto", Variants = [new VehicleVariantData { Identifier = "red" }, new VehicleVariantData { Identifier = "tuto" }] },
                    new VehicleModelData { Identifier = "kart", Variants = [new VehicleVariantData { Identifier = "tuto" }] },
                ],
            };
        });
        m_profile = new SceneObject("profile").AddComponent<UserManager>();
        GameServices.Analytics = m_analytics;
        Start();
    }

    protected override void Dispose(bool disposing)
    {
        GameServices.Analytics = null;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Cuts a fixed-length prefix from each recorded rpc, leaving its JSON payload. It presumes
    /// that every rpc in these tests is a wallet update.
    /// </summary>
    private string[] Deltas() => [.. Backend.Calls.Where(c => c.StartsWith("rpc", StringComparison.Ordinal)).Select(c => c["rpc ac.update_wallet ".Length..])];

    private void LogIn(string wallet, string avatar = "")
    {
        // The account has to be scripted before Login, and LoadEntries comes last because it works
        // from the signed-in account's wallet and avatar.
        Backend.Account = () => new BackendAccount { User = new BackendUser { Id = "user-1", AvatarUrl = avatar }, Wallet = wallet };
        Assert.True(Login());
        m_profile.LoadEntries();
    }

    [Theory]
    [InlineData("{}", 100, 100, new[] { "{\"coins\":100}", "{\"total_coin_history\":100}" })]
    [InlineData("{\"coins\":250}", 250, 100, new[] { "{\"total_coin_history\":100}" })]
    [InlineData("{\"coins\":7,\"total_coin_history\":9}", 7, 9, new string[0])]
    public void A_new_account_is_granted_the_starting_coins_once(string wallet, int coins, int history, string[] deltas)
    {
        LogIn(wallet);
        // Waiting for the pending operations as well as the number of deltas makes sure the
        // updates have been settled, not merely sent.
        Until(() => Deltas().Length == deltas.Length && WalletHelper.PendingOperations().Count == 0);
        Assert.Equal(coins, m_profile.GetCoins());
        Assert.Equal(history, WalletHelper.EntryForKey("total_coin_history")!.Value);
        // Both sides are sorted because the two grants may be sent in either order.
        Assert.Equal(deltas.Order(), Deltas().Order());
    }

    [Theory]
    [InlineData("", "pilot_red", "red", "kart_tuto", "tuto")]
    [InlineData("pilot_frog|green", "pilot_frog", "green", "kart_tuto", "tuto")]
    [InlineData("pilot_fox|white|kart_rocket|blue", "pilot_fox", "white", "kart_rocket", "blue")]
    public void The_choice_comes_from_the_account_avatar_or_the_default(string avatar, string pilot, string pilotVariant, string kart, string kartVariant)
    {
        LogIn("{}", avatar);
        Assert.Equal((pilot, pilotVariant, kart, kartVariant), (m_profile.PilotIdentifier, m_profile.PilotVariantIdentifier, m_profile.VehicleIdentifier, m_profile.VehicleVariantIdentifier));
        Assert.Equal("pilot_red|red|kart_tuto|tuto", DatabaseManager.Instance.ReadUser(u => u.DefaultAvatarUrl));
        // Lock ids put the variant before the model, the reverse of the order in the avatar text.
        Assert.True(CollectionContentLock.IsUnlocked("pilots", "red|pilot_red"));
        Assert.True(CollectionContentLock.IsUnlocked("vehicles", "red|kart_tuto"));
        Assert.True(CollectionContentLock.IsUnlocked("vehicles", "tuto|kart"));
    }

    [Fact]
    public void Spending_the_exact_balance_works_one_more_fails_and_spending_never_lowers_the_history()
    {
        LogIn("{\"coins\":30,\"total_coin_history\":50}");
        // With a balance of 30, a price of 31 is refused and changes nothing, while exactly 30 is
        // allowed and leaves zero.
        Assert.False(m_profile.SpendCoins(31));
        Assert.Equal(30, m_profile.GetCoins());
        Assert.True(m_profile.SpendCoins(30));
        Assert.Equal(0, m_profile.GetCoins());
        Assert.Equal(50, WalletHelper.EntryForKey("total_coin_history")!.Value);
        m_profile.AddCoins(12);
        // Earning raises both entries: coins go from 0 to 12 and the history from 50 to 62.
        Assert.Equal((12, 62), (m_profile.GetCoins(), WalletHelper.EntryForKey("total_coin_history")!.Value));

        var price = new ShopPriceDescriptor { Type = ShopPriceType.Coins, Amount = -5 };
        // A negative amount must not count as affordable, since spending it would add coins. The
        // free type is refused here as well, and 12 passes because it equals the balance.
        Assert.False(price.Affordable());
        Assert.False(new ShopPriceDescriptor { Type = ShopPriceType.Free, Amount = 0 }.Affordable());
        Assert.True(new ShopPriceDescriptor { Type = ShopPriceType.Coins, Amount = 12 }.Affordable());
    }

    [Fact]
    public void A_confirmed_purchase_pays_once_and_reports_it()
    {
        // Both wallet entries exist already, so login sends no grants and the purchase is the only
        // source of deltas.
        LogIn("{\"coins\":100,\"total_coin_history\":100}");
        var price = new ShopPriceDescriptor { Type = ShopPriceType.Coins, Amount = 40 };
        bool? paid = null;
        price.Spend(ok => paid = ok);
        // The result arrives through the callback, so the nullable flag tells "not answered yet"
        // apart from a refusal.
        Until(() => paid is not null);
        Assert.True(paid);
        Assert.Equal(60, m_profile.GetCoins());
        // The 40 coins are sent as one negative delta, and the local balance falls from 100 to 60.
        Assert.Single(Deltas(), "{\"coins\":-40}");
        price.ReportEconomyEvent("pilot_selection_screen", "pilot_blue|pilot_red", "pilot", "blue|pilot_red", "pilots", 1);
        var purchase = Assert.IsType<EconomyEvent>(Assert.Single(m_analytics.Events).Payload);
        Assert.Equal(40, Assert.Single(purchase.Spent).Amount);
        Assert.Equal(0, m_profile.LoadingCount);
    }

    [Theory]
    [InlineData(6, "taken", "error_username_exists")]
    [InlineData(3, "USERNAME_FORBIDDEN", "error_username_forbidden")]
    [InlineData(3, "too long", "error_username_exists")]
    [InlineData(13, "oops", "error_generic")]
    public void A_refused_display_name_shows_why_and_keeps_the_keyboard_open(int code, string message, string shown)
    {
        LogIn("{}");
        Backend.Update = () => throw new BackendError(code, message);
        var called = false;
        m_profile.UpdateDisplayName("Zed", _ => called = true);
        Until(() => m_profile.LoadingCount == 0);
        // The callback stands for success, so leaving it uncalled is what keeps the keyboard open.
        Assert.False(called);
        var panel = World.FindFirstActiveObjectOfType<ActivityPanel>()!;
        Assert.Equal(shown, panel.Text!.Text);
    }

    [Fact]
    public void Overlapping_requests_share_one_overlay_and_an_error_detaches_it()
    {
        m_profile.StartLoading();
        m_profile.StartLoading();
        var panels = World.Scenes.Loaded.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<ActivityPanel>()).ToArray();
        Assert.Single(panels);
        // The error takes over the shared panel, which must then outlive the StopLoading that
        // brings the count to zero, so the player can read it.
        m_profile.ShowLoadingError("");
        Assert.True(panels[0].IsAlive);
        m_profile.StopLoading();
        Test.Frames();
        Assert.True(panels[0].IsAlive);
        Assert.Equal(0, m_profile.LoadingCount);

        // A new request after the error gets an overlay of its own. Once it stops and 60 frames
        // pass, the single panel left is the detached error.
        m_profile.StartLoading();
        m_profile.StopLoading();
        Test.Frames(60);
        Assert.Single(World.Scenes.Loaded.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<ActivityPanel>()));
    }

    [Fact]
    public void A_first_time_action_is_true_once_per_key()
    {
        Assert.True(m_profile.FirstTimeAction("CUP_TUTORIAL_KEY"));
        // The first call also marks the key as used, so asking has a side effect and a repeat with
        // the same key returns false.
        Assert.False(m_profile.FirstTimeAction("CUP_TUTORIAL_KEY"));
        m_profile.IncrementAskForReview();
        m_profile.IncrementAskForReview();
        Assert.Equal(2, m_profile.AskForReviewCount());
    }
}
