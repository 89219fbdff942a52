namespace Zorvane.Engine;

/// <summary>
/// What the host draws and plays after a <see cref="World.Step"/>, gathered in one walk of the loaded scenes
/// (active objects, enabled components only):
/// <list type="bullet">
/// <item>3D: <see cref="Cameras"/> by depth (each with its object's world pose), <see cref="Meshes"/> at their objects'
/// <see cref="SceneTransform.LocalToWorld"/>, <see cref="Particles"/>, <see cref="Trails"/>, <see cref="Lines"/> and
/// <see cref="WorldLabels"/> (text labels outside any canvas), with <see cref="World.Render"/> for fog and globals.
/// World space is y up, +Z forward, +X right; a renderer with a right-handed view mirrors X once.</item>
/// <item>UI: <see cref="Ui"/>, graphics in draw order with their canvas and clip rect; positions come from each
/// graphic's <see cref="UiRect.GetWorldCorners"/> in canvas units (y up), mapped to pixels by
/// <see cref="ScreenInfo.CanvasToScreen"/>; colours from <see cref="UiGraphic.RenderColour"/>.</item>
/// <item>Audio: <see cref="AudioSources"/> with <see cref="AudioSource.EffectiveGain"/>, pitch, loop, time and one-shots;
/// the listener is <see cref="AudioMixer.Listener"/>.</item>
/// </list>
/// Reuse one instance across frames; <see cref="Collect"/> clears it first.
/// </summary>
public sealed class FrameOutput
{
    public List<SceneCamera> Cameras { get; } = [];
    public List<MeshRenderer> Meshes { get; } = [];
    public List<ParticleEmitter> Particles { get; } = [];
    public List<TrailRenderer> Trails { get; } = [];
    public List<LineRenderer> Lines { get; } = [];
    public List<TextLabel> WorldLabels { get; } = [];
    public List<AudioSource> AudioSources { get; } = [];
    public List<UiDrawItem> Ui { get; } = [];

    public void Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Cameras.Clear();
        Meshes.Clear();
        Particles.Clear();
        Trails.Clear();
        Lines.Clear();
        WorldLabels.Clear();
        AudioSources.Clear();
        Ui.Clear();
        m_objects.Clear();
        world.Scenes.CollectObjects(m_objects);
        foreach (var obj in m_objects)
        {
            foreach (var c in obj.Components)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                switch (c)
                {
                    case SceneCamera camera:
                        Cameras.Add(camera);
                        break;
                    case MeshRenderer { Mesh: not null } mesh:
                        Meshes.Add(mesh);
                        break;
                    case ParticleEmitter emitter:
                        Particles.Add(emitter);
                        break;
                    case TrailRenderer trail:
                        Trails.Add(trail);
                        break;
                    case LineRenderer line:
                        Lines.Add(line);
                        break;
                    case TextLabel label when label.Rect is null || label.Canvas is null:
                        WorldLabels.Add(label);
                        break;
                    case AudioSource source:
                        AudioSources.Add(source);
                        break;
                }
            }
        }
        m_objects.Clear();
        Cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        Ui.AddRange(world.Events.BuildDrawList());
    }

    // The walk's objects, kept between frames so that collecting allocates nothing once grown.
    private readonly List<SceneObject> m_objects = [];
}
