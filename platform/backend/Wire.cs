using System.Text.Json.Serialization;

namespace Zorvane.Backend;

// The JSON bodies of the backend's endpoints, shared by the client and the server. Member names are snake case
// (WireJson). Requests are strict: unknown members, duplicates, missing required members and nulls where none
// is allowed are refused.

/// <summary>The header of session-less calls (device authentication, refresh): the server key.</summary>
public static class WireHeaders
{
    public const string ClientKey = "X-Client-Key";
}

/// <summary>An error answer: a non-2xx status with this body.</summary>
public sealed class ErrorAnswer
{
    public required int Code { get; init; }
    public required string Message { get; init; }
}

/// <summary>POST /auth/device.</summary>
public sealed class DeviceAuthRequest
{
    public required string Id { get; init; }
    // Settable, so that the generated reader keeps the default when the member is absent.
    public bool Create { get; set; } = true;
    public string? Username { get; init; }
    public IReadOnlyDictionary<string, string>? Vars { get; init; }
}

/// <summary>POST /auth/email.</summary>
public sealed class EmailAuthRequest
{
    public required string Email { get; init; }
    public required string Password { get; init; }
    public bool Create { get; set; } = true;
    public string? Username { get; init; }
    public IReadOnlyDictionary<string, string>? Vars { get; init; }
}

/// <summary>POST /account/link-device.</summary>
public sealed class LinkDeviceRequest
{
    public required string Id { get; init; }
}

/// <summary>POST /auth/refresh; null vars carry the session's variables over.</summary>
public sealed class RefreshRequest
{
    public required string RefreshToken { get; init; }
    public IReadOnlyDictionary<string, string>? Vars { get; init; }
}

/// <summary>The answer of device authentication and refresh.</summary>
public sealed class SessionAnswer
{
    public required string Token { get; init; }
    public required string RefreshToken { get; init; }
    public required bool Created { get; init; }
}

/// <summary>GET /account.</summary>
public sealed class AccountAnswer
{
    public required AccountUser User { get; init; }

    /// <summary>The wallet as the text of a JSON object with integer members, "{}" for a new account.</summary>
    public required string Wallet { get; init; }
}

public sealed class AccountUser
{
    public required string Id { get; init; }
    public required string Username { get; init; }
    public required string DisplayName { get; init; }
    public required string AvatarUrl { get; init; }
    public required string LangTag { get; init; }
    public required string Location { get; init; }
    public required string Timezone { get; init; }
}

/// <summary>PUT /account; an absent or empty member leaves that field as it is.</summary>
public sealed class AccountUpdateRequest
{
    public string? Username { get; init; }
    public string? DisplayName { get; init; }
    public string? AvatarUrl { get; init; }
    public string? LangTag { get; init; }
    public string? Location { get; init; }
    public string? Timezone { get; init; }
}

/// <summary>POST /rpc/{id}, request and answer: the procedure's payload as JSON text.</summary>
public sealed class RpcPayload
{
    public required string Payload { get; init; }

    /// <summary>A wallet change's id (request only): the backend applies a change with an id at most once.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? OperationId { get; init; }
}

/// <summary>The payload of "ac.get_leaderboard_info".</summary>
public sealed class LeaderboardInfoRequest
{
    public required string LeaderboardId { get; init; }
}

/// <summary>The answer payload of "ac.get_leaderboard_info": the last and the next reset, Unix seconds (0: never).</summary>
public sealed class LeaderboardInfo
{
    [JsonPropertyName("prevReset")]
    public required long PrevReset { get; init; }

    [JsonPropertyName("nextReset")]
    public required long NextReset { get; init; }
}

/// <summary>POST /storage/write: all objects are written, or none.</summary>
public sealed class StorageWriteRequest
{
    public required IReadOnlyList<StorageWrite> Objects { get; init; }
}

/// <summary>One object to write; no version: unconditional, "*": only when none exists, else only over that version.</summary>
public sealed class StorageWrite
{
    public required string Collection { get; init; }
    public required string Key { get; init; }

    /// <summary>The text of a JSON object.</summary>
    public required string Value { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Version { get; init; }
}

public sealed class StorageWriteAnswer
{
    public required IReadOnlyList<StorageAck> Acks { get; init; }
}

public sealed class StorageAck
{
    public required string Collection { get; init; }
    public required string Key { get; init; }
    public required string Version { get; init; }
    public required string UserId { get; init; }
}

/// <summary>POST /storage/read; objects that do not exist are left out of the answer.</summary>
public sealed class StorageReadRequest
{
    public required IReadOnlyList<StorageObjectId> Ids { get; init; }
}

public sealed class StorageObjectId
{
    public required string Collection { get; init; }
    public required string Key { get; init; }

    /// <summary>The owner; absent or empty: the caller.</summary>
    public string? UserId { get; init; }
}

/// <summary>The answer of a read (cursor empty) and of a listing page (cursor empty on the last page).</summary>
public sealed class StorageObjectList
{
    public required IReadOnlyList<StorageObject> Objects { get; init; }
    public required string Cursor { get; init; }
}

public sealed class StorageObject
{
    public required string Collection { get; init; }
    public required string Key { get; init; }
    public required string UserId { get; init; }
    public required string Value { get; init; }
    public required string Version { get; init; }
}

/// <summary>POST /leaderboards/{id}/records: the leaderboard's own operator applies.</summary>
public sealed class LeaderboardWriteRequest
{
    public required long Score { get; init; }
    public long Subscore { get; init; }
}

public sealed class LeaderboardRecord
{
    public required string OwnerId { get; init; }
    public required string Username { get; init; }
    public required long Score { get; init; }
    public required long Subscore { get; init; }

    /// <summary>1 for the first place.</summary>
    public required long Rank { get; init; }
}

/// <summary>Records in rank order; next cursor empty when no record follows.</summary>
public sealed class LeaderboardRecordList
{
    public required IReadOnlyList<LeaderboardRecord> Records { get; init; }
    public required string NextCursor { get; init; }
}

/// <summary>POST /users; unknown ids are left out, an empty list is answered with none.</summary>
public sealed class UsersRequest
{
    public required IReadOnlyList<string> Ids { get; init; }
}

public sealed class UserList
{
    public required IReadOnlyList<BackendUser> Users { get; init; }
}

public sealed class BackendUser
{
    public required string Id { get; init; }
    public required string Username { get; init; }
    public required string DisplayName { get; init; }
}

/// <summary>An empty JSON object, the answer of calls with nothing to say.</summary>
public sealed class EmptyAnswer
{
    public static readonly EmptyAnswer Instance = new();
}
