/*
 * Stands in for a backend client that may not exist yet, by forwarding each call to it once the
 * shared task has produced it. Every method first awaits Ready, then makes the same call with the
 * same arguments on the real client. The wait limit counts per call and covers only the start, not
 * the request that follows. Once the task has completed, Ready returns at once and the calls pass
 * straight through.
 */
namespace Zorvane.Backend.Client;

/// <summary>
/// A backend client that is still being made (the game's own backend starting in the background): every call waits
/// for it, at most <paramref name="wait"/>, and fails as a backend error without a code when it never comes.
/// </summary>
public sealed class DeferredBackendClient(Task<IBackendClient> client, TimeSpan wait) : IBackendClient
{
    /// <summary>
    /// Running out of time ends only this call's wait; the task goes on. With a wait of 10 s and a
    /// client ready after 12 s, a call made at 0 s fails at 10 s, while one made at 5 s succeeds at
    /// 12 s. A task that has failed makes each call fail at once.
    /// </summary>
    private async Task<IBackendClient> Ready()
    {
        try
        {
            return await client.WaitAsync(wait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not BackendError)
        {
            // Covers both the time-out and a failed start, with the cause kept as the inner
            // exception. A BackendError from the start is let through by the filter and keeps its
            // own code.
            throw new BackendError(null, "The game server did not start", e);
        }
    }

    /// <summary>
    /// The inner await gets the client and the outer one its answer. The request runs outside
    /// Ready's try block, so its errors reach the caller unchanged and are not reported as a failed
    /// start.
    /// </summary>
    public async Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        await (await Ready().ConfigureAwait(false)).AuthenticateDeviceAsync(id, username, create, variables).ConfigureAwait(false);

    public async Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        await (await Ready().ConfigureAwait(false)).AuthenticateEmailAsync(email, password, username, create, variables).ConfigureAwait(false);

    public async Task LinkDeviceAsync(BackendSession session, string id) =>
        await (await Ready().ConfigureAwait(false)).LinkDeviceAsync(session, id).ConfigureAwait(false);

    public async Task<BackendSession> SessionRefreshAsync(BackendSession session) =>
        await (await Ready().ConfigureAwait(false)).SessionRefreshAsync(session).ConfigureAwait(false);

    public async Task<BackendAccount> GetAccountAsync(BackendSession session) =>
        await (await Ready().ConfigureAwait(false)).GetAccountAsync(session).ConfigureAwait(false);

    public async Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone) =>
        await (await Ready().ConfigureAwait(false)).UpdateAccountAsync(session, username, displayName, avatarUrl, langTag, location, timezone).ConfigureAwait(false);

    public async Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null) =>
        await (await Ready().ConfigureAwait(false)).RpcAsync(session, id, payload, operationId).ConfigureAwait(false);

    /// <summary>
    /// When Ready fails, nothing has been handed to the client, so no write was sent.
    /// </summary>
    public async Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects) =>
        await (await Ready().ConfigureAwait(false)).WriteStorageObjectsAsync(session, objects).ConfigureAwait(false);

    public async Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids) =>
        await (await Ready().ConfigureAwait(false)).ReadStorageObjectsAsync(session, ids).ConfigureAwait(false);

    public async Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor) =>
        await (await Ready().ConfigureAwait(false)).ListStorageObjectsAsync(session, collection, userId, limit, cursor).ConfigureAwait(false);

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit) =>
        await (await Ready().ConfigureAwait(false)).ListLeaderboardRecordsAsync(session, leaderboardId, limit).ConfigureAwait(false);

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit) =>
        await (await Ready().ConfigureAwait(false)).ListLeaderboardRecordsAroundOwnerAsync(session, leaderboardId, ownerId, limit).ConfigureAwait(false);

    public async Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore) =>
        await (await Ready().ConfigureAwait(false)).WriteLeaderboardRecordAsync(session, leaderboardId, score, subscore).ConfigureAwait(false);

    /// <summary>
    /// Even an empty id list waits for the client here, as the shortcut for it lies in the client
    /// itself.
    /// </summary>
    public async Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids) =>
        await (await Ready().ConfigureAwait(false)).GetUsersAsync(session, ids).ConfigureAwait(false);
}
