using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib;

/// <summary>
/// The native window: opens it, runs the frame loop until Esc, the close button or the
/// frame limit, and closes it cleanly. Raylib is reached from this project only.
/// </summary>
public static class DesktopWindow
{
    /// <summary>Runs the window; returns 0 on a clean close, non-zero when the screenshot could not be written.</summary>
    public static int Run(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Zorvane: the window could not be opened (is a display available?)");
            return 1;
        }
        RL.SetTargetFPS(options.TargetFps);
        var result = 0;
        try
        {
            var frame = 0;
            var closing = false;
            while (!closing)
            {
                frame++;
                // The frame limit, Esc or the close button ends the loop after this frame is drawn.
                closing = (options.MaxFrames > 0 && frame >= options.MaxFrames) || RL.WindowShouldClose();
                RL.BeginDrawing();
                DrawTitleFrame(RL.GetTime());
                if (closing && options.ScreenshotPath is { } path && !SaveBackBuffer(path))
                    result = 1;
                RL.EndDrawing();
            }
        }
        finally
        {
            RL.CloseWindow();
        }
        return result;
    }

    // Reads the frame just drawn, before it is presented, so the file holds exactly that frame.
    private static bool SaveBackBuffer(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive(); // flush what is batched so the read sees the whole frame
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, full))
                return true;
            Console.Error.WriteLine($"Zorvane: could not write the screenshot to {full}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void DrawTitleFrame(double time)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.ClearBackground(new Color(18, 22, 38, 255));
        RL.DrawRectangleGradientV(0, height / 2, width, height / 2, new Color(30, 38, 66, 255), new Color(60, 28, 70, 255));

        // A stripe of road running into the distance.
        var horizon = height * 0.5f;
        var centre = width * 0.5f;
        for (var i = 0; i < 12; i++)
        {
            var t0 = (float)((i + time * 2 % 1) / 12.0);
            var y = horizon + (height - horizon) * t0 * t0;
            var half = 20 + t0 * t0 * width * 0.35f;
            RL.DrawRectangleV(new Vector2(centre - 4 - t0 * 6, y), new Vector2(8 + t0 * 12, 4 + t0 * 10), new Color(240, 210, 90, 200));
            RL.DrawLineEx(new Vector2(centre - half, y), new Vector2(centre - half - 6, y + 6), 3, new Color(120, 200, 255, 160));
            RL.DrawLineEx(new Vector2(centre + half, y), new Vector2(centre + half + 6, y + 6), 3, new Color(120, 200, 255, 160));
        }

        const string title = "ZORVANE";
        var size = height / 6;
        var textWidth = RL.MeasureText(title, size);
        RL.DrawText(title, (width - textWidth) / 2 + 4, height / 5 + 4, size, new Color(0, 0, 0, 140));
        RL.DrawText(title, (width - textWidth) / 2, height / 5, size, new Color(255, 196, 64, 255));
        const string hint = "Esc to quit";
        var hintSize = Math.Max(14, height / 36);
        RL.DrawText(hint, (width - RL.MeasureText(hint, hintSize)) / 2, height - hintSize * 2, hintSize, new Color(200, 200, 220, 255));
    }
}
