using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvane.Game.Tests;

/// <summary>A whole race driven in the window with held keys, through the window's own input path (at 4 times speed, so a loaded machine's slow frames still steer finely enough).</summary>
[Collection(WindowTests.Name)]
public sealed partial class RaceDriveTests(WindowTestHost host)
{
    [GeneratedRegex(@"drive: state=Started position=\d+ z=(-?[0-9.]+)")]
    private static partial Regex Progress();

    [GeneratedRegex(@"drive: finished position=(\d+)")]
    private static partial Regex Finished();

    [SkippableFact]
    public void Held_keys_drive_the_local_kart_along_the_course_to_the_finish()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _, output) = host.ScreenshotWithLog("--scene", "race:tutorial", "--drive", "--time-scale", "4");

        var z = Progress().Matches(output).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(z.Count >= 3, output);
        Assert.True(z[^1] > z[0] + 800, $"the kart went from z {z[0]} to {z[^1]}");
        var finish = Finished().Match(output);
        Assert.True(finish.Success, output);
        Assert.InRange(int.Parse(finish.Groups[1].Value, CultureInfo.InvariantCulture), 1, 16);
        Assert.True(image.Width > 0);
    }
}
