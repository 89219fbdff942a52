using System.Numerics;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>Lines of text and where they sit in a rectangle; lines are one font size high.</summary>
internal static class TextLayout
{
    /// <summary>The text's own lines; with wrapping, words move down so that each line fits the width (a word wider than that keeps a line of its own).</summary>
    public static List<string> Lines(string text, float width, bool wrap, Func<string, float> widthOf)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && widthOf(longer) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The top-left corner of line <paramref name="line"/> of <paramref name="count"/> in the rectangle (canvas units, y up).</summary>
    public static Vector2 LineTopLeft(CanvasRect rect, TextAlignment alignment, int line, int count, float lineWidth, float size)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        var block = count * size;
        var top = row switch
        {
            0 => rect.Top,
            1 => rect.Top - (rect.Height - block) / 2,
            _ => rect.Y + block,
        };
        var x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - lineWidth) / 2,
            _ => rect.Right - lineWidth,
        };
        return new Vector2(x, top - line * size);
    }
}

/// <summary>Measures text with the painter's font, as the engine's layout asks: the widest line and one font size per line.</summary>
internal sealed class PainterTextMeasurer(CanvasPainter painter) : ITextMeasurer
{
    public Vector2 Measure(string text, string? font, float fontSize)
    {
        text ??= "";
        if (!text.Contains('\n'))
            return new Vector2(painter.MeasureText(text, fontSize).X, fontSize);
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines)
            width = MathF.Max(width, painter.MeasureText(line, fontSize).X);
        return new Vector2(width, lines.Length * fontSize);
    }
}

/// <summary>Draws the engine's UI items and world labels with the canvas painter.</summary>
internal sealed class UiDrawing(TextureTable textures)
{
    public void Draw(CanvasPainter canvas, UiDrawItem item)
    {
        var graphic = item.Graphic;
        if (graphic.Rect is not { } rect)
            return;
        var colour = graphic.RenderColour;
        if (colour.A <= 0f)
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var bounds = Bounds(corners);
        if (item.Clip is { } clip)
            canvas.PushClip(new CanvasRect(clip.X, clip.Y, clip.Width, clip.Height));
        var bottom = new Vector2(corners[3].X - corners[0].X, corners[3].Y - corners[0].Y);
        var side = new Vector2(corners[1].X - corners[0].X, corners[1].Y - corners[0].Y);
        var turned = MathF.Abs(bottom.Y) > 1e-3f * bottom.Length();
        switch (graphic)
        {
            case UiImage image when turned:
                // A turned image is drawn whole (spinners, ring loaders); fills and slices need an upright rect.
                var texture = image.ActiveSprite is { } s ? textures.Get(s.Texture) : null;
                var centre = new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2f;
                canvas.DrawImageRotated(texture, centre, new Vector2(bottom.Length(), side.Length()),
                    SceneMath.ToDegrees(MathF.Atan2(bottom.Y, bottom.X)), colour.ToRgba());
                break;
            case UiImage image:
                DrawImage(canvas, image, bounds, colour.ToRgba());
                break;
            case TextLabel label:
                DrawOutlined(canvas, label, bounds, colour, wrap: label.WordWrap);
                break;
        }
        if (item.Clip is not null)
            canvas.PopClip();
    }

    /// <summary>A label on a 3D object, anchored at its place on screen by its alignment, with its outline.</summary>
    public static void DrawWorldLabel(CanvasPainter canvas, TextLabel label, Vector2 screen)
    {
        var colour = label.RenderColour;
        if (colour.A <= 0f || label.DisplayText.Length == 0)
            return;
        var at = canvas.Space.FromScreen(screen);
        DrawOutlined(canvas, label, new CanvasRect(at.X, at.Y, 0, 0), colour, wrap: false);
    }

    // The text over its outline: eight copies in the outline colour (faded with the text), moved by its width.
    private static void DrawOutlined(CanvasPainter canvas, TextLabel label, CanvasRect bounds, Colour colour, bool wrap)
    {
        if (label.OutlineWidth > 0 && label.DisplayText.Length > 0)
        {
            var outline = label.OutlineColour.WithAlpha(label.OutlineColour.A * colour.A).ToRgba();
            var w = label.OutlineWidth;
            foreach (var (dx, dy) in (ReadOnlySpan<(float, float)>)[(-w, 0), (w, 0), (0, -w), (0, w), (-w, -w), (w, w), (-w, w), (w, -w)])
                DrawText(canvas, label, bounds with { X = bounds.X + dx, Y = bounds.Y + dy }, outline, wrap);
        }
        DrawText(canvas, label, bounds, colour.ToRgba(), wrap);
    }

    private void DrawImage(CanvasPainter canvas, UiImage image, CanvasRect bounds, Rgba colour)
    {
        var sprite = image.ActiveSprite;
        var texture = sprite is null ? null : textures.Get(sprite.Texture);
        switch (image.Type)
        {
            case ImageType.Sliced when texture is not null && sprite!.Border != Vector4.Zero:
                var b = sprite.Border;
                canvas.DrawSliced(texture, bounds, new SliceBorder(b.X, b.Y, b.Z, b.W), colour, image.BorderScale);
                break;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                // Origins 0 bottom, 1 right, 2 top, 3 left; the painter counts turns clockwise from the top.
                var start = image.FillOrigin switch { 0 => 0.5f, 1 => 0.25f, 3 => 0.75f, _ => 0f };
                canvas.DrawFilledRadial(texture, bounds, image.FillAmount, colour, start, image.FillClockwise);
                break;
            case ImageType.Filled:
                var edge = image.FillMethod == FillMethod.Horizontal
                    ? image.FillOrigin == 1 ? FillEdge.Right : FillEdge.Left
                    : image.FillOrigin == 1 ? FillEdge.Top : FillEdge.Bottom;
                canvas.DrawFilled(texture, bounds, image.FillAmount, edge, colour);
                break;
            default:
                canvas.DrawImage(texture, bounds, colour);
                break;
        }
    }

    private static void DrawText(CanvasPainter canvas, TextLabel label, CanvasRect bounds, Rgba colour, bool wrap)
    {
        var text = label.DisplayText;
        if (text.Length == 0)
            return;
        var size = label.FontSize;
        // One line that fits (most labels, drawn every frame) is drawn without laying the text out.
        if (!text.Contains('\n'))
        {
            var whole = canvas.MeasureText(text, size).X;
            if (!wrap || whole <= bounds.Width || !text.Contains(' '))
            {
                canvas.DrawText(text, TextLayout.LineTopLeft(bounds, label.Alignment, 0, 1, whole, size), size, colour);
                return;
            }
        }
        DrawLines(canvas, label, text, bounds, colour, wrap);
    }

    // Kept apart from DrawText: the measuring closure would otherwise be made on every call, also for the single line.
    private static void DrawLines(CanvasPainter canvas, TextLabel label, string text, CanvasRect bounds, Rgba colour, bool wrap)
    {
        var size = label.FontSize;
        var lines = TextLayout.Lines(text, bounds.Width, wrap, s => canvas.MeasureText(s, size).X);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = canvas.MeasureText(lines[i], size).X;
            canvas.DrawText(lines[i], TextLayout.LineTopLeft(bounds, label.Alignment, i, lines.Count, width, size), size, colour);
        }
    }

    private static CanvasRect Bounds(ReadOnlySpan<Vector3> corners)
    {
        var r = Rect.Around(corners);
        return new CanvasRect(r.X, r.Y, r.Width, r.Height);
    }
}
