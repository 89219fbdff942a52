/*
 * Keeps one client's session with the room service, from connecting through lobby and matchmaking
 * to a room and its simulation. Requests check the state, write into one shared writer and leave
 * through Send; the state moves on when the answer arrives. Service has to be called regularly: it
 * runs the network library's events, which lead through Handle to the registered callback targets.
 * Events are matched against the current peer, which lets a redirect swap nodes without the
 * targets noticing. A message that breaks the protocol raises RoomProtocolException and closes the
 * connection.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zorvane.Rooms;

/// <summary>Where the client stands with the room service.</summary>
public enum RoomClientState
{
    Disconnected = 0,
    Connecting = 1,
    /// <summary>
    /// The link is up, and the service's Authenticated message is awaited.
    /// </summary>
    Authenticating = 2,
    /// <summary>Authenticated, outside the lobby and rooms.</summary>
    ConnectedToMaster = 3,
    InLobby = 4,
    InRoom = 5,
    Disconnecting = 6,
}

/// <summary>
/// The realtime room client over UDP. Requests return whether they were sent; answers and everything the
/// service pushes arrive as callbacks inside <see cref="Service"/>, which the host calls once per frame on
/// its main thread. Room traffic goes reliable and ordered; a started simulation's inputs go sequenced with
/// redundancy through <see cref="Simulation"/>.
/// </summary>
public sealed class RoomClient : INetEventListener, IDisposable
{
    private readonly NetManager m_net;
    /// <summary>
    /// Targets of any type; Each picks those that implement the callback interface in question.
    /// </summary>
    private readonly List<object> m_targets = [];
    /// <summary>
    /// Shared by the requests here and by the simulation transport, so a message must be sent or
    /// copied before the next Begin.
    /// </summary>
    private readonly WireWriter m_writer = new();
    /// <summary>
    /// The current connection, null while there is none. Events of another peer, such as the node
    /// left behind by a redirect, are ignored.
    /// </summary>
    private NetPeer? m_peer;
    /// <summary>
    /// Set by Disconnect and reported instead of the library's reason; None means that the
    /// connection ended without a request from this side.
    /// </summary>
    private RoomDisconnectCause m_requestedCause;
    private RoomClientState m_state;
    /// <summary>
    /// Kept beside m_state, and InLobby needs both to agree. Entering or leaving a room and a
    /// redirect clear it.
    /// </summary>
    private bool m_inLobby;

    // A cluster's node may answer join-random with a room of another node: the client reconnects there with the
    // same hello and joins it, out of sight of the callbacks.
    private const int MaxRedirects = 3;
    /// <summary>
    /// The connect data as sent, without a message code, kept for connecting to another node.
    /// </summary>
    private byte[] m_hello = [];
    /// <summary>
    /// A copy of the last join-random message, sent again when the room behind a redirect turns out
    /// to be full or gone.
    /// </summary>
    private byte[] m_joinRandom = [];
    /// <summary>
    /// Set from the redirect until that room is joined or refused. While it is set, a failed join
    /// belongs to the redirect and not to the application.
    /// </summary>
    private string? m_redirectRoom;
    /// <summary>
    /// True from the switch of peers until the new node has authenticated this client; Send refuses
    /// everything meanwhile.
    /// </summary>
    private bool m_redirecting;
    /// <summary>
    /// Redirects followed in the current search; a new search or a new connection starts again from
    /// 0.
    /// </summary>
    private int m_redirects;

    public RoomClient()
    {
        m_net = RoomProtocol.CreateNetManager(this);
    }

    /// <summary>Where the client's own messages go (its faults and the service's); never the authentication values.</summary>
    public Action<string>? Log { get; set; }

    public RoomClientState State => m_state;

    /// <summary>
    /// Also true while authenticating and while disconnecting; use IsConnectedAndReady to know
    /// whether a request can go out.
    /// </summary>
    public bool IsConnected => m_state is not (RoomClientState.Disconnected or RoomClientState.Connecting);

    /// <summary>Authenticated and not disconnecting: requests can be sent.</summary>
    public bool IsConnectedAndReady => m_state is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;

    public bool InLobby => m_inLobby && m_state == RoomClientState.InLobby;

    public bool InRoom => m_state == RoomClientState.InRoom && CurrentRoom is not null;

    public Room? CurrentRoom { get; private set; }

    public RoomPlayer? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;

    public string Nickname { get; private set; } = string.Empty;

    /// <summary>The simulation of the current room, from <see cref="StartSimulation"/> on.</summary>
    public RelayInputTransport? Simulation { get; private set; }

    /// <summary>Round trip to the service in milliseconds.</summary>
    public int RoundTripMs => m_peer?.RoundTripTime ?? 0;

    public void AddCallbacks(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Adding a target twice has no effect, so it is not called twice for one event.
        if (!m_targets.Contains(target))
            m_targets.Add(target);
    }

    public void RemoveCallbacks(object target) => m_targets.Remove(target);

    /// <summary>Connects and authenticates with a copy of <paramref name="settings"/>; false when a connection exists or the server address is unusable.</summary>
    public bool Connect(RoomConnectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (m_state != RoomClientState.Disconnected)
            return false;
        // The count travels as a single byte. This throws before anything has changed.
        if (settings.Auth.PostData.Count > RoomProtocol.MaxAuthFields)
            throw new ArgumentException("too many authentication values", nameof(settings));
        IPEndPoint endPoint;
        try
        {
            endPoint = NetUtils.MakeEndPoint(settings.Host, settings.Port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log?.Invoke("room client: no address for the server: " + e.Message);
            return false;
        }
        // The socket is started by the first connect and goes on running after a disconnect;
        // Dispose stops it.
        if (!m_net.IsRunning && !m_net.Start())
            return false;
        // Begin needs a message code, but the hello has none: the 0 is a filler that the slice
        // below cuts off again.
        var hello = m_writer.Begin(0).UInt16(RoomProtocol.WireVersion).Text(settings.AppVersion).Text(settings.Nickname)
            .Byte((byte)settings.Auth.AuthType).Byte((byte)settings.Auth.PostData.Count);
        foreach (var (key, value) in settings.Auth.PostData)
            hello.Text(key).Text(value);
        m_hello = m_writer.Written[1..].ToArray();
        m_peer = m_net.Connect(endPoint, m_hello);
        // No attempt was begun; the state is still Disconnected, so Connect can be called again.
        if (m_peer is null)
            return false;
        // Clears what an earlier connection may have left, the requested cause above all, which
        // would otherwise be reported for this one.
        m_redirectRoom = null;
        m_redirecting = false;
        m_redirects = 0;
        Nickname = settings.Nickname;
        m_requestedCause = RoomDisconnectCause.None;
        m_state = RoomClientState.Connecting;
        return true;
    }

    /// <summary>Closes the connection; <see cref="IConnectionCallbacks.OnDisconnected"/> reports <paramref name="cause"/>.</summary>
    public void Disconnect(RoomDisconnectCause cause = RoomDisconnectCause.ClientRequest)
    {
        // A second call changes nothing, so the first cause stands.
        if (m_peer is null || m_state is RoomClientState.Disconnected or RoomClientState.Disconnecting)
            return;
        // Stored before closing, because OnPeerDisconnected reads it. m_peer stays set, so that
        // the closing event still matches it and does the clean-up.
        m_requestedCause = cause;
        m_state = RoomClientState.Disconnecting;
        m_peer.Disconnect();
    }

    /// <summary>Sends what is queued and runs every callback of what arrived since the last call.</summary>
    public void Service()
    {
        m_net.PollEvents();
        // Comes after the callbacks, so that messages they sent go out now rather than at the
        // library's next update.
        m_net.TriggerUpdate();
    }

    /// <summary>
    /// True means only that the request was sent; the state changes when JoinedLobby arrives.
    /// </summary>
    public bool JoinLobby() => m_state == RoomClientState.ConnectedToMaster && Send(m_writer.Begin(MessageCode.JoinLobby));

    public bool LeaveLobby() => m_state == RoomClientState.InLobby && Send(m_writer.Begin(MessageCode.LeaveLobby));

    /// <summary>
    /// Joins the oldest open, visible room with room for one more whose properties hold every expected one
    /// with the same type and value, or creates a room with <paramref name="createOptions"/> when none does.
    /// </summary>
    public bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object?>? expectedProperties, RoomOptions createOptions, string? roomName = null)
    {
        ArgumentNullException.ThrowIfNull(createOptions);
        if (!CanMatch())
            return false;
        // WriteOptions continues in the same writer, so both calls build one message: expected
        // properties first, then the options for a new room.
        m_writer.Begin(MessageCode.JoinRandomOrCreate).Properties(Checked(expectedProperties));
        WriteOptions(roomName, createOptions);
        // Copied because the writer is reused by the next message.
        m_joinRandom = m_writer.Written.ToArray();
        m_redirects = 0;
        return Send(m_writer);
    }

    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CanMatch())
            return false;
        m_writer.Begin(MessageCode.CreateRoom);
        return Send(WriteOptions(roomName, options));
    }

    public bool JoinRoom(string roomName)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        return CanMatch() && Send(m_writer.Begin(MessageCode.JoinRoom).Text(roomName));
    }

    /// <summary>Leaves the room at once (the service keeps no inactive members); then the client is back on the master.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        // The argument has no effect. The client stays InRoom until the service answers with
        // LeftRoom.
        _ = becomeInactive;
        return InRoom && Send(m_writer.Begin(MessageCode.LeaveRoom));
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        // The local copy is not touched here; it changes when RoomPropertiesChanged comes in.
        return InRoom && Send(m_writer.Begin(MessageCode.SetRoomProperties).Properties(Checked(changed)));
    }

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        return InRoom && Send(m_writer.Begin(MessageCode.SetPlayerProperties).Properties(Checked(changed)));
    }

    /// <summary>Sets the room's open and visible flags; a null leaves that flag as it is.</summary>
    public bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom)
            return false;
        // Bit 0 says that open is given, bit 1 that visible is. For open null and visible true
        // this is 2, followed by false and true; the false is a filler for the flag not given.
        var which = (byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0));
        return Send(m_writer.Begin(MessageCode.SetRoomFlags).Byte(which).Bool(open ?? false).Bool(visible ?? false));
    }

    /// <summary>Raises a custom event in the room. Events and property changes reach every member in the order sent.</summary>
    public bool RaiseEvent(byte code, object? content, EventReceivers receivers = EventReceivers.All, bool reliable = true)
    {
        // The argument has no effect: the event goes reliable and ordered like other room traffic,
        // which keeps it in order with property changes.
        _ = reliable;
        return InRoom && Send(m_writer.Begin(MessageCode.RaiseEvent).Byte(code).Byte((byte)receivers).Value(CheckedValue(content)));
    }

    /// <summary>
    /// Joins the room's simulation relay with this client's configuration (the relay adopts the first it gets)
    /// and tick length (raw fixed point). <see cref="ISimulationCallbacks.OnSimulationStarted"/> then gives the seat.
    /// </summary>
    public bool StartSimulation(byte[] config, long tickLengthRaw, RelayCodec codec)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(codec);
        // One simulation per stay in a room: the transport is dropped on leaving the room or on
        // disconnecting, and only then can another be started.
        if (!InRoom || Simulation is not null || config.Length > RoomProtocol.MaxConfigBytes)
            return false;
        // Must exist before the answer comes, as Handle treats a start without a transport as a
        // protocol error. It stays unstarted, with seat −1, until then.
        Simulation = new RelayInputTransport(this, codec);
        // Uses the relay channel, which the transport also uses for its commands and player data.
        return Send(m_writer.Begin(MessageCode.SimJoin).Int64(tickLengthRaw).Block(config), RoomProtocol.RelayChannel);
    }

    public override string ToString()
    {
        var room = CurrentRoom is { } r ? $" room '{r.Name}' ({r.PlayerCount.ToString(CultureInfo.InvariantCulture)}/{r.MaxPlayers.ToString(CultureInfo.InvariantCulture)})" : string.Empty;
        var player = LocalPlayer is { } p ? " as " + p : string.Empty;
        return $"RoomClient {m_state}{room}{player}";
    }

    public void Dispose()
    {
        m_net.Stop();
        // With no current peer, a late event of the old connection fails the peer checks and is
        // ignored.
        m_peer = null;
        m_state = RoomClientState.Disconnected;
    }

    /// <summary>
    /// The common gate for requests and for the simulation transport. True means that the message
    /// was handed to the network library, not that it arrived. The redirect check is needed because
    /// the state still reads ConnectedToMaster while the new node has not authenticated this
    /// client.
    /// </summary>
    internal bool Send(WireWriter writer, byte channel = RoomProtocol.RoomChannel, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (m_peer is null || !IsConnectedAndReady || m_redirecting)
            return false;
        m_peer.Send(writer.Written, channel, method);
        return true;
    }

    /// <summary>
    /// Lets the transport push its inputs out at once instead of waiting for the next Service.
    /// </summary>
    internal void Flush() => m_net.TriggerUpdate();

    internal WireWriter Writer => m_writer;

    /// <summary>
    /// Narrower than IsConnectedAndReady: a client already in a room cannot search, create or join.
    /// </summary>
    private bool CanMatch() => m_state is RoomClientState.ConnectedToMaster or RoomClientState.InLobby;

    /// <summary>
    /// Appends to the message the caller has begun. If a check throws, the half-written message is
    /// never sent and the next Begin starts afresh.
    /// </summary>
    private WireWriter WriteOptions(string? name, RoomOptions options)
    {
        if (options.Plugins.Count > RoomProtocol.MaxPlugins)
            throw new ArgumentException("too many plugins", nameof(options));
        m_writer.Text(name).Byte(options.MaxPlayers).Bool(options.IsVisible).Bool(options.IsOpen).Int32(options.PlayerTtl)
            .Byte((byte)options.Plugins.Count);
        foreach (var plugin in options.Plugins)
            m_writer.Text(plugin);
        return m_writer.Properties(Checked(options.CustomRoomProperties));
    }

    /// <summary>
    /// Checks the sizes before sending and returns the same dictionary, so it can be used inline;
    /// null passes through.
    /// </summary>
    private static IReadOnlyDictionary<string, object?>? Checked(IReadOnlyDictionary<string, object?>? properties)
    {
        if (properties is null)
            return null;
        if (properties.Count > RoomProtocol.MaxProperties)
            throw new ArgumentException($"at most {RoomProtocol.MaxProperties} properties", nameof(properties));
        foreach (var value in properties.Values)
            CheckedValue(value);
        return properties;
    }

    /// <summary>
    /// Text is measured in UTF-8 bytes and not characters, so "é" counts as 2. Types other than
    /// string and byte[] pass unchecked here.
    /// </summary>
    private static object? CheckedValue(object? value) => value switch
    {
        string s when System.Text.Encoding.UTF8.GetByteCount(s) > RoomProtocol.MaxTextBytes => throw new ArgumentException("text value too long", nameof(value)),
        byte[] b when b.Length > RoomProtocol.MaxValueBytes => throw new ArgumentException("bytes value too long", nameof(value)),
        _ => value,
    };

    private void Each<T>(Action<T> action)
    {
        // A callback may add or remove targets. The copy keeps the loop intact, and the second
        // look at the list skips a target removed meanwhile; one added now is first called for the
        // next event.
        foreach (var target in m_targets.ToArray())
        {
            if (target is T typed && m_targets.Contains(target))
                action(typed);
        }
    }

    // ----- LiteNetLib events (inside Service) -----

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // The connection to a redirect's node is not announced; the targets have had their
        // OnConnected already.
        if (peer != m_peer || m_redirecting)
            return;
        if (m_state == RoomClientState.Connecting)
            m_state = RoomClientState.Authenticating;
        Each<IConnectionCallbacks>(c => c.OnConnected());
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // After a redirect m_peer is the new node, so the close of the previous one ends here
        // without an OnDisconnected.
        if (peer != m_peer)
            return;
        var code = (byte)0;
        string? message = null;
        // The closing data is a code byte and, for failed authentication, a text after it. Without
        // data the code stays 0.
        if (disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data)
        {
            var bytes = data.RawData.AsSpan(data.Position, data.AvailableBytes);
            code = bytes[0];
            if (code == (byte)DisconnectCode.AuthenticationFailed && bytes.Length > 1)
            {
                try
                {
                    var r = new WireReader(bytes[1..]);
                    message = r.Text();
                }
                catch (RoomProtocolException)
                {
                    // An unreadable text must not hide the failure itself, which is still
                    // reported.
                    message = string.Empty;
                }
            }
        }
        // The requested cause comes first. When an unreadable message makes the client close, the
        // library only says that this side disconnected, which would read as ClientRequest instead
        // of ConnectionLost.
        var cause = m_requestedCause != RoomDisconnectCause.None ? m_requestedCause : CauseOf(disconnectInfo.Reason, code);
        // Everything is reset before the callbacks run, so that a target sees Disconnected and may
        // call Connect from within OnDisconnected.
        m_peer = null;
        m_redirecting = false;
        m_redirectRoom = null;
        m_state = RoomClientState.Disconnected;
        m_inLobby = false;
        CurrentRoom = null;
        LocalPlayer = null;
        // Whoever still holds the transport then sees IsOpen false, and its Send does nothing.
        Simulation?.End();
        Simulation = null;
        // Failed authentication raises two callbacks: this one with the service's text, then
        // OnDisconnected.
        if (cause == RoomDisconnectCause.AuthenticationFailed)
            Each<IConnectionCallbacks>(c => c.OnCustomAuthenticationFailed(message ?? string.Empty));
        Each<IConnectionCallbacks>(c => c.OnDisconnected(cause));
    }

    /// <summary>
    /// The service's code counts only for a rejection or a remote close. With a code not listed, a
    /// rejection gives ConnectFailed and a close gives ServerClosed.
    /// </summary>
    private static RoomDisconnectCause CauseOf(DisconnectReason reason, byte code) => reason switch
    {
        DisconnectReason.ConnectionFailed => RoomDisconnectCause.ConnectFailed,
        DisconnectReason.Timeout => RoomDisconnectCause.ServerTimeout,
        DisconnectReason.DisconnectPeerCalled => RoomDisconnectCause.ClientRequest,
        DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => code switch
        {
            (byte)DisconnectCode.AuthenticationFailed => RoomDisconnectCause.AuthenticationFailed,
            (byte)DisconnectCode.BadPacket => RoomDisconnectCause.KickedByServer,
            (byte)DisconnectCode.WrongWireVersion => RoomDisconnectCause.ConnectFailed,
            _ => reason == DisconnectReason.ConnectionRejected ? RoomDisconnectCause.ConnectFailed : RoomDisconnectCause.ServerClosed,
        },
        _ => RoomDisconnectCause.ConnectionLost,
    };

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log?.Invoke("room client: network error " + socketError);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // Drops messages from a node that a redirect has left.
        if (peer != m_peer)
            return;
        try
        {
            // The raw buffer can hold more than this message, so the reader gets just the unread
            // part.
            Handle(new WireReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes)));
        }
        catch (RoomProtocolException e)
        {
            Log?.Invoke("room client: unreadable message from the service: " + e.Message);
            // The connection is given up, because after a skipped message the local room could
            // differ from the service's. Exceptions of other types, such as those thrown by a
            // callback, are not caught here.
            Disconnect(RoomDisconnectCause.ConnectionLost);
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// This side only connects outwards, so incoming connections are refused.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    /// <summary>
    /// Applies one message. Fields are read in wire order, and a callback runs after the state it
    /// reports has been updated. A message that does not fit the current state throws, and
    /// OnNetworkReceive then disconnects.
    /// </summary>
    private void Handle(WireReader r)
    {
        var code = (MessageCode)r.Byte();
        switch (code)
        {
            case MessageCode.Authenticated:
                r.End();
                if (m_redirecting)
                {
                    // On the room's node: join the room named by the redirect.
                    m_redirecting = false;
                    Send(m_writer.Begin(MessageCode.JoinRoom).Text(m_redirectRoom));
                    break;
                }
                // Accepted once per connection, right after OnPeerConnected has moved the state
                // on.
                if (m_state != RoomClientState.Authenticating)
                    throw new RoomProtocolException("authenticated twice");
                m_state = RoomClientState.ConnectedToMaster;
                Each<IConnectionCallbacks>(c => c.OnCustomAuthenticationResponse());
                Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
                break;
            case MessageCode.JoinedLobby:
                r.End();
                m_inLobby = true;
                // In another state, such as InRoom, only the flag is set and InLobby remains
                // false.
                if (m_state == RoomClientState.ConnectedToMaster)
                    m_state = RoomClientState.InLobby;
                Each<ILobbyCallbacks>(c => c.OnJoinedLobby());
                break;
            case MessageCode.LeftLobby:
                r.End();
                m_inLobby = false;
                if (m_state == RoomClientState.InLobby)
                    m_state = RoomClientState.ConnectedToMaster;
                Each<ILobbyCallbacks>(c => c.OnLeftLobby());
                break;
            case MessageCode.RoomList:
                HandleRoomList(ref r);
                break;
            case MessageCode.JoinedRoom:
                HandleJoinedRoom(ref r);
                break;
            case MessageCode.OperationFailed:
            {
                var operation = (FailedOperation)r.Byte();
                var error = r.Int16();
                var message = r.Text();
                r.End();
                if (operation == FailedOperation.JoinRoom && m_redirectRoom is not null)
                {
                    // The room filled or closed on the way: search again from this node.
                    m_redirectRoom = null;
                    // The redirect count is kept, so that repeated searches cannot bounce between
                    // nodes without end. The saved bytes go straight to the peer, as Send takes a
                    // writer.
                    m_peer!.Send(m_joinRandom, RoomProtocol.RoomChannel, DeliveryMethod.ReliableOrdered);
                    break;
                }
                switch (operation)
                {
                    case FailedOperation.CreateRoom:
                        Each<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(error, message));
                        break;
                    case FailedOperation.JoinRoom:
                        Each<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(error, message));
                        break;
                    case FailedOperation.JoinRandom:
                        Each<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed(error, message));
                        break;
                    default:
                        throw new RoomProtocolException($"failed operation {(byte)operation}");
                }
                break;
            }
            case MessageCode.LeftRoom:
                r.End();
                CurrentRoom = null;
                LocalPlayer = null;
                Simulation?.End();
                Simulation = null;
                // Leaving a room leads back to the master even if the client was in the lobby
                // before it joined.
                m_inLobby = false;
                if (m_state == RoomClientState.InRoom)
                    m_state = RoomClientState.ConnectedToMaster;
                // Two callbacks in this order: the room is left, then the client is ready for a
                // new search.
                Each<IMatchmakingCallbacks>(c => c.OnLeftRoom());
                Each<IConnectionCallbacks>(c => c.OnConnectedToMaster());
                break;
            case MessageCode.PlayerEntered:
            {
                var room = RoomOrFail();
                // The arguments are read from the message as they are evaluated, from left to
                // right, so their order must match the wire.
                var player = new RoomPlayer(r.Int32(), r.Text(), isLocal: false, r.Properties());
                r.End();
                room.PlayerTable[player.Number] = player;
                Each<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
                break;
            }
            case MessageCode.PlayerLeft:
            {
                var room = RoomOrFail();
                var number = r.Int32();
                r.End();
                // An unknown number is ignored without a callback.
                if (room.PlayerTable.Remove(number, out var player))
                    Each<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
                break;
            }
            case MessageCode.RoomPropertiesChanged:
            {
                var room = RoomOrFail();
                var changed = r.Properties();
                r.End();
                // Merged first, so a target finds the new values in the room and gets just the
                // changes as the argument.
                RoomProtocol.MergeProperties(room.Properties, changed);
                Each<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(changed));
                break;
            }
            case MessageCode.RoomFlagsChanged:
            {
                var room = RoomOrFail();
                // No callback is raised for the flags; the application reads them from the room.
                room.OpenFlag = r.Bool();
                room.VisibleFlag = r.Bool();
                r.End();
                break;
            }
            case MessageCode.PlayerPropertiesChanged:
            {
                var room = RoomOrFail();
                var number = r.Int32();
                var changed = r.Properties();
                r.End();
                if (room.PlayerTable.TryGetValue(number, out var player))
                {
                    RoomProtocol.MergeProperties(player.Properties, changed);
                    Each<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, changed));
                }
                break;
            }
            case MessageCode.MasterSwitched:
            {
                var room = RoomOrFail();
                var number = r.Int32();
                r.End();
                // Done before the callback, so that IsMasterClient is already right inside it. If
                // the number is not in the table, no player is marked as master and no callback
                // follows.
                SetMaster(room, number);
                if (room.PlayerTable.TryGetValue(number, out var master))
                    Each<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
                break;
            }
            case MessageCode.Event:
            {
                // Called for its check alone: an event outside a room is a protocol error.
                RoomOrFail();
                // On the wire the number comes before the content, but the record takes them the
                // other way round, hence the content is filled in by a second step.
                var ev = new RoomEvent(r.Byte(), null, r.Int32());
                ev = ev with { Content = r.Value() };
                r.End();
                Each<IOnEventCallback>(c => c.OnEvent(ev));
                break;
            }
            case MessageCode.Redirect:
            {
                var host = r.Text();
                var port = r.UInt16();
                var room = r.Text();
                r.End();
                Redirect(host, port, room);
                break;
            }
            case MessageCode.SimStarted:
            {
                var seat = r.Byte();
                var seatCount = r.Byte();
                var tickMicros = r.Int32();
                var config = r.Block(RoomProtocol.MaxConfigBytes).ToArray();
                r.End();
                if (Simulation is not { } simulation)
                    throw new RoomProtocolException("simulation start without a join");
                // Checks the values and sets the seat before the targets hear of the start; a
                // second start throws.
                simulation.OnStarted(seat, seatCount, tickMicros);
                var start = new SimulationStart(seat, seatCount, config);
                Each<ISimulationCallbacks>(c => c.OnSimulationStarted(start));
                break;
            }
            case MessageCode.SimTick:
                if (Simulation is not { } relay)
                    throw new RoomProtocolException("a tick without a simulation");
                // The transport reads the rest of the message itself. On this reliable stream a
                // gap in the ticks is an error, whereas in a repeat packet it is skipped.
                relay.OnTick(ref r, repeated: false);
                break;
            case MessageCode.SimTicksRepeated:
            {
                // Unreliable: it may come before the start or after the simulation ended.
                if (Simulation is not { IsStarted: true } repeatedTo)
                    break;
                var count = r.Byte();
                if (count is 0 or > RoomProtocol.MaxRepeatedTicks)
                    throw new RoomProtocolException($"{count} repeated ticks");
                for (var i = 0; i < count; i++)
                {
                    // Each tick lies in a block of its own, so OnTick can stop early without
                    // upsetting the position of the next. With tick 10 confirmed, a packet of 9,
                    // 10 and 11 skips the first two and takes 11.
                    var body = new WireReader(r.Block(RoomProtocol.MaxRepeatBytes));
                    repeatedTo.OnTick(ref body, repeated: true);
                }
                r.End();
                break;
            }
            default:
                throw new RoomProtocolException($"message code {(byte)code}");
        }
    }

    /// <summary>
    /// Moves the search to the node that holds the room. The new connection is begun before the old
    /// one is closed, so a failure leaves the client where it was.
    /// </summary>
    private void Redirect(string host, int port, string room)
    {
        if (!CanMatch())
            throw new RoomProtocolException("a redirect outside a search");
        NetPeer? next = null;
        // With a limit of 3, the fourth redirect of a search finds the count at 3, opens no
        // connection and is reported as a failed search.
        if (m_redirects < MaxRedirects)
        {
            try
            {
                next = m_net.Connect(NetUtils.MakeEndPoint(host, port), m_hello);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
            {
                Log?.Invoke("room client: no address for the room's node: " + e.Message);
            }
        }
        if (next is null)
        {
            // The current connection is untouched, so the application can search again.
            Each<IMatchmakingCallbacks>(c => c.OnJoinRandomFailed((short)RoomErrorCode.RoomNotFound, "the room's node cannot be reached"));
            return;
        }
        m_redirects++;
        var previous = m_peer;
        // Replaced before the old peer is closed, so that the closing event no longer matches and
        // is not taken for a lost connection.
        m_peer = next;
        previous?.Disconnect();
        m_redirectRoom = room;
        m_redirecting = true;
        // Lobby membership belonged to the old node. The state falls back to ConnectedToMaster,
        // which lets the join go out once the new node has authenticated.
        m_inLobby = false;
        if (m_state == RoomClientState.InLobby)
            m_state = RoomClientState.ConnectedToMaster;
    }

    private void HandleRoomList(ref WireReader r)
    {
        var count = r.UInt16();
        // Checked before the list is allocated with this size.
        if (count > RoomProtocol.MaxRoomsListed)
            throw new RoomProtocolException($"{count} rooms listed");
        var rooms = new List<RoomInfo>(count);
        for (var i = 0; i < count; i++)
            rooms.Add(new RoomInfo(r.Text(), r.Byte(), r.Byte(), r.Bool(), r.Bool(), r.Bool(), r.Properties()));
        r.End();
        Each<ILobbyCallbacks>(c => c.OnRoomListUpdate(rooms));
    }

    /// <summary>
    /// Builds the room in local variables and publishes it only when the message has been read to
    /// its end and names the local player, so a bad message leaves the previous state in place.
    /// </summary>
    private void HandleJoinedRoom(ref WireReader r)
    {
        var created = r.Bool();
        var name = r.Text();
        var maxPlayers = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        var properties = r.Properties();
        var master = r.Int32();
        var local = r.Int32();
        var count = r.Byte();
        var room = new Room(this, name, maxPlayers, open, visible, properties);
        for (var i = 0; i < count; i++)
        {
            var number = r.Int32();
            // The local player is found by comparing its number; that entry later becomes
            // LocalPlayer.
            var player = new RoomPlayer(number, r.Text(), number == local, r.Properties());
            room.PlayerTable[number] = player;
        }
        r.End();
        if (!room.PlayerTable.TryGetValue(local, out var localPlayer))
            throw new RoomProtocolException("the room lists no local player");
        SetMaster(room, master);
        CurrentRoom = room;
        LocalPlayer = localPlayer;
        // The redirect has reached its goal; from now on a failed join is the application's own
        // again.
        m_redirectRoom = null;
        m_inLobby = false;
        m_state = RoomClientState.InRoom;
        // The creator gets both callbacks, OnCreatedRoom first.
        if (created)
            Each<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Each<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
    }

    private Room RoomOrFail() => CurrentRoom ?? throw new RoomProtocolException("a room message outside a room");

    private static void SetMaster(Room room, int number)
    {
        // Keeps the room's number and the players' flags in step; at most one player ends up
        // marked, as the table is keyed by number.
        room.MasterClientId = number;
        foreach (var player in room.PlayerTable.Values)
            player.IsMasterClient = player.Number == number;
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
