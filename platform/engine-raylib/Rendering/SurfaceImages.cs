/*
 * Builds square pixel arrays on the CPU by evaluating one formula per pixel, with no state kept
 * between calls. Pattern walks the grid and hands each pixel's integer position and its 0..1
 * coordinates to Pixel, which picks the formula by kind. The formulas draw on two noise sources:
 * Hash gives an unrelated value per integer cell, and Smooth blends Hash values at lattice corners
 * into soft blotches. Since both depend only on their arguments, the same kind, colours, cells and
 * seed give the same picture again.
 */
namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// Surface textures made in code from a pattern and two colours, seamless when repeated: asphalt with its
/// markings, kerbs, checkers, sand, snow, ice, boards, floor slabs, grass, rock strata, facades and arrows.
/// Rows run from the top (v = 0); u runs across.
/// </summary>
public static class SurfaceImages
{
    public const int Size = 128;

    public static Rgba[] Pattern(TexturePatternKind kind, Rgba first, Rgba second, int cells = 8, int seed = 1)
    {
        var pixels = new Rgba[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1 (0.0039 to
                // 0.9961), so (int)(u * cells) stays within 0..cells - 1.
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                // Rows are stored one after another, top row first. A cell count of zero or less
                // is treated as 1.
                pixels[(y * Size) + x] = Pixel(kind, first, second, Math.Max(1, cells), seed, x, y, u, v);
            }
        }
        return pixels;
    }

    private static Rgba Pixel(TexturePatternKind kind, Rgba a, Rgba b, int cells, int seed, int x, int y, float u, float v)
    {
        var fine = Hash(x, y, seed);
        switch (kind)
        {
            case TexturePatternKind.Road:
            {
                var c = Grain(a, b, x, y, seed);
                var edge = u is (> 0.03f and < 0.06f) or (> 0.94f and < 0.97f);
                // The centre line is four pixels wide (x 62 to 65) and fills only the top half, so
                // repeats along v leave gaps as long as the dashes.
                var dash = MathF.Abs(u - 0.5f) < 0.012f && v < 0.5f;
                return edge || dash ? Shade(b, 0.92f + (0.08f * fine)) : c;
            }
            case TexturePatternKind.Stripes:
                return Shade(v < 0.5f ? a : b, 0.94f + (0.06f * fine));
            case TexturePatternKind.Checker:
            {
                var odd = ((int)(u * cells) + (int)(v * cells)) % 2 == 1;
                return Shade(odd ? b : a, 0.95f + (0.05f * fine));
            }
            case TexturePatternKind.Ripples:
            {
                // Six ripples down and two bends across are whole numbers of turns, so the phase
                // matches at opposite edges; fractional counts would show a seam.
                var wave = MathF.Sin((v * MathF.Tau * 6) + (MathF.Sin(u * MathF.Tau * 2) * 1.4f) + (Smooth(u, v, 4, seed) * 2f));
                return Shade(Rgba.Lerp(a, b, (wave * 0.5f) + 0.5f), 0.93f + (0.07f * fine));
            }
            case TexturePatternKind.Snow:
            {
                var c = Shade(a, 0.9f + (0.1f * Smooth(u, v, 4, seed)));
                return fine > 0.985f ? b : Shade(c, 0.97f + (0.03f * fine));
            }
            case TexturePatternKind.Ice:
            {
                var streak = MathF.Pow(MathF.Abs(MathF.Sin((u + (v * 0.35f) + (Smooth(u, v, 3, seed) * 0.3f)) * MathF.Tau * 3)), 12f);
                // Cracks follow the contour where a noise field crosses 0.5. The shifted seed
                // keeps them from tracing the streaks' noise.
                var crack = MathF.Abs(Smooth(u, v, 6, seed + 7) - 0.5f) < 0.012f;
                var c = Rgba.Lerp(a, b, (0.6f * streak) + (0.25f * Smooth(u, v, 2, seed)));
                return crack ? Shade(b, 1.05f) : c;
            }
            case TexturePatternKind.Planks:
            {
                var board = (int)(u * cells);
                // Each board starts with a thin seam, and a per-board hash shifts its end joint so
                // that neighbouring joints don't line up.
                var seam = (u * cells) - board < 0.06f || ((v + (Hash(board, 3, seed) * 0.7f)) % 1f) < 0.015f;
                var tone = 0.85f + (0.15f * Hash(board, 1, seed));
                var grain = 0.93f + (0.07f * MathF.Sin((v * 60f) + (Smooth(u, v, 8, seed) * 6f)));
                return seam ? b : Shade(a, tone * grain);
            }
            case TexturePatternKind.Tiles:
            {
                float fu = (u * cells) % 1f, fv = (v * cells) % 1f;
                var joint = fu < 0.03f || fv < 0.03f;
                var slab = Hash((int)(u * cells), (int)(v * cells), seed);
                return joint ? Shade(a, 0.7f) : Shade(Grain(a, b, x, y, seed), 0.92f + (0.08f * slab));
            }
            case TexturePatternKind.Grass:
            {
                // Integer division gives three successive rows the same hash, which makes blades
                // one pixel wide and three tall.
                var blades = Hash(x, y / 3, seed);
                return Rgba.Lerp(a, b, (0.55f * Smooth(u, v, 4, seed)) + (0.45f * blades));
            }
            case TexturePatternKind.Strata:
            {
                // Layers of rock: flat bands with sharp edges, slightly wavy, with a darker seam between them.
                var band = (v * cells) + (Smooth(u, 0.5f, 2, seed) * 0.25f);
                var f = band - MathF.Floor(band);
                // With 8 cells, v = 0.3 and noise 0.5, band is 2.4 + 0.125 = 2.525: layer 2 is
                // even, so it takes a.
                var layer = (int)MathF.Floor(band) % 2 == 0 ? a : b;
                var seam = f < 0.08f ? 0.72f : 1f;
                return Shade(layer, seam * (0.9f + (0.1f * fine)) * (0.92f + (0.16f * Smooth(u, v, 8, seed + 3))));
            }
            case TexturePatternKind.Windows:
            {
                float fu = (u * cells) % 1f, fv = (v * cells) % 1f;
                var window = fu is > 0.2f and < 0.8f && fv is > 0.25f and < 0.8f;
                // Hashing the cell rather than the pixel lights a whole window at once, about 40%
                // of them.
                var lit = Hash((int)(u * cells), (int)(v * cells), seed) > 0.6f;
                return window ? Shade(b, lit ? 1.35f : 0.9f) : Shade(a, 0.95f + (0.05f * fine));
            }
            case TexturePatternKind.Arrow:
            {
                // A chevron pointing towards v = 0 (ahead when v grows backwards along the road).
                var d = MathF.Abs(u - 0.5f);
                // The band starts at v = 0.25 in the middle and at about 0.59 at the arms' ends (d
                // = 0.38), which puts the tip nearest v = 0.
                var chevron = v - 0.25f - (d * 0.9f);
                var on = d < 0.38f && chevron is > 0f and < 0.22f;
                return on ? b : Shade(a, 0.95f + (0.05f * fine));
            }
            default:
                return Grain(a, b, x, y, seed);
        }
    }

    private static Rgba Grain(Rgba a, Rgba b, int x, int y, int seed)
    {
        var n = Hash(x, y, seed);
        var blotch = Smooth(x / (float)Size, y / (float)Size, 8, seed + 11);
        // Fine grain with dark pebbles and a few pale ones.
        var c = Shade(a, 0.92f + (0.1f * n) + (0.1f * (blotch - 0.5f)));
        // The n that sets the grain also picks the pebbles: roughly the top 0.8% turn pale and the
        // lowest 2% dark.
        return n > 0.992f ? Rgba.Lerp(c, b, 0.2f) : n < 0.02f ? Shade(c, 0.78f) : c;
    }

    private static Rgba Shade(Rgba c, float k) => Rgba.FromFloats(c.R / 255f * k, c.G / 255f * k, c.B / 255f * k, c.A / 255f);

    /// <summary>A repeatable pseudo-random value in 0..1 for an integer cell.</summary>
    private static float Hash(int x, int y, int seed)
    {
        // The products are meant to overflow and wrap; in a checked build they would throw without
        // this.
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // 24 bits fit a float exactly, so the result stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise with <paramref name="period"/> cells across, wrapping at the edges so the texture tiles.</summary>
    private static float Smooth(float u, float v, int period, int seed)
    {
        float fx = u * period, fy = v * period;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Easing flattens the slope at lattice lines, hiding creases: 0.25 becomes 0.156.
        tx = tx * tx * (3 - (2 * tx));
        ty = ty * ty * (3 - (2 * ty));
        // The double remainder also wraps negatives: with period 4, corner 4 becomes 0 and -1
        // becomes 3.
        float Corner(int x, int y) => Hash(((x % period) + period) % period, ((y % period) + period) % period, seed);
        var top = Corner(x0, y0) + ((Corner(x0 + 1, y0) - Corner(x0, y0)) * tx);
        var bottom = Corner(x0, y0 + 1) + ((Corner(x0 + 1, y0 + 1) - Corner(x0, y0 + 1)) * tx);
        return top + ((bottom - top) * ty);
    }
}
