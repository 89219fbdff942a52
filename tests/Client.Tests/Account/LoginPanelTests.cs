/*
 * Drives the login panel from Show to the logged-in event and checks its timing, retry and
 * optional steps. A listener counts the event and notes its thread, ProfileDouble counts profile
 * loads, and the fake backend's record gives the number of collection listings. Together these
 * show whether the chain of steps after login ran once, more than once or not at all.
 */
using Zorvane.Backend.Client;
using Zorvane.Client.Account;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Account;

public sealed class ProfileDouble : UserManager
{
    public int Loads { get; private set; }
    public bool Throw { get; set; }

    /// <summary>
    /// Counts before throwing, so a failed load still shows up as an attempt.
    /// </summary>
    public override void LoadEntries()
    {
        Loads++;
        if (Throw)
            throw new InvalidOperationException("no catalogue");
    }
}

public sealed class LoginPanelTests : GatewayFixture
{
    private readonly ProfileDouble m_profile;
    private int m_loggedIn;
    private int m_loggedInThread;

    public LoginPanelTests()
    {
        m_profile = new SceneObject("profile").AddComponent<ProfileDouble>();
        // The event is static, so the listener is registered with m_profile as its owner rather
        // than with a panel, which the tests expect to disappear.
        LoginPanel.OnBackendLoggedIn.AddListener(() =>
        {
            m_loggedIn++;
            m_loggedInThread = Environment.CurrentManagedThreadId;
        }, m_profile);
    }

    private LoginPanel Open(bool collections = true, bool user = true)
    {
        var panel = SceneObject.Instantiate<LoginPanel>(LoginPanel.Template);
        panel.UpdateCollections = collections;
        panel.LoadUser = user;
        // The fake must be in place before Show, because showing the panel starts the login.
        BackendHelper.Initialize(Backend);
        panel.Show();
        return panel;
    }

    private int Lists() => Backend.Calls.Count(c => c.StartsWith("list", StringComparison.Ordinal));

    [Fact]
    public void A_quick_login_still_waits_for_the_two_second_mark_and_then_runs_the_chain_once()
    {
        var panel = Open();
        // Waiting for the account request shows that the backend part is under way, so only the
        // minimum display time can still hold the chain back. The waits of 1.5 and 0.6 seconds
        // then fall on either side of the two-second mark.
        Until(() => Backend.Calls.Contains("account"));
        Test.Seconds(1.5f);
        Assert.Equal(0, m_loggedIn);
        Assert.True(panel.IsAlive);
        Test.Seconds(0.6f);
        Until(() => m_loggedIn == 1);
        Test.Frames(2);

        Assert.Equal(Environment.CurrentManagedThreadId, m_loggedInThread);
        Assert.Equal(4, Lists());
        Assert.Equal(1, m_profile.Loads);
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void A_slow_backend_delays_the_chain_until_it_answers()
    {
        var gate = new TaskCompletionSource();
        Backend.Gate = () => gate.Task;
        Open();
        // Three seconds is past the minimum display time, so only the held backend answer can be
        // stopping the chain.
        Test.Seconds(3f);
        Assert.Equal(0, m_loggedIn);
        Backend.Gate = null;
        gate.SetResult();
        Until(() => m_loggedIn == 1);
    }

    [Fact]
    public void A_failed_login_shows_retry_and_a_successful_retry_runs_everything_once()
    {
        Backend.Device = () => throw new BackendError(null, "unreachable");
        var panel = Open();
        Test.Seconds(2.1f);
        Until(() => panel.m_retryButton!.ActiveSelf);
        Assert.True(panel.m_errorText!.Object.ActiveSelf);
        Assert.False(panel.m_loadingTexture!.ActiveSelf);
        Assert.Equal(0, m_loggedIn);

        // Takes the default script from a fresh fake, which restores a working login.
        Backend.Device = new FakeBackendClient().Device;
        panel.Authenticate();
        Assert.False(panel.m_retryButton!.ActiveSelf);
        Test.Seconds(2.1f);
        Until(() => m_loggedIn == 1);
        // The extra time would expose a timer left over from the failed attempt that ran the chain
        // a second time.
        Test.Seconds(3f);
        Assert.Equal((1, 1, 4), (m_loggedIn, m_profile.Loads, Lists()));
    }

    [Theory]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, false, 4, 0)]
    public void The_flags_skip_their_steps(bool collections, bool user, int lists, int loads)
    {
        Open(collections, user);
        Test.Seconds(2.1f);
        Until(() => m_loggedIn == 1);
        Assert.Equal((lists, loads), (Lists(), m_profile.Loads));
    }

    [Fact]
    public void A_step_that_throws_still_completes_the_login()
    {
        // Both optional steps fail here, and the event must still fire so the player is not left
        // on the panel.
        m_profile.Throw = true;
        Backend.List = _ => throw new BackendError(14, "storage down");
        Open();
        Test.Seconds(2.1f);
        Until(() => m_loggedIn == 1);
        Assert.Equal(1, m_profile.Loads);
    }

    [Fact]
    public void A_database_that_cannot_open_shows_retry()
    {
        BackendHelper.Reset();
        Restart();
        DatabaseManager.Key = [1, 2, 3];
        var panel = SceneObject.Instantiate<LoginPanel>(LoginPanel.Template);
        panel.Show();
        // Checked straight after Show with no frames in between, so the failure has to be handled
        // within that call.
        Assert.True(panel.m_retryButton!.ActiveSelf);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("LoginPanel", StringComparison.Ordinal));
    }
}
