/*
 * Watches simulation frames and prints a line of results when the state changes to Results or
 * Finished. The caller passes frames to Record in order; Record compares the state with that of
 * the previous call, and Report builds the line and adds to the cup's totals. Breakables are
 * counted between reports through an event subscription made in the constructor.
 */
using System.Globalization;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.RaceRunner;

/// <summary>Prints each race's results as it ends: finishers, their times, who did not finish, and how many breakables broke.</summary>
internal sealed class CupReport : ISubscriptionOwner
{
    private GameState m_previous;
    private int m_broken;

    public CupReport() => SimEventDispatcher.Subscribe<EventOnBroken>(this, _ => m_broken++);

    public bool IsAlive => true;

    public int Races { get; private set; }

    /// <summary>Racers that did not finish, over the whole cup.</summary>
    public int NotFinished { get; private set; }

    public void Record(SimulationFrame frame)
    {
        var state = frame.Global().State;
        // The comparison keeps a state that lasts many ticks from being reported on each of them.
        // The "or" joins two patterns, so the conditions on both sides apply to either state.
        if (state != m_previous && state is GameState.Results or GameState.Finished && frame.HasSingleton<Gameplay>())
            Report(frame);
        m_previous = state;
    }

    private void Report(SimulationFrame frame)
    {
        ref readonly var gameplay = ref frame.GetSingleton<Gameplay>();
        var results = frame.ResolveList(gameplay.PlayerResults).AsSpan().ToArray();
        // Sorted, so that index 0 is the fastest and Length / 2 the median: of four times it takes
        // the third.
        var finished = results.Where(r => !r.Eliminated).Select(r => r.Time.AsDouble).Order().ToArray();
        var missing = results.Where(r => r.Eliminated).Select(r => Where(frame, r.Player.Seat)).ToArray();
        var map = frame.Assets.TryGet<SimMap>(frame.Engine.Map, out var found) ? found.Path : "?";
        Races++;
        NotFinished += missing.Length;
        // Times print as 0.00 when there is nobody to take them from; "ended" is the time of the
        // last entry in the result list, eliminated or not.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race={frame.Global().MapIndex} map={map} racers={results.Length} finishers={finished.Length} " +
            $"first={(finished.Length > 0 ? finished[0] : 0):0.00}s median={(finished.Length > 0 ? finished[finished.Length / 2] : 0):0.00}s " +
            $"last={(finished.Length > 0 ? finished[^1] : 0):0.00}s ended={(results.Length > 0 ? results[^1].Time.AsDouble : 0):0.00}s not-finished={(missing.Length > 0 ? string.Join(',', missing) : "none")} broken={m_broken}"));
        // Reset so that the next line counts only what breaks after this one.
        m_broken = 0;
    }

    /// <summary>A racer that did not finish: its seat and how far along the course it got.</summary>
    private static string Where(SimulationFrame frame, int seat)
    {
        foreach (var racer in frame.Filter(ComponentFilter.With<Player, FixedTransform3>()))
        {
            if (frame.Get<Player>(racer).Ref.Seat == seat)
                return string.Create(CultureInfo.InvariantCulture, $"{seat}@z{frame.Get<FixedTransform3>(racer).Position.Z.AsDouble:0}");
        }
        // Reached when no entity with both components holds this seat; the seat is then printed
        // without a position.
        return seat.ToString(CultureInfo.InvariantCulture);
    }
}
