/*
 * Starts the real backend in the test process and gives tests the means to call it and to inspect
 * what it logs. StartAsync builds and starts the app on a free port, then wraps it with an HTTP
 * client and the server key. LoginAsync yields a Session whose token goes into later calls;
 * CallAsync and FailAsync both pass through SendAsync and assert the outcome, so tests mostly
 * handle typed answers. Each instance has its own data folder, which DisposeAsync removes after
 * stopping the app.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvane.Backend;
using Zorvane.Server.Backend;

namespace Zorvane.Server.Tests;

/// <summary>A real backend on a free loopback port with a fresh data folder, and an HTTP client for it.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly string m_folder;
    /// <summary>
    /// The last number handed out by NewDeviceId. It is raised with Interlocked, so logins running
    /// at the same time get different ids.
    /// </summary>
    private int m_devices;

    /// <summary>
    /// Private because starting has to be awaited: StartAsync passes in an app that is already
    /// listening.
    /// </summary>
    private BackendServer(WebApplication app, string folder, Uri baseUrl, LogCapture logs)
    {
        m_app = app;
        m_folder = folder;
        Logs = logs;
        Client = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        // Takes the key from the app's own settings and data folder, so tests need not know or fix
        // one.
        ServerKey = BackendSecrets.ServerKey(app.Services.GetRequiredService<BackendSettings>(), folder);
    }

    public HttpClient Client { get; }
    public string ServerKey { get; }
    public LogCapture Logs { get; }
    public SessionTokens Tokens => m_app.Services.GetRequiredService<SessionTokens>();

    /// <summary>Settings that keep the rate limiter out of the way of tests that are not about it.</summary>
    public static readonly IReadOnlyDictionary<string, string?> Roomy = new Dictionary<string, string?>
    {
        ["Backend:RatePerSecond"] = "100000",
        ["Backend:RateBurst"] = "100000",
    };

    public static async Task<BackendServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvane-backend-" + Guid.NewGuid().ToString("N"));
        var builder = BackendHost.CreateBuilder(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = folder, Verbose = true });
        // Settings passed in replace the roomy limits and are not added to them; a test that needs
        // both must include the rate values itself.
        builder.Configuration.AddInMemoryCollection(settings ?? Roomy);
        var logs = new LogCapture();
        builder.Logging.AddProvider(logs);
        // Has to happen before Build, since services cannot be added once the app is built.
        services?.Invoke(builder.Services);
        var app = BackendHost.Build(builder);
        await app.StartAsync();
        // Port 0 becomes a real port only when the server binds, so the address is read after the
        // start.
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new BackendServer(app, folder, new Uri(address + "/"), logs);
    }

    /// <summary>A new device id of the client's form.</summary>
    public string NewDeviceId() => $"{Guid.NewGuid()}-1767225600.{Interlocked.Increment(ref m_devices)}";

    /// <summary>
    /// Without an id this makes a new account; passing the id of an earlier session logs in to that
    /// account again. The user id is read from the token's claims, since the login answer is not
    /// asked for it.
    /// </summary>
    public async Task<Session> LoginAsync(string? deviceId = null)
    {
        deviceId ??= NewDeviceId();
        var answer = await CallAsync<SessionAnswer>(HttpMethod.Post, "auth/device",
            $$$"""{"id":"{{{deviceId}}}","create":true,"vars":{"gcv":"13"}}""", key: ServerKey);
        Assert.True(SessionClaims.TryRead(answer.Token, out var claims));
        return new Session(claims.Sub, answer.Token, answer.RefreshToken, deviceId);
    }

    /// <summary>
    /// The request is disposed on return but the response is not: the caller owns it and must
    /// dispose it.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? token = null, string? key = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await SendAsync(request, token, key);
    }

    /// <summary>
    /// Null leaves a header out, whereas an empty key still adds one, which lets tests tell a
    /// missing key from an empty one. A request message can be sent only once, so build a new one
    /// for each call.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, string? token = null, string? key = null)
    {
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key is not null)
            request.Headers.Add(WireHeaders.ClientKey, key);
        return await Client.SendAsync(request);
    }

    /// <summary>A call that must succeed, its answer read as a wire type.</summary>
    public async Task<T> CallAsync<T>(HttpMethod method, string path, string? body = null, string? token = null, string? key = null)
    {
        using var response = await SendAsync(method, path, body, token, key);
        // The body is read before the assertion, so a failure shows the server's own error text.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        // The type has to be registered in WireJson, because its generated metadata is used and no
        // reflection steps in; an unregistered type throws.
        return (T)JsonSerializer.Deserialize(text, typeof(T), WireJson.Default)!;
    }

    /// <summary>A call that must fail with this code, with the status that goes with it.</summary>
    public async Task<ErrorAnswer> FailAsync(ErrorCode code, HttpMethod method, string path, string? body = null, string? token = null, string? key = null)
    {
        using var response = await SendAsync(method, path, body, token, key);
        return await ErrorOf(response, code);
    }

    /// <summary>
    /// Checks the code in the body and then the HTTP status that belongs to it, so the two cannot
    /// drift apart. It is separate from FailAsync for tests that send a request of their own.
    /// </summary>
    public static async Task<ErrorAnswer> ErrorOf(HttpResponseMessage response, ErrorCode code)
    {
        var text = await response.Content.ReadAsStringAsync();
        var error = JsonSerializer.Deserialize(text, WireJson.Default.ErrorAnswer)!;
        Assert.True((ErrorCode)error.Code == code, $"expected {code}, got {(int)response.StatusCode} {text}");
        Assert.Equal((HttpStatusCode)ErrorStatus.For(code), response.StatusCode);
        return error;
    }

    /// <summary>
    /// The continuation reads Result, so a failed call reaches the awaiting test as an
    /// AggregateException around the assertion's exception.
    /// </summary>
    public Task<string> WalletAsync(Session session) =>
        CallAsync<AccountAnswer>(HttpMethod.Get, "account", token: session.Token).ContinueWith(t => t.Result.Wallet, TaskScheduler.Default);

    /// <summary>
    /// The change is JSON text inside JSON: for "coins" and 5 the payload is the string
    /// {"coins":5}, and the serializer escapes its quotes. A negative delta is written with its
    /// sign.
    /// </summary>
    public static string WalletChange(string currency, long delta) =>
        JsonSerializer.Serialize(new RpcPayload { Payload = $$"""{"{{currency}}":{{delta}}}""" }, WireJson.Default.RpcPayload);

    /// <summary>
    /// The app is stopped and disposed before the folder is deleted, so its files are no longer in
    /// use. If deletion still fails with an IOException, the folder stays behind and the test's
    /// result is unaffected.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await m_app.StopAsync();
        await m_app.DisposeAsync();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Keeps the device id beside the tokens, so a test can log in to the same account again.
/// </summary>
public sealed record Session(string UserId, string Token, string RefreshToken, string DeviceId);

/// <summary>Every log line the server writes, with its exception, for the check that no secret reaches the log.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads log at the same time as tests read, hence a concurrent queue. Lines exposes
    /// it live, so later lines appear in a reference taken earlier.
    /// </summary>
    private readonly ConcurrentQueue<string> m_lines = new();

    public IReadOnlyCollection<string> Lines => m_lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release; the captured lines stay readable after the app has disposed its
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level, but the host's own log filters act first, so what arrives here also
        /// depends on how the app is configured.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Appends the whole exception, because formatters usually leave it out and a secret could
        /// stand in its message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.m_lines.Enqueue($"{category} {logLevel} {formatter(state, exception)} {exception}");
    }
}

/// <summary>A clock the test sets.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets it. Only the wall clock is replaced: timers and
    /// timestamps taken from this provider still run in real time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
