using System.Numerics;
using Zorvane.Engine.Raylib;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A fixed picture for screenshot tests: a red box at +X and a blue box at -X seen from -Z,
/// and plain, sliced, filled, clipped and half-transparent images at known canvas places, on a
/// dark grey sky, and a second camera's view shown as an image; drawn at the given quality level (level 0 renders the 3D pass at a lower scale).
/// </summary>
internal sealed class ProbeScene(int qualityLevel) : IDesktopScene
{
    public static readonly Rgba Sky = new(40, 40, 40);
    private UploadedMesh m_box = null!;
    private UploadedMesh m_ball = null!;
    private GpuTexture m_panel = null!;
    private GpuTexture m_view = null!;
    private SceneRenderer m_renderer = null!;

    public ViewCamera Camera { get; } = new(new Vector3(0, 0, -10), Vector3.Zero, 50f);

    public void Load(DesktopContext context)
    {
        context.QualityLevel = qualityLevel;
        m_renderer = context.Renderer;
        m_view = SceneRenderer.CreateViewTexture(200, 200);
        context.Renderer.Fog = new FogSettings(Sky, 500f, 900f);
        m_box = context.Renderer.Upload(MeshBuilder.Box(new Vector3(2, 2, 2), Rgba.White));
        m_ball = context.Renderer.Upload(MeshBuilder.Sphere(1.2f, 24, 32, Rgba.White));
        m_panel = GpuTexture.FromPixels(32, 32, GeneratedImages.RoundedPanel(32, 10, new Rgba(255, 0, 255), new Rgba(255, 255, 255)));
    }

    public void Update(DeviceInput input, float deltaTime)
    {
    }

    public void Draw3D(SceneRenderer renderer)
    {
        renderer.DrawMesh(m_box, Matrix4x4.CreateTranslation(3, 0, 0), new SurfaceMaterial(new Rgba(255, 0, 0), MainLightOverride: 1f));
        renderer.DrawMesh(m_box, Matrix4x4.CreateTranslation(-3, 0, 0), new SurfaceMaterial(new Rgba(0, 0, 255), MainLightOverride: 1f));
        // Lit by "_MatCap", whose light comes from the upper left of the screen.
        renderer.DrawMesh(m_ball, Matrix4x4.CreateTranslation(0, 2.6f, 0), new SurfaceMaterial(new Rgba(128, 128, 128)));
    }

    public void DrawUi(CanvasPainter canvas)
    {
        canvas.DrawImage(null, new CanvasRect(100, 100, 300, 200), new Rgba(0, 255, 0));
        canvas.DrawSliced(m_panel, new CanvasRect(1500, 800, 320, 180), new SliceBorder(12, 12, 12, 12), Rgba.White, 2f);
        // Half filled from the left: only the left half shows.
        canvas.DrawFilled(null, new CanvasRect(760, 100, 400, 100), 0.5f, FillEdge.Left, new Rgba(255, 255, 0));
        // A quarter turn clockwise from the top: only the top-right quarter shows.
        canvas.DrawFilledRadial(null, new CanvasRect(1500, 100, 200, 200), 0.25f, new Rgba(0, 255, 255));
        // A clipped image: only its part inside the clip shows.
        canvas.PushClip(new CanvasRect(760, 800, 100, 100));
        canvas.DrawImage(null, new CanvasRect(700, 740, 400, 300), new Rgba(255, 128, 0));
        canvas.PopClip();
        // A second camera's picture over the UI: a yellow box above its centre, on a clear background.
        m_renderer.BeginScene(new ViewCamera(new Vector3(0, 0, -8), Vector3.Zero, 50f), m_view);
        m_renderer.DrawMesh(m_box, Matrix4x4.CreateTranslation(0, 1.5f, 0), new SurfaceMaterial(new Rgba(255, 255, 0), MainLightOverride: 1f));
        m_renderer.EndScene();
        canvas.DrawImage(m_view, new CanvasRect(1550, 420, 300, 300), Rgba.White);
        canvas.PushAlpha(0.5f);
        canvas.DrawImage(null, new CanvasRect(100, 500, 100, 100), Rgba.White);
        canvas.PopAlpha();
        canvas.DrawText("PROBE", new Vector2(100, 1000), 60, Rgba.White);
    }

    public void Dispose()
    {
        m_panel?.Dispose();
        m_view?.Dispose();
    }
}
