using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// The window as the host reports it, and the mapping of the 1920 x 1080 reference canvas onto it:
/// the canvas is scaled uniformly to fit and centred (letterboxed). Canvas units are y up, origin bottom-left;
/// screen pixels are y down, origin top-left.
/// </summary>
public sealed class ScreenInfo
{
    public const float CanvasWidth = 1920f;
    public const float CanvasHeight = 1080f;

    private int m_width = 1920;
    private int m_height = 1080;
    private Rect? m_safeArea;

    public int Width => m_width;
    public int Height => m_height;

    /// <summary>Dots per inch (96 times the window's scale factor on the desktop).</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The safe area in pixels, y measured from the bottom; the whole window unless set.</summary>
    public Rect SafeArea
    {
        get => m_safeArea ?? new Rect(0, 0, m_width, m_height);
        set => m_safeArea = value;
    }

    /// <summary>Set by scene code that wants the display kept awake; the desktop host may ignore it.</summary>
    public bool KeepAwake { get; set; }

    public void SetSize(int width, int height)
    {
        m_width = Math.Max(1, width);
        m_height = Math.Max(1, height);
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float CanvasScale => Math.Min(m_width / CanvasWidth, m_height / CanvasHeight);

    /// <summary>Pixels from the window's left and top edges to the canvas.</summary>
    public Vector2 CanvasOffset => new((m_width - (CanvasWidth * CanvasScale)) / 2f, (m_height - (CanvasHeight * CanvasScale)) / 2f);

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = CanvasScale;
        var o = CanvasOffset;
        return new Vector2((screen.X - o.X) / s, CanvasHeight - ((screen.Y - o.Y) / s));
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = CanvasScale;
        var o = CanvasOffset;
        return new Vector2(o.X + (canvas.X * s), o.Y + ((CanvasHeight - canvas.Y) * s));
    }
}

/// <summary>Haptic feedback. The desktop has none.</summary>
public interface IVibrator
{
    void Vibrate(int milliseconds);
}

public sealed class SilentVibrator : IVibrator
{
    public void Vibrate(int milliseconds) { }
}

/// <summary>Keeps every request, for tests.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public List<int> Requests { get; } = [];

    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}

/// <summary>Measures text for layout; the host supplies one that uses the real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in canvas units of one line of text.</summary>
    Vector2 Measure(string text, string? font, float fontSize);
}

/// <summary>Every character is 0.6 of the font size wide, a line is 1.2 of it high.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, string? font, float fontSize)
    {
        var lines = (text ?? "").Split('\n');
        var longest = lines.Max(l => new System.Globalization.StringInfo(l).LengthInTextElements);
        return new Vector2(longest * fontSize * 0.6f, lines.Length * fontSize * 1.2f);
    }
}
