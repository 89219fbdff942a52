/*
 * Holds the state of one room service client: its identity is fixed at construction, while login,
 * lobby and room membership are set from outside as it moves along. Send quietly discards messages
 * once the peer is marked dropped.
 */
using LiteNetLib;

namespace Zorvane.Server.Rooms;

/// <summary>One connection to the room service and where it stands.</summary>
internal sealed class ClientPeer(NetPeer? net, int id, string appVersion, string nickname)
{
    /// <summary>
    /// Null means a peer without a network connection: Send then does nothing and ToString shows
    /// "local".
    /// </summary>
    public NetPeer? Net { get; } = net;

    public int Id { get; } = id;

    public string AppVersion { get; } = appVersion;

    public string Nickname { get; } = nickname;

    public bool Authenticated { get; set; }

    public bool Dropped { get; set; }

    public double ConnectedAt { get; init; }

    public bool InLobby { get; set; }

    public ServerRoom? Room { get; set; }

    /// <summary>Player number in <see cref="Room"/>.</summary>
    public int Number { get; set; }

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public void Send(ReadOnlySpan<byte> message, byte channel, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!Dropped)
            Net?.Send(message, channel, method);
    }

    public override string ToString() => $"peer {Id} ({Net?.ToString() ?? "local"})";
}
