using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Account;

/// <summary>
/// The device's encrypted database "db.enc" in the data folder: the one user row of "Users", and the open connection that
/// the wallet and collection stores share. Every statement on the connection, and every read of the cached row, runs under
/// <see cref="mutex"/>, which is always the last lock taken.
/// </summary>
public sealed class DatabaseManager : InstantiatedSingleton<DatabaseManager>
{
    public const string FileName = "db.enc";

    // SQLite result codes that mean the file cannot be read as a database with this key.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The row of "Users". A class, not a record: its tokens must never reach a generated ToString.</summary>
    [Table("Users")]
    public sealed class User
    {
        [Column("id")] public int Id { get; set; }
        [Column("default_display_name")] public string? DefaultDisplayName { get; set; }
        [Column("device_uuid")] public string? DeviceUuid { get; set; }
        [Column("session_token")] public string? SessionToken { get; set; }
        [Column("session_refresh_token")] public string? SessionRefreshToken { get; set; }
        [Column("default_avatar_url")] public string? DefaultAvatarUrl { get; set; }

    }

    /// <summary>The folder of "db.enc" and its key file when not the world's data folder (tools and tests set it).</summary>
    public static string? DataFolder { get; set; }

    /// <summary>The database key; when unset, <see cref="DatabaseKey.Resolve"/> gives it for the data folder.</summary>
    public static byte[]? Key { get; set; }

#pragma warning disable IDE1006, CA1051 // the process-wide mutex is reached by this name
    /// <summary>The process-wide mutex of the connection and the cached row.</summary>
    public readonly Lock mutex = new();
#pragma warning restore IDE1006, CA1051

    private DatabaseConnection? m_connection;
    private User? m_user;

    /// <summary>The open connection; use it only while holding <see cref="mutex"/>.</summary>
    public DatabaseConnection CurrentConnection => m_connection ?? throw new InvalidOperationException("The database is not open.");

    /// <summary>The cached user row; read its fields under <see cref="mutex"/> (or through <see cref="ReadUser"/>).</summary>
    public User CurrentUser => m_user ?? throw new InvalidOperationException("The database is not open.");

    /// <summary>The path of the database file.</summary>
    public string FilePath { get; private set; } = "";

    public void Lock() => mutex.Enter();
    public void Unlock() => mutex.Exit();

    /// <summary>Reads from the cached row under the mutex.</summary>
    public T ReadUser<T>(Func<User, T> read)
    {
        lock (mutex)
            return read(CurrentUser);
    }

    /// <summary>Creates the table of a row class under the mutex.</summary>
    public void CreateTable<T>() where T : class, new()
    {
        lock (mutex)
            CurrentConnection.CreateTable<T>();
    }

    public void SaveDefaultDisplayName(string value) => Save(u => u.DefaultDisplayName = value);
    public void SaveSessionToken(string sessionToken) => Save(u => u.SessionToken = sessionToken);
    public void SaveSessionRefreshToken(string sessionRefreshToken) => Save(u => u.SessionRefreshToken = sessionRefreshToken);
    public void SaveDeviceUuid(string deviceUuid) => Save(u => u.DeviceUuid = deviceUuid);
    public void SaveDefaultAvatarUrl(string value) => Save(u => u.DefaultAvatarUrl = value);

    public void SaveTokens(string sessionToken, string sessionRefreshToken) => Save(u =>
    {
        u.SessionToken = sessionToken;
        u.SessionRefreshToken = sessionRefreshToken;
    });

    /// <summary>"Guest" and a number from 1000 to 9998.</summary>
    public static string GenerateDefaultDisplayName() =>
        "Guest" + (Random.Shared.Next(0, 8999) + 1000).ToString(CultureInfo.InvariantCulture);

    // The real unlock flags live in the collections; the selection screens ask these for their strips.
    public static bool IsVehicleLocked(string name, string variant) => false;
    public static bool IsPilotLocked(string name, string variant) => false;
    public static void UnlockVehicle(string name, string variant) { }
    public static void UnlockPilot(string name, string variant) { }

    protected override void DoInitialization()
    {
        Log.Info("===== DATABASE MANAGER - Initialization =====");
        var folder = DataFolder ?? World.Data.Path;
        Directory.CreateDirectory(folder);
        FilePath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folder, FileName);
        Log.Info("Final PATH: " + FilePath);
        var key = Key ?? DatabaseKey.Resolve(folder);

        lock (mutex)
        {
            try
            {
                OpenAndLoad(key);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                m_connection?.Dispose();
                m_connection = null;
                var aside = SetAside();
                Log.Error($"DatabaseManager: {FileName} could not be read (wrong key, damaged file or not a database: {e.Message}); " +
                          $"it was kept as {Path.GetFileName(aside)} and a new database was started");
                OpenAndLoad(key);
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (mutex)
        {
            m_connection?.Dispose();
            m_connection = null;
        }
    }

    private void OpenAndLoad(byte[] key)
    {
        m_connection = DatabaseConnection.Open(FilePath, key);
        m_connection.CreateTable<User>();
        var row = m_connection.Query<User>("SELECT * FROM \"Users\" ORDER BY \"id\" LIMIT 1").FirstOrDefault();
        if (row is null)
        {
            m_user = new User
            {
                DeviceUuid = "",
                DefaultDisplayName = GenerateDefaultDisplayName(),
                SessionToken = "",
                SessionRefreshToken = "",
            };
            m_connection.Insert(m_user);
            return;
        }
        m_user = row;
        if (string.IsNullOrEmpty(row.DefaultDisplayName))
        {
            row.DefaultDisplayName = GenerateDefaultDisplayName();
            m_connection.Update(row);
        }
    }

    // Moves an unreadable file (and its journal) aside under a new name; nothing is deleted.
    private string SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".unreadable-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
            aside = FilePath + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(FilePath, aside);
        if (File.Exists(FilePath + "-journal"))
            File.Move(FilePath + "-journal", aside + "-journal");
        return aside;
    }

    private void Save(Action<User> assign)
    {
        lock (mutex)
        {
            assign(CurrentUser);
            CurrentConnection.Update(CurrentUser);
        }
    }
}
