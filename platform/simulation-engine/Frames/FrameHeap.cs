/*
 * Stores variable-length lists for a frame in one byte array, reached through handles made of a
 * slot and a generation. Allocate pairs a header with a block, TryResolve turns a handle back into
 * a view, and that view calls Grow when the list is full. Free and Grow return blocks to the free
 * list of their size, which AllocateBlock tries before it extends the arena. CopyFrom takes over
 * headers, bytes and free lists together, so handles stay valid in the copy and later allocations
 * land at the same offsets.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// The frame's heap of lists: a table of list headers and one byte arena carved into power-of-two
/// blocks with a free list per size. Every operation is a pure function of the heap's own state, so
/// handles and layout are identical on every machine and after a copy.
/// </summary>
public sealed class FrameHeap
{
    private const int MinBlockShift = 4;
    /// <summary>
    /// Class n holds blocks of 16 &lt;&lt; n bytes, so the largest class, 26, is 1 GiB.
    /// </summary>
    private const int SizeClasses = 27;

    internal struct ListHeader
    {
        /// <summary>
        /// Kept when the list is freed, so the next list in this slot gets a different number.
        /// </summary>
        public int Generation;
        public int Offset;
        public int Count;
        public int Capacity;
        public int ElementSize;
        public int SizeClass;
        public int Alive;
        /// <summary>Next free header slot plus one.</summary>
        public int NextFree;
    }

    private ListHeader[] m_headers;
    private int m_headerCount;
    private int m_freeHeader;
    private byte[] m_arena;
    /// <summary>
    /// Bytes from here to the end of the arena are kept zero, so fresh blocks need no clearing.
    /// </summary>
    private int m_top;
    /// <summary>
    /// Offset plus one of the first free block per class, 0 for none; each free block stores the
    /// next such value in its first four bytes.
    /// </summary>
    private readonly int[] m_freeBlocks = new int[SizeClasses];
    private int m_liveLists;

    internal FrameHeap(int initialBytes)
    {
        m_headers = new ListHeader[64];
        m_arena = new byte[System.Math.Max(initialBytes, 1024)];
    }

    /// <summary>Lists allocated and not freed.</summary>
    public int LiveLists => m_liveLists;

    /// <summary>Bytes of the arena in use (high-water mark).</summary>
    public int UsedBytes => m_top;

    /// <summary>
    /// The reference points into the current header array, and an Allocate that enlarges the array
    /// leaves it pointing at the old one.
    /// </summary>
    internal ref ListHeader Header(int slot) => ref m_headers[slot];

    /// <summary>
    /// Spans the full capacity, not just Count. The span goes stale when the arena is reallocated
    /// or the list moves.
    /// </summary>
    internal Span<byte> Bytes(int slot)
    {
        ref var h = ref m_headers[slot];
        return m_arena.AsSpan(h.Offset, h.Capacity * h.ElementSize);
    }

    public FrameList<T> Allocate<T>(int capacity)
        where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ValueLayout<T>.EnsureSerializable();
        int slot;
        if (m_freeHeader != 0)
        {
            slot = m_freeHeader - 1;
            m_freeHeader = m_headers[slot].NextFree;
        }
        else
        {
            if (m_headerCount == m_headers.Length)
                Array.Resize(ref m_headers, m_headers.Length * 2);
            slot = m_headerCount++;
        }
        // Taken only after a possible resize of the header array; AllocateBlock below replaces the
        // arena but not the headers.
        ref var h = ref m_headers[slot];
        var generation = h.Generation + 1;
        if (generation <= 0)
            generation = 1;
        var size = Unsafe.SizeOf<T>();
        // Widened to long so the product cannot overflow. Capacity is then recomputed from the
        // whole block: 3 elements of 8 bytes need 24 bytes, get a 32-byte block and so a capacity
        // of 4.
        var sizeClass = SizeClassOf((long)capacity * size);
        h = new ListHeader
        {
            Generation = generation,
            Offset = AllocateBlock(sizeClass),
            Count = 0,
            Capacity = ((MinBlockShift + sizeClass) < 31 ? (1 << (MinBlockShift + sizeClass)) : int.MaxValue) / System.Math.Max(size, 1),
            ElementSize = size,
            SizeClass = sizeClass,
            Alive = 1,
        };
        m_liveLists++;
        return new FrameList<T>(slot + 1, generation);
    }

    public bool TryResolve<T>(FrameList<T> list, out FrameListView<T> view)
        where T : unmanaged
    {
        // The empty handle has slot 0, which becomes -1 and fails the unsigned range check.
        var slot = list.Slot - 1;
        if ((uint)slot < (uint)m_headerCount)
        {
            ref var h = ref m_headers[slot];
            if (h.Alive != 0 && h.Generation == list.Generation && h.ElementSize == Unsafe.SizeOf<T>())
            {
                view = new FrameListView<T>(this, slot);
                return true;
            }
        }
        view = default;
        return false;
    }

    public FrameListView<T> Resolve<T>(FrameList<T> list)
        where T : unmanaged =>
        TryResolve(list, out var view)
            ? view
            : throw new InvalidOperationException($"frame list {list.Slot}:{list.Generation} does not resolve (freed or never allocated)");

    /// <summary>Frees a live list; returns false (and changes nothing) for a stale or empty handle.</summary>
    public bool Free<T>(FrameList<T> list)
        where T : unmanaged
    {
        if (!TryResolve(list, out _))
            return false;
        var slot = list.Slot - 1;
        ref var h = ref m_headers[slot];
        FreeBlock(h.Offset, h.SizeClass);
        var generation = h.Generation;
        // Wipes everything but the generation and the free link; Alive becomes 0, so freeing the
        // same handle again returns false.
        h = default;
        h.Generation = generation;
        h.NextFree = m_freeHeader;
        m_freeHeader = slot + 1;
        m_liveLists--;
        return true;
    }

    internal void Grow(int slot, int elementSize)
    {
        ref var h = ref m_headers[slot];
        var newClass = h.SizeClass + 1;
        if (newClass >= SizeClasses)
            throw new InvalidOperationException("frame list cannot grow further");
        var newOffset = AllocateBlock(newClass);
        h = ref m_headers[slot];
        // The old block is freed only after this copy, because FreeBlock clears it. Offsets are
        // used rather than earlier spans, since AllocateBlock may have replaced the arena.
        m_arena.AsSpan(h.Offset, h.Count * elementSize).CopyTo(m_arena.AsSpan(newOffset));
        FreeBlock(h.Offset, h.SizeClass);
        h.Offset = newOffset;
        h.SizeClass = newClass;
        // With 12-byte elements, going from 16 to 32 to 64 bytes gives capacities 1, 2 and 5.
        h.Capacity = (1 << (MinBlockShift + newClass)) / elementSize;
    }

    private static int SizeClassOf(long bytes)
    {
        if (bytes <= 1L << MinBlockShift)
            return 0;
        // Subtracting one keeps exact powers of two in their own class: 32 bytes give shift 5 and
        // class 1, 33 bytes give shift 6 and class 2.
        var shift = 64 - BitOperations.LeadingZeroCount((ulong)(bytes - 1));
        var sizeClass = shift - MinBlockShift;
        return sizeClass < SizeClasses
            ? sizeClass
            : throw new ArgumentOutOfRangeException(nameof(bytes), bytes, "frame list too large");
    }

    /// <summary>
    /// Returns the offset of a zeroed block, taking the last one freed in this class first.
    /// </summary>
    private int AllocateBlock(int sizeClass)
    {
        var head = m_freeBlocks[sizeClass];
        if (head != 0)
        {
            var offset = head - 1;
            // The link must be read before the block is cleared.
            m_freeBlocks[sizeClass] = BitConverter.ToInt32(m_arena, offset);
            m_arena.AsSpan(offset, 1 << (MinBlockShift + sizeClass)).Clear();
            return offset;
        }
        var size = 1 << (MinBlockShift + sizeClass);
        if ((long)m_top + size > m_arena.Length)
        {
            var newLength = System.Math.Max((long)m_arena.Length * 2, (long)m_top + size);
            Array.Resize(ref m_arena, (int)System.Math.Min(newLength, Array.MaxLength));
        }
        var result = m_top;
        m_top += size;
        return result;
    }

    private void FreeBlock(int offset, int sizeClass)
    {
        // Blocks are neither split nor merged, so a freed one serves only its own class.
        var block = m_arena.AsSpan(offset, 1 << (MinBlockShift + sizeClass));
        block.Clear();
        BitConverter.TryWriteBytes(block, m_freeBlocks[sizeClass]);
        m_freeBlocks[sizeClass] = offset + 1;
    }

    internal void CopyFrom(FrameHeap other)
    {
        if (m_headers.Length < other.m_headerCount)
            Array.Resize(ref m_headers, other.m_headers.Length);
        Array.Copy(other.m_headers, m_headers, other.m_headerCount);
        // Allocate reads the old generation of a fresh slot, so leftovers here would make this
        // heap issue other handles than its source.
        if (m_headerCount > other.m_headerCount)
            Array.Clear(m_headers, other.m_headerCount, m_headerCount - other.m_headerCount);
        m_headerCount = other.m_headerCount;
        m_freeHeader = other.m_freeHeader;
        m_liveLists = other.m_liveLists;
        if (m_arena.Length < other.m_top)
            m_arena = new byte[other.m_arena.Length];
        Buffer.BlockCopy(other.m_arena, 0, m_arena, 0, other.m_top);
        // Restores the zero bytes above the new top that AllocateBlock relies on.
        if (m_top > other.m_top)
            Array.Clear(m_arena, other.m_top, m_top - other.m_top);
        m_top = other.m_top;
        other.m_freeBlocks.CopyTo(m_freeBlocks, 0);
    }

    /// <summary>
    /// Empties the heap but keeps both arrays. Generations restart as well, so handles from before
    /// the call must not be kept.
    /// </summary>
    internal void Reset()
    {
        Array.Clear(m_headers, 0, m_headerCount);
        Array.Clear(m_arena, 0, m_top);
        Array.Clear(m_freeBlocks);
        m_headerCount = 0;
        m_freeHeader = 0;
        m_top = 0;
        m_liveLists = 0;
    }

    internal int CopyBytes => m_headerCount * Unsafe.SizeOf<ListHeader>() + m_top;
}
