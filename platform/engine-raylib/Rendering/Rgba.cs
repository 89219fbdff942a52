/*
 * Holds a colour as four bytes and does its arithmetic in 0..1 floats, with ToByte clamping and
 * rounding each result. Mesh upload writes this struct straight into vertex colour memory, so the
 * R, G, B, A order matters.
 */
namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>An 8-bit RGBA colour, the one colour type of the drawing surface.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>From components in 0..1, clamped.</summary>
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Scales the present alpha rather than replacing it: A = 200 with 0.5 gives 100.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = ToByte(A / 255f * alpha) };

    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

    internal Raylib_cs.Color ToColor() => new(R, G, B, A);

    private static byte Mix(byte a, byte b, float t) => ToByte((a + (b - a) * Math.Clamp(t, 0f, 1f)) / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
