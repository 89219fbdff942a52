namespace Zorvane.Engine;

/// <summary>A named set of root objects. Scenes load additively; the active one receives new objects.</summary>
public sealed class Scene
{
    private readonly List<SceneTransform> m_roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => [.. m_roots.Select(r => r.Object)];

    internal List<SceneTransform> RootList => m_roots;
    internal void AddRoot(SceneObject obj) => m_roots.Add(obj.Transform);
    internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj.Transform);
    internal int RootIndex(SceneObject obj) => m_roots.IndexOf(obj.Transform);

    public override string ToString() => Name;
}

/// <summary>Progress of a scene load or unload, or of an asset request; completes during a later frame.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? m_completed;

    public bool IsDone { get; private set; }

    /// <summary>Runs when the operation completes (at once when it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                m_completed += value;
        }
        remove => m_completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        var callbacks = m_completed;
        m_completed = null;
        callbacks?.Invoke(this);
    }
}

/// <summary>The world's scenes: registered builders, the loaded list in load order, and the active scene.</summary>
public sealed class SceneManager
{
    private readonly World m_world;
    private readonly Dictionary<string, Action<Scene>> m_builders = [];
    private readonly List<Scene> m_loaded = [];
    private readonly List<(Scene Scene, bool Load, AsyncOperation Operation)> m_pending = [];
    private Scene? m_active;

    internal SceneManager(World world) => m_world = world;

    public int SceneCount => m_loaded.Count;
    public Scene GetSceneAt(int index) => m_loaded[index];
    public IReadOnlyList<Scene> Loaded => m_loaded;
    public Scene? GetSceneByName(string name) => m_loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Load order, then hierarchy order (a parent before its children, siblings in order); -1 when a is first.
    /// An object of a scene that is not loaded comes last.</summary>
    internal int CompareHierarchy(SceneTransform a, SceneTransform b)
    {
        if (a == b)
            return 0;
        var (sceneA, sceneB) = (m_loaded.IndexOf(a.Object.Scene), m_loaded.IndexOf(b.Object.Scene));
        if (sceneA != sceneB)
            return (uint)sceneA < (uint)sceneB ? -1 : 1;
        int depthA = Depth(a), depthB = Depth(b);
        var (x, y) = (a, b);
        for (var d = depthA; d > depthB; d--)
            x = x.Parent!;
        for (var d = depthB; d > depthA; d--)
            y = y.Parent!;
        if (x == y)
            return depthA < depthB ? -1 : 1;
        while (x.Parent != y.Parent)
            (x, y) = (x.Parent!, y.Parent!);
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(SceneTransform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    public Scene ActiveScene => m_active ?? throw new InvalidOperationException("No scene is loaded.");

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
            throw new ArgumentException($"Scene {scene.Name} is not loaded.", nameof(scene));
        m_active = scene;
    }

    /// <summary>Registers the code that fills a scene when it loads.</summary>
    public void Register(string name, Action<Scene> build) => m_builders[name] = build;

    /// <summary>Creates an empty loaded scene (and makes it active when none is).</summary>
    public Scene CreateScene(string name)
    {
        m_world.AssertMainThread();
        var scene = new Scene(name) { IsLoaded = true };
        m_loaded.Add(scene);
        m_active ??= scene;
        return scene;
    }

    /// <summary>Loads a registered scene additively, now. The new scene becomes active while it is built.</summary>
    public Scene Load(string name)
    {
        var build = m_builders.GetValueOrDefault(name) ?? throw new ArgumentException($"No scene is registered as {name}.", nameof(name));
        var scene = CreateScene(name);
        var previous = m_active;
        m_active = scene;
        try
        {
            using (m_world.DeferCreation())
                build(scene);
        }
        finally
        {
            m_active = previous ?? scene;
        }
        return scene;
    }

    /// <summary>Loads a registered scene additively during a later frame's scene phase.</summary>
    public AsyncOperation LoadAsync(string name)
    {
        if (!m_builders.ContainsKey(name))
            throw new ArgumentException($"No scene is registered as {name}.", nameof(name));
        var op = new AsyncOperation();
        m_pending.Add((new Scene(name), true, op));
        return op;
    }

    /// <summary>Unloads the loaded scene of this name during a later frame's scene phase; its objects are destroyed.</summary>
    public AsyncOperation UnloadAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            m_world.Log.Warning($"Scene {name} is not loaded and cannot be unloaded.");
            op.Finish();
            return op;
        }
        m_pending.Add((scene, false, op));
        return op;
    }

    internal Scene ActiveOrFirst(Scene? preferred)
    {
        if (preferred is { IsLoaded: true })
            return preferred;
        return m_active ?? CreateScene("Default");
    }

    /// <summary>Objects of loaded scenes, depth first in load order and sibling order.</summary>
    public List<SceneObject> AllObjects(bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        CollectObjects(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the objects of loaded scenes, depth first in load order and sibling order.</summary>
    public void CollectObjects(List<SceneObject> into, bool includeInactive = false)
    {
        foreach (var scene in m_loaded)
            foreach (var root in scene.RootList)
                Walk(root, into, includeInactive);
    }

    /// <summary>Adds the live components of a type on the objects of loaded scenes to <paramref name="into"/>, in the order of <see cref="CollectObjects"/>.</summary>
    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var scene in m_loaded)
            foreach (var root in scene.RootList)
                WalkComponents(root, into, includeInactive);
    }

    private static void WalkComponents<T>(SceneTransform t, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.Object.ActiveInHierarchy)
            return;
        t.Object.AddComponentsTo(into);
        foreach (var child in t.Children)
            WalkComponents(child, into, includeInactive);
    }

    private static void Walk(SceneTransform t, List<SceneObject> into, bool includeInactive)
    {
        if (!includeInactive && !t.Object.ActiveInHierarchy)
            return;
        into.Add(t.Object);
        foreach (var child in t.Children)
            Walk(child, into, includeInactive);
    }

    internal void ProcessPending()
    {
        if (m_pending.Count == 0)
            return;
        var batch = m_pending.ToArray();
        m_pending.Clear();
        foreach (var (scene, load, op) in batch)
        {
            if (load)
            {
                Load(scene.Name);
            }
            else if (scene.IsLoaded)
            {
                foreach (var root in scene.RootList.ToArray())
                    m_world.DestroyNow(root.Object);
                scene.IsLoaded = false;
                m_loaded.Remove(scene);
                if (m_active == scene)
                    m_active = m_loaded.FirstOrDefault();
            }
            op.Finish();
        }
    }
}
