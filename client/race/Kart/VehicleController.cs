using System.Collections;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>A trail renderer that emits only on one ground type.</summary>
public readonly record struct Trail(GroundType Type, TrailRenderer? Renderer);

/// <summary>
/// One wheel of a kart body: the spinning <see cref="Visual"/>, the <see cref="Suspension"/> part moved along the
/// suspension axis, its trails, and its rest length (the wheel touches the ground while its hit distance is below it).
/// </summary>
public sealed record Wheel(SceneTransform Visual, SceneTransform Suspension, Trail[] Trails, float Offset);

/// <summary>
/// The kart body under a racer view (or the menu's kart): lean and steered parts from the steering, wheels that
/// follow the suspension, spin with the speed and leave trails by ground, an idle bob that fades with speed, the
/// invulnerable look, hiding for the respawn, and the pilot seated in the kart or standing beside it.
/// It never reads the simulation; the racer view feeds it each frame.
/// </summary>
public sealed class VehicleController : SceneBehaviour
{
    private readonly Dictionary<MeshRenderer, Material[]> m_initialMaterials = [];
    private readonly List<MeshRenderer> m_visuals = [];
    private Vector3 m_animationRootInitialPosition;
    private float m_currentInclination;
    private SceneObject? m_instanciatedCharacter;
    private AddressedAsset<ObjectTemplate>? m_instanciatedPilotReference;
    private bool m_invulnerable;
    private float m_speed;

    /// <summary>Raised with the pilot object after each instantiation.</summary>
    public EditorEvent<SceneObject> OnPilotInstanciated { get; } = new();

    /// <summary>The driving animations given to a seated pilot.</summary>
    public AnimatorController? CharacterAnimatorController { get; set; } = Animators.Driving;

    public string DefaultPilotModelName { get; set; } = "Pilot 01";
    public string DefaultPilotVariantName { get; set; } = "Red";

    /// <summary>Seat anchor.</summary>
    public SceneTransform? CharacterPosition { get; set; }
    public SceneTransform? BesidePosition { get; set; }
    public SceneTransform? ItemPosition { get; set; }
    public SceneTransform? VehicleItemPosition { get; set; }

    public float AnimationSpeed { get; set; } = 5f;
    public float AnimationAmplitude { get; set; } = 0.1f;
    public float AnimationFadingFromSpeed { get; set; } = 4f;

    /// <summary>The bobbing part; the visual root when empty.</summary>
    public SceneTransform? AnimationRoot { get; set; }
    public Vector3 AnimationAxis { get; set; } = Vector3.UnitZ;

    /// <summary>The leaning body.</summary>
    public SceneTransform? VisualRoot { get; set; }

    public Material? InvulnerableMaterial { get; set; }

    /// <summary>Lean at full steering, degrees; 0 disables the lean.</summary>
    public float InclinationAngle { get; set; }
    public float InclinationSpeed { get; set; }
    public Vector3 InclinationAxis { get; set; } = Vector3.UnitZ;

    /// <summary>The wheels, in the order of the simulation's four suspension wheels.</summary>
    public List<Wheel> Wheels { get; } = [];
    public Vector3 SuspensionAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Rotation of the steered parts at full steering, degrees; 0 disables it.</summary>
    public float SteeringAngle { get; set; } = 30f;
    public Vector3 SteeringAxis { get; set; } = Vector3.UnitZ;
    public List<SceneTransform> SteeringRoot { get; } = [];
    public float WheelRotationSpeed { get; set; } = 100f;
    public Vector3 WheelRotationAxis { get; set; } = -Vector3.UnitX;

    /// <summary>A Slip modifier is active: only trails of ground type Special emit. Set by the racer view.</summary>
    internal bool m_slipping;

    public SceneObject? Pilot => m_instanciatedCharacter is { IsAlive: true } ? m_instanciatedCharacter : null;

    /// <summary>Every renderer of the kart, the pilot's appended once it is instantiated.</summary>
    public IReadOnlyList<MeshRenderer> Visuals => m_visuals;

    public bool IsInvulnerableLook => m_invulnerable;

    /// <summary>Adds the kart's own renderers (the builder of the kart model calls it).</summary>
    public void AddVisuals(IEnumerable<MeshRenderer> renderers) => m_visuals.AddRange(renderers);

    protected override void OnEnable()
    {
        if (AnimationRoot is not null)
            return;
        foreach (var wheel in Wheels)
        {
            foreach (var trail in wheel.Trails)
            {
                if (trail.Renderer is not null)
                    trail.Renderer.Emitting = false;
            }
        }
        AnimationRoot = VisualRoot ?? Transform;
        m_animationRootInitialPosition = AnimationRoot.LocalPosition;
    }

    protected override void Update()
    {
        if (AnimationRoot is null)
            return;
        var fade = 1f - Math.Clamp(m_speed / AnimationFadingFromSpeed, 0f, 1f);
        var a = AnimationAmplitude * fade * MathF.Sin(World.Time.Time * AnimationSpeed);
        AnimationRoot.LocalPosition = m_animationRootInitialPosition + (AnimationAxis * a);
    }

    /// <summary>The per-frame update from the racer view: steering, the four wheels' hit distances, trails, ground and signed speed.</summary>
    public void UpdateVisual(float steering, float[] wheelHitDistance, bool trailEmiting, GroundType groundType, float speed)
    {
        ArgumentNullException.ThrowIfNull(wheelHitDistance);
        var dt = World.Time.DeltaTime;
        m_speed = speed;
        if (InclinationAngle > 0 && VisualRoot is not null)
        {
            m_currentInclination += ((-InclinationAngle * steering) - m_currentInclination) * Math.Clamp(InclinationSpeed * dt, 0f, 1f);
            VisualRoot.LocalRotation = SceneMath.Euler(InclinationAxis * m_currentInclination);
        }
        if (SteeringAngle > 0)
        {
            foreach (var part in SteeringRoot)
                part.LocalRotation = SceneMath.Euler(SteeringAxis * (SteeringAngle * steering));
        }
        var ground = m_slipping ? GroundType.Special : groundType;
        for (var i = 0; i < Wheels.Count && i < wheelHitDistance.Length; i++)
        {
            var wheel = Wheels[i];
            var h = wheelHitDistance[i];
            var c = Vector3.Dot(wheel.Suspension.LocalPosition, SuspensionAxis);
            var target = wheel.Offset - h;
            var next = c + ((target - c) * Math.Clamp(20f * dt, 0f, 1f));
            wheel.Suspension.LocalPosition += SuspensionAxis * (next - c);
            var emit = trailEmiting && h < wheel.Offset;
            foreach (var trail in wheel.Trails)
            {
                if (trail.Renderer is null)
                    continue;
                if (trail.Type == ground)
                {
                    trail.Renderer.Emitting = emit;
                    trail.Renderer.Transform.Rotation = SceneMath.Euler(90, 0, 0);
                }
                else
                {
                    trail.Renderer.Emitting = false;
                }
            }
            wheel.Visual.Rotate(WheelRotationAxis, WheelRotationSpeed * speed * dt);
        }
    }

    /// <summary>Removes every wheel trail (they exist only on the local human racer's kart).</summary>
    public void DeleteTrails()
    {
        foreach (var wheel in Wheels)
        {
            foreach (var trail in wheel.Trails)
            {
                if (trail.Renderer is not null)
                    SceneObject.Destroy(trail.Renderer.Object);
            }
        }
    }

    /// <summary>
    /// Turns the invulnerable look on or off. Materials are saved per renderer, so renderers added while the look
    /// is on (a pilot that appeared meanwhile) keep theirs and the others get exactly theirs back.
    /// </summary>
    public void SetInvulnerableEffect(bool active)
    {
        if (active)
        {
            if (m_invulnerable)
                return;
            m_initialMaterials.Clear();
            foreach (var renderer in m_visuals)
            {
                if (!renderer.IsAlive)
                    continue;
                m_initialMaterials[renderer] = renderer.Materials;
                if (InvulnerableMaterial is not null)
                    renderer.Materials = [.. Enumerable.Repeat(InvulnerableMaterial, renderer.Materials.Length)];
            }
            m_invulnerable = true;
            return;
        }
        if (!m_invulnerable)
            return;
        foreach (var (renderer, materials) in m_initialMaterials)
        {
            if (renderer.IsAlive)
                renderer.Materials = materials;
        }
        m_initialMaterials.Clear();
        m_invulnerable = false;
    }

    public void HideVisuals() => SetVisualsEnabled(false);

    public void ShowVisuals() => SetVisualsEnabled(true);

    private void SetVisualsEnabled(bool enabled)
    {
        foreach (var renderer in m_visuals)
        {
            if (renderer.IsAlive)
                renderer.Enabled = enabled;
        }
    }

    /// <summary>Sets <see cref="m_slipping"/>, as an editor binding does.</summary>
    public void UpdateTrailMaterial(bool slipping) => m_slipping = slipping;

    /// <summary>The default pilot, seated.</summary>
    public void InstantiatePilot() => InstantiatePilotFromIdentifier(DefaultPilotModelName, DefaultPilotVariantName, beside: false);

    /// <summary>The catalogue's pilot variant (with its fallbacks), instantiated from its address.</summary>
    public void InstantiatePilotFromIdentifier(string modelName, string variantName, bool beside)
    {
        if (DataManager.Instance is not { } data || data.GetPilotsList().Count == 0)
            return;
        var variant = data.GetPilotByIdentifier(modelName, variantName);
        InstantiatePilot(new AddressedAsset<ObjectTemplate>(variant.Visual), beside);
    }

    /// <summary>Instantiates the pilot asset, loading it first when needed.</summary>
    public void InstantiatePilot(AddressedAsset<ObjectTemplate> reference, bool beside)
    {
        ArgumentNullException.ThrowIfNull(reference);
        m_instanciatedPilotReference = reference;
        if (reference.Asset is { } loaded)
            InstantiatePilot(loaded, beside);
        else
            StartRoutine(LoadAndInstantiatePilot(reference, beside), untilDestroyed: true);
    }

    private IEnumerator LoadAndInstantiatePilot(AddressedAsset<ObjectTemplate> reference, bool beside)
    {
        var handle = reference.Load();
        while (!handle.IsDone)
            yield return null;
        // A later request replaced this one: its load is given back and nothing is shown.
        if (!ReferenceEquals(reference, m_instanciatedPilotReference))
            reference.Release();
        else if (handle.Result is { } template)
            InstantiatePilot(template, beside);
    }

    /// <summary>The instantiation itself: under the seat, or beside the kart keeping the pilot's own animations.</summary>
    public void InstantiatePilot(ObjectTemplate template, bool beside)
    {
        ArgumentNullException.ThrowIfNull(template);
        var parent = beside ? BesidePosition ?? Transform : CharacterPosition ?? Transform;
        var pilot = SceneObject.Instantiate(template, parent);
        m_instanciatedCharacter = pilot;
        var controller = pilot.GetComponentInChildren<PilotController>(includeInactive: true);
        if (controller?.ItemSpawn is { } hand)
            ItemPosition = hand;
        controller?.Initialize();
        if (!beside && CharacterAnimatorController is not null && pilot.GetComponentInChildren<AnimationStateMachine>(includeInactive: true) is { } machine)
            machine.Controller = CharacterAnimatorController;
        m_visuals.AddRange(pilot.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        OnPilotInstanciated.Invoke(pilot);
    }

    protected override void OnDestroy()
    {
        // The pilot instance is a child and goes with the kart; a load still under way is released when it completes,
        // and its routine has stopped with this component, so no pilot appears for a kart that is gone.
        m_instanciatedPilotReference?.Release();
        m_instanciatedPilotReference = null;
    }
}
