using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;

namespace Zorvane.Simulation;

/// <summary>Seats of a session: how many humans it has (seats 0 to PlayerCount − 1; the bots' seats follow).</summary>
public readonly record struct RaceSeats(int PlayerCount)
{
    /// <summary>One human, on seat 0.</summary>
    public static RaceSeats SingleLocal => new(1);
}

/// <summary>The read-only session data the race rules consult: the configuration and the seats. Never changes during a session.</summary>
public sealed class RaceContext
{
    public RaceContext(MatchConfig config, RaceSeats seats)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        Seats = seats;
    }

    public MatchConfig Config { get; }

    public RaceSeats Seats { get; }

    public int PlayerCount => Seats.PlayerCount;

    /// <summary>Bots the session spawns: the configured count within the seats the humans leave free.</summary>
    public int BotLimit => System.Math.Clamp(Config.AICount, 0, PlayerSlot.MaxSeats - PlayerCount);

    /// <summary>The rules of the current race, or none.</summary>
    public GameRules? Rules(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var index = frame.Global().MapIndex;
        var rules = Config.RulesIdList;
        return rules is not null && (uint)index < (uint)rules.Length ? frame.Assets.GameRules(rules[index]) : null;
    }

    /// <summary>Whether the current race is the cup's last (also when the map list is shorter than the index).</summary>
    public bool IsLastRace(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return frame.Global().MapIndex + 1 >= Config.RaceCount;
    }

    /// <summary>The context of the session whose systems step <paramref name="frame"/>.</summary>
    public static RaceContext Of(SimulationFrame frame) =>
        Find(frame) ?? throw new InvalidOperationException(frame.Systems is null ? "the frame has no systems" : "the frame's systems hold no race");

    /// <summary>The context of the session whose systems step <paramref name="frame"/>; null for a frame without a race.</summary>
    public static RaceContext? Find(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var systems = frame.Systems;
        for (var i = 0; systems is not null && i < systems.Count; i++)
        {
            if (systems[i] is GameplaySystem gameplay)
                return gameplay.Context;
        }
        return null;
    }
}
