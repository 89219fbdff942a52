namespace Zorvane.Server.Rooms;

/// <summary>Settings of the room service.</summary>
public sealed record RoomServerOptions
{
    /// <summary>The start-game event: when it passes, the room closes and its simulation relay is made.</summary>
    public byte StartEventCode { get; init; } = 110;

    /// <summary>Seconds a relay waits for every seat to join before it starts with those present.</summary>
    public double RelayStartWaitSeconds { get; init; } = 10;

    /// <summary>How much faster than real time the relay clocks run (tests only; 1 in play).</summary>
    public double RelayTimeScale { get; init; } = 1;

    /// <summary>Connections the service takes at most.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>Seconds an authentication may take before the connection is dropped.</summary>
    public double AuthenticationTimeoutSeconds { get; init; } = 10;
}
