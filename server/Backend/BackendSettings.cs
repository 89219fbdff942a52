namespace Zorvane.Server.Backend;

/// <summary>The settings of the backend: the "Backend" section of the settings file and of the ZORVANE_ environment variables.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";

    /// <summary>The key that session-less calls carry; generated into the data folder when not set (required with PostgreSQL).</summary>
    public string? ServerKey { get; set; }

    /// <summary>The token signing secret, base64 of at least 32 bytes; generated into the data folder when not set (required with PostgreSQL).</summary>
    public string? TokenSecret { get; set; }

    /// <summary>A PostgreSQL connection string; when not set the backend keeps its data in SQLite in the data folder.</summary>
    public string? Postgres { get; set; }

    public double SessionLifetimeHours { get; set; } = 72;
    public double RefreshLifetimeDays { get; set; } = 30;
    public double RequestTimeoutSeconds { get; set; } = 5;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Requests per second and burst of one client (its user with a session, else its address).</summary>
    public int RatePerSecond { get; set; } = 50;
    public int RateBurst { get; set; } = 100;

    /// <summary>User names refused with "USERNAME_FORBIDDEN" (compared lower-cased).</summary>
    public List<string> ForbiddenNames { get; set; } = [];

    /// <summary>The leaderboards; by default "main" and one per arena of the catalogue, reset weekly.</summary>
    public List<LeaderboardSettings> Leaderboards { get; set; } = [];

    internal static readonly string[] DefaultForbiddenNames = ["admin", "administrator", "moderator", "system", "support", "zorvane"];

    internal static readonly LeaderboardSettings[] DefaultLeaderboards =
    [
        new() { Id = "main" },
        new() { Id = "arena_1" },
        new() { Id = "arena_2" },
        new() { Id = "arena_3" },
        new() { Id = "arena_4" },
        new() { Id = "arena_5" },
    ];

    internal IReadOnlyList<string> ForbiddenNamesOrDefault => ForbiddenNames.Count > 0 ? ForbiddenNames : DefaultForbiddenNames;
    internal IReadOnlyList<LeaderboardSettings> LeaderboardsOrDefault => Leaderboards.Count > 0 ? Leaderboards : DefaultLeaderboards;
}

/// <summary>One leaderboard: sorted by descending score, scores added to the owner's record, reset on a schedule.</summary>
public sealed class LeaderboardSettings
{
    public string Id { get; set; } = "";

    /// <summary>"never", "daily", "weekly" (Monday) or "monthly", at 00:00 UTC.</summary>
    public string Reset { get; set; } = "weekly";
}
