/*
 * Keeps three parallel arrays indexed by kind, filled once in the constructor, so that type and
 * synced lookups create no event. EventBuffer uses it to size and fill its pools, and to check in
 * Raise that an event's own Kind maps to its class.
 */
namespace Zorvane.SimEngine.Events;

/// <summary>The event kinds of a schema, numbered from 0 in registration order.</summary>
public sealed class EventRegistry
{
    private readonly Func<SimEvent>[] m_factories;
    private readonly Type[] m_types;
    private readonly bool[] m_synced;

    internal EventRegistry(IReadOnlyList<Func<SimEvent>> factories)
    {
        m_factories = [.. factories];
        m_types = new Type[m_factories.Length];
        m_synced = new bool[m_factories.Length];
        for (var i = 0; i < m_factories.Length; i++)
        {
            var probe = m_factories[i]();
            m_types[i] = probe.GetType();
            m_synced[i] = probe.IsSynced;
        }
    }

    public int Count => m_factories.Length;

    /// <summary>The class of event kind <paramref name="eventID"/>.</summary>
    public Type GetEventType(int eventID)
    {
        if ((uint)eventID >= (uint)m_types.Length)
            throw new ArgumentOutOfRangeException(nameof(eventID), eventID, $"event kinds are 0 to {m_types.Length - 1}");
        return m_types[eventID];
    }

    public bool IsSynced(int eventID)
    {
        // Called for its range check, so a bad kind throws the same exception as GetEventType.
        _ = GetEventType(eventID);
        return m_synced[eventID];
    }

    /// <summary>
    /// Has no range check of its own; EventBuffer passes 0 to Count - 1.
    /// </summary>
    internal SimEvent Create(int kind) => m_factories[kind]();
}
