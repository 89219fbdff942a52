/*
 * Starts the game as a separate process through the shared host and checks its outermost
 * behaviour. A plain run must leave a screenshot with real content, and bad command lines must end
 * with exit code 2 and the usage text.
 */
namespace Zorvane.Game.Tests;

[Collection(WindowTests.Name)]
public sealed class WindowSmokeTests(WindowTestHost host)
{
    [SkippableFact]
    public void Game_opens_a_window_draws_and_writes_a_screenshot()
    {
        Skip.If(host.Display is null, host.Why);
        var image = host.Screenshot("--frames", "30");
        Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");

        // Not blank: a drawn frame has many distinct colours, a cleared one has one.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Every fourth pixel each way is sampled, which at 1280x720 makes 57,600 lookups.
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
                colours.Add(image.Pixel(x, y));
        Assert.True(colours.Count > 16, $"only {colours.Count} colours in the screenshot");

        // The default start is the intro: the stage's yellow, dimmed under the login panel.
        var (r, g, b, _) = image.Pixel(image.Width / 2, image.Height - 5);
        // Yellow has red and green well above blue: (200,160,20) passes, while a grey fails
        // because its channels are equal.
        Assert.True(r > b + 40 && g > b + 30, $"the bottom of the picture is not the stage's yellow: ({r},{g},{b})");
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--screenshot")]
    [InlineData("--window-mode")]
    [InlineData("--scene")]
    [InlineData("--scene", "nowhere")]
    public void Bad_arguments_are_refused_with_usage(params string[] args)
    {
        // This test does not skip without a display. A run still going after 30 s comes back with
        // exit code -1 and fails the next check.
        var (exitCode, output, _) = host.RunGame(TimeSpan.FromSeconds(30), args);
        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
        if (args[0] == "--scene")
            Assert.Contains("--scene takes one of: demo, probe, probe-low, bench", output, StringComparison.Ordinal);
    }
}
