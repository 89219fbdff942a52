/*
 * Tests the storage endpoints over HTTP: conditional writes, batches, concurrent writers, paged
 * listings, separation of accounts and refusal of malformed values. The tests share one backend
 * through the class fixture, and each logs in to accounts of its own, so equal collection and key
 * names do not collide between them. WriteAsync and ReadAsync cover the calls that should succeed,
 * while FailAsync takes the raw request body and the error code expected.
 */
using System.Globalization;
using System.Text.Json;
using Zorvane.Backend;

namespace Zorvane.Server.Tests;

public sealed class StorageTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private readonly BackendServer m_server = shared.Server;

    /// <summary>
    /// Builds the request body for a single object. The version is the write condition: "*" demands
    /// that the object does not exist yet, a version demands that it is still the current one, and
    /// null writes regardless.
    /// </summary>
    private static string Write(string collection, string key, int value, string? version)
    {
        var write = new StorageWrite { Collection = collection, Key = key, Value = "{ \"v\":" + value.ToString(CultureInfo.InvariantCulture) + "}", Version = version };
        return JsonSerializer.Serialize(new StorageWriteRequest { Objects = [write] }, WireJson.Default.StorageWriteRequest);
    }

    private Task<StorageWriteAnswer> WriteAsync(Session session, string key, int value, string? version, string collection = "stats") =>
        m_server.CallAsync<StorageWriteAnswer>(HttpMethod.Post, "storage/write", Write(collection, key, value, version), token: session.Token);

    /// <summary>
    /// Without an owner the id carries no user, and the read is answered from the caller's own
    /// objects.
    /// </summary>
    private Task<StorageObjectList> ReadAsync(Session session, string key, string? owner = null, string collection = "stats") =>
        m_server.CallAsync<StorageObjectList>(HttpMethod.Post, "storage/read",
            JsonSerializer.Serialize(new StorageReadRequest { Ids = [new StorageObjectId { Collection = collection, Key = key, UserId = owner }] }, WireJson.Default.StorageReadRequest),
            token: session.Token);

    [Fact]
    public async Task Writes_with_none_star_and_a_version_follow_their_conditions()
    {
        var session = await m_server.LoginAsync();
        var created = (await WriteAsync(session, "trophies_1", 5, "*")).Acks.Single();
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "storage/write", Write("stats", "trophies_1", 6, "*"), token: session.Token);
        var updated = (await WriteAsync(session, "trophies_1", 7, created.Version)).Acks.Single();
        // The version from the creation is stale after the update above, so using it a second time
        // must fail.
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "storage/write", Write("stats", "trophies_1", 8, created.Version), token: session.Token);
        // A text that was never issued as a version counts as a failed condition, not as an
        // invalid argument.
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "storage/write", Write("stats", "trophies_1", 8, "not-a-version"), token: session.Token);
        var forced = (await WriteAsync(session, "trophies_1", 9, null)).Acks.Single();

        Assert.Equal(("stats", "trophies_1", session.UserId), (created.Collection, created.Key, created.UserId));
        Assert.NotEqual(created.Version, updated.Version);
        Assert.NotEqual(updated.Version, forced.Version);
        Assert.DoesNotContain(forced.Version, new[] { "", "*" });
        var read = (await ReadAsync(session, "trophies_1")).Objects.Single();
        // Compares the exact text, including the space after the brace, so a store that reformats
        // the JSON would fail here. The value 9 also shows that the refused writes of 6 and 8 left
        // nothing behind.
        Assert.Equal(("{ \"v\":9}", forced.Version), (read.Value, read.Version));
    }

    [Fact]
    public async Task A_write_of_several_objects_stores_all_or_none()
    {
        var session = await m_server.LoginAsync();
        await WriteAsync(session, "b", 1, "*");
        // Object "a" could be created by itself, but "b" exists and breaks its "*" condition. As
        // "a" comes first, finding it absent afterwards shows that the whole batch was undone.
        var body = """{"objects":[{"collection":"stats","key":"a","value":"{ \"v\":1}","version":"*"},{"collection":"stats","key":"b","value":"{ \"v\":2}","version":"*"}]}""";
        await m_server.FailAsync(ErrorCode.FAILED_PRECONDITION, HttpMethod.Post, "storage/write", body, token: session.Token);

        Assert.Empty((await ReadAsync(session, "a")).Objects);
    }

    [Fact]
    public async Task Many_writers_over_the_same_version_leave_exactly_one_winner()
    {
        var session = await m_server.LoginAsync();
        var version = (await WriteAsync(session, "race", 0, "*")).Acks.Single().Version;
        // All 32 requests carry the same version. The first to be applied replaces it, which makes
        // the other 31 fail their condition.
        var statuses = await Task.WhenAll(Enumerable.Range(1, 32).Select(async i =>
        {
            using var response = await m_server.SendAsync(HttpMethod.Post, "storage/write", Write("stats", "race", i, version), token: session.Token);
            return response.IsSuccessStatusCode;
        }));
        // The same race on a key that does not exist yet, where there is no stored version for the
        // writers to compare with.
        var absent = await Task.WhenAll(Enumerable.Range(1, 32).Select(async i =>
        {
            using var response = await m_server.SendAsync(HttpMethod.Post, "storage/write", Write("stats", "fresh", i, "*"), token: session.Token);
            return response.IsSuccessStatusCode;
        }));

        Assert.Single(statuses, won => won);
        Assert.Single(absent, won => won);
    }

    [Fact]
    public async Task A_listing_pages_by_a_hundred_in_key_order_with_a_cursor()
    {
        var session = await m_server.LoginAsync();
        // Three-digit padding makes the order of creation equal to the key order, from kart_000 to
        // kart_249, so the list can be compared with the result as it stands.
        var keys = Enumerable.Range(0, 250).Select(i => $"kart_{i:D3}|model").ToList();
        // Writes batches of 100, 100 and 50 objects, with no version and hence no condition.
        foreach (var chunk in keys.Chunk(100))
        {
            var objects = chunk.Select(k => new StorageWrite { Collection = "vehicles", Key = k, Value = "{ \"v\":1}" }).ToList();
            await m_server.CallAsync<StorageWriteAnswer>(HttpMethod.Post, "storage/write",
                JsonSerializer.Serialize(new StorageWriteRequest { Objects = objects }, WireJson.Default.StorageWriteRequest), token: session.Token);
        }

        var listed = new List<string>();
        var pages = 0;
        var cursor = "";
        // Passes the cursor of each answer on to the next request, escaped because it travels in
        // the query string, until the cursor is back at its starting value.
        do
        {
            var page = await m_server.CallAsync<StorageObjectList>(HttpMethod.Get,
                $"storage/vehicles?user_id={session.UserId}&limit=100&cursor={Uri.EscapeDataString(cursor)}", token: session.Token);
            listed.AddRange(page.Objects.Select(o => o.Key));
            cursor = page.Cursor;
            pages++;
        }
        while (cursor != "");

        // 250 keys make pages of 100, 100 and 50. The count also shows that the short last page
        // ends the listing without a further, empty request.
        Assert.Equal(3, pages);
        Assert.Equal(keys, listed);
    }

    [Fact]
    public async Task One_account_can_neither_read_nor_write_the_objects_of_another()
    {
        var owner = await m_server.LoginAsync();
        var other = await m_server.LoginAsync();
        await WriteAsync(owner, "secret", 1, "*");

        await m_server.FailAsync(ErrorCode.PERMISSION_DENIED, HttpMethod.Post, "storage/read",
            $$"""{"ids":[{"collection":"stats","key":"secret","user_id":"{{owner.UserId}}"}]}""", token: other.Token);
        await m_server.FailAsync(ErrorCode.PERMISSION_DENIED, HttpMethod.Get, $"storage/stats?user_id={owner.UserId}", token: other.Token);
        // The other's write of the same key makes an object of its own.
        await WriteAsync(other, "secret", 2, "*");
        // A listing of the caller's own objects in a collection without any is an empty answer,
        // not an error.
        Assert.Empty((await m_server.CallAsync<StorageObjectList>(HttpMethod.Get, "storage/pilots", token: other.Token)).Objects);

        // Both accounts used the same collection and key, and each must still read its own value.
        Assert.Equal("{ \"v\":1}", (await ReadAsync(owner, "secret")).Objects.Single().Value);
        Assert.Equal("{ \"v\":2}", (await ReadAsync(other, "secret")).Objects.Single().Value);
    }

    [Fact]
    public async Task A_read_leaves_out_the_objects_that_do_not_exist()
    {
        var session = await m_server.LoginAsync();
        Assert.Empty((await ReadAsync(session, "never-written")).Objects);
    }

    /// <summary>
    /// The values are pasted into a JSON string in the body, so their quotes are escaped a second
    /// time here: the third case reaches the server as an object cut off after its colon. The first
    /// two are valid JSON but not objects.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("5")]
    [InlineData("{ \\\"v\\\":")]
    [InlineData("")]
    public async Task A_value_that_is_not_a_json_object_is_refused(string value)
    {
        var session = await m_server.LoginAsync();
        await m_server.FailAsync(ErrorCode.INVALID_ARGUMENT, HttpMethod.Post, "storage/write",
            $$"""{"objects":[{"collection":"stats","key":"k","value":"{{value}}"}]}""", token: session.Token);
        Assert.Empty((await ReadAsync(session, "k")).Objects);
    }
}
