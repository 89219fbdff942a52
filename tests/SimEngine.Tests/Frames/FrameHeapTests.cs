/*
 * Exercises the lists a frame keeps in its own heap, which are reached through FrameList handles
 * and read or changed through the view that ResolveList returns. The tests cover stale handles,
 * growth, order and bounds, and check that equal operations give equal heaps, on which frame
 * checksums depend.
 */
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Tests.Frames;

public class FrameHeapTests
{
    [Fact]
    public void A_freed_list_does_not_resolve_even_after_its_slot_is_reused()
    {
        var frame = TestWorld.Frame();
        var first = frame.AllocateList<int>(4);
        Assert.True(frame.FreeList(first));
        var second = frame.AllocateList<int>(4);

        Assert.Equal(first.Slot, second.Slot);
        Assert.False(frame.TryResolveList(first, out _));
        // Freeing twice returns false and leaves the list now in that slot alone, as the next
        // assert confirms.
        Assert.False(frame.FreeList(first));
        Assert.True(frame.TryResolveList(second, out _));
        Assert.False(frame.TryResolveList(FrameList<int>.None, out _));
        Assert.Throws<InvalidOperationException>(() => frame.ResolveList(first));
    }

    [Fact]
    public void Lists_grow_past_their_capacity_keeping_order_and_other_lists_intact()
    {
        var frame = TestWorld.Frame();
        var growing = frame.AllocateList<long>(2);
        var neighbour = frame.AllocateList<long>(2);
        frame.ResolveList(neighbour).Add(-1);
        // The view is taken once and kept while the list grows from 2 to 1000 items, so it must
        // follow the list when its storage changes.
        var view = frame.ResolveList(growing);
        for (var i = 0; i < 1000; i++)
            view.Add(i * 3L);

        Assert.Equal(1000, view.Count);
        Assert.True(view.Capacity >= 1000);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i * 3L), view.AsSpan().ToArray());
        Assert.Equal([-1L], frame.ResolveList(neighbour).AsSpan().ToArray());
    }

    [Fact]
    public void The_same_operations_give_the_same_heap_on_two_frames()
    {
        static ulong Run()
        {
            var frame = TestWorld.Frame();
            var e = frame.Create();
            var lists = new List<FrameList<int>>();
            for (var i = 0; i < 40; i++)
            {
                // Capacities run from 0 to 4, so lists with no room at all must grow as well.
                var list = frame.AllocateList<int>(i % 5);
                for (var j = 0; j < i; j++)
                    frame.ResolveList(list).Add(j);
                lists.Add(list);
                // Frees list 0 when i is 0, list 1 when i is 3, list 3 when i is 6, and so on up
                // to list 19. No list is freed twice, and later allocations can reuse the slots.
                if (i % 3 == 0)
                    frame.FreeList(lists[i / 2]);
            }
            frame.Set(e, new Owner { Items = lists[^1] });
            return frame.Checksum();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Remove_keeps_order_and_indexing_is_bounds_checked()
    {
        var frame = TestWorld.Frame();
        var view = frame.ResolveList(frame.AllocateList<int>(4));
        foreach (var v in new[] { 10, 20, 30, 40 })
            view.Add(v);
        // Removal gives 10, 30, 40, and swapping the ends then gives 40, 30, 10.
        view.RemoveAt(1);
        view.Swap(0, 2);
        Assert.Equal([40, 30, 10], view.AsSpan().ToArray());
        Assert.Equal(1, view.IndexOf(30));
        // The limit is Count, not capacity: the list was allocated for four items but now holds
        // three.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[3]);
        view.Clear();
        Assert.Equal(0, view.Count);
    }
}
