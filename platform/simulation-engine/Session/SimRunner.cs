using System.Buffers;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// Hosts and ticks one <see cref="SimSession"/>. The host calls <see cref="Update"/> (or <see cref="UpdateAll"/>)
/// once per rendered frame on its main thread; the runner runs the ticks real time asks for, then the
/// session hands its events and views to the client. The first runner still running is the default one.
/// </summary>
public sealed class SimRunner
{
    private static readonly List<SimRunner> s_running = [];

    private readonly FixedStepClock m_clock;
    private readonly Action<SimRunner>? m_onShutdown;
    private int m_updating;

    private SimRunner(SimDefinition definition, SessionStartParameters parameters)
    {
        Id = parameters.RunnerId;
        m_onShutdown = parameters.OnShutdown;
        m_clock = new FixedStepClock((double)definition.Settings.TickLength.Raw / FixedPoint.OneRaw);
        IsRunning = true;
        Session = new SimSession(this, definition, parameters);
    }

    /// <summary>The default runner: the earliest started that is still running; none when no session runs.</summary>
    public static SimRunner? Default => s_running.Count > 0 ? s_running[0] : null;

    /// <summary>Runners still running, in start order.</summary>
    public static IReadOnlyList<SimRunner> Running => s_running;

    public string Id { get; }

    public SimSession Session { get; }

    public bool IsRunning { get; private set; }

    /// <summary>A shutdown was asked for during an update; it completes when the update returns.</summary>
    public bool IsShutdownRequested { get; private set; }

    /// <summary>Fraction of a tick between the predicted frame and the next tick, in [0, 1).</summary>
    public double InterpolationFraction => m_clock.Fraction;

    /// <summary>Starts a session: local, sync test or multiplayer as <see cref="SessionStartParameters.Mode"/> says.</summary>
    public static SimRunner Start(SimDefinition definition, SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(parameters);
        Validate(definition, parameters);
        var runner = new SimRunner(definition, parameters);
        s_running.Add(runner);
        return runner;
    }

    /// <summary>Starts a session whose every seat is on this machine (local or sync test).</summary>
    public static SimRunner StartLocal(SimDefinition definition, SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Mode == SimGameMode.Multiplayer)
            throw new ArgumentException("a local start takes the local or sync-test mode", nameof(parameters));
        return Start(definition, parameters);
    }

    /// <summary>Updates every running runner, in start order.</summary>
    public static void UpdateAll(double deltaSeconds)
    {
        // Over a copy, as a runner that stops leaves the list; the copy is a pooled array, as this runs every frame.
        var count = s_running.Count;
        var runners = ArrayPool<SimRunner>.Shared.Rent(count);
        s_running.CopyTo(runners);
        try
        {
            for (var i = 0; i < count; i++)
                runners[i].Update(deltaSeconds);
        }
        finally
        {
            ArrayPool<SimRunner>.Shared.Return(runners, clearArray: true);
        }
    }

    /// <summary>Runs the ticks due after <paramref name="deltaSeconds"/> of real time and dispatches what they raised.</summary>
    public void Update(double deltaSeconds)
    {
        if (!IsRunning || IsShutdownRequested)
            return;
        m_updating++;
        try
        {
            var ticks = Session.IsPaused ? 0 : m_clock.Advance(deltaSeconds, Session.Settings.MaxTicksPerUpdate);
            Session.Update(ticks, deltaSeconds);
        }
        catch (SimDesyncException)
        {
            Stop();
            throw;
        }
        finally
        {
            if (--m_updating == 0 && IsShutdownRequested)
                Stop();
        }
    }

    /// <summary>
    /// Ends the session. Inside this runner's update a shutdown that is not immediate completes when the
    /// update returns, with nothing dispatched after the call; an immediate one completes at once. Calling
    /// it again, from anywhere, does nothing.
    /// </summary>
    public void Shutdown(bool immediate)
    {
        if (!IsRunning)
            return;
        if (immediate || m_updating == 0)
            Stop();
        else
            IsShutdownRequested = true;
    }

    /// <summary>Shuts every runner down; safe inside callbacks and when called again.</summary>
    public static void ShutdownAll(bool immediate)
    {
        foreach (var runner in s_running.ToArray())
            runner.Shutdown(immediate);
    }

    private void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        IsShutdownRequested = false;
        s_running.Remove(this);
        Session.Close();
        m_onShutdown?.Invoke(this);
    }

    private static void Validate(SimDefinition definition, SessionStartParameters parameters)
    {
        var problems = new List<(string Field, string Message)>();
        parameters.Settings.Validate(problems);
        definition.Settings.Validate(problems);
        if (parameters.PlayerCount is < 1 or > PlayerSlot.MaxSeats)
            problems.Add((nameof(parameters.PlayerCount), "must be 1 to 16"));
        var local = parameters.LocalSeats ?? [.. Enumerable.Range(0, System.Math.Max(0, parameters.LocalPlayerCount))];
        if (local.Count == 0 || local.Any(s => s < 0 || s >= parameters.PlayerCount) || local.Distinct().Count() != local.Count)
            problems.Add((nameof(parameters.LocalSeats), "local seats must be distinct seats below the player count, at least one"));
        if (parameters.Mode == SimGameMode.Multiplayer && parameters.Transport is null)
            problems.Add((nameof(parameters.Transport), "a multiplayer session needs a transport"));
        if (problems.Count > 0)
            throw new ArgumentException("invalid session start: " + string.Join("; ", problems.Select(p => $"{p.Field} {p.Message}")), nameof(parameters));
    }
}
