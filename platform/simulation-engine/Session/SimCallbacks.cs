namespace Zorvane.SimEngine.Session;

/// <summary>Base of the session callbacks delivered through <see cref="SimCallbackDispatcher"/>.</summary>
public abstract class SimCallback
{
    /// <summary>The session that raised the callback.</summary>
    public SimSession Game { get; internal set; } = null!;
}

/// <summary>
/// Asks for one local seat's input of one tick. A handler answers with <see cref="SetInput{T}"/>; a poll
/// nobody answers gives the seat an all-zero input.
/// </summary>
public sealed class PollInputCallback : SimCallback
{
    public PlayerSlot Player { get; internal set; }

    /// <summary>The tick the input is for.</summary>
    public int Tick { get; internal set; }

    public bool IsAnswered { get; private set; }

    public SimInput Input { get; private set; }

    public SimInputFlags Flags { get; private set; }

    public void SetInput<T>(in T input, SimInputFlags flags)
        where T : unmanaged
    {
        Input = SimInput.From(input);
        Flags = flags;
        IsAnswered = true;
    }

    internal void Reset(PlayerSlot player, int tick)
    {
        Player = player;
        Tick = tick;
        IsAnswered = false;
        Input = SimInput.Zero;
        Flags = SimInputFlags.None;
    }
}

/// <summary>The session has started: the place to send each local seat's player data.</summary>
public sealed class GameStartedCallback : SimCallback
{
}

/// <summary>The verified frame's map changed (also for the first map): the client loads the map's scene.</summary>
public sealed class MapChangedCallback : SimCallback
{
    public AssetId Map { get; internal set; }
}
