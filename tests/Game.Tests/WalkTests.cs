/*
 * Lets the walk scene play the game and judges the run mainly by the screen changes and walk steps
 * in its log. The first test relies on the fresh data folder the host makes for a run without
 * --data. The second passes a folder of its own, so it has to read the logs and delete the folder
 * itself.
 */
namespace Zorvane.Game.Tests;

/// <summary>The game walked in the window by the walk scene's player, from a first run and from the menu.</summary>
[Collection(WindowTests.Name)]
public sealed class WalkTests(WindowTestHost host)
{
    [SkippableFact]
    public void A_first_run_logs_in_and_goes_from_the_tutorial_pages_into_the_first_tutorial_race()
    {
        Skip.If(host.Display is null, host.Why);
        var (_, _, log) = host.ScreenshotWithLog("--scene", "walk", "--frames", "600");
        var order = new[] { "===== ScreenManager : Push Intro =====", "===== ScreenManager : Replace Tutorials =====", "Walk: tutorial page", "===== ScreenManager : Push Game =====" };
        var at = order.Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, "the walk did not get that far:\n" + log[^Math.Min(log.Length, 3000)..]));
        // The first occurrences must come in the listed order: positions 10, 50, 40, 90 would
        // differ from their sorted copy.
        Assert.Equal(at.Order(), at);
    }

    [SkippableFact]
    public void From_the_menu_a_kart_colour_is_bought_and_a_local_cup_of_the_first_arena_starts()
    {
        Skip.If(host.Display is null, host.Why);
        var data = Directory.CreateTempSubdirectory("zorvane-walk-").FullName;
        // Written before the game starts, so that the run finds the first tutorial done and
        // reaches the menu.
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"FirstTutorialDone\":{\"int\":1}}");
        try
        {
            var image = host.Screenshot("--scene", "walk", "--data", data, "--frames", "1000");
            Assert.True(image.Width > 0);
            var log = WindowTestHost.ReadLogs(data);
            foreach (var line in new[] { "===== ScreenManager : Replace MainMenu =====", "Walk: kart bought", "===== ScreenManager : Push Arenas =====", "===== ScreenManager : Push LocalMatchmaking =====" })
                Assert.Contains(line, log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
