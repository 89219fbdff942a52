using System.Globalization;
using System.Text.Json;
using ErrorCode = Zorvane.Backend.ErrorCode;
using Zorvane.Backend.Client;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Account;

public enum BackendAuthenticationType
{
    Device = 0,
    Email = 1,
    EmailAndLinkDevice = 2,
}

public enum BackendClientState
{
    Unauthenticated = 0,
    Authenticated = 1,
    UpToDate = 2,
}

/// <summary>How to log in. Not a record: the password must never reach a generated ToString.</summary>
public readonly struct BackendCredentials(string email, string password, bool createAccount, BackendAuthenticationType type)
{
    public BackendAuthenticationType Type { get; } = type;
    public bool CreateAccount { get; } = createAccount;
    public string Email { get; } = email;
    public string Password { get; } = password;

    /// <summary>What every login of the game uses: the device id, creating the account when it is missing.</summary>
    public static BackendCredentials Device => new("", "", true, BackendAuthenticationType.Device);

    public override string ToString() => "BackendCredentials " + Type.ToString();
}

/// <summary>A wallet call waiting in the gateway's queue.</summary>
public readonly struct WalletOperation(string json, string? operationId, Action<bool> callback)
{
    public string Json { get; } = json;

    /// <summary>The change's id: the backend applies a change once however often it is sent.</summary>
    public string? OperationId { get; } = operationId;

    public Action<bool> Callback { get; } = callback;
}

/// <summary>What the gateway asks of the local wallet: replay the unsent changes, and take the balances of a fetched account.</summary>
public interface IBackendWallet
{
    void TreatPendingOperations(Action<bool> done);
    void UpdateWithWalletJson(string json);
}

/// <summary>
/// The one gateway to the game backend: login (the stored session reused, refreshed or replaced), the session tokens in
/// the local database, the account, the wallet procedure queue, storage objects and leaderboards. Backend continuations
/// run on worker threads; <see cref="Authenticate"/> answers on the main thread through the dispatcher. No token, device
/// id or key is ever written to the log.
/// </summary>
public static class BackendHelper
{
#pragma warning disable CA1707, IDE1006 // the names the rest of the game uses
    public const string GAME_CONTENT_VERSION_VAR = "gcv";
    public const int GAME_CONTENT_VERSION = 13;
#pragma warning restore CA1707, IDE1006

    public const int RequestTimeoutSeconds = 5;
    public const string WalletProcedure = "ac.update_wallet";
    public const string LeaderboardInfoProcedure = "ac.get_leaderboard_info";
    private const int StoragePageSize = 100;
    private static readonly TimeSpan s_reuseMargin = TimeSpan.FromHours(12);

    private static readonly Lock s_lock = new();
    // Continuations run on worker threads: they log to the log of the world that initialised the gateway.
    private static EngineLog s_log = Log.Current;

    /// <summary>The log the account code writes to from any thread: the one of the world that initialised the gateway.</summary>
    internal static EngineLog AccountLog => s_log;
    private static IBackendClient? m_client;
    private static BackendSession? m_session;
    private static BackendAccount? m_account;
    private static BackendClientState m_state;
    private static int m_isAuthenticating;
    private static bool m_isInitialized;
    private static string? m_deviceUUID;
    private static string? m_deviceUUIDCached;
    private static string? m_sessionTokenDataCached;
    private static string? m_sessionRefreshTokenDataCached;
    private static string m_userId = "";
    private static bool m_isUpdatingWallet;
    private static readonly Queue<WalletOperation> m_walletOperationQueue = new();

    /// <summary>The backend's address (a deployment setting; the game sets it to its embedded or named server).</summary>
    public static Uri Endpoint { get; set; } = new("https://localhost:443/");

    /// <summary>The server key for the calls made without a session (a deployment setting).</summary>
    public static string ServerKey { get; set; } = "";

    /// <summary>The detailed request lines of the wallet, storage and account update calls.</summary>
    public static bool m_isDebug { get; set; }

    /// <summary>The local wallet the login replays and updates.</summary>
    public static IBackendWallet? Wallet { get; set; } = WalletHelper.Hooks;

    /// <summary>The clock the session expiry is read against (tests move it).</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static BackendClientState State
    {
        get
        {
            lock (s_lock)
                return m_state;
        }
    }

    public static string UserId
    {
        get
        {
            lock (s_lock)
                return m_userId;
        }
    }

    public static string? DeviceUUID
    {
        get
        {
            lock (s_lock)
                return m_deviceUUID;
        }
    }

    /// <summary>The current session, or null before the first login.</summary>
    public static BackendSession? Session
    {
        get
        {
            lock (s_lock)
                return m_session;
        }
    }

    /// <summary>Whether <see cref="Initialize()"/> has run.</summary>
    public static bool IsInitialized
    {
        get
        {
            lock (s_lock)
                return m_isInitialized;
        }
    }

    /// <summary>Creates the backend client and reads the stored device id and tokens; once per process.</summary>
    public static void Initialize() => Initialize(null);

    /// <summary>As <see cref="Initialize()"/>, with the given client instead of one for <see cref="Endpoint"/>.</summary>
    public static void Initialize(IBackendClient? client)
    {
        if (m_isInitialized)
            return;
        s_log = Log.Current;
        var database = DatabaseManager.Instance;
        var (device, token, refresh) = database.ReadUser(u => (u.DeviceUuid, u.SessionToken, u.SessionRefreshToken));
        lock (s_lock)
        {
            m_client = client ?? DefaultClient();
            m_deviceUUIDCached = device;
            m_sessionTokenDataCached = token;
            m_sessionRefreshTokenDataCached = refresh;
            m_isInitialized = true;
        }
    }

    // The game's server when it names one (it may still be starting), else the endpoint setting.
    private static IBackendClient DefaultClient()
    {
        if (GameServer.Endpoints is not { } endpoints)
            return new HttpBackendClient(Endpoint, ServerKey, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        var client = endpoints.ContinueWith(t => (IBackendClient)new HttpBackendClient(t.Result.Backend, t.Result.ServerKey, TimeSpan.FromSeconds(RequestTimeoutSeconds)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new DeferredBackendClient(client, TimeSpan.FromSeconds(15));
    }

    /// <summary>Forgets every session, account and queued call (tests; a process starts this way).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            (m_client as IDisposable)?.Dispose();
            m_client = null;
            m_session = null;
            m_account = null;
            m_state = BackendClientState.Unauthenticated;
            m_isAuthenticating = 0;
            m_isInitialized = false;
            m_deviceUUID = m_deviceUUIDCached = m_sessionTokenDataCached = m_sessionRefreshTokenDataCached = null;
            m_userId = "";
            m_isUpdatingWallet = false;
            m_walletOperationQueue.Clear();
        }
        Wallet = WalletHelper.Hooks;
        WalletHelper.Reset();
        UtcNow = () => DateTime.UtcNow;
    }

    // ----- Login -----

    /// <summary>Logs in; the callback runs on the main thread, never before this call returns.</summary>
    public static void Authenticate(BackendCredentials credentials, Action<bool> callback)
    {
        s_log.Info("Try Authenticate");
        if (Volatile.Read(ref m_isAuthenticating) != 0)
        {
            Post(callback, false);
            return;
        }
        if (IsReady())
        {
            Post(callback, true);
            return;
        }
        if (Interlocked.CompareExchange(ref m_isAuthenticating, 1, 0) != 0)
        {
            Post(callback, false);
            return;
        }
        _ = Task.Run(async () =>
        {
            var ok = false;
            try
            {
                if (State == BackendClientState.Authenticated)
                {
                    ok = await FetchAccountAsync().ConfigureAwait(false);
                }
                else if (await AuthenticateOnBackendAsync(credentials).ConfigureAwait(false))
                {
                    ok = await FetchAccountAsync().ConfigureAwait(false);
                }
                else
                {
                    s_log.Error("Authentication failed");
                }
            }
            catch (Exception e)
            {
                s_log.Error("Authentication failed: " + e.GetType().Name + ": " + e.Message);
                ok = false;
            }
            finally
            {
                Interlocked.Exchange(ref m_isAuthenticating, 0);
            }
            s_log.Info("Do Callback");
            Post(callback, ok);
        });
    }

    /// <summary>Obtains a session: the stored one reused or refreshed, else a new authentication.</summary>
    public static void AuthenticateOnBackend(BackendCredentials credentials, Action<bool> callback) =>
        Continue(AuthenticateOnBackendAsync(credentials), callback);

    /// <summary>Replays the unsent wallet changes, then fetches the account.</summary>
    public static void FetchAccount(Action<bool> callback) => Continue(FetchAccountAsync(), callback);

    private static async Task<bool> AuthenticateOnBackendAsync(BackendCredentials credentials)
    {
        var session = RestoreStoredSession();
        if (session is not null && ContentVersionOf(session) == GAME_CONTENT_VERSION)
        {
            var now = UtcNow();
            if (!session.HasExpired(now) && session.ExpireTime > now + s_reuseMargin)
            {
                lock (s_lock)
                {
                    m_session = session;
                    m_userId = session.UserId;
                }
                OnAuthenticated();
                return true;
            }
            try
            {
                var refreshed = await Client.SessionRefreshAsync(session).ConfigureAwait(false);
                return await LinkOrSaveAsync(refreshed, credentials).ConfigureAwait(false);
            }
            catch (BackendError)
            {
                s_log.Info("Refresh Exception Callback");
            }
        }
        return await NewAuthenticationAsync(credentials).ConfigureAwait(false);
    }

    private static async Task<bool> NewAuthenticationAsync(BackendCredentials credentials)
    {
        s_log.Info("Do Authenticate");
        var variables = new Dictionary<string, string>
        {
            [GAME_CONTENT_VERSION_VAR] = GAME_CONTENT_VERSION.ToString(CultureInfo.InvariantCulture),
        };
        BackendSession session;
        try
        {
            if (credentials.Type == BackendAuthenticationType.Device)
            {
                LoadDeviceUUID();
                session = await Client.AuthenticateDeviceAsync(DeviceUUID!, null, credentials.CreateAccount, variables).ConfigureAwait(false);
                s_log.Info("AuthenticateDeviceAsync completed Successfully");
            }
            else
            {
                s_log.Info("Email Authentication");
                session = await Client.AuthenticateEmailAsync(credentials.Email, credentials.Password, null, credentials.CreateAccount, variables).ConfigureAwait(false);
            }
        }
        catch (BackendError e)
        {
            if (credentials.Type == BackendAuthenticationType.Device)
                s_log.Info("AuthenticateDeviceAsync completed Failure");
            s_log.Error(e.Message);
            return false;
        }
        return await LinkOrSaveAsync(session, credentials).ConfigureAwait(false);
    }

    // A session was obtained by a refresh or a new authentication.
    private static async Task<bool> LinkOrSaveAsync(BackendSession session, BackendCredentials credentials)
    {
        s_log.Info("Refreshed Session Succesfully");
        if (credentials.Type == BackendAuthenticationType.EmailAndLinkDevice)
        {
            var id = GenerateUUID();
            try
            {
                await Client.LinkDeviceAsync(session, id).ConfigureAwait(false);
            }
            catch (BackendError e)
            {
                s_log.Error(e.Message);
                return false;
            }
            lock (s_lock)
                m_deviceUUID = id;
            StoreDeviceUUID();
        }
        SaveSession(session);
        OnAuthenticated();
        return true;
    }

    private static async Task<bool> FetchAccountAsync()
    {
        await TreatPendingOperationsAsync().ConfigureAwait(false);
        s_log.Info("Try FetchAccount");
        var session = Session;
        try
        {
            var account = await Client.GetAccountAsync(session!).ConfigureAwait(false);
            s_log.Info("Result wallet : " + account.Wallet);
            lock (s_lock)
                m_state = BackendClientState.UpToDate;
            s_log.Info("Fetch Account Success");
            Wallet?.UpdateWithWalletJson(account.Wallet);
            lock (s_lock)
                m_account = account;
            return true;
        }
        catch (BackendError e)
        {
            s_log.Warning("Fetch Account Failure : " + e.Message);
            lock (s_lock)
                m_account = null;
            TreatUnauthenticatedError(e, session);
            return false;
        }
    }

    private static Task TreatPendingOperationsAsync()
    {
        var wallet = Wallet;
        if (wallet is null)
            return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            wallet.TreatPendingOperations(_ => done.TrySetResult());
        }
        catch (Exception e)
        {
            s_log.Error("Wallet replay failed: " + e.GetType().Name + ": " + e.Message);
            done.TrySetResult();
        }
        return done.Task;
    }

    private static BackendSession? RestoreStoredSession()
    {
        string? token, refresh;
        lock (s_lock)
        {
            token = m_sessionTokenDataCached;
            refresh = m_sessionRefreshTokenDataCached;
        }
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(refresh))
            return null;
        try
        {
            return BackendSession.Restore(token, refresh);
        }
        catch (FormatException)
        {
            // An unreadable stored token counts as none: a new authentication follows.
            return null;
        }
    }

    private static int? ContentVersionOf(BackendSession session) =>
        session.Variables.TryGetValue(GAME_CONTENT_VERSION_VAR, out var text) && !string.IsNullOrEmpty(text) &&
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version)
            ? version
            : null;

    public static void SaveSession(BackendSession session)
    {
        s_log.Info("Try Save Session");
        lock (s_lock)
        {
            m_sessionTokenDataCached = session.Token;
            m_sessionRefreshTokenDataCached = session.RefreshToken;
        }
        s_log.Info("Try Update Session Token");
        DatabaseManager.Instance.SaveTokens(session.Token, session.RefreshToken);
        s_log.Info("Update Session Token Complete");
        lock (s_lock)
        {
            m_session = session;
            m_userId = session.UserId;
        }
        s_log.Info("Save Session Completed");
    }

    public static void OnAuthenticated()
    {
        lock (s_lock)
            m_state = BackendClientState.Authenticated;
    }

    /// <summary>Drops the session: state Unauthenticated and no stored tokens. The session object is kept for its expiry.</summary>
    public static void Unauthenticate()
    {
        lock (s_lock)
        {
            m_state = BackendClientState.Unauthenticated;
            m_sessionTokenDataCached = "";
            m_sessionRefreshTokenDataCached = "";
        }
        DatabaseManager.Instance.SaveTokens("", "");
    }

    /// <summary>An unauthenticated answer (16) drops the session; any other code changes nothing.</summary>
    public static void TreatUnauthenticatedError(BackendError error) => TreatUnauthenticatedError(error, null);

    // An answer to a request made with an older session must not wipe a newer one saved since.
    private static void TreatUnauthenticatedError(BackendError error, BackendSession? sentWith)
    {
        if (error.StatusCode != (int)ErrorCode.UNAUTHENTICATED)
            return;
        lock (s_lock)
        {
            if (sentWith is not null && m_session is not null && !ReferenceEquals(sentWith, m_session) && sentWith.Token != m_session.Token)
                return;
        }
        Unauthenticate();
    }

    public static bool IsReady()
    {
        if (IsSessionExpired())
        {
            Unauthenticate();
            return false;
        }
        return State == BackendClientState.UpToDate;
    }

    public static bool NeedsToAuthenticate() => IsSessionExpired() || State != BackendClientState.UpToDate;

    public static bool IsAuthenticated() => State > BackendClientState.Unauthenticated;

    public static bool IsSessionExpired()
    {
        var session = Session;
        return session is not null && session.HasExpired(UtcNow());
    }

    public static bool IsLocalUser(string userId) => userId == UserId;

    public static bool HasStoredDeviceUUID()
    {
        lock (s_lock)
            return m_deviceUUIDCached is not null;
    }

    /// <summary>The first backend error inside an aggregate, else a backend error "Default Message" without a code.</summary>
    public static BackendError GetBackendException(Exception? error) => error switch
    {
        BackendError backend => backend,
        AggregateException aggregate => aggregate.Flatten().InnerExceptions.OfType<BackendError>().FirstOrDefault() ?? new BackendError(),
        _ => new BackendError(),
    };

    /// <summary>A new device id: a GUID, "-", and the seconds since 1970 (UTC) with their fraction.</summary>
    public static string GenerateUUID()
    {
        s_log.Info("Generate DeviceUUID");
        var seconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        return Guid.NewGuid().ToString() + "-" + seconds.ToString("0.0######", CultureInfo.InvariantCulture);
    }

    public static void LoadDeviceUUID()
    {
        s_log.Info("Load Device UUID");
        bool store = false;
        lock (s_lock)
        {
            if (!string.IsNullOrEmpty(m_deviceUUID))
                return;
            if (string.IsNullOrEmpty(m_deviceUUIDCached))
            {
                m_deviceUUID = null;
                store = true;
            }
            else
            {
                m_deviceUUID = m_deviceUUIDCached;
            }
        }
        if (store)
        {
            var id = GenerateUUID();
            lock (s_lock)
                m_deviceUUID = id;
            StoreDeviceUUID();
        }
    }

    public static void StoreDeviceUUID()
    {
        string id;
        lock (s_lock)
        {
            m_deviceUUIDCached = m_deviceUUID;
            id = m_deviceUUID ?? "";
        }
        DatabaseManager.Instance.SaveDeviceUuid(id);
    }

    /// <summary>The avatar field of the fetched account, or "" when no account is held.</summary>
    public static string GetAvatarURL()
    {
        lock (s_lock)
            return m_account?.User.AvatarUrl ?? "";
    }

    /// <summary>Holds an account with only an avatar field (null: none held), as a fetch would.</summary>
    internal static void HoldAvatar(string? avatarUrl)
    {
        lock (s_lock)
            m_account = avatarUrl is null ? null : new BackendAccount { User = new BackendUser { AvatarUrl = avatarUrl } };
    }

    /// <summary>The display name of the fetched account, or "" when no account is held.</summary>
    public static string GetDisplayName()
    {
        lock (s_lock)
            return m_account?.User.DisplayName ?? "";
    }

    /// <summary>Sends the display name (user name = its lower case) and the avatar field; "" leaves either as it is.</summary>
    public static void UpdateAccountDisplayInfos(string displayName, string avatarURL, Action<bool, int, string> callback)
    {
        var session = Session;
        _ = Task.Run(async () =>
        {
            try
            {
                await Client.UpdateAccountAsync(session!, displayName.ToLowerInvariant(), displayName, avatarURL,
                    LanguageTag(), Region(), TimeZoneInfo.Local.StandardName).ConfigureAwait(false);
                if (m_isDebug)
                    s_log.Info("Update Account Display Infos Success");
                Invoke(callback, true, 0, "");
            }
            catch (Exception e)
            {
                var error = GetBackendException(e);
                if (m_isDebug)
                    s_log.Error("Update Account Display Infos Failure : " + error.StatusCode?.ToString(CultureInfo.InvariantCulture) + " " + error.Message);
                Invoke(callback, false, error.StatusCode ?? 0, error.Message);
                TreatUnauthenticatedError(error, session);
            }
        });
    }

    // ----- Wallet procedure queue -----

    /// <summary>Queues one call of the wallet procedure; calls go out one at a time in order.</summary>
    public static void UpdateWallet(string json, Action<bool> callback) => UpdateWallet(json, null, callback);

    /// <summary>As <see cref="UpdateWallet(string, Action{bool})"/>, with the change's operation id.</summary>
    public static void UpdateWallet(string json, string? operationId, Action<bool> callback)
    {
        lock (s_lock)
            m_walletOperationQueue.Enqueue(new WalletOperation(json, operationId, callback));
        TreatUpdateWalletQueue();
    }

    public static void TreatUpdateWalletQueue()
    {
        WalletOperation operation;
        BackendSession? session;
        lock (s_lock)
        {
            if (m_isUpdatingWallet || !m_walletOperationQueue.TryDequeue(out operation))
                return;
            m_isUpdatingWallet = true;
            session = m_session;
        }
        _ = Task.Run(async () =>
        {
            var ok = false;
            BackendError? failure = null;
            try
            {
                var answer = await Client.RpcAsync(session!, WalletProcedure, operation.Json, operation.OperationId).ConfigureAwait(false);
                if (m_isDebug)
                    s_log.Info("Update Wallet " + operation.Json + " : " + answer);
                ok = true;
            }
            catch (Exception e)
            {
                failure = GetBackendException(e);
                if (m_isDebug)
                    s_log.Error("Update Wallet Failure : " + failure.StatusCode?.ToString(CultureInfo.InvariantCulture) + " " + failure.Message);
            }
            try
            {
                Invoke(operation.Callback, ok);
                if (failure is not null)
                    TreatUnauthenticatedError(failure, session);
            }
            finally
            {
                lock (s_lock)
                    m_isUpdatingWallet = false;
                TreatUpdateWalletQueue();
            }
        });
    }

    // ----- Storage objects -----

    /// <summary>The stored text of an integer value: { "v":5}.</summary>
    public static string StorageValue(int value) => "{ \"v\":" + value.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>Reads a stored value: a JSON object whose "v" is an integer that fits an int.</summary>
    public static bool TryParseStorageValue(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object &&
                   document.RootElement.TryGetProperty("v", out var v) &&
                   v.ValueKind == JsonValueKind.Number &&
                   v.TryGetInt32(out value);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Writes a value only over <paramref name="version"/> ("*": only when none is stored); answers the new version.</summary>
    public static void UpdateCollection(string collection, string key, string version, int value, Action<bool, string> callback)
    {
        if (m_isDebug)
            s_log.Info($"Update Collection {collection} {key} {value.ToString(CultureInfo.InvariantCulture)} {version}");
        var session = Session;
        Run(async () =>
        {
            IReadOnlyList<StorageAck> acks;
            try
            {
                acks = await Client.WriteStorageObjectsAsync(session!, [new StorageWrite { Collection = collection, Key = key, Value = StorageValue(value), Version = version }]).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Invoke(callback, false, "");
                TreatUnauthenticatedError(GetBackendException(e), session);
                return;
            }
            if (acks.Count == 0)
            {
                Invoke(callback, false, "");
                return;
            }
            if (m_isDebug)
                s_log.Info($"Update Collection Success {collection} {key} {value.ToString(CultureInfo.InvariantCulture)} {acks[0].Version}");
            Invoke(callback, true, acks[0].Version);
        });
    }

    /// <summary>Writes a value whatever is stored.</summary>
    public static void ForceUpdateCollection(string collection, string key, int value, Action<bool> callback)
    {
        var session = Session;
        Run(async () =>
        {
            try
            {
                var acks = await Client.WriteStorageObjectsAsync(session!, [new StorageWrite { Collection = collection, Key = key, Value = StorageValue(value) }]).ConfigureAwait(false);
                s_log.Info("Force Update Collection " + (acks.Count > 0 ? "Success" : "Failure : No Acks"));
                Invoke(callback, acks.Count > 0);
            }
            catch (Exception e)
            {
                var error = GetBackendException(e);
                s_log.Info("Force Update Collection Failure : " + error.Message);
                Invoke(callback, false);
                TreatUnauthenticatedError(error, session);
            }
        });
    }

    public static void ReadCollectionSingleIntValue(string collection, string key, Action<bool, int, string> callback) =>
        ReadCollectionSingleIntValue(collection, key, UserId, callback);

    /// <summary>Reads one value: (true, 0, "") when nothing is stored; (false, 0, "") for an invalid value.</summary>
    public static void ReadCollectionSingleIntValue(string collection, string key, string userId, Action<bool, int, string> callback)
    {
        var session = Session;
        Run(async () =>
        {
            IReadOnlyList<StorageObject> objects;
            try
            {
                objects = await Client.ReadStorageObjectsAsync(session!, [new StorageId { Collection = collection, Key = key, UserId = userId }]).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var error = GetBackendException(e);
                s_log.Info("Read Collection Error : " + error.Message);
                Invoke(callback, false, 0, "");
                TreatUnauthenticatedError(error, session);
                return;
            }
            if (objects.Count == 0)
            {
                s_log.Info("Read Collection Success : No Objects");
                Invoke(callback, true, 0, "");
                return;
            }
            var first = objects[0];
            s_log.Info("Read Collection Success " + first.Value + " " + first.Version);
            if (TryParseStorageValue(first.Value, out var v))
            {
                Invoke(callback, true, v, first.Version);
            }
            else
            {
                s_log.Info("Read Collection Error : Invalid Json");
                Invoke(callback, false, 0, "");
            }
        });
    }

    public static void ReadCollectionIntValues(string collection, Action<bool, bool, int, string, string> callback) =>
        ReadCollectionIntValues(collection, UserId, "", callback);

    /// <summary>Lists a collection page by page: one callback per valid object, then (true, true, 0, "", "").</summary>
    public static void ReadCollectionIntValues(string collection, string userId, string cursor, Action<bool, bool, int, string, string> callback)
    {
        var session = Session;
        Run(async () =>
        {
            var next = cursor;
            while (true)
            {
                StorageObjectList page;
                try
                {
                    page = await Client.ListStorageObjectsAsync(session!, collection, userId, StoragePageSize, string.IsNullOrEmpty(next) ? null : next).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    var error = GetBackendException(e);
                    s_log.Info("Read Collection Values Error : " + error.Message);
                    Invoke(callback, false, true, 0, "", "");
                    TreatUnauthenticatedError(error, session);
                    return;
                }
                s_log.Info("Read Collection Values Success : " + collection);
                foreach (var o in page.Objects)
                {
                    if (!TryParseStorageValue(o.Value, out var v))
                        continue;
                    s_log.Info("Read Collecion Object " + o.Key + " " + o.Version + " " + v.ToString(CultureInfo.InvariantCulture));
                    Invoke(callback, true, false, v, o.Key, o.Version);
                }
                if (string.IsNullOrEmpty(page.Cursor))
                {
                    Invoke(callback, true, true, 0, "", "");
                    return;
                }
                next = page.Cursor;
            }
        });
    }

    // ----- Leaderboards -----

    /// <summary>The leaderboard's information (previous and next reset) as the procedure answers it.</summary>
    public static void ReadLeaderboardInfo(string id, Action<bool, string> callback)
    {
        var session = Session;
        var resume = ResumeHere();
        Run(async () =>
        {
            var payload = new System.Text.Json.Nodes.JsonObject { ["leaderboard_id"] = id }.ToJsonString();
            try
            {
                var answer = await Client.RpcAsync(session!, LeaderboardInfoProcedure, payload).ConfigureAwait(false);
                resume(() => callback(true, answer));
            }
            catch (Exception e)
            {
                s_log.Info("Read Leaderboard Info Error : " + e.Message);
                if (e is BackendError backend)
                    TreatUnauthenticatedError(backend, session);
                resume(() => callback(false, ""));
            }
        });
    }

    /// <summary>The top <paramref name="size"/> records and their owners.</summary>
    public static void ReadLeaderboardValues(string id, int size, Action<bool, LeaderboardRecordList?, IReadOnlyList<BackendUser>?> callback) =>
        ReadLeaderboard("Read Leaderboard Values Error : ", s => Client.ListLeaderboardRecordsAsync(s, id, size), callback);

    /// <summary>Up to <paramref name="size"/> records around an owner (the current user when null) and their owners.</summary>
    public static void ReadLeaderboardValuesAroundUser(string id, int size, Action<bool, LeaderboardRecordList?, IReadOnlyList<BackendUser>?> callback, string? ownerId = null)
    {
        var owner = ownerId ?? UserId;
        ReadLeaderboard("Read Leaderboard Values Around User Error : ", s => Client.ListLeaderboardRecordsAroundOwnerAsync(s, id, owner, size), callback);
    }

    /// <summary>Posts a score (sub-score 0); nothing waits for the answer, a failure is logged and lost.</summary>
    public static void PostScoreToLeaderboard(string id, int value)
    {
        var session = Session;
        Run(async () =>
        {
            try
            {
                await Client.WriteLeaderboardRecordAsync(session!, id, value, 0).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                s_log.Warning("Post Score Failure : " + GetBackendException(e).Message);
            }
        });
    }

    private static void ReadLeaderboard(string errorLine, Func<BackendSession, Task<LeaderboardRecordList>> list,
        Action<bool, LeaderboardRecordList?, IReadOnlyList<BackendUser>?> callback)
    {
        var session = Session;
        var resume = ResumeHere();
        Run(async () =>
        {
            try
            {
                var records = await list(session!).ConfigureAwait(false);
                IReadOnlyList<BackendUser> users = records.Records.Count == 0
                    ? []
                    : await Client.GetUsersAsync(session!, [.. records.Records.Select(r => r.OwnerId)]).ConfigureAwait(false);
                resume(() => callback(true, records, users));
            }
            catch (Exception e)
            {
                s_log.Info(errorLine + e.Message);
                if (e is BackendError backend)
                    TreatUnauthenticatedError(backend, session);
                resume(() => callback(false, null, null));
            }
        });
    }

    // ----- Plumbing -----

    private static IBackendClient Client
    {
        get
        {
            lock (s_lock)
                return m_client ?? throw new InvalidOperationException("BackendHelper.Initialize has not run.");
        }
    }

    // Leaderboard reads started on the main thread answer there; started elsewhere, they answer on a worker thread.
    private static Action<Action> ResumeHere()
    {
        var world = World.TryGetCurrent();
        if (world is { IsMainThread: true } && MainThreadDispatcher.Instance is { } dispatcher)
            return action => dispatcher.Enqueue(action);
        return action => Invoke(action);
    }

    private static void Post(Action<bool> callback, bool ok)
    {
        var dispatcher = MainThreadDispatcher.Instance;
        if (dispatcher is null)
        {
            s_log.Error("BackendHelper: no main-thread dispatcher to answer on");
            return;
        }
        dispatcher.Enqueue(() => callback(ok));
    }

    private static void Continue(Task<bool> task, Action<bool> callback) =>
        _ = task.ContinueWith(t =>
        {
            if (t.IsFaulted)
                s_log.Error("Backend call failed: " + t.Exception!.InnerException?.GetType().Name);
            Invoke(callback, t.IsCompletedSuccessfully && t.Result);
        }, TaskScheduler.Default);

    private static void Run(Func<Task> work) =>
        _ = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                s_log.Error("Backend call failed: " + e.GetType().Name + ": " + e.Message);
            }
        });

    // A throwing callback is logged and never stops the gateway.
    private static void Invoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            s_log.Error("Backend callback failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static void Invoke<T1>(Action<T1> callback, T1 a) => Invoke(() => callback(a));
    private static void Invoke<T1, T2>(Action<T1, T2> callback, T1 a, T2 b) => Invoke(() => callback(a, b));
    private static void Invoke<T1, T2, T3>(Action<T1, T2, T3> callback, T1 a, T2 b, T3 c) => Invoke(() => callback(a, b, c));
    private static void Invoke<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> callback, T1 a, T2 b, T3 c, T4 d, T5 e) => Invoke(() => callback(a, b, c, d, e));

    private static string LanguageTag()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(name))
            return name;
        var lang = Environment.GetEnvironmentVariable("LANG");
        return string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" ? "en" : lang.Split('.')[0].Replace('_', '-');
    }

    private static string Region()
    {
        var tag = LanguageTag();
        var dash = tag.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 ? tag[(dash + 1)..] : "";
    }
}
