/*
 * Feeds broken and random packets to a running room service and checks that two ordinary clients
 * in a shared room are still served. RawPeer connects without the client library, so it can put
 * arbitrary bytes on a chosen channel. One test takes single faults from a table and first sends
 * the messages that lead up to each; the other sends seeded random data over many connections.
 * Both wait by pumping the fixture and polling the raw peer in the same condition, because the
 * peer's flags change only while it is polled.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Zorvane.Rooms.Tests;

public class FuzzTests
{
    private const byte Room = RoomProtocol.RoomChannel;
    private const byte Inputs = RoomProtocol.InputChannel;
    private const byte Relay = RoomProtocol.RelayChannel;

    /// <summary>
    /// Begin writes a leading message code, which the hello does not carry because it travels as
    /// connection data, so [1..] cuts it off. Byte(2) counts the two name and value pairs after it
    /// and must change with them. The token is derived from the device, so two device names give
    /// two different pairs.
    /// </summary>
    private static byte[] Hello(string device = "f", ushort wire = RoomProtocol.WireVersion) =>
        new WireWriter().Begin(0).UInt16(wire).Text("13").Text("fuzz").Byte(0).Byte(2)
            .Text("device_id").Text(device).Text("session_token").Text("token-" + device).Written[1..].ToArray();

    /// <summary>
    /// Keeps the code byte in front, unlike Hello; the lead loop reads message[0] to pick a
    /// channel.
    /// </summary>
    private static byte[] Message(Action<WireWriter> write)
    {
        var writer = new WireWriter();
        write(writer);
        return writer.Written.ToArray();
    }

    /// <summary>
    /// Valid as it stands, and also the raw material for the faults: cut short, or with one byte
    /// appended, it must be refused.
    /// </summary>
    private static readonly byte[] s_createRoom = Message(w => w.Begin(MessageCode.CreateRoom).Text("").Byte(4).Bool(true).Bool(true).Int32(0).Byte(0).Byte(0));
    /// <summary>
    /// Event 110 is the start event that the online racers answer by joining the relay, so it
    /// stands before s_simJoin in the relay cases.
    /// </summary>
    private static readonly byte[] s_start = Message(w => w.Begin(MessageCode.RaiseEvent).Byte(110).Byte(1).Value(null));
    /// <summary>
    /// The Int64 is the tick length, the field that the case "a relay tick length of 0" sets to 0.
    /// </summary>
    private static readonly byte[] s_simJoin = Message(w => w.Begin(MessageCode.SimJoin).Int64(1092).Block(new byte[8]));

    /// <summary>Messages that break the wire form or the rules, each after the good ones that lead up to it.</summary>
    public static TheoryData<string, byte[][], byte, byte[]> BadPackets() => new()
    {
        { "unknown code", [], Room, [250] },
        { "truncated create", [], Room, s_createRoom[..9] },
        { "bytes after the message", [], Room, [.. s_createRoom, 0] },
        { "a join on the input channel", [], Inputs, Message(w => w.Begin(MessageCode.JoinLobby)) },
        { "a huge property count", [], Room, Message(w => w.Begin(MessageCode.JoinRandomOrCreate).Byte(255)) },
        { "a huge text length", [], Room, Message(w => w.Begin(MessageCode.JoinRoom).UInt16(60000)) },
        { "a value tag of no type", [s_createRoom], Room, Message(w => w.Begin(MessageCode.SetRoomProperties).Byte(1).Text("k").Byte(9)) },
        { "a bool byte of 7", [], Room, Message(w => w.Begin(MessageCode.CreateRoom).Text("").Byte(4).Byte(7)) },
        { "text that is not UTF-8", [], Room, [(byte)MessageCode.JoinRoom, 2, 0, 0xFF, 0xFE] },
        { "event receivers 9", [s_createRoom], Room, Message(w => w.Begin(MessageCode.RaiseEvent).Byte(1).Byte(9).Value(null)) },
        { "properties outside a room", [], Room, Message(w => w.Begin(MessageCode.SetRoomProperties).Byte(0)) },
        { "inputs outside a relay", [], Inputs, Message(w => w.Begin(MessageCode.SimInputs).Int32(1).Byte(1).Byte(0)) },
        { "a relay tick length of 0", [s_createRoom], Relay, Message(w => w.Begin(MessageCode.SimJoin).Int64(0).Block([])) },
        { "inputs for a tick far ahead", [s_createRoom, s_start, s_simJoin], Inputs, Message(w => w.Begin(MessageCode.SimInputs).Int32(1_000_000).Byte(1).Byte(0)) },
        { "255 inputs in a packet", [s_createRoom, s_start, s_simJoin], Inputs, Message(w => w.Begin(MessageCode.SimInputs).Int32(1).Byte(255)) },
        { "an input of 200 bytes", [s_createRoom, s_start, s_simJoin], Inputs, Message(w => w.Begin(MessageCode.SimInputs).Int32(1).Byte(1).Byte(200)) },
        { "player data twice", [s_createRoom, s_start, s_simJoin, Message(w => w.Begin(MessageCode.SimPlayerData).Int32(1).Block([1]))], Relay, Message(w => w.Begin(MessageCode.SimPlayerData).Int32(2).Block([1])) },
        { "a command for tick -5", [s_createRoom, s_start, s_simJoin], Relay, Message(w => w.Begin(MessageCode.SimCommand).Int32(-5).Block([1])) },
    };

    /// <summary>
    /// Clients a and b share a room throughout. After the raw peer is dropped, a sets a property
    /// and b must see it, which proves that the service still relays between them and not merely
    /// that it is running.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPackets))]
    public void A_bad_packet_drops_its_sender_with_the_cause_logged_and_the_others_are_served(string fault, byte[][] lead, byte channel, byte[] packet)
    {
        using var rooms = new RoomFixture();
        var (a, _) = rooms.InLobby("a");
        var (b, bCalls) = rooms.InLobby("b");
        Assert.True(a.CreateRoom("kept", new RoomOptions { MaxPlayers = 4 }));
        rooms.Pump(() => a.InRoom);
        Assert.True(b.JoinRoom("kept"));
        rooms.Pump(() => b.InRoom);

        // The hello is valid and the test waits for Authenticated, so the later disconnect cannot
        // come from a refused handshake.
        using var raw = new RawPeer(rooms, Hello());
        rooms.Pump(() => { raw.Poll(); return raw.Authenticated; });
        foreach (var message in lead)
            raw.Send(message, message[0] == (byte)MessageCode.SimJoin ? Relay : Room);
        raw.Send(packet, channel);
        rooms.Pump(() => { raw.Poll(); return raw.Disconnected; });

        // Disconnected would also be set by a connection time-out, so the log line is needed to
        // show that the service itself dropped the peer.
        Assert.Contains(rooms.Log.Lines, line => line.Contains("dropped peer", StringComparison.Ordinal));
        Assert.True(a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["after"] = fault }));
        rooms.Pump(() => b.CurrentRoom!.CustomProperties.ContainsKey("after"));
        // The two that remain are a and b; the raw peer must no longer be counted.
        Assert.Equal(2, rooms.Server.ConnectionCount);
        Assert.Empty(bCalls.Disconnects);
    }

    [Fact]
    public void Random_and_truncated_packets_on_every_channel_never_stop_the_service()
    {
        using var rooms = new RoomFixture();
        var (a, _) = rooms.InLobby("a");
        var (b, _) = rooms.InLobby("b");
        Assert.True(a.CreateRoom("kept", new RoomOptions()));
        rooms.Pump(() => a.InRoom);
        Assert.True(b.JoinRoom("kept"));
        rooms.Pump(() => b.InRoom);

        // The seed fixes the sequence of draws, but a round stops drawing once its disconnect is
        // seen, so timing can shift which bytes later rounds get.
        var random = new Random(17);
        var dropped = 0;
        for (var round = 0; round < 20; round++)
        {
            // Rounds 4, 9, 14 and 19 open with 0 to 39 random bytes in place of a hello, which
            // tests the handshake; the other sixteen authenticate with a device name of their own.
            using var raw = new RawPeer(rooms, round % 5 == 4 ? RandomBytes(random, 40) : Hello("r" + round));
            var clock = Stopwatch.StartNew();
            rooms.Pump(() => { raw.Poll(); return raw.Authenticated || raw.Disconnected; });
            // A peer refused at the handshake is already disconnected here and sends nothing.
            for (var i = 0; i < 50 && !raw.Disconnected; i++)
            {
                // About one packet in three is a create message cut short. The upper bound of Next
                // is exclusive, so the cut ranges from empty to one byte less than the whole and a
                // complete message is never sent this way.
                var packet = random.Next(3) == 0 ? s_createRoom[..random.Next(s_createRoom.Length)] : RandomBytes(random, 300);
                raw.Send(packet, (byte)random.Next(RoomProtocol.ChannelCount));
                // Gives the service time to act on the packet, so that a drop can be seen before
                // the next one is sent.
                rooms.PumpFor(0.002);
                raw.Poll();
            }
            if (raw.Disconnected)
                dropped++;
        }

        // Up to five of the twenty rounds may end without a disconnect having been seen within
        // their 50 packets.
        Assert.True(dropped >= 15);
        Assert.True(a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["still"] = true }));
        rooms.Pump(() => b.CurrentRoom!.CustomProperties.ContainsKey("still"));
        // The last raw peer was stopped on leaving the loop, but the service learns of that only
        // while pumped, so the count is waited for rather than asserted at once.
        rooms.Pump(() => rooms.Server.ConnectionCount == 2);
    }

    /// <summary>
    /// The length runs from 0 to maxLength - 1, so empty packets occur too.
    /// </summary>
    private static byte[] RandomBytes(Random random, int maxLength)
    {
        var bytes = new byte[random.Next(maxLength)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A bare UDP peer that speaks whatever it is told.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly NetManager m_net;
        private readonly NetPeer m_peer;

        /// <summary>
        /// Handlers are attached before the socket starts so that no event is missed. Connect
        /// returns before the service has answered; callers must poll until one of the two flags is
        /// set.
        /// </summary>
        public RawPeer(RoomFixture rooms, byte[] hello)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                // Peeking into an empty packet would fail, hence the length check first.
                if (reader.AvailableBytes > 0 && reader.PeekByte() == (byte)MessageCode.Authenticated)
                    Authenticated = true;
            };
            listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            // ChannelsCount has to cover each channel passed to Send. AutoRecycle takes the reader
            // back after the handler returns, so the handler must not keep it.
            m_net = new NetManager(listener) { ChannelsCount = RoomProtocol.ChannelCount, AutoRecycle = true, DisconnectTimeout = 5000 };
            m_net.Start();
            m_peer = m_net.Connect(new IPEndPoint(IPAddress.Loopback, rooms.Port), hello)!;
        }

        public bool Authenticated { get; private set; }

        public bool Disconnected { get; private set; }

        /// <summary>
        /// Inputs go out sequenced, so a late or lost one is not sent again; the other channels are
        /// reliable and ordered. TriggerUpdate sends at once instead of waiting for the next update
        /// of the network thread.
        /// </summary>
        public void Send(byte[] data, byte channel)
        {
            var method = channel == Inputs ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
            m_peer.Send(data, channel, method);
            m_net.TriggerUpdate();
        }

        /// <summary>
        /// Runs the listener's handlers on the calling thread, so the flags need no locking.
        /// </summary>
        public void Poll() => m_net.PollEvents();

        public void Dispose() => m_net.Stop();
    }
}
