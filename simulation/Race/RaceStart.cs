/*
 * Checks that a match configuration can run a race with the given assets and seat count. Validate
 * collects problems as text instead of stopping at the first, going from session-wide settings to
 * the rules and then through the maps of the cup, with bot settings handed to ValidateBots.
 * EnsureValid turns a non-empty result into a MatchConfigException that carries the same list, so
 * a caller can show all of it at once.
 */
using System.Globalization;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;

namespace Zorvane.Simulation;

/// <summary>A match configuration the race cannot run.</summary>
public sealed class MatchConfigException : Exception
{
    public MatchConfigException()
    {
    }

    public MatchConfigException(string message)
        : base(message)
    {
    }

    public MatchConfigException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Joins the entries into one message and keeps the passed list itself, not a copy, so a later
    /// change to that list would show in Problems.
    /// </summary>
    public MatchConfigException(IReadOnlyList<string> problems)
        : base("the match configuration cannot start a race: " + string.Join("; ", problems)) => Problems = problems;

    /// <summary>
    /// Empty rather than null when the exception was built without a list.
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = [];
}

/// <summary>Session start of a race: the configuration check.</summary>
public static class RaceStart
{
    /// <summary>Every reason the configuration cannot run a race with these assets and seats; empty when it can.</summary>
    public static IReadOnlyList<string> Validate(MatchConfig config, AssetDatabase assets, RaceSeats seats)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(assets);
        var problems = new List<string>();
        if (seats.PlayerCount is < 1 or > PlayerSlot.MaxSeats)
            problems.Add(Text($"the session has {seats.PlayerCount} players, seats are 1 to {PlayerSlot.MaxSeats}"));
        // A null list is treated as an empty one: it gets the same problem entry, and the map loop
        // runs zero times.
        var maps = config.MapsIdList ?? [];
        // Map is compared with the cup's first entry only when it is valid, so an unset Map adds
        // no problem.
        if (maps.Length == 0)
            problems.Add("the cup has no maps (MapsIdList is empty)");
        else if (config.Map.IsValid && config.Map != maps[0])
            problems.Add("the first map differs from the cup's first map");
        if (config.WaitingTime < 0 || config.ResultTime < 0)
            problems.Add("waiting and result times must not be negative");
        foreach (var rules in config.RulesIdList ?? [])
        {
            if (assets.GameRules(rules) is null)
                problems.Add(Text($"rules {rules} are not a GameRules asset"));
        }
        for (var i = 0; i < maps.Length; i++)
        {
            // The later checks need the loaded map and then its race entity, so a failure of
            // either reports one problem and moves on to the next map.
            if (!assets.TryGet<SimMap>(maps[i], out var map))
            {
                problems.Add(Text($"map {i} ({maps[i]}) is not a map"));
                continue;
            }
            var race = RaceTemplate(map);
            if (race is null)
            {
                problems.Add(Text($"map {i} ({map.Path}) has no race entity"));
                continue;
            }
            if (race.RaceTime <= 0)
                problems.Add(Text($"map {i} ({map.Path}) has a race time of {race.RaceTime}"));
            // Bot strength and bot karts are checked against the first map only, while the routes
            // below are checked on each map that has a race entity.
            if (i == 0 && config.AICount > 0)
                ValidateBots(config, assets, race, map.Path, problems);
            if (config.AICount > 0 && (race.Paths.Count == 0 || race.Paths.Exists(p => p.Waypoints.Count == 0)))
                problems.Add(Text($"map {i} ({map.Path}) has no bot route, or an empty one"));
        }
        return problems;
    }

    /// <summary>Throws <see cref="MatchConfigException"/> naming every problem of <see cref="Validate"/>.</summary>
    public static void EnsureValid(MatchConfig config, AssetDatabase assets, RaceSeats seats)
    {
        var problems = Validate(config, assets, seats);
        if (problems.Count > 0)
            throw new MatchConfigException(problems);
    }

    /// <summary>
    /// The first match in entity and component order wins; further race components on the map are
    /// not looked at.
    /// </summary>
    private static Gameplay_Prototype? RaceTemplate(SimMap map)
    {
        foreach (var entity in map.Entities)
        {
            foreach (var component in entity.Components)
            {
                if (component is Gameplay_Prototype race)
                    return race;
            }
        }
        return null;
    }

    private static void ValidateBots(MatchConfig config, AssetDatabase assets, Gameplay_Prototype race, string mapPath, List<string> problems)
    {
        // The unsigned cast catches negative values in the same comparison: -1 becomes 4294967295,
        // which is beyond any array length. Returning here keeps the indexing below in range, and
        // also leaves the karts unchecked.
        if ((uint)config.AIStrength >= (uint)race.AIStrengthData.Length)
        {
            problems.Add(Text($"bot strength {config.AIStrength} is outside the {race.AIStrengthData.Length} entries of {mapPath}"));
            return;
        }
        if (assets.AIStrengthData(race.AIStrengthData[config.AIStrength]) is null)
            problems.Add(Text($"bot strength {config.AIStrength} of {mapPath} is not an AIStrengthData asset"));
        // One descriptor with at least one kart is enough; empty descriptors beside it are
        // accepted.
        if (race.AiEntitiesByStrength.Count == 0 || race.AiEntitiesByStrength.TrueForAll(d => d.AiEntities.Count == 0))
            problems.Add(Text($"{mapPath} has no bot karts"));
        foreach (var descriptor in race.AiEntitiesByStrength)
        {
            foreach (var kart in descriptor.AiEntities)
            {
                if (!assets.TryGet<EntityTemplate>(kart, out _))
                    problems.Add(Text($"bot kart {kart} of {mapPath} is not an entity template"));
            }
        }
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers read the same under
    /// every system culture.
    /// </summary>
    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
