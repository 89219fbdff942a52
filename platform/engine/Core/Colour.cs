/*
 * Provides the value types for colour and 2D rectangles. Colour arithmetic works on unclamped
 * floats, and only the byte conversion limits the range. Text parsing goes through either a name
 * table or a hex path that widens each form to eight digits before splitting it into channels.
 * Rectangles store a corner and a size, and derive their other edges from these.
 */
using System.Globalization;
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>An RGBA colour with float channels in 0..1 (alpha included, so halving and fading stay exact).</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour White => new(1, 1, 1, 1);
    public static Colour Black => new(0, 0, 0, 1);
    public static Colour Clear => new(0, 0, 0, 0);

    public Colour WithAlpha(float a) => this with { A = a };

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Colour Lerp(Colour a, Colour b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Bytes 0..255 per channel, rounded, for renderers that want them.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306 and becomes 255, not 50.
    /// Halves round to even, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a common colour name; false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Colour colour)
    {
        colour = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var s = text.Trim();
        // Indexing is valid here because blank text was rejected above, so the trimmed string has
        // at least one character. Names match in any letter case.
        if (s[0] != '#')
        {
            var found = s.ToLowerInvariant() switch
            {
                "red" => new Colour(1, 0, 0),
                "green" => new Colour(0, 1, 0),
                "blue" => new Colour(0, 0, 1),
                "white" => White,
                "black" => Black,
                "yellow" => new Colour(1, 0.92156863f, 0.015686275f),
                "cyan" => new Colour(0, 1, 1),
                "magenta" => new Colour(1, 0, 1),
                "grey" or "gray" => new Colour(0.5f, 0.5f, 0.5f),
                "clear" => Clear,
                _ => (Colour?)null,
            };
            colour = found ?? default;
            return found.HasValue;
        }
        var hex = s[1..];
        // Doubles each digit, so 1AF becomes 11AAFF.
        if (hex.Length == 3)
            hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        // At most eight digits remain, which always fit in a uint.
        if (hex.Length != 6 && hex.Length != 8)
            return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        // Moves RGB up a byte and fills in opaque alpha, so 11AAFF becomes 11AAFFFF and both
        // lengths share the unpacking below, where red is 0x11 / 255, about 0.067.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        colour = new Colour(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Corners are not sorted; a max below min gives a negative size, and Contains is then false
    /// for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The smallest rectangle holding every point's X and Y.</summary>
    public static Rect Around(ReadOnlySpan<Vector3> points)
    {
        // The extreme seeds make the first point replace both corners. An empty span leaves them
        // in place and yields no meaningful rectangle, so pass at least one point.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return FromMinMax(min, max);
    }
}
