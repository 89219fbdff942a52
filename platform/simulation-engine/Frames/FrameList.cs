using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// Handle of a list on the frame heap. The zero value is "no list"; the generation makes a handle
/// of a freed list fail to resolve even after its slot is reused.
/// </summary>
public readonly struct FrameList<T> : IEquatable<FrameList<T>>
    where T : unmanaged
{
    /// <summary>Heap slot plus one.</summary>
    public readonly int Slot;
    public readonly int Generation;

    internal FrameList(int slot, int generation)
    {
        Slot = slot;
        Generation = generation;
    }

    public static FrameList<T> None => default;

    public bool IsNone => Slot == 0;

    public static bool operator ==(FrameList<T> a, FrameList<T> b) => a.Slot == b.Slot && a.Generation == b.Generation;
    public static bool operator !=(FrameList<T> a, FrameList<T> b) => !(a == b);
    public bool Equals(FrameList<T> other) => this == other;
    public override bool Equals(object? obj) => obj is FrameList<T> other && this == other;
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
}

/// <summary>
/// Access to a resolved frame list. Valid while the list lives; spans taken from it are valid until
/// the next <see cref="Add"/>, which may move the elements when the list grows.
/// </summary>
public readonly struct FrameListView<T>
    where T : unmanaged
{
    private readonly FrameHeap m_heap;
    private readonly int m_slot;

    internal FrameListView(FrameHeap heap, int slot)
    {
        m_heap = heap;
        m_slot = slot;
    }

    public int Count => m_heap.Header(m_slot).Count;

    public int Capacity => m_heap.Header(m_slot).Capacity;

    public Span<T> AsSpan() => MemoryMarshal.Cast<byte, T>(m_heap.Bytes(m_slot)).Slice(0, Count);

    public ref T this[int index]
    {
        get
        {
            var count = Count;
            if ((uint)index >= (uint)count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"frame list holds {count} elements");
            return ref MemoryMarshal.Cast<byte, T>(m_heap.Bytes(m_slot))[index];
        }
    }

    /// <summary>Appends a value, growing the list (capacity doubles) when it is full.</summary>
    public void Add(in T value)
    {
        ref var header = ref m_heap.Header(m_slot);
        if (header.Count == header.Capacity)
            m_heap.Grow(m_slot, Unsafe.SizeOf<T>());
        var index = m_heap.Header(m_slot).Count++;
        MemoryMarshal.Cast<byte, T>(m_heap.Bytes(m_slot))[index] = value;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest.</summary>
    public void RemoveAt(int index)
    {
        var span = AsSpan();
        if ((uint)index >= (uint)span.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"frame list holds {span.Length} elements");
        span[(index + 1)..].CopyTo(span[index..]);
        span[^1] = default;
        m_heap.Header(m_slot).Count--;
    }

    /// <summary>Replaces the content with <paramref name="values"/>, growing the list as <see cref="Add"/> would.</summary>
    internal void Replace(ReadOnlySpan<T> values)
    {
        while (m_heap.Header(m_slot).Capacity < values.Length)
            m_heap.Grow(m_slot, Unsafe.SizeOf<T>());
        var all = MemoryMarshal.Cast<byte, T>(m_heap.Bytes(m_slot));
        values.CopyTo(all);
        ref var header = ref m_heap.Header(m_slot);
        if (header.Count > values.Length)
            all[values.Length..header.Count].Clear();
        header.Count = values.Length;
    }

    public void Swap(int a, int b)
    {
        var span = AsSpan();
        (span[a], span[b]) = (span[b], span[a]);
    }

    public void Clear()
    {
        AsSpan().Clear();
        m_heap.Header(m_slot).Count = 0;
    }

    public int IndexOf(T value)
    {
        var span = AsSpan();
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
        var size = Unsafe.SizeOf<T>();
        var all = MemoryMarshal.AsBytes(span);
        for (var i = 0; i < span.Length; i++)
        {
            if (all.Slice(i * size, size).SequenceEqual(bytes))
                return i;
        }
        return -1;
    }
}
