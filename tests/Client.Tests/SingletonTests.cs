/*
 * Exercises two singleton bases through small doubles: one that only finds a manager already in
 * the scene, and one that makes its own object when the look-up finds none. The tests add managers
 * as components and then read the static Instance, so registration happens as a side effect of
 * AddComponent. Objects are checked for being alive right after creation or destruction, with no
 * frame stepped in between. The last test reads Instance from another thread through OnWorker,
 * which hands back either the value or the exception.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests;

public sealed class SceneManagerDouble : Singleton<SceneManagerDouble>
{
    /// <summary>
    /// Static, so the count survives the object and carries over between tests; a test that reads
    /// it must zero it first.
    /// </summary>
    public static int SetUps { get; set; }

    protected override void OnCreate()
    {
        // TryRegister is false for a second live instance, so leaving here keeps a duplicate from
        // being counted as set up.
        if (!TryRegister())
            return;
        SetUps++;
    }
}

public sealed class CreatedManager : InstantiatedSingleton<CreatedManager>
{
    public int Initializations { get; private set; }

    protected override void DoInitialization() => Initializations++;
}

public sealed class SingletonTests : ClientFixture
{
    [Fact]
    public void Look_up_misses_then_finds_an_object_created_later()
    {
        Assert.Null(SceneManagerDouble.Instance);
        var manager = new SceneObject("late").AddComponent<SceneManagerDouble>();
        // The null from the first look-up is not remembered, otherwise the manager added since
        // would stay hidden.
        Assert.Same(manager, SceneManagerDouble.Instance);
    }

    [Fact]
    public void A_duplicate_is_destroyed_at_creation_without_its_set_up_and_the_first_keeps_serving()
    {
        SceneManagerDouble.SetUps = 0;
        var first = new SceneObject("first").AddComponent<SceneManagerDouble>();
        var duplicateObject = new SceneObject("second");
        var duplicate = duplicateObject.AddComponent<SceneManagerDouble>();

        // The whole object goes, not just the component, and it is already gone when AddComponent
        // returns.
        Assert.False(duplicateObject.IsAlive);
        Assert.False(duplicate.IsAlive);
        Assert.Equal(1, SceneManagerDouble.SetUps);
        Assert.Same(first, SceneManagerDouble.Instance);
    }

    [Fact]
    public void After_the_registered_one_is_destroyed_the_look_up_searches_again()
    {
        var first = new SceneObject("first").AddComponent<SceneManagerDouble>();
        Assert.Same(first, SceneManagerDouble.Instance);
        SceneObject.DestroyImmediate(first.Object);
        Assert.Null(SceneManagerDouble.Instance);
        var replacement = new SceneObject("replacement").AddComponent<SceneManagerDouble>();
        Assert.Same(replacement, SceneManagerDouble.Instance);
    }

    [Fact]
    public void A_duplicate_screen_manager_does_not_listen_to_the_login()
    {
        new SceneObject("first").AddComponent<ScreenManager>();
        // Counted once the first manager exists, so anything it subscribed is in the baseline and
        // an equal count means the duplicate added nothing.
        var listeners = LoginPanel.OnBackendLoggedIn.ListenerCount;
        var duplicate = new SceneObject("second").AddComponent<ScreenManager>();

        Assert.False(duplicate.IsAlive);
        Assert.Equal(listeners, LoginPanel.OnBackendLoggedIn.ListenerCount);
    }

    [Fact]
    public void The_created_variant_makes_one_named_object_and_initialises_it_once()
    {
        var created = CreatedManager.Instance;
        Assert.Same(created, CreatedManager.Instance);
        Assert.Equal(1, created.Initializations);
        Assert.Equal("@CreatedManager", created.Name);
        Assert.Single(World.Scenes.AllObjects(), o => o.Name == "@CreatedManager");
    }

    [Fact]
    public void The_created_variant_returns_a_scene_held_manager_without_initialising_it()
    {
        var held = new SceneObject("held").AddComponent<CreatedManager>();
        // A manager found in the scene wins over creation, and DoInitialization belongs to the
        // creating path, hence the zero below.
        Assert.Same(held, CreatedManager.Instance);
        Assert.Equal(0, held.Initializations);
        Assert.DoesNotContain(World.Scenes.AllObjects(), o => o.Name.StartsWith('@'));
    }

    [Fact]
    public void A_worker_thread_gets_a_registered_manager_but_may_not_search()
    {
        var registered = new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();
        Assert.Same(registered, OnWorker(() => MainThreadDispatcher.Instance));
        // No manager of this type is registered, so Instance would have to search the scene, which
        // is refused off the main thread.
        Assert.IsType<InvalidOperationException>(OnWorker(() => SceneManagerDouble.Instance));
    }

    /// <summary>
    /// Runs the read on a new thread and waits for it. The expected exception is returned as a
    /// value because one left unhandled on a thread would end the process instead of failing the
    /// test; Join guarantees that result is written before it is read.
    /// </summary>
    private static object? OnWorker(Func<object?> read)
    {
        object? result = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = read();
            }
            catch (InvalidOperationException e)
            {
                result = e;
            }
        });
        worker.Start();
        worker.Join();
        return result;
    }
}
