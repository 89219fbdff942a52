using System.Collections;
using System.Reflection;

namespace Zorvane.Engine;

/// <summary>Anything with a life that ends: scene objects and their components.</summary>
public interface IEngineObject
{
    /// <summary>False once destroyed. Readable from any thread.</summary>
    bool IsAlive { get; }
}

/// <summary>
/// A component of a scene object. Life cycle, in order: <see cref="OnCreate"/> (inside AddComponent,
/// or once a template's whole tree is built), <see cref="OnEnable"/> each time it becomes active and
/// enabled, <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/>,
/// <see cref="LateUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class SceneBehaviour : IEngineObject
{
    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> s_overrides = [];

    private SceneObject? m_object;
    private volatile bool m_alive = true;
    private bool m_enabled = true;
    internal readonly List<Routine> m_routines = [];

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Destroying { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool EnabledState { get; private set; }

    public SceneObject Object => m_object ?? throw new InvalidOperationException("The component is not attached to an object.");
    public SceneTransform Transform => Object.Transform;
    public UiRect? Rect => Object.Transform as UiRect;
    public string Name => Object.Name;
    public World World => Object.World;
    public bool IsAlive => m_alive;

    /// <summary>Whether this component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    internal void Attach(SceneObject owner) => m_object = owner;

    internal void MarkDead() => m_alive = false;

    /// <summary>Runs OnEnable or OnDisable when the combined state of flag, object and life changed.</summary>
    internal void RefreshEnabledState()
    {
        var want = m_alive && !Destroying && Created && m_enabled && m_object is { ActiveInHierarchy: true };
        if (want == EnabledState)
            return;
        EnabledState = want;
        var world = Object.World;
        if (want)
        {
            world.RegisterEnabled(this);
            world.Call(this, OnEnable);
        }
        else
        {
            world.UnregisterEnabled(this);
            world.Call(this, OnDisable);
        }
    }

    internal (bool Update, bool LateUpdate) Overrides()
    {
        var type = GetType();
        lock (s_overrides)
        {
            if (!s_overrides.TryGetValue(type, out var flags))
            {
                flags = (Overridden(type, nameof(Update)), Overridden(type, nameof(LateUpdate)));
                s_overrides[type] = flags;
            }
            return flags;
        }
    }

    private static bool Overridden(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(SceneBehaviour);

    internal void RunOnCreate() => OnCreate();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>The creation hook: runs once, synchronously inside AddComponent (or when the template being instantiated is complete).</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ---- Timed routines ----

    /// <summary>
    /// Starts an iterator routine; it runs at once up to its first yield. It stops with this component,
    /// and also when the object is deactivated unless <paramref name="untilDestroyed"/> is set.
    /// Returns a finished handle (and logs a warning) when the object is inactive and the routine is bound to the active state.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine, bool untilDestroyed = false) =>
        StartRoutineCore(routine, untilDestroyed, name: null, isInvoke: false);

    /// <summary>Starts the routine method of this name (no parameters, or one given by <paramref name="argument"/>).</summary>
    public RoutineHandle StartRoutine(string methodName, object? argument = null)
    {
        var method = FindMethod(methodName, argument is null ? 0 : 1)
            ?? throw new ArgumentException($"{GetType().Name} has no routine named {methodName}.", nameof(methodName));
        var routine = (IEnumerator?)method.Invoke(this, argument is null ? null : [argument])
            ?? throw new InvalidOperationException($"{methodName} returned no routine.");
        return StartRoutineCore(routine, untilDestroyed: false, methodName, isInvoke: false);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle?.Routine is { } r && r.Owner == this)
            World.Routines.Stop(r);
    }

    /// <summary>Stops every routine started by this method name.</summary>
    public void StopRoutine(string methodName)
    {
        foreach (var r in m_routines.ToArray())
            if (!r.IsInvoke && r.Name == methodName)
                World.Routines.Stop(r);
    }

    /// <summary>Stops every routine of this component (scheduled invokes are kept, as with <see cref="CancelInvoke()"/> apart).</summary>
    public void StopAllRoutines()
    {
        foreach (var r in m_routines.ToArray())
            if (!r.IsInvoke)
                World.Routines.Stop(r);
    }

    /// <summary>Calls the parameterless method of this name after <paramref name="delay"/> scaled seconds; survives deactivation.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = FindMethod(methodName, 0)
            ?? throw new ArgumentException($"{GetType().Name} has no method named {methodName}.", nameof(methodName));
        StartRoutineCore(InvokeAfter(method, delay), untilDestroyed: true, methodName, isInvoke: true);
    }

    public bool IsInvoking(string methodName) => m_routines.Any(r => r.IsInvoke && r.Name == methodName);

    public void CancelInvoke()
    {
        foreach (var r in m_routines.ToArray())
            if (r.IsInvoke)
                World.Routines.Stop(r);
    }

    public void CancelInvoke(string methodName)
    {
        foreach (var r in m_routines.ToArray())
            if (r.IsInvoke && r.Name == methodName)
                World.Routines.Stop(r);
    }

    private IEnumerator InvokeAfter(MethodInfo method, float delay)
    {
        yield return new WaitSeconds(delay);
        method.Invoke(this, null);
    }

    private RoutineHandle StartRoutineCore(IEnumerator routine, bool untilDestroyed, string? name, bool isInvoke)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World;
        world.AssertMainThread();
        if (!m_alive || (!untilDestroyed && !Object.ActiveInHierarchy))
        {
            world.Log.Warning($"Routine {name ?? "(anonymous)"} of {GetType().Name} on {Name} was not started: the object is inactive.");
            return RoutineHandle.Finished;
        }
        return world.Routines.Start(this, routine, untilDestroyed, name, isInvoke);
    }

    private MethodInfo? FindMethod(string name, int parameterCount)
    {
        for (var type = GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameterCount);
            if (method is not null)
                return method;
        }
        return null;
    }

    public override string ToString() => m_object is null ? GetType().Name : $"{GetType().Name} on {m_object.Name}";
}
