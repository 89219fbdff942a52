namespace Zorvane.Game.Tests;

/// <summary>
/// Checks colours at places in a screenshot and collects what differs. Canvas points (1920 x 1080, y up)
/// are mapped as the letterbox does; window points are fractions of the picture from its top left.
/// </summary>
public sealed class PictureCheck(PngImage image)
{
    private const int Tolerance = 40;

    public List<string> Failures { get; } = [];

    public (int X, int Y) CanvasToPixel(float x, float y)
    {
        var scale = Math.Min(image.Width / 1920f, image.Height / 1080f);
        return ((int)((image.Width - 1920 * scale) / 2 + x * scale), (int)((image.Height - 1080 * scale) / 2 + (1080 - y) * scale));
    }

    public void Canvas(string what, float x, float y, (byte R, byte G, byte B) colour) => At(what, CanvasToPixel(x, y), colour);

    public void Window(string what, float x, float y, (byte R, byte G, byte B) colour) =>
        At(what, ((int)(x * image.Width), (int)(y * image.Height)), colour);

    /// <summary>Some pixel of the colour inside a canvas rectangle (text, whose glyphs leave gaps).</summary>
    public void SomewhereIn(string what, float x, float y, float width, float height, (byte R, byte G, byte B) colour)
    {
        var (x0, y1) = CanvasToPixel(x, y);
        var (x1, y0) = CanvasToPixel(x + width, y + height);
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                if (Near(image.Pixel(px, py), colour))
                    return;
            }
        }
        Failures.Add($"{what}: no pixel of {colour} in ({x0},{y0})-({x1},{y1})");
    }

    private void At(string what, (int X, int Y) pixel, (byte R, byte G, byte B) colour)
    {
        var found = image.Pixel(pixel.X, pixel.Y);
        if (!Near(found, colour))
            Failures.Add($"{what} at ({pixel.X},{pixel.Y}): expected {colour}, found ({found.R},{found.G},{found.B})");
    }

    private static bool Near((byte R, byte G, byte B, byte A) found, (byte R, byte G, byte B) colour) =>
        Math.Abs(found.R - colour.R) <= Tolerance && Math.Abs(found.G - colour.G) <= Tolerance && Math.Abs(found.B - colour.B) <= Tolerance;

    public void AssertAll() => Assert.True(Failures.Count == 0, string.Join("\n", Failures));
}
