/*
 * Generates each texture pattern and measures how much neighbouring pixels differ. For tiling, the
 * step from the last column or row back to the first is compared with the largest step inside the
 * image. For the checker, one pixel in the middle of each square is matched to the nearer of the
 * two colours.
 */
using Zorvane.Engine;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Tests;

/// <summary>Surface textures repeat without seams, and a checker is squares of its two colours, not one band.</summary>
public sealed class SurfaceImagesTests
{
    private static readonly Rgba s_first = new(200, 60, 40);
    private static readonly Rgba s_second = new(30, 30, 160);

    /// <summary>
    /// Adds up the differences in red, green and blue, from 0 to 765. Alpha is not compared.
    /// </summary>
    private static int Difference(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // Mean difference between column x and column x + 1 (wrapping), over every row.
    private static double ColumnStep(Rgba[] p, int x)
    {
        // Pixels are stored row by row, so (x, y) is at y * N + x. The modulo makes column N - 1
        // compare with column 0, which is the seam.
        const int N = SurfaceImages.Size;
        double sum = 0;
        for (var y = 0; y < N; y++)
            sum += Difference(p[(y * N) + x], p[(y * N) + ((x + 1) % N)]);
        return sum / N;
    }

    /// <summary>
    /// The same measure down the image: the mean step from row y to the next, with the last row
    /// wrapping to row 0.
    /// </summary>
    private static double RowStep(Rgba[] p, int y)
    {
        const int N = SurfaceImages.Size;
        double sum = 0;
        for (var x = 0; x < N; x++)
            sum += Difference(p[(y * N) + x], p[((y + 1) % N * N) + x]);
        return sum / N;
    }

    public static TheoryData<TexturePatternKind> Kinds() => [.. Enum.GetValues<TexturePatternKind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pattern_repeats_without_a_seam(TexturePatternKind kind)
    {
        var pixels = SurfaceImages.Pattern(kind, s_first, s_second, 4, 3);
        const int N = SurfaceImages.Size;
        // The step across the wrap is no bigger than the largest step inside the picture.
        var inside = Enumerable.Range(0, N - 1).Max(x => ColumnStep(pixels, x));
        // Both maxima stop at N - 2, so the wrapping step is left out of the limit it is judged
        // by.
        var insideRows = Enumerable.Range(0, N - 1).Max(y => RowStep(pixels, y));
        // The extra 1 allows for rounding of colour channels, and matters most for a pattern that
        // hardly changes in this direction.
        Assert.True(ColumnStep(pixels, N - 1) <= inside + 1, $"{kind}: seam across u {ColumnStep(pixels, N - 1):F1}, inside at most {inside:F1}");
        Assert.True(RowStep(pixels, N - 1) <= insideRows + 1, $"{kind}: seam across v {RowStep(pixels, N - 1):F1}, inside at most {insideRows:F1}");
    }

    [Fact]
    public void A_checker_alternates_its_colours_in_both_directions()
    {
        var pixels = SurfaceImages.Pattern(TexturePatternKind.Checker, s_first, s_second, 4);
        const int N = SurfaceImages.Size, Square = N / 4;
        // Samples the centre of square (cx, cy), away from its edges, and takes the nearer colour,
        // so shading of the two colours does not upset the test.
        bool IsFirst(int cx, int cy) => Difference(pixels[(((cy * Square) + (Square / 2)) * N) + (cx * Square) + (Square / 2)], s_first) < Difference(pixels[(((cy * Square) + (Square / 2)) * N) + (cx * Square) + (Square / 2)], s_second);
        for (var cy = 0; cy < 4; cy++)
        {
            // Squares whose cx + cy is even must be the first colour. Plain stripes would fail, as
            // they change in one direction only.
            for (var cx = 0; cx < 4; cx++)
                Assert.Equal((cx + cy) % 2 == 0, IsFirst(cx, cy));
        }
    }
}
