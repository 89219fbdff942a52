using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A value animated from a start to an end over a duration, run by the world's <see cref="TweenRunner"/>
/// whatever the active state of its target. A new tween plays forwards at once. It can be played forwards
/// or backwards from its current point, completed (jump to the end), rewound (jump to the start) and killed.
/// <see cref="OnComplete"/> fires only on reaching the forward end; <see cref="OnRewind"/> on reaching the start.
/// With <see cref="AutoKill"/> (the default) a tween is killed once it completes; turn it off to replay it.
/// A tween with an <see cref="Owner"/> is killed when the owner is destroyed.
/// </summary>
public abstract class Tween
{
    private float m_position;
    private float m_delayLeft;
    private bool m_forward = true;
    private bool m_atEndFired;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        IsPlaying = true;
    }

    public float Duration { get; }
    public Ease Ease { get; set; } = Easing.Default;
    public bool AutoKill { get; set; } = true;
    public bool UseRealTime { get; set; }
    public IEngineObject? Owner { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnRewind { get; set; }
    public Action? OnUpdate { get; set; }

    /// <summary>Seconds waited before the first forward play starts.</summary>
    public float Delay
    {
        get => m_delayLeft;
        set => m_delayLeft = Math.Max(0f, value);
    }

    /// <summary>Seconds from the start, 0..Duration.</summary>
    public float Position => m_position;
    public bool IsPlaying { get; private set; }
    public bool IsBackwards => !m_forward;
    public bool IsKilled { get; private set; }
    public bool IsComplete => m_position >= Duration && m_atEndFired;

    // Fluent set-up.
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    public Tween SetOwner(IEngineObject owner)
    {
        Owner = owner;
        return this;
    }

    public Tween OnCompleted(Action callback)
    {
        OnComplete = callback;
        return this;
    }

    public Tween Paused()
    {
        IsPlaying = false;
        return this;
    }

    public void PlayForward()
    {
        if (IsKilled)
            return;
        m_forward = true;
        IsPlaying = m_position < Duration || !m_atEndFired;
    }

    public void PlayBackwards()
    {
        if (IsKilled)
            return;
        m_forward = false;
        IsPlaying = m_position > 0;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Jumps to the end, applies it and fires <see cref="OnComplete"/> (unless already complete).</summary>
    public void Complete()
    {
        if (IsKilled)
            return;
        m_delayLeft = 0;
        m_forward = true;
        m_position = Duration;
        Apply(1f);
        ReachEnd();
    }

    /// <summary>Jumps to the start, applies it, stops and fires <see cref="OnRewind"/>.</summary>
    public void Rewind()
    {
        if (IsKilled)
            return;
        m_position = 0;
        m_atEndFired = false;
        IsPlaying = false;
        Apply(Easing.Evaluate(Ease, 0f));
        OnRewind?.Invoke();
    }

    /// <summary>Rewinds and plays forwards again.</summary>
    public void Restart()
    {
        Rewind();
        PlayForward();
    }

    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete)
            Complete();
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Moves to <paramref name="position"/> seconds and applies it without firing callbacks.</summary>
    public void Goto(float position)
    {
        if (IsKilled)
            return;
        m_position = Math.Clamp(position, 0f, Duration);
        m_atEndFired = false;
        Apply(Easing.Evaluate(Ease, Duration > 0 ? m_position / Duration : 1f));
    }

    internal void Advance(float scaledDt, float realDt)
    {
        if (IsKilled)
            return;
        if (Owner is { IsAlive: false })
        {
            Kill();
            return;
        }
        if (!IsPlaying)
            return;
        var dt = UseRealTime ? realDt : scaledDt;
        if (m_forward && m_delayLeft > 0)
        {
            var used = Math.Min(m_delayLeft, dt);
            m_delayLeft -= used;
            dt -= used;
            if (m_delayLeft > 0)
                return;
        }
        m_position = Math.Clamp(m_position + (m_forward ? dt : -dt), 0f, Duration);
        if (!m_forward)
            m_atEndFired = false;
        Apply(Easing.Evaluate(Ease, Duration > 0 ? m_position / Duration : 1f));
        OnUpdate?.Invoke();
        if (m_forward && m_position >= Duration)
        {
            ReachEnd();
        }
        else if (!m_forward && m_position <= 0)
        {
            IsPlaying = false;
            OnRewind?.Invoke();
        }
    }

    private void ReachEnd()
    {
        IsPlaying = false;
        if (m_atEndFired)
            return;
        m_atEndFired = true;
        OnComplete?.Invoke();
        if (AutoKill)
            Kill();
    }

    /// <summary>Writes the value at eased progress <paramref name="t"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float t);

    // ---- Factories: each registers the tween with the calling thread's world. ----

    public static Tween<float> Float(float from, float to, float duration, Action<float> setter) =>
        Register(new Tween<float>(from, to, duration, setter, static (a, b, t) => a + ((b - a) * t)));

    public static Tween<Vector2> Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Register(new Tween<Vector2>(from, to, duration, setter, System.Numerics.Vector2.Lerp));

    public static Tween<Vector3> Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Register(new Tween<Vector3>(from, to, duration, setter, System.Numerics.Vector3.Lerp));

    public static Tween<Colour> Colour(Colour from, Colour to, float duration, Action<Colour> setter) =>
        Register(new Tween<Colour>(from, to, duration, setter, Engine.Colour.Lerp));

    public static Tween<Quaternion> Rotation(Quaternion from, Quaternion to, float duration, Action<Quaternion> setter) =>
        Register(new Tween<Quaternion>(from, to, duration, setter, Quaternion.Slerp));

    private static T Register<T>(T tween) where T : Tween
    {
        World.Current.Tweens.Add(tween);
        return tween;
    }
}

/// <summary>A tween of one value type, written through a setter.</summary>
public sealed class Tween<T>(T from, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp) : Tween(duration)
{
    public T From { get; } = from;
    public T To { get; } = to;

    protected override void Apply(float t) => setter(lerp(From, To, t));
}

/// <summary>Advances every live tween once per frame, after the routines.</summary>
public sealed class TweenRunner
{
    private readonly World m_world;
    private readonly List<Tween> m_tweens = [];

    internal TweenRunner(World world) => m_world = world;

    public int Count => m_tweens.Count(t => !t.IsKilled);

    internal void Add(Tween tween)
    {
        m_world.AssertMainThread();
        m_tweens.Add(tween);
    }

    /// <summary>Kills every tween owned by <paramref name="owner"/>.</summary>
    public void KillOwnedBy(IEngineObject owner)
    {
        foreach (var t in m_tweens)
            if (t.Owner == owner)
                t.Kill();
    }

    internal void Tick()
    {
        var time = m_world.Time;
        foreach (var tween in m_tweens.ToArray())
        {
            try
            {
                tween.Advance(time.DeltaTime, time.RealDeltaTime);
            }
            catch (Exception e)
            {
                tween.Kill();
                m_world.ReportCallbackFailure(tween.Owner as SceneBehaviour, e);
            }
        }
        m_tweens.RemoveAll(t => t.IsKilled);
    }
}
