using System.Security.Cryptography;

namespace Zorvane.Server.Backend;

/// <summary>
/// The token secret and the server key: taken from the settings, or generated once and kept in files of the data
/// folder (readable by the owner only). Neither is ever logged.
/// </summary>
public static class BackendSecrets
{
    public const string TokenSecretFile = "token-secret";
    public const string ServerKeyFile = "server-key";

    public static byte[] TokenSecret(BackendSettings settings, string dataFolder)
    {
        var text = string.IsNullOrEmpty(settings.TokenSecret)
            ? Kept(dataFolder, TokenSecretFile, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)))
            : settings.TokenSecret;
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("Backend:TokenSecret must be base64 of at least 32 bytes");
        }
        return secret.Length >= 32 ? secret : throw new InvalidOperationException("Backend:TokenSecret must be base64 of at least 32 bytes");
    }

    /// <summary>The server key: 16 letters and digits when generated.</summary>
    public static string ServerKey(BackendSettings settings, string dataFolder) =>
        string.IsNullOrEmpty(settings.ServerKey)
            ? Kept(dataFolder, ServerKeyFile, () => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 16))
            : settings.ServerKey;

    private static string Kept(string dataFolder, string name, Func<string> generate)
    {
        var path = Path.Combine(dataFolder, name);
        if (File.Exists(path))
            return File.ReadAllText(path).Trim();
        Directory.CreateDirectory(dataFolder);
        var value = generate();
        var temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
            writer.Write(value);
        try
        {
            // Two processes starting on one folder keep the first file written.
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
        }
        return File.ReadAllText(path).Trim();
    }
}
