using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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

    public HttpBackendClient(string scheme, string host, int port, string serverKey, int timeoutSec)
        : this(new UriBuilder(scheme, host, port).Uri, serverKey, TimeSpan.FromSeconds(timeoutSec)) { }

    public HttpBackendClient(Uri endpoint, string serverKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        m_serverKey = serverKey;
        m_http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/"),
            Timeout = timeout ?? DefaultTimeout,
        };
    }

    public void Dispose() => m_http.Dispose();

    public Task<BackendSession> AuthenticateDeviceAsync(string id, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        SessionAsync("auth/device", new JsonObject
        {
            ["id"] = id,
            ["create"] = create,
            ["username"] = username,
            ["vars"] = Variables(variables),
        });

    public Task<BackendSession> AuthenticateEmailAsync(string email, string password, string? username, bool create, IReadOnlyDictionary<string, string> variables) =>
        SessionAsync("auth/email", new JsonObject
        {
            ["email"] = email,
            ["password"] = password,
            ["create"] = create,
            ["username"] = username,
            ["vars"] = Variables(variables),
        });

    public async Task LinkDeviceAsync(BackendSession session, string id) =>
        await SendAsync(HttpMethod.Post, "account/link-device", new JsonObject { ["id"] = id }, session).ConfigureAwait(false);

    public Task<BackendSession> SessionRefreshAsync(BackendSession session) =>
        SessionAsync("auth/refresh", new JsonObject { ["refresh_token"] = session.RefreshToken, ["vars"] = null });

    public async Task<BackendAccount> GetAccountAsync(BackendSession session)
    {
        var answer = await SendAsync(HttpMethod.Get, "account", null, session).ConfigureAwait(false);
        var user = answer["user"] as JsonObject ?? throw Malformed();
        return new BackendAccount { User = User(user), Wallet = Text(answer, "wallet", "{}") };
    }

    public async Task UpdateAccountAsync(BackendSession session, string? username, string? displayName, string? avatarUrl, string langTag, string location, string timezone) =>
        await SendAsync(HttpMethod.Put, "account", new JsonObject
        {
            ["username"] = username ?? "",
            ["display_name"] = displayName ?? "",
            ["avatar_url"] = avatarUrl ?? "",
            ["lang_tag"] = langTag,
            ["location"] = location,
            ["timezone"] = timezone,
        }, session).ConfigureAwait(false);

    public async Task<string> RpcAsync(BackendSession session, string id, string payload, string? operationId = null)
    {
        var body = new JsonObject { ["payload"] = payload };
        if (operationId is not null)
            body["operation_id"] = operationId;
        var answer = await SendAsync(HttpMethod.Post, "rpc/" + Uri.EscapeDataString(id), body, session).ConfigureAwait(false);
        return Text(answer, "payload", "");
    }

    public async Task<IReadOnlyList<StorageAck>> WriteStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageWrite> objects)
    {
        var list = new JsonArray();
        foreach (var o in objects)
        {
            var item = new JsonObject { ["collection"] = o.Collection, ["key"] = o.Key, ["value"] = o.Value };
            if (o.Version is not null)
                item["version"] = o.Version;
            list.Add(item);
        }
        var answer = await SendAsync(HttpMethod.Post, "storage/write", new JsonObject { ["objects"] = list }, session).ConfigureAwait(false);
        return [.. Objects(answer, "acks").Select(a => new StorageAck
        {
            Collection = Text(a, "collection"),
            Key = Text(a, "key"),
            Version = Text(a, "version"),
            UserId = Text(a, "user_id"),
        })];
    }

    public async Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(BackendSession session, IReadOnlyList<StorageId> ids)
    {
        var list = new JsonArray();
        foreach (var id in ids)
            list.Add(new JsonObject { ["collection"] = id.Collection, ["key"] = id.Key, ["user_id"] = id.UserId });
        var answer = await SendAsync(HttpMethod.Post, "storage/read", new JsonObject { ["ids"] = list }, session).ConfigureAwait(false);
        return [.. Objects(answer, "objects").Select(StorageObjectOf)];
    }

    public async Task<StorageObjectList> ListStorageObjectsAsync(BackendSession session, string collection, string userId, int limit, string? cursor)
    {
        var path = "storage/" + Uri.EscapeDataString(collection) +
                   "?user_id=" + Uri.EscapeDataString(userId) +
                   "&limit=" + limit.ToString(CultureInfo.InvariantCulture) +
                   "&cursor=" + Uri.EscapeDataString(cursor ?? "");
        var answer = await SendAsync(HttpMethod.Get, path, null, session).ConfigureAwait(false);
        return new StorageObjectList { Objects = [.. Objects(answer, "objects").Select(StorageObjectOf)], Cursor = Text(answer, "cursor") };
    }

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAsync(BackendSession session, string leaderboardId, int limit)
    {
        var path = "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/records?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        return Records(await SendAsync(HttpMethod.Get, path, null, session).ConfigureAwait(false));
    }

    public async Task<LeaderboardRecordList> ListLeaderboardRecordsAroundOwnerAsync(BackendSession session, string leaderboardId, string ownerId, int limit)
    {
        var path = "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/around/" + Uri.EscapeDataString(ownerId) +
                   "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        return Records(await SendAsync(HttpMethod.Get, path, null, session).ConfigureAwait(false));
    }

    public async Task<LeaderboardRecord> WriteLeaderboardRecordAsync(BackendSession session, string leaderboardId, long score, long subscore)
    {
        var answer = await SendAsync(HttpMethod.Post, "leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/records",
            new JsonObject { ["score"] = score, ["subscore"] = subscore }, session).ConfigureAwait(false);
        return Record(answer);
    }

    public async Task<IReadOnlyList<BackendUser>> GetUsersAsync(BackendSession session, IReadOnlyList<string> ids)
    {
        if (ids.Count == 0)
            return [];
        var list = new JsonArray();
        foreach (var id in ids)
            list.Add(id);
        var answer = await SendAsync(HttpMethod.Post, "users", new JsonObject { ["ids"] = list }, session).ConfigureAwait(false);
        return [.. Objects(answer, "users").Select(User)];
    }

    private async Task<BackendSession> SessionAsync(string path, JsonObject body)
    {
        var answer = await SendAsync(HttpMethod.Post, path, body, null).ConfigureAwait(false);
        try
        {
            return BackendSession.Restore(Text(answer, "token"), Text(answer, "refresh_token"));
        }
        catch (FormatException)
        {
            throw Malformed();
        }
    }

    private async Task<JsonObject> SendAsync(HttpMethod method, string path, JsonObject? body, BackendSession? session)
    {
        using var request = new HttpRequestMessage(method, path);
        if (session is null)
            request.Headers.Add("X-Client-Key", m_serverKey);
        else
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        if (body is not null)
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");

        HttpResponseMessage response;
        try
        {
            response = await m_http.SendAsync(request).ConfigureAwait(false);
        }
        catch (TaskCanceledException e)
        {
            throw new BackendError(null, "The backend did not answer in time", e);
        }
        catch (HttpRequestException e)
        {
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
            JsonObject? json = null;
            try
            {
                json = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            if (!response.IsSuccessStatusCode)
                throw ErrorOf(response.StatusCode, json);
            return json ?? throw Malformed();
        }
    }

    private static BackendError ErrorOf(HttpStatusCode status, JsonObject? body)
    {
        int? code = body?["code"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;
        code ??= status == HttpStatusCode.Unauthorized ? 16 : 2;
        var message = body?["message"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "HTTP " + ((int)status).ToString(CultureInfo.InvariantCulture);
        return new BackendError(code, message);
    }

    private static BackendError Malformed() => new(13, "The backend's answer is malformed");

    private static JsonObject Variables(IReadOnlyDictionary<string, string> variables)
    {
        var vars = new JsonObject();
        foreach (var (key, value) in variables)
            vars[key] = value;
        return vars;
    }

    private static string Text(JsonNode? node, string name, string fallback = "") =>
        node?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    private static long Number(JsonNode? node, string name) =>
        node?[name] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    private static IEnumerable<JsonObject> Objects(JsonObject answer, string name) =>
        answer[name] is JsonArray array ? array.OfType<JsonObject>() : [];

    private static StorageObject StorageObjectOf(JsonObject o) => new()
    {
        Collection = Text(o, "collection"),
        Key = Text(o, "key"),
        UserId = Text(o, "user_id"),
        Value = Text(o, "value"),
        Version = Text(o, "version"),
    };

    private static BackendUser User(JsonObject u) => new()
    {
        Id = Text(u, "id"),
        Username = Text(u, "username"),
        DisplayName = Text(u, "display_name"),
        AvatarUrl = Text(u, "avatar_url"),
    };

    private static LeaderboardRecordList Records(JsonObject answer) => new() { Records = [.. Objects(answer, "records").Select(Record)] };

    private static LeaderboardRecord Record(JsonObject r) => new()
    {
        OwnerId = Text(r, "owner_id"),
        Username = Text(r, "username"),
        Score = Number(r, "score"),
        Subscore = Number(r, "subscore"),
        Rank = Number(r, "rank"),
    };
}
