using Zorvane.Engine.Raylib.Audio;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Engine.Raylib;

/// <summary>
/// What the window runs: each frame it reads input, calls <see cref="Update"/>, draws the 3D
/// pass from <see cref="Camera"/> with <see cref="Draw3D"/>, then the UI with <see cref="DrawUi"/>, and presents.
/// </summary>
public interface IDesktopScene : IDisposable
{
    /// <summary>Once, with the window open: upload meshes, make textures and clips.</summary>
    void Load(DesktopContext context);

    void Update(DeviceInput input, float deltaTime);

    ViewCamera Camera { get; }

    void Draw3D(SceneRenderer renderer);

    void DrawUi(CanvasPainter canvas);
}

/// <summary>What the program hands the window: the log, the user's data folder and the preferences kept in it.</summary>
public sealed record DesktopServices(EngineLog Log, DataFolder Data, PreferenceStore Preferences);

/// <summary>The window's services, handed to the scene.</summary>
public sealed class DesktopContext(SceneRenderer renderer, CanvasPainter canvas, AudioDevice audio, DesktopServices services)
{
    public SceneRenderer Renderer { get; } = renderer;
    public CanvasPainter Canvas { get; } = canvas;
    public AudioDevice Audio { get; } = audio;
    public EngineLog Log { get; } = services.Log;
    public DataFolder Data { get; } = services.Data;
    public PreferenceStore Preferences { get; } = services.Preferences;

    /// <summary>The quality level in use, 0 to 2: particles, trails and render scale.</summary>
    public int QualityLevel
    {
        get;
        set
        {
            field = Math.Clamp(value, 0, QualitySettings.HighestLevel);
            Renderer.Quality = QualitySettings.ForLevel(field);
        }
    }

    /// <summary>The window's size in pixels this frame.</summary>
    public int WindowWidth { get; internal set; } = 1;
    public int WindowHeight { get; internal set; } = 1;

    /// <summary>Window pixels per logical pixel (1 on most desktops).</summary>
    public float WindowScale { get; internal set; } = 1f;

    /// <summary>Set to close the window after the current frame.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Set to write the current frame to this PNG file once it is drawn (cleared then).</summary>
    public string? ScreenshotRequest { get; set; }
}
