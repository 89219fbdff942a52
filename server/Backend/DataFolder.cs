namespace Zorvane.Server.Backend;

/// <summary>Where the server keeps its data when no --data folder is named.</summary>
public static class DataFolder
{
    /// <summary>The "Zorvane" folder in the user's data folder: the XDG data home on Linux, local application data elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Path.IsPathFullyQualified(xdg ?? "") ? xdg! : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(home, "Zorvane");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zorvane");
    }
}
