/*
 * Pins down when components are created, enabled, started, updated, disabled and destroyed, and
 * how templates, scenes and transforms behave around those moments. A probe writes its callbacks
 * to a list as label and event, and many tests compare that list with an exact sequence. Tests
 * build objects directly, step the TestWorld when deferred work has to happen, and then read the
 * list or the objects' state. Probes added through the Add helper share one list, so the order
 * across several objects shows too.
 */
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

/// <summary>Records every life-cycle call into a shared journal.</summary>
public class Probe : SceneBehaviour
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "p";
    public int Setting { get; set; }
    /// <summary>
    /// Stays at -1 until the creation hook copies Setting, so a hook that has not run differs from
    /// one that saw the default 0.
    /// </summary>
    public int SettingAtCreate { get; private set; } = -1;

    protected override void OnCreate()
    {
        SettingAtCreate = Setting;
        Journal.Add($"{Label}.create");
    }

    protected override void OnEnable() => Journal.Add($"{Label}.enable");
    protected override void Start() => Journal.Add($"{Label}.start");
    protected override void Update() => Journal.Add($"{Label}.update");
    protected override void LateUpdate() => Journal.Add($"{Label}.late");
    protected override void OnDisable() => Journal.Add($"{Label}.disable");
    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

public class DerivedProbe : Probe
{
}

/// <summary>Registers the first instance; a later one destroys its own object inside its creation hook.</summary>
public sealed class OnlyOne : SceneBehaviour
{
    /// <summary>
    /// Static, so the value outlives a test and its world. A test that uses it has to clear it
    /// first.
    /// </summary>
    public static OnlyOne? Registered { get; set; }

    protected override void OnCreate()
    {
        // The IsAlive check lets a new instance take over from a registered one that has been
        // destroyed. The early return keeps a duplicate from replacing the living registration.
        if (Registered is { IsAlive: true } && Registered != this)
        {
            SceneObject.DestroyImmediate(Object);
            return;
        }
        Registered = this;
    }
}

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld m_test = new();
    private readonly List<string> m_journal = [];

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// The list and label are set in the configure callback, which runs before the creation hook.
    /// Set after AddComponent, they would come too late for the create and enable entries.
    /// </summary>
    private Probe Add(SceneObject obj, string label = "p") => obj.AddComponent<Probe>(p =>
    {
        p.Journal = m_journal;
        p.Label = label;
    });

    [Fact]
    public void Callbacks_run_in_life_cycle_order()
    {
        var obj = new SceneObject("a");
        Add(obj);
        Assert.Equal(["p.create", "p.enable"], m_journal); // both inside AddComponent
        m_test.Frames();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.update", "p.late"], m_journal);
        m_journal.Clear();
        m_test.Frames();
        Assert.Equal(["p.update", "p.late"], m_journal);
        m_journal.Clear();
        // Both switches happen between frames and take effect at once. Start is not repeated when
        // the object is enabled again.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["p.disable", "p.enable"], m_journal);
        m_journal.Clear();
        // Destroy just marks the object, so the journal stays empty here. The next frame still
        // updates the probe before disabling and destroying it.
        SceneObject.Destroy(obj);
        Assert.Empty(m_journal);
        m_test.Frames();
        Assert.Equal(["p.update", "p.late", "p.disable", "p.destroy"], m_journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("child", obj.Transform);
        var probe = Add(child);
        SceneObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        Assert.True(obj.IsDestroyPending);
        // A pending object is still listed as a root of its scene; it leaves the list when the
        // frame ends.
        Assert.Same(obj, m_test.World.Scenes.ActiveScene.RootObjects.Single());
        m_test.Frames();
        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Empty(m_test.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        var obj = new SceneObject("a");
        SceneObject.Destroy(obj, 0.5f);
        // 0.45 s is short of the 0.5 s delay. The further 0.1 s brings the total to 0.55 s, past
        // it.
        m_test.Seconds(0.45f);
        Assert.True(obj.IsAlive);
        m_test.Seconds(0.1f);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Destroy_immediate_runs_callbacks_and_detaches_now()
    {
        var obj = new SceneObject("a");
        Add(obj);
        m_journal.Clear();
        SceneObject.DestroyImmediate(obj);
        Assert.Equal(["p.disable", "p.destroy"], m_journal);
        Assert.False(obj.IsAlive);
        Assert.Empty(m_test.World.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_starts_only_once_it_is_enabled()
    {
        var obj = new SceneObject("a");
        // Creation does not depend on the active state, so the create entry appears at once.
        // Enable waits for activation and start for the frame after it, hence nothing more from
        // the first two frames.
        obj.SetActive(false);
        Add(obj);
        m_test.Frames(2);
        Assert.Equal(["p.create"], m_journal);
        obj.SetActive(true);
        m_test.Frames();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.update", "p.late"], m_journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_activating_it_restores_them()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var probe = Add(child, "c");
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and is untouched by the parent, which is how the
        // child comes back when the parent is activated again.
        Assert.True(child.ActiveSelf);
        Assert.False(probe.IsActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(["c.create", "c.enable", "c.disable", "c.enable"], m_journal);
    }

    [Fact]
    public void Template_creation_hooks_run_after_the_whole_tree_is_built()
    {
        Probe? inner = null;
        var template = new ObjectTemplate("t", () =>
        {
            var root = new SceneObject("root");
            var probe = Add(root, "root");
            probe.Setting = 7; // set after AddComponent, still seen by the hook
            inner = Add(new SceneObject("child", root.Transform), "child");
            return root;
        });
        var parent = new SceneObject("parent");
        // Hooks are held back while the template's function runs, then run object by object from
        // the root down, with create and enable together. That is why the root's hook reads 7
        // although Setting was assigned after AddComponent.
        var instance = SceneObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(7, instance.GetComponent<Probe>()!.SettingAtCreate);
        Assert.Equal(["root.create", "root.enable", "child.create", "child.enable"], m_journal);
        Assert.NotNull(inner);
    }

    [Fact]
    public void A_duplicate_can_destroy_its_object_inside_its_creation_hook()
    {
        // Clears what an earlier test may have left in the static property.
        OnlyOne.Registered = null;
        var first = new SceneObject("first").AddComponent<OnlyOne>();
        var second = new SceneObject("second");
        // AddComponent still returns the component although the hook has destroyed its object, so
        // callers can get back one that is no longer alive.
        var duplicate = second.AddComponent<OnlyOne>();
        Assert.False(duplicate.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(first, OnlyOne.Registered);
        Assert.Same(first, m_test.World.FindFirstActiveObjectOfType<OnlyOne>());
        m_test.Frames();
        Assert.Equal(["first"], m_test.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void An_instantiation_inside_a_build_returns_a_created_object()
    {
        var row = new ObjectTemplate("row", () =>
        {
            var obj = new SceneObject("row");
            Add(obj, "row");
            return obj;
        });
        var screen = new ObjectTemplate("screen", () =>
        {
            var root = new SceneObject("screen");
            Add(root, "screen");
            // The nested instantiation runs its own hooks before it returns, while those of the
            // outer tree still wait. The row entries therefore come before the screen ones,
            // although the screen probe was added first.
            var inner = SceneObject.Instantiate(row, root.Transform);
            m_journal.Add(inner.GetComponent<Probe>()!.IsActiveAndEnabled ? "row ready" : "row not ready");
            return root;
        });
        SceneObject.Instantiate(screen);
        Assert.Equal(["row.create", "row.enable", "row ready", "screen.create", "screen.enable"], m_journal);
    }

    [Fact]
    public void Configure_runs_before_the_creation_hook()
    {
        var probe = new SceneObject("a").AddComponent<Probe>(p => p.Setting = 3);
        Assert.Equal(3, probe.SettingAtCreate);
    }

    [Fact]
    public void Find_first_active_object_of_type_skips_inactive_objects_and_matches_subclasses()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<DerivedProbe>();
        hidden.SetActive(false);
        Assert.Null(m_test.World.FindFirstActiveObjectOfType<Probe>());
        var shown = new SceneObject("shown").AddComponent<DerivedProbe>();
        Assert.Same(shown, m_test.World.FindFirstActiveObjectOfType<Probe>());
        // Once active, the earlier object wins over the later one, so the result depends on order
        // and not on which was activated last.
        hidden.SetActive(true);
        Assert.Same(hidden.GetComponent<Probe>(), m_test.World.FindFirstActiveObjectOfType<Probe>());
    }

    [Fact]
    public void Scenes_load_additively_and_unload_by_name_on_a_later_frame()
    {
        var scenes = m_test.World.Scenes;
        // The object created in this callback becomes a root of the scene being loaded, although
        // Main remains the active scene.
        scenes.Register("Race", scene => Add(new SceneObject("kart"), "kart"));
        var race = scenes.Load("Race");
        Assert.Equal(["Main", "Race"], scenes.Loaded.Select(s => s.Name));
        Assert.Equal("kart", race.RootObjects.Single().Name);
        Assert.Same(scenes.GetSceneByName("Main"), scenes.ActiveScene);
        // Unloading is deferred: the scene still counts until a frame has run, and its objects get
        // their destroy callbacks as it goes.
        var op = scenes.UnloadAsync("Race");
        Assert.False(op.IsDone);
        Assert.Equal(2, scenes.SceneCount);
        m_test.Frames();
        Assert.True(op.IsDone);
        Assert.Equal(["Main"], scenes.Loaded.Select(s => s.Name));
        Assert.Contains("kart.destroy", m_journal);
    }

    [Fact]
    public void Is_alive_is_readable_from_another_thread()
    {
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        SceneObject.DestroyImmediate(obj);
        var seen = OnOtherThread(() => probe.IsAlive || obj.IsAlive);
        Assert.False(seen);
    }

    [Fact]
    public void Scene_operations_off_the_main_thread_fail_loudly()
    {
        // The exception is recorded inside the worker and returned as a value. Left unhandled on
        // that thread, it would end the test process.
        var error = OnOtherThread(() => Record.Exception(() => new SceneObject("worker")));
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new(10, 0, 0);
        a.Transform.LocalRotation = SceneMath.Euler(0, 90, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new(0, 0, 5);

        b.Transform.SetParent(a.Transform, keepWorldPose: true);
        AssertNear(new(0, 0, 5), b.Transform.Position);
        b.Transform.SetParent(null, keepWorldPose: true);
        AssertNear(new(0, 0, 5), b.Transform.Position);

        // Here the local (0, 0, 5) is kept. The parent's rotation turns it into (5, 0, 0), and its
        // position adds (10, 0, 0).
        b.Transform.SetParent(a.Transform, keepWorldPose: false);
        AssertNear(new(0, 0, 5), b.Transform.LocalPosition);
        AssertNear(new(15, 0, 0), b.Transform.Position); // +90 about Y turns +Z into +X
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 120, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = SceneMath.Euler(x, y, z);
        var back = SceneMath.Euler(SceneMath.ToEuler(q));
        // Different angles can describe one rotation, as 350 and -10 degrees do, so rotations are
        // compared. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    /// <summary>
    /// Runs the work on a new thread and blocks until it ends; Join makes the result ready to read.
    /// The work must not throw, as nothing here catches it.
    /// </summary>
    internal static T OnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
