/*
 * Locates the content folder by climbing from the test binaries to the first directory that holds
 * Zorvane.slnx, and loads the assets below it on first use. The catalogue is built on the
 * simulation assets, so asking for it loads both.
 */
using Zorvane.Client.Match;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>The repository's content folder, its simulation assets and its catalogue, loaded once.</summary>
internal static class ShippedContent
{
    /// <summary>
    /// Lazy runs its factory once even when several threads ask together, and it keeps a thrown
    /// exception, so a failed load fails again on each later access.
    /// </summary>
    private static readonly Lazy<AssetDatabase> s_simulation = new(() => ContentCheck.LoadChecked(System.IO.Path.Combine(Root, "simulation")));
    private static readonly Lazy<ContentCatalogue> s_catalogue = new(() => ContentCatalogue.Load(System.IO.Path.Combine(Root, "catalogue"), Simulation));

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content");
            }
            throw new DirectoryNotFoundException("no Zorvane.slnx above the test folder");
        }
    }

    public static AssetDatabase Simulation => s_simulation.Value;

    public static ContentCatalogue Catalogue => s_catalogue.Value;

    /// <summary>The tracks of the content, by name.</summary>
    public static IEnumerable<string> Tracks() =>
        Directory.EnumerateFiles(System.IO.Path.Combine(Root, "simulation", "tracks"), "*.json").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);
}
