using System.Numerics;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;

namespace Zorvane.Client.Race;

/// <summary>
/// The scene component that links a view object to its simulation entity. Its pose follows the entity's
/// transform, interpolated between the last two predicted ticks so that motion is smooth at any frame rate.
/// </summary>
public sealed class BoundEntity : SceneBehaviour
{
    private Vector3 m_previousPosition;
    private Quaternion m_previousRotation = Quaternion.Identity;
    private Vector3 m_currentPosition;
    private Quaternion m_currentRotation = Quaternion.Identity;
    private int m_currentTick = -1;

    public EntityBinding? Binding { get; internal set; }

    public EntityHandle Entity => Binding?.Entity ?? EntityHandle.None;

    /// <summary>Raised once with the running session when the view has been made for its entity.</summary>
    public EditorEvent<SimSession> OnInstantiated { get; } = new();

    /// <summary>The entity's transform at a predicted tick.</summary>
    public void Push(in FixedTransform3 transform, int tick)
    {
        Vector3 position = transform.Position.ToVector3();
        var rotation = transform.Rotation.ToQuaternion();
        var gap = tick - m_currentTick;
        if (m_currentTick < 0)
        {
            m_previousPosition = position;
            m_previousRotation = rotation;
        }
        else if (gap == 1)
        {
            m_previousPosition = m_currentPosition;
            m_previousRotation = m_currentRotation;
        }
        else if (gap > 1)
        {
            // Several ticks in one update: the pose one tick before the newest lies on the way there.
            var k = (gap - 1) / (float)gap;
            m_previousPosition = Vector3.Lerp(m_currentPosition, position, k);
            m_previousRotation = Quaternion.Slerp(m_currentRotation, rotation, k);
        }
        m_currentPosition = position;
        m_currentRotation = rotation;
        m_currentTick = tick;
    }

    /// <summary>Places the object at <paramref name="fraction"/> of the way from the previous predicted tick to the latest.</summary>
    public void Interpolate(int predictedTick, float fraction)
    {
        if (m_currentTick < 0)
            return;
        if (predictedTick > m_currentTick)
        {
            // Not moved since: it rests where it is.
            m_previousPosition = m_currentPosition;
            m_previousRotation = m_currentRotation;
            m_currentTick = predictedTick;
        }
        Transform.SetPositionAndRotation(Vector3.Lerp(m_previousPosition, m_currentPosition, fraction),
            Quaternion.Slerp(m_previousRotation, m_currentRotation, fraction));
    }
}

/// <summary>
/// Makes a scene object for every viewed entity of the race's predicted frame with <paramref name="templateFor"/>
/// (which builds it under the parent it is given), binds its views with the session, moves it with the entity and
/// destroys it when the entity goes. A view is built under an inactive parent and enabled only once it is bound,
/// so that every view finds its entity when it is first enabled.
/// </summary>
public sealed class RaceViewFactory(Func<EntityBinding, SceneTransform, SceneObject?> templateFor) : IEntityViewFactory
{
    private readonly List<BoundEntity> m_views = [];
    private SceneObject? m_staging;

    public IReadOnlyList<BoundEntity> Views => m_views;

    public void OnCreated(EntityBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (m_staging is not { IsAlive: true })
        {
            m_staging = new SceneObject("Entity views (unbound)");
            m_staging.SetActive(false);
        }
        if (templateFor(binding, m_staging.Transform) is not { } view)
            return;
        var bound = view.AddComponent<BoundEntity>(b => b.Binding = binding);
        binding.View = bound;
        var frame = binding.Session.PredictedFrame;
        if (frame.TryGet<FixedTransform3>(binding.Entity, out var transform))
        {
            bound.Push(transform, frame.Tick);
            bound.Interpolate(frame.Tick, 1f);
        }
        view.Transform.SetParent(null, keepWorldPose: true);
        // The views' bindings, as the editor would wire them.
        foreach (var racer in view.GetComponentsInChildren<PlayerController>(includeInactive: true))
            bound.OnInstantiated.AddListener(racer.Initialize, racer);
        foreach (var item in view.GetComponentsInChildren<ItemController>(includeInactive: true))
            bound.OnInstantiated.AddListener(item.Initialize, item);
        foreach (var shield in view.GetComponentsInChildren<Shield>(includeInactive: true))
            shield.OnBreak.AddListener(shield.Destroy, shield);
        foreach (var debris in view.GetComponentsInChildren<DebrisController>(includeInactive: true))
            bound.OnInstantiated.AddListener(debris.Initialize, debris);
        m_views.Add(bound);
        bound.OnInstantiated.Invoke(binding.Session);
    }

    public void OnMoved(EntityBinding binding, in FixedTransform3 transform)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (binding.View is BoundEntity { IsAlive: true } bound)
            bound.Push(transform, binding.Session.PredictedFrame.Tick);
    }

    public void OnDestroyed(EntityBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (binding.View is BoundEntity bound)
        {
            m_views.Remove(bound);
            SceneObject.Destroy(bound.Object);
        }
        binding.View = null;
    }

    /// <summary>Poses every view between its last two predicted ticks.</summary>
    public void Interpolate(SimRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var tick = runner.Session.PredictedFrame.Tick;
        var fraction = (float)runner.InterpolationFraction;
        m_views.RemoveAll(v => !v.IsAlive);
        foreach (var view in m_views)
            view.Interpolate(tick, fraction);
    }
}

/// <summary>Runs the race's session runners each rendered frame, before the views update, then poses the views.</summary>
public sealed class SimRunnerHost : SceneBehaviour
{
    public RaceViewFactory? Views { get; set; }

    protected override void Update()
    {
        SimRunner.UpdateAll(World.Time.DeltaTime);
        if (Views is not null && SimRunner.Default is { } runner)
            Views.Interpolate(runner);
    }
}
