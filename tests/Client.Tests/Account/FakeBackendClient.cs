/*
 * Stands in for the backend in account tests by answering from delegates that a test can replace
 * at any time. Nearly every call goes through Answer, which records a text line, yields, waits on
 * Gate if one is set, and then runs the scripted delegate. Calls therefore shows what was
 * requested even while the answer is held back or ends in an exception. Token and Session build
 * the credentials that the default scripts hand out.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Zorvane.Backend.Client;

namespace Zorvane.Client.Tests.Account;

/// <summary>A backend client whose answers the test scripts; it records every call by name.</summary>
public sealed class FakeBackendClient : IBackendClient
{
    /// <summary>
    /// Filled before a call first yields, so entries follow the order in which calls were made. The
    /// queue is concurrent because calls may continue on other threads while the test reads it.
    /// </summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    public Func<BackendSession> Device { get; set; } = () => Session("user-1", TimeSpan.FromDays(3));
    public Func<BackendSession, BackendSession> Refresh { get; set; } = _ => Session("user-1", TimeSpan.FromDays(3));
    public Func<BackendAccount> Account { get; set; } = () => new BackendAccount { User = new BackendUser { Id = "user-1", DisplayName = "Ann", AvatarUrl = "a|b|c|d" }, Wallet = "{\"coins\":100}" };
    public Func<string, string, Task<string>> Rpc { get; set; } = (_, _) => Task.FromResult("{}");
    /// <summary>
    /// Gives one acknowledgement however many objects are written; a test that writes several must
    /// script its own answer.
    /// </summary>
    public Func<IReadOnlyList<StorageWrite>, IReadOnlyList<StorageAck>> Write { get; set; } = w => [new StorageAck { Version = "v1" }];
    public Func<IReadOnlyList<StorageId>, IReadOnlyList<StorageObject>> Read { get; set; } = _ => [];
    public Func<string?, StorageObjectList> List { get; set; } = _ => new StorageObjectList();
    public Func<int> Update { get; set; } = () => 0;
    public Func<LeaderboardRecordList> Top { get; set; } = () => new LeaderboardRecordList { Records = [new LeaderboardRecord { OwnerId = "user-2", Rank = 1, Score = 9 }] };
    public Func<LeaderboardRecordList> Around { get; set; } = () => new LeaderboardRecordList();
    /// <summary>
    /// Null lets answers through at once. Otherwise it is invoked for each call that goes through
    /// Answer, so returning one shared unfinished task holds them all until that task completes.
    /// </summary>
    public Func<Task>? Gate { get; set; }

    /// <summary>A token in the backend's form (header.claims.signature) whose claims say user, expiry and variables.</summary>
    public static string Token(string userId, DateTime expiry, string? gcv = "13")
    {
        // A null gcv leaves the variables object empty, which differs from a token that carries
        // the entry with some value.
        var vars = gcv is null ? "{}" : JsonSerializer.Serialize(new Dictionary<string, string> { ["gcv"] = gcv });
        // The user id is inserted without JSON escaping, so it must not contain quotes or
        // backslashes. The expiry is cut to whole seconds and should be a UTC time, because
        // DateTimeOffset reads an unspecified kind as local.
        var claims = $"{{\"sub\":\"{userId}\",\"name\":\"n\",\"exp\":{new DateTimeOffset(expiry).ToUnixTimeSeconds()},\"vars\":{vars}}}";
        return B64("{\"alg\":\"HS256\"}") + "." + B64(claims) + ".c2lnbmF0dXJl";
    }

    /// <summary>
    /// A negative time left yields a session that has already expired.
    /// </summary>
    public static BackendSession Session(string userId, TimeSpan left, string? gcv = "13") =>
        BackendSession.Restore(Token(userId, DateTime.UtcNow + left, gcv), "refresh-" + userId);

    /// <summary>
    /// Tokens use the URL-safe Base64 alphabet without padding, hence the two replacements and the
    /// trimmed equals signs.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private async Task<T> Answer<T>(string name, Func<T> answer)
    {
        Calls.Enqueue(name);
        // Forces the rest to run asynchronously, so a script that throws gives a faulted task and
        // callers cannot rely on an answer being ready on return.
        await Task.Yield();
        if (Gate is not null)
            await Gate().ConfigureAwait(false);
        return answer();
    }

    public Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        Answer("device " + variables.GetValueOrDefault("gcv"), Device);

    public Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        Answer("email", Device);

    public Task LinkDeviceAsync(BackendSession session, string id) => Answer("link", () => 0);
    /// <summary>
    /// The lambda looks up Refresh only when the answer is due. Methods that pass a delegate
    /// directly, such as Device or Account, fix it at call time, so replacing that script during a
    /// held call has no effect on it.
    /// </summary>
    public Task<BackendSession> SessionRefreshAsync(BackendSession session) => Answer("refresh", () => Refresh(session));
    public Task<BackendAccount> GetAccountAsync(BackendSession session) => Answer("account", Account);

    /// <summary>
    /// The number from Update is dropped; a script matters here only by throwing or by its side
    /// effects. Null arguments are recorded as empty text, leaving adjacent spaces.
    /// </summary>
    public Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone) =>
        Answer($"update {username} {displayName} {avatarUrl}", Update);

    /// <summary>
    /// Bypasses Answer, so Gate does not hold it. The Rpc script returns a task itself and can
    /// delay or fail a single call that way.
    /// </summary>
    public async Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null)
    {
        Calls.Enqueue("rpc " + id + " " + payload);
        await Task.Yield();
        return await Rpc(id, payload).ConfigureAwait(false);
    }

    /// <summary>
    /// Only the first object is recorded, with "-" for a missing version, though the script
    /// receives the whole list. An empty list throws at the caller before anything is recorded.
    /// </summary>
    public Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects) =>
        Answer("write " + objects[0].Key + " " + objects[0].Value + " " + (objects[0].Version ?? "-"), () => Write(objects));

    public Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids) =>
        Answer("read " + ids[0].Key, () => Read(ids));

    public Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor) =>
        Answer("list " + collection + " " + limit + " " + (cursor ?? "-"), () => List(cursor));

    public Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit) =>
        Answer("top " + leaderboardId, Top);

    public Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit) =>
        Answer("around " + leaderboardId + " " + ownerId, Around);

    public Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore) =>
        Answer("post " + leaderboardId + " " + score, () => new LeaderboardRecord());

    public Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids) =>
        Answer("users " + string.Join(",", ids), () => (IReadOnlyList<BackendUser>)[.. ids.Select(i => new BackendUser { Id = i })]);
}
