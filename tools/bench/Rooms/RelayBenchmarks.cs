using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// The relay's work for one room and one tick: each seat's input packet read (the tick and the three before it),
/// then the tick confirmed and its message built for every seat, every input changed. Sockets are left out (the
/// peers send nowhere). The room of 2 seats is the reference; one core holds 16.7 ms / (cost of a 16-seat tick) rooms at 60 ticks/s.
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private SimulationRelay m_relay = null!;
    private ClientPeer[] m_peers = null!;
    private byte[] m_packet = null!;

    [Params(2, 16)]
    public int Seats { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_peers = [.. Enumerable.Range(0, Seats).Select(i => new ClientPeer(null, i, "13", "p" + i) { Authenticated = true })];
        m_relay = new SimulationRelay(m_peers, 0, new RoomServerOptions());
        foreach (var peer in m_peers)
            m_relay.Join(peer, 1092, new byte[64]);
        m_relay.Update(0);
        var writer = new WireWriter().Begin(MessageCode.SimInputs).Int32(1).Byte(4);
        for (var i = 0; i < 4; i++)
            writer.ShortBlock([(byte)(i + 1), 0, 0, 0, 0, 0, 0, 0, 0x20, 0x4E]);
        m_packet = writer.Written.ToArray();
    }

    [Benchmark]
    public int RoomTick()
    {
        var tick = m_relay.Tick + 1;
        BinaryPrimitives.WriteInt32LittleEndian(m_packet.AsSpan(1), tick);
        m_packet[7] = (byte)tick;
        foreach (var peer in m_peers)
        {
            var reader = new WireReader(m_packet.AsSpan(1));
            m_relay.Inputs(peer, ref reader);
        }
        m_relay.ConfirmNext();
        return m_relay.LastTickBytes;
    }
}
