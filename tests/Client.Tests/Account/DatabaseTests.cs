/*
 * Checks that DatabaseManager keeps one user row in an encrypted file and recovers from bad files,
 * bad keys and failed saves. DatabaseFixture points the manager's static settings at a temporary
 * folder and a known key before anything touches Instance, which opens the database on first
 * access. Restart destroys the manager, so a test can inspect or damage the closed file and then
 * see what the next Instance makes of it. Tests that use the connection directly hold the
 * manager's mutex.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zorvane.Client.Account;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Account;

/// <summary>A temporary data folder with a fixed test key for the database manager.</summary>
public abstract class DatabaseFixture : ClientFixture
{
    /// <summary>
    /// 32 bytes from 7 to 224, so the multiplication never overflows a byte.
    /// </summary>
    protected static readonly byte[] TestKey = [.. Enumerable.Range(1, 32).Select(i => (byte)(i * 7))];

    protected DatabaseFixture()
    {
        Folder = Directory.CreateTempSubdirectory("zorvane-db-").FullName;
        DatabaseManager.DataFolder = Folder;
        DatabaseManager.Key = TestKey;
    }

    protected string Folder { get; }
    protected string DatabasePath => Path.Combine(Folder, DatabaseManager.FileName);

    /// <summary>Destroys the manager (closing its file) so the next <c>Instance</c> opens it again.</summary>
    protected static void Restart()
    {
        // Destruction is immediate, so the file is closed on return and can be read or changed at
        // once.
        if (DatabaseManager.Instance is { } manager)
            SceneObject.DestroyImmediate(manager.Object);
    }

    protected override void Dispose(bool disposing)
    {
        // The folder is deleted last, because on some platforms a file that is still open cannot
        // be removed. Clearing the static settings keeps them from reaching the next test.
        base.Dispose(disposing);
        DatabaseManager.DataFolder = null;
        DatabaseManager.Key = null;
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed partial class DatabaseTests : DatabaseFixture
{
    [GeneratedRegex(@"^Guest(\d{4})$")]
    private static partial Regex GuestName();

    [Fact]
    public void First_run_creates_an_encrypted_file_with_one_guest_row()
    {
        var user = DatabaseManager.Instance.CurrentUser;
        Assert.Equal("", user.DeviceUuid);
        Assert.Equal("", user.SessionToken);
        Assert.Equal("", user.SessionRefreshToken);
        Assert.Null(user.DefaultAvatarUrl);
        var number = int.Parse(GuestName().Match(user.DefaultDisplayName!).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(number, 1000, 9998);
        Assert.True(LogSink.Contains("===== DATABASE MANAGER - Initialization ====="));
        Assert.True(LogSink.Contains("Final PATH: " + Folder + "/db.enc"));

        DatabaseManager.Instance.SaveTokens("token-abc-123", "refresh-xyz-789");
        DatabaseManager.Instance.SaveDeviceUuid("device-0123456789");
        var name = user.DefaultDisplayName;
        // Closes the file so that the bytes read next include the saves above.
        Restart();

        var bytes = File.ReadAllBytes(DatabasePath);
        // An unencrypted SQLite file begins with these 16 bytes.
        Assert.NotEqual("SQLite format 3\0", Encoding.ASCII.GetString(bytes, 0, 16));
        // The table name is searched for as well, since a plain file would show it in its schema.
        foreach (var secret in new[] { "token-abc-123", "refresh-xyz-789", "device-0123456789", name!, "Users" })
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        var reopened = DatabaseManager.Instance.CurrentUser;
        Assert.Equal(name, reopened.DefaultDisplayName);
        Assert.Equal("token-abc-123", reopened.SessionToken);
        Assert.Equal("device-0123456789", reopened.DeviceUuid);
    }

    [Fact]
    public void The_file_cannot_be_read_without_the_key_or_with_another()
    {
        _ = DatabaseManager.Instance;
        Restart();
        var wrong = TestKey.Select(b => (byte)~b).ToArray();
        // 26 is SQLite's NOTADB result: with the wrong key the content does not look like a
        // database.
        Assert.Equal(26, Assert.Throws<SqliteException>(() => DatabaseConnection.Open(DatabasePath, wrong)).SqliteErrorCode);

        // Pooling is off so that disposing the connection really closes the file, which the
        // fixture deletes afterwards.
        using var plain = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ConnectionString);
        // Opening succeeds even without the key, because SQLite reads the content only when the
        // first query runs.
        plain.Open();
        using var command = plain.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master";
        Assert.Equal(26, Assert.Throws<SqliteException>(() => command.ExecuteScalar()).SqliteErrorCode);
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("damaged")]
    [InlineData("not a database")]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_database_starts(string fault)
    {
        // Here the file is written before the manager exists. The other cases first create a real
        // database and close it, then change the key or invert the first 4096 bytes.
        if (fault == "not a database")
        {
            File.WriteAllText(DatabasePath, "these are my holiday notes, not a database at all ...........");
        }
        else
        {
            DatabaseManager.Instance.SaveDeviceUuid("old-device");
            Restart();
            if (fault == "wrong key")
                DatabaseManager.Key = [.. TestKey.Select(b => (byte)(b ^ 0x5a))];
            else
                File.WriteAllBytes(DatabasePath, [.. File.ReadAllBytes(DatabasePath).Select((b, i) => i < 4096 ? (byte)~b : b)]);
        }
        // Taken before the manager opens the file, to prove that the copy set aside is unchanged
        // byte for byte.
        var original = File.ReadAllBytes(DatabasePath);

        var user = DatabaseManager.Instance.CurrentUser;

        Assert.Equal("", user.DeviceUuid);
        var aside = Assert.Single(Directory.GetFiles(Folder, "db.enc.unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The event must be logged as an error exactly once.
        Assert.Single(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_without_a_name_gets_one_and_a_named_row_keeps_its_name()
    {
        var manager = DatabaseManager.Instance;
        // An empty name counts as missing, and the replacement is made when the database is next
        // opened.
        manager.SaveDefaultDisplayName("");
        Restart();
        var renamed = DatabaseManager.Instance.CurrentUser.DefaultDisplayName;
        Assert.Matches(GuestName(), renamed);
        // The second restart shows that the generated name was saved and is not drawn again each
        // time.
        Restart();
        Assert.Equal(renamed, DatabaseManager.Instance.CurrentUser.DefaultDisplayName);
    }

    [Fact]
    public void Only_the_first_of_several_user_rows_is_read_and_written()
    {
        var manager = DatabaseManager.Instance;
        var firstId = manager.CurrentUser.Id;
        // Direct use of the connection has to hold the same mutex as the manager's own saves.
        lock (manager.mutex)
            manager.CurrentConnection.Insert(new DatabaseManager.User { DefaultDisplayName = "Second", DeviceUuid = "second" });
        manager.SaveDeviceUuid("first");
        Restart();
        manager = DatabaseManager.Instance;
        Assert.Equal(firstId, manager.CurrentUser.Id);
        Assert.Equal("first", manager.CurrentUser.DeviceUuid);
        // The second row follows directly after the first, hence firstId + 1; its unchanged value
        // shows that the save touched only the first row.
        lock (manager.mutex)
            Assert.Equal("second", manager.CurrentConnection.Query<DatabaseManager.User>("SELECT * FROM \"Users\" WHERE \"id\" = ?", firstId + 1).Single().DeviceUuid);
    }

    [Fact]
    public void Saves_from_many_threads_all_reach_the_file()
    {
        var manager = DatabaseManager.Instance;
        // Token and device saves alternate across threads. An exception in one of them would
        // surface here, because Parallel.For rethrows it.
        Parallel.For(0, 400, i =>
        {
            if (i % 2 == 0)
                manager.SaveTokens("t" + i, "r" + i);
            else
                manager.SaveDeviceUuid("d" + i);
        });
        // The order of the parallel saves is not fixed, so two final saves give the reload a
        // definite result to compare.
        manager.SaveTokens("t-last", "r-last");
        manager.SaveDeviceUuid("d-last");
        Restart();
        var user = DatabaseManager.Instance.CurrentUser;
        Assert.Equal(("t-last", "r-last", "d-last"), (user.SessionToken, user.SessionRefreshToken, user.DeviceUuid));
    }

    [Fact]
    public void A_failed_save_releases_the_mutex()
    {
        var manager = DatabaseManager.Instance;
        // Without its table the next save must fail while it is using the connection.
        lock (manager.mutex)
            manager.CurrentConnection.Execute("DROP TABLE \"Users\"");
        Assert.Throws<SqliteException>(() => manager.SaveDeviceUuid("x"));
        // The table is restored so that the save on the other thread does not throw, as an
        // unhandled exception there would end the process.
        lock (manager.mutex)
            manager.CurrentConnection.CreateTable<DatabaseManager.User>();
        // A second thread is needed because a lock is re-entrant: the thread that failed could
        // enter again even if it still held the mutex. A mutex left locked makes the join time
        // out.
        var other = new Thread(() => manager.SaveDeviceUuid("y"));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_failed_set_up_keeps_no_manager_and_the_next_access_tries_again()
    {
        // A key of three bytes is rejected with an ArgumentException during set-up.
        DatabaseManager.Key = [1, 2, 3];
        Assert.Throws<ArgumentException>(() => DatabaseManager.Instance);
        // A half-built manager left in the scene could be picked up by the next access instead of
        // a new attempt.
        Assert.DoesNotContain(World.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.Name == "@DatabaseManager");
        DatabaseManager.Key = TestKey;
        Assert.NotNull(DatabaseManager.Instance.CurrentUser);
    }

    [Fact]
    public void The_generated_key_file_is_reused()
    {
        // Without a configured key the manager uses a key file in the data folder, creating it
        // when there is none.
        DatabaseManager.Key = null;
        _ = DatabaseManager.Instance;
        var key = File.ReadAllText(Path.Combine(Folder, DatabaseKey.FileName));
        // 64 hexadecimal digits stand for 32 bytes, the same length as the test key.
        Assert.Matches("^[0-9A-F]{64}$", key);
        Restart();
        _ = DatabaseManager.Instance;
        Assert.Equal(key, File.ReadAllText(Path.Combine(Folder, DatabaseKey.FileName)));
        // Compared without regard to case, so a lower-case form of the key in the log would be
        // found too.
        Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains(key, StringComparison.OrdinalIgnoreCase));
    }
}
