/*
 * Gives entities their slots and versioned handles, and destroys them in two stages. Create reuses
 * the most recently freed slot or extends HighWater, MarkForDestroy only flags the entity and
 * queues its index, and Release clears the slot and puts it on the free list. Release leaves
 * Pending and PendingCount alone, so whoever drains the queue must reset them. CopyFrom and
 * Serialize carry the free list too, so a copied table goes on to issue the same handles.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine.Frames;

/// <summary>Entity slots with versions, a free list and the queue of deferred destructions.</summary>
internal sealed class EntityTable
{
    public const int AliveFlag = 1;
    public const int PendingDestroyFlag = 2;
    public const int MapEntityFlag = 4;

    public struct Slot
    {
        /// <summary>
        /// Survives Release, so the next Create in this slot issues a different number and old
        /// handles stop matching.
        /// </summary>
        public int Version;
        public int Flags;
        /// <summary>Next free slot plus one.</summary>
        public int NextFree;
    }

    public readonly Slot[] Slots;
    public readonly ulong[] Alive;
    public readonly int[] Pending;
    public int PendingCount;
    public int HighWater;
    public int Count;
    /// <summary>
    /// Last freed slot plus one; 0 means the free list is empty.
    /// </summary>
    public int FreeHead;
    /// <summary>Counts changes of life (create, destroy mark, release, copy); not state, a cache key for the physics view.</summary>
    public int Revision;

    public EntityTable(int capacity)
    {
        Slots = new Slot[capacity];
        Alive = new ulong[(capacity + 63) / 64];
        Pending = new int[capacity];
    }

    public int Capacity => Slots.Length;

    public int Words => (HighWater + 63) >> 6;

    /// <summary>Whether every slot holds a live entity (or one whose destruction is still pending).</summary>
    public bool IsFull => FreeHead == 0 && HighWater == Slots.Length;

    public EntityHandle Create(bool mapEntity)
    {
        int index;
        if (FreeHead != 0)
        {
            index = FreeHead - 1;
            FreeHead = Slots[index].NextFree;
        }
        else
        {
            if (HighWater == Slots.Length)
                throw new InvalidOperationException($"entity capacity {Slots.Length} reached");
            index = HighWater++;
        }
        ref var slot = ref Slots[index];
        var version = slot.Version + 1;
        // Past int.MaxValue the sum wraps negative and restarts at 1, so a live slot's version is
        // at least 1.
        if (version <= 0)
            version = 1;
        slot = new Slot { Version = version, Flags = AliveFlag | (mapEntity ? MapEntityFlag : 0) };
        // C# uses only the low six bits of the shift count, so index 70 sets bit 6 of word 1.
        Alive[index >> 6] |= 1UL << index;
        Count++;
        Revision++;
        return new EntityHandle(index, version);
    }

    /// <summary>
    /// The unsigned compare also rejects negative indexes. An entity waiting for destruction still
    /// exists here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(EntityHandle entity) =>
        (uint)entity.Index < (uint)HighWater
        && Slots[entity.Index].Version == entity.Version
        && (Slots[entity.Index].Flags & AliveFlag) != 0;

    public bool MarkForDestroy(EntityHandle entity)
    {
        if (!Exists(entity))
            return false;
        ref var slot = ref Slots[entity.Index];
        // Refusing a second mark keeps an index from entering the queue twice.
        if ((slot.Flags & PendingDestroyFlag) != 0)
            return false;
        slot.Flags |= PendingDestroyFlag;
        Pending[PendingCount++] = entity.Index;
        Revision++;
        return true;
    }

    public void Release(int index)
    {
        ref var slot = ref Slots[index];
        slot.Flags = 0;
        slot.NextFree = FreeHead;
        FreeHead = index + 1;
        Alive[index >> 6] &= ~(1UL << index);
        Count--;
        Revision++;
    }

    public void CopyFrom(EntityTable other)
    {
        // Covers the larger range so that slots used here beyond the other's HighWater are
        // overwritten too. With 100 here and 40 there, skipping slots 40 to 99 would leave old
        // versions for later Create calls.
        var slots = System.Math.Max(HighWater, other.HighWater);
        Array.Copy(other.Slots, Slots, slots);
        Array.Copy(other.Alive, Alive, (slots + 63) >> 6);
        Array.Copy(other.Pending, Pending, other.PendingCount);
        PendingCount = other.PendingCount;
        HighWater = other.HighWater;
        Count = other.Count;
        FreeHead = other.FreeHead;
        Revision++;
    }

    public void Serialize(FrameSerializer writer)
    {
        // Alive is not written because the slot flags already imply it.
        writer.Write(HighWater);
        writer.Write(Count);
        writer.Write(FreeHead);
        for (var i = 0; i < HighWater; i++)
        {
            writer.Write(Slots[i].Version);
            writer.Write(Slots[i].Flags);
            writer.Write(Slots[i].NextFree);
        }
        writer.Write(PendingCount);
        for (var i = 0; i < PendingCount; i++)
            writer.Write(Pending[i]);
    }

    public static int NextSetBit(ulong word) => BitOperations.TrailingZeroCount(word);
}
