namespace Zorvane.Backend.Client;

public sealed class BackendUser
{
    public string Id { get; init; } = "";
    public string Username { get; init; } = "";
    public string DisplayName { get; init; } = "";
    public string AvatarUrl { get; init; } = "";
}

/// <summary>The account of a session: its user and the wallet as the JSON text of an object of integers.</summary>
public sealed class BackendAccount
{
    public BackendUser User { get; init; } = new();
    public string Wallet { get; init; } = "{}";
}

public sealed class StorageWrite
{
    public string Collection { get; init; } = "";
    public string Key { get; init; } = "";
    public string Value { get; init; } = "";

    /// <summary>None: write whatever is stored; "*": only when nothing is stored; else only over that version.</summary>
    public string? Version { get; init; }
}

public sealed class StorageId
{
    public string Collection { get; init; } = "";
    public string Key { get; init; } = "";
    public string UserId { get; init; } = "";
}

public sealed class StorageObject
{
    public string Collection { get; init; } = "";
    public string Key { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Value { get; init; } = "";
    public string Version { get; init; } = "";
}

public sealed class StorageAck
{
    public string Collection { get; init; } = "";
    public string Key { get; init; } = "";
    public string Version { get; init; } = "";
    public string UserId { get; init; } = "";
}

public sealed class StorageObjectList
{
    public IReadOnlyList<StorageObject> Objects { get; init; } = [];

    /// <summary>"" on the last page.</summary>
    public string Cursor { get; init; } = "";
}

public sealed class LeaderboardRecord
{
    public string OwnerId { get; init; } = "";
    public string Username { get; init; } = "";
    public long Score { get; init; }
    public long Subscore { get; init; }
    public long Rank { get; init; }
}

public sealed class LeaderboardRecordList
{
    public IReadOnlyList<LeaderboardRecord> Records { get; init; } = [];
}

/// <summary>
/// The game backend as the client sees it. Every call fails with <see cref="BackendError"/>; none takes longer than the
/// client's time-out.
/// </summary>
public interface IBackendClient
{
    Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables);
    Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables);
    Task LinkDeviceAsync(BackendSession session, string id);
    Task<BackendSession> SessionRefreshAsync(BackendSession session);
    Task<BackendAccount> GetAccountAsync(BackendSession session);

    /// <summary>Updates the account; a null or "" user name, display name or avatar leaves it as it is.</summary>
    Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone);

    /// <summary>Calls a procedure; a call with an operation id is applied at most once however often it is sent.</summary>
    Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null);
    Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects);
    Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids);
    Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor);
    Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit);
    Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit);
    Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore);
    Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids);
}
