/*
 * Checks the queue that brings work onto the main thread: actions are enqueued, frames are run,
 * and the order in which they ran is compared. It covers nesting, a throwing action and many
 * producers at once.
 */
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Tests;

public sealed class DispatcherTests : ClientFixture
{
    private readonly MainThreadDispatcher m_dispatcher;

    public DispatcherTests() => m_dispatcher = new SceneObject("dispatcher").AddComponent<MainThreadDispatcher>();

    [Fact]
    public void Actions_enqueued_during_the_drain_run_in_the_same_frame_after_those_before_them()
    {
        var order = new List<string>();
        // The queue starts as a, b. Running a puts a.1 behind b, and running a.1 puts a.1.1 behind
        // that, so one drain has to go on until nothing is left.
        m_dispatcher.Enqueue(() =>
        {
            order.Add("a");
            m_dispatcher.Enqueue(() =>
            {
                order.Add("a.1");
                m_dispatcher.Enqueue(() => order.Add("a.1.1"));
            });
        });
        m_dispatcher.Enqueue(() => order.Add("b"));

        Test.Frames();

        Assert.Equal(["a", "b", "a.1", "a.1.1"], order);
        Assert.Equal(0, m_dispatcher.Count);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        var ran = new List<int>();
        m_dispatcher.Enqueue(() => ran.Add(1));
        // Placed between two good actions, so the result shows that the drain goes on past the
        // exception.
        m_dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        m_dispatcher.Enqueue(() => ran.Add(3));

        Test.Frames();

        Assert.Equal([1, 3], ran);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Actions_from_eight_threads_run_once_each_in_each_producers_order()
    {
        const int Threads = 8;
        const int PerThread = 1000;
        var seen = new List<(int Thread, int Index)>();
        // Holds the producers back until every thread has been started, so that they compete for
        // the queue.
        using var start = new ManualResetEventSlim();
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.Wait();
            var dispatcher = MainThreadDispatcher.Instance!;
            for (var i = 0; i < PerThread; i++)
            {
                // The loop variable is shared by the closures of all rounds and they run later, so
                // each needs its own copy.
                var index = i;
                dispatcher.Enqueue(() => seen.Add((t, index))); // runs on the main thread only
            }
        })).ToArray();
        foreach (var producer in producers)
            producer.Start();

        // The wait that follows needs both conditions: an empty queue alone may only mean that a
        // producer has not enqueued its next action yet.
        start.Set();
        // Drain while the producers are still enqueuing.
        Test.Until(() => producers.All(p => !p.IsAlive) && m_dispatcher.Count == 0, maxFrames: 1_000_000);
        Test.Frames();

        Assert.Equal(Threads * PerThread, seen.Count);
        // Threads may interleave freely; only the order within each is fixed, as 0 to 999.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(s => s.Index));
    }
}
