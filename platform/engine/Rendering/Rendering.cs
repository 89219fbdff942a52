using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Triangle mesh data built in code. The host uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    public Mesh(string name) => Name = name;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public Colour[]? Colours { get; private set; }
    public int[] Indices { get; private set; } = [];
    public int Version { get; private set; }

    /// <summary>Replaces the data; normals and uvs must match the vertex count (or be empty), indices are triangles.</summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Colour[]? colours = null)
    {
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
            throw new ArgumentException($"Mesh {Name}: indices must be triangles over the vertices.", nameof(indices));
        if ((normals is { Length: > 0 } && normals.Length != vertices.Length) || (uvs is { Length: > 0 } && uvs.Length != vertices.Length)
            || (colours is not null && colours.Length != vertices.Length))
            throw new ArgumentException($"Mesh {Name}: per-vertex arrays must match the vertex count.");
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? [];
        Uvs = uvs ?? [];
        Colours = colours;
        Version++;
    }
}

/// <summary>How a surface is drawn: a shader by name, a colour, a texture by address and named values.</summary>
public sealed class Material
{
    public Material(string shader = "matcap") => Shader = shader;

    public string Shader { get; set; }
    public Colour Colour { get; set; } = Colour.White;
    public string? Texture { get; set; }
    public bool Transparent { get; set; }
    public Dictionary<string, float> Floats { get; } = [];
    public Dictionary<string, Colour> Colours { get; } = [];
    public Dictionary<string, string> Textures { get; } = [];

    public bool HasFloat(string name) => Floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Shader) { Colour = Colour, Texture = Texture, Transparent = Transparent };
        foreach (var (k, v) in Floats)
            m.Floats[k] = v;
        foreach (var (k, v) in Colours)
            m.Colours[k] = v;
        foreach (var (k, v) in Textures)
            m.Textures[k] = v;
        return m;
    }
}

/// <summary>Draws a mesh at its object's world transform, one material per sub-mesh (the first is used for a single mesh).</summary>
public sealed class MeshRenderer : SceneBehaviour
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = [new Material()];

    public Material Material
    {
        get => Materials[0];
        set => Materials = [value];
    }

    public bool CastShadow { get; set; } = true;

    /// <summary>Parts of the mesh wholly farther than this from the camera are not drawn (small details); no limit by default.</summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>A coarser copy of <see cref="Mesh"/>, drawn in its place while the object is farther than <see cref="FarDistance"/> from the camera.</summary>
    public Mesh? FarMesh { get; set; }

    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Nothing is drawn while the object is nearer to the camera than this.</summary>
    public float ShownFrom { get; set; }

    /// <summary>Nothing is drawn while the object is farther from the camera than this. A model whose parts are hidden beyond
    /// a distance and whose one merged copy is shown from it costs one draw far off.</summary>
    public float HiddenBeyond { get; set; } = float.PositiveInfinity;

    /// <summary>Where the distances to the camera are measured from (this object when null): the parts of one model measured
    /// from its root change together.</summary>
    public SceneTransform? DistanceOrigin { get; set; }

    /// <summary>The mesh to draw seen from <paramref name="camera"/>: none outside <see cref="ShownFrom"/> to <see cref="HiddenBeyond"/>,
    /// <see cref="FarMesh"/> beyond <see cref="FarDistance"/>, else <see cref="Mesh"/>.</summary>
    public Mesh? MeshSeenFrom(Vector3 camera)
    {
        var distance = Vector3.DistanceSquared((DistanceOrigin ?? Transform).Position, camera);
        if (distance < ShownFrom * ShownFrom || distance > HiddenBeyond * HiddenBeyond)
            return null;
        return FarMesh is { } far && distance > FarDistance * FarDistance ? far : Mesh;
    }
}

/// <summary>A picture made in code: <see cref="Pixels"/> gives <see cref="Width"/> x <see cref="Height"/> colours, row by row from the top left.</summary>
/// <summary>Quality level, fog, globals every shader reads, and the view's handedness.</summary>
public sealed class RenderSettings
{
    private int m_qualityLevel = 2;

    public Dictionary<string, string> GlobalTextures { get; } = [];
    public Dictionary<string, float> GlobalFloats { get; } = [];

    /// <summary>Images made in code, by texture address.</summary>
    public ImageLibrary Images { get; } = new();
    public Colour FogColour { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 300f;
    public Colour Ambient { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>Sky drawn behind the 3D pass, from the top of the picture down to the horizon; null shows the camera's background.</summary>
    public SkyGradient? Sky { get; set; }

    /// <summary>Direction towards the sun, in world space.</summary>
    public Vector3 SunDirection { get; set; } = new(-0.4f, 0.8f, 0.45f);

    /// <summary>Light of the sun added to the material light; black (the default) leaves the material light alone.</summary>
    public Colour SunColour { get; set; } = Colour.Black;

    /// <summary>Textures generated from a pattern, by the address a <see cref="Material.Texture"/> names.</summary>
    public Dictionary<string, TexturePattern> Textures { get; } = [];

    /// <summary>Quality levels 0 (lowest) to <see cref="QualityLevelCount"/> - 1.</summary>
    public int QualityLevelCount { get; } = 3;

    public int QualityLevel
    {
        get => m_qualityLevel;
        set => m_qualityLevel = Math.Clamp(value, 0, QualityLevelCount - 1);
    }

    public void DecreaseQualityLevel() => QualityLevel--;

    /// <summary>Fraction of particles emitted at the current quality level.</summary>
    public float ParticleScale => QualityLevel switch { 0 => 0.25f, 1 => 0.5f, _ => 1f };
}

/// <summary>A vertical sky: <see cref="Top"/> at the top of the picture, <see cref="Horizon"/> at the horizon and below.</summary>
public readonly record struct SkyGradient(Colour Top, Colour Horizon);

/// <summary>The patterns a generated texture is made of; <see cref="TexturePattern"/> gives its colours.</summary>
public enum TexturePatternKind
{
    /// <summary>Fine noise of the first colour with flecks of the second (asphalt, concrete, earth).</summary>
    Grain = 0,

    /// <summary>Asphalt grain with edge lines and a dashed centre line in the second colour; u runs across the road.</summary>
    Road = 1,

    /// <summary>Bands of the two colours along v (kerbs, field furrows).</summary>
    Stripes = 2,

    /// <summary>Squares of the two colours, <see cref="TexturePattern.Cells"/> across.</summary>
    Checker = 3,

    /// <summary>Wind ripples of sand.</summary>
    Ripples = 4,

    /// <summary>Soft snow with glints.</summary>
    Snow = 5,

    /// <summary>Boards along v with dark seams.</summary>
    Planks = 6,

    /// <summary>Floor slabs with joints and painted lines.</summary>
    Tiles = 7,

    /// <summary>Grass blades of two greens.</summary>
    Grass = 8,

    /// <summary>Horizontal rock strata of the two colours.</summary>
    Strata = 9,

    /// <summary>A facade: wall of the first colour with windows of the second.</summary>
    Windows = 10,

    /// <summary>Glossy ice: pale streaks and cracks.</summary>
    Ice = 11,

    /// <summary>An arrow pointing along +v, second colour on the first.</summary>
    Arrow = 12,
}

/// <summary>A texture made in code: a pattern, two colours, its squares across (checker) and a seed for the noise.</summary>
public sealed record TexturePattern(TexturePatternKind Kind, Colour First, Colour Second, int Cells = 8, int Seed = 1);

/// <summary>
/// A drawn camera: its object's world pose, a vertical field of view, clip planes and a background.
/// Cameras draw in <see cref="Depth"/> order; <see cref="Viewport"/> is a fraction of the window (y up);
/// a camera with <see cref="ClearBackground"/> off draws over what is there (the menu popup over the UI).
/// </summary>
public sealed class SceneCamera : SceneBehaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public Colour Background { get; set; } = new(0.2f, 0.25f, 0.35f);
    public bool ClearBackground { get; set; } = true;
    public int Depth { get; set; }
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Drawn after the UI canvases instead of before them.</summary>
    public bool DrawOverUi { get; set; }

    /// <summary>The camera with the lowest depth among enabled ones, or null.</summary>
    public static SceneCamera? Main => World.Current.MainCamera();

    protected override void OnEnable() => World.m_enabledCameras.Add(this);

    protected override void OnDisable() => World.m_enabledCameras.Remove(this);
}

/// <summary>
/// A virtual camera of a <see cref="CameraRig"/>: a pose that follows a target (an offset in the target's space,
/// looking at the target plus an offset) or, without a target, its own transform; a field of view; an integer priority.
/// </summary>
public sealed class RigCamera : SceneBehaviour
{
    private int m_priority;

    internal long ActivationStamp { get; set; }

    public int Priority
    {
        get => m_priority;
        set
        {
            if (m_priority == value)
                return;
            m_priority = value;
            ActivationStamp = CameraRig.NextStamp();
        }
    }

    public SceneTransform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; } = new(0, 2, -6);
    public SceneTransform? LookAt { get; set; }
    public Vector3 LookAtOffset { get; set; } = new(0, 1, 0);
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Seconds to cover about two thirds of the way to the followed pose; 0 follows rigidly.</summary>
    public float Damping { get; set; }

    internal Vector3 PosePosition { get; private set; }
    internal Quaternion PoseRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Where the rig keeps this camera's view clear from: above the followed target at the look-at height, or the pose itself.</summary>
    internal Vector3 PosePivot { get; private set; }
    private bool m_hasPose;

    protected override void OnEnable()
    {
        ActivationStamp = CameraRig.NextStamp();
        m_hasPose = false;
    }

    internal void UpdatePose(float dt)
    {
        Vector3 position;
        Quaternion rotation;
        if (Follow is not null && Follow.Object.IsAlive)
        {
            position = Follow.TransformPoint(FollowOffset);
            var look = LookAt ?? Follow;
            var target = look.TransformPoint(LookAtOffset);
            rotation = SceneMath.LookRotation(target - position, Vector3.UnitY);
            PosePivot = Follow.Position + (Vector3.UnitY * LookAtOffset.Y);
        }
        else
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            PosePivot = position;
        }
        if (m_hasPose && Damping > 0 && dt > 0)
        {
            var k = 1f - MathF.Exp(-dt / Damping);
            position = Vector3.Lerp(PosePosition, position, k);
            rotation = Quaternion.Slerp(PoseRotation, rotation, k);
        }
        PosePosition = position;
        PoseRotation = rotation;
        m_hasPose = true;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
}

/// <summary>What a camera must not enter: pulls a camera position in toward a pivot when something lies between them.</summary>
public interface ICameraObstacles
{
    /// <summary>
    /// The position on the way from <paramref name="pivot"/> to <paramref name="camera"/> where a sphere of
    /// <paramref name="radius"/> moved along it first touches an obstacle, or <paramref name="camera"/> when nothing is in the way.
    /// </summary>
    Vector3 Constrain(Vector3 pivot, Vector3 camera, float radius);
}

/// <summary>
/// Shows the enabled <see cref="RigCamera"/> of highest priority (on a tie, the one changed or enabled last) through
/// the <see cref="SceneCamera"/> on its object, blending position, rotation and field of view with an ease-in-out
/// over <see cref="BlendTime"/> when the shown camera changes. A blend swings round the shown camera's pivot (the
/// followed target) instead of cutting straight through it, and with <see cref="Obstacles"/> the final position is
/// kept out of them.
/// </summary>
public sealed class CameraRig : SceneBehaviour, IFrameSystem
{
    private static long s_stamp;
    private RigCamera? m_live;
    private readonly List<RigCamera> m_cameras = [];
    private Vector3 m_fromPosition;
    private Quaternion m_fromRotation = Quaternion.Identity;
    private float m_fromFov;
    private float m_blendLeft;

    public float BlendTime { get; set; } = 0.6f;

    /// <summary>What the camera is kept out of (none by default).</summary>
    public ICameraObstacles? Obstacles { get; set; }

    /// <summary>Radius of the sphere the camera is kept clear by.</summary>
    public float ObstacleRadius { get; set; } = 0.3f;

    public RigCamera? LiveCamera => m_live is { IsAlive: true } ? m_live : null;
    public bool IsBlending => m_blendLeft > 0;

    FramePhase IFrameSystem.Phase => FramePhase.AfterLateUpdate;

    /// <summary>A fraction <paramref name="t"/> of the way between two offsets from a pivot: the direction turns, the length changes evenly.</summary>
    public static Vector3 SwingOffset(Vector3 from, Vector3 to, float t)
    {
        float a = from.Length(), b = to.Length();
        if (a < 1e-4f || b < 1e-4f)
            return Vector3.Lerp(from, to, t);
        Vector3 u = from / a, v = to / b;
        var dot = Math.Clamp(Vector3.Dot(u, v), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 direction;
        if (angle < 1e-3f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(u, v, t));
        }
        else
        {
            // Opposite directions: turn round the vertical.
            var axis = angle > MathF.PI - 1e-3f ? Vector3.UnitY : Vector3.Normalize(Vector3.Cross(u, v));
            direction = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        return direction * (a + ((b - a) * t));
    }

    internal static long NextStamp() => Interlocked.Increment(ref s_stamp);

    void IFrameSystem.Tick(World world)
    {
        var dt = world.Time.DeltaTime;
        world.FindObjectsOfType(m_cameras);
        RigCamera? best = null;
        foreach (var c in m_cameras)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            c.UpdatePose(dt);
            // The highest priority wins; among equals the one raised last, then the first found.
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        m_cameras.Clear();
        if (best is null)
            return;
        var view = Object.GetComponent<SceneCamera>();
        if (best != m_live)
        {
            if (m_live is not null && BlendTime > 0)
            {
                m_fromPosition = Transform.Position;
                m_fromRotation = Transform.Rotation;
                m_fromFov = view?.FieldOfView ?? best.FieldOfView;
                m_blendLeft = BlendTime;
            }
            m_live = best;
        }
        var position = best.PosePosition;
        var rotation = best.PoseRotation;
        var fov = best.FieldOfView;
        var pivot = best.PosePivot;
        if (m_blendLeft > 0)
        {
            m_blendLeft = Math.Max(0, m_blendLeft - dt);
            var t = Easing.Evaluate(Ease.InOutSine, 1f - (m_blendLeft / BlendTime));
            position = pivot + SwingOffset(m_fromPosition - pivot, position - pivot, t);
            rotation = Quaternion.Slerp(m_fromRotation, rotation, t);
            fov = m_fromFov + ((fov - m_fromFov) * t);
        }
        if (Obstacles is not null)
            position = Obstacles.Constrain(pivot, position, ObstacleRadius);
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (view is not null)
            view.FieldOfView = fov;
    }
}
