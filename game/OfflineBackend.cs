/*
 * Answers account, wallet, storage, leaderboard and session calls from one Profile held in memory,
 * which the constructor reads and the changing calls write back whole. Apart from device linking,
 * each public call hands a function to Answer, which runs it under the lock, saves if asked and
 * wraps the result in a completed task. No call checks the session it is given, so all of them act
 * on the same profile whatever the login. Storage writes carry version numbers, which let a caller
 * detect that an object has changed since it was read.
 */
using System.Text;
using System.Text.Json;
using Zorvane.Backend.Client;

namespace Zorvane.Game;

/// <summary>
/// The game backend answered on this machine, for a game with no server to reach: one player whose account, wallet,
/// storage objects and scores live in a JSON file of the data folder. Sessions are unsigned tokens that the client can
/// read, valid for a week.
/// </summary>
internal sealed class OfflineBackend : IBackendClient
{
    public const string FileName = "offline-profile.json";
    private static readonly TimeSpan SessionLength = TimeSpan.FromDays(7);

    private sealed class Profile
    {
        /// <summary>
        /// Generated for a new profile only; deserializing a saved one replaces it with the stored
        /// id.
        /// </summary>
        public string UserId { get; set; } = "offline-" + Guid.NewGuid().ToString("N")[..12];
        public string DisplayName { get; set; } = "";
        public string AvatarUrl { get; set; } = "";
        public Dictionary<string, long> Wallet { get; set; } = [];
        /// <summary>
        /// Ids of wallet operations already applied. They are saved with the profile, so a repeat
        /// is recognised after a restart too.
        /// </summary>
        public HashSet<string> Operations { get; set; } = [];
        /// <summary>
        /// Collection name, then object key, then the stored value.
        /// </summary>
        public Dictionary<string, Dictionary<string, StoredValue>> Storage { get; set; } = [];
        public Dictionary<string, long> Scores { get; set; } = [];
    }

    private sealed class StoredValue
    {
        public string Value { get; set; } = "";
        public int Version { get; set; }
    }

    /// <summary>
    /// Guards the profile and its file; code that touches m_profile after construction must run
    /// inside Answer.
    /// </summary>
    private readonly Lock m_lock = new();
    private readonly string m_path;
    private readonly Profile m_profile;

    public OfflineBackend(string dataFolder)
    {
        m_path = Path.Combine(dataFolder, FileName);
        // A missing file, or one holding JSON null, gives a new profile; malformed JSON throws out
        // of the constructor.
        m_profile = File.Exists(m_path) ? JsonSerializer.Deserialize<Profile>(File.ReadAllText(m_path)) ?? new Profile() : new Profile();
    }

    /// <summary>
    /// The save comes after the function has run, so the file includes its change. If the function
    /// throws, nothing is written and the exception leaves the call directly, not through a faulted
    /// task. Pass save for anything that alters the profile, or the change lasts only until exit.
    /// </summary>
    private Task<T> Answer<T>(Func<T> answer, bool save = false)
    {
        lock (m_lock)
        {
            var result = answer();
            if (save)
                File.WriteAllText(m_path, JsonSerializer.Serialize(m_profile));
            return Task.FromResult(result);
        }
    }

    private BackendSession NewSession(IReadOnlyDictionary<string, string>? variables)
    {
        // Base64url, as token segments require: no padding, and '-' and '_' in place of '+' and
        // '/'.
        static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expiry = DateTimeOffset.UtcNow.Add(SessionLength).ToUnixTimeSeconds();
        var claims = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["sub"] = m_profile.UserId,
            ["name"] = m_profile.UserId,
            ["exp"] = expiry,
            ["vars"] = variables ?? new Dictionary<string, string>(),
        });
        // Header, claims and an empty signature; the final dot must stay for the token to have
        // three segments.
        return BackendSession.Restore(B64("{\"alg\":\"none\"}") + "." + B64(claims) + ".", "offline");
    }

    /// <summary>
    /// The id, username and create flag play no part. Saving here puts a newly generated user id on
    /// disk, so the next run signs in as the same player.
    /// </summary>
    public Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        Answer(() => NewSession(variables), save: true);

    public Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        Answer(() => NewSession(variables), save: true);

    public Task LinkDeviceAsync(BackendSession session, string id) => Task.CompletedTask;

    /// <summary>
    /// Carries the old session's variables into the new token; the profile is unchanged, so nothing
    /// is saved.
    /// </summary>
    public Task<BackendSession> SessionRefreshAsync(BackendSession session) => Answer(() => NewSession(session?.Variables));

    public Task<BackendAccount> GetAccountAsync(BackendSession session) => Answer(() => new BackendAccount
    {
        User = new BackendUser { Id = m_profile.UserId, Username = m_profile.UserId, DisplayName = m_profile.DisplayName, AvatarUrl = m_profile.AvatarUrl },
        Wallet = JsonSerializer.Serialize(m_profile.Wallet),
    });

    public Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone) =>
        Answer(() =>
        {
            // Null or empty means "leave as it is", so a name or avatar can be replaced but not
            // cleared.
            if (!string.IsNullOrEmpty(displayName))
                m_profile.DisplayName = displayName;
            if (!string.IsNullOrEmpty(avatarUrl))
                m_profile.AvatarUrl = avatarUrl;
            return 0;
        }, save: true);

    /// <summary>The wallet procedure adds each member's change; any other procedure answers an empty object.</summary>
    public Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null) => Answer(() =>
    {
        // The procedure name is tested first, so only wallet calls record their operation id. With
        // id "a" and {"coins":5} sent twice, the first call adds 5 and the second answers "{}".
        // Without an operation id the change is applied on every call.
        if (id != "ac.update_wallet" || (operationId is not null && !m_profile.Operations.Add(operationId)))
            return "{}";
        using var json = JsonDocument.Parse(payload);
        foreach (var member in json.RootElement.EnumerateObject())
        {
            // Numbers that are not whole or do not fit 64 bits, such as 2.5, are skipped; a
            // negative number subtracts.
            if (member.Value.TryGetInt64(out var change))
                m_profile.Wallet[member.Name] = m_profile.Wallet.GetValueOrDefault(member.Name) + change;
        }
        return JsonSerializer.Serialize(m_profile.Wallet);
    }, save: true);

    public Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects) => Answer(() =>
    {
        var acks = new List<StorageAck>();
        foreach (var write in objects)
        {
            var collection = m_profile.Storage.TryGetValue(write.Collection, out var c) ? c : m_profile.Storage[write.Collection] = [];
            var stored = collection.GetValueOrDefault(write.Key);
            var current = stored?.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // No version writes unconditionally, "*" requires that the object does not exist yet,
            // and anything else must equal the current version. With version 3 stored, "3" passes
            // and the object becomes 4, while "2" and "*" throw. For an absent object current is
            // null, so only "*" or no version passes.
            if (write.Version is { } wanted && (wanted == "*" ? stored is not null : wanted != current))
                throw new BackendError(9, "version check failed");
            var next = new StoredValue { Value = write.Value, Version = (stored?.Version ?? 0) + 1 };
            collection[write.Key] = next;
            acks.Add(new StorageAck { Collection = write.Collection, Key = write.Key, UserId = m_profile.UserId, Version = Version(next) });
        }
        return (IReadOnlyList<StorageAck>)acks;
    }, save: true);

    /// <summary>
    /// Must format as the check in WriteStorageObjectsAsync does, since callers send this text back
    /// as the wanted version.
    /// </summary>
    private static string Version(StoredValue value) => value.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private StorageObject Object(string collection, string key, StoredValue value) =>
        new() { Collection = collection, Key = key, UserId = m_profile.UserId, Value = value.Value, Version = Version(value) };

    /// <summary>
    /// Ids with no stored object are left out, so the result can be shorter than the request. The
    /// list is built in full before the lock is released.
    /// </summary>
    public Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids) => Answer(() =>
        (IReadOnlyList<StorageObject>)[.. ids.Where(i => m_profile.Storage.GetValueOrDefault(i.Collection)?.ContainsKey(i.Key) == true)
            .Select(i => Object(i.Collection, i.Key, m_profile.Storage[i.Collection][i.Key]))]);

    /// <summary>
    /// Returns the whole collection in one page, whatever the limit and cursor; an unknown
    /// collection gives an empty list.
    /// </summary>
    public Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor) => Answer(() =>
        new StorageObjectList { Objects = [.. (m_profile.Storage.GetValueOrDefault(collection) ?? []).Select(p => Object(collection, p.Key, p.Value))] });

    /// <summary>
    /// The player is the only entrant, hence rank 1; a board without a score is empty.
    /// </summary>
    private LeaderboardRecordList Board(string leaderboardId) => new()
    {
        Records = m_profile.Scores.TryGetValue(leaderboardId, out var score)
            ? [new LeaderboardRecord { OwnerId = m_profile.UserId, Username = m_profile.DisplayName, Score = score, Rank = 1 }]
            : [],
    };

    public Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit) => Answer(() => Board(leaderboardId));

    public Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit) =>
        Answer(() => Board(leaderboardId));

    public Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore) => Answer(() =>
    {
        // Scores accumulate: writing 10 and then 5 leaves 15. The entry now exists, so Board
        // returns a record to index below.
        m_profile.Scores[leaderboardId] = m_profile.Scores.GetValueOrDefault(leaderboardId) + score;
        return Board(leaderboardId).Records[0];
    }, save: true);

    /// <summary>
    /// Yields one user per requested id, in order; ids other than the player's get an empty display
    /// name.
    /// </summary>
    public Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids) => Answer(() =>
        (IReadOnlyList<BackendUser>)[.. ids.Select(i => new BackendUser { Id = i, DisplayName = i == m_profile.UserId ? m_profile.DisplayName : "" })]);
}
