namespace Zorvane.SimEngine.Frames;

/// <summary>The component types an entity must carry (and must not carry) to pass a filter.</summary>
public sealed class ComponentFilter
{
    internal readonly int[] Required;
    internal readonly int[] Excluded;

    private ComponentFilter(int[] required, int[] excluded)
    {
        Required = required;
        Excluded = excluded;
    }

    /// <summary>Every live entity.</summary>
    public static ComponentFilter All { get; } = new([], []);

    public static ComponentFilter With<T1>()
        where T1 : unmanaged => All.And<T1>();

    public static ComponentFilter With<T1, T2>()
        where T1 : unmanaged
        where T2 : unmanaged => All.And<T1>().And<T2>();

    public static ComponentFilter With<T1, T2, T3>()
        where T1 : unmanaged
        where T2 : unmanaged
        where T3 : unmanaged => All.And<T1>().And<T2>().And<T3>();

    /// <summary>This filter, also requiring <typeparamref name="T"/>.</summary>
    public ComponentFilter And<T>()
        where T : unmanaged => new([.. Required, ComponentTypeId<T>.Value], Excluded);

    /// <summary>This filter, also rejecting entities that carry <typeparamref name="T"/>.</summary>
    public ComponentFilter Without<T>()
        where T : unmanaged => new(Required, [.. Excluded, ComponentTypeId<T>.Value]);
}

/// <summary>Process-wide number of a component type, used to find its pool quickly; never part of frame state.</summary>
internal static class ComponentTypeId<T>
    where T : unmanaged
{
    public static readonly int Value = ComponentTypeCounter.Next();
}

internal static class ComponentTypeCounter
{
    private static int s_next = -1;

    public static int Next() => Interlocked.Increment(ref s_next);
}
