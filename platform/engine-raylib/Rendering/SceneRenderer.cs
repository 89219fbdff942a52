using GpuMesh = Raylib_cs.Mesh;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// The 3D pass: opaque meshes through one material-capture shader with fog, then blob shadows,
/// trails, lines and particles. Scene coordinates are the simulation's (Y up, +Z forward,
/// +X right); the projection mirrors X so that +X shows on the right.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The global texture every opaque material is lit by.</summary>
    public const string MatCapProperty = "_MatCap";
    /// <summary>Material float: 0 lights by "_MatCap", 1 by a neutral studio light.</summary>
    public const string MainLightOverrideProperty = "_MainLightOverride";
    /// <summary>Material float: 0 matt (the default), 1 a glossy surface that mirrors the sky at grazing angles.</summary>
    public const string GlossProperty = "_Gloss";

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 normalView;
        out vec3 viewNormal;
        out vec2 uv;
        out vec4 tint;
        out float viewDepth;
        void main()
        {
            viewNormal = mat3(normalView) * vertexNormal;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // With a perspective projection w is the distance along the view axis.
            viewDepth = gl_Position.w;
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 viewNormal;
        in vec2 uv;
        in vec4 tint;
        in float viewDepth;
        uniform sampler2D _MatCap;
        uniform sampler2D surface;
        uniform vec4 colour;
        uniform vec3 sunDirection;
        uniform vec3 sunColour;
        uniform float capWeight;
        uniform float gloss;
        uniform float _MainLightOverride;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(viewNormal);
            // The picture is mirrored in X, so screen right is view -X.
            vec4 cap = texture(_MatCap, vec2(0.5 - n.x * 0.49, 0.5 - n.y * 0.49));
            float studio = 0.5 + 0.5 * max(dot(n, normalize(vec3(0.2, 0.5, 0.85))), 0.0);
            float amount = clamp(_MainLightOverride, 0.0, 1.0);
            vec3 light = mix(cap.rgb, vec3(studio), amount);
            // The sun lights by the normal in view space; without a sun the material light is all there is.
            light = light * mix(1.0, capWeight, 1.0 - amount) + sunColour * max(dot(n, sunDirection), 0.0) * (1.0 - amount);
            vec3 base = tint.rgb * colour.rgb * texture(surface, uv).rgb;
            vec3 lit = base * light * 1.15 + vec3(cap.a * 0.55 * (1.0 - amount) * (1.0 + gloss));
            // A glossy surface mirrors the sky where it is seen at a grazing angle.
            float grazing = 1.0 - abs(n.z);
            lit = mix(lit, fogColor * 1.1, clamp(grazing * grazing * grazing * gloss, 0.0, 0.7));
            float fog = clamp((viewDepth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), tint.a * colour.a);
        }
        """;

    private readonly Shader m_shader;
    private readonly int m_matCapLocation;
    private readonly int m_mvpLocation;
    private readonly int m_normalLocation;
    private readonly int m_colourLocation;
    private readonly int m_overrideLocation;
    private readonly int m_fogColourLocation;
    private readonly int m_fogRangeLocation;
    private readonly int m_surfaceLocation;
    private readonly int m_sunDirectionLocation;
    private readonly int m_sunColourLocation;
    private readonly int m_capWeightLocation;
    private readonly int m_glossLocation;
    private readonly GpuTexture m_white;
    private uint m_boundSurface;
    private float m_hiddenBeyond = float.MaxValue;
    private readonly GpuTexture m_defaultMatCap;
    private GpuTexture m_matCap;
    private bool m_meshState;
    private readonly GpuTexture m_disc;
    private readonly List<UploadedMesh> m_meshes = [];
    private readonly int m_flushTriangles;
    private int m_trianglesSinceFlush;
    private RenderTexture2D m_target;
    private Frustum m_frustum;
    private Matrix4x4 m_viewProjection;
    private Matrix4x4 m_view;
    private bool m_inScene;
    private bool m_toTexture;
    private GpuTexture? m_viewTarget;
    private ViewCamera m_windowCamera;
    private int m_windowWidth = 1;
    private int m_windowHeight = 1;
    private int m_width;
    private int m_height;

    // Transparent items are queued and drawn after every opaque mesh.
    private readonly List<(Vector3 Position, float Radius, float Opacity)> m_shadows = [];
    private readonly List<TrailPoint> m_trailPoints = [];
    private readonly List<(int Start, int Count, float Width, Rgba Colour)> m_trails = [];
    private readonly List<Vector3> m_linePoints = [];
    private readonly List<(int Start, int Count, float Width, Rgba From, Rgba To)> m_lines = [];
    private QueuedMesh[] m_opaque = new QueuedMesh[256];
    private float[] m_opaqueKeys = new float[256];
    private int m_opaqueCount;
    private Billboard[] m_alpha = new Billboard[256];
    private float[] m_alphaKeys = new float[256];
    private int m_alphaCount;
    private Billboard[] m_additive = new Billboard[256];
    private int m_additiveCount;

    public QualitySettings Quality { get; set; } = QualitySettings.ForLevel(QualitySettings.HighestLevel);
    public FogSettings Fog { get; set; } = new(new Rgba(150, 190, 230), 60f, 260f);

    /// <summary>A gradient drawn behind the window's 3D pass; null leaves the clear colour.</summary>
    public SkySettings? Sky { get; set; }

    /// <summary>The sun's light; the default (black) leaves the material light as it is.</summary>
    public SunSettings Sun { get; set; } = new(new Vector3(-0.4f, 0.8f, 0.45f), Rgba.Black);

    /// <summary>The colour the window's pass clears to; null clears to the fog colour.</summary>
    public Rgba? Background { get; set; }

    internal Rgba ClearColour => Sky?.Horizon ?? Background ?? Fog.Colour;
    public ViewCamera Camera { get; private set; } = new(new Vector3(0, 2, -6), Vector3.Zero);

    /// <summary>Mesh parts drawn in the last scene (parts outside the view are skipped).</summary>
    public int MeshesDrawn { get; private set; }
    /// <summary>Particles drawn in the last scene, after the quality level's thinning.</summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Needs the open window.</summary>
    public SceneRenderer()
    {
        m_shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_matCapLocation = RL.GetShaderLocation(m_shader, MatCapProperty);
        m_mvpLocation = RL.GetShaderLocation(m_shader, "mvp");
        m_normalLocation = RL.GetShaderLocation(m_shader, "normalView");
        m_colourLocation = RL.GetShaderLocation(m_shader, "colour");
        m_overrideLocation = RL.GetShaderLocation(m_shader, MainLightOverrideProperty);
        m_fogColourLocation = RL.GetShaderLocation(m_shader, "fogColor");
        m_fogRangeLocation = RL.GetShaderLocation(m_shader, "fogRange");
        m_surfaceLocation = RL.GetShaderLocation(m_shader, "surface");
        m_sunDirectionLocation = RL.GetShaderLocation(m_shader, "sunDirection");
        m_sunColourLocation = RL.GetShaderLocation(m_shader, "sunColour");
        m_capWeightLocation = RL.GetShaderLocation(m_shader, "capWeight");
        m_glossLocation = RL.GetShaderLocation(m_shader, "gloss");
        m_white = GpuTexture.FromPixels(1, 1, [Rgba.White]);
        m_defaultMatCap = GpuTexture.FromPixels(64, 64, GeneratedImages.MatCap(64, new Rgba(200, 225, 255), new Rgba(120, 100, 80)));
        m_disc = GpuTexture.FromPixels(32, 32, GeneratedImages.SoftDisc(32));
        m_matCap = m_defaultMatCap;
        GraphicsDriver.Load();
        m_flushTriangles = GraphicsDriver.IsSoftware ? SoftwareFlushTriangles : 0;
    }

    /// <summary>Under a software renderer the opaque pass is handed over every this many triangles: its threads draw
    /// the nearest meshes while the farther ones are still being set up on this one.</summary>
    public const int SoftwareFlushTriangles = 4000;

    /// <summary>Sets the global "_MatCap" texture; null restores the generated default.</summary>
    public void SetMatCap(GpuTexture? texture) => m_matCap = texture ?? m_defaultMatCap;

    /// <summary>Vertices in one uploaded part: parts outside the view are not drawn, so long meshes (tracks) cost only what shows.</summary>
    public const int PartVertices = 8192;

    /// <summary>A mesh wider than this (metres) is cut into regions of about this size, each drawn only when in view (see <see cref="MeshRegions"/>).</summary>
    public const float RegionSize = 32f;

    /// <summary>A region of no more triangles than this is not cut further: a draw costs more than a few triangles outside the view.</summary>
    public const int RegionTriangles = 512;

    /// <summary>Uploads a mesh once; it lives until it is released or the renderer is disposed. A wide mesh is cut into regions of space
    /// (<see cref="RegionSize"/>), each region into parts of at most <see cref="PartVertices"/> vertices, in triangle order.</summary>
    public UploadedMesh Upload(MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parts = new List<MeshPart>();
        foreach (var region in MeshRegions.Split(data, RegionSize, RegionTriangles))
        {
            foreach (var (vertices, indices) in SplitForUpload(data, region, PartVertices))
            {
                var (centre, radius) = Bounds(data, vertices);
                parts.Add(new MeshPart(UploadPart(data, vertices, indices), centre, radius));
            }
        }
        var mesh = new UploadedMesh([.. parts], data.TriangleCount);
        m_meshes.Add(mesh);
        return mesh;
    }

    /// <summary>Frees a mesh made by <see cref="Upload"/>; it draws nothing afterwards.</summary>
    public void Release(UploadedMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (m_meshes.Remove(mesh))
            mesh.Unload();
    }

    /// <summary>Splits a mesh into parts of at most <paramref name="maxVertices"/> (up to 65,536, what 16-bit indices address): (source vertex per part vertex, part indices).</summary>
    internal static IEnumerable<(List<int> Vertices, List<ushort> Indices)> SplitForUpload(MeshData data, int maxVertices) =>
        SplitForUpload(data, Enumerable.Range(0, data.TriangleCount), maxVertices);

    /// <summary>As <see cref="SplitForUpload(MeshData, int)"/> for some of the mesh's triangles (by index), in the order given.</summary>
    internal static IEnumerable<(List<int> Vertices, List<ushort> Indices)> SplitForUpload(MeshData data, IEnumerable<int> triangles, int maxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, ushort.MaxValue + 1);
        var map = new Dictionary<int, ushort>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        foreach (var triangle in triangles)
        {
            var t = triangle * 3;
            if (vertices.Count + 3 > maxVertices)
            {
                yield return (vertices, indices);
                map = [];
                vertices = [];
                indices = [];
            }
            for (var k = 0; k < 3; k++)
            {
                var source = data.Indices[t + k];
                if (!map.TryGetValue(source, out var local))
                {
                    local = (ushort)vertices.Count;
                    map[source] = local;
                    vertices.Add(source);
                }
                indices.Add(local);
            }
        }
        if (indices.Count > 0)
            yield return (vertices, indices);
    }

    private static (Vector3 Centre, float Radius) Bounds(MeshData data, List<int> vertices)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, data.Positions[v]);
            max = Vector3.Max(max, data.Positions[v]);
        }
        var centre = (min + max) / 2;
        var radius = 0f;
        foreach (var v in vertices)
            radius = MathF.Max(radius, Vector3.Distance(centre, data.Positions[v]));
        return (centre, radius);
    }

    private static GpuMesh UploadPart(MeshData data, List<int> vertices, List<ushort> indices)
    {
        var mesh = new GpuMesh(vertices.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colours = mesh.ColorsAs<Rgba>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var hasUvs = data.Uvs.Count == data.Positions.Count;
        for (var i = 0; i < vertices.Count; i++)
        {
            uvs[i] = hasUvs ? data.Uvs[vertices[i]] : Vector2.Zero;
            positions[i] = data.Positions[vertices[i]];
            normals[i] = data.Normals[vertices[i]];
            colours[i] = data.Colours[vertices[i]];
        }
        var target = mesh.IndicesAs<ushort>();
        for (var i = 0; i < indices.Count; i++)
            target[i] = indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A texture that a 3D pass can draw into (see <see cref="BeginScene(ViewCamera, GpuTexture)"/>) and the UI can show as an image.</summary>
    public static GpuTexture CreateViewTexture(int width, int height) => GpuTexture.ForRendering(width, height);

    /// <summary>
    /// Starts a 3D pass into a view texture, cleared to transparent, at its full size whatever
    /// the quality level: a second camera whose picture the UI shows (a popup's model).
    /// May run while the UI is drawn, after the window's own pass has ended.
    /// </summary>
    public void BeginScene(ViewCamera camera, GpuTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.RenderTarget is not { } texture)
            throw new ArgumentException("draw 3D only into a texture made by CreateViewTexture", nameof(target));
        Rlgl.DrawRenderBatchActive();
        Begin(camera, target.Width, target.Height, target);
        RL.BeginTextureMode(texture);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        SetMatrices(camera, target.Width, target.Height);
    }

    /// <summary>Starts the 3D pass into a viewport of the window's size.</summary>
    public void BeginScene(ViewCamera camera, int width, int height)
    {
        Begin(camera, width, height, null);
        (m_windowCamera, m_windowWidth, m_windowHeight) = (camera, width, height);
        m_toTexture = Quality.RenderScale < 0.999f;
        int w = width, h = height;
        if (m_toTexture)
        {
            w = Math.Max(1, (int)(width * Quality.RenderScale));
            h = Math.Max(1, (int)(height * Quality.RenderScale));
            if (m_target.Texture.Width != w || m_target.Texture.Height != h)
            {
                if (m_target.Id != 0)
                    RL.UnloadRenderTexture(m_target);
                m_target = RL.LoadRenderTexture(w, h);
                RL.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
            }
            RL.BeginTextureMode(m_target);
            RL.ClearBackground(ClearColour.ToColor());
        }
        if (Sky is { } sky)
            DrawSky(camera, sky, w, h);
        SetMatrices(camera, w, h);
    }

    // The gradient runs from the top of the picture to where the horizon shows; below it the horizon colour.
    private static void DrawSky(ViewCamera camera, SkySettings sky, int w, int h)
    {
        var forward = camera.Target - camera.Position;
        var flat = new Vector3(forward.X, 0, forward.Z);
        var horizon = 0f;
        if (flat.LengthSquared() > 1e-6f && camera.WorldToScreen(camera.Position + (Vector3.Normalize(flat) * (ViewCamera.Far * 0.5f)), w, h) is { } screen)
            horizon = Math.Clamp(screen.Y, 0, h);
        else if (forward.Y < 0)
            horizon = h;
        // The pass was cleared to the horizon colour; the gradient is opaque, so it is drawn without blending.
        var top = (int)MathF.Round(horizon);
        if (top <= 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, top, sky.Top.ToColor(), sky.Horizon.ToColor());
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Begin(ViewCamera camera, int width, int height, GpuTexture? viewTarget)
    {
        if (m_inScene)
            throw new InvalidOperationException("the scene is already begun");
        m_inScene = true;
        m_viewTarget = viewTarget;
        m_toTexture = false;
        Camera = camera;
        m_width = width;
        m_height = height;
        MeshesDrawn = 0;
        ParticlesDrawn = 0;
        m_trianglesSinceFlush = 0;
    }

    private void SetMatrices(ViewCamera camera, int w, int h)
    {
        // Past the end of the fog everything has the fog's colour: parts wholly that far away are not drawn.
        m_hiddenBeyond = Fog.End > Fog.Start && Fog.End > 0 ? Fog.End : float.MaxValue;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = camera.Projection(w / (float)h);
        m_frustum = Frustum.FromViewProjection(camera.View() * projection);
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.View()));
        Rlgl.EnableDepthTest();
        // The mirror turns every front face's winding round.
        Rlgl.SetCullFace(0);

        m_viewProjection = camera.View() * projection;
        m_view = camera.View();
    }

    // Meshes are drawn straight through rlgl: the shader, the matcap and the view stay bound
    // for the whole opaque pass, and each mesh sets only its own four uniforms.
    private void BeginMeshes()
    {
        m_meshState = true;
        Rlgl.EnableShader(m_shader.Id);
        var fog = Fog.Colour;
        var fogColour = new Vector3(fog.R / 255f, fog.G / 255f, fog.B / 255f);
        var fogRange = new Vector2(Fog.Start, Fog.End);
        var slot = 0;
        Rlgl.SetUniform(m_fogColourLocation, &fogColour, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(m_fogRangeLocation, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(m_matCapLocation, &slot, (int)ShaderUniformDataType.Int, 1);
        var surfaceSlot = 1;
        Rlgl.SetUniform(m_surfaceLocation, &surfaceSlot, (int)ShaderUniformDataType.Int, 1);
        // The sun adds up to about half of full light; the material light keeps its shading under it.
        var sun = Sun.Colour;
        var sunColour = new Vector3(sun.R / 255f, sun.G / 255f, sun.B / 255f) * 0.45f;
        var toSun = Sun.Direction.LengthSquared() > 0 ? Vector3.Normalize(Vector3.TransformNormal(Sun.Direction, m_view)) : Vector3.UnitY;
        // With a sun the material light gives the shading and the sun the rest.
        var capWeight = sunColour == Vector3.Zero ? 1f : 0.7f;
        Rlgl.SetUniform(m_sunDirectionLocation, &toSun, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(m_sunColourLocation, &sunColour, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(m_capWeightLocation, &capWeight, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_matCap.Texture.Id);
        BindSurface(m_white);
    }

    private void BindSurface(GpuTexture texture)
    {
        if (m_boundSurface == texture.Texture.Id)
            return;
        m_boundSurface = texture.Texture.Id;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(texture.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void EndMeshes()
    {
        if (!m_meshState)
            return;
        m_meshState = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        m_boundSurface = 0;
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Queues a mesh; parts outside the view, past the fog's end or wholly beyond <paramref name="drawDistance"/> are skipped.</summary>
    public void DrawMesh(UploadedMesh mesh, Matrix4x4 world, SurfaceMaterial material, float drawDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RequireScene();
        // Normals turn by the inverse transpose of the world's linear part (its translation would leak
        // into the product with the view). A mesh scaled to nothing shows nothing.
        if (!Matrix4x4.Invert(world with { M41 = 0, M42 = 0, M43 = 0 }, out var inverse))
            return;
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var mvp = Matrix4x4.Transpose(world * m_viewProjection);
        var normal = Matrix4x4.Transpose(Matrix4x4.Transpose(inverse) * m_view);
        foreach (var part in mesh.Parts)
        {
            var centre = Vector3.Transform(part.Centre, world);
            var radius = part.Radius * scale;
            var distance = Vector3.Distance(centre, Camera.Position);
            if (!m_frustum.Intersects(centre, radius) || distance - radius > MathF.Min(m_hiddenBeyond, drawDistance))
                continue;
            Grow(ref m_opaque, m_opaqueCount);
            Grow(ref m_opaqueKeys, m_opaqueCount);
            // Solid parts are drawn nearest first by their centres, so that the depth test spares the pixels they hide (a wide part
            // round the camera, a hall or the sea, is background and comes late); see-through ones after, in order.
            m_opaqueKeys[m_opaqueCount] = material.Colour.A == 255 ? distance : SeeThroughKey + m_opaqueCount;
            m_opaque[m_opaqueCount++] = new QueuedMesh(part.Mesh, mvp, normal, material);
        }
    }

    private readonly record struct QueuedMesh(GpuMesh Mesh, Matrix4x4 Mvp, Matrix4x4 Normal, SurfaceMaterial Material);

    // Beyond every distance, and small enough that adding the queue index keeps see-through parts in their order.
    private const float SeeThroughKey = 4_000_000f;

    private void DrawQueuedMeshes()
    {
        if (m_opaqueCount == 0)
            return;
        Array.Sort(m_opaqueKeys, m_opaque, 0, m_opaqueCount);
        BeginMeshes();
        for (var i = 0; i < m_opaqueCount; i++)
        {
            ref readonly var item = ref m_opaque[i];
            // Matrices go to GL transposed: System.Numerics multiplies row vectors.
            Rlgl.SetUniformMatrix(m_mvpLocation, item.Mvp);
            Rlgl.SetUniformMatrix(m_normalLocation, item.Normal);
            var material = item.Material;
            var c = material.Colour;
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            var light = material.MainLightOverride;
            Rlgl.SetUniform(m_colourLocation, &colour, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(m_overrideLocation, &light, (int)ShaderUniformDataType.Float, 1);
            var gloss = material.Gloss;
            Rlgl.SetUniform(m_glossLocation, &gloss, (int)ShaderUniformDataType.Float, 1);
            BindSurface(material.Texture ?? m_white);
            Rlgl.EnableVertexArray(item.Mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, item.Mesh.TriangleCount * 3, null);
            MeshesDrawn++;
            m_trianglesSinceFlush += item.Mesh.TriangleCount;
            if (m_flushTriangles > 0 && m_trianglesSinceFlush >= m_flushTriangles)
            {
                GraphicsDriver.Flush();
                m_trianglesSinceFlush = 0;
            }
        }
        Array.Clear(m_opaque, 0, m_opaqueCount);
        m_opaqueCount = 0;
    }

    /// <summary>A dark soft disc lying on the ground under an object.</summary>
    public void DrawShadow(Vector3 groundPoint, float radius, float opacity = 0.5f)
    {
        RequireScene();
        m_shadows.Add((groundPoint, radius, opacity));
    }

    /// <summary>A flat strip through the points (oldest first), lying on the ground; the quality level keeps only the newest part.</summary>
    public void DrawTrail(ReadOnlySpan<TrailPoint> points, float width, Rgba colour)
    {
        RequireScene();
        var keep = (int)MathF.Ceiling(points.Length * Quality.TrailLength);
        if (keep < 2)
            return;
        m_trails.Add((m_trailPoints.Count, keep, width, colour));
        foreach (var point in points[^keep..])
            m_trailPoints.Add(point);
    }

    /// <summary>A camera-facing line through the points, its colour running from one end to the other.</summary>
    public void DrawLine(ReadOnlySpan<Vector3> points, float width, Rgba from, Rgba to)
    {
        RequireScene();
        if (points.Length < 2)
            return;
        m_lines.Add((m_linePoints.Count, points.Length, width, from, to));
        foreach (var point in points)
            m_linePoints.Add(point);
    }

    /// <summary>Camera-facing particles; the quality level's density keeps an even share of them.</summary>
    public void DrawParticles(ReadOnlySpan<Billboard> particles, ParticleBlend blend)
    {
        RequireScene();
        var density = Quality.ParticleDensity;
        for (var i = 0; i < particles.Length; i++)
        {
            if (!QualitySettings.Keeps(i, density))
                continue;
            if (blend == ParticleBlend.Alpha)
            {
                Grow(ref m_alpha, m_alphaCount);
                Grow(ref m_alphaKeys, m_alphaCount);
                m_alphaKeys[m_alphaCount] = -Vector3.DistanceSquared(particles[i].Position, Camera.Position);
                m_alpha[m_alphaCount++] = particles[i];
            }
            else
            {
                Grow(ref m_additive, m_additiveCount);
                m_additive[m_additiveCount++] = particles[i];
            }
        }
    }

    /// <summary>Draws what was queued and ends the 3D pass.</summary>
    public void EndScene()
    {
        RequireScene();
        DrawQueuedMeshes();
        EndMeshes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawQueuedShadows();
        DrawQueuedTrails();
        DrawQueuedLines();
        Array.Sort(m_alphaKeys, m_alpha, 0, m_alphaCount);
        DrawBillboards(m_alpha.AsSpan(0, m_alphaCount));
        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(BlendMode.Additive);
        DrawBillboards(m_additive.AsSpan(0, m_additiveCount));
        RL.EndBlendMode();
        ParticlesDrawn = m_alphaCount + m_additiveCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (m_viewTarget is not null)
        {
            RL.EndTextureMode();
            m_viewTarget = null;
        }
        else if (m_toTexture)
        {
            RL.EndTextureMode();
            var source = new Rectangle(0, 0, m_target.Texture.Width, -m_target.Texture.Height);
            RL.DrawTexturePro(m_target.Texture, source, new Rectangle(0, 0, m_width, m_height), Vector2.Zero, 0, Color.White);
        }
        m_shadows.Clear();
        m_trails.Clear();
        m_trailPoints.Clear();
        m_lines.Clear();
        m_linePoints.Clear();
        m_alphaCount = 0;
        m_additiveCount = 0;
        m_inScene = false;
    }

    /// <summary>Where a world point shows in the window's last pass, in pixels from the top left; null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world) => m_windowCamera.WorldToScreen(world, m_windowWidth, m_windowHeight);

    private void DrawQueuedShadows()
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(m_disc.Texture.Id); // after Begin: a new draw mode resets the batch's texture
        foreach (var (p, r, opacity) in m_shadows)
        {
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(opacity, 0f, 1f) * 255));
            var y = p.Y + 0.02f;
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(p.X + r, y, p.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawQueuedTrails()
    {
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (start, count, width, colour) in m_trails)
        {
            for (var i = start; i < start + count - 1; i++)
            {
                TrailPoint a = m_trailPoints[i], b = m_trailPoints[i + 1];
                var along = b.Position - a.Position;
                if (along.LengthSquared() < 1e-8f)
                    continue;
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (width / 2);
                var lift = new Vector3(0, 0.03f, 0);
                Quad(a.Position + lift - side, a.Position + lift + side, b.Position + lift + side, b.Position + lift - side,
                    colour.WithAlpha(a.Alpha), colour.WithAlpha(b.Alpha));
            }
        }
        Rlgl.End();
    }

    private void DrawQueuedLines()
    {
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (start, count, width, from, to) in m_lines)
        {
            for (var i = start; i < start + count - 1; i++)
            {
                Vector3 a = m_linePoints[i], b = m_linePoints[i + 1];
                var toCamera = Camera.Position - (a + b) / 2;
                var side = Vector3.Cross(b - a, toCamera);
                if (side.LengthSquared() < 1e-10f)
                    continue;
                side = Vector3.Normalize(side) * (width / 2);
                var ca = Rgba.Lerp(from, to, (i - start) / (float)(count - 1));
                var cb = Rgba.Lerp(from, to, (i - start + 1) / (float)(count - 1));
                Quad(a - side, a + side, b + side, b - side, ca, cb);
            }
        }
        Rlgl.End();
    }

    // Two triangles a-b-c, a-c-d; a and b take the first colour, c and d the second.
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba first, Rgba second)
    {
        Vertex(a, first);
        Vertex(b, first);
        Vertex(c, second);
        Vertex(a, first);
        Vertex(c, second);
        Vertex(d, second);
    }

    private static void Vertex(Vector3 p, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawBillboards(ReadOnlySpan<Billboard> particles)
    {
        var view = Camera.View();
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(m_disc.Texture.Id); // after Begin: a new draw mode resets the batch's texture
        foreach (var p in particles)
        {
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var r = (right * cos + up * sin) * (p.Size / 2);
            var u = (up * cos - right * sin) * (p.Size / 2);
            Rlgl.Color4ub(p.Colour.R, p.Colour.G, p.Colour.B, p.Colour.A);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(p.Position.X - r.X + u.X, p.Position.Y - r.Y + u.Y, p.Position.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(p.Position.X - r.X - u.X, p.Position.Y - r.Y - u.Y, p.Position.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(p.Position.X + r.X - u.X, p.Position.Y + r.Y - u.Y, p.Position.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(p.Position.X + r.X + u.X, p.Position.Y + r.Y + u.Y, p.Position.Z + r.Z + u.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void RequireScene()
    {
        if (!m_inScene)
            throw new InvalidOperationException("draw 3D between BeginScene and EndScene");
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
    }

    public void Dispose()
    {
        foreach (var mesh in m_meshes)
            mesh.Unload();
        m_meshes.Clear();
        if (m_target.Id != 0)
            RL.UnloadRenderTexture(m_target);
        m_target = default;
        RL.UnloadShader(m_shader);
        m_defaultMatCap.Dispose();
        m_disc.Dispose();
        m_white.Dispose();
    }
}

internal readonly record struct MeshPart(GpuMesh Mesh, Vector3 Centre, float Radius);

/// <summary>A mesh on the GPU, drawn with <see cref="SceneRenderer.DrawMesh"/>.</summary>
public sealed class UploadedMesh
{
    // An array, so that walking the parts each draw allocates no enumerator.
    internal MeshPart[] Parts { get; private set; }
    public int TriangleCount { get; }

    internal UploadedMesh(MeshPart[] parts, int triangleCount)
    {
        Parts = parts;
        TriangleCount = triangleCount;
    }

    internal void Unload()
    {
        foreach (var part in Parts)
            RL.UnloadMesh(part.Mesh);
        Parts = [];
    }
}
