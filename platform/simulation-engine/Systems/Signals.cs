using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Systems;

/// <summary>
/// Marker of a signal: an interface that systems implement and that is delivered synchronously, inside
/// the tick, to every enabled system implementing it, in system-list order (see <see cref="SystemList.Listeners{T}"/>).
/// </summary>
public interface ISimSignal
{
}

/// <summary>Runs when a component of type <typeparamref name="T"/> is added to an entity.</summary>
public interface ISignalOnComponentAdded<T> : ISimSignal
    where T : unmanaged
{
    void OnAdded(SimulationFrame frame, EntityHandle entity, ref T component);
}

/// <summary>Runs when a component of type <typeparamref name="T"/> leaves an entity; the value is still readable.</summary>
public interface ISignalOnComponentRemoved<T> : ISimSignal
    where T : unmanaged
{
    void OnRemoved(SimulationFrame frame, EntityHandle entity, ref T component);
}
