/*
 * Computes the race's item icons, pressed button face and cup material captures as square pixel
 * arrays. Register walks the catalogue and gives the image library an address, a size and a
 * function that yields the pixels for each image. Icons and the button face go through a Painter,
 * which turns each shape into a distance function and blends it over what is already there, so the
 * order of drawing calls decides what stays visible. Material captures skip the Painter and shade
 * a sphere pixel by pixel. The only state shared between calls is the constant outline colour;
 * each drawing call works on its own array.
 */
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// The race's images drawn in code: an icon per item of the catalogue (under its "icons/" address), the pressed
/// face of the round controls, and the cups' material-capture textures that "_MatCap" names.
/// </summary>
public static class RaceImages
{
    public const int IconSize = 128;
    public const int MatCapSize = 64;

    /// <summary>The pressed face of the round buttons: a disc with a darker ring.</summary>
    public const string PressedCircle = "ui/circle-pressed";

    /// <summary>
    /// Drawn first and slightly larger under a shape, so that only a dark border of it remains once
    /// the coloured shape covers the middle.
    /// </summary>
    private static readonly Colour s_outline = new(0.08f, 0.08f, 0.12f);

    /// <summary>Registers every image the race shows with the world's image library.</summary>
    public static void Register(ImageLibrary images, ContentCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var item in catalogue.Items.Items)
        {
            // The size given here must match the array the function returns; Icon draws at
            // IconSize, so both change together. Items with a null or empty address are skipped,
            // and an address shared by two items is registered twice.
            if (!string.IsNullOrEmpty(item.Icone))
                images.Register(item.Icone, IconSize, IconSize, () => Icon(IconName(item.Icone)));
        }
        // The same 64 appears as width, height and drawing size, and the three must stay equal.
        images.Register(PressedCircle, 64, 64, () => PressedDisc(64));
        foreach (var cup in Cups(catalogue))
        {
            if (!string.IsNullOrEmpty(cup.MatCap))
                images.Register(cup.MatCap, MatCapSize, MatCapSize, () => MatCap(MatCapSize, CupTint(cup.MatCap)));
        }
    }

    /// <summary>Every cup of the catalogue's arenas, training and tutorial rule sets.</summary>
    public static IEnumerable<CupData> Cups(ContentCatalogue catalogue)
    {
        // The null check runs at the call, but the LINQ query walks the rule sets only when the
        // result is enumerated. A cup listed by several rule sets comes back once for each.
        ArgumentNullException.ThrowIfNull(catalogue);
        return new[] { catalogue.RuleSets, catalogue.TrainingRuleSets, catalogue.FakeTutorialRuleSets }
            .SelectMany(set => set.Rules).SelectMany(rules => rules.CupsData.Cups);
    }

    /// <summary>
    /// Takes what follows the last slash: "icons/rocket" gives "rocket". With no slash LastIndexOf
    /// returns -1, so the slice starts at 0 and the whole address is kept.
    /// </summary>
    private static string IconName(string address) => address[(address.LastIndexOf('/') + 1)..];

    /// <summary>The icon of an item by its icon name ("shield", "rocket", …); an unknown name gets a plain badge.</summary>
    public static Colour[] Icon(string name)
    {
        var c = new Painter(IconSize);
        // Names are matched exactly, including case. Within a case, later shapes cover earlier
        // ones, so outlines come before fills and details come last.
        switch (name)
        {
            case "shield":
                c.Polygon(Outlined(Shield()), s_outline);
                c.Polygon(Shield(), new Colour(0.25f, 0.75f, 1f));
                c.Polygon(Scale(Shield(), 0.55f, new Vector2(0.5f, 0.45f)), new Colour(0.75f, 0.95f, 1f));
                break;
            case "invulnerable":
                c.Polygon(Star(0.5f, 0.52f, 0.47f, 0.2f), s_outline);
                c.Polygon(Star(0.5f, 0.52f, 0.4f, 0.17f), new Colour(1f, 0.82f, 0.15f));
                c.Polygon(Star(0.5f, 0.52f, 0.2f, 0.085f), new Colour(1f, 0.97f, 0.6f));
                break;
            case "boost":
                Chevron(c, 0.56f, 1.25f);
                break;
            case "tripleboost":
                // The chevrons nest: the second one's outline peaks at y 0.274, just below the
                // first one's notch at 0.22.
                Chevron(c, 0.3f, 0.8f);
                Chevron(c, 0.55f, 0.8f);
                Chevron(c, 0.8f, 0.8f);
                break;
            case "rocket":
                Rocket(c, new Colour(0.92f, 0.2f, 0.15f));
                break;
            case "homing":
                // Ring takes half the band's width, so this one spans radii 0.36 to 0.48 and stays
                // inside the unit square. The rocket is drawn afterwards to lie over it.
                c.Ring(new Vector2(0.5f, 0.5f), 0.42f, 0.06f, s_outline);
                c.Ring(new Vector2(0.5f, 0.5f), 0.42f, 0.035f, new Colour(1f, 0.85f, 0.15f));
                Rocket(c, new Colour(0.25f, 0.5f, 1f));
                break;
            case "bomb":
                c.Line(new Vector2(0.62f, 0.3f), new Vector2(0.78f, 0.14f), 0.07f, s_outline);
                c.Line(new Vector2(0.62f, 0.3f), new Vector2(0.78f, 0.14f), 0.035f, new Colour(0.8f, 0.7f, 0.5f));
                c.Star(new Vector2(0.82f, 0.11f), 0.1f, new Colour(1f, 0.7f, 0.1f));
                // The body comes after the fuse and hides its lower end, which lies about 0.33
                // from this centre, within the radius of 0.34.
                c.Circle(new Vector2(0.45f, 0.58f), 0.34f, s_outline);
                c.Circle(new Vector2(0.45f, 0.58f), 0.3f, new Colour(0.2f, 0.2f, 0.25f));
                c.Circle(new Vector2(0.36f, 0.48f), 0.08f, new Colour(0.55f, 0.55f, 0.62f));
                break;
            case "trap":
                c.Polygon([new(0.08f, 0.36f), new(0.92f, 0.36f), new(0.92f, 0.88f), new(0.08f, 0.88f)], s_outline);
                c.Polygon([new(0.13f, 0.41f), new(0.87f, 0.41f), new(0.87f, 0.83f), new(0.13f, 0.83f)], new Colour(1f, 0.55f, 0.1f));
                for (var i = 0; i < 4; i++)
                {
                    // Teeth are 0.18 wide and stand side by side: the first starts at 0.18 and the
                    // last ends at 0.90, within the box's right edge at 0.92.
                    var x = 0.18f + (i * 0.18f);
                    c.Polygon([new(x, 0.36f), new(x + 0.18f, 0.36f), new(x + 0.09f, 0.12f)], s_outline);
                    c.Polygon([new(x + 0.03f, 0.38f), new(x + 0.15f, 0.38f), new(x + 0.09f, 0.18f)], new Colour(0.85f, 0.85f, 0.9f));
                }
                c.Line(new Vector2(0.2f, 0.62f), new Vector2(0.8f, 0.62f), 0.06f, s_outline);
                break;
            case "mine":
                for (var i = 0; i < 8; i++)
                {
                    // Eight arms, 45 degrees apart. The discs drawn after the loop cover the place
                    // where they meet.
                    var a = MathF.Tau * i / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.Line(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f) + (d * 0.43f), 0.09f, s_outline);
                    c.Line(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f) + (d * 0.4f), 0.05f, new Colour(0.6f, 0.62f, 0.6f));
                }
                c.Circle(new Vector2(0.5f, 0.55f), 0.3f, s_outline);
                c.Circle(new Vector2(0.5f, 0.55f), 0.26f, new Colour(0.3f, 0.36f, 0.3f));
                c.Circle(new Vector2(0.5f, 0.55f), 0.1f, new Colour(1f, 0.15f, 0.1f));
                break;
            default:
                c.Circle(new Vector2(0.5f, 0.5f), 0.4f, s_outline);
                c.Circle(new Vector2(0.5f, 0.5f), 0.35f, new Colour(0.9f, 0.9f, 0.9f));
                break;
        }
        return c.Pixels;
    }

    private static Vector2[] Shield() =>
        [new(0.5f, 0.08f), new(0.86f, 0.2f), new(0.82f, 0.55f), new(0.5f, 0.92f), new(0.18f, 0.55f), new(0.14f, 0.2f)];

    /// <summary>
    /// Grows the shape by 12% about the middle of the image; the shield's top point moves from y
    /// 0.08 to about 0.03, still inside the square.
    /// </summary>
    private static Vector2[] Outlined(Vector2[] shape) => Scale(shape, 1.12f, new Vector2(0.5f, 0.5f));

    private static Vector2[] Scale(Vector2[] shape, float k, Vector2 centre) => [.. shape.Select(p => centre + ((p - centre) * k))];

    private static Vector2[] Star(float x, float y, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y runs down, and turns 36
            // degrees a step. Even points use the outer radius and odd ones the inner, giving five
            // tips.
            var a = (-MathF.PI / 2) + (MathF.PI * i / 5);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(x + (MathF.Cos(a) * r), y + (MathF.Sin(a) * r));
        }
        return points;
    }

    private static void Chevron(Painter c, float y, float size)
    {
        // k widens the shape and lifts its tip and notch, but the heights of the arm ends ignore
        // it. The outline at 1.15 therefore shows above and at the sides, not below the arms.
        Vector2[] Shape(float k) =>
        [
            new(0.5f, y - (0.3f * size * k)), new(0.5f + (0.38f * size * k), y + (0.02f * size)), new(0.5f + (0.24f * size * k), y + (0.12f * size)),
            new(0.5f, y - (0.1f * size * k)), new(0.5f - (0.24f * size * k), y + (0.12f * size)), new(0.5f - (0.38f * size * k), y + (0.02f * size)),
        ];
        c.Polygon(Shape(1.15f), s_outline);
        c.Polygon(Shape(1f), new Colour(1f, 0.55f, 0.1f));
    }

    private static void Rocket(Painter c, Colour body)
    {
        // Diagonal, nose to the upper right.
        var tail = new Vector2(0.26f, 0.74f);
        var nose = new Vector2(0.74f, 0.26f);
        c.Polygon([new(0.2f, 0.62f), new(0.38f, 0.8f), new(0.16f, 0.86f)], s_outline);
        c.Line(tail, nose, 0.24f, s_outline);
        // The body stops at (0.70, 0.30), short of the outline's nose, so the dark border is
        // thicker at the front than the 0.035 along each side.
        c.Line(tail, nose - new Vector2(0.04f, -0.04f), 0.17f, body);
        c.Circle(new Vector2(0.56f, 0.44f), 0.07f, new Colour(0.85f, 0.95f, 1f));
        c.Polygon([new(0.12f, 0.88f), new(0.26f, 0.66f), new(0.34f, 0.74f)], new Colour(1f, 0.75f, 0.2f));
    }

    /// <summary>The pressed face of a round button: white, with a shaded ring toward the edge.</summary>
    public static Colour[] PressedDisc(int size)
    {
        var c = new Painter(size);
        // A radius of 0.49 leaves 0.64 pixel of margin at size 64, enough for the half pixel of
        // soft edge. The white disc then leaves a ring 0.09 wide, about 5.8 pixels.
        c.Circle(new Vector2(0.5f, 0.5f), 0.49f, new Colour(0.55f, 0.55f, 0.6f));
        c.Circle(new Vector2(0.5f, 0.5f), 0.4f, Colour.White);
        return c.Pixels;
    }

    /// <summary>
    /// The tint multiplies only the sky colour in MatCap; a cup with another name gets white, which
    /// leaves the sky as it is.
    /// </summary>
    private static Colour CupTint(string address) => IconName(address) switch
    {
        "green_cup" => new Colour(0.85f, 1f, 0.85f),
        "dust_cup" => new Colour(1f, 0.92f, 0.8f),
        "ice_cup" => new Colour(0.85f, 0.93f, 1f),
        "city_cup" => new Colour(0.95f, 0.93f, 1f),
        "quick_cup" => new Colour(1f, 0.95f, 0.85f),
        "grand_cup" => new Colour(1f, 0.92f, 0.95f),
        _ => Colour.White,
    };

    /// <summary>
    /// A lit sphere as seen on screen (x right, y up) for the material-capture shader: RGB is the light, tinted from
    /// above by the sky and by <paramref name="tint"/>; A is the highlight.
    /// </summary>
    public static Colour[] MatCap(int size, Colour tint)
    {
        var pixels = new Colour[size * size];
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.6f));
        // The viewer looks along the z axis, so the highlight peaks where the normal lies halfway
        // between the light and +Z.
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        var sky = new Vector3(0.78f, 0.88f, 1f) * new Vector3(tint.R, tint.G, tint.B);
        var ground = new Vector3(0.47f, 0.4f, 0.31f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sx = (((x + 0.5f) / size) - 0.5f) / 0.49f;
                // Row 0 is the top of the image while the normal's y points up, hence the flip.
                // Dividing by 0.49 makes the sphere nearly fill the square.
                var sy = (0.5f - ((y + 0.5f) / size)) / 0.49f;
                // Capping at 1 keeps the square root real for pixels outside the sphere. They take
                // the normal of the nearest edge, so the corners continue the rim's shading
                // instead of staying empty.
                var rr = MathF.Min((sx * sx) + (sy * sy), 1f);
                var n = Vector3.Normalize(new Vector3(sx, sy, MathF.Sqrt(1f - rr) + 1e-4f));
                var diffuse = MathF.Max(Vector3.Dot(n, light), 0f);
                var ambient = Vector3.Lerp(ground, sky, (n.Y * 0.5f) + 0.5f) * 0.45f;
                var rim = MathF.Pow(1f - n.Z, 3f) * 0.25f;
                var rgb = ambient + new Vector3(0.75f * diffuse) + (new Vector3(rim) * sky);
                var spec = MathF.Pow(MathF.Max(Vector3.Dot(n, half), 0f), 48f);
                // The sum can pass 1: with a white tint, blue reaches about 1.16 where the normal
                // faces the light. Alpha carries the highlight, not opacity.
                pixels[(y * size) + x] = new Colour(Math.Clamp(rgb.X, 0, 1), Math.Clamp(rgb.Y, 0, 1), Math.Clamp(rgb.Z, 0, 1), spec);
            }
        }
        return pixels;
    }

    /// <summary>Draws antialiased shapes in unit coordinates (x right, y down) over a transparent square.</summary>
    private sealed class Painter(int size)
    {
        public Colour[] Pixels { get; } = new Colour[size * size];

        public void Circle(Vector2 centre, float radius, Colour colour) =>
            Fill(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius, colour);

        public void Ring(Vector2 centre, float radius, float halfWidth, Colour colour) =>
            Fill(centre - new Vector2(radius + halfWidth), centre + new Vector2(radius + halfWidth),
                p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth, colour);

        /// <summary>
        /// Width is the full thickness. Distance to a segment gives round caps, which reach half
        /// the width beyond both ends.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float width, Colour colour) =>
            Fill(Vector2.Min(a, b) - new Vector2(width), Vector2.Max(a, b) + new Vector2(width), p => SegmentDistance(p, a, b) - (width / 2), colour);

        /// <summary>
        /// The class name is needed because this method hides the outer Star, which computes the
        /// points.
        /// </summary>
        public void Star(Vector2 centre, float radius, Colour colour) => Polygon(RaceImages.Star(centre.X, centre.Y, radius, radius * 0.45f), colour);

        /// <summary>
        /// Needs at least one point, since Aggregate throws on an empty array. The last point joins
        /// back to the first.
        /// </summary>
        public void Polygon(Vector2[] points, Colour colour)
        {
            var min = points.Aggregate(Vector2.Min);
            var max = points.Aggregate(Vector2.Max);
            Fill(min, max, p => PolygonDistance(p, points), colour);
        }

        private void Fill(Vector2 min, Vector2 max, Func<Vector2, float> distance, Colour colour)
        {
            // The box gets a spare pixel on each side for the soft edge and is clipped to the
            // canvas, so shapes may run past the unit square. A circle of radius 0.4 at the centre
            // of 128 pixels scans columns 11 to 117.
            int x0 = Math.Max(0, (int)MathF.Floor(min.X * size) - 1), x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X * size) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor(min.Y * size) - 1), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y * size) + 1);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // The distance is taken at the pixel's centre, negative inside, and scaled
                    // from unit coordinates to pixels.
                    var d = distance(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)) * size;
                    // The edge fades over one pixel: a centre on the boundary gets 0.5, one a
                    // quarter pixel inside 0.75, and one half a pixel outside 0.
                    var coverage = Math.Clamp(0.5f - d, 0f, 1f) * colour.A;
                    if (coverage <= 0)
                        continue;
                    ref var pixel = ref Pixels[(y * size) + x];
                    // Source-over blending with colours not multiplied by alpha, hence the
                    // division by a. Half coverage on an empty pixel keeps the full colour at
                    // alpha 0.5, so edges don't darken.
                    var a = coverage + (pixel.A * (1 - coverage));
                    pixel = a <= 0 ? default : new Colour(
                        ((colour.R * coverage) + (pixel.R * pixel.A * (1 - coverage))) / a,
                        ((colour.G * coverage) + (pixel.G * pixel.A * (1 - coverage))) / a,
                        ((colour.B * coverage) + (pixel.B * pixel.A * (1 - coverage))) / a,
                        a);
                }
            }
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // Projects p onto the line and clamps to the segment, so points beyond an end measure
            // to that end. Requires a and b to differ, as their squared distance is the divisor.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t));
        }

        // Signed distance to a simple polygon: negative inside (even-odd rule).
        private static float PolygonDistance(Vector2 p, Vector2[] v)
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
                // Counts the edges crossed by a ray from p toward +x; an odd count means inside.
                // The first test passes only when the ends lie on different sides of p.Y, which
                // skips horizontal edges and so keeps the divisor from being zero.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        }
    }
}
