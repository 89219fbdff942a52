namespace Zorvane.Engine.Raylib;

/// <summary>How the desktop window is opened and when it closes by itself.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Zorvane";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Frame cap; 0 leaves frames uncapped.</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>Four-sample anti-aliasing; fixed when the window opens. Off by default: under software GL it costs more than the whole scene.</summary>
    public bool Msaa { get; init; }

    /// <summary>Close after this many rendered frames; 0 runs until the player quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Moves the scene on by a fixed 1/60 s a frame for this many frames, then holds it still, so that every later
    /// frame draws the same picture: the window then logs the frame times of the held frames when it closes, figures that
    /// runs can be compared by. 0 moves the scene in real time.</summary>
    public int HoldAfterFrames { get; init; }

    /// <summary>Write the last rendered frame to this image file when the window closes; the extension chooses the format (<see cref="DesktopChecks.ScreenshotFormats"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The TrueType font of the UI.</summary>
    public string? FontPath { get; init; }

    /// <summary>Quality level at start, 0 to 2.</summary>
    public int QualityLevel { get; init; } = 2;
}
