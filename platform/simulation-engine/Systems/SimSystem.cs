using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Systems;

/// <summary>
/// A step of the tick. Systems keep no state of their own outside the frame (constants and scratch
/// buffers only), because frames are rolled back and stepped again.
/// </summary>
public abstract class SimSystem
{
    /// <summary>Position in the system list: the order of updates and of signal delivery.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Runs once on the initial frame, in system-list order.</summary>
    public virtual void OnInit(SimulationFrame frame)
    {
    }

    /// <summary>Runs every tick while the system is enabled in the frame.</summary>
    public virtual void Update(SimulationFrame frame)
    {
    }
}

/// <summary>A system with no per-tick update that only reacts to signals.</summary>
public abstract class SignalOnlySystem : SimSystem
{
    public sealed override void Update(SimulationFrame frame)
    {
    }
}

/// <summary>A system that runs each tick over the entities that pass its filter, in entity index order.</summary>
public abstract class FilterSystem : SimSystem
{
    protected FilterSystem(ComponentFilter filter) => Filter = filter ?? throw new ArgumentNullException(nameof(filter));

    public ComponentFilter Filter { get; }

    public sealed override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        BeginUpdate(frame);
        try
        {
            foreach (var entity in frame.Filter(Filter))
                Update(frame, entity);
        }
        finally
        {
            EndUpdate(frame);
        }
    }

    /// <summary>Runs once per tick before the entities (scratch that the whole pass shares).</summary>
    protected virtual void BeginUpdate(SimulationFrame frame)
    {
    }

    /// <summary>Runs once per tick after the entities.</summary>
    protected virtual void EndUpdate(SimulationFrame frame)
    {
    }

    public abstract void Update(SimulationFrame frame, EntityHandle entity);
}

/// <summary>A filter system over one component type, handed to the update by reference.</summary>
public abstract class FilterSystem<T1> : FilterSystem
    where T1 : unmanaged
{
    protected FilterSystem()
        : base(ComponentFilter.With<T1>())
    {
    }

    public sealed override void Update(SimulationFrame frame, EntityHandle entity) =>
        Update(frame, entity, ref frame.Get<T1>(entity));

    public abstract void Update(SimulationFrame frame, EntityHandle entity, ref T1 first);
}

/// <summary>A filter system over two component types.</summary>
public abstract class FilterSystem<T1, T2> : FilterSystem
    where T1 : unmanaged
    where T2 : unmanaged
{
    protected FilterSystem()
        : base(ComponentFilter.With<T1, T2>())
    {
    }

    public sealed override void Update(SimulationFrame frame, EntityHandle entity) =>
        Update(frame, entity, ref frame.Get<T1>(entity), ref frame.Get<T2>(entity));

    public abstract void Update(SimulationFrame frame, EntityHandle entity, ref T1 first, ref T2 second);
}

/// <summary>A filter system over three component types.</summary>
public abstract class FilterSystem<T1, T2, T3> : FilterSystem
    where T1 : unmanaged
    where T2 : unmanaged
    where T3 : unmanaged
{
    protected FilterSystem()
        : base(ComponentFilter.With<T1, T2, T3>())
    {
    }

    public sealed override void Update(SimulationFrame frame, EntityHandle entity) =>
        Update(frame, entity, ref frame.Get<T1>(entity), ref frame.Get<T2>(entity), ref frame.Get<T3>(entity));

    public abstract void Update(SimulationFrame frame, EntityHandle entity, ref T1 first, ref T2 second, ref T3 third);
}
