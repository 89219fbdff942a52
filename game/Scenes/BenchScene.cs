using System.Diagnostics;
using System.Globalization;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The rendering benchmark: 16 karts, a track of 20,000 triangles, 2,000 particles and the HUD.
/// Measures each quality level from the highest down, each over the same frames of the scene, and prints the
/// median and 99th percentile frame times, then closes the window.
/// </summary>
internal sealed class BenchScene() : Showcase(karts: 16, particleBudget: 2000, trackSegments: 1250, trackStrips: 8)
{
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 400;
    private readonly Stopwatch m_clock = new();
    private readonly List<double> m_times = [];
    private DesktopContext m_context = null!;
    private int m_level = QualitySettings.HighestLevel;
    private int m_frame;

    public override void Load(DesktopContext context)
    {
        base.Load(context);
        m_context = context;
        context.QualityLevel = m_level;
        Report(string.Create(CultureInfo.InvariantCulture, $"bench: {16} karts, {2000} particles, track of 20000 triangles"));
    }

    // The figures are what --bench is run for: printed, and kept in the log file.
    private void Report(string line)
    {
        Console.WriteLine(line);
        m_context.Log.Info(line);
    }

    public override void Update(DeviceInput input, float deltaTime)
    {
        // The time between two updates is one whole frame: input, update, draw, present.
        if (m_clock.IsRunning && m_frame >= WarmUpFrames)
            m_times.Add(m_clock.Elapsed.TotalMilliseconds);
        m_clock.Restart();
        m_frame++;
        // A fixed step keeps the picture the same whatever the speed.
        base.Update(input, 1f / 60f);
        if (m_times.Count < MeasuredFrames)
            return;
        m_times.Sort();
        var median = m_times[m_times.Count / 2];
        var p99 = m_times[(int)Math.Ceiling(m_times.Count * 0.99) - 1];
        Report(string.Create(CultureInfo.InvariantCulture,
            $"bench: quality {m_level}: median {median:F2} ms, p99 {p99:F2} ms over {m_times.Count} frames; {m_context.Renderer.MeshesDrawn} meshes, {m_context.Renderer.ParticlesDrawn} particles drawn"));
        m_times.Clear();
        m_frame = 0;
        if (--m_level < 0)
        {
            m_context.CloseRequested = true;
            return;
        }
        // Each level draws the same frames: the camera follows a moving kart, so without this a level measured
        // later sees another part of the track, and more or fewer meshes than the level above it.
        m_context.QualityLevel = m_level;
        Restart();
    }
}
