/*
 * Stores one component type of a frame: values lie at the entity's index, and a bit per index says
 * whether the slot is in use. The untyped base lets callers handle pools without knowing T, while
 * the generic class holds the values. Set marks a slot, after which NotifyAdded can tell
 * listeners; on removal NotifyRemoved must run before Clear, which wipes the value. CopyFrom takes
 * over the state of another pool of the same type.
 */
using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Frames;

/// <summary>Hook a component type runs when it leaves an entity (to free the lists it owns, for example).</summary>
public delegate void ComponentRemovedHook<T>(SimulationFrame frame, EntityHandle entity, ref T component)
    where T : unmanaged;

/// <summary>Storage of one component type: a value slot per entity index and a presence bit set.</summary>
internal abstract class ComponentPool
{
    public readonly int Order;
    public readonly bool Singleton;
    public readonly ulong[] Present;
    public int Count;
    /// <summary>Owner index plus one of a singleton.</summary>
    public int SingletonOwner;

    protected ComponentPool(int order, bool singleton, int capacity)
    {
        Order = order;
        Singleton = singleton;
        // Rounds up to whole 64-bit words: capacity 65 needs 2.
        Present = new ulong[(capacity + 63) / 64];
    }

    public abstract Type ComponentType { get; }

    /// <summary>
    /// C# uses only the low six bits of a ulong shift count, so index 70 tests word 1, bit 6.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int index) => (Present[index >> 6] & (1UL << index)) != 0;

    public abstract void CopyFrom(ComponentPool other, int copySlots, int copyWords);

    public abstract void Serialize(FrameSerializer writer, int index);

    /// <summary>Removed signals, then the type's own hook; the value stays readable until <see cref="Clear"/>.</summary>
    public abstract void NotifyRemoved(SimulationFrame frame, EntityHandle entity);

    public abstract void NotifyAdded(SimulationFrame frame, EntityHandle entity);

    public abstract void Clear(int index);

    public abstract int SlotBytes { get; }
}

internal sealed class ComponentPool<T> : ComponentPool
    where T : unmanaged
{
    public readonly T[] Data;
    private readonly ComponentRemovedHook<T>? m_onRemoved;

    public ComponentPool(int order, bool singleton, int capacity, ComponentRemovedHook<T>? onRemoved)
        : base(order, singleton, capacity)
    {
        Data = new T[capacity];
        m_onRemoved = onRemoved;
    }

    public override Type ComponentType => typeof(T);

    public override int SlotBytes => Unsafe.SizeOf<T>();

    /// <summary>
    /// The index must be absent, since Count rises without a check. Data is not written here;
    /// filling the slot is left to the caller.
    /// </summary>
    public void Set(int index)
    {
        Present[index >> 6] |= 1UL << index;
        Count++;
        if (Singleton)
            SingletonOwner = index + 1;
    }

    /// <summary>
    /// The index must be present, since Count drops without a check.
    /// </summary>
    public override void Clear(int index)
    {
        Present[index >> 6] &= ~(1UL << index);
        Data[index] = default;
        Count--;
        if (Singleton && SingletonOwner == index + 1)
            SingletonOwner = 0;
    }

    public override void CopyFrom(ComponentPool other, int copySlots, int copyWords)
    {
        var source = (ComponentPool<T>)other;
        // With at least a quarter as many carriers as slots, one bulk copy is used: for 1000
        // slots, 250 carriers take it and 249 go bit by bit.
        if (source.Count * 4 >= copySlots)
        {
            Array.Copy(source.Data, Data, copySlots);
        }
        else
        {
            // Few carriers: copy theirs and clear the slots only this pool fills, so every empty slot stays zero.
            var words = System.Math.Min(copyWords, (copySlots + 63) >> 6);
            for (var w = 0; w < copyWords; w++)
            {
                var theirs = w < words ? source.Present[w] : 0;
                // Slots filled here but not in the source. This needs the pool's old bits, so
                // Present is overwritten only after the loop.
                var stale = Present[w] & ~theirs;
                while (stale != 0)
                {
                    Data[(w << 6) + System.Numerics.BitOperations.TrailingZeroCount(stale)] = default;
                    // Drops the lowest set bit, so 1100 in binary becomes 1000 and the loop runs
                    // once per carrier.
                    stale &= stale - 1;
                }
                while (theirs != 0)
                {
                    var index = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(theirs);
                    Data[index] = source.Data[index];
                    theirs &= theirs - 1;
                }
            }
        }
        Array.Copy(source.Present, Present, copyWords);
        Count = source.Count;
        SingletonOwner = source.SingletonOwner;
    }

    public override void Serialize(FrameSerializer writer, int index) => writer.WriteValue(in Data[index]);

    public override void NotifyAdded(SimulationFrame frame, EntityHandle entity)
    {
        var systems = frame.Systems;
        if (systems is null)
            return;
        foreach (var listener in systems.Listeners<ISignalOnComponentAdded<T>>(frame))
        {
            // An earlier listener may have removed the component; the remaining listeners are then
            // skipped.
            if (!Has(entity.Index))
                return;
            listener.OnAdded(frame, entity, ref Data[entity.Index]);
        }
    }

    public override void NotifyRemoved(SimulationFrame frame, EntityHandle entity)
    {
        var systems = frame.Systems;
        if (systems is not null)
        {
            foreach (var listener in systems.Listeners<ISignalOnComponentRemoved<T>>(frame))
                listener.OnRemoved(frame, entity, ref Data[entity.Index]);
        }
        // Runs after the listeners, so they see the component before the hook frees what it owns,
        // and runs even when the frame has no systems.
        m_onRemoved?.Invoke(frame, entity, ref Data[entity.Index]);
    }
}
