using System.Security.Cryptography;

namespace Zorvane.Client.Account;

/// <summary>
/// Where the local database's 32-byte key comes from: the environment variable "ZORVANE_DATABASE_KEY" (64 hex digits),
/// else the file "database.key" in the data folder, written with a random key on the first run. The key is never logged.
/// </summary>
public static class DatabaseKey
{
    public const string EnvironmentVariable = "ZORVANE_DATABASE_KEY";
    public const string FileName = "database.key";

    /// <summary>The key for the database in <paramref name="dataFolder"/>.</summary>
    public static byte[] Resolve(string dataFolder)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Parse(fromEnvironment, EnvironmentVariable);

        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
            return Parse(File.ReadAllText(path), path);

        var key = RandomNumberGenerator.GetBytes(DatabaseConnection.KeyLength);
        Directory.CreateDirectory(dataFolder);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, Convert.ToHexString(key));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: false);
        return key;
    }

    private static byte[] Parse(string text, string source)
    {
        var hex = text.Trim();
        if (hex.Length != DatabaseConnection.KeyLength * 2 || !hex.All(Uri.IsHexDigit))
            throw new InvalidDataException($"The database key in {source} must be {DatabaseConnection.KeyLength * 2} hex digits.");
        return Convert.FromHexString(hex);
    }
}
