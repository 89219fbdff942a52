using System.Numerics;
using Zorvane.Engine.Raylib.Audio;
using Zorvane.Engine.Raylib.Input;
using Zorvane.Engine.Raylib.Rendering;
using Zorvane.Engine.Raylib.Ui;
using DeviceKey = Zorvane.Engine.Raylib.Input.Key;
using Ribbon = Zorvane.Engine.Raylib.Rendering.TrailPoint;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// Runs an engine <see cref="World"/> in the desktop window. Each frame: the devices' input becomes the
/// world's <see cref="InputFrame"/>, the screen size is set, the world steps, and what it holds is drawn
/// and played: the first camera (by depth, not over the UI) draws the window's 3D pass (meshes,
/// particles, trails, lines), further cameras draw into their viewports, then world labels and the
/// UI in draw order, then the cameras drawn over the UI; audio sources play on the device.
/// Esc closes the window when <see cref="QuitOnEscape"/> is set.
/// </summary>
public sealed class WorldHost(Action<World> setUp) : IDesktopScene
{
    private const string MatCap = SceneRenderer.MatCapProperty;
    private const string LightOverride = SceneRenderer.MainLightOverrideProperty;

    private readonly FrameOutput m_output = new();
    private readonly InputFrame[] m_inputFrames = [new(), new()];
    private int m_inputTurn;
    private UiDrawing m_ui = null!;
    private readonly Dictionary<SceneCamera, GpuTexture> m_viewTextures = [];
    private readonly HashSet<string> m_unknownShaders = [];
    private readonly List<Ribbon> m_ribbon = [];
    private readonly List<Vector3> m_line = [];
    private Billboard[] m_billboards = new Billboard[256];
    private DesktopContext m_context = null!;
    private MeshCache m_meshes = null!;
    private AudioBridge m_audio = null!;
    private World? m_world;
    private SceneCamera? m_main;
    private int m_width = 1;
    private int m_height = 1;

    /// <summary>Close the window when Esc is pressed.</summary>
    public bool QuitOnEscape { get; init; } = true;

    /// <summary>The textures behind sprite and "_MatCap" addresses; register before the first frame that uses them.</summary>
    public TextureTable Textures { get; } = new();

    /// <summary>The world, once the window has loaded this scene.</summary>
    public World World => m_world ?? throw new InvalidOperationException("the world is made when the window loads the scene");

    public ViewCamera Camera { get; private set; } = new(new Vector3(0, 0, -10), Vector3.Zero);

    public void Load(DesktopContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_context = context;
        Textures.SetLog(context.Log.Warning);
        m_ui = new UiDrawing(Textures);
        m_meshes = new MeshCache(context.Renderer.Upload, context.Renderer.Release);
        m_audio = new AudioBridge(context.Audio, new ClipTable(context.Log.Warning));
        m_world = new World(new EngineServices
        {
            Log = context.Log,
            Data = context.Data,
            Preferences = context.Preferences,
            TextMeasurer = new PainterTextMeasurer(context.Canvas),
        });
        m_world.Render.QualityLevel = context.QualityLevel;
        Textures.SetImages(m_world.Render.Images);
        SetScreen(m_world);
        setUp(m_world);
    }

    public void Update(DeviceInput input, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(input);
        var world = World;
        SetScreen(world);
        // The world compares each frame with the one before, so the frame it holds is not refilled.
        m_inputTurn ^= 1;
        world.Step(deltaTime, EngineInput.Fill(m_inputFrames[m_inputTurn], input, new CanvasSpace(m_width, m_height)));
        m_output.Collect(world);
        ApplyRenderSettings(world.Render);
        m_main = m_output.Cameras.FirstOrDefault(c => !c.DrawOverUi);
        if (m_main is not null)
            Camera = ViewOf(m_main);
        m_context.Renderer.Background = m_main?.Background.ToRgba() ?? Rgba.Black;
        m_audio.Update(world.Audio, m_output.AudioSources);
        if (QuitOnEscape && input.KeysPressed.Contains(DeviceKey.Escape))
            m_context.CloseRequested = true;
    }

    private void SetScreen(World world)
    {
        (m_width, m_height) = (Math.Max(1, m_context.WindowWidth), Math.Max(1, m_context.WindowHeight));
        world.Screen.SetSize(m_width, m_height);
        world.Screen.Dpi = 96f * m_context.WindowScale;
    }

    private void ApplyRenderSettings(RenderSettings render)
    {
        var renderer = m_context.Renderer;
        renderer.Fog = new FogSettings(render.FogColour.ToRgba(), render.FogStart, render.FogEnd);
        renderer.Sky = render.Sky is { } sky ? new SkySettings(sky.Top.ToRgba(), sky.Horizon.ToRgba()) : null;
        renderer.Sun = new SunSettings(render.SunDirection, render.SunColour.ToRgba());
        renderer.SetMatCap(render.GlobalTextures.TryGetValue(MatCap, out var address) ? Textures.Get(address) : null);
        // The world already thins particles and shortens trails by its quality level; the renderer keeps only the render scale.
        renderer.Quality = QualitySettings.ForLevel(render.QualityLevel) with { ParticleDensity = 1f, TrailLength = 1f };
    }

    public void Draw3D(SceneRenderer renderer)
    {
        if (m_main is not null)
            DrawWorld(renderer);
        m_meshes.EndFrame();
    }

    public void DrawUi(CanvasPainter canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var renderer = m_context.Renderer;
        if (m_main is not null)
        {
            foreach (var label in m_output.WorldLabels)
            {
                if (renderer.WorldToScreen(label.Transform.Position) is { } screen)
                    UiDrawing.DrawWorldLabel(canvas, label, screen);
            }
        }
        foreach (var camera in m_output.Cameras)
        {
            if (camera != m_main && !camera.DrawOverUi)
                DrawInViewport(canvas, camera);
        }
        foreach (var item in m_output.Ui)
            m_ui.Draw(canvas, item);
        foreach (var camera in m_output.Cameras)
        {
            if (camera.DrawOverUi)
                DrawInViewport(canvas, camera);
        }
        ReleaseViewTextures();
    }

    private void DrawWorld(SceneRenderer renderer)
    {
        var globals = World.Render.GlobalFloats;
        var globalOverride = globals.GetValueOrDefault(LightOverride);
        foreach (var mesh in m_output.Meshes)
        {
            // Every level of detail stays uploaded while its renderer is in the scene, so a model crossing a distance uploads nothing.
            var near = m_meshes.Get(mesh.Mesh!);
            var far = mesh.FarMesh is { } farMesh ? m_meshes.Get(farMesh) : null;
            if (mesh.MeshSeenFrom(renderer.Camera.Position) is not { } seen)
                continue;
            var material = mesh.Materials.Length > 0 ? mesh.Materials[0] : null;
            if (material is not null && material.Shader != "matcap" && m_unknownShaders.Add(material.Shader))
                m_context.Log.Warning($"Render: shader {material.Shader} is drawn with the matcap shader");
            var surface = new SurfaceMaterial(
                material?.Colour.ToRgba() ?? Rgba.White,
                material is not null && material.Floats.TryGetValue(LightOverride, out var own) ? own : globalOverride,
                SurfaceTexture(material?.Texture),
                material is not null && material.Floats.TryGetValue(SceneRenderer.GlossProperty, out var gloss) ? gloss : 0f);
            renderer.DrawMesh(seen == mesh.Mesh ? near : far!, mesh.Transform.LocalToWorld, surface, mesh.DrawDistance);
        }
        foreach (var emitter in m_output.Particles)
        {
            var particles = emitter.Particles;
            if (particles.Count == 0)
                continue;
            if (m_billboards.Length < particles.Count)
                m_billboards = new Billboard[Math.Max(particles.Count, m_billboards.Length * 2)];
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                m_billboards[i] = new Billboard(p.Position, emitter.SizeAt(p), emitter.ColourAt(p).ToRgba(), SceneMath.ToRadians(p.Rotation));
            }
            renderer.DrawParticles(m_billboards.AsSpan(0, particles.Count), emitter.Additive ? ParticleBlend.Additive : ParticleBlend.Alpha);
        }
        var now = World.Time.Time;
        foreach (var trail in m_output.Trails)
        {
            // Oldest first, then the object itself; alpha runs from the end colour's to the start colour's.
            m_ribbon.Clear();
            var points = trail.Points;
            // By index: a foreach over the read-only list would box its enumerator for every trail each frame.
            for (var i = 0; i < points.Count; i++)
            {
                var point = points[i];
                var age = trail.Time > 0 ? Math.Clamp((now - point.Time) / trail.Time, 0f, 1f) : 1f;
                m_ribbon.Add(new Ribbon(point.Position, Colour.Lerp(trail.StartColour, trail.EndColour, age).A));
            }
            if (trail.Points.Count > 0)
                m_ribbon.Add(new Ribbon(trail.Transform.Position, trail.StartColour.A));
            renderer.DrawTrail(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_ribbon), trail.StartWidth, trail.StartColour.WithAlpha(1f).ToRgba());
        }
        foreach (var line in m_output.Lines)
        {
            m_line.Clear();
            foreach (var point in line.Positions)
                m_line.Add(line.UseWorldSpace ? point : line.Transform.TransformPoint(point));
            if (line.Loop && m_line.Count > 2)
                m_line.Add(m_line[0]);
            renderer.DrawLine(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_line), (line.StartWidth + line.EndWidth) / 2,
                line.StartColour.ToRgba(), line.EndColour.ToRgba());
        }
    }

    // A material's texture: a generated pattern of the world, else a registered image.
    private GpuTexture? SurfaceTexture(string? address)
    {
        if (address is null)
            return null;
        return World.Render.Textures.TryGetValue(address, out var pattern) ? Textures.GetSurface(address, pattern) : Textures.Get(address);
    }

    // A camera other than the window's: drawn into a texture of its viewport's size, shown over the viewport.
    private void DrawInViewport(CanvasPainter canvas, SceneCamera camera)
    {
        var v = camera.Viewport;
        int width = Math.Max(1, (int)MathF.Round(v.Width * m_width)), height = Math.Max(1, (int)MathF.Round(v.Height * m_height));
        if (!m_viewTextures.TryGetValue(camera, out var texture) || texture.Width != width || texture.Height != height)
        {
            texture?.Dispose();
            texture = SceneRenderer.CreateViewTexture(width, height);
            m_viewTextures[camera] = texture;
        }
        var renderer = m_context.Renderer;
        renderer.BeginScene(ViewOf(camera), texture);
        DrawWorld(renderer);
        renderer.EndScene();
        // The viewport is a share of the window, y up; the canvas may be letterboxed inside the window.
        var space = canvas.Space;
        var bottomLeft = space.FromScreen(new Vector2(v.X * m_width, (1 - v.Y) * m_height));
        var topRight = space.FromScreen(new Vector2((v.X + v.Width) * m_width, (1 - v.Y - v.Height) * m_height));
        var rect = new CanvasRect(bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
        if (camera.ClearBackground)
            canvas.DrawImage(null, rect, camera.Background.ToRgba());
        canvas.DrawImage(texture, rect, Rgba.White);
    }

    private void ReleaseViewTextures()
    {
        if (m_viewTextures.Count == 0)
            return;
        foreach (var camera in m_viewTextures.Keys.Where(c => !m_output.Cameras.Contains(c)).ToList())
        {
            m_viewTextures[camera].Dispose();
            m_viewTextures.Remove(camera);
        }
    }

    private static ViewCamera ViewOf(SceneCamera camera)
    {
        var t = camera.Transform;
        return new ViewCamera(t.Position, t.Position + t.Forward, camera.FieldOfView);
    }

    public void Dispose()
    {
        // The window is closing: the scene code hears it before its world goes away.
        if (m_world is not null)
        {
            m_world.MakeCurrent();
            m_world.NotifyQuitting();
        }
        m_audio?.Clear();
        m_meshes?.Clear();
        foreach (var texture in m_viewTextures.Values)
            texture.Dispose();
        m_viewTextures.Clear();
        Textures.Dispose();
        m_world?.Dispose();
    }
}
