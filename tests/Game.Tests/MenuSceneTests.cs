/*
 * Opens menu scenes in the window, takes a screenshot after a set number of frames, and compares
 * sampled colours and logged screen changes. Window samples are given as fractions of the picture,
 * while Canvas and SomewhereIn take canvas coordinates such as (1800, 1000).
 */
namespace Zorvane.Game.Tests;

[Collection(WindowTests.Name)]
public sealed class MenuSceneTests(WindowTestHost host)
{
    private static readonly (byte, byte, byte) s_screenColour = (0xF4, 0xC4, 0x00);
    private static readonly (byte, byte, byte) s_dimmedColour = (0x64, 0x55, 0x14);

    [SkippableFact]
    public void The_intro_shows_the_stage_background_dimmed_under_the_login()
    {
        Skip.If(host.Display is null, host.Why);
        // Ten frames catch the intro while the login is still up; the tests of later screens run
        // 400 to get past it.
        var (image, _, log) = host.ScreenshotWithLog("--scene", "menu", "--frames", "10");
        var check = new PictureCheck(image);
        check.Window("corner", 0.02f, 0.98f, s_dimmedColour);
        check.Window("login card", 0.35f, 0.4f, (255, 255, 255));
        check.AssertAll();
        Assert.Contains("===== ScreenManager : Push Intro =====", log, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("menu:MainMenu")]
    [InlineData("menu:Arenas")]
    public void A_screen_of_the_stack_shows_over_the_stage_background_once_logged_in(string scene)
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _, log) = host.ScreenshotWithLog("--scene", scene, "--frames", "400");
        var check = new PictureCheck(image);
        check.Window("left edge", 0.01f, 0.5f, s_screenColour);
        check.Window("bottom edge", 0.5f, 0.995f, s_screenColour);
        check.AssertAll();
        Assert.Contains("===== ScreenManager : Replace MainMenu =====", log, StringComparison.Ordinal);
        // MainMenu arrives by the Replace checked above, so a Push is expected just for a screen
        // on top of it, such as "Arenas" cut from "menu:Arenas".
        if (scene != "menu:MainMenu")
            Assert.Contains("===== ScreenManager : Push " + scene["menu:".Length..] + " =====", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_loading_overlay_dims_the_screen_and_shows_its_text_and_close_button()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, _) = host.ScreenshotAndOutput("--scene", "menu:loading", "--frames", "400");
        var check = new PictureCheck(image);
        // This is s_screenColour at 0.4 of its brightness: 244 becomes 98 and 196 becomes 78.
        check.Window("dimmed screen", 0.1f, 0.5f, (0x62, 0x4E, 0x00));
        check.SomewhereIn("loading text", 760, 420, 400, 100, (255, 255, 255));
        check.Canvas("close button", 1800, 1000, (230, 51, 51));
        check.AssertAll();
    }
}
