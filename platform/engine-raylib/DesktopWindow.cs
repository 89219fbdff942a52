using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorvane.Engine.Raylib.Audio;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib;

/// <summary>
/// The native window: opens it, runs a scene frame by frame until the scene, the close button
/// or the frame limit ends it, and closes everything cleanly. Raylib is reached from this project only.
/// </summary>
public static class DesktopWindow
{
    /// <summary>
    /// Runs the window; returns 0 on a clean close, 1 when it could not open or the screenshot could not be written.
    /// Check <see cref="DesktopChecks.DisplayProblem"/> and <see cref="DesktopChecks.ScreenshotProblem"/> first: a missing
    /// display can crash the native window library. Every line of the window, Raylib and the scene goes to <paramref name="log"/>.
    /// </summary>
    public static int Run(WindowOptions options, IDesktopScene scene, DesktopServices services)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        var log = services.Log;
        NativeOutput.RouteRaylib(log);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.Msaa)
            flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            log.Error("the window could not be opened (is a display available?)");
            return 1;
        }
        // Esc belongs to the game; only the close button ends the loop by itself.
        RL.SetExitKey(KeyboardKey.Null);
        var result = 0;
        SceneRenderer? renderer = null;
        CanvasPainter? canvas = null;
        AudioDevice? audio = null;
        try
        {
            renderer = new SceneRenderer();
            canvas = new CanvasPainter(options.FontPath, log.Warning);
            audio = AudioDevice.Open(log.Warning, log.Info);
            var context = new DesktopContext(renderer, canvas, audio, services)
            {
                QualityLevel = options.QualityLevel,
                WindowWidth = RL.GetScreenWidth(),
                WindowHeight = RL.GetScreenHeight(),
                WindowScale = RL.GetWindowScaleDPI().X,
            };
            scene.Load(context);
            var input = new DeviceInput();
            var reader = new InputReader();
            var clock = Stopwatch.StartNew();
            var frame = 0;
            var closing = false;
            var lastStep = 0.0;
            var frameStart = 0.0;
            // A software renderer draws on its own threads once a frame is handed over: the next frame is computed meanwhile.
            var overlap = GraphicsDriver.IsSoftware;
            log.Info($"GL renderer: {(GraphicsDriver.Renderer.Length > 0 ? GraphicsDriver.Renderer : "unknown")}{(overlap ? "; each frame is computed while the one before is drawn" : "")}");

            var held = new List<double>();

            // Reads the input polled last and moves the scene on by the time since the last step.
            void Step()
            {
                frame++;
                var now = clock.Elapsed.TotalSeconds;
                var deltaTime = frame == 1 ? 0f : (float)(now - lastStep);
                if (options.HoldAfterFrames > 0 && frame > 1)
                {
                    // The time between two steps is one whole frame: draw, present, input and update.
                    if (frame > options.HoldAfterFrames + HeldWarmUpFrames)
                        held.Add(deltaTime * 1000.0);
                    deltaTime = frame <= options.HoldAfterFrames ? 1f / 60f : 0f;
                }
                lastStep = now;
                int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
                (context.WindowWidth, context.WindowHeight) = (width, height);
                context.WindowScale = RL.GetWindowScaleDPI().X;
                reader.Read(input, new CanvasSpace(width, height));
                scene.Update(input, deltaTime);
                audio.Update(deltaTime);
                closing = (options.MaxFrames > 0 && frame >= options.MaxFrames) || input.CloseRequested || context.CloseRequested;
            }

            Step();
            while (true)
            {
                int width = context.WindowWidth, height = context.WindowHeight;
                RL.BeginDrawing();
                RL.ClearBackground(renderer.ClearColour.ToColor());
                renderer.BeginScene(scene.Camera, width, height);
                scene.Draw3D(renderer);
                renderer.EndScene();
                canvas.Begin(width, height);
                scene.DrawUi(canvas);
                canvas.End();
                if (closing && options.ScreenshotPath is { } path && !SaveBackBuffer(path, log))
                    result = 1;
                if (context.ScreenshotRequest is { } requested)
                {
                    context.ScreenshotRequest = null;
                    SaveBackBuffer(requested, log);
                }
                Rlgl.DrawRenderBatchActive();
                if (closing)
                {
                    RL.SwapScreenBuffer();
                    break;
                }
                if (overlap)
                {
                    GraphicsDriver.Flush();
                    RL.PollInputEvents();
                    Step();
                    RL.SwapScreenBuffer();
                    WaitForFrame(options.TargetFps, ref frameStart, clock);
                }
                else
                {
                    RL.SwapScreenBuffer();
                    WaitForFrame(options.TargetFps, ref frameStart, clock);
                    RL.PollInputEvents();
                    Step();
                }
            }
            if (options.HoldAfterFrames > 0)
                log.Info(HeldFramesReport(held));
        }
        finally
        {
            scene.Dispose();
            audio?.Dispose();
            canvas?.Dispose();
            renderer?.Dispose();
            RL.CloseWindow();
        }
        return result;
    }

    /// <summary>Held frames left out of the figures: the first ones after the hold still settle (a model loading, a pass growing its queues).</summary>
    private const int HeldWarmUpFrames = 60;

    /// <summary>The median and 99th percentile of the held frames' times (milliseconds).</summary>
    private static string HeldFramesReport(List<double> frameTimes)
    {
        if (frameTimes.Count == 0)
            return $"Held scene: no frame measured; the window closed within {HeldWarmUpFrames} frames of the hold";
        frameTimes.Sort();
        var median = frameTimes[frameTimes.Count / 2];
        var p99 = frameTimes[Math.Min(frameTimes.Count - 1, (int)(frameTimes.Count * 0.99))];
        return string.Create(CultureInfo.InvariantCulture, $"Held scene: median {median:F2} ms, 99th percentile {p99:F2} ms over {frameTimes.Count} frames");
    }

    // Holds the frame cap: sleeps out what is left of the frame begun at frameStart, then begins the next one where
    // this one was due to end, so that a sleep that overruns a little is made up; a frame late by more than a whole
    // frame begins the count anew.
    private static void WaitForFrame(int targetFps, ref double frameStart, Stopwatch clock)
    {
        if (targetFps <= 0)
            return;
        var due = frameStart + (1.0 / targetFps);
        var left = due - clock.Elapsed.TotalSeconds;
        if (left > 0)
            RL.WaitTime(left);
        var now = clock.Elapsed.TotalSeconds;
        frameStart = now - due > 1.0 / targetFps ? now : due;
    }

    // Reads the frame just drawn, before it is presented, so the file holds exactly that frame.
    private static bool SaveBackBuffer(string path, EngineLog log)
    {
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive(); // flush what is batched so the read sees the whole frame
        var image = RL.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (RL.ExportImage(image, full))
                return true;
            log.Error($"could not write the screenshot to {full}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write the screenshot to {full}: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
