namespace Zorvane.Game.Tests;

/// <summary>
/// The probe scene draws fixed things at fixed places; its screenshot must show each in its
/// colour where the coordinates put it (canvas units are 1920 x 1080 with y up).
/// </summary>
[Collection(WindowTests.Name)]
public sealed class SceneScreenshotTests(WindowTestHost host)
{
    private static readonly (byte R, byte G, byte B) s_sky = (40, 40, 40);

    // Both probes: a red box at +X right of centre and a blue one at -X left of it, seen from -Z; a plain
    // image, a sliced one, one clipped and one at half alpha, at the same canvas places.
    private static void CheckSharedLayout(PictureCheck check)
    {
        check.Window("red box at +X", 0.70f, 0.5f, (255, 0, 0));
        check.Window("blue box at -X", 0.30f, 0.5f, (0, 0, 255));
        check.Window("sky between the boxes", 0.5f, 0.5f, s_sky);
        check.Canvas("plain image", 250, 200, (0, 255, 0));
        check.Canvas("left of the plain image", 80, 200, s_sky);
        check.Canvas("sliced image centre", 1660, 890, (255, 0, 255));
        check.Canvas("sliced image's rounded corner", 1501, 979, s_sky);
        check.Canvas("inside the clip", 810, 850, (255, 128, 0));
        check.Canvas("clipped away", 730, 850, s_sky);
        check.Canvas("clipped away above", 810, 1000, s_sky);
        check.Canvas("white at half alpha over the sky", 150, 550, (147, 147, 147));
    }

    [SkippableTheory]
    [InlineData("probe")]
    [InlineData("probe-low")] // the 3D pass through a smaller render texture
    public void Probe_scene_shows_3d_and_ui_where_their_coordinates_say(string scene)
    {
        Skip.If(host.Display is null, host.Why);
        var image = host.Screenshot("--scene", scene, "--frames", "5");
        var check = new PictureCheck(image);

        CheckSharedLayout(check);

        // The matcap's light comes from the upper left: the ball is bright there and dark at the lower right.
        int Brightness(float fx, float fy)
        {
            var (r, g, b, _) = image.Pixel((int)(fx * image.Width), (int)(fy * image.Height));
            return r + g + b;
        }
        int lit = Brightness(0.477f, 0.14f), shaded = Brightness(0.53f, 0.30f);
        if (lit < shaded + 200)
            check.Failures.Add($"ball lit {lit} at upper left vs {shaded} at lower right");

        check.Canvas("half fill, filled half", 860, 150, (255, 255, 0));
        check.Canvas("half fill, empty half", 1060, 150, s_sky);
        check.Canvas("radial quarter, top right", 1650, 250, (0, 255, 255));
        check.Canvas("radial quarter, top left", 1550, 250, s_sky);
        check.Canvas("radial quarter, bottom right", 1650, 150, s_sky);
        check.Canvas("second camera's box, upright", 1700, 640, (255, 255, 0));
        check.Canvas("second camera's clear background", 1700, 450, s_sky);
        check.AssertAll();
    }

    [SkippableFact]
    public void Engine_scene_is_drawn_where_its_objects_and_canvas_say()
    {
        Skip.If(host.Display is null, host.Why);
        var (image, output) = host.ScreenshotAndOutput("--scene", "host-probe", "--frames", "5");
        var check = new PictureCheck(image);

        CheckSharedLayout(check);
        // A second camera at (3, 0, -6) fills its viewport (x 0.8 to 1, y 0.4 to 0.6) with the red box on its background.
        check.Window("second camera's box", 0.9f, 0.5f, (255, 0, 0));
        check.Window("second camera's background", 0.98f, 0.42f, (0, 0, 128));
        check.Window("left of the second camera's viewport", 0.79f, 0.42f, s_sky);
        // The world label below the boxes is centred on its object's place on screen.
        check.SomewhereIn("world label", 900, 230, 120, 40, (255, 255, 0));

        check.Canvas("vertical fill, filled lower half", 810, 200, (255, 255, 0));
        check.Canvas("vertical fill, empty upper half", 810, 400, s_sky);
        check.Canvas("radial quarter from the left, top left", 1550, 250, (0, 255, 255));
        check.Canvas("radial quarter from the left, top right", 1650, 250, s_sky);
        check.Canvas("radial quarter from the left, bottom left", 1550, 150, s_sky);
        // Upper-left text: glyphs reach the rect's top line, nothing reaches its right part.
        check.SomewhereIn("title text at the top of its rect", 100, 1005, 600, 12, (255, 255, 255));
        check.Canvas("right of the title text", 850, 980, s_sky);
        // Outlined canvas text: the white glyphs and their red outline.
        check.SomewhereIn("outlined text", 1050, 720, 400, 100, (255, 255, 255));
        check.SomewhereIn("outline of the outlined text", 1050, 720, 400, 100, (255, 0, 0));
        check.AssertAll();

        var silent = output.Split('\n').Count(l => l.Contains("Audio: no sound for clip probe/nowhere; it stays silent", StringComparison.Ordinal));
        Assert.Equal(1, silent);
    }
}

/// <summary>The race scene from its camera: road under the local kart, and the kart itself, green, in the middle.</summary>
[Collection(WindowTests.Name)]
public sealed class RaceScreenshotTests(WindowTestHost host)
{
    [SkippableFact]
    public void Race_scene_shows_the_road_and_the_local_kart()
    {
        Skip.If(host.Display is null, host.Why);
        var image = host.Screenshot("--scene", "race:meadow", "--frames", "90");
        int road = 0, lower = 0, kart = 0, centre = 0;
        for (var y = image.Height / 2; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b, _) = image.Pixel(x, y);
                lower++;
                if (Math.Abs(r - g) < 14 && Math.Abs(g - b) < 18 && r is > 50 and < 150)
                    road++;
                if (x > image.Width * 0.42 && x < image.Width * 0.58 && y > image.Height * 0.55 && y < image.Height * 0.8)
                {
                    centre++;
                    if (g > r + 40 && g > b + 40)
                        kart++; // the local kart's green paint
                }
            }
        }
        Assert.True(road > lower / 4, $"{road} of {lower} pixels of the lower half are road grey");
        Assert.True(kart > centre / 20, $"{kart} of {centre} pixels in the middle are the kart's green");
    }
}
