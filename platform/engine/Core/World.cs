namespace Zorvane.Engine;

/// <summary>Scaled and real time of a world, advanced once per <see cref="World.Step"/>.</summary>
public sealed class WorldTime
{
    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public float RealTime => (float)RealTimeAsDouble;
    public double RealTimeAsDouble { get; private set; }
    public float RealDeltaTime { get; private set; }

    /// <summary>Multiplies the scaled time; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The length of one simulation tick, for code that waits a fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The number of the frame being run; 1 during the first Step.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt))
            dt = 0; // a bad host clock must not poison time
        FrameCount++;
        RealDeltaTime = dt;
        RealTimeAsDouble += dt;
        DeltaTime = dt * Math.Max(0f, TimeScale);
        TimeAsDouble += DeltaTime;
    }
}

/// <summary>
/// The headless engine: scenes, behaviours, routines, tweens, UI, audio and camera data, and the services.
/// The host calls <see cref="Step"/> once per rendered frame and then draws what the world holds; tests call it
/// with a fixed step. Frame order: time, input and pointer events, Start of new behaviours, Update, routines,
/// tweens, animation, LateUpdate, cameras/particles/trails/audio, scene loads and unloads, asset completions,
/// UI layout, end-of-frame routines, destruction.
/// Scene code runs on the thread that created the world; <see cref="Current"/> is that thread's world.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? t_current;

    private List<SceneBehaviour> m_pendingStart = [];
    private List<SceneBehaviour> m_startBatch = [];
    private readonly List<SceneBehaviour> m_updates = [];
    private readonly List<SceneBehaviour> m_lateUpdates = [];
    private readonly List<IFrameSystem> m_systems = [];
    private readonly List<SceneBehaviour> m_snapshot = [];
    private readonly List<IFrameSystem> m_systemSnapshot = [];
    private readonly List<(IEngineObject Target, double Due)> m_destroyQueue = [];
    private readonly List<SceneBehaviour> m_deferredCreation = [];
    private readonly InputFrame m_noInput = new();
    private int m_deferDepth;
    private bool m_disposed;

    public World(EngineServices? services = null)
    {
        services ??= new EngineServices();
        MainThreadId = Environment.CurrentManagedThreadId;
        Log = services.Log;
        Screen = services.Screen;
        Preferences = services.Preferences;
        Data = services.Data;
        Localization = services.Localization;
        Vibrator = services.Vibrator;
        TextMeasurer = services.TextMeasurer;
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Events = new UiEventSystem(this);
        Assets = new AssetCatalog(this);
        Audio = new AudioMixer();
        Render = new RenderSettings();
        t_current = this;
    }

    /// <summary>The world of the calling thread; throws off the main thread.</summary>
    public static World Current =>
        t_current ?? throw new InvalidOperationException("No world runs on this thread: scene code must run on the main thread.");

    public static World? TryGetCurrent() => t_current;

    /// <summary>Makes this world the calling thread's world (tests that run several worlds use it).</summary>
    public void MakeCurrent() => t_current = this;

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("This engine operation must run on the main thread.");
    }

    public WorldTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public UiEventSystem Events { get; }
    public AssetCatalog Assets { get; }
    public AudioMixer Audio { get; }
    public RenderSettings Render { get; }
    public EngineLog Log { get; }
    public ScreenInfo Screen { get; }
    public PreferenceStore Preferences { get; }
    /// <summary>The user's data folder: where the game keeps files for this player.</summary>
    public DataFolder Data { get; }
    public Localization Localization { get; }
    public IVibrator Vibrator { get; set; }
    public ITextMeasurer TextMeasurer { get; set; }

    /// <summary>The application is about to quit (the window closes); raised once by <see cref="NotifyQuitting"/>.</summary>
    public event Action? Quitting;

    private bool m_quitNotified;

    /// <summary>Tells the scene code that the application quits; the host calls it once before it stops.</summary>
    public void NotifyQuitting()
    {
        if (m_quitNotified)
            return;
        m_quitNotified = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("World: a quit handler failed: " + e.Message);
        }
    }

    /// <summary>When set, an exception thrown by a callback is rethrown after it is logged (tests use this).</summary>
    public bool RethrowCallbackExceptions { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step(float dt, InputFrame? input = null)
    {
        AssertMainThread();
        ObjectDisposedException.ThrowIf(m_disposed, this);
        t_current = this;
        Time.Advance(dt);
        Input.Begin(input ?? m_noInput, Screen);
        Events.Process();
        RunStarts();
        RunEach(m_updates, static b => b.RunUpdate());
        Routines.Tick(endOfFrame: false);
        Tweens.Tick();
        TickSystems(FramePhase.Animation);
        RunEach(m_lateUpdates, static b => b.RunLateUpdate());
        TickSystems(FramePhase.AfterLateUpdate);
        Scenes.ProcessPending();
        Assets.ProcessPending();
        UiLayout.RebuildAll(this);
        Routines.Tick(endOfFrame: true);
        SweepDestroyed();
    }

    // Runs over a snapshot, so behaviours added during the pass wait for the next frame.
    private void RunEach(List<SceneBehaviour> list, Action<SceneBehaviour> call)
    {
        m_snapshot.Clear();
        m_snapshot.AddRange(list);
        foreach (var b in m_snapshot)
        {
            if (!b.EnabledState || !b.Started)
                continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                ReportCallbackFailure(b, e);
            }
        }
        m_snapshot.Clear();
    }

    private void TickSystems(FramePhase phase)
    {
        m_systemSnapshot.Clear();
        m_systemSnapshot.AddRange(m_systems);
        foreach (var system in m_systemSnapshot)
        {
            if (system.Phase != phase || system is not SceneBehaviour { EnabledState: true } owner)
                continue;
            try
            {
                system.Tick(this);
            }
            catch (Exception e)
            {
                ReportCallbackFailure(owner, e);
            }
        }
        m_systemSnapshot.Clear();
    }

    private void RunStarts()
    {
        if (m_pendingStart.Count == 0)
            return;
        // The two lists trade places, so that behaviours waiting to be enabled cost no copy each frame.
        var batch = m_pendingStart;
        (m_pendingStart, m_startBatch) = (m_startBatch, batch);
        foreach (var b in batch)
        {
            if (!b.IsAlive || b.Started)
                continue;
            if (!b.EnabledState)
            {
                m_pendingStart.Add(b); // starts once it is first enabled
                continue;
            }
            b.Started = true;
            Call(b, b.RunStart);
        }
        batch.Clear();
    }

    // ---- Behaviour bookkeeping ----

    /// <summary>
    /// Holds back the creation hooks of components added until the returned scope ends, so a whole tree is built
    /// first; then they run in the order the components were added. Scopes nest: each runs the hooks of what was
    /// added inside it, so an instantiation inside a build returns a fully created object.
    /// </summary>
    public IDisposable DeferCreation()
    {
        AssertMainThread();
        m_deferDepth++;
        return new CreationScope(this, m_deferredCreation.Count);
    }

    private sealed class CreationScope(World world, int start) : IDisposable
    {
        private bool m_done;

        public void Dispose()
        {
            if (m_done)
                return;
            m_done = true;
            world.EndDeferredCreation(start);
        }
    }

    private void EndDeferredCreation(int start)
    {
        m_deferDepth--;
        start = Math.Min(start, m_deferredCreation.Count);
        var batch = m_deferredCreation.GetRange(start, m_deferredCreation.Count - start);
        m_deferredCreation.RemoveRange(start, batch.Count);
        // Components that the hooks themselves add are created at once.
        var depth = m_deferDepth;
        m_deferDepth = 0;
        try
        {
            foreach (var c in batch)
                Create(c);
        }
        finally
        {
            m_deferDepth = depth;
        }
    }

    internal void OnComponentAdded(SceneBehaviour component)
    {
        if (m_deferDepth > 0)
            m_deferredCreation.Add(component);
        else
            Create(component);
    }

    private void Create(SceneBehaviour component)
    {
        if (!component.IsAlive || component.Created)
            return;
        component.Created = true;
        var (update, late) = component.Overrides();
        if (update)
            m_updates.Add(component);
        if (late)
            m_lateUpdates.Add(component);
        m_pendingStart.Add(component);
        Call(component, component.RunOnCreate);
        if (component.IsAlive)
            component.RefreshEnabledState();
    }

    internal void RegisterEnabled(SceneBehaviour b)
    {
        if (b is IFrameSystem system && !m_systems.Contains(system))
            m_systems.Add(system);
    }

    internal void UnregisterEnabled(SceneBehaviour b)
    {
        if (b is IFrameSystem system)
            m_systems.Remove(system);
    }

    internal void Call(SceneBehaviour owner, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            ReportCallbackFailure(owner, e);
        }
    }

    internal bool Call(SceneBehaviour owner, Func<bool> callback)
    {
        try
        {
            return callback();
        }
        catch (Exception e)
        {
            ReportCallbackFailure(owner, e);
            return false;
        }
    }

    internal void ReportCallbackFailure(SceneBehaviour? owner, Exception e)
    {
        Log.Error($"{owner?.ToString() ?? "engine"}: {e}");
        if (RethrowCallbackExceptions)
            throw new CallbackException(owner, e);
    }

    // ---- Destruction ----

    internal void ScheduleDestroy(IEngineObject target, float delay)
    {
        AssertMainThread();
        if (target is SceneObject obj && delay <= 0)
            obj.IsDestroyPending = true;
        m_destroyQueue.Add((target, delay <= 0 ? double.NegativeInfinity : Time.TimeAsDouble + delay));
    }

    private void SweepDestroyed()
    {
        if (m_destroyQueue.Count > 0)
        {
            var now = Time.TimeAsDouble + 1e-6;
            var due = m_destroyQueue.Where(d => d.Due <= now).ToArray();
            m_destroyQueue.RemoveAll(d => d.Due <= now);
            foreach (var (target, _) in due)
            {
                if (target is SceneObject o)
                    DestroyNow(o);
                else if (target is SceneBehaviour b)
                    DestroyComponentNow(b);
            }
        }
        m_updates.RemoveAll(b => !b.IsAlive);
        m_lateUpdates.RemoveAll(b => !b.IsAlive);
    }

    internal void DestroyNow(SceneObject obj)
    {
        AssertMainThread();
        if (!obj.IsAlive)
            return;
        var subtree = new List<SceneObject>();
        Collect(obj.Transform, subtree);
        var components = subtree.SelectMany(o => o.Components).ToArray();
        foreach (var c in components)
        {
            c.Destroying = true;
            c.RefreshEnabledState(); // OnDisable for the enabled ones
        }
        foreach (var c in components)
            FinishComponent(c);
        foreach (var o in subtree)
            o.MarkDead();
        obj.Transform.Detach();
    }

    private static void Collect(SceneTransform t, List<SceneObject> into)
    {
        into.Add(t.Object);
        foreach (var child in t.Children)
            Collect(child, into);
    }

    private void DestroyComponentNow(SceneBehaviour c)
    {
        if (!c.IsAlive)
            return;
        c.Destroying = true;
        c.RefreshEnabledState();
        FinishComponent(c);
        c.Object.RemoveComponent(c);
    }

    private void FinishComponent(SceneBehaviour c)
    {
        Routines.StopAll(c);
        if (c.Created)
            Call(c, c.RunOnDestroy);
        c.MarkDead();
    }

    // ---- Lookup ----

    /// <summary>The first component of type T (subclasses too) on an active object of the loaded scenes, in load and hierarchy order.</summary>
    public T? FindFirstActiveObjectOfType<T>() where T : class
    {
        AssertMainThread();
        // By index: a foreach over the read-only list would box its enumerator.
        var loaded = Scenes.Loaded;
        for (var s = 0; s < loaded.Count; s++)
            foreach (var root in loaded[s].RootList)
                if (FindIn<T>(root) is { } found)
                    return found;
        return null;
    }

    private static T? FindIn<T>(SceneTransform t) where T : class
    {
        if (!t.Object.ActiveInHierarchy)
            return null;
        if (t.Object.GetComponent<T>() is { } own)
            return own;
        foreach (var child in t.Children)
            if (FindIn<T>(child) is { } found)
                return found;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/> into a list of the caller's (cleared first), so that a lookup made every frame allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Scenes.CollectComponents(into, includeInactive);
    }

    /// <summary>The cameras enabled now, in no order; kept by the cameras themselves.</summary>
    internal readonly List<SceneCamera> m_enabledCameras = [];

    /// <summary>The enabled camera of lowest depth (the first in load and hierarchy order among equals), or null; see <see cref="SceneCamera.Main"/>.</summary>
    internal SceneCamera? MainCamera()
    {
        SceneCamera? main = null;
        foreach (var camera in m_enabledCameras)
        {
            if (camera.Object.Scene is not { IsLoaded: true })
                continue;
            if (main is null || camera.Depth < main.Depth || (camera.Depth == main.Depth && Scenes.CompareHierarchy(camera.Transform, main.Transform) < 0))
                main = camera;
        }
        return main;
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (t_current == this)
            t_current = null;
    }
}

/// <summary>Thrown by <see cref="World.Step"/> when a callback failed and <see cref="World.RethrowCallbackExceptions"/> is set.</summary>
public sealed class CallbackException(SceneBehaviour? owner, Exception inner)
    : Exception($"A callback of {owner?.ToString() ?? "the engine"} failed: {inner.Message}", inner)
{
    public SceneBehaviour? Owner { get; } = owner;
}

internal enum FramePhase
{
    Animation,
    AfterLateUpdate,
}

/// <summary>An engine component that the world ticks in a fixed phase while it is enabled.</summary>
internal interface IFrameSystem
{
    FramePhase Phase { get; }
    void Tick(World world);
}

/// <summary>The services a world is built with; each has a headless default.</summary>
public sealed class EngineServices
{
    public EngineLog Log { get; init; } = new(new ConsoleLogSink());
    public ScreenInfo Screen { get; init; } = new();
    public PreferenceStore Preferences { get; init; } = PreferenceStore.InMemory();
    public DataFolder Data { get; init; } = DataFolder.Process;
    public Localization Localization { get; init; } = new();
    public IVibrator Vibrator { get; init; } = new SilentVibrator();
    public ITextMeasurer TextMeasurer { get; init; } = new MonospaceTextMeasurer();
}
