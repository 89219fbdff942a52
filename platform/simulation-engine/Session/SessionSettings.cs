using Zorvane.SimEngine.Assets;

namespace Zorvane.SimEngine.Session;

/// <summary>The session runner's settings asset.</summary>
public sealed class SessionSettings : SimAsset
{
    /// <summary>Most ticks one runner update runs; real time beyond that is dropped.</summary>
    public int MaxTicksPerUpdate = 10;

    /// <summary>Most ticks the predicted frame runs ahead of the verified one; beyond that the session waits.</summary>
    public int RollbackWindow = 30;

    /// <summary>Ticks between polling a local input and the tick it is applied on (online only).</summary>
    public int InputDelay;

    /// <summary>Ticks the sync test rolls back on every tick.</summary>
    public int SyncTestRollback = 8;

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (MaxTicksPerUpdate < 1)
            problems.Add((nameof(MaxTicksPerUpdate), "must be at least 1"));
        if (RollbackWindow is < 1 or > 600)
            problems.Add((nameof(RollbackWindow), "must be 1 to 600"));
        if (InputDelay is < 0 or > 60)
            problems.Add((nameof(InputDelay), "must be 0 to 60"));
        if (SyncTestRollback is < 1 or > 600)
            problems.Add((nameof(SyncTestRollback), "must be 1 to 600"));
    }
}
