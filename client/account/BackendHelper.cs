namespace Zorvane.Client.Account;

/// <summary>The gateway to the game backend: here the held account's avatar field.</summary>
public static class BackendHelper
{
    private static readonly Lock s_lock = new();
    private static string s_avatarUrl = "";

    /// <summary>The avatar field of the fetched account, or "" when no account is held.</summary>
    public static string GetAvatarURL()
    {
        lock (s_lock)
            return s_avatarUrl;
    }

    /// <summary>Holds the avatar field of a fetched account ("" when none is held).</summary>
    internal static void HoldAvatar(string? avatarUrl)
    {
        lock (s_lock)
            s_avatarUrl = avatarUrl ?? "";
    }
}
