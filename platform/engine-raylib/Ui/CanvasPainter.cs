using System.Numerics;
using Raylib_cs;
using Zorvane.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib.Ui;

/// <summary>The edge a linear fill grows from.</summary>
public enum FillEdge
{
    Left,
    Right,
    Bottom,
    Top,
}

public enum TextAlign
{
    Start,
    Centre,
    End,
}

/// <summary>Border widths of a sliced image, in image pixels.</summary>
public readonly record struct SliceBorder(float Left, float Bottom, float Right, float Top);

/// <summary>
/// Draws the UI in the reference canvas (<see cref="CanvasSpace"/>): plain, sliced and filled
/// images, text in the shipped TrueType font, nested clipping rectangles and group alpha.
/// </summary>
public sealed class CanvasPainter : IDisposable
{
    private const int FontBaseSize = 64;
    private readonly Font m_font;
    private readonly bool m_ownFont;
    private readonly GpuTexture m_white;
    private readonly Stack<CanvasRect> m_clips = new();
    private readonly Stack<float> m_alphas = new();
    private float m_alpha = 1f;

    public CanvasSpace Space { get; private set; } = new(1920, 1080);

    /// <summary>Needs the open window. A missing font file falls back to Raylib's own font, with one log line.</summary>
    public CanvasPainter(string? fontPath, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        m_white = GpuTexture.FromPixels(1, 1, [Rgba.White], smooth: false);
        if (fontPath is not null && File.Exists(fontPath))
        {
            // Latin-1 plus the few signs that game texts use.
            var codepoints = Enumerable.Range(32, 224).Concat([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]).ToArray();
            m_font = RL.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
            RL.GenTextureMipmaps(ref m_font.Texture);
            RL.SetTextureFilter(m_font.Texture, TextureFilter.Trilinear);
            m_ownFont = true;
        }
        else
        {
            log($"UI: font file {fontPath ?? "(none)"} not found, using the built-in font");
            m_font = RL.GetFontDefault();
        }
    }

    public void Begin(int screenWidth, int screenHeight)
    {
        Space = new CanvasSpace(screenWidth, screenHeight);
        m_clips.Clear();
        m_alphas.Clear();
        m_alpha = 1f;
    }

    public void End()
    {
        if (m_clips.Count > 0)
            RL.EndScissorMode();
        m_clips.Clear();
    }

    /// <summary>Multiplies the alpha of everything drawn until the matching <see cref="PopAlpha"/>.</summary>
    public void PushAlpha(float alpha)
    {
        m_alphas.Push(m_alpha);
        m_alpha *= Math.Clamp(alpha, 0f, 1f);
    }

    public void PopAlpha() => m_alpha = m_alphas.Pop();

    /// <summary>Draws only inside this rectangle (and any outer one) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(CanvasRect rect)
    {
        var clip = m_clips.Count > 0 ? m_clips.Peek().Intersect(rect) : rect;
        m_clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        m_clips.Pop();
        if (m_clips.Count > 0)
            Scissor(m_clips.Peek());
        else
            RL.EndScissorMode();
    }

    /// <summary>An image stretched over the rectangle; null draws a plain colour. A view texture shows the picture its 3D pass drew.</summary>
    public void DrawImage(GpuTexture? image, CanvasRect rect, Rgba colour)
    {
        image ??= m_white;
        var texture = image.Texture;
        // A drawn-into texture stores its rows bottom first.
        var height = image.RenderTarget is null ? texture.Height : -texture.Height;
        DrawPart(texture, new Rectangle(0, 0, texture.Width, height), rect, colour);
    }

    /// <summary>An image of <paramref name="size"/> centred on <paramref name="centre"/>, turned <paramref name="degrees"/> counter-clockwise; null draws a plain colour.</summary>
    public void DrawImageRotated(GpuTexture? image, Vector2 centre, Vector2 size, float degrees, Rgba colour)
    {
        var texture = (image ?? m_white).Texture;
        var scaled = size * Space.Scale;
        // Screen y runs down, so a counter-clockwise turn on the canvas is a negative one on screen.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(Space.ToScreen(centre), scaled),
            scaled / 2, -degrees, Tint(colour));
    }

    /// <summary>
    /// A nine-slice image: corners keep their size (times <paramref name="borderScale"/> canvas
    /// units per image pixel), edges stretch one way, the centre both.
    /// </summary>
    public void DrawSliced(GpuTexture image, CanvasRect rect, SliceBorder border, Rgba colour, float borderScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = image.Texture;
        // Borders wider than the rectangle shrink evenly.
        var fitX = MathF.Min(1f, rect.Width / MathF.Max((border.Left + border.Right) * borderScale, 1e-3f));
        var fitY = MathF.Min(1f, rect.Height / MathF.Max((border.Bottom + border.Top) * borderScale, 1e-3f));
        ReadOnlySpan<float> sx = [0, border.Left, texture.Width - border.Right, texture.Width];
        ReadOnlySpan<float> sy = [0, border.Top, texture.Height - border.Bottom, texture.Height]; // image rows run down
        ReadOnlySpan<float> dx = [rect.X, rect.X + border.Left * borderScale * fitX, rect.Right - border.Right * borderScale * fitX, rect.Right];
        ReadOnlySpan<float> dy = [rect.Top, rect.Top - border.Top * borderScale * fitY, rect.Y + border.Bottom * borderScale * fitY, rect.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dest = new CanvasRect(dx[col], dy[row + 1], dx[col + 1] - dx[col], dy[row] - dy[row + 1]);
                if (source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0)
                    DrawPart(texture, source, dest, colour);
            }
        }
    }

    /// <summary>The image shown over <paramref name="amount"/> (0..1) of its width or height, from one edge.</summary>
    public void DrawFilled(GpuTexture? image, CanvasRect rect, float amount, FillEdge from, Rgba colour)
    {
        var texture = (image ?? m_white).Texture;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return;
        float w = texture.Width, h = texture.Height;
        // Image rows run down, canvas y runs up.
        var (source, dest) = from switch
        {
            FillEdge.Left => (new Rectangle(0, 0, w * amount, h), rect with { Width = rect.Width * amount }),
            FillEdge.Right => (new Rectangle(w * (1 - amount), 0, w * amount, h), rect with { X = rect.Right - rect.Width * amount, Width = rect.Width * amount }),
            FillEdge.Bottom => (new Rectangle(0, h * (1 - amount), w, h * amount), rect with { Height = rect.Height * amount }),
            _ => (new Rectangle(0, 0, w, h * amount), rect with { Y = rect.Top - rect.Height * amount, Height = rect.Height * amount }),
        };
        DrawPart(texture, source, dest, colour);
    }

    /// <summary>
    /// The image shown over <paramref name="amount"/> (0..1) of a full turn about its centre, starting
    /// <paramref name="startTurn"/> of a turn clockwise from the top, sweeping clockwise or not.
    /// </summary>
    public void DrawFilledRadial(GpuTexture? image, CanvasRect rect, float amount, Rgba colour, float startTurn = 0f, bool clockwise = true)
    {
        var texture = (image ?? m_white).Texture;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return;
        // Angles are clockwise from up; s runs along the sweep.
        var start = startTurn * MathF.Tau;
        var direction = clockwise ? 1f : -1f;
        var sweep = amount * MathF.Tau;
        var corner = MathF.Atan2(rect.Width, rect.Height);
        Span<float> steps = stackalloc float[6];
        var count = 0;
        steps[count++] = 0f;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
        {
            var s = PositiveTurn(direction * (a - start));
            if (s > 0f && s < sweep)
                steps[count++] = s;
        }
        steps[1..count].Sort();
        steps[count++] = sweep;

        var c = Tint(colour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id); // after Begin: a new draw mode resets the batch's texture
        var centre = rect.Centre;
        for (var i = 0; i < count - 1; i++)
        {
            RadialVertex(rect, centre, c);
            RadialVertex(rect, EdgePoint(rect, start + direction * steps[i]), c);
            RadialVertex(rect, EdgePoint(rect, start + direction * steps[i + 1]), c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static float PositiveTurn(float angle)
    {
        var a = angle % MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Text whose top-left corner is at <paramref name="topLeft"/>; <paramref name="size"/> is the line height in canvas units.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Rgba colour)
    {
        ArgumentNullException.ThrowIfNull(text);
        var scale = Space.Scale;
        RL.DrawTextEx(m_font, text, Space.ToScreen(topLeft), size * scale, Spacing(size) * scale, Tint(colour));
    }

    /// <summary>Text placed inside a rectangle by the two alignments (Start is left and top).</summary>
    public void DrawText(string text, CanvasRect rect, float size, Rgba colour, TextAlign horizontal, TextAlign vertical)
    {
        var measured = MeasureText(text, size);
        var x = horizontal switch
        {
            TextAlign.Start => rect.X,
            TextAlign.Centre => rect.X + (rect.Width - measured.X) / 2,
            _ => rect.Right - measured.X,
        };
        var top = vertical switch
        {
            TextAlign.Start => rect.Top,
            TextAlign.Centre => rect.Top - (rect.Height - measured.Y) / 2,
            _ => rect.Y + measured.Y,
        };
        DrawText(text, new Vector2(x, top), size, colour);
    }

    /// <summary>Width and height of the text in canvas units.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        return RL.MeasureTextEx(m_font, text, size, Spacing(size));
    }

    private static float Spacing(float size) => size * 0.02f;

    private void DrawPart(Texture2D texture, Rectangle source, CanvasRect rect, Rgba colour)
    {
        var (topLeft, size) = Space.ToScreen(rect);
        RL.DrawTexturePro(texture, source, new Rectangle(topLeft, size), Vector2.Zero, 0f, Tint(colour));
    }

    private void RadialVertex(CanvasRect rect, Vector2 canvas, Color c)
    {
        var screen = Space.ToScreen(canvas);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f((canvas.X - rect.X) / rect.Width, (rect.Top - canvas.Y) / rect.Height);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    // Where the ray from the centre at this angle (clockwise from up) leaves the rectangle.
    private static Vector2 EdgePoint(CanvasRect rect, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var dir = new Vector2(sin, cos);
        var half = new Vector2(rect.Width, rect.Height) / 2;
        var t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue,
                          MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
        return rect.Centre + dir * t;
    }

    private Color Tint(Rgba colour) => colour.WithAlpha(m_alpha).ToColor();

    private void Scissor(CanvasRect clip)
    {
        var (topLeft, size) = Space.ToScreen(clip);
        RL.BeginScissorMode((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
    }

    public void Dispose()
    {
        if (m_ownFont)
            RL.UnloadFont(m_font);
        m_white.Dispose();
    }
}
