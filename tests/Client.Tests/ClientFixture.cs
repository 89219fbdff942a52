using Zorvane.Engine;
using Zorvane.Engine.Testing;

// Managers are process-wide singletons: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Client.Tests;

/// <summary>A test world whose objects are all destroyed at the end, so no manager stays registered for the next test.</summary>
public abstract class ClientFixture : IDisposable
{
    protected ClientFixture() => Test = new TestWorld();

    protected TestWorld Test { get; }
    protected World World => Test.World;
    protected CaptureLogSink LogSink => Test.LogSink;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        World.MakeCurrent();
        foreach (var scene in World.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects)
                SceneObject.DestroyImmediate(root);
        Test.Dispose();
    }
}
