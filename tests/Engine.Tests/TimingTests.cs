/*
 * Checks what runs over time in a world (routines, delayed invokes and tweens) and how editor
 * events treat their listeners. Each test class owns a TestWorld, and time moves only when a test
 * calls Frames or Seconds; with the 0.1 s step used for routines and tweens, frame counts
 * translate directly into seconds. Scene objects and tweens are created without being handed a
 * world, so the TestWorld must exist first. Results are collected in a journal, a list or counters
 * and compared afterwards, which pins down order as well as outcome. Event tests need no frames,
 * because Invoke calls its listeners before it returns.
 */
using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.Testing;

namespace Zorvane.Engine.Tests;

/// <summary>
/// Gives the routine tests a component to start routines on, whose journal shows how far each one
/// got and in what order.
/// </summary>
public sealed class Runner : SceneBehaviour
{
    public List<string> Journal { get; } = [];

    /// <summary>
    /// Yields whatever wait it is given, so one body serves for a null, a timed wait, a condition
    /// or the end of the frame. The ".end" entry appears only once that wait is over.
    /// </summary>
    public IEnumerator Steps(object? wait, string label)
    {
        Journal.Add($"{label}.begin");
        yield return wait;
        Journal.Add($"{label}.end");
    }

    public IEnumerator Named()
    {
        Journal.Add("named.begin");
        yield return new WaitSeconds(1);
        Journal.Add("named.end");
    }

    /// <summary>
    /// Reached only through the string "Ping" given to Invoke, so a rename would compile and then
    /// fail at run time. Being private does not stop the lookup.
    /// </summary>
    private void Ping() => Journal.Add("ping");
}

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld m_test = new(step: 0.1f);
    private readonly Runner m_runner;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when this
    /// object is created.
    /// </summary>
    public RoutineTests() => m_runner = new SceneObject("r").AddComponent<Runner>();

    public void Dispose() => m_test.Dispose();

    private List<string> Journal => m_runner.Journal;

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_on_a_later_frame()
    {
        m_runner.StartRoutine(m_runner.Steps(null, "a"));
        // No frame has run yet: StartRoutine itself runs the body up to its first yield.
        Assert.Equal(["a.begin"], Journal);
        m_test.Frames();
        Assert.Equal(["a.begin", "a.end"], Journal);
    }

    [Fact]
    public void Scaled_waits_pause_with_time_scale_and_real_waits_do_not()
    {
        m_runner.StartRoutine(m_runner.Steps(new WaitSeconds(0.5f), "scaled"));
        m_runner.StartRoutine(m_runner.Steps(new WaitSeconds(0.5f, realtime: true), "real"));
        // With scale 0, five frames are 0.5 s of real time but no scaled time, so only the
        // real-time wait ends.
        m_test.World.Time.TimeScale = 0;
        m_test.Frames(5);
        Assert.Contains("real.end", Journal);
        Assert.DoesNotContain("scaled.end", Journal);
        m_test.World.Time.TimeScale = 1;
        // Four frames give 0.4 s of the 0.5 s scaled wait, and the single frame after them
        // completes it. This also shows that the paused frames counted for nothing.
        m_test.Frames(4);
        Assert.DoesNotContain("scaled.end", Journal);
        m_test.Frames();
        Assert.Contains("scaled.end", Journal);
    }

    [Fact]
    public void Wait_until_and_end_of_frame()
    {
        var ready = false;
        m_runner.StartRoutine(m_runner.Steps(new WaitUntil(() => ready), "until"));
        m_test.Frames(3);
        Assert.DoesNotContain("until.end", Journal);
        // Changed between frames; the condition is asked again on the next frame, which resumes
        // the routine.
        ready = true;
        m_test.Frames();
        Assert.Contains("until.end", Journal);

        m_runner.StartRoutine(m_runner.Steps(WaitEndOfFrame.Instance, "eof"));
        Assert.DoesNotContain("eof.end", Journal);
        m_test.Frames();
        Assert.Contains("eof.end", Journal);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        var a = m_runner.StartRoutine(m_runner.Steps(null, "a"));
        m_runner.StartRoutine(m_runner.Steps(null, "b"));
        m_runner.StopRoutine(a);
        Assert.False(a.IsRunning);
        m_test.Frames();
        // Both routines had begun before the stop, so only the end of "a" is missing; stopping one
        // leaves its neighbour running.
        Assert.Equal(["a.begin", "b.begin", "b.end"], Journal);

        m_runner.StartRoutine(m_runner.Steps(null, "c"));
        m_runner.StartRoutine(nameof(Runner.Named));
        m_runner.StopAllRoutines();
        // Twenty frames are 2 s, well past the 1 s wait in Named, so a missing "named.end" means
        // stopped and not merely late.
        m_test.Frames(20);
        Assert.DoesNotContain("c.end", Journal);
        Assert.DoesNotContain("named.end", Journal);
    }

    [Fact]
    public void Routines_die_with_their_object()
    {
        m_runner.StartRoutine(m_runner.Steps(new WaitSeconds(0.2f), "a"));
        SceneObject.Destroy(m_runner.Object);
        // 0.5 s is longer than the 0.2 s wait, so the routine would have ended had it survived.
        // The count below shows that the world also lets go of it.
        m_test.Frames(5);
        Assert.Equal(["a.begin"], Journal);
        Assert.Equal(0, m_test.World.Routines.Count);
    }

    [Fact]
    public void Deactivation_stops_bound_routines_but_not_those_bound_to_destruction()
    {
        m_runner.StartRoutine(m_runner.Steps(null, "bound"));
        m_runner.StartRoutine(m_runner.Steps(null, "free"), untilDestroyed: true);
        // No frame passes between switching off and on, so bound routines must be stopped by the
        // deactivation itself; a check made once per frame would miss it.
        m_runner.Object.SetActive(false);
        m_runner.Object.SetActive(true); // reactivating does not revive it
        m_test.Frames();
        Assert.DoesNotContain("bound.end", Journal);
        Assert.Contains("free.end", Journal);
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing_and_warns()
    {
        m_runner.Object.SetActive(false);
        // The body does not even run to its first yield, which is why the journal stays empty. The
        // caller still gets a handle, one that is not running.
        var handle = m_runner.StartRoutine(m_runner.Steps(null, "a"));
        Assert.False(handle.IsRunning);
        Assert.Empty(Journal);
        Assert.Contains(m_test.LogSink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Routines_by_name_and_invoke_after_a_delay()
    {
        m_runner.StartRoutine(nameof(Runner.Named));
        m_runner.Invoke("Ping", 0.3f);
        Assert.True(m_runner.IsInvoking("Ping"));
        // Routines and invokes are cancelled separately: this ends Named before its 1 s wait is
        // over but leaves the ping due at 0.3 s.
        m_runner.StopAllRoutines(); // does not cancel the invoke
        m_test.Seconds(0.3f);
        Assert.Equal(["named.begin", "ping"], Journal);

        m_runner.Invoke("Ping", 0.3f);
        m_runner.CancelInvoke("Ping");
        // Runs past the 0.3 s due time, so the single ping in the journal is the one from the
        // first invoke.
        m_test.Seconds(0.5f);
        Assert.Single(Journal, "ping");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent()
    {
        IEnumerator Outer()
        {
            Journal.Add("outer.begin");
            // Yielding the enumerator itself, with no StartRoutine call, makes the outer routine
            // wait until the inner one has finished.
            yield return m_runner.Steps(null, "inner");
            Journal.Add("outer.end");
        }
        m_runner.StartRoutine(Outer());
        m_test.Frames(2);
        Assert.Equal(["outer.begin", "inner.begin", "inner.end", "outer.end"], Journal);
    }
}

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld m_test = new(step: 0.1f);
    private float m_value;
    private int m_completed;
    private int m_rewound;

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Builds a linear tween from 0 to 10 over 1 s, so each 0.1 s frame moves m_value by 1. It
    /// plays without being told to. Handlers and settings can be set after creation because nothing
    /// advances before the next frame.
    /// </summary>
    private Tween<float> Make(bool autoKill = true)
    {
        var t = Tween.Float(0, 10, 1f, v => m_value = v);
        t.Ease = Ease.Linear;
        t.AutoKill = autoKill;
        t.OnComplete = () => m_completed++;
        t.OnRewind = () => m_rewound++;
        return t;
    }

    [Fact]
    public void Plays_forwards_to_the_end_and_completes_once()
    {
        var t = Make();
        m_test.Frames(5);
        Assert.Equal(5, m_value, 3);
        // Fifteen frames in total are 1.5 s for a 1 s tween: the value stops at 10, and the extra
        // frames do not complete it again.
        m_test.Frames(10);
        Assert.Equal(10, m_value, 3);
        Assert.Equal(1, m_completed);
        Assert.True(t.IsKilled); // auto-kill
        Assert.Equal(0, m_test.World.Tweens.Count);
    }

    [Fact]
    public void Backwards_from_the_current_point_reaches_the_start_without_completing()
    {
        // Without auto-kill the tween outlives both of its ends, which the replays below depend
        // on.
        var t = Make(autoKill: false);
        m_test.Frames(3);
        t.PlayBackwards();
        m_test.Frames(1);
        Assert.Equal(2, m_value, 3);
        // From 2, five more steps back would pass zero; the value stops at 0 and the rewind
        // handler runs once.
        m_test.Frames(5);
        Assert.Equal(0, m_value, 3);
        Assert.Equal(0, m_completed);
        Assert.Equal(1, m_rewound);

        t.PlayForward();
        m_test.Frames(12);
        Assert.Equal(1, m_completed);
        t.PlayBackwards();
        // Four frames back from 10 leave the value near 6, so the twelve forward frames reach the
        // end again and raise the count to 2.
        m_test.Frames(4);
        t.PlayForward();
        m_test.Frames(12);
        Assert.Equal(2, m_completed); // replayed: completion again at the forward end only
        Assert.False(t.IsKilled);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_rewind_to_the_start()
    {
        var t = Make(autoKill: false);
        // Takes effect within the call, with no frame needed, and a second call at the end does
        // not run the completion handler again.
        t.Complete();
        Assert.Equal(10, m_value);
        Assert.Equal(1, m_completed);
        t.Complete();
        Assert.Equal(1, m_completed);
        // Going back to the start also pauses the tween, so the three frames below leave the value
        // at 0.
        t.Rewind();
        Assert.Equal(0, m_value);
        Assert.False(t.IsPlaying);
        m_test.Frames(3);
        Assert.Equal(0, m_value);
    }

    [Fact]
    public void Killed_or_owner_destroyed_tweens_stop_writing()
    {
        var t = Make();
        m_test.Frames(2);
        t.Kill();
        m_test.Frames(2);
        Assert.Equal(2, m_value, 3);

        var owner = new SceneObject("owner");
        var owned = Make();
        // Ties the tween's life to the object: destroying the owner kills the tween without a call
        // to Kill.
        owned.Owner = owner;
        SceneObject.Destroy(owner);
        m_test.Frames(4);
        Assert.True(owned.IsKilled);
        Assert.Equal(0, m_completed);
    }

    [Fact]
    public void A_delay_holds_the_start()
    {
        var t = Make();
        t.Delay = 0.5f;
        // The delay uses up exactly these five frames; the next five are 0.5 s of play, giving 5.
        m_test.Frames(5);
        Assert.Equal(0, m_value);
        m_test.Frames(5);
        Assert.Equal(5, m_value, 3);
    }

    [Fact]
    public void Tweens_run_on_inactive_targets()
    {
        var obj = new SceneObject("target");
        obj.SetActive(false);
        // The target is known only through the setter lambda, so its inactive state does not hold
        // the tween back. Three frames pass the 0.2 s duration, and the last write is the exact
        // end value, hence the comparison without tolerance.
        Tween.Vector3(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, 0.2f, v => obj.Transform.LocalPosition = v).SetEase(Ease.Linear);
        m_test.Frames(3);
        Assert.Equal(System.Numerics.Vector3.One, obj.Transform.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
    }

    /// <summary>
    /// Read from the enum, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];
}

public sealed class EditorEventTests : IDisposable
{
    private readonly TestWorld m_test = new();

    public void Dispose() => m_test.Dispose();

    private sealed class Listener : SceneBehaviour
    {
        /// <summary>
        /// Adds up the values passed rather than counting calls: after Invoke(2), one call gives 2
        /// and a doubled call would give 4.
        /// </summary>
        public int Calls { get; private set; }

        public void Handle(int value) => Calls += value;
    }

    [Fact]
    public void Listeners_of_destroyed_objects_are_never_called()
    {
        var evt = new EditorEvent<int>();
        var alive = new SceneObject("alive").AddComponent<Listener>();
        var dead = new SceneObject("dead").AddComponent<Listener>();
        var lambdaCalls = 0;
        evt.AddListener(alive.Handle);
        evt.AddListener(dead.Handle);
        // The delegate of a capturing lambda targets a closure object and not the component, so
        // the event cannot tell whose it is unless the owner is passed. For alive.Handle the
        // delegate's target is the listener itself.
        evt.AddListener(v => lambdaCalls += v, dead); // explicit owner for a closure
        SceneObject.DestroyImmediate(dead.Object);
        evt.Invoke(2);
        Assert.Equal(2, alive.Calls);
        Assert.Equal(0, dead.Calls);
        Assert.Equal(0, lambdaCalls);
        Assert.Equal(1, evt.ListenerCount);
    }

    [Fact]
    public void A_listener_is_never_added_twice()
    {
        var evt = new EditorEvent<int>();
        var l = new SceneObject("l").AddComponent<Listener>();
        evt.AddListener(l.Handle);
        // Each method group conversion may make a new delegate object, but two with the same
        // target and method are equal, so duplicates have to be found by equality and not by
        // reference.
        evt.AddListener(l.Handle);
        evt.Invoke(1);
        Assert.Equal(1, l.Calls);
    }

    [Fact]
    public void A_listener_destroyed_by_an_earlier_one_is_skipped()
    {
        var evt = new EditorEvent();
        var victim = new SceneObject("victim").AddComponent<Listener>();
        var calls = new List<string>();
        evt.AddListener(() =>
        {
            calls.Add("first");
            // Happens in the middle of the invocation, so the owner must be checked just before
            // each call and not once at the start. "last" still runs, so a skipped listener does
            // not end the round.
            SceneObject.DestroyImmediate(victim.Object);
        });
        evt.AddListener(() => calls.Add("victim"), victim);
        evt.AddListener(() => calls.Add("last"));
        evt.Invoke();
        Assert.Equal(["first", "last"], calls);
    }

    [Fact]
    public void Each_invocation_sees_the_listeners_as_they_are_then()
    {
        // Raised every frame: what changed since the last invocation (an add, a remove, a destroyed owner) shows in the next one.
        var evt = new EditorEvent();
        var owner = new SceneObject("owner").AddComponent<Listener>();
        var calls = new List<string>();
        // Kept in a variable so that the repeated add and the later remove refer to the same
        // delegate.
        Action late = () => calls.Add("late");
        evt.AddListener(() =>
        {
            calls.Add("first");
            evt.AddListener(late);
        });
        evt.AddListener(() => calls.Add("owned"), owner);
        evt.Invoke();
        evt.Invoke();
        evt.RemoveListener(late);
        SceneObject.DestroyImmediate(owner.Object);
        evt.Invoke();
        // Round one gives "first" and "owned", since "late" is added too late to be called in it.
        // Round two adds "late" once, as the repeated add is ignored. Before round three "late" is
        // removed and the owner destroyed, leaving "first"; the listener adds "late" again, but it
        // would only run in a fourth round.
        Assert.Equal(["first", "owned", "first", "owned", "late", "first"], calls);
    }
}
