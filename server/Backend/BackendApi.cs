/*
 * Answers the HTTP requests of game clients by checking them, calling the store and writing JSON.
 * Map binds the routes to private handlers, which start with a gate: the server key for the two
 * token endpoints, a verified session for the rest. A handler then validates its input and makes
 * its store call with the user id from the token. Refusals are thrown as BackendException and not
 * caught here; WriteErrorAsync writes the answer for an error code. The fields are filled at
 * construction and only read afterwards, and the claims of a request are kept in its
 * HttpContext.Items.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zorvane.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Backend;

/// <summary>The endpoints of the backend: authentication, account, procedures, storage, leaderboards and users.</summary>
public sealed class BackendApi(IBackendStore store, SessionTokens tokens, BackendSettings settings, string serverKey, TimeProvider clock)
{
    /// <summary>
    /// Rpc compares the route's id with these names exactly, case included, so changing one breaks
    /// the clients that call it.
    /// </summary>
    public const string UpdateWallet = "ac.update_wallet";
    public const string GetLeaderboardInfo = "ac.get_leaderboard_info";

    /// <summary>The largest wallet balance: clients keep balances as 32-bit integers.</summary>
    public const long MaxBalance = int.MaxValue;

    private readonly byte[] m_serverKey = Encoding.UTF8.GetBytes(serverKey);
    /// <summary>
    /// Lower-cased like the result of Username, which is why an ordinal lookup is enough.
    /// </summary>
    private readonly HashSet<string> m_forbidden = settings.ForbiddenNamesOrDefault.Select(n => n.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
    /// <summary>
    /// Built at construction, so a bad leaderboard entry stops the backend from being created
    /// instead of failing a later request.
    /// </summary>
    private readonly Dictionary<string, ResetSchedule> m_boards = Boards(settings);

    /// <summary>
    /// Turns the settings into a lookup from board id to schedule. Ids are case-sensitive, and when
    /// an id is listed twice the later entry replaces the earlier one.
    /// </summary>
    private static Dictionary<string, ResetSchedule> Boards(BackendSettings settings)
    {
        var boards = new Dictionary<string, ResetSchedule>(StringComparer.Ordinal);
        foreach (var board in settings.LeaderboardsOrDefault)
        {
            if (string.IsNullOrEmpty(board.Id) || !ResetSchedules.TryParse(board.Reset, out var schedule))
                throw new InvalidOperationException("Backend:Leaderboards: each entry needs an Id and a Reset of never, daily, weekly or monthly");
            boards[board.Id] = schedule;
        }
        return boards;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/auth/device", AuthenticateDevice);
        routes.MapPost("/auth/refresh", Refresh);
        routes.MapGet("/account", GetAccount);
        routes.MapPut("/account", UpdateAccount);
        routes.MapPost("/rpc/{id}", Rpc);
        routes.MapPost("/storage/write", WriteStorage);
        routes.MapPost("/storage/read", ReadStorage);
        routes.MapGet("/storage/{collection}", ListStorage);
        routes.MapGet("/leaderboards/{id}/records", TopRecords);
        routes.MapGet("/leaderboards/{id}/around/{ownerId}", RecordsAround);
        routes.MapPost("/leaderboards/{id}/records", WriteRecord);
        routes.MapPost("/users", GetUsers);
    }

    /// <summary>
    /// Unix time in milliseconds from the injected clock. Each use reads the clock again, so take
    /// it once where two values must agree.
    /// </summary>
    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Login has no session yet, so the server key is the gate. The input is validated before the
    /// store is called, so a refused request creates no account.
    /// </summary>
    private async Task AuthenticateDevice(HttpContext context)
    {
        RequireServerKey(context);
        var request = await ReadAsync(context, WireJson.Default.DeviceAuthRequest);
        var id = Validation.DeviceId(request.Id);
        // Only null counts as no name here; an empty one goes on to Username, which asks for at
        // least one character. UpdateAccount treats empty as absent instead.
        var username = request.Username is null ? null : Username(request.Username);
        var vars = Validation.Vars(request.Vars);
        // The store gets only the hash of the device id. Its null answer means that no account was
        // found for the device, and is reported as NOT_FOUND.
        var login = await store.AuthenticateDeviceAsync(DeviceHash(id), request.Create, username, NowMs, context.RequestAborted)
            ?? throw new BackendException(ErrorCode.NOT_FOUND, "no account for this device");
        var (token, refresh) = tokens.Issue(login.UserId, login.Username, vars);
        await WriteAsync(context, new SessionAnswer { Token = token, RefreshToken = refresh, Created = login.Created }, WireJson.Default.SessionAnswer);
    }

    private async Task Refresh(HttpContext context)
    {
        RequireServerKey(context);
        var request = await ReadAsync(context, WireJson.Default.RefreshRequest);
        if (!tokens.TryVerify(request.RefreshToken, SessionClaims.RefreshType, out var claims))
            throw new BackendException(ErrorCode.UNAUTHENTICATED, "refresh token invalid or expired");
        // Variables left out of the request carry over from the refresh token; variables that are
        // sent replace the whole set and are not merged with it.
        var vars = request.Vars is null ? claims.Vars : Validation.Vars(request.Vars);
        // The user is read again so that the new tokens carry the current user name, and an
        // account that has disappeared gets no new tokens.
        var user = await store.GetUserAsync(claims.Sub, context.RequestAborted) ?? throw AccountGone();
        var (token, refresh) = tokens.Issue(user.Id, user.Username, vars);
        await WriteAsync(context, new SessionAnswer { Token = token, RefreshToken = refresh, Created = false }, WireJson.Default.SessionAnswer);
    }

    private async Task GetAccount(HttpContext context)
    {
        var session = Session(context);
        var (user, wallet) = await store.GetAccountAsync(session.Sub, context.RequestAborted) ?? throw AccountGone();
        await WriteAsync(context, new AccountAnswer
        {
            User = new AccountUser
            {
                Id = user.Id, Username = user.Username, DisplayName = user.DisplayName, AvatarUrl = user.AvatarUrl,
                LangTag = user.LangTag, Location = user.Location, Timezone = user.Timezone,
            },
            Wallet = WalletText(wallet),
        }, WireJson.Default.AccountAnswer);
    }

    private async Task UpdateAccount(HttpContext context)
    {
        var session = Session(context);
        var request = await ReadAsync(context, WireJson.Default.AccountUpdateRequest);
        // A null or empty user name reaches the store as null and skips the forbidden-name check;
        // any other name is lower-cased and checked as at login.
        var changes = new AccountChanges(
            string.IsNullOrEmpty(request.Username) ? null : Username(request.Username),
            Validation.Optional(request.DisplayName, "display name", Validation.MaxName),
            Validation.Optional(request.AvatarUrl, "avatar url", Validation.MaxAvatar),
            Validation.Optional(request.LangTag, "language tag", Validation.MaxLocale),
            Validation.Optional(request.Location, "location", Validation.MaxLocale),
            Validation.Optional(request.Timezone, "time zone", Validation.MaxTimezone));
        if (!await store.UpdateAccountAsync(session.Sub, changes, NowMs, context.RequestAborted))
            throw AccountGone();
        await WriteAsync(context, EmptyAnswer.Instance, WireJson.Default.EmptyAnswer);
    }

    private async Task Rpc(HttpContext context)
    {
        var session = Session(context);
        var request = await ReadAsync(context, WireJson.Default.RpcPayload);
        // A minimum of 0 lets an empty payload through this check; the JSON parsing of either
        // procedure then refuses it. The payload is checked before the procedure's name, so a bad
        // payload sent to an unknown procedure reports the payload.
        var payload = Validation.Text(request.Payload, "payload", 0, Validation.MaxPayloadBytes);
        // Both procedures return JSON as text, which is sent as a string inside RpcPayload, so a
        // client parses twice: the answer, then its payload.
        var answer = (string?)context.Request.RouteValues["id"] switch
        {
            UpdateWallet => await UpdateWalletAsync(session.Sub, payload, context.RequestAborted),
            GetLeaderboardInfo => LeaderboardInfoOf(payload),
            _ => throw new BackendException(ErrorCode.NOT_FOUND, "unknown procedure"),
        };
        await WriteAsync(context, new RpcPayload { Payload = answer }, WireJson.Default.RpcPayload);
    }

    /// <summary>"ac.update_wallet": a payload of one member, a currency and a signed whole change; the answer is the new wallet.</summary>
    private async Task<string> UpdateWalletAsync(string userId, string payload, CancellationToken ct)
    {
        string currency;
        int delta;
        try
        {
            // Nesting deeper than 4 raises JsonException and ends in the catch below; a valid
            // change needs only one level.
            using var document = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw BackendException.Invalid("the wallet change must be a JSON object");
            // The first MoveNext demands a member and the second refuses another: {} fails at the
            // first, {"gold":5,"gems":1} at the second. A repeated name such as
            // {"gold":1,"gold":2} is enumerated twice and so is refused too.
            using var members = root.EnumerateObject();
            if (!members.MoveNext())
                throw BackendException.Invalid("the wallet change must hold one currency");
            // Taken before the second MoveNext, which moves the enumerator off this member.
            var member = members.Current;
            if (members.MoveNext())
                throw BackendException.Invalid("the wallet change must hold one currency");
            currency = Validation.Identifier(member.Name, "currency", Validation.MaxCurrency);
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // For numbers it returns false on 1.5 or 2147483648, while -50 passes as a deduction.
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out delta))
                throw BackendException.Invalid("the wallet change must be a whole number within 32 bits");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid("the wallet change must be a JSON object");
        }
        // The store applies the change against MaxBalance and answers null when the balance would
        // leave its range, so the limit is judged on the resulting balance and not on the change
        // alone.
        var wallet = await store.ApplyWalletDeltaAsync(userId, currency, delta, MaxBalance, ct)
            ?? throw new BackendException(ErrorCode.FAILED_PRECONDITION, "the balance would leave its range");
        return WalletText(wallet);
    }

    /// <summary>"ac.get_leaderboard_info": the last and the next reset of a leaderboard.</summary>
    private string LeaderboardInfoOf(string payload)
    {
        LeaderboardInfoRequest request;
        try
        {
            // The JSON literal null deserializes to a null reference without an exception, so it
            // needs its own refusal beside the catch.
            request = JsonSerializer.Deserialize(payload, WireJson.Default.LeaderboardInfoRequest)
                ?? throw BackendException.Invalid("the payload must be a JSON object");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid("the payload must be a JSON object with a leaderboard_id");
        }
        var schedule = Board(request.LeaderboardId);
        // Read once for both values, so that the previous and the next reset belong to the same
        // moment even when a period ends during the call.
        var now = clock.GetUtcNow();
        var info = new LeaderboardInfo
        {
            PrevReset = schedule == ResetSchedule.Never ? 0 : schedule.PeriodStart(now),
            NextReset = schedule.NextReset(now),
        };
        return JsonSerializer.Serialize(info, WireJson.Default.LeaderboardInfo);
    }

    /// <summary>
    /// The whole batch is checked before the single store call, so a bad entry anywhere in it means
    /// that nothing is written.
    /// </summary>
    private async Task WriteStorage(HttpContext context)
    {
        var session = Session(context);
        var request = await ReadAsync(context, WireJson.Default.StorageWriteRequest);
        Validation.Batch(request.Objects, "objects");
        var writes = new List<StorageWriteOp>(request.Objects.Count);
        // Holds the pairs of collection and key already met; the same key in two collections is
        // allowed. Without it, two writes to one object could carry conflicting conditions.
        var seen = new HashSet<(string, string)>();
        foreach (var write in request.Objects)
        {
            var collection = Validation.Text(write.Collection, "collection", 1, Validation.MaxCollection);
            var key = Validation.Text(write.Key, "key", 1, Validation.MaxKey);
            var value = Validation.JsonObject(write.Value, "value", Validation.MaxValueBytes);
            if (!seen.Add((collection, key)))
                throw BackendException.Invalid("an object is written twice");
            // The version text selects the condition: absent writes unconditionally, "*" asks for
            // no existing object, and "7" asks for version 7. NumberStyles.None admits digits
            // only, so "-1", "+7" and " 7", like "0", are answered as a version mismatch and not
            // as malformed input.
            writes.Add(write.Version switch
            {
                null => new StorageWriteOp(collection, key, value, WriteCondition.None, 0),
                "*" => new StorageWriteOp(collection, key, value, WriteCondition.Absent, 0),
                var text => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version > 0
                    ? new StorageWriteOp(collection, key, value, WriteCondition.Version, version)
                    : throw VersionMismatch(),
            });
        }
        var versions = await store.WriteStorageAsync(session.Sub, writes, NowMs, context.RequestAborted) ?? throw VersionMismatch();
        // Pairs versions with writes by position, so the store must return them in the order of
        // the list it was given.
        var acks = writes.Select((w, i) => new StorageAck { Collection = w.Collection, Key = w.Key, Version = VersionText(versions[i]), UserId = session.Sub });
        await WriteAsync(context, new StorageWriteAnswer { Acks = [.. acks] }, WireJson.Default.StorageWriteAnswer);
    }

    private static BackendException VersionMismatch() => new(ErrorCode.FAILED_PRECONDITION, "storage object version does not match");

    private async Task ReadStorage(HttpContext context)
    {
        var session = Session(context);
        var request = await ReadAsync(context, WireJson.Default.StorageReadRequest);
        Validation.Batch(request.Ids, "ids");
        var ids = new List<(string, string)>(request.Ids.Count);
        foreach (var id in request.Ids)
        {
            // A refused owner anywhere in the list ends the request before the store is read.
            RequireOwner(session, id.UserId);
            ids.Add((Validation.Text(id.Collection, "collection", 1, Validation.MaxCollection), Validation.Text(id.Key, "key", 1, Validation.MaxKey)));
        }
        var found = await store.ReadStorageAsync(session.Sub, ids, context.RequestAborted);
        await WriteAsync(context, new StorageObjectList { Objects = [.. found.Select(o => Wire(o, session.Sub))], Cursor = "" }, WireJson.Default.StorageObjectList);
    }

    private async Task ListStorage(HttpContext context)
    {
        var session = Session(context);
        var query = context.Request.Query;
        RequireOwner(session, query["user_id"]);
        var collection = Validation.Text((string?)context.Request.RouteValues["collection"], "collection", 1, Validation.MaxCollection);
        var limit = Validation.Limit(query["limit"], Validation.MaxBatch, Validation.MaxBatch);
        var after = CursorKey(query["cursor"]);
        // Asks for one object more than the page holds, only to learn whether another page exists.
        // With a limit of 2 and keys a, b, c, the answer holds a and b, and its cursor is "Yg",
        // the encoding of b; the next call continues after b. This relies on the store listing by
        // key.
        var page = await store.ListStorageAsync(session.Sub, collection, after, limit + 1, context.RequestAborted);
        var more = page.Count > limit;
        var objects = page.Take(limit).Select(o => Wire(o, session.Sub)).ToList();
        // The cursor must come from the last object sent, not from the extra one, or the next page
        // would skip that object. Indexing from the end needs a limit of at least 1.
        var cursor = more ? Base64Url.EncodeToString(Encoding.UTF8.GetBytes(objects[^1].Key)) : "";
        await WriteAsync(context, new StorageObjectList { Objects = objects, Cursor = cursor }, WireJson.Default.StorageObjectList);
    }

    /// <summary>The key a listing cursor continues after; null for the first page.</summary>
    private static string? CursorKey(string? cursor)
    {
        if (string.IsNullOrEmpty(cursor))
            return null;
        // Bounds the text before decoding: a UTF-8 character takes at most 4 bytes, so no valid
        // key can encode to more than this.
        if (cursor.Length > Base64Url.GetEncodedLength(Validation.MaxKey * 4))
            throw BackendException.Invalid("invalid cursor");
        try
        {
            // The encoding is set to throw on invalid bytes; the default would replace them and
            // continue the listing from a different key. Bad Base64 raises FormatException, bad
            // UTF-8 a kind of ArgumentException, and both become the same refusal.
            return Validation.Text(new UTF8Encoding(false, true).GetString(Base64Url.DecodeFromChars(cursor)), "cursor", 1, Validation.MaxKey);
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException)
        {
            throw BackendException.Invalid("invalid cursor");
        }
    }

    private async Task TopRecords(HttpContext context)
    {
        Session(context);
        var (board, period) = BoardPeriod(context);
        var query = context.Request.Query;
        var limit = Validation.Limit(query["limit"], 10, Validation.MaxBatch);
        // The cursor is a position in the ranking, written as a decimal number. An empty cursor
        // skips the parse and leaves 0; digits-only parsing rules out negative offsets.
        var offset = 0;
        if (!string.IsNullOrEmpty(query["cursor"]) &&
            (!int.TryParse(query["cursor"], NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset > 1_000_000))
            throw BackendException.Invalid("invalid cursor");
        // One extra record shows whether more follow. With offset 20 and limit 10 it asks for 11:
        // if 11 come back, 10 are sent and the next cursor is "30"; with 10 or fewer the cursor is
        // empty.
        var page = await store.TopRecordsAsync(board, period, offset, limit + 1, context.RequestAborted);
        var records = page.Take(limit).Select(Wire).ToList();
        var next = page.Count > limit ? (offset + limit).ToString(CultureInfo.InvariantCulture) : "";
        await WriteAsync(context, new LeaderboardRecordList { Records = records, NextCursor = next }, WireJson.Default.LeaderboardRecordList);
    }

    private async Task RecordsAround(HttpContext context)
    {
        Session(context);
        var (board, period) = BoardPeriod(context);
        // The owner may be any user, not just the caller. The answer is a single window, so its
        // cursor is always empty.
        var owner = Validation.Text((string?)context.Request.RouteValues["ownerId"], "owner id", 1, Validation.MaxUserId);
        var limit = Validation.Limit(context.Request.Query["limit"], 10, Validation.MaxBatch);
        var records = await store.RecordsAroundAsync(board, period, owner, limit, context.RequestAborted);
        await WriteAsync(context, new LeaderboardRecordList { Records = [.. records.Select(Wire)], NextCursor = "" }, WireJson.Default.LeaderboardRecordList);
    }

    private async Task WriteRecord(HttpContext context)
    {
        var session = Session(context);
        var (board, period) = BoardPeriod(context);
        var request = await ReadAsync(context, WireJson.Default.LeaderboardWriteRequest);
        // Bounds the values sent. The store adds them to the record of the session's user, and its
        // null answer below covers a total that would leave the range.
        if (request.Score is < 0 or > int.MaxValue || request.Subscore is < 0 or > int.MaxValue)
            throw BackendException.Invalid("score and subscore must be whole numbers from 0 to 2147483647");
        var record = await store.IncrementRecordAsync(board, period, session.Sub, request.Score, request.Subscore, NowMs, context.RequestAborted)
            ?? throw new BackendException(ErrorCode.OUT_OF_RANGE, "the record's score would leave its range");
        await WriteAsync(context, Wire(record), WireJson.Default.LeaderboardRecord);
    }

    private async Task GetUsers(HttpContext context)
    {
        Session(context);
        var request = await ReadAsync(context, WireJson.Default.UsersRequest);
        // Only the upper bound is tested, so an empty list goes on to the store.
        if (request.Ids.Count > Validation.MaxBatch)
            throw BackendException.Invalid($"at most {Validation.MaxBatch} ids");
        foreach (var id in request.Ids)
            Validation.Text(id, "user id", 1, Validation.MaxUserId);
        var users = await store.GetUsersAsync(request.Ids, context.RequestAborted);
        await WriteAsync(context, new UserList { Users = users }, WireJson.Default.UserList);
    }

    /// <summary>
    /// Finds the board of the route and the start of its current period, which together select the
    /// records. Once a new period begins, the start changes and the same board id addresses other
    /// records; nothing is deleted here for a reset.
    /// </summary>
    private (string Board, long Period) BoardPeriod(HttpContext context)
    {
        var id = (string?)context.Request.RouteValues["id"] ?? "";
        return (id, Board(id).PeriodStart(clock.GetUtcNow()));
    }

    private ResetSchedule Board(string id) =>
        m_boards.TryGetValue(id, out var schedule) ? schedule : throw new BackendException(ErrorCode.NOT_FOUND, "unknown leaderboard");

    /// <summary>A user name as stored: lower-cased, refused when forbidden.</summary>
    private string Username(string name)
    {
        // Lower-casing comes before the lookup, so "Admin" and "ADMIN" both become "admin". The
        // lookup matches whole names: forbidding "admin" does not refuse "admin1". Callers must
        // pass on the returned text and not their input.
        var lowered = Validation.Text(name, "user name", 1, Validation.MaxName).ToLowerInvariant();
        if (m_forbidden.Contains(lowered))
            throw BackendException.Invalid("USERNAME_FORBIDDEN");
        return lowered;
    }

    /// <summary>
    /// A missing or empty id means the caller. The store is queried with the session's user anyway,
    /// so this check makes a request for another user fail instead of answering with the caller's
    /// own objects.
    /// </summary>
    private static void RequireOwner(SessionClaims session, string? userId)
    {
        if (!string.IsNullOrEmpty(userId) && userId != session.Sub)
            throw new BackendException(ErrorCode.PERMISSION_DENIED, "storage objects of other users are not readable");
    }

    private void RequireServerKey(HttpContext context)
    {
        var given = context.Request.Headers[WireHeaders.ClientKey].ToString();
        // Compares without stopping at the first differing byte, so the time taken does not tell
        // how much of the key matched. Keys of different length are unequal at once.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), m_serverKey))
            throw new BackendException(ErrorCode.UNAUTHENTICATED, "server key missing or wrong");
    }

    /// <summary>The verified claims of the request's session token (checked once per request, also by the rate limiter).</summary>
    public SessionClaims? TryGetSession(HttpContext context)
    {
        // A stored null is also a result: a token that failed is not verified again in the same
        // request. Changing the Authorization header after the first call therefore has no effect.
        if (context.Items.TryGetValue(typeof(SessionClaims), out var known))
            return known as SessionClaims;
        var header = context.Request.Headers.Authorization.ToString();
        SessionClaims? claims = null;
        // The prefix is matched with its exact case and is 7 characters long with its space, hence
        // the slice from 7.
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && tokens.TryVerify(header[7..], SessionClaims.SessionType, out var verified))
            claims = verified;
        context.Items[typeof(SessionClaims)] = claims;
        return claims;
    }

    /// <summary>
    /// Handlers that need a session call this first, before reading the body, so a request without
    /// one is refused early. Those that ignore the result still need the call for the check.
    /// </summary>
    private SessionClaims Session(HttpContext context) =>
        TryGetSession(context) ?? throw new BackendException(ErrorCode.UNAUTHENTICATED, "session token missing, invalid or expired");

    /// <summary>
    /// Returned and not thrown, so that callers can use it after "?? throw". The token itself was
    /// valid; UNAUTHENTICATED is used because its user is no longer found.
    /// </summary>
    private static BackendException AccountGone() => new(ErrorCode.UNAUTHENTICATED, "the session's account does not exist");

    /// <summary>The stored form of a device id: its SHA-256, so the table holds no credential.</summary>
    internal static string DeviceHash(string deviceId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>
    /// Writes the balances as one JSON object, such as {"gold":5}, or {} for an empty wallet.
    /// </summary>
    internal static string WalletText(IReadOnlyList<WalletBalance> wallet)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        // The writer must be disposed before the buffer is read: disposal flushes its pending
        // bytes, and without it the text could be incomplete.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (currency, amount) in wallet)
                writer.WriteNumber(currency, amount);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Culture-independent digits, because clients send this text back as a write condition and
    /// WriteStorage parses it the same way.
    /// </summary>
    private static string VersionText(long version) => version.ToString(CultureInfo.InvariantCulture);

    private static StorageObject Wire(StoredObject o, string userId) =>
        new() { Collection = o.Collection, Key = o.Key, UserId = userId, Value = o.Value, Version = VersionText(o.Version) };

    private static LeaderboardRecord Wire(RankedRecord r) =>
        new() { OwnerId = r.OwnerId, Username = r.Username, Score = r.Score, Subscore = r.Subscore, Rank = r.Rank };

    /// <summary>Reads the body as one JSON value of the type: at most the body cap, strict UTF-8 and strict members.</summary>
    private async Task<T> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type)
    {
        var max = settings.MaxBodyBytes;
        // A body without a declared length gives null, for which this comparison is false; the
        // loop below then enforces the cap on the bytes received.
        if (context.Request.ContentLength > max)
            throw BackendException.Invalid("request body too large");
        // The extra byte leaves room for the read that returns 0: a declared length of 100 rents
        // at least 101, so the end is seen without growing the buffer. The pool may hand out a
        // larger array than asked for.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(max + 1L, (context.Request.ContentLength ?? 4096) + 1));
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read, since reading into no space
                // returns 0 and would look like the end of the body. The new size is capped at max
                // + 1, enough to detect one byte too many.
                if (length == buffer.Length)
                {
                    if (length > max)
                        throw BackendException.Invalid("request body too large");
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(max + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    // The new array is rented and filled before the old one is returned, and the
                    // variable is switched right after, so the finally block returns just the
                    // array still in use.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0)
                    break;
                length += read;
                if (length > max)
                    throw BackendException.Invalid("request body too large");
            }
            if (length > max)
                throw BackendException.Invalid("request body too large");
            // Only the bytes read are parsed, because a rented array can hold leftovers of earlier
            // use behind them. A body of the literal null gives a null reference and is refused
            // here.
            return JsonSerializer.Deserialize(buffer.AsSpan(0, length), type) ?? throw BackendException.Invalid("the request body must be a JSON object");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid("malformed JSON request body");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Task WriteAsync<T>(HttpContext context, T value, JsonTypeInfo<T> type, bool always = false)
    {
        // Set before the body is written, since headers can no longer change once the response has
        // started.
        context.Response.ContentType = "application/json";
        return JsonSerializer.SerializeAsync(context.Response.Body, value, type, always ? CancellationToken.None : context.RequestAborted);
    }

    /// <summary>Writes an error answer: the code's status and a fixed message.</summary>
    public static Task WriteErrorAsync(HttpContext context, ErrorCode code, string message)
    {
        // The status too must be set before the first byte of the body goes out.
        context.Response.StatusCode = ErrorStatus.For(code);
        // Also after a time-out, whose cancellation the request's token carries.
        return WriteAsync(context, new ErrorAnswer { Code = (int)code, Message = message }, WireJson.Default.ErrorAnswer, always: true);
    }
}
