namespace Zorvane.Rooms;

/// <summary>How a client authenticates; the room service knows only custom authentication.</summary>
public enum RoomAuthType : byte
{
    Custom = 0,
}

/// <summary>The authentication values sent with a connection: "device_id" and "session_token" for custom authentication.</summary>
public sealed class RoomAuthValues
{
    public RoomAuthType AuthType { get; set; } = RoomAuthType.Custom;

    /// <summary>String-keyed values; never logged nor shown by the client.</summary>
    public Dictionary<string, string> PostData { get; } = new(StringComparer.Ordinal);

    public RoomAuthValues Add(string key, string value)
    {
        PostData[key] = value;
        return this;
    }
}

/// <summary>Where and as whom to connect; copied before each connection.</summary>
public sealed record RoomConnectSettings
{
    public required string Host { get; init; }

    public required int Port { get; init; }

    /// <summary>Clients of different application versions never share a room.</summary>
    public required string AppVersion { get; init; }

    public string Nickname { get; init; } = string.Empty;

    public RoomAuthValues Auth { get; init; } = new();
}

/// <summary>Options of a room created by a client.</summary>
public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>Most players; 0 is no limit.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>How long a dropped player keeps its place, in milliseconds. The service keeps none: a dropped player leaves at once.</summary>
    public int PlayerTtl { get; set; }

    public List<string> Plugins { get; } = [];

    public Dictionary<string, object?> CustomRoomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Properties the lobby's room list shows; the join filter matches every property anyway.</summary>
    public List<string> CustomRoomPropertiesForLobby { get; } = [];
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsVisible, bool IsOpen, bool RemovedFromList, IReadOnlyDictionary<string, object?> CustomProperties);

/// <summary>A player of the current room.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int number, string nickname, bool isLocal, Dictionary<string, object?> properties)
    {
        Number = number;
        NickName = nickname;
        IsLocal = isLocal;
        Properties = properties;
    }

    /// <summary>Numbered from 1 in order of joining; the master is the lowest number present.</summary>
    public int Number { get; }

    public string NickName { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient { get; internal set; }

    internal Dictionary<string, object?> Properties { get; }

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public override string ToString() => $"#{Number.ToString(System.Globalization.CultureInfo.InvariantCulture)} '{NickName}'";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    private readonly RoomClient m_client;

    internal Room(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties)
    {
        m_client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        OpenFlag = isOpen;
        VisibleFlag = isVisible;
        Properties = properties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    internal bool OpenFlag { get; set; }

    internal bool VisibleFlag { get; set; }

    internal Dictionary<string, object?> Properties { get; }

    internal SortedDictionary<int, RoomPlayer> PlayerTable { get; } = [];

    public int PlayerCount => PlayerTable.Count;

    public IReadOnlyDictionary<int, RoomPlayer> Players => PlayerTable;

    public int MasterClientId { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    /// <summary>Open rooms can be joined; setting it asks the service.</summary>
    public bool IsOpen
    {
        get => OpenFlag;
        set => m_client.SetRoomFlags(open: value, visible: null);
    }

    /// <summary>Visible rooms are listed and matched; setting it asks the service.</summary>
    public bool IsVisible
    {
        get => VisibleFlag;
        set => m_client.SetRoomFlags(open: null, visible: value);
    }

    /// <summary>Merges <paramref name="changed"/> into the room's properties (a null value removes its key), for every member; false when not sent.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changed) => m_client.SetRoomProperties(changed);
}

/// <summary>A custom event: its code, content and the number of the player who raised it.</summary>
public sealed record RoomEvent(byte Code, object? Content, int Sender);

/// <summary>What the relay tells each client of a starting simulation: its seat, the seat count and the adopted configuration.</summary>
public sealed record SimulationStart(int Seat, int SeatCount, byte[] Config);

/// <summary>Typed reads of room and player properties.</summary>
public static class RoomPropertyExtensions
{
    public static bool TryGet<T>(this IReadOnlyDictionary<string, object?> properties, string key, out T value)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (properties.TryGetValue(key, out var found) && found is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }
}
