using System.Buffers;

namespace Zorvane.Engine;

/// <summary>
/// A named node of a scene: active flag, transform (a <see cref="UiRect"/> for UI objects), parent,
/// children and components. New objects join the world's active scene.
/// </summary>
public sealed class SceneObject : IEngineObject
{
    private readonly List<SceneBehaviour> m_components = [];
    private volatile bool m_alive = true;
    private bool m_activeSelf = true;

    /// <summary>A plain 3D object.</summary>
    public SceneObject(string name, SceneTransform? parent = null)
        : this(name, ui: false, parent)
    {
    }

    private SceneObject(string name, bool ui, SceneTransform? parent)
    {
        World = World.Current;
        World.AssertMainThread();
        Name = name;
        Transform = ui ? new UiRect(this) : new SceneTransform(this);
        if (parent is null)
        {
            Scene = World.Scenes.ActiveOrFirst(null);
            Scene.AddRoot(this);
        }
        else
        {
            Transform.SetParent(parent, keepWorldPose: false);
        }
        ActiveInHierarchy = m_activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);
    }

    /// <summary>A UI object: its transform is a <see cref="UiRect"/>.</summary>
    public static SceneObject CreateUi(string name, SceneTransform? parent = null) => new(name, ui: true, parent);

    public World World { get; }
    public string Name { get; set; }
    public SceneTransform Transform { get; }

    /// <summary>The transform as a rect; throws for a 3D object.</summary>
    public UiRect Rect => Transform as UiRect ?? throw new InvalidOperationException($"{Name} is not a UI object.");

    public Scene Scene { get; private set; } = null!;
    public bool IsAlive => m_alive;

    /// <summary>Marked by <see cref="Destroy(SceneObject?, float)"/>; destroyed at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public ListView<SceneBehaviour> Components => new(m_components);

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || !m_alive)
            return;
        World.AssertMainThread();
        m_activeSelf = value;
        RefreshActiveTree();
    }

    internal void RefreshActiveTree()
    {
        var now = m_alive && m_activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        // Over pooled copies: the callbacks may add or remove components and children, and objects shown and hidden often should not allocate.
        var count = m_components.Count;
        var components = ArrayPool<SceneBehaviour>.Shared.Rent(count);
        m_components.CopyTo(components);
        if (!now)
            for (var i = 0; i < count; i++)
                World.Routines.StopBoundToActive(components[i]);
        for (var i = 0; i < count; i++)
            components[i].RefreshEnabledState();
        ArrayPool<SceneBehaviour>.Shared.Return(components, clearArray: true);
        var children = Transform.CopyChildren(out var childCount);
        for (var i = 0; i < childCount; i++)
            children[i].Object.RefreshActiveTree();
        ArrayPool<SceneTransform>.Shared.Return(children, clearArray: true);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
            child.Object.SetSceneRecursive(scene);
    }

    internal void MarkDead() => m_alive = false;

    // ---- Components ----

    public T AddComponent<T>() where T : SceneBehaviour, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation hook, so the hook sees the values.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : SceneBehaviour, new()
    {
        World.AssertMainThread();
        if (!m_alive)
            throw new InvalidOperationException($"{Name} is destroyed.");
        var component = new T();
        component.Attach(this);
        m_components.Add(component);
        configure?.Invoke(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(SceneBehaviour component) => m_components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && c.IsAlive)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AddComponentsTo(list);
        return list;
    }

    /// <summary>Adds this object's live components of a type to <paramref name="into"/>, in order.</summary>
    internal void AddComponentsTo<T>(List<T> into) where T : class
    {
        foreach (var c in m_components)
            if (c is T t && c.IsAlive)
                into.Add(t);
    }

    /// <summary>The first component on this object or below it (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in m_components)
            if (c is T t && c.IsAlive)
                list.Add(t);
        foreach (var child in Transform.Children)
            child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    // ---- Creation and destruction ----

    /// <summary>Destroys the object (with its children) at the end of the frame, or once <paramref name="delay"/> scaled seconds have passed.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is { IsAlive: true })
            obj.World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(SceneBehaviour? component, float delay = 0f)
    {
        if (component is { IsAlive: true })
            component.World.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run now and the object leaves its parent.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is { IsAlive: true })
            obj.World.DestroyNow(obj);
    }

    /// <summary>Builds the template's tree under <paramref name="parent"/> (local pose kept) and returns its root.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, SceneTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>Builds the template and returns the first component of type T on its root.</summary>
    public static T Instantiate<T>(ObjectTemplate template, SceneTransform? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template {template.Name} has no {typeof(T).Name} on its root.");

    public override string ToString() => Name;
}
