namespace Zorvane.Engine;

/// <summary>
/// The folder where the game keeps the user's files: preferences, logs, and whatever else a part of the game
/// stores for the user (ask with <see cref="File"/> or <see cref="Folder"/>). One folder is one player, so two
/// windows on one machine with two folders are two players. Folders are made when first asked for.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The name of the game's folder inside the user's data folder.</summary>
    public const string ApplicationName = "Zorvane";

    public DataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The default for this user: "Zorvane" in the XDG data home on Linux ($XDG_DATA_HOME, else ~/.local/share), in the local application data elsewhere.</summary>
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ApplicationName);

    public string Path { get; }

    /// <summary>The data folder of this process, for code without a world at hand: the user's default until the game sets the one it runs with (--data).</summary>
    public static DataFolder Process { get; set; } = new(DefaultPath);

    public string PreferencesFile => File("preferences.json");

    /// <summary>Where the log files are kept.</summary>
    public string LogFolder => Folder("logs");

    /// <summary>Makes the folder (and its parents) when missing; throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be made.</summary>
    public void Create()
    {
        for (var up = Path; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
        {
            if (System.IO.File.Exists(up))
                throw new IOException($"{up} is a file, not a folder");
        }
        Directory.CreateDirectory(Path);
    }

    /// <summary>A file of the data folder, by name; the folder is made when missing.</summary>
    public string File(string name)
    {
        Create();
        return System.IO.Path.Combine(Path, Checked(name));
    }

    /// <summary>A folder inside the data folder, by name, made when missing.</summary>
    public string Folder(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, Checked(name))).FullName;

    public override string ToString() => Path;

    // Names come from the game's code, never from outside; still, none may leave the folder.
    private static string Checked(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (System.IO.Path.IsPathRooted(name) || name.Split('/', '\\').Any(part => part is ".." or "."))
            throw new ArgumentException($"'{name}' is not a name inside the data folder", nameof(name));
        return name;
    }
}

/// <summary>The process's data folder as paths (<see cref="DataFolder.Process"/>), made on first use.</summary>
public static class EnginePaths
{
    public static string DataFolder
    {
        get
        {
            var folder = Engine.DataFolder.Process;
            folder.Create();
            return folder.Path;
        }
    }

    /// <summary>The preference file in <paramref name="dataFolder"/> (the process's data folder when null).</summary>
    public static string PreferencesFile(string? dataFolder = null) => Path.Combine(dataFolder ?? DataFolder, "preferences.json");
}
