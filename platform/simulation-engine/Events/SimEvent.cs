namespace Zorvane.SimEngine.Events;

[Flags]
public enum SimEventFlags
{
    None = 0,
    Synced = 1,
    Server = 2,
    Client = 4,
}

/// <summary>The running game an event came from; listeners resolve list handles and components on its frames.</summary>
public interface ISimSession
{
    Frames.SimulationFrame? PredictedFrame { get; }

    Frames.SimulationFrame? VerifiedFrame { get; }
}

/// <summary>
/// Something the simulation tells the view. Synced kinds are raised on verified frames only; predicted
/// kinds on every frame, recognised again by (kind, tick, value) when a tick is simulated anew.
/// Event objects are pooled by the frame: a listener must not keep one past its handler (use <see cref="Clone"/>).
/// </summary>
public abstract class SimEvent
{
    public const SimEventFlags SyncedFlags = SimEventFlags.Synced | SimEventFlags.Server | SimEventFlags.Client;
    public const SimEventFlags PredictedFlags = SimEventFlags.Server | SimEventFlags.Client;

    protected SimEvent(int kind, SimEventFlags flags)
    {
        Kind = kind;
        Flags = flags;
    }

    public int Kind { get; }

    public SimEventFlags Flags { get; }

    public bool IsSynced => (Flags & SimEventFlags.Synced) != 0;

    /// <summary>The tick the event was raised on.</summary>
    public int Tick { get; internal set; }

    /// <summary>The session that dispatched the event; set by the session.</summary>
    public ISimSession? Game { get; set; }

    /// <summary>The buffer whose pool the event belongs to.</summary>
    internal EventBuffer? Origin { get; set; }

    /// <summary>Holders outside the frame (the session's outbox, its log of predicted events); a held event stays out of the pool.</summary>
    internal int Holds { get; set; }

    /// <summary>Still in its buffer's list of this step's events.</summary>
    internal bool InBuffer { get; set; }

    /// <summary>Feeds the event's fields, in their declared order, to <paramref name="fields"/>.</summary>
    protected abstract void AddFields(ref EventFields fields);

    /// <summary>Start constant of the kind, then h = h * 31 + field hash for each field (32-bit wrap-around).</summary>
    public int ValueHash()
    {
        var fields = new EventFields(StartConstant(Kind), []);
        AddFields(ref fields);
        return fields.Hash;
    }

    /// <summary>Whether <paramref name="other"/> is of the same kind with equal field values.</summary>
    public bool ValueEquals(SimEvent other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Kind != Kind || other.GetType() != GetType())
            return false;
        Span<byte> mine = stackalloc byte[EventFields.MaxBytes];
        Span<byte> theirs = stackalloc byte[EventFields.MaxBytes];
        var a = new EventFields(0, mine);
        AddFields(ref a);
        var b = new EventFields(0, theirs);
        other.AddFields(ref b);
        return a.Length == b.Length && mine[..a.Length].SequenceEqual(theirs[..b.Length]);
    }

    /// <summary>A copy that outlives the frame's pool.</summary>
    public SimEvent Clone()
    {
        var copy = (SimEvent)MemberwiseClone();
        copy.Origin = null;
        copy.Holds = 0;
        copy.InBuffer = false;
        return copy;
    }

    private static int StartConstant(int kind) => unchecked((kind * 7919) + 17);
}
