namespace Zorvane.Game.Tests;

[Collection(WindowTests.Name)]
public sealed class MenuSceneTests(WindowTestHost host)
{
    private static readonly (byte, byte, byte) s_screenColour = (0xF4, 0xC4, 0x00);

    [SkippableTheory]
    [InlineData("menu")]
    [InlineData("menu:MainMenu")]
    [InlineData("menu:Arenas")]
    public void A_screen_of_the_stack_fills_the_window_with_its_background(string scene)
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _, log) = host.ScreenshotWithLog("--scene", scene, "--frames", "10");
        var check = new PictureCheck(image);
        check.Window("centre", 0.5f, 0.5f, s_screenColour);
        check.Window("corner", 0.02f, 0.98f, s_screenColour);
        check.AssertAll();
        Assert.Contains("===== ScreenManager : Push Intro =====", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_loading_overlay_dims_the_screen_and_shows_its_text_and_close_button()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _) = host.ScreenshotAndOutput("--scene", "menu:loading", "--frames", "10");
        var check = new PictureCheck(image);
        check.Window("dimmed screen", 0.1f, 0.5f, (0x62, 0x4E, 0x00));
        check.SomewhereIn("loading text", 760, 420, 400, 100, (255, 255, 255));
        check.Canvas("close button", 1800, 1000, (230, 51, 51));
        check.AssertAll();
    }
}
