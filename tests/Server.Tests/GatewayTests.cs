/*
 * Drives the game's static backend helper and local database through logins against in-process
 * servers, and checks when a stored session is reused, refreshed or dropped. Server starts a
 * backend, Start points the helper at it as a fresh launch would, and Login runs frames until the
 * callback answers. The database folder outlasts a Start, which is how one test plays several
 * launches. Helper and database settings are static, so the constructor sets them and Dispose
 * clears them.
 */
using System.Diagnostics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Server.Tests;

/// <summary>The game's gateway and local database against the real backend on loopback.</summary>
[Collection(nameof(GatewayTests))]
public sealed class GatewayTests : IDisposable
{
    private readonly TestWorld m_test = new();
    private readonly string m_folder = Directory.CreateTempSubdirectory("zorvane-gateway-").FullName;

    public GatewayTests()
    {
        new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
        DatabaseManager.DataFolder = m_folder;
        DatabaseManager.Key = [.. Enumerable.Range(0, 32).Select(i => (byte)(200 - i))];
        BackendHelper.Reset();
    }

    public void Dispose()
    {
        // The shutdown runs on a pool thread because this thread blocks until it ends and could
        // not run its continuations.
        foreach (var server in m_servers)
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        BackendHelper.Reset();
        // Managers are process-wide: destroy every object, so none stays registered for the next test.
        m_test.World.MakeCurrent();
        foreach (var scene in m_test.World.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects)
                SceneObject.DestroyImmediate(root);
        // Cleared only after the scene objects are destroyed, since a manager may still need its
        // folder and key while it is torn down; the folder itself is deleted last.
        DatabaseManager.DataFolder = null;
        DatabaseManager.Key = null;
        m_test.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private readonly List<BackendServer> m_servers = [];

    // The test world runs on the test's thread, so servers start without giving that thread away.
    private BackendServer Server(IReadOnlyDictionary<string, string?>? settings = null)
    {
        var server = Task.Run(() => BackendServer.StartAsync(settings)).GetAwaiter().GetResult();
        m_servers.Add(server);
        return server;
    }

    /// <summary>
    /// Reset comes first so that the helper carries nothing over from the previous launch, and
    /// Initialize comes last because it takes no arguments and relies on the endpoint and key set
    /// before it. The database is left alone, so stored tokens survive.
    /// </summary>
    private void Start(BackendServer server)
    {
        BackendHelper.Reset();
        BackendHelper.Endpoint = server.Client.BaseAddress!;
        BackendHelper.ServerKey = server.ServerKey;
        BackendHelper.Initialize();
    }

    /// <summary>
    /// Clears the log first, so that Logged afterwards speaks of this attempt alone. The nullable
    /// result separates a missing answer from a refusal: false means the callback reported failure,
    /// while 30 seconds of silence throws with the logged messages.
    /// </summary>
    private bool Login()
    {
        m_test.LogSink.Clear();
        bool? result = null;
        BackendHelper.Authenticate(BackendCredentials.Device, ok => result = ok);
        var clock = Stopwatch.StartNew();
        // The world's frames run on this thread, so the wait has to keep calling Frames instead of
        // blocking on the result.
        while (result is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_test.Frames();
            Thread.Sleep(2);
        }
        if (result is null)
            throw new TimeoutException("no answer: " + string.Join(" | ", m_test.LogSink.Messages));
        return result == true;
    }

    private bool Logged(string line) => m_test.LogSink.Contains(line);

    [Fact]
    public void A_first_run_creates_the_account_and_later_runs_reuse_or_refresh_the_stored_session()
    {
        var lasting = Server();
        Start(lasting);
        Assert.True(Login());
        Assert.True(Logged("Do Authenticate"));
        Assert.Equal(BackendClientState.UpToDate, BackendHelper.State);
        // Kept for later: an equal token after the second launch proves reuse, and all three
        // values are then searched for in the client's and the server's logs.
        var (device, token, refresh) = DatabaseManager.Instance.ReadUser(u => (u.DeviceUuid!, u.SessionToken!, u.SessionRefreshToken!));
        Assert.NotEqual("", token);

        // A restart with 72 h left reuses the session: no authentication, no refresh.
        Start(lasting);
        Assert.True(Login());
        Assert.False(Logged("Do Authenticate"));
        Assert.False(Logged("Refreshed Session Succesfully"));
        Assert.Equal(token, DatabaseManager.Instance.ReadUser(u => u.SessionToken));

        var secrets = new[] { device, token, refresh };
        Assert.DoesNotContain(m_test.LogSink.Entries, e => secrets.Any(s => e.Message.Contains(s, StringComparison.Ordinal)));
        Assert.DoesNotContain(lasting.Logs.Lines, l => secrets.Any(s => l.Contains(s, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_session_with_less_than_12_hours_left_is_refreshed_with_its_variables()
    {
        // Six hours is already below the 12-hour threshold, so the second login has to refresh
        // although hardly any time has passed.
        var brief = Server(new Dictionary<string, string?>(BackendServer.Roomy) { ["Backend:SessionLifetimeHours"] = "6" });
        Start(brief);
        Assert.True(Login());
        Start(brief);
        Assert.True(Login());
        Assert.True(Logged("Refreshed Session Succesfully"));
        Assert.False(Logged("Do Authenticate"));
        var refreshed = DatabaseManager.Instance.ReadUser(u => u.SessionToken!);
        // The variables are restored from the refreshed token itself, so finding gcv shows that
        // the refresh carried it over.
        Assert.Equal("13", Zorvane.Backend.Client.BackendSession.Restore(refreshed, "r").Variables["gcv"]);
    }

    [Fact]
    public void A_token_another_backend_signed_is_answered_with_16_and_the_stored_tokens_are_cleared()
    {
        var first = Server();
        Start(first);
        Assert.True(Login());
        var other = Server();
        Start(other);
        // The stored token comes from the first server, so this login fails and both tokens become
        // empty strings. The helper does not fall back to the device id within the same call; that
        // takes another Login.
        Assert.False(Login());
        Assert.Equal(("", ""), DatabaseManager.Instance.ReadUser(u => (u.SessionToken, u.SessionRefreshToken)));
        Assert.False(BackendHelper.IsAuthenticated());
        // The next login authenticates anew with the stored device id.
        Assert.True(Login());
        Assert.True(Logged("Do Authenticate"));
    }
}
