using System.Collections;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// View of an item entity: raises <see cref="OnActivated"/> and <see cref="OnBreak"/> for its own entity's effect
/// and break events, and keeps <see cref="Visual"/> upright when asked.
/// </summary>
public class ItemController : SceneBehaviour, ISubscriptionOwner
{
    private bool m_subscribed;

    public SceneTransform? Visual { get; set; }
    public bool KeepVertical { get; set; }
    public EditorEvent OnActivated { get; } = new();
    public EditorEvent OnBreak { get; } = new();
    public EntityHandle Entity { get; private set; } = EntityHandle.None;
    public bool IsInitialized { get; private set; }

    public void Initialize(SimSession game)
    {
        Entity = Object.GetComponent<BoundEntity>()?.Entity ?? EntityHandle.None;
        IsInitialized = true;
    }

    protected override void OnEnable()
    {
        if (!m_subscribed)
        {
            m_subscribed = true;
            Subscribe();
        }
        KeepUpright();
    }

    /// <summary>Subscribes once per lifetime; derived views add theirs after the base's.</summary>
    protected virtual void Subscribe()
    {
        SimEventDispatcher.Subscribe<EventOnEffectActivated>(this, e =>
        {
            if (e.Entity == Entity)
                OnActivated.Invoke();
        });
        SimEventDispatcher.Subscribe<EventOnBroken>(this, e =>
        {
            if (e.Entity == Entity)
                OnBreak.Invoke();
        });
    }

    protected override void Update() => KeepUpright();

    private void KeepUpright()
    {
        if (KeepVertical && Visual is not null)
            Visual.Rotation = Quaternion.Identity;
    }
}

/// <summary>A projectile's view: its model turns toward its velocity; <see cref="OnGrounded"/> when it lands.</summary>
public sealed class ProjectileController : ItemController
{
    public EditorEvent OnGrounded { get; } = new();
    public bool IsGrounded { get; private set; }

    protected override void Subscribe()
    {
        base.Subscribe();
        SimEventDispatcher.Subscribe<EventOnProjectileGrounded>(this, e => Grounded(e.Entity));
    }

    public void Grounded(EntityHandle entity)
    {
        if (entity != Entity)
            return;
        IsGrounded = true;
        OnGrounded.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsInitialized || Visual is null || SimRunner.Default?.Session.PredictedFrame is not { } frame
            || !frame.TryGet<PhysicsBody>(Entity, out var body))
            return;
        var velocity = body.Velocity.ToVector3();
        var length = velocity.Length();
        var d = length > 1e-5f ? velocity / length : Vector3.Zero;
        var target = SceneMath.LookRotation(d, Vector3.UnitY);
        Visual.Rotation = Quaternion.Normalize(Quaternion.Lerp(Visual.Rotation, target, Math.Clamp(World.Time.DeltaTime * 10f, 0f, 1f)));
    }
}

/// <summary>A shield item's bubble: blinks before its lifetime ends; on <see cref="Destroy"/> moves to its launcher and goes.</summary>
public sealed class Shield : ItemController
{
    private MeshRenderer? m_renderer;
    private Colour m_initialColor;
    private SceneTransform? m_launcher;
    private bool m_started;

    public float DestroyDelay { get; set; } = 2f;
    public float BlinkTime { get; set; } = 2f;
    public float BlinkFrequency { get; set; } = 0.2f;
    public Colour BlinkColor { get; set; } = new(1f, 1f, 1f, 0.9f);

    /// <summary>The launching racer's view, found when the bubble was bound.</summary>
    public SceneTransform? Launcher => m_launcher;

    /// <summary>The blink before the lifetime ends is scheduled.</summary>
    public bool IsBlinkScheduled => m_started;

    protected override void OnEnable()
    {
        base.OnEnable();
        StartBlinking();
    }

    // Once, as soon as the view is bound to its item (the factory binds a view before enabling it).
    private void StartBlinking()
    {
        var entity = Object.GetComponent<BoundEntity>()?.Entity ?? EntityHandle.None;
        if (m_started || SimRunner.Default?.Session.PredictedFrame is not { } frame || !frame.TryGet<Item>(entity, out var item))
            return;
        m_started = true;
        m_launcher = PlayerController.GetPlayerControllerFromEntity(item.Launcher)?.Transform;
        m_renderer = (Visual ?? Transform).Object.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (m_renderer is not null)
            m_initialColor = m_renderer.Material.Colour;
        var lifetime = frame.FindTemplate<Item_Prototype>(item.Prototype)?.Lifetime.Raw / 65536f ?? 0f;
        StartRoutine(BlinkCoroutine(lifetime));
    }

    private IEnumerator BlinkCoroutine(float time)
    {
        var wait = time - BlinkTime;
        yield return wait > 0 ? new WaitSeconds(wait) : null;
        if (m_renderer is null)
            yield break;
        var material = m_renderer.Material;
        while (true)
        {
            material.Colour = BlinkColor;
            yield return new WaitSeconds(BlinkFrequency);
            material.Colour = m_initialColor;
            yield return new WaitSeconds(BlinkFrequency);
        }
    }

    /// <summary>Moves the bubble to its launcher (or leaves it in the scene when the launcher has no view) and removes it after the delay.</summary>
    public void Destroy()
    {
        if (Visual is null || !Visual.Object.ActiveInHierarchy)
            return;
        Visual.SetParent(m_launcher is { Object.IsAlive: true } ? m_launcher : null, keepWorldPose: true);
        Visual.Object.GetComponentInChildren<AnimationStateMachine>(includeInactive: true)?.SetTrigger("Destroy");
        SceneObject.Destroy(Visual.Object, DestroyDelay);
    }
}

/// <summary>A pickup's view: <see cref="OnPickedUp"/> and <see cref="OnRespawn"/> for its own entity.</summary>
public sealed class Pickable : SceneBehaviour, ISubscriptionOwner
{
    public EditorEvent OnPickedUp { get; } = new();
    public EditorEvent OnRespawn { get; } = new();

    private EntityHandle Entity => Object.GetComponent<BoundEntity>()?.Entity ?? EntityHandle.None;

    protected override void OnCreate()
    {
        SimEventDispatcher.Subscribe<EventOnPickedUp>(this, e =>
        {
            if (e.entity == Entity)
                OnPickedUp.Invoke();
        });
        SimEventDispatcher.Subscribe<EventOnPickUpRespawn>(this, e =>
        {
            if (e.entity == Entity)
                OnRespawn.Invoke();
        });
    }
}

/// <summary>A hook for editor wiring of power-up effects and sounds; nothing raises its events.</summary>
public sealed class Powerup : SceneBehaviour
{
    public EditorEvent<SceneTransform> OnImpact { get; } = new();
    public new EditorEvent<SceneTransform> OnDestroy { get; } = new();

    public void SpawnFX(SceneTransform transform, string name)
    {
    }

    public void PlaySound(SceneTransform transform, string name)
    {
    }
}

/// <summary>A boost pad's view: fires "Boost" on its state machines and plays its sound when a kart takes it.</summary>
public sealed class Booster : SceneBehaviour, ISubscriptionOwner
{
    private List<AnimationStateMachine> m_animators = [];
    private bool m_subscribed;

    public AudioSource? Audio { get; set; }

    /// <summary>The pad's entity, read from the binding when an event comes, so a view bound after it was enabled still follows its pad.</summary>
    public EntityHandle Entity => Object.GetComponent<BoundEntity>()?.Entity ?? EntityHandle.None;

    protected override void OnEnable()
    {
        m_animators = Object.GetComponentsInChildren<AnimationStateMachine>(includeInactive: true);
        if (m_subscribed)
            return;
        m_subscribed = true;
        SimEventDispatcher.Subscribe<EventOnBoost>(this, e =>
        {
            if (e.BoosterEntity != Entity || !Entity.IsValid)
                return;
            foreach (var machine in m_animators)
                machine.SetTrigger("Boost");
            if (Audio is { IsPlaying: false })
                Audio.Play();
        });
    }
}

/// <summary>
/// The debris of a breakable: at the break the group leaves the entity's view, bursts from the break point and
/// disappears after a while by the chosen method.
/// </summary>
public sealed class DebrisController : SceneBehaviour, ISubscriptionOwner
{
    public enum DisappearingMethod
    {
        Flickering = 0,
        Resize = 1,
        Simple = 2,
        None = 3,
    }

    private readonly List<(MeshRenderer Renderer, Vector3 LocalPosition, Quaternion LocalRotation)> m_renderers = [];
    private readonly List<DebrisPiece> m_rigids = [];
    private float m_startTime;
    private float m_explosionFactor = 1f;
    private SceneTransform? m_home;

    public float InitialForce { get; set; } = 300f;
    public float InitialForceRadius { get; set; } = 1f;
    public float DisableAfter { get; set; } = 5f;
    public float DisappearingStart { get; set; } = 0.7f;
    public float FlickeringFrequency { get; set; } = 0.1f;
    public AnimationCurve ResizeCurve { get; set; } = AnimationCurve.Linear(0, 1, 1, 0);
    public DisappearingMethod Method { get; set; } = DisappearingMethod.Resize;
    public EntityHandle Entity { get; private set; } = EntityHandle.None;

    protected override void OnCreate()
    {
        foreach (var renderer in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            m_renderers.Add((renderer, renderer.Transform.LocalPosition, renderer.Transform.LocalRotation));
        m_rigids.AddRange(Object.GetComponentsInChildren<DebrisPiece>(includeInactive: true));
        var scale = Transform.LossyScale;
        m_explosionFactor = MathF.Max(scale.X, scale.Y);
    }

    public void Initialize(SimSession game)
    {
        m_home = Transform.Parent;
        Entity = Transform.Parent?.Object.GetComponent<BoundEntity>()?.Entity ?? Object.GetComponent<BoundEntity>()?.Entity ?? EntityHandle.None;
        SimEventDispatcher.Subscribe<EventOnBroken>(this, OnBroken);
    }

    public void OnBroken(EventOnBroken e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.Entity == Entity)
            DisplayDebris(e.Position.ToVector3());
    }

    public void DisplayDebris(Vector3 impactPosition)
    {
        m_startTime = World.Time.Time;
        Transform.SetParent(null, keepWorldPose: true);
        Object.SetActive(true);
        StopAllRoutines();
        switch (Method)
        {
            case DisappearingMethod.Flickering:
                StartRoutine(nameof(DisableDebrisWithFlickering));
                break;
            case DisappearingMethod.Resize:
                StartRoutine(nameof(DisableDebrisWithResize));
                break;
            case DisappearingMethod.Simple:
                StartRoutine(nameof(DisableDebris));
                break;
            default:
                break;
        }
        foreach (var piece in m_rigids)
        {
            piece.Object.SetActive(true);
            piece.AddExplosionForce(InitialForce, impactPosition, InitialForceRadius * m_explosionFactor);
        }
    }

    private float Wait => MathF.Min(DisableAfter, DisableAfter * DisappearingStart);

    private IEnumerator DisableDebris()
    {
        yield return new WaitSeconds(Wait);
        ResetDebris();
    }

    private IEnumerator DisableDebrisWithFlickering()
    {
        yield return new WaitSeconds(Wait);
        var end = m_startTime + DisableAfter;
        while (World.Time.Time < end)
        {
            foreach (var (renderer, _, _) in m_renderers)
                renderer.Enabled = !renderer.Enabled;
            yield return new WaitSeconds(MathF.Min(FlickeringFrequency, end - World.Time.Time));
        }
        ResetDebris();
    }

    private IEnumerator DisableDebrisWithResize()
    {
        var s = DisableAfter * DisappearingStart;
        yield return new WaitSeconds(Wait);
        var end = m_startTime + DisableAfter;
        while (World.Time.Time < end)
        {
            var k = ResizeCurve.Evaluate((World.Time.Time - m_startTime - s) / (DisableAfter - s));
            foreach (var (renderer, _, _) in m_renderers)
                renderer.Transform.LocalScale = Transform.LossyScale * k;
            yield return null;
        }
        ResetDebris();
    }

    /// <summary>Puts every piece back under the group, as it was, inactive; the group returns to its view when that is still there.</summary>
    public void ResetDebris()
    {
        foreach (var (renderer, position, rotation) in m_renderers)
        {
            if (!renderer.IsAlive)
                continue;
            renderer.Transform.SetParent(Transform, keepWorldPose: false);
            renderer.Transform.LocalPosition = position;
            renderer.Transform.LocalRotation = rotation;
            renderer.Transform.LocalScale = Vector3.One;
            renderer.Enabled = true;
            renderer.Object.SetActive(false);
        }
        foreach (var piece in m_rigids)
            piece.Halt();
    }

    protected override void OnDestroy()
    {
        foreach (var piece in m_rigids)
            SceneObject.Destroy(piece.Object);
    }
}

/// <summary>A client-side piece of debris: flies with gravity from an explosion and rests on the ground it started on.</summary>
public sealed class DebrisPiece : SceneBehaviour
{
    private Vector3 m_velocity;
    private Vector3 m_spin;
    private float m_floor;

    public float Mass { get; set; } = 1f;

    public void AddExplosionForce(float force, Vector3 position, float radius)
    {
        var away = Transform.Position - position;
        var distance = away.Length();
        var direction = distance > 1e-4f ? away / distance : Vector3.UnitY;
        var falloff = radius > 0 ? Math.Clamp(1f - (distance / (radius * 4f)), 0.2f, 1f) : 1f;
        // The force acts for one fixed step, as an impulse.
        m_velocity = (direction + (Vector3.UnitY * 0.8f)) * (force * falloff * World.Time.FixedDeltaTime / Mass);
        m_spin = new Vector3(direction.Z, 0.5f, -direction.X) * 400f;
        m_floor = Transform.Position.Y - 0.5f;
    }

    public void Halt()
    {
        m_velocity = Vector3.Zero;
        m_spin = Vector3.Zero;
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (m_velocity == Vector3.Zero || dt <= 0)
            return;
        m_velocity += new Vector3(0, -20f, 0) * dt;
        var p = Transform.Position + (m_velocity * dt);
        if (p.Y < m_floor)
        {
            p.Y = m_floor;
            m_velocity = new Vector3(m_velocity.X * 0.5f, -m_velocity.Y * 0.3f, m_velocity.Z * 0.5f);
            m_spin *= 0.5f;
            if (m_velocity.LengthSquared() < 0.5f)
                Halt();
        }
        Transform.Position = p;
        Transform.Rotate(m_spin, m_spin.Length() * dt);
    }
}

/// <summary>Places a marker on every starting-grid slot once the race's <see cref="Gameplay"/> exists, then turns itself off.</summary>
public sealed class GameController : SceneBehaviour
{
    public ObjectTemplate? StartPositionVisual { get; set; }

    protected override void Update()
    {
        if (StartPositionVisual is null || SimRunner.Default?.Session.PredictedFrame is not { } frame
            || !frame.TryGetSingletonEntity<Gameplay>(out var race) || !frame.TryResolveList(frame.Get<Gameplay>(race).StartOffsets, out var offsets))
            return;
        for (var i = 0; i < offsets.Count; i++)
        {
            var marker = SceneObject.Instantiate(StartPositionVisual, Transform);
            marker.Transform.LocalPosition = offsets[i].ToVector3();
            marker.Transform.SetParent(null, keepWorldPose: true);
            marker.Transform.Rotation = Transform.Rotation;
        }
        Enabled = false;
    }
}

/// <summary>
/// The nickname over a kart: faces the camera level with its right axis, fades by distance and by <see cref="Opacity"/>.
/// To read at a glance it is outlined, its size follows the distance within limits, it gives way where it would
/// cover the local racer's kart, and it hides behind the track's walls.
/// </summary>
public sealed class GameLabel : SceneBehaviour
{
    private Tween? m_fade;
    private float m_clear = 1f;

    // Where each shown label lay on screen last frame and how far it was, so that a farther label gives way to a nearer one.
    private static readonly Dictionary<GameLabel, (Rect Rect, float Distance, long Frame)> s_shown = [];

    /// <summary>What hides labels from the camera (the race's track), if anything.</summary>
    public static TrackObstacles? Occluders { get; set; }

    /// <summary>The camera labels face (the race camera), so that no label looks the main camera up; while it is not shown they face the main camera.</summary>
    public static SceneCamera? Viewer { get; set; }

    public TextLabel? TextComponent { get; set; }
    public float MinDistanceFadingStart { get; set; } = 5f;
    public float MinDistanceFadingEnd { get; set; } = 10f;
    public float MaxDistanceFadingStart { get; set; } = 30f;
    public float MaxDistanceFadingEnd { get; set; } = 40f;
    public float Opacity { get; set; } = 1f;

    /// <summary>Font size (canvas units) at <see cref="ReferenceDistance"/>; nearer labels grow and farther ones shrink, within the limits.</summary>
    public float FontSize { get; set; } = 34f;
    public float ReferenceDistance { get; set; } = 10f;
    public float MinFontSize { get; set; } = 22f;
    public float MaxFontSize { get; set; } = 40f;

    public string Text
    {
        get => TextComponent?.Text ?? "";
        set
        {
            if (TextComponent is not null)
                TextComponent.Text = value;
        }
    }

    /// <summary>The alpha at a distance from the camera.</summary>
    public float AlphaAt(float distance)
    {
        if (distance < MinDistanceFadingEnd)
            return Opacity * Math.Clamp((distance - MinDistanceFadingStart) / (MinDistanceFadingEnd - MinDistanceFadingStart), 0f, 1f);
        if (distance > MaxDistanceFadingStart)
            return Opacity * (1f - Math.Clamp((distance - MaxDistanceFadingStart) / (MaxDistanceFadingEnd - MaxDistanceFadingStart), 0f, 1f));
        return Opacity;
    }

    /// <summary>The font size at a distance from the camera.</summary>
    public float FontSizeAt(float distance) => Math.Clamp(FontSize * ReferenceDistance / MathF.Max(distance, 0.1f), MinFontSize, MaxFontSize);

    protected override void LateUpdate()
    {
        if (TextComponent is null || (Viewer is { IsAlive: true, IsActiveAndEnabled: true } viewer && viewer.World == World ? viewer : SceneCamera.Main) is not { } camera)
            return;
        var c = camera.Transform.Position;
        var r = camera.Transform.Right;
        var p = TextComponent.Transform.Position;
        var d = p - c;
        var rr = Vector3.Dot(r, r);
        if (rr >= float.Epsilon)
            d -= r * (Vector3.Dot(d, r) / rr);
        TextComponent.Transform.LookAt(p + d);
        var distance = Vector3.Distance(c, Transform.Position);
        TextComponent.FontSize = FontSizeAt(distance);
        var alpha = AlphaAt(distance);
        // A label faded out by its distance shows nothing: it is neither placed nor tested against the walls, and keeps its clear state.
        if (alpha > 0f)
        {
            var rect = ScreenRect(camera, p);
            var clear = rect is { } r2 && !CoversLocalKart(camera, r2) && !BehindNearerLabel(r2, distance) && Occluders?.Blocked(c, p) != true;
            if (rect is { } shown && alpha > 0.05f)
                s_shown[this] = (shown, distance, World.Time.FrameCount);
            else
                s_shown.Remove(this);
            m_clear = Math.Clamp(m_clear + ((clear ? 1f : -1f) * 8f * World.Time.DeltaTime), 0f, 1f);
        }
        else
        {
            s_shown.Remove(this);
        }
        TextComponent.Colour = TextComponent.Colour.WithAlpha(alpha * m_clear);
    }

    // The text's rectangle on screen (drawn upward from its point), or null behind the camera.
    private Rect? ScreenRect(SceneCamera camera, Vector3 point)
    {
        if (TextComponent is null || Project(camera, point) is not { } at)
            return null;
        var size = World.TextMeasurer.Measure(TextComponent.DisplayText, TextComponent.Font, TextComponent.FontSize);
        return new Rect(at.X - (size.X / 2), at.Y, size.X, size.Y);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    // Whether a nearer label shown last frame lies where this one would.
    private bool BehindNearerLabel(Rect rect, float distance)
    {
        var frame = World.Time.FrameCount;
        foreach (var (label, (other, otherDistance, seen)) in s_shown)
        {
            if (label != this && label.IsAlive && seen >= frame - 1 && otherDistance < distance && Overlap(rect, other))
                return true;
        }
        return false;
    }

    // Whether the text would lie over the local racer's kart on screen.
    private bool CoversLocalKart(SceneCamera camera, Rect label)
    {
        if (PlayerController.LocalPlayerController is not { } local || Transform.IsChildOf(local.Transform))
            return false;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in s_kartCorners)
        {
            if (Project(camera, local.Transform.TransformPoint(corner)) is not { } q)
                return false;
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return Overlap(label, Zorvane.Engine.Rect.FromMinMax(min, max));
    }

    protected override void OnDestroy() => s_shown.Remove(this);

    private static readonly Vector3[] s_kartCorners =
    [
        new(-0.9f, 0f, -1.4f), new(0.9f, 0f, -1.4f), new(-0.9f, 0f, 1.4f), new(0.9f, 0f, 1.4f),
        new(-0.9f, 1.7f, -1.4f), new(0.9f, 1.7f, -1.4f), new(-0.9f, 1.7f, 1.4f), new(0.9f, 1.7f, 1.4f),
    ];

    /// <summary>A world point in canvas units from the screen's centre (y up), or null behind the camera.</summary>
    private Vector2? Project(SceneCamera camera, Vector3 point)
    {
        var v = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (v.Z <= 0.1f)
            return null;
        var halfHeight = ScreenInfo.CanvasHeight / 2;
        var aspect = World.Screen.Height > 0 ? World.Screen.Width / (float)World.Screen.Height : 16f / 9f;
        var tan = MathF.Tan(SceneMath.ToRadians(camera.FieldOfView) / 2);
        return new Vector2(v.X / (v.Z * tan * aspect) * halfHeight * aspect, v.Y / (v.Z * tan) * halfHeight);
    }

    public void FadeIn(float duration, float delay)
    {
        m_fade?.Kill();
        m_fade = Tween.Float(Opacity, 1f, duration, v => Opacity = v).SetDelay(delay).SetOwner(this);
    }

    public void FadeOut()
    {
        m_fade?.Kill();
        m_fade = Tween.Float(Opacity, 0f, 1f, v => Opacity = v).SetOwner(this);
    }
}

/// <summary>Shows its panel when the race ends.</summary>
public sealed class GameOver : SceneBehaviour, ISubscriptionOwner
{
    private bool m_subscribed;

    public SceneTransform? Panel { get; set; }

    protected override void OnEnable()
    {
        if (m_subscribed)
            return;
        m_subscribed = true;
        SimEventDispatcher.Subscribe<EventOnRaceEnd>(this, OnGameOver);
    }

    public void OnGameOver(EventOnRaceEnd e)
    {
        World.Log.Info("GameOver");
        Panel?.Object.SetActive(true);
    }
}
