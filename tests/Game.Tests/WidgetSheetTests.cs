namespace Zorvane.Game.Tests;

/// <summary>The widget sheet draws its cards and widgets in the theme's colours where the sheet puts them.</summary>
[Collection(WindowTests.Name)]
public sealed class WidgetSheetTests(WindowTestHost host)
{
    [SkippableFact]
    public void The_widget_sheet_shows_its_widgets_in_the_theme_colours()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, output) = host.ScreenshotAndOutput("--scene", "widgets", "--frames", "30");
        var check = new PictureCheck(image);
        // Cards: columns centred at x 330, 970, 1610; rows at y 895, 539, 183 (canvas units, y up).
        check.Canvas("screen background between the cards", 650, 539, (0xF4, 0xC4, 0x00));
        check.Canvas("a card", 600, 760, (255, 253, 245));
        check.Canvas("the green play button", 60, 945, (43, 181, 86));
        check.Canvas("the red icon button", 450, 810, (230, 66, 71));
        check.SomewhereIn("the coin of the coin badge", 732, 955, 50, 40, (0xFF, 0xC9, 0x3C));
        check.Canvas("the local player's result row", 430, 271, (0x2F, 0x7B, 0xF5));
        check.Canvas("the tutorial's shade over its card", 690, 43, (104, 106, 113));
        check.Canvas("the keyboard's panel", 1318, 165, (0x1D, 0x24, 0x40));
        check.SomewhereIn("a white key of the keyboard", 1330, 60, 560, 40, (255, 255, 255));
        // The ring loader's petal at 72 degrees (its centre at (924.2, 602.7)) is drawn turned: blue along its own axis,
        // card white where an upright petal would have been.
        bool Blue(float x, float y)
        {
            var (px, py) = check.CanvasToPixel(x, y);
            var (r, _, b, _) = image.Pixel(px, py);
            return b - r > 30;
        }
        if (!Blue(927.0f, 611.3f) || Blue(933.2f, 602.7f))
            check.Failures.Add("the ring loader's petals are not drawn turned");
        check.AssertAll();
        Assert.DoesNotContain("Textures: nothing is registered", output, StringComparison.Ordinal);
    }
}
