namespace Zorvane.Engine;

/// <summary>
/// A named factory that builds a fresh object tree. Creation hooks of everything the factory adds run
/// once the whole tree exists, so they see the values the factory set.
/// </summary>
public sealed class ObjectTemplate(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(SceneTransform? parent = null)
    {
        var world = World.Current;
        world.AssertMainThread();
        SceneObject root;
        using (world.DeferCreation())
        {
            root = build();
            if (parent is not null)
                root.Transform.SetParent(parent, keepWorldPose: false);
        }
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>Base of read-only data objects built in code or read from content files.</summary>
public abstract class DataAsset
{
    public string Name { get; init; } = "";
}
