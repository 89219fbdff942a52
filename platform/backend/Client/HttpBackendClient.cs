/*
 * Turns each backend call into one HTTP request and maps the JSON answer to the client's own
 * types. Public methods build a path and a body and pass them to SendAsync, which picks the
 * credentials, sends, and sorts out failures. The calls that return a session go through
 * SessionAsync, which sends without one and reads the new session from the answer's tokens. One
 * HttpClient serves all calls until Dispose. There is no retry: a failed request is reported to
 * the caller.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Wire = Zorvane.Backend;

namespace Zorvane.Backend.Client;

/// <summary>
/// The game backend over HTTP(S) and JSON. Calls without a session carry the server key in "X-Client-Key"; session calls
/// carry the session token as a bearer token, never in the address. Every request ends within the time-out; errors come
/// back as <see cref="BackendError"/> with the gRPC code of the answer's body. Nothing here writes to a log.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient m_http;
    private readonly string m_serverKey;

    /// <summary>
    /// timeoutSec must be above zero, because HttpClient refuses a zero or negative time-out and
    /// the constructor would throw.
    /// </summary>
    public HttpBackendClient(string scheme, string host, int port, string serverKey, int timeoutSec)
        : this(new UriBuilder(scheme, host, port).Uri, serverKey, TimeSpan.FromSeconds(timeoutSec)) { }

    public HttpBackendClient(Uri endpoint, string serverKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        m_serverKey = serverKey;
        // HttpClient owns the handler, so Dispose ends a handler passed in as well. The connection
        // lifetime makes this long-lived client reconnect now and then, and so notice a changed
        // DNS entry.
        m_http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // A relative path replaces whatever follows the last slash of the base address. With a
            // base ending in "/api", "account" would become "/account"; with the slash added it
            // becomes "/api/account". For the same reason the paths below must not start with a
            // slash.
            BaseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/"),
            Timeout = timeout ?? DefaultTimeout,
        };
    }

    public void Dispose() => m_http.Dispose();

    public Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        SessionAsync("auth/device", Json(new DeviceAuthRequest { Id = id, Create = create, Username = username, Vars = variables }, WireJson.Default.DeviceAuthRequest));

    public Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        SessionAsync("auth/email", Json(new EmailAuthRequest { Email = email, Password = password, Create = create, Username = username, Vars = variables }, WireJson.Default.EmailAuthRequest));

    /// <summary>
    /// The answer holds nothing of use, but it is awaited so that a refusal reaches the caller as
    /// an exception.
    /// </summary>
    public async Task LinkDeviceAsync(BackendSession session, string id) =>
        await SendAsync(HttpMethod.Post, "account/link-device", Json(new LinkDeviceRequest { Id = id }, WireJson.Default.LinkDeviceRequest),
            WireJson.Default.EmptyAnswer, session).ConfigureAwait(false);

    /// <summary>
    /// Goes out with the server key and the refresh token in the body, so it does not depend on the
    /// old session token still being valid. The session passed in stays as it is; the caller has to
    /// keep the returned one.
    /// </summary>
    public Task<BackendSession> SessionRefreshAsync(BackendSession session) =>
        SessionAsync("auth/refresh", Json(new RefreshRequest { RefreshToken = session.RefreshToken, Vars = null }, WireJson.Default.RefreshRequest));

    public async Task<BackendAccount> GetAccountAsync(BackendSession session)
    {
        var answer = await SendAsync(HttpMethod.Get, "account", null, WireJson.Default.AccountAnswer, session).ConfigureAwait(false);
        var user = answer.User;
        return new BackendAccount
        {
            User = new BackendUser { Id = user.Id, Username = user.Username, DisplayName = user.DisplayName, AvatarUrl = user.AvatarUrl },
            Wallet = answer.Wallet,
        };
    }

    /// <summary>
    /// Null names and avatar are sent as empty strings, so the backend cannot tell "not given" from
    /// "empty".
    /// </summary>
    public async Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone) =>
        await SendAsync(HttpMethod.Put, "account", Json(new AccountUpdateRequest
        {
            Username = username ?? "",
            DisplayName = displayName ?? "",
            AvatarUrl = avatarUrl ?? "",
            LangTag = langTag,
            Location = location,
            Timezone = timezone,
        }, WireJson.Default.AccountUpdateRequest), WireJson.Default.EmptyAnswer, session).ConfigureAwait(false);

    public async Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null)
    {
        // Escaping keeps the id within one path segment: "a/b" is sent as "a%2Fb". The payload
        // travels as a string inside the JSON body, and the same wire type carries the answer
        // back.
        var answer = await SendAsync(HttpMethod.Post, "rpc/" + Uri.EscapeDataString(id),
            Json(new RpcPayload { Payload = payload, OperationId = operationId }, WireJson.Default.RpcPayload), WireJson.Default.RpcPayload, session).ConfigureAwait(false);
        return answer.Payload;
    }

    public async Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects)
    {
        // The wire types share names with the client's types, so the alias marks which of the two
        // is meant.
        var request = new StorageWriteRequest
        {
            Objects = [.. objects.Select(o => new Wire.StorageWrite { Collection = o.Collection, Key = o.Key, Value = o.Value, Version = o.Version })],
        };
        var answer = await SendAsync(HttpMethod.Post, "storage/write", Json(request, WireJson.Default.StorageWriteRequest),
            WireJson.Default.StorageWriteAnswer, session).ConfigureAwait(false);
        return [.. answer.Acks.Select(a => new StorageAck { Collection = a.Collection, Key = a.Key, Version = a.Version, UserId = a.UserId })];
    }

    public async Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids)
    {
        var request = new StorageReadRequest { Ids = [.. ids.Select(id => new StorageObjectId { Collection = id.Collection, Key = id.Key, UserId = id.UserId })] };
        var answer = await SendAsync(HttpMethod.Post, "storage/read", Json(request, WireJson.Default.StorageReadRequest),
            WireJson.Default.StorageObjectList, session).ConfigureAwait(false);
        return [.. answer.Objects.Select(StorageObjectOf)];
    }

    public async Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor)
    {
        // A null cursor is sent as an empty one. The number is formatted without the machine's
        // culture, so the address is the same everywhere. The returned Cursor is what a caller
        // passes in to go on with the list.
        var path = "storage/" + Uri.EscapeDataString(collection) +
                   "?user_id=" + Uri.EscapeDataString(userId) +
                   "&limit=" + limit.ToString(CultureInfo.InvariantCulture) +
                   "&cursor=" + Uri.EscapeDataString(cursor ?? "");
        var answer = await SendAsync(HttpMethod.Get, path, null, WireJson.Default.StorageObjectList, session).ConfigureAwait(false);
        return new StorageObjectList { Objects = [.. answer.Objects.Select(StorageObjectOf)], Cursor = answer.Cursor };
    }

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit)
    {
        var path = "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/records?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        return Records(await SendAsync(HttpMethod.Get, path, null, WireJson.Default.LeaderboardRecordList, session).ConfigureAwait(false));
    }

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit)
    {
        var path = "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/around/" + Uri.EscapeDataString(ownerId) +
                   "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        return Records(await SendAsync(HttpMethod.Get, path, null, WireJson.Default.LeaderboardRecordList, session).ConfigureAwait(false));
    }

    public async Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore)
    {
        var answer = await SendAsync(HttpMethod.Post, "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/records",
            Json(new LeaderboardWriteRequest { Score = score, Subscore = subscore }, WireJson.Default.LeaderboardWriteRequest),
            WireJson.Default.LeaderboardRecord, session).ConfigureAwait(false);
        return Record(answer);
    }

    public async Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids)
    {
        // An empty list is answered without a request, so this path does not show whether the
        // session is still accepted.
        if (ids.Count == 0)
            return [];
        var answer = await SendAsync(HttpMethod.Post, "users", Json(new UsersRequest { Ids = ids }, WireJson.Default.UsersRequest),
            WireJson.Default.UserList, session).ConfigureAwait(false);
        // Copies the id and the two names only; AvatarUrl is left unset here, unlike in
        // GetAccountAsync.
        return [.. answer.Users.Select(u => new BackendUser { Id = u.Id, Username = u.Username, DisplayName = u.DisplayName })];
    }

    /// <summary>
    /// Passing no session makes SendAsync use the server key. A token that Restore cannot read
    /// counts as a bad answer from the backend, so callers get a BackendError and need not catch
    /// FormatException.
    /// </summary>
    private async Task<BackendSession> SessionAsync(string path, HttpContent body)
    {
        var answer = await SendAsync(HttpMethod.Post, path, body, WireJson.Default.SessionAnswer, null).ConfigureAwait(false);
        try
        {
            return BackendSession.Restore(answer.Token, answer.RefreshToken);
        }
        catch (FormatException)
        {
            throw Malformed();
        }
    }

    private static StringContent Json<T>(T body, JsonTypeInfo<T> type) =>
        new(JsonSerializer.Serialize(body, type), Encoding.UTF8, "application/json");

    /// <summary>
    /// Gives back a non-null answer or throws BackendError for a time-out, a failed connection, a
    /// body cut short, an error status or unreadable JSON. A null session means the server key is
    /// sent, otherwise the session's bearer token; the two are not sent together.
    /// </summary>
    private async Task<T> SendAsync<T>(HttpMethod method, string path, HttpContent? body, JsonTypeInfo<T> answerType, BackendSession? session)
        where T : class
    {
        // Disposing the request also disposes its body, so each call has to build a new one.
        using var request = new HttpRequestMessage(method, path);
        if (session is null)
            request.Headers.Add(WireHeaders.ClientKey, m_serverKey);
        else
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        request.Content = body;

        HttpResponseMessage response;
        try
        {
            // Without a completion option this returns only once the whole body is buffered, so
            // the time-out covers the body as well as the headers.
            response = await m_http.SendAsync(request).ConfigureAwait(false);
        }
        catch (TaskCanceledException e)
        {
            // HttpClient reports its own time-out as a cancelled task, and no cancellation token
            // is passed in here. The code stays null because the backend gave none.
            throw new BackendError(null, "The backend did not answer in time", e);
        }
        catch (HttpRequestException e)
        {
            // Only the kind of error goes into the message, such as ConnectionError; the details
            // stay in the inner exception.
            throw new BackendError(null, "The backend cannot be reached: " + e.HttpRequestError, e);
        }

        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                throw new BackendError(null, "The backend's answer was cut off", e);
            }
            // The body is read before the status is checked because an error answer carries its
            // gRPC code and message there.
            if (!response.IsSuccessStatusCode)
                throw ErrorOf(response.StatusCode, Read(text, WireJson.Default.ErrorAnswer));
            // Null comes from text that is not valid for the type, and also from a body that is
            // the JSON word null.
            return Read(text, answerType) ?? throw Malformed();
        }
    }

    /// <summary>An answer in its wire type; null when it is not one. An empty body is an empty object.</summary>
    private static T? Read<T>(string text, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            // The deserialiser throws on empty text, so "{}" takes its place and a success without
            // a body can still be read as an EmptyAnswer.
            return JsonSerializer.Deserialize(text.Length == 0 ? "{}" : text, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Without a readable error body, such as an HTML page from a proxy, the gRPC code is derived
    /// from the HTTP status and the message is just "HTTP 502". Otherwise the backend's own code
    /// and message are used.
    /// </summary>
    private static BackendError ErrorOf(HttpStatusCode status, ErrorAnswer? body) => body is null
        ? new BackendError((int)ErrorStatus.CodeOf((int)status), "HTTP " + ((int)status).ToString(CultureInfo.InvariantCulture))
        : new BackendError(body.Code, body.Message);

    /// <summary>
    /// Has a code, unlike the transport failures, because an answer did arrive.
    /// </summary>
    private static BackendError Malformed() => new((int)ErrorCode.INTERNAL, "The backend's answer is malformed");

    /// <summary>
    /// Copies field by field into the client's type of the same name, so callers do not depend on
    /// the wire types. A field added to both has to be added here too, or it is lost.
    /// </summary>
    private static StorageObject StorageObjectOf(Wire.StorageObject o) => new()
    {
        Collection = o.Collection,
        Key = o.Key,
        UserId = o.UserId,
        Value = o.Value,
        Version = o.Version,
    };

    /// <summary>
    /// Keeps the order in which the backend listed the records; Rank is copied, not worked out from
    /// the position.
    /// </summary>
    private static LeaderboardRecordList Records(Wire.LeaderboardRecordList answer) => new() { Records = [.. answer.Records.Select(Record)] };

    private static LeaderboardRecord Record(Wire.LeaderboardRecord r) => new()
    {
        OwnerId = r.OwnerId,
        Username = r.Username,
        Score = r.Score,
        Subscore = r.Subscore,
        Rank = r.Rank,
    };
}
