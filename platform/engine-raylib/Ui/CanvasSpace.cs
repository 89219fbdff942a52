using System.Numerics;

namespace Zorvane.Engine.Raylib.Ui;

/// <summary>A rectangle in canvas units: (X, Y) is its bottom-left corner, y up.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    public CanvasRect Intersect(CanvasRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(Right, other.Right), y1 = MathF.Min(Top, other.Top);
        return new CanvasRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The reference canvas of 1920 x 1080 units, y up, scaled to fit the window and centred
/// (letterboxed or pillarboxed), and the mapping between it and window pixels (y down).
/// </summary>
public readonly record struct CanvasSpace(int ScreenWidth, int ScreenHeight)
{
    public const float Width = 1920f;
    public const float Height = 1080f;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => MathF.Min(ScreenWidth / Width, ScreenHeight / Height);

    /// <summary>Window pixels from the window's top left to the canvas's top left.</summary>
    public Vector2 Offset => new((ScreenWidth - Width * Scale) / 2, (ScreenHeight - Height * Scale) / 2);

    public Vector2 ToScreen(Vector2 canvas) => new(Offset.X + canvas.X * Scale, Offset.Y + (Height - canvas.Y) * Scale);

    public Vector2 FromScreen(Vector2 screen) => new((screen.X - Offset.X) / Scale, Height - (screen.Y - Offset.Y) / Scale);

    /// <summary>The rectangle in window pixels: top-left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) ToScreen(CanvasRect rect) =>
        (ToScreen(new Vector2(rect.X, rect.Top)), new Vector2(rect.Width, rect.Height) * Scale);
}
