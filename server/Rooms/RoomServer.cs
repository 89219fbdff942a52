/*
 * Runs the game's room service as one loop on its own thread. Each pass of Run polls the network,
 * which calls back into the listener methods, then finishes queued authentications and lobby
 * searches, updates the relays, drops slow logins and republishes rooms. Peers, lobbies, rooms and
 * the shared writer have no locks, so work that awaits elsewhere comes back to the loop through
 * the two concurrent queues. A connection moves from OnConnectionRequest through AuthenticateAsync
 * to CompleteAuthentication, and only then does Handle accept its messages. Handle returns a cause
 * to drop the sender, while requests that merely cannot be met are answered through Fail.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvane.Rooms;

namespace Zorvane.Server.Rooms;

/// <summary>
/// The room service over UDP: custom authentication against the backend, lobbies kept apart by
/// application version, rooms with typed properties matched by join filters, events, the master client
/// and each room's simulation relay. One thread serves every connection; every packet is checked before
/// use, and a packet that breaks the wire form drops its sender with the cause logged, never the service.
/// </summary>
public sealed class RoomServer : INetEventListener, IDisposable
{
    private readonly NetManager m_net;
    private readonly ISessionValidator m_validator;
    private readonly RoomServerOptions m_options;
    private readonly ILogger m_log;
    /// <summary>
    /// Keyed by the transport's peer id. An entry stays from acceptance until OnPeerDisconnected,
    /// so peers still authenticating, or dropped but not yet reported as disconnected, count
    /// towards MaxConnections too.
    /// </summary>
    private readonly Dictionary<int, ClientPeer> m_peers = [];
    private readonly Dictionary<string, Lobby> m_lobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Results of session checks, queued by whatever thread finished the check and taken out by
    /// Run. A null UserId means the check failed or threw.
    /// </summary>
    private readonly ConcurrentQueue<(ClientPeer Peer, string? UserId)> m_authenticated = new();
    /// <summary>
    /// Continuations of cluster searches. They are queued as actions so that they run on the
    /// service thread, where lobbies and rooms may be touched without a lock.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_searched = new();
    private readonly IRoomDirectory m_directory;
    /// <summary>
    /// The rooms whose Relay is set: StartRoom adds a room and LeaveRoom removes it with its last
    /// player. UpdateRelays relies on this when it uses Relay without a null check.
    /// </summary>
    private readonly List<ServerRoom> m_relayRooms = [];
    /// <summary>
    /// One buffer shared by the outgoing messages. Begin starts a new message, so what was written
    /// before must be sent or copied before the next Begin, and only the service thread may use it.
    /// </summary>
    private readonly WireWriter m_writer = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource m_stopping = new();
    private readonly Thread m_thread;
    private long m_roomOrder;
    /// <summary>
    /// Volatile because the public counters can be read from other threads. The plain ++ and -- are
    /// enough, since only the service thread writes them.
    /// </summary>
    private volatile int m_roomCount;
    private volatile int m_peerCount;
    /// <summary>
    /// Tells Run that this pass may have queued something to send. Received messages, finished
    /// authentications, finished searches and relay updates set it, and Run clears it after the
    /// flush.
    /// </summary>
    private bool m_sent;
    private double m_nextAuthenticationSweep;
    private double m_nextPublish;

    private RoomServer(ISessionValidator validator, RoomServerOptions options, ILogger logger, IRoomDirectory directory)
    {
        m_validator = validator;
        m_directory = directory;
        m_options = options;
        m_log = logger;
        m_net = RoomProtocol.CreateNetManager(this);
        m_net.UseNativeSockets = true;
        // The thread is only created here. Start runs it once the socket is bound, so the loop
        // never polls a transport that has not started.
        m_thread = new Thread(Run) { IsBackground = true, Name = "room service" };
    }

    /// <summary>Where the service listens (the port is the one bound, also when 0 was asked for).</summary>
    public IPEndPoint EndPoint { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>Rooms that exist now.</summary>
    public int RoomCount => m_roomCount;

    /// <summary>Connections that exist now.</summary>
    public int ConnectionCount => m_peerCount;

    /// <summary>
    /// Starts the service on <paramref name="endPoint"/> (port 0: a free port) on a thread of its own, with the lobby
    /// of <paramref name="directory"/> (by default this process's rooms only).
    /// </summary>
    public static RoomServer Start(IPEndPoint endPoint, ISessionValidator validator, RoomServerOptions? options = null, ILogger? logger = null,
        IRoomDirectory? directory = null)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        ArgumentNullException.ThrowIfNull(validator);
        var server = new RoomServer(validator, options ?? new RoomServerOptions(), logger ?? NullLogger.Instance, directory ?? LocalRoomDirectory.Instance);
        // The transport reports failure only as false, so any failed start surfaces as
        // AddressAlreadyInUse, whatever the cause was.
        if (!server.m_net.Start(endPoint.Address, IPAddress.IPv6Any, endPoint.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        // Set before the thread starts, because the loop compares rooms with this port in IsHere
        // and publishes it to the directory. With port 0 asked for, LocalPort gives the real one.
        server.EndPoint = new IPEndPoint(endPoint.Address, server.m_net.LocalPort);
        server.m_thread.Start();
        server.m_log.LogInformation("room service listening on {EndPoint}", server.EndPoint);
        return server;
    }

    /// <summary>Closes every connection and stops the thread.</summary>
    public void Stop()
    {
        // A repeated call returns at once. The first one cancels, which ends the loop and also
        // cancels session checks in progress through the token they were given.
        if (m_stopping.IsCancellationRequested)
            return;
        m_stopping.Cancel();
        // A call made from the service thread itself must not join, since it would wait for its
        // own end. The loop then ends at its next check of the token.
        if (Thread.CurrentThread != m_thread)
            m_thread.Join();
    }

    public void Dispose()
    {
        // Stop joins the thread first, because the loop reads the token source on each pass.
        Stop();
        m_stopping.Dispose();
    }

    /// <summary>
    /// Seconds since construction, taken from a stopwatch, so changes of the system clock do not
    /// move timeouts or intervals.
    /// </summary>
    private double Now => m_clock.Elapsed.TotalSeconds;

    private void Run()
    {
        try
        {
            while (!m_stopping.IsCancellationRequested)
            {
                // Received messages are handled before the relays update below, so an input that
                // arrives in this pass is already with its relay when that relay's Update runs.
                m_net.PollEvents();
                while (m_authenticated.TryDequeue(out var done))
                {
                    CompleteAuthentication(done.Peer, done.UserId);
                    m_sent = true;
                }
                while (m_searched.TryDequeue(out var searched))
                {
                    searched();
                    m_sent = true;
                }
                UpdateRelays();
                DropSlowAuthentications();
                PublishAll();
                // Sends go out at once rather than on the transport's next update, but only when there are any.
                if (m_sent)
                    m_net.TriggerUpdate();
                m_sent = false;
                // Gives up the processor between passes; without it the loop would keep a core
                // busy while idle.
                Thread.Sleep(1);
            }
            // Disconnect data carries no message code, but Begin writes one first. The slice from
            // 1 cuts that byte off, so the client receives the DisconnectCode at the front; the
            // other refusals and disconnects do the same.
            m_writer.Begin(0).Byte((byte)DisconnectCode.ServerClosed);
            m_net.DisconnectAll(m_writer.Written[1..]);
        }
        catch (Exception e)
        {
            // An exception that leaves a thread's entry method ends a .NET process, so a failure
            // that concerns a single peer has to be caught nearer to that peer, as
            // OnNetworkReceive does for RoomProtocolException.
            m_log.LogCritical(e, "room service stopped on an error");
            throw;
        }
        finally
        {
            m_net.Stop();
        }
    }

    // ----- connections and authentication -----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // The request is read completely before it is accepted, so a malformed one never takes a
        // place in m_peers. Fields come in a fixed order: wire version, application version,
        // nickname, authentication type, then a count of key and value pairs.
        string appVersion, nickname, deviceId, token;
        try
        {
            var r = new WireReader(request.Data.RawData.AsSpan(request.Data.Position, request.Data.AvailableBytes));
            // The version is read first, because the layout of the remaining fields can only be
            // relied on when it matches.
            if (r.UInt16() != RoomProtocol.WireVersion)
            {
                Refuse(request, DisconnectCode.WrongWireVersion, "another wire version");
                return;
            }
            appVersion = r.Text(RoomProtocol.MaxKeyBytes);
            nickname = r.Text(RoomProtocol.MaxKeyBytes);
            if (r.Byte() != (byte)RoomAuthType.Custom)
                throw new RoomProtocolException("not custom authentication");
            var count = r.Byte();
            if (count > RoomProtocol.MaxAuthFields)
                throw new RoomProtocolException($"{count} authentication values");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // C# evaluates the index before the right-hand side, so the key is read before its
            // value, as they lie in the packet. A key sent twice keeps its last value.
            for (var i = 0; i < count; i++)
                values[r.Text(RoomProtocol.MaxKeyBytes)] = r.Text(4096);
            r.End();
            if (!values.TryGetValue("device_id", out deviceId!) || !values.TryGetValue("session_token", out token!))
                throw new RoomProtocolException("no device_id or session_token");
        }
        catch (RoomProtocolException e)
        {
            Refuse(request, DisconnectCode.BadPacket, e.Message);
            return;
        }
        if (m_peers.Count >= m_options.MaxConnections)
        {
            Refuse(request, DisconnectCode.ServerClosed, "the service is full");
            return;
        }
        var net = request.Accept();
        var peer = new ClientPeer(net, net.Id, appVersion, nickname) { ConnectedAt = Now };
        // The peer is registered before the session check begins, since CompleteAuthentication
        // ignores a peer that is not in m_peers.
        m_peers[net.Id] = peer;
        m_peerCount = m_peers.Count;
        // Not awaited, so a slow backend does not hold up the loop. The method handles its own
        // failures and reports through the queue, even when the validator finishes synchronously.
        _ = AuthenticateAsync(peer, deviceId, token);
    }

    private void Refuse(ConnectionRequest request, DisconnectCode code, string cause)
    {
        m_log.LogWarning("room service: refused a connection from {EndPoint}: {Cause}", request.RemoteEndPoint, cause);
        m_writer.Begin(0).Byte((byte)code);
        // Reject takes an array, and the copy also keeps the reason apart from the shared buffer,
        // which the next message overwrites.
        request.Reject(m_writer.Written[1..].ToArray());
    }

    /// <summary>
    /// After the await this may run on a pool thread, so it changes no service state and only
    /// enqueues the outcome.
    /// </summary>
    private async Task AuthenticateAsync(ClientPeer peer, string deviceId, string token)
    {
        string? userId = null;
        try
        {
            userId = await m_validator.ValidateAsync(deviceId, token, m_stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_log.LogWarning("room service: the session check of {Peer} failed: {Error}", peer, e.GetType().Name);
        }
        m_authenticated.Enqueue((peer, userId));
    }

    private void CompleteAuthentication(ClientPeer peer, string? userId)
    {
        // The peer may have disconnected or timed out while the check ran. Dropped belongs to this
        // ClientPeer object, so a late result cannot be applied to a newer connection that was
        // given the same id.
        if (peer.Dropped || !m_peers.ContainsKey(peer.Id))
            return;
        if (userId is null)
        {
            m_log.LogInformation("room service: {Peer} failed authentication", peer);
            m_writer.Begin(0).Byte((byte)DisconnectCode.AuthenticationFailed).Text("invalid session");
            Disconnect(peer, m_writer.Written[1..]);
            return;
        }
        // This flag opens Handle to the peer's messages and takes it out of the timeout sweep.
        peer.Authenticated = true;
        peer.Send(m_writer.Begin(MessageCode.Authenticated).Written, RoomProtocol.RoomChannel);
    }

    /// <summary>Once a second: drops the connections whose authentication has taken too long.</summary>
    private void DropSlowAuthentications()
    {
        if (Now < m_nextAuthenticationSweep)
            return;
        m_nextAuthenticationSweep = Now + 1;
        // The timeout is tested once a second, so with a limit of 10 s a silent peer goes between
        // 10 and roughly 11 s after connecting. The matches are copied to a list so that dropping
        // them does not disturb the enumeration.
        var slow = m_peers.Values.Where(p => !p.Authenticated && !p.Dropped && Now - p.ConnectedAt > m_options.AuthenticationTimeoutSeconds).ToList();
        foreach (var peer in slow)
        {
            m_log.LogInformation("room service: {Peer} took too long to authenticate", peer);
            m_writer.Begin(0).Byte((byte)DisconnectCode.AuthenticationFailed).Text("authentication timed out");
            Disconnect(peer, m_writer.Written[1..]);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Reached both when the remote side goes away and after this service disconnected the
        // peer. In the second case Disconnect has already run LeaveAll, and the repeat finds
        // neither room nor lobby and does nothing.
        if (!m_peers.Remove(peer.Id, out var client))
            return;
        m_peerCount = m_peers.Count;
        client.Dropped = true;
        LeaveAll(client);
    }

    /// <summary>Drops a peer for a packet that breaks the wire form or the rules.</summary>
    private void Drop(ClientPeer peer, string cause)
    {
        // The detailed cause goes to the log only; the client is told no more than BadPacket.
        m_log.LogWarning("room service: dropped peer {Peer}: {Cause}", peer.Id, cause);
        m_writer.Begin(0).Byte((byte)DisconnectCode.BadPacket);
        Disconnect(peer, m_writer.Written[1..]);
    }

    private void Disconnect(ClientPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.Dropped)
            return;
        // Set first, so that further packets already queued from this peer are ignored by
        // OnNetworkReceive. The entry in m_peers is removed later, by the disconnect event.
        peer.Dropped = true;
        LeaveAll(peer);
        if (peer.Net is { } net)
            m_net.DisconnectPeer(net, data.ToArray());
    }

    private void LeaveAll(ClientPeer peer)
    {
        // No LeftRoom message goes to a peer whose connection is ending, but the players who
        // remain are still told that it left.
        if (peer.Room is not null)
            LeaveRoom(peer, notify: false);
        if (peer.InLobby)
            LobbyOf(peer).Members.Remove(peer);
        peer.InLobby = false;
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        m_log.LogWarning("room service: network error {Error} with {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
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

    // ----- messages -----

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!m_peers.TryGetValue(peer.Id, out var client) || client.Dropped)
            return;
        m_sent = true;
        try
        {
            var cause = Handle(client, new WireReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes)), channelNumber);
            if (cause is not null)
                Drop(client, cause);
        }
        catch (RoomProtocolException e)
        {
            Drop(client, e.Message);
        }
    }

    /// <summary>Handles one message; null when it was acceptable, else why its sender is dropped.</summary>
    private string? Handle(ClientPeer peer, WireReader r, byte channel)
    {
        if (!peer.Authenticated)
            return "a message before authentication";
        // Relay traffic and inputs travel on channels of their own, apart from room messages. The
        // expected channel follows from the code alone, and an unknown code falls to the room
        // channel, so it is rejected either here or by the default case below.
        var code = (MessageCode)r.Byte();
        var expectedChannel = code switch
        {
            MessageCode.SimInputs => RoomProtocol.InputChannel,
            MessageCode.SimJoin or MessageCode.SimCommand or MessageCode.SimPlayerData => RoomProtocol.RelayChannel,
            _ => RoomProtocol.RoomChannel,
        };
        if (channel != expectedChannel)
            return $"message {(byte)code} on channel {channel}";
        switch (code)
        {
            case MessageCode.JoinLobby:
                r.End();
                if (peer.Room is not null)
                    return "joined the lobby from a room";
                // A repeated join adds no second membership, but it is answered again and brings a
                // fresh room list.
                if (!peer.InLobby)
                {
                    peer.InLobby = true;
                    LobbyOf(peer).Members.Add(peer);
                }
                peer.Send(m_writer.Begin(MessageCode.JoinedLobby).Written, RoomProtocol.RoomChannel);
                // The full list goes out once on joining; later changes reach the member one room
                // at a time through SendListing.
                SendRoomList(peer);
                return null;
            case MessageCode.LeaveLobby:
                r.End();
                if (peer.InLobby)
                {
                    peer.InLobby = false;
                    LobbyOf(peer).Members.Remove(peer);
                    peer.Send(m_writer.Begin(MessageCode.LeftLobby).Written, RoomProtocol.RoomChannel);
                }
                return null;
            case MessageCode.CreateRoom:
            {
                var options = ReadOptions(ref r);
                r.End();
                if (peer.Room is not null)
                    return "created a room from a room";
                CreateRoom(peer, options, FailedOperation.CreateRoom);
                return null;
            }
            case MessageCode.JoinRoom:
            {
                var name = r.Text();
                r.End();
                if (peer.Room is not null)
                    return "joined a room from a room";
                // Lookup stays within the peer's application version. Visibility is not tested, so
                // a hidden room can still be joined by its name. These outcomes can arise from
                // ordinary timing, so they are answered with Fail and the peer stays connected.
                if (!LobbyOf(peer).ByName.TryGetValue(name, out var room))
                    Fail(peer, FailedOperation.JoinRoom, RoomErrorCode.RoomNotFound, "no room of that name");
                else if (!room.IsOpen)
                    Fail(peer, FailedOperation.JoinRoom, RoomErrorCode.RoomClosed, "the room is closed");
                else if (room.IsFull)
                    Fail(peer, FailedOperation.JoinRoom, RoomErrorCode.RoomFull, "the room is full");
                else
                    JoinRoom(peer, room, created: false);
                return null;
            }
            case MessageCode.JoinRandomOrCreate:
            {
                var expected = r.Properties();
                var options = ReadOptions(ref r);
                r.End();
                if (peer.Room is not null)
                    return "joined a room from a room";
                // With a shared directory the answer comes in a later pass, after the search;
                // otherwise the room is chosen or created before this call returns.
                if (m_directory.IsShared)
                    SearchCluster(peer, expected, options);
                else
                    JoinLocalOrCreate(peer, expected, options);
                return null;
            }
            case MessageCode.LeaveRoom:
                r.End();
                if (peer.Room is not null)
                    LeaveRoom(peer, notify: true);
                return null;
            case MessageCode.SetRoomProperties:
            {
                var changed = r.Properties();
                r.End();
                if (peer.Room is not { } room)
                    return "room properties outside a room";
                if (!Merge(room.Properties, changed))
                    return "too many room properties";
                // Only the changed entries are sent, and the sender receives them as well, so its
                // own view can follow the same message as the others'.
                m_writer.Begin(MessageCode.RoomPropertiesChanged).Properties(changed);
                Broadcast(room, except: null);
                ListingChanged(room);
                return null;
            }
            case MessageCode.SetPlayerProperties:
            {
                var changed = r.Properties();
                r.End();
                if (peer.Room is not { } room)
                    return "player properties outside a room";
                if (!Merge(peer.Properties, changed))
                    return "too many player properties";
                m_writer.Begin(MessageCode.PlayerPropertiesChanged).Int32(peer.Number).Properties(changed);
                Broadcast(room, except: null);
                return null;
            }
            case MessageCode.SetRoomFlags:
            {
                var which = r.Byte();
                var open = r.Bool();
                var visible = r.Bool();
                r.End();
                if (which > 3)
                    return $"room flags {which}";
                if (peer.Room is not { } room)
                    return "room flags outside a room";
                // Bit 1 selects IsOpen and bit 2 selects IsVisible; a flag whose bit is clear is
                // read but ignored. For example, which = 2 with open = false and visible = false
                // hides the room and leaves it as open as it was.
                if ((which & 1) != 0)
                    room.IsOpen = open;
                if ((which & 2) != 0)
                    room.IsVisible = visible;
                SendFlags(room);
                return null;
            }
            case MessageCode.RaiseEvent:
            {
                var eventCode = r.Byte();
                var receivers = r.Byte();
                var content = r.Value();
                r.End();
                if (receivers > (byte)EventReceivers.MasterClient)
                    return $"event receivers {receivers}";
                if (peer.Room is not { } room)
                    return "an event outside a room";
                // The event is written once and the same bytes go to each receiver, so nothing in
                // the loop may begin another message. The sender's number comes from the server's
                // record, not from the packet.
                m_writer.Begin(MessageCode.Event).Byte(eventCode).Int32(peer.Number).Value(content);
                foreach (var player in room.Players)
                {
                    var send = (EventReceivers)receivers switch
                    {
                        EventReceivers.All => true,
                        EventReceivers.Others => player != peer,
                        _ => player.Number == room.MasterNumber,
                    };
                    if (send)
                        player.Send(m_writer.Written, RoomProtocol.RoomChannel);
                }
                // Checked after the loop, so the start event is sent ahead of the flags message
                // that closing the room produces.
                if (eventCode == m_options.StartEventCode)
                    StartRoom(room);
                return null;
            }
            case MessageCode.SimJoin:
            {
                var tickLength = r.Int64();
                var config = r.Block(RoomProtocol.MaxConfigBytes);
                r.End();
                if (peer.Room is not { } room)
                    return "a relay join outside a room";
                // Whichever comes first, the start event or a relay join, creates the relay.
                // StartRoom does nothing when one exists, which is why Relay is non-null on the
                // next line.
                StartRoom(room);
                return room.Relay!.Join(peer, tickLength, config);
            }
            case MessageCode.SimInputs:
                // The relay reads the rest of the packet itself, so the reader is passed by
                // reference. Its result follows Handle's contract: null to accept, a cause to drop
                // the sender.
                return peer.Room?.Relay is { } inputRelay ? inputRelay.Inputs(peer, ref r) : "inputs outside a relay";
            case MessageCode.SimCommand:
            {
                var tick = r.Int32();
                var bytes = r.Block(RoomProtocol.MaxCommandBytes);
                r.End();
                return peer.Room?.Relay is { } relay ? relay.Command(peer, tick, bytes) : "a command outside a relay";
            }
            case MessageCode.SimPlayerData:
            {
                var tick = r.Int32();
                var bytes = r.Block(RoomProtocol.MaxPlayerDataBytes);
                r.End();
                return peer.Room?.Relay is { } relay ? relay.PlayerData(peer, tick, bytes) : "player data outside a relay";
            }
            default:
                return $"message code {(byte)code}";
        }
    }

    /// <summary>
    /// The reader is taken by reference so that the caller goes on from where this stops. Fields
    /// the service does not use, such as the plugin names, are still read, because the properties
    /// lie behind them.
    /// </summary>
    private static CreateOptions ReadOptions(ref WireReader r)
    {
        var name = r.Text(RoomProtocol.MaxKeyBytes);
        var maxPlayers = r.Byte();
        var visible = r.Bool();
        var open = r.Bool();
        _ = r.Int32(); // player time-to-live: the service keeps none
        var plugins = r.Byte();
        if (plugins > RoomProtocol.MaxPlugins)
            throw new RoomProtocolException($"{plugins} plugins");
        for (var i = 0; i < plugins; i++)
            r.Text(RoomProtocol.MaxKeyBytes);
        return new CreateOptions(name, maxPlayers, visible, open, r.Properties());
    }

    private void JoinLocalOrCreate(ClientPeer peer, Dictionary<string, object?> expected, CreateOptions options)
    {
        // Rooms are appended as they are created and removal keeps their order, so the first match
        // is the oldest. This fills existing rooms before newer ones.
        var match = LobbyOf(peer).Rooms.FirstOrDefault(room => room.IsOpen && room.IsVisible && !room.IsFull && room.Matches(expected));
        if (match is not null)
            JoinRoom(peer, match, created: false);
        else
            CreateRoom(peer, options, FailedOperation.JoinRandom);
    }

    /// <summary>
    /// Join-random in a cluster: the lobby grain names the oldest matching room of any node. A room of this node is
    /// joined here; a room of another node is answered with a redirect that the client follows by reconnecting.
    /// </summary>
    private void SearchCluster(ClientPeer peer, Dictionary<string, object?> expected, CreateOptions options)
    {
        // One search per peer at a time. A second request is refused but does not drop the peer,
        // and the flag is cleared again in Searched.
        if (peer.Searching)
        {
            Fail(peer, FailedOperation.JoinRandom, RoomErrorCode.NotAllowed, "a search is under way");
            return;
        }
        peer.Searching = true;
        _ = SearchAsync();

        async Task SearchAsync()
        {
            LobbyRoom? found = null;
            var failed = false;
            try
            {
                found = await m_directory.FindAsync(peer.AppVersion, expected).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                m_log.LogWarning("room service: the lobby search failed, this node's rooms only: {Error}", e.GetType().Name);
                failed = true;
            }
            // The continuation may be on a pool thread here, so the rest is left to Searched on
            // the service thread. It is queued after a failure too; otherwise the peer would
            // remain marked as searching.
            m_searched.Enqueue(() => Searched(peer, found, failed, expected, options));
        }
    }

    private void Searched(ClientPeer peer, LobbyRoom? found, bool failed, Dictionary<string, object?> expected, CreateOptions options)
    {
        // Cleared before any early return, so the peer can search again. In the meantime it may
        // have gone, or entered a room by another message, and then the result is discarded.
        peer.Searching = false;
        if (peer.Dropped || peer.Room is not null)
            return;
        if (failed || found is null || IsHere(found))
        {
            // A room of this node, or none: its own rooms decide, as on one machine.
            if (found is not null && LobbyOf(peer).ByName.TryGetValue(found.Name, out var room) && room.IsOpen && !room.IsFull)
                JoinRoom(peer, room, created: false);
            else
                JoinLocalOrCreate(peer, expected, options);
            return;
        }
        peer.Send(m_writer.Begin(MessageCode.Redirect).Text(found.Host).UInt16((ushort)found.Port).Text(found.Name).Written, RoomProtocol.RoomChannel);
    }

    /// <summary>
    /// The same text goes into published listings and into IsHere, so a room that comes back from
    /// the directory is recognised as this node's own.
    /// </summary>
    private string PublicHost => m_options.PublicHost ?? EndPoint.Address.ToString();

    /// <summary>
    /// Both parts must match. Two services on one host with ports 7000 and 7001 are different
    /// nodes, and a room found on the other one leads to a redirect.
    /// </summary>
    private bool IsHere(LobbyRoom room) => room.Port == EndPoint.Port && room.Host == PublicHost;

    private sealed record CreateOptions(string Name, int MaxPlayers, bool IsVisible, bool IsOpen, Dictionary<string, object?> Properties);

    // ----- lobby and rooms -----

    private sealed class Lobby
    {
        public List<ServerRoom> Rooms { get; } = [];
        public Dictionary<string, ServerRoom> ByName { get; } = new(StringComparer.Ordinal);
        public HashSet<ClientPeer> Members { get; } = [];
    }

    private Lobby LobbyOf(ClientPeer peer) => LobbyOf(peer.AppVersion);

    /// <summary>
    /// Makes a lobby on first use and keeps it afterwards, even when it is empty. Clients of
    /// different application versions get different lobbies and so never see or join each other's
    /// rooms.
    /// </summary>
    private Lobby LobbyOf(string appVersion)
    {
        if (!m_lobbies.TryGetValue(appVersion, out var lobby))
            m_lobbies[appVersion] = lobby = new Lobby();
        return lobby;
    }

    private void CreateRoom(ClientPeer peer, CreateOptions options, FailedOperation operation)
    {
        var lobby = LobbyOf(peer);
        // An empty name asks for a generated one, a GUID of 32 hexadecimal digits. Names need to
        // be unique only within the lobby of one application version.
        var name = options.Name.Length > 0 ? options.Name : Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        if (lobby.ByName.ContainsKey(name))
        {
            Fail(peer, operation, RoomErrorCode.RoomExists, "a room of that name exists");
            return;
        }
        var room = new ServerRoom(name, peer.AppVersion, options.MaxPlayers, options.IsOpen, options.IsVisible, m_roomOrder++);
        Merge(room.Properties, options.Properties);
        // The list keeps the order of creation for matching and the dictionary finds rooms by
        // name. Both must change together, here and in LeaveRoom.
        lobby.Rooms.Add(room);
        lobby.ByName[name] = room;
        m_roomCount++;
        JoinRoom(peer, room, created: true);
    }

    private void JoinRoom(ClientPeer peer, ServerRoom room, bool created)
    {
        // A peer is in the lobby or in a room, not both. Leaving the lobby first also keeps the
        // newcomer from receiving the listing update that its own entry causes below.
        if (peer.InLobby)
        {
            peer.InLobby = false;
            LobbyOf(peer).Members.Remove(peer);
        }
        peer.Room = room;
        // Numbers only go up and are not reused within a room, so a number stays tied to one stay
        // even after that player has left.
        peer.Number = room.NextNumber++;
        // Player properties belong to one stay in a room, so those set in an earlier room are
        // dropped before the others are told of the newcomer.
        peer.Properties.Clear();
        room.Players.Add(peer);
        // The first player, usually the room's creator, becomes the master client.
        if (room.Players.Count == 1)
            room.MasterNumber = peer.Number;

        m_writer.Begin(MessageCode.PlayerEntered).Int32(peer.Number).Text(peer.Nickname).Properties(peer.Properties);
        Broadcast(room, except: peer);

        // The count and the entries that follow it must agree, or the client would read the list
        // wrongly. Both stop at 255 because the count is one byte: with 300 players it would say
        // 255 and 255 entries would follow. The newcomer is among the players, as it was added
        // above.
        var w = m_writer.Begin(MessageCode.JoinedRoom).Bool(created).Text(room.Name).Byte((byte)System.Math.Min(room.MaxPlayers, 255))
            .Bool(room.IsOpen).Bool(room.IsVisible).Properties(room.Properties).Int32(room.MasterNumber).Int32(peer.Number)
            .Byte((byte)System.Math.Min(room.Players.Count, 255));
        foreach (var player in room.Players.Take(255))
            w.Int32(player.Number).Text(player.Nickname).Properties(player.Properties);
        peer.Send(w.Written, RoomProtocol.RoomChannel);
        ListingChanged(room);
    }

    private void LeaveRoom(ClientPeer peer, bool notify)
    {
        var room = peer.Room!;
        peer.Room = null;
        // Removed before anything is sent, so the broadcasts and the choice of a new master below
        // no longer include this player.
        room.Players.Remove(peer);
        room.Relay?.Leave(peer);
        if (notify)
            peer.Send(m_writer.Begin(MessageCode.LeftRoom).Written, RoomProtocol.RoomChannel);
        // A room lives only as long as it has players. The last departure takes it out of both
        // lobby collections, the relay list and the directory, and tells lobby members that it is
        // gone.
        if (room.Players.Count == 0)
        {
            var lobby = LobbyOf(room.AppVersion);
            lobby.Rooms.Remove(room);
            lobby.ByName.Remove(room.Name);
            m_relayRooms.Remove(room);
            m_roomCount--;
            m_directory.Remove(room.AppVersion, room.Name);
            SendListing(room, removed: true);
            return;
        }
        m_writer.Begin(MessageCode.PlayerLeft).Int32(peer.Number);
        Broadcast(room, except: null);
        if (room.MasterNumber == peer.Number)
        {
            // The lowest number belongs to the player who has been in the room longest. With
            // players 1, 2 and 4, when 1 leaves, 2 becomes master; the others hear of the
            // departure first and then of the switch.
            room.MasterNumber = room.Players.Min(p => p.Number);
            m_writer.Begin(MessageCode.MasterSwitched).Int32(room.MasterNumber);
            Broadcast(room, except: null);
        }
        ListingChanged(room);
    }

    /// <summary>The start event: the room closes at once and gets its relay with the players present as seats.</summary>
    private void StartRoom(ServerRoom room)
    {
        if (room.Relay is not null)
            return;
        // The relay takes the players present at this moment. The room is closed right after, so
        // that joins by name or by random match are refused from then on.
        room.Relay = new SimulationRelay(room.Players, Now, m_options);
        m_relayRooms.Add(room);
        // A room that was closed already needs no flags message.
        if (room.IsOpen)
        {
            room.IsOpen = false;
            SendFlags(room);
        }
    }

    private void UpdateRelays()
    {
        var now = Now;
        foreach (var room in m_relayRooms)
            m_sent |= room.Relay!.Update(now);
    }

    private void SendFlags(ServerRoom room)
    {
        m_writer.Begin(MessageCode.RoomFlagsChanged).Bool(room.IsOpen).Bool(room.IsVisible);
        Broadcast(room, except: null);
        ListingChanged(room);
    }

    /// <summary>
    /// Reports a request that could not be met and leaves the peer connected, unlike a cause
    /// returned from Handle.
    /// </summary>
    private void Fail(ClientPeer peer, FailedOperation operation, RoomErrorCode code, string message) =>
        peer.Send(m_writer.Begin(MessageCode.OperationFailed).Byte((byte)operation).Int16((short)code).Text(message).Written, RoomProtocol.RoomChannel);

    /// <summary>Sends the message in the writer to every player of the room but <paramref name="except"/>.</summary>
    private void Broadcast(ServerRoom room, ClientPeer? except)
    {
        foreach (var player in room.Players)
        {
            if (player != except)
                player.Send(m_writer.Written, RoomProtocol.RoomChannel);
        }
    }

    /// <summary>Applies a property change; false when the result holds more properties than a room or player may.</summary>
    private static bool Merge(Dictionary<string, object?> target, Dictionary<string, object?> changed)
    {
        RoomProtocol.MergeProperties(target, changed);
        // Counted after merging, because a changed key that the target already holds adds no
        // entry.
        return target.Count <= RoomProtocol.MaxProperties;
    }

    private void SendRoomList(ClientPeer peer)
    {
        // Hidden rooms are left out, while closed ones stay in and are marked by their open flag.
        // The cap keeps the oldest visible rooms, as the list is in order of creation.
        var rooms = LobbyOf(peer).Rooms.Where(r => r.IsVisible).Take(RoomProtocol.MaxRoomsListed).ToList();
        var w = m_writer.Begin(MessageCode.RoomList).UInt16((ushort)rooms.Count);
        foreach (var room in rooms)
            WriteListing(w, room, removed: false);
        peer.Send(w.Written, RoomProtocol.RoomChannel);
    }

    private void ListingChanged(ServerRoom room)
    {
        // For lobby members a hidden room counts as removed, so hiding a room takes it off their
        // lists and showing it again puts it back. The directory instead gets the room with its
        // visibility flag.
        SendListing(room, removed: !room.IsVisible);
        if (m_directory.IsShared)
            Publish(room);
    }

    /// <summary>
    /// The properties are copied into a new dictionary, so the published listing stays a snapshot
    /// while the service thread goes on changing the room's own.
    /// </summary>
    private void Publish(ServerRoom room) =>
        m_directory.Publish(new LobbyRoom(room.AppVersion, room.Name, PublicHost, EndPoint.Port, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible,
            new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal)));

    /// <summary>Every 5 s in a cluster: this node's rooms again, so a lobby grain that had to start over on another silo knows them.</summary>
    private void PublishAll()
    {
        if (!m_directory.IsShared || Now < m_nextPublish)
            return;
        m_nextPublish = Now + 5;
        foreach (var lobby in m_lobbies.Values)
        {
            foreach (var room in lobby.Rooms)
                Publish(room);
        }
    }

    /// <summary>
    /// Sends a change in the same form as the full list, with a count of 1, so clients read both
    /// alike.
    /// </summary>
    private void SendListing(ServerRoom room, bool removed)
    {
        var members = LobbyOf(room.AppVersion).Members;
        if (members.Count == 0)
            return;
        var w = m_writer.Begin(MessageCode.RoomList).UInt16(1);
        WriteListing(w, room, removed);
        foreach (var member in members)
            member.Send(w.Written, RoomProtocol.RoomChannel);
    }

    /// <summary>
    /// Writes one entry for both the full list and single changes, so the field order cannot differ
    /// between them. The counts are capped at 255 to fit a byte, and listings carry no room
    /// properties.
    /// </summary>
    private static void WriteListing(WireWriter w, ServerRoom room, bool removed) =>
        w.Text(room.Name).Byte((byte)System.Math.Min(room.Players.Count, 255)).Byte((byte)System.Math.Min(room.MaxPlayers, 255))
            .Bool(room.IsVisible).Bool(room.IsOpen).Bool(removed).Properties(null);
}
