/*
 * Paints the theme's icons and button faces as arrays of colours, with no image files. A painter
 * creates a canvas, describes shapes as functions from a point to a signed distance, and lays them
 * down back to front with chained fills. The canvas calls the shape once per pixel and turns the
 * distance into coverage, so shapes can be combined freely before anything is drawn. Order
 * matters: a later fill covers an earlier one, and a cut only removes what is already there.
 * UiTheme registers the results under its sprites, so the size passed to a painter must match the
 * sprite's size.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A picture painted from signed distances (negative inside, in pixels): each <see cref="Fill"/> lays a shape over what
/// is there, with about one pixel of anti-aliasing. Rows run from the top left, y down. Shapes may be drawn for a
/// wider picture (<paramref name="designWidth"/>) and squeezed into this one (a coin seen at an angle).
/// </summary>
internal sealed class PixelCanvas(int width, int height, float designWidth = 0)
{
    /// <summary>
    /// Row by row, index y * width + x. The white of the empty pixels cannot bleed into painted
    /// ones, because Fill weights the old colour by its alpha, which is 0 here.
    /// </summary>
    private readonly Colour[] m_pixels = Enumerable.Repeat(Colour.White.WithAlpha(0), width * height).ToArray();
    /// <summary>
    /// Design units per pixel, for x only. A picture 50 wide with a design width of 64 gets 1.28,
    /// so its pixels sample x from 0.64 to 63.36 and the whole design fits.
    /// </summary>
    private readonly float m_squeeze = designWidth > 0 ? designWidth / width : 1f;

    /// <summary>
    /// Hands out the canvas's own array, not a copy, so a later Fill or Cut would still change it.
    /// </summary>
    public Colour[] Pixels => m_pixels;

    /// <summary>Lays the shape over the picture in <paramref name="colour"/>; <paramref name="soft"/> widens the edge (shadows, glows).</summary>
    public PixelCanvas Fill(Func<Vector2, float> shape, Colour colour, float soft = 1f) => Fill(shape, _ => colour, soft);

    public PixelCanvas Fill(Func<Vector2, float> shape, Func<Vector2, Colour> colour, float soft = 1f)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Samples the pixel's centre, hence the half; only x is stretched to design units.
                var p = new Vector2((x + 0.5f) * m_squeeze, y + 0.5f);
                // Distance 0 is half covered. With soft 1 the edge fades from -0.5 to 0.5, with
                // soft 4 from -2 to 2. As a divisor, soft must be above 0.
                var cover = Math.Clamp(0.5f - (shape(p) / soft), 0f, 1f);
                if (cover <= 0f)
                    continue;
                var src = colour(p);
                var a = src.A * cover;
                var i = (y * width) + x;
                var dst = m_pixels[i];
                // Blends with straight (not premultiplied) alpha. Half cover over a pixel of alpha
                // 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
                var outA = a + (dst.A * (1 - a));
                // A fully transparent colour over an empty pixel ends at 0, which the division
                // below could not take.
                if (outA <= 0f)
                    continue;
                var keep = dst.A * (1 - a);
                // The weights a and keep add up to outA, so dividing by it restores the full
                // colour strength; without that, half-transparent edges would darken.
                m_pixels[i] = new Colour(((src.R * a) + (dst.R * keep)) / outA, ((src.G * a) + (dst.G * keep)) / outA, ((src.B * a) + (dst.B * keep)) / outA, outA);
            }
        }
        return this;
    }

    /// <summary>Clears the shape out of the picture (holes, cut-outs).</summary>
    public PixelCanvas Cut(Func<Vector2, float> shape)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cover = Math.Clamp(0.5f - shape(new Vector2((x + 0.5f) * m_squeeze, y + 0.5f)), 0f, 1f);
                // By reference, so the assignment below writes into the array. Only alpha shrinks;
                // the colour stays, which keeps the rim of a hole free of a dark fringe.
                ref var dst = ref m_pixels[(y * width) + x];
                dst = dst.WithAlpha(dst.A * (1 - cover));
            }
        }
        return this;
    }
}

/// <summary>Signed distance functions of the shapes the theme's pictures are made of.</summary>
internal static class Shape
{
    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// The radius runs along the middle of the band: radius 7 with thickness 3.5 covers distances
    /// 5.25 to 8.75 from the centre.
    /// </summary>
    public static Func<Vector2, float> Ring(float cx, float cy, float r, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - (thickness / 2);

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners of radius <paramref name="r"/>.</summary>
    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1, float r)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var half = new Vector2((x1 - x0) / 2, (y1 - y0) / 2);
        // Limits the radius to half the shorter side. Asking for half the height or more therefore
        // gives a pill on a wide box, not a broken outline.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        return p =>
        {
            // Folds the point into one quadrant and measures from the centre of that corner's arc.
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            // The length counts outside the arc centres, the min term inside. For a 10 by 10 box
            // with radius 2, the middle has q = (-3, -3), giving 0 - 3 - 2 = -5.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        };
    }

    /// <summary>
    /// The round ends reach r beyond both points. The points must differ, since the projection
    /// divides by the squared length between them.
    /// </summary>
    public static Func<Vector2, float> Capsule(float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        return p =>
        {
            // Position of the nearest point along the segment; the clamp keeps it between the
            // ends, which is what rounds them.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t)) - r;
        };
    }

    /// <summary>Any simple polygon, corners in order.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        // Starts as outside and flips at each edge crossed by a horizontal ray from the point, so
        // an odd number of crossings ends negative, inside. Winding direction does not matter.
        var s = 1f;
        // j trails i by one and starts at the last corner, so the closing edge is included without
        // repeating the first corner.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Vector from the nearest point of this edge to p. Two corners in a row must not
            // coincide, or the division is by zero.
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            // One end is tested with >= and the other with <, so a corner level with the point is
            // not counted twice by the edges that meet there.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// The nearest shape wins. With no shapes the distance stays at its maximum and nothing is
    /// painted.
    /// </summary>
    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>
    /// Inside only where both are inside. Passing a negated distance as one argument subtracts that
    /// shape.
    /// </summary>
    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>
    /// A band centred on the edge, half of the width inside the shape and half outside.
    /// </summary>
    public static Func<Vector2, float> Outline(Func<Vector2, float> shape, float width) => p => MathF.Abs(shape(p)) - (width / 2);

    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float by) => p => shape(p) - by;

    /// <summary>
    /// Takes x, y pairs; an odd number left at the end is dropped by the integer division.
    /// </summary>
    public static Vector2[] Points(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        return points;
    }
}

/// <summary>The pictures of <see cref="UiTheme"/>, painted at start-up. White parts are tinted by the image colour.</summary>
internal static class ThemeImages
{
    private static readonly Colour s_lip = new(0.74f, 0.74f, 0.78f);

    public static Colour[] Button(int size, int radius, int lip, bool pressed)
    {
        // Pressed: the body sits lower and the lip under it is thinner.
        var sink = pressed ? lip - 3 : 0;
        // With size 96 and lip 10 the body spans rows 0 to 86, or 7 to 93 when pressed, leaving 3
        // rows of lip. UiTheme.PushedOffset repeats that shift of 7 for the label, so change both
        // together.
        var bodyBottom = size - lip;
        return new PixelCanvas(size, size)
            .Fill(Shape.Box(0, sink, size, size, radius), s_lip)
            .Fill(Shape.Box(0, sink, size, bodyBottom + sink, radius), p => Colour.Lerp(Colour.White, new Colour(0.9f, 0.9f, 0.93f), Math.Clamp((p.Y - sink) / bodyBottom, 0, 1)))
            .Fill(Shape.Box(radius * 0.6f, sink + 5, size - (radius * 0.6f), sink + 12, 4), Colour.White.WithAlpha(0.55f))
            .Pixels;
    }

    public static Colour[] Rounded(int width, int height, int radius) => new PixelCanvas(width, height).Fill(Shape.Box(0, 0, width, height, radius), Colour.White).Pixels;

    /// <summary>A pill with an inner shadow along its top edge.</summary>
    public static Colour[] Track(int width, int height, Colour colour) =>
        new PixelCanvas(width, height)
            .Fill(Shape.Box(0, 0, width, height, height / 2f), Colour.Lerp(colour, Colour.Black, 0.25f))
            .Fill(Shape.Box(0, 4, width, height, height / 2f), colour)
            .Pixels;

    public static Colour[] CheckBadge(int size, Colour colour)
    {
        // Coordinates are laid out on a 64 grid and scaled here. Scaling the shapes, not the
        // pixels, keeps edges about one pixel wide at any size.
        var s = size / 64f;
        return new PixelCanvas(size, size)
            .Fill(Shape.Circle(32 * s, 32 * s, 31 * s), colour)
            .Fill(Shape.Union(Shape.Capsule(19 * s, 33 * s, 28 * s, 42 * s, 4.5f * s), Shape.Capsule(28 * s, 42 * s, 45 * s, 23 * s, 4.5f * s)), Colour.White)
            .Pixels;
    }

    /// <summary>
    /// The radius stops one pixel short of the border so the smoothed edge is not cut off.
    /// </summary>
    public static Colour[] Disc(int size) => new PixelCanvas(size, size).Fill(Shape.Circle(size / 2f, size / 2f, (size / 2f) - 1), Colour.White).Pixels;

    /// <summary>
    /// Size 64 and thickness 7 give a middle radius of 27.5 and an outer one of 31, the same
    /// one-pixel margin as the disc.
    /// </summary>
    public static Colour[] Ring(int size, float thickness) =>
        new PixelCanvas(size, size).Fill(Shape.Ring(size / 2f, size / 2f, (size / 2f) - (thickness / 2) - 1, thickness), Colour.White).Pixels;

    public static Colour[] Knob(int size)
    {
        var c = size / 2f;
        // The shadow goes first, 3 lower and with a wide soft edge, so it shows only around the
        // knob's lower rim.
        return new PixelCanvas(size, size)
            .Fill(Shape.Circle(c, c + 3, c - 4), Colour.Black.WithAlpha(0.3f), soft: 4f)
            .Fill(Shape.Circle(c, c, c - 5), p => Colour.Lerp(Colour.White, new Colour(0.9f, 0.91f, 0.95f), p.Y / size))
            .Pixels;
    }

    /// <summary>A gold coin seen a little from the side: drawn round, squeezed to <paramref name="width"/>, its edge showing on the right.</summary>
    public static Colour[] Coin(int width, int size, Colour gold, Colour dark)
    {
        // Taken from size, not width: the shapes live on a square design that the canvas squeezes.
        var c = size / 2f;
        var star = Star(c, c + 1, size * 0.2f, size * 0.09f);
        // Dark layers shifted sideways form the edge, then come face, inner ring and star. The
        // last fill is the face minus a circle moved down and right, which leaves a pale crescent
        // at the upper left.
        return new PixelCanvas(width, size, size)
            .Fill(Shape.Circle(c + 3, c, c - 2), Colour.Lerp(dark, Colour.Black, 0.2f))
            .Fill(Shape.Circle(c - 1, c, c - 2), dark)
            .Fill(Shape.Circle(c, c - 1, c - 5), gold)
            .Fill(Shape.Ring(c, c - 1, c - 9, 2.5f), dark.WithAlpha(0.6f))
            .Fill(star, dark)
            .Fill(Shape.Intersect(Shape.Circle(c, c - 1, c - 5), p => -Shape.Circle(c + 3, c + 4, c - 6)(p)), Colour.White.WithAlpha(0.35f))
            .Pixels;
    }

    private static Func<Vector2, float> Star(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up, as y points down, and steps 36 degrees; even points are the five
            // tips, odd ones the notches between.
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }
        return Shape.Polygon(points);
    }

    public static Colour[] Diamond(int size, Colour light, Colour mid, Colour dark)
    {
        var s = size / 64f;
        Vector2[] P(params float[] xy) => Shape.Points([.. xy.Select(v => v * s)]);
        var gem = Shape.Polygon(P(8, 22, 20, 8, 44, 8, 56, 22, 32, 58));
        // The enlarged dark gem shows as a border around the middle tone; the facets then lie over
        // it and reuse its corners so that they line up.
        return new PixelCanvas(size, size)
            .Fill(Shape.Grow(gem, 2 * s), dark)
            .Fill(gem, mid)
            .Fill(Shape.Polygon(P(8, 22, 20, 8, 44, 8, 56, 22)), light)
            .Fill(Shape.Polygon(P(20, 22, 44, 22, 32, 58)), Colour.Lerp(mid, light, 0.35f))
            .Fill(Shape.Polygon(P(20, 8, 27, 8, 20, 22, 14, 22)), Colour.White.WithAlpha(0.7f))
            .Pixels;
    }

    /// <summary>A cup on a plinth, drawn 64 wide and squeezed to <paramref name="width"/>.</summary>
    public static Colour[] Trophy(int width, int size, Colour gold, Colour dark)
    {
        var s = size / 64f;
        // The second argument is negative below row 18, so only the lower half of the circle is
        // kept. Its radius of 16 matches the box's sides at 16 and 48, giving straight walls and a
        // round bottom.
        var bowl = Shape.Union(Shape.Box(16 * s, 6 * s, 48 * s, 20 * s, 3 * s), Shape.Intersect(Shape.Circle(32 * s, 18 * s, 16 * s), p => (18 * s) - p.Y));
        var handles = Shape.Union(Shape.Ring(16 * s, 17 * s, 7 * s, 3.5f * s), Shape.Ring(48 * s, 17 * s, 7 * s, 3.5f * s));
        var stem = Shape.Box(28 * s, 32 * s, 36 * s, 46 * s, 1 * s);
        var plinth = Shape.Box(18 * s, 46 * s, 46 * s, 58 * s, 3 * s);
        // Joined before growing, so the outline follows the whole cup and no dark lines appear
        // where parts meet.
        var whole = Shape.Union(bowl, handles, stem, plinth);
        return new PixelCanvas(width, size, size)
            .Fill(Shape.Grow(whole, 1.5f * s), dark)
            .Fill(whole, gold)
            .Fill(Shape.Box(18 * s, 49 * s, 46 * s, 55 * s, 1 * s), dark)
            .Fill(Shape.Capsule(22 * s, 10 * s, 22 * s, 22 * s, 2.5f * s), Colour.White.WithAlpha(0.6f))
            .Pixels;
    }

    /// <summary>A gloved hand pointing down, its fingertip at the bottom centre.</summary>
    public static Colour[] Finger(int width, int height, Colour outline, Colour cuff)
    {
        // Scaled by width alone. At width 96 the fingertip ends at row 125, so the height has to
        // stay at about 4/3 of the width.
        var s = width / 96f;
        var index = Shape.Capsule(48 * s, 60 * s, 48 * s, 114 * s, 11 * s);
        var palm = Shape.Box(24 * s, 34 * s, 78 * s, 76 * s, 16 * s);
        var thumb = Shape.Capsule(28 * s, 50 * s, 16 * s, 72 * s, 9 * s);
        var knuckles = Shape.Union(Shape.Capsule(62 * s, 70 * s, 62 * s, 80 * s, 9 * s), Shape.Capsule(74 * s, 64 * s, 74 * s, 74 * s, 8 * s));
        var hand = Shape.Union(index, palm, thumb, knuckles);
        var sleeve = Shape.Box(26 * s, 6 * s, 80 * s, 34 * s, 6 * s);
        // Hand and sleeve share one outline, which leaves no line between the fingers; one knuckle
        // is therefore outlined separately, on top of the white.
        return new PixelCanvas(width, height)
            .Fill(Shape.Grow(Shape.Union(hand, sleeve), 4 * s), outline)
            .Fill(hand, Colour.White)
            .Fill(Shape.Outline(Shape.Capsule(62 * s, 70 * s, 62 * s, 80 * s, 9 * s), 2.5f * s), outline)
            .Fill(Shape.Capsule(41 * s, 66 * s, 41 * s, 100 * s, 2.5f * s), new Colour(0.88f, 0.9f, 0.95f))
            .Fill(sleeve, cuff)
            .Pixels;
    }

    public static Colour[] Check(int size)
    {
        var s = size / 64f;
        return new PixelCanvas(size, size)
            .Fill(Shape.Union(Shape.Capsule(14 * s, 34 * s, 27 * s, 47 * s, 5.5f * s), Shape.Capsule(27 * s, 47 * s, 50 * s, 18 * s, 5.5f * s)), Colour.White)
            .Pixels;
    }

    public static Colour[] Cross(int size)
    {
        var s = size / 64f;
        return new PixelCanvas(size, size)
            .Fill(Shape.Union(Shape.Capsule(17 * s, 17 * s, 47 * s, 47 * s, 5.5f * s), Shape.Capsule(47 * s, 17 * s, 17 * s, 47 * s, 5.5f * s)), Colour.White)
            .Pixels;
    }

    public static Colour[] Lock(int size)
    {
        var s = size / 64f;
        // Keeps the part of the ring above row 30.
        var shackle = Shape.Intersect(Shape.Ring(32 * s, 24 * s, 12 * s, 5 * s), p => p.Y - (30 * s));
        // The ring's band is 9.5 to 14.5 from x = 32, so these boxes continue it exactly at 17.5
        // to 22.5 and 41.5 to 46.5. They run to row 32, overlapping the body that starts at 30.
        var legs = Shape.Union(Shape.Box(17.5f * s, 24 * s, 22.5f * s, 32 * s, 0), Shape.Box(41.5f * s, 24 * s, 46.5f * s, 32 * s, 0));
        // The keyhole is cut last because it must go through the finished body; it is transparent,
        // so the background shows through at any tint.
        return new PixelCanvas(size, size)
            .Fill(Shape.Union(shackle, legs), Colour.White)
            .Fill(Shape.Box(12 * s, 30 * s, 52 * s, 58 * s, 6 * s), Colour.White)
            .Cut(Shape.Union(Shape.Circle(32 * s, 41 * s, 4.5f * s), Shape.Box(30 * s, 42 * s, 34 * s, 50 * s, 1.5f * s)))
            .Pixels;
    }

    public static Colour[] Shift(int size, bool on)
    {
        var s = size / 64f;
        var arrow = Shape.Polygon(Shape.Points([.. new float[] { 32, 8, 56, 34, 42, 34, 42, 56, 22, 56, 22, 34, 8, 34 }.Select(v => v * s)]));
        var canvas = new PixelCanvas(size, size);
        // On is the solid arrow, slightly enlarged; off is only a band along its edge.
        return (on ? canvas.Fill(Shape.Grow(arrow, 1 * s), Colour.White) : canvas.Fill(Shape.Outline(arrow, 4.5f * s), Colour.White)).Pixels;
    }

    public static Colour[] Backspace(int size)
    {
        var s = size / 64f;
        var body = Shape.Polygon(Shape.Points([.. new float[] { 4, 32, 20, 12, 60, 12, 60, 52, 20, 52 }.Select(v => v * s)]));
        // The cross is cut out of the filled body, so it has to follow the fill.
        return new PixelCanvas(size, size)
            .Fill(Shape.Grow(body, 1 * s), Colour.White)
            .Cut(Shape.Union(Shape.Capsule(31 * s, 23 * s, 49 * s, 41 * s, 3.5f * s), Shape.Capsule(49 * s, 23 * s, 31 * s, 41 * s, 3.5f * s)))
            .Pixels;
    }

    public static Colour[] Chevron(int size, bool right)
    {
        var s = size / 64f;
        // The two pairs mirror each other about the centre, 32: 42 and 22, 24 and 40.
        var (tip, back) = right ? (42f, 24f) : (22f, 40f);
        return new PixelCanvas(size, size)
            .Fill(Shape.Union(Shape.Capsule(back * s, 14 * s, tip * s, 32 * s, 6 * s), Shape.Capsule(tip * s, 32 * s, back * s, 50 * s, 6 * s)), Colour.White)
            .Pixels;
    }

    /// <summary>A ring of dots that grow and brighten along the ring, like a comet's tail: turned, it reads as a spinner.</summary>
    public static Colour[] Spinner(int size, int dots)
    {
        var c = size / 2f;
        var canvas = new PixelCanvas(size, size);
        for (var i = 0; i < dots; i++)
        {
            // Runs from 0 at the first dot to 1 at the last, so at least two dots are needed.
            var t = i / (float)(dots - 1);
            // Divides the turn by dots, not dots - 1, so the last dot does not land on the first;
            // 12 dots sit 30 degrees apart.
            var a = (-MathF.PI / 2) - (i * MathF.Tau / dots);
            // Grows from 0.035 to 0.09 of the size. The centres lie 0.4 of the size from the
            // middle, so the largest dot reaches 0.49 and stays inside the picture.
            var r = size * (0.035f + (0.055f * t));
            canvas.Fill(Shape.Circle(c + ((c - (size * 0.1f)) * MathF.Cos(a)), c + ((c - (size * 0.1f)) * MathF.Sin(a)), r), Colour.White.WithAlpha(0.15f + (0.85f * t)));
        }
        return canvas.Pixels;
    }
}
