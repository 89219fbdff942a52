using System.Collections;

namespace Zorvane.Engine;

/// <summary>Yield from a routine: resume once this many seconds have passed (scaled time, or real time).</summary>
public sealed class WaitSeconds(float seconds, bool realtime = false)
{
    public float Seconds { get; } = seconds;
    public bool Realtime { get; } = realtime;
}

/// <summary>Yield from a routine: resume once the condition is true (checked each frame after Update).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield from a routine: resume at the end of this frame, after layout and before destruction.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>
/// A started routine. Yielding null waits one frame; a <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>
/// or <see cref="WaitEndOfFrame"/> waits for it; an <see cref="IEnumerator"/> runs as a nested routine;
/// a <see cref="RoutineHandle"/> waits for that routine to finish.
/// </summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Routine? routine) => Routine = routine;

    internal Routine? Routine { get; }

    internal static RoutineHandle Finished { get; } = new(null);

    public bool IsRunning => Routine is { Done: false };
}

internal sealed class Routine
{
    public Routine(SceneBehaviour owner, IEnumerator body, bool untilDestroyed, string? name, bool isInvoke)
    {
        Owner = owner;
        Stack.Push(body);
        UntilDestroyed = untilDestroyed;
        Name = name;
        IsInvoke = isInvoke;
    }

    public SceneBehaviour Owner { get; }
    public Stack<IEnumerator> Stack { get; } = new();
    public bool UntilDestroyed { get; }
    public string? Name { get; }
    public bool IsInvoke { get; }
    public bool Done { get; set; }

    // The current wait.
    public long WaitFrame;
    public double Deadline;
    public bool DeadlineRealtime;
    public bool HasDeadline;
    public Func<bool>? Condition;
    public bool EndOfFrame;
    public RoutineHandle? Awaited;
}

/// <summary>Runs every routine of a world.</summary>
public sealed class RoutineRunner
{
    private const double Epsilon = 1e-6;
    private readonly World m_world;
    private readonly List<Routine> m_routines = [];

    internal RoutineRunner(World world) => m_world = world;

    public int Count => m_routines.Count(r => !r.Done);

    internal RoutineHandle Start(SceneBehaviour owner, IEnumerator body, bool untilDestroyed, string? name, bool isInvoke)
    {
        var routine = new Routine(owner, body, untilDestroyed, name, isInvoke);
        owner.m_routines.Add(routine);
        m_routines.Add(routine);
        Advance(routine);
        return new RoutineHandle(routine);
    }

    internal void Stop(Routine routine)
    {
        if (routine.Done)
            return;
        routine.Done = true;
        routine.Owner.m_routines.Remove(routine);
    }

    /// <summary>Stops the routines that are bound to the active state (called when the object is deactivated).</summary>
    internal void StopBoundToActive(SceneBehaviour owner)
    {
        foreach (var r in owner.m_routines.ToArray())
            if (!r.UntilDestroyed)
                Stop(r);
    }

    internal void StopAll(SceneBehaviour owner)
    {
        foreach (var r in owner.m_routines.ToArray())
            Stop(r);
    }

    /// <summary>Resumes the routines whose wait is over; <paramref name="endOfFrame"/> selects the end-of-frame waits.</summary>
    internal void Tick(bool endOfFrame)
    {
        var time = m_world.Time;
        var count = m_routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = m_routines[i];
            if (r.Done)
                continue;
            if (!r.Owner.IsAlive)
            {
                Stop(r);
                continue;
            }
            if (r.EndOfFrame != endOfFrame)
                continue;
            if (!endOfFrame && r.WaitFrame >= time.FrameCount)
                continue;
            if (r.HasDeadline)
            {
                var now = r.DeadlineRealtime ? time.RealTimeAsDouble : time.TimeAsDouble;
                if (now + Epsilon < r.Deadline)
                    continue;
            }
            if (r.Condition is not null && !m_world.Call(r.Owner, r.Condition))
                continue;
            if (r.Awaited is { IsRunning: true })
                continue;
            Advance(r);
        }
        if (!endOfFrame)
            m_routines.RemoveAll(r => r.Done);
    }

    private void Advance(Routine r)
    {
        r.HasDeadline = false;
        r.Condition = null;
        r.EndOfFrame = false;
        r.Awaited = null;
        while (!r.Done)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop(r);
                m_world.ReportCallbackFailure(r.Owner, e);
                return;
            }
            if (r.Done)
                return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue;
            }
            var time = m_world.Time;
            r.WaitFrame = time.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    r.HasDeadline = true;
                    r.DeadlineRealtime = wait.Realtime;
                    r.Deadline = (wait.Realtime ? time.RealTimeAsDouble : time.TimeAsDouble) + wait.Seconds;
                    return;
                case WaitUntil until:
                    r.Condition = until.Condition;
                    return;
                case WaitEndOfFrame:
                    r.EndOfFrame = true;
                    return;
                case RoutineHandle handle:
                    r.Awaited = handle;
                    return;
                default:
                    return; // null or anything else: the next frame
            }
        }
    }
}
