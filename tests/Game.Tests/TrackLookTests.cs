using System.Globalization;
using System.Text;

namespace Zorvane.Game.Tests;

/// <summary>
/// Each track draws in its own theme: at the start and about twenty-five seconds into a race (the local kart
/// driven by --drive), no two tracks' pictures have near-identical colours. The distance is half the summed
/// difference of two 64-bin colour histograms (0: the same colours, 1: none in common).
/// </summary>
[Collection(WindowTests.Name)]
public sealed class TrackLookTests(WindowTestHost host)
{
    /// <summary>Half the closest pair measured on the shipped themes (0.31, farm and meadow at the start): room for the race running a little differently.</summary>
    private const double MinimumDistance = 0.15;

    private static readonly (string Name, string[] Arguments)[] s_moments =
    [
        ("start", ["--frames", "120"]),
        ("mid-race", ["--drive", "--time-scale", "6", "--frames", "300"]),
    ];

    private static IReadOnlyList<string> Tracks()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zorvane.slnx")))
            {
                return [.. Directory.EnumerateFiles(Path.Combine(dir.FullName, "content", "simulation", "tracks"), "*.json")
                    .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)];
            }
        }
        throw new DirectoryNotFoundException("no Zorvane.slnx above the test folder");
    }

    [SkippableFact]
    public void No_two_tracks_look_alike_at_the_start_or_in_mid_race()
    {
        Skip.If(host.Display is null, host.Why);
        var tracks = Tracks();
        var report = new StringBuilder();
        var failures = new List<string>();
        foreach (var (moment, arguments) in s_moments)
        {
            var histograms = new double[tracks.Count][];
            Parallel.For(0, tracks.Count, new ParallelOptions { MaxDegreeOfParallelism = 2 },
                i => histograms[i] = Histogram(host.Screenshot([.. arguments, "--scene", "race:" + tracks[i]])));
            for (var a = 0; a < tracks.Count; a++)
            {
                for (var b = a + 1; b < tracks.Count; b++)
                {
                    var distance = 0.5 * histograms[a].Zip(histograms[b], (x, y) => Math.Abs(x - y)).Sum();
                    report.Append(CultureInfo.InvariantCulture, $"{moment} {tracks[a]}/{tracks[b]} {distance:F3}; ");
                    if (distance < MinimumDistance)
                        failures.Add(string.Create(CultureInfo.InvariantCulture, $"{moment}: {tracks[a]} and {tracks[b]} look alike ({distance:F3})"));
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + report);
    }

    // Four levels per channel; every pixel counts once.
    private static double[] Histogram(PngImage image)
    {
        var bins = new double[64];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                bins[(r >> 6 << 4) | (g >> 6 << 2) | (b >> 6)]++;
            }
        }
        var total = image.Width * (double)image.Height;
        return [.. bins.Select(n => n / total)];
    }
}
