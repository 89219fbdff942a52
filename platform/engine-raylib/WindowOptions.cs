namespace Zorvane.Engine.Raylib;

/// <summary>How the desktop window is opened and when it closes by itself.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Zorvane";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;

    /// <summary>Close after this many rendered frames; 0 runs until the player quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Write the last rendered frame to this PNG file when the window closes.</summary>
    public string? ScreenshotPath { get; init; }
}
