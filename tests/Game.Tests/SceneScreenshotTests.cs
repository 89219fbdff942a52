namespace Zorvane.Game.Tests;

/// <summary>
/// The probe scene draws fixed things at fixed places; its screenshot must show each in its
/// colour where the coordinates put it (canvas units are 1920 x 1080 with y up).
/// </summary>
[Collection(WindowTests.Name)]
public sealed class SceneScreenshotTests(WindowTestHost host)
{
    private static readonly (byte R, byte G, byte B) s_sky = (40, 40, 40);

    [SkippableTheory]
    [InlineData("probe")]
    [InlineData("probe-low")] // the 3D pass through a smaller render texture
    public void Probe_scene_shows_3d_and_ui_where_their_coordinates_say(string scene)
    {
        Skip.If(host.Display is null, host.Why);
        var image = host.Screenshot("--scene", scene, "--frames", "5");
        var failures = new List<string>();

        void Expect(string what, float x, float y, (byte R, byte G, byte B) colour, bool canvas = true)
        {
            // Canvas points are mapped as the letterbox does; 3D points are given as fractions of the window.
            int px, py;
            if (canvas)
            {
                var scale = Math.Min(image.Width / 1920f, image.Height / 1080f);
                px = (int)((image.Width - 1920 * scale) / 2 + x * scale);
                py = (int)((image.Height - 1080 * scale) / 2 + (1080 - y) * scale);
            }
            else
            {
                px = (int)(x * image.Width);
                py = (int)(y * image.Height);
            }
            var (r, g, b, _) = image.Pixel(px, py);
            if (Math.Abs(r - colour.R) > 40 || Math.Abs(g - colour.G) > 40 || Math.Abs(b - colour.B) > 40)
                failures.Add($"{what} at ({px},{py}): expected {colour}, found ({r},{g},{b})");
        }

        // 3D: the red box is at +X and must be right of centre, the blue one at -X left of it.
        Expect("red box at +X", 0.70f, 0.5f, (255, 0, 0), canvas: false);
        Expect("blue box at -X", 0.30f, 0.5f, (0, 0, 255), canvas: false);
        Expect("sky between the boxes", 0.5f, 0.5f, s_sky, canvas: false);

        // The matcap's light comes from the upper left: the ball is bright there and dark at the lower right.
        int Brightness(float fx, float fy)
        {
            var (r, g, b, _) = image.Pixel((int)(fx * image.Width), (int)(fy * image.Height));
            return r + g + b;
        }
        int lit = Brightness(0.477f, 0.14f), shaded = Brightness(0.53f, 0.30f);
        if (lit < shaded + 200)
            failures.Add($"ball lit {lit} at upper left vs {shaded} at lower right");

        Expect("plain image", 250, 200, (0, 255, 0));
        Expect("left of the plain image", 80, 200, s_sky);
        Expect("sliced image centre", 1660, 890, (255, 0, 255));
        Expect("sliced image's rounded corner", 1501, 979, s_sky);
        Expect("half fill, filled half", 860, 150, (255, 255, 0));
        Expect("half fill, empty half", 1060, 150, s_sky);
        Expect("radial quarter, top right", 1650, 250, (0, 255, 255));
        Expect("radial quarter, top left", 1550, 250, s_sky);
        Expect("radial quarter, bottom right", 1650, 150, s_sky);
        Expect("inside the clip", 810, 850, (255, 128, 0));
        Expect("clipped away", 730, 850, s_sky);
        Expect("clipped away above", 810, 1000, s_sky);
        Expect("white at half alpha over the sky", 150, 550, (147, 147, 147));
        Expect("second camera's box, upright", 1700, 640, (255, 255, 0));
        Expect("second camera's clear background", 1700, 450, s_sky);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
