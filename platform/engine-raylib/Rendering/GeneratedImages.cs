using System.Numerics;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>Pixels made in code: the material-capture sphere, soft discs, rounded panels.</summary>
public static class GeneratedImages
{
    /// <summary>
    /// A lit sphere as seen on screen (x right, y up): RGB is the diffuse light, tinted by
    /// <paramref name="sky"/> from above and <paramref name="ground"/> from below; A is the highlight.
    /// </summary>
    public static Rgba[] MatCap(int size, Rgba sky, Rgba ground)
    {
        var pixels = new Rgba[size * size];
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.6f));
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        Vector3 skyTint = new(sky.R / 255f, sky.G / 255f, sky.B / 255f), groundTint = new(ground.R / 255f, ground.G / 255f, ground.B / 255f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sx = ((x + 0.5f) / size - 0.5f) / 0.49f;
                var sy = (0.5f - (y + 0.5f) / size) / 0.49f;
                var rr = MathF.Min(sx * sx + sy * sy, 1f);
                var n = Vector3.Normalize(new Vector3(sx, sy, MathF.Sqrt(1f - rr) + 1e-4f));
                var diffuse = MathF.Max(Vector3.Dot(n, light), 0f);
                var ambient = Vector3.Lerp(groundTint, skyTint, n.Y * 0.5f + 0.5f) * 0.45f;
                var rim = MathF.Pow(1f - n.Z, 3f) * 0.25f;
                var rgb = ambient + new Vector3(0.75f * diffuse) + new Vector3(rim) * skyTint;
                var spec = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0f), 48f);
                pixels[y * size + x] = Rgba.FromFloats(rgb.X, rgb.Y, rgb.Z, spec);
            }
        }
        return pixels;
    }

    /// <summary>White with alpha falling smoothly from the centre to the edge.</summary>
    public static Rgba[] SoftDisc(int size, float hardness = 0f)
    {
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp((1f - d) / MathF.Max(1f - hardness, 1e-3f), 0f, 1f);
                pixels[y * size + x] = new Rgba(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255));
            }
        }
        return pixels;
    }

    /// <summary>A rounded rectangle with an outline, for nine-slice panels (border = radius + 2 pixels).</summary>
    public static Rgba[] RoundedPanel(int size, int radius, Rgba fill, Rgba outline, int outlineWidth = 2)
    {
        var pixels = new Rgba[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle, negative inside.
                var qx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0f);
                var qy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0f);
                var d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var colour = d > -outlineWidth ? outline : fill;
                pixels[y * size + x] = colour.WithAlpha(coverage);
            }
        }
        return pixels;
    }
}
