namespace Zorvane.SimEngine.Session;

/// <summary>
/// Turns real time into whole ticks: each advance runs as many ticks as the time owed asks, at most a
/// cap (the rest of a long stall is dropped), and keeps the remainder as the fraction between the last
/// tick and the next, for interpolating the view. Real time never reaches the simulation.
/// </summary>
public sealed class FixedStepClock
{
    private double m_owed;

    public FixedStepClock(double tickSeconds)
    {
        if (!(tickSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(tickSeconds), tickSeconds, "tick length must be positive");
        TickSeconds = tickSeconds;
    }

    public double TickSeconds { get; }

    /// <summary>Part of a tick owed after the last advance, in [0, 1).</summary>
    public double Fraction => m_owed / TickSeconds;

    /// <summary>The ticks due after <paramref name="seconds"/> more of real time, at most <paramref name="maxTicks"/>.</summary>
    public int Advance(double seconds, int maxTicks)
    {
        if (seconds > 0)
            m_owed += seconds;
        var due = m_owed / TickSeconds;
        var whole = System.Math.Floor(due + 1e-9);
        var ticks = (int)System.Math.Min(whole, maxTicks);
        m_owed = System.Math.Max(0, due - whole) * TickSeconds;
        return ticks;
    }
}
