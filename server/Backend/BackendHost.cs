/*
 * Sets up the web host that serves the backend. CreateBuilder fixes the configuration sources, the
 * listening address and logging. Build then binds the settings, registers the store, tokens, API,
 * limits and health check, and chains the middleware. The caller may add services between the two
 * calls, and the ServerOptions instance registered by the first is what the second looks up. At
 * start StoreStartup prepares the store. A request then passes error mapping, rate limiting and
 * the timeout before it reaches an endpoint, and exceptions travel back out to MapErrorsAsync.
 */
using System.Data.Common;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvane.Backend;
using Zorvane.Server.Backend.Store;

namespace Zorvane.Server.Backend;

/// <summary>What the server starts with: where it listens, its data folder and its settings file.</summary>
public sealed record ServerOptions
{
    /// <summary>
    /// Loopback address, so other machines can connect only when different URLs are given.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:7600";

    public string Urls { get; init; } = DefaultUrls;
    /// <summary>
    /// The qualifier reaches the static class; a bare DataFolder would mean this property.
    /// </summary>
    public string DataFolder { get; init; } = Backend.DataFolder.Default();

    /// <summary>A JSON settings file; without one, "settings.json" of the data folder when it exists.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Log information lines too (else warnings and errors only).</summary>
    public bool Verbose { get; init; }
}

/// <summary>Builds the host of the backend: settings, services, limits and endpoints.</summary>
public static partial class BackendHost
{
    public const string EnvironmentPrefix = "ZORVANE_";
    public const string SqliteFile = "backend.db";

    /// <summary>
    /// A host builder with the settings (the settings file, then ZORVANE_ environment variables, such as
    /// ZORVANE_Backend__Postgres) and logging. Services of a second service may be added before <see cref="Build"/>.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Drops the framework's default sources, so appsettings.json or an unprefixed environment
        // variable cannot change the settings.
        builder.Configuration.Sources.Clear();
        var settingsFile = options.SettingsFile ?? Path.Combine(options.DataFolder, "settings.json");
        // Only the implied file may be absent: a path named in SettingsFile that does not exist
        // makes startup fail. GetFullPath resolves a relative path against the working directory,
        // not the content root.
        builder.Configuration.AddJsonFile(Path.GetFullPath(settingsFile), optional: options.SettingsFile is null, reloadOnChange: false);
        // Added last, so a variable overrides the same key of the file. The prefix is removed and
        // "__" becomes ":", which turns ZORVANE_Backend__Postgres into Backend:Postgres.
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        // The slim builder leaves HTTPS out; this call lets Urls contain https addresses.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning);
        // Holds framework categories at warnings even with Verbose, which then adds only the
        // information lines of other categories.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Must be registered as an instance, because Build searches the descriptors for it before
        // a provider exists.
        builder.Services.AddSingleton(options);
        return builder;
    }

    /// <summary>Adds the backend's services and endpoints and builds the host.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        // Single throws unless exactly one ServerOptions instance is registered, so a builder made
        // without CreateBuilder is refused.
        var options = builder.Services.Select(s => s.ImplementationInstance).OfType<ServerOptions>().Single();
        var settings = builder.Configuration.GetSection(BackendSettings.Section).Get<BackendSettings>() ?? new BackendSettings();
        Directory.CreateDirectory(options.DataFolder);

        var services = builder.Services;
        // TryAdd keeps a clock or store the caller registered before Build, so either can be
        // replaced.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        services.TryAddSingleton<IBackendStore>(_ => string.IsNullOrEmpty(settings.Postgres)
            ? new SqliteBackendStore(Path.Combine(options.DataFolder, SqliteFile))
            : new PostgresBackendStore(settings.Postgres));
        // Runs on first resolution, when the secret is read or generated. The room service can
        // resolve this same instance and so check tokens with the same secret.
        services.AddSingleton(provider => new SessionTokens(BackendSecrets.TokenSecret(settings, options.DataFolder), provider.GetRequiredService<TimeProvider>(),
            TimeSpan.FromHours(settings.SessionLifetimeHours), TimeSpan.FromDays(settings.RefreshLifetimeDays)));
        services.AddSingleton(provider => new BackendApi(provider.GetRequiredService<IBackendStore>(), provider.GetRequiredService<SessionTokens>(), settings,
            BackendSecrets.ServerKey(settings, options.DataFolder), provider.GetRequiredService<TimeProvider>()));
        services.AddHostedService<StoreStartup>();
        services.AddHealthChecks().AddCheck<StoreHealth>("store");

        // With the default MaxBodyBytes of 65,536 the limit is 1,114,112 bytes. The long operand
        // keeps the sum from overflowing for a large int setting.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // A backstop: the endpoints refuse bodies over the cap themselves, with the error answer, and the server
            // reads and drops the rest of a body up to this size so that the client gets that answer.
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes + 1024L * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.AddServerHeader = false;
        });
        services.AddRequestTimeouts(timeouts => timeouts.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds),
            TimeoutStatusCode = ErrorStatus.For(ErrorCode.DEADLINE_EXCEEDED),
            WriteTimeoutResponse = context => BackendApi.WriteErrorAsync(context, ErrorCode.DEADLINE_EXCEEDED, "request timed out"),
        });
        services.AddRateLimiter(limiter =>
        {
            // One token bucket per client key. With the defaults an idle client may send 100
            // requests at once and then 50 a second. Math.Max turns a zero or negative setting
            // into 1, since the limiter rejects such options, and QueueLimit 0 refuses excess
            // requests at once instead of holding them.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(ClientOf(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, settings.RateBurst),
                    TokensPerPeriod = Math.Max(1, settings.RatePerSecond),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            // Replaces the middleware's bare 503 with the same error format the endpoints use.
            limiter.OnRejected = (rejected, _) =>
                new ValueTask(BackendApi.WriteErrorAsync(rejected.HttpContext, ErrorCode.RESOURCE_EXHAUSTED, "too many requests"));
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorvane.Backend");
        // Outermost, so that it also catches what the limiter and the timeout middleware throw.
        app.Use((context, next) => MapErrorsAsync(context, next, log));
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        // The first resolution of the API, which also creates the store object and the tokens. A
        // token secret that is not base64 or is under 32 bytes therefore fails here, before the
        // server listens.
        app.Services.GetRequiredService<BackendApi>().Map(app);
        app.MapHealthChecks("/health");
        // Lowest route priority, so mapped endpoints win. The default fallback pattern also passes
        // over paths that end like a file name, such as /a.txt.
        app.MapFallback(context => BackendApi.WriteErrorAsync(context, ErrorCode.UNIMPLEMENTED, "unknown endpoint"));
        return app;
    }

    /// <summary>The rate limiter's client: the user of a valid session, else the remote address.</summary>
    private static string ClientOf(HttpContext context)
    {
        // Users behind one address get separate buckets, while one user on several addresses
        // shares one. The prefixes keep a user id from matching an address.
        var session = context.RequestServices.GetRequiredService<BackendApi>().TryGetSession(context);
        return session is not null ? "user:" + session.Sub : "address:" + context.Connection.RemoteIpAddress;
    }

    /// <summary>
    /// The handlers run from specific to general. Each requires that the response has not started,
    /// because the status can no longer change after that; the exception then goes on to the
    /// server. Cancellation also passes through, as there is usually no client left to answer.
    /// </summary>
    private static async Task MapErrorsAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context);
        }
        catch (BackendException refusal) when (!context.Response.HasStarted)
        {
            await BackendApi.WriteErrorAsync(context, refusal.Code, refusal.Message);
        }
        catch (BadHttpRequestException) when (!context.Response.HasStarted)
        {
            await BackendApi.WriteErrorAsync(context, ErrorCode.INVALID_ARGUMENT, "bad request");
        }
        catch (DbException failure) when (failure.IsTransient && !context.Response.HasStarted)
        {
            // Only transient database errors come here, logged by type name alone. Other database
            // errors fall to the last handler and are logged in full.
            LogStoreUnavailable(log, failure.GetType().Name);
            await BackendApi.WriteErrorAsync(context, ErrorCode.UNAVAILABLE, "store unavailable");
        }
        catch (Exception failure) when (failure is not OperationCanceledException && !context.Response.HasStarted)
        {
            // Logs the endpoint's name, not the requested path, and the client gets a fixed text
            // without the exception's details.
            LogFailure(log, context.Request.Method, context.GetEndpoint()?.DisplayName ?? "", failure);
            await BackendApi.WriteErrorAsync(context, ErrorCode.INTERNAL, "internal error");
        }
    }

    /// <summary>
    /// The exception is not in the template, so the generated method attaches it to the log entry
    /// with its stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Endpoint} failed")]
    private static partial void LogFailure(ILogger log, string method, string endpoint, Exception failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "store unavailable ({Kind})")]
    private static partial void LogStoreUnavailable(ILogger log, string kind);

    /// <summary>Creates the store's tables before the server takes requests.</summary>
    private sealed partial class StoreStartup(IBackendStore store, BackendSettings settings, ILogger<StoreStartup> log) : IHostedService
    {
        /// <summary>
        /// The host awaits this, so an exception from InitializeAsync stops the startup.
        /// </summary>
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await store.InitializeAsync(cancellationToken);
            LogStarted(log, string.IsNullOrEmpty(settings.Postgres) ? "SQLite" : "PostgreSQL");
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        [LoggerMessage(Level = LogLevel.Information, Message = "backend store ready: {Kind}")]
        private static partial void LogStarted(ILogger log, string kind);
    }

    /// <summary>
    /// Backs /health, which answers 503 when the result is unhealthy. The description goes to the
    /// log, while the default response holds just the status word.
    /// </summary>
    private sealed class StoreHealth(IBackendStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.PingAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (DbException failure)
            {
                return HealthCheckResult.Unhealthy("store unavailable (" + failure.GetType().Name + ")");
            }
        }
    }
}
