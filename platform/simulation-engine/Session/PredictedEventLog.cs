using Zorvane.SimEngine.Events;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// The predicted-kind events already handed to the view, by tick, so that a tick simulated again does
/// not hand them over twice; it holds them out of their frame's pool until forgotten. Events are equal when kind, tick, value hash and every field value match.
/// </summary>
internal sealed class PredictedEventLog
{
    private readonly Dictionary<int, List<(int Hash, SimEvent Event)>> m_byTick = [];
    private readonly Stack<List<(int Hash, SimEvent Event)>> m_spare = new();
    private readonly List<int> m_old = [];

    /// <summary>True when the event is new (and now recorded).</summary>
    public bool TryAdd(SimEvent ev)
    {
        var hash = ev.ValueHash();
        if (!m_byTick.TryGetValue(ev.Tick, out var list))
        {
            list = m_spare.Count > 0 ? m_spare.Pop() : [];
            m_byTick[ev.Tick] = list;
        }
        foreach (var (h, seen) in list)
        {
            if (h == hash && seen.Kind == ev.Kind && seen.ValueEquals(ev))
                return false;
        }
        list.Add((hash, ev));
        EventBuffer.Hold(ev);
        return true;
    }

    /// <summary>Forgets the ticks up to <paramref name="tick"/>, which are never simulated again.</summary>
    public void ForgetThrough(int tick)
    {
        foreach (var key in m_byTick.Keys)
        {
            if (key <= tick)
                m_old.Add(key);
        }
        foreach (var key in m_old)
        {
            var list = m_byTick[key];
            m_byTick.Remove(key);
            foreach (var (_, ev) in list)
                EventBuffer.Release(ev);
            list.Clear();
            m_spare.Push(list);
        }
        m_old.Clear();
    }
}
