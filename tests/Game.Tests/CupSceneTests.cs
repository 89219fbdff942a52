/*
 * Runs the cup scene for 90 frames, then checks the picture for white text and the card's colour,
 * and the log for the two screens pushed.
 */
namespace Zorvane.Game.Tests;

/// <summary>The local cup scene in the window.</summary>
[Collection(WindowTests.Name)]
public sealed class CupSceneTests(WindowTestHost host)
{
    [SkippableFact]
    public void A_cup_scene_opens_on_the_local_search_over_the_menu()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _, log) = host.ScreenshotWithLog("--scene", "cup:meadow", "--frames", "90");
        var check = new PictureCheck(image);
        check.SomewhereIn("status text", 560, 190, 800, 180, (255, 255, 255));
        check.Canvas("status card", 380, 200, (0x1D, 0x24, 0x40));
        check.AssertAll();
        // These two checks prove that both pushes happened, but not which came first.
        Assert.Contains("===== ScreenManager : Push MainMenu =====", log, StringComparison.Ordinal);
        Assert.Contains("===== ScreenManager : Push LocalMatchmaking =====", log, StringComparison.Ordinal);
    }
}
