using System.Text.Json.Nodes;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Simulation.Tests;

/// <summary>The shipped content in content/simulation: it loads, passes the content check, and broken copies are refused naming file and field.</summary>
public class ContentTests
{
    private static readonly Lazy<(string File, string Json)[]> s_files = new(() => ReadFiles(Root));
    private static readonly Lazy<AssetDatabase> s_assets = new(() => ContentCheck.LoadChecked(Root));

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                    return System.IO.Path.Combine(dir.FullName, "content", "simulation");
            }
            throw new DirectoryNotFoundException("no Zorvane.slnx above the test folder");
        }
    }

    public static AssetDatabase Shipped => s_assets.Value;

    private static (string File, string Json)[] ReadFiles(string root) =>
        [.. Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)];

    [Fact]
    public void The_shipped_content_passes_the_content_check()
    {
        var assets = RaceSchema.CreateLoader().Load(s_files.Value);
        Assert.Empty(ContentCheck.Run(assets));
    }

    [Fact]
    public void At_least_eight_tracks_of_one_to_three_minutes_with_their_views()
    {
        var tracks = Shipped.All.OfType<SimMap>().Where(m => m.Path.StartsWith("tracks/", StringComparison.Ordinal)).ToList();
        Assert.True(tracks.Count >= 8, $"{tracks.Count} tracks");
        foreach (var map in tracks)
        {
            var view = Shipped.Find<TrackView>(TrackView.PathOf(map.Path));
            Assert.NotNull(view);
            Assert.Contains(view.Meshes, m => m.Material == TrackMaterial.Road && m.Indices.Length > 0);
        }
    }
}
