using Zorvane.Backend;

namespace Zorvane.Server.Backend.Store;

/// <summary>
/// Where the backend keeps accounts, wallets, storage objects and leaderboard records. Every change that depends on
/// what is stored (a wallet delta, a conditional write, a record increment) is atomic, so concurrent calls never lose one.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Fails when the store cannot answer.</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>
    /// The account of a device (by the hash of its id), created with <paramref name="username"/> (or a generated one)
    /// when missing and <paramref name="create"/> is set; null when missing and not created. A name already taken
    /// throws ALREADY_EXISTS.
    /// </summary>
    Task<DeviceLogin?> AuthenticateDeviceAsync(string deviceHash, bool create, string? username, long nowMs, CancellationToken ct);

    Task<UserRow?> GetUserAsync(string userId, CancellationToken ct);

    /// <summary>Changes the fields that are not null; false when the user does not exist. A name already taken throws ALREADY_EXISTS.</summary>
    Task<bool> UpdateAccountAsync(string userId, AccountChanges changes, long nowMs, CancellationToken ct);

    /// <summary>The user and the wallet's balances (ordered by currency); null when the user does not exist.</summary>
    Task<(UserRow User, IReadOnlyList<WalletBalance> Wallet)?> GetAccountAsync(string userId, CancellationToken ct);

    /// <summary>Adds <paramref name="delta"/> to one balance; null (nothing changed) when the balance would leave 0 to <paramref name="max"/>.</summary>
    Task<IReadOnlyList<WalletBalance>?> ApplyWalletDeltaAsync(string userId, string currency, long delta, long max, CancellationToken ct);

    /// <summary>Writes every object or none; null when a condition does not hold. The new versions, in request order.</summary>
    Task<IReadOnlyList<long>?> WriteStorageAsync(string userId, IReadOnlyList<StorageWriteOp> objects, long nowMs, CancellationToken ct);

    /// <summary>The objects that exist, in request order.</summary>
    Task<IReadOnlyList<StoredObject>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> objects of a collection with keys after <paramref name="afterKey"/>, in key order.</summary>
    Task<IReadOnlyList<StoredObject>> ListStorageAsync(string userId, string collection, string? afterKey, int limit, CancellationToken ct);

    /// <summary>Adds a score to the owner's record of this period; null when the sum would leave the allowed range.</summary>
    Task<RankedRecord?> IncrementRecordAsync(string board, long period, string ownerId, long score, long subscore, long nowMs, CancellationToken ct);

    /// <summary>Records of a period in rank order from <paramref name="offset"/>.</summary>
    Task<IReadOnlyList<RankedRecord>> TopRecordsAsync(string board, long period, int offset, int limit, CancellationToken ct);

    /// <summary>A window of records with the owner's near its middle; empty when the owner has no record.</summary>
    Task<IReadOnlyList<RankedRecord>> RecordsAroundAsync(string board, long period, string ownerId, int limit, CancellationToken ct);

    /// <summary>The users that exist, in request order.</summary>
    Task<IReadOnlyList<BackendUser>> GetUsersAsync(IReadOnlyList<string> ids, CancellationToken ct);
}

public sealed record DeviceLogin(string UserId, string Username, bool Created);

public sealed record UserRow(string Id, string Username, string DisplayName, string AvatarUrl, string LangTag, string Location, string Timezone);

/// <summary>Account fields to change; null leaves a field as it is.</summary>
public sealed record AccountChanges(string? Username, string? DisplayName, string? AvatarUrl, string? LangTag, string? Location, string? Timezone);

public readonly record struct WalletBalance(string Currency, long Amount);

public enum WriteCondition
{
    /// <summary>Write whatever is stored.</summary>
    None,

    /// <summary>Write only when no object exists ("*").</summary>
    Absent,

    /// <summary>Write only over this version.</summary>
    Version,
}

public sealed record StorageWriteOp(string Collection, string Key, string Value, WriteCondition Condition, long Version);

public sealed record StoredObject(string Collection, string Key, string Value, long Version);

public sealed record RankedRecord(string OwnerId, string Username, long Score, long Subscore, long Rank);
