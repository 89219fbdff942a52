namespace Zorvane.Server.Rooms;

/// <summary>A room: its flags, typed properties and players in number order. A room with nobody left is gone (no time-to-live).</summary>
internal sealed class ServerRoom(string name, string appVersion, int maxPlayers, bool isOpen, bool isVisible, long order)
{
    public string Name { get; } = name;

    public string AppVersion { get; } = appVersion;

    /// <summary>Most players; 0 is no limit.</summary>
    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; set; } = isVisible;

    /// <summary>Creation order: the oldest matching room is joined first.</summary>
    public long Order { get; } = order;

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Players in number order.</summary>
    public List<ClientPeer> Players { get; } = [];

    public int NextNumber { get; set; } = 1;

    public int MasterNumber { get; set; }

    public SimulationRelay? Relay { get; set; }

    public bool IsFull => MaxPlayers > 0 && Players.Count >= MaxPlayers;

    /// <summary>Whether a join filter's expected properties are all in the room with the same type and value.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> expected)
    {
        foreach (var (key, value) in expected)
        {
            if (!Properties.TryGetValue(key, out var have) || !SameValue(have, value))
                return false;
        }
        return true;
    }

    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (float x, float y) => x.Equals(y),
        _ => a is not null && b is not null && a.GetType() == b.GetType() && a.Equals(b),
    };
}
