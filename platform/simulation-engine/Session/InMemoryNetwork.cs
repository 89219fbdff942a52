namespace Zorvane.SimEngine.Session;

/// <summary>
/// Joins sessions of one process as if over a lossy network: every packet waits the delay plus or minus
/// the jitter and may be lost. Each endpoint resends everything the others have not acknowledged with
/// every packet, so a loss only delays an input. Jitter and loss come from a seeded generator: the same
/// seed and the same calls give the same deliveries. Time moves only through <see cref="Advance"/>.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly List<Endpoint> m_endpoints = [];
    private readonly List<Packet> m_inFlight = [];
    private readonly Random m_random;
    private long m_sequence;

    public InMemoryNetwork(double delaySeconds = 0, double jitterSeconds = 0, double loss = 0, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delaySeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(jitterSeconds);
        if (loss is < 0 or >= 1)
            throw new ArgumentOutOfRangeException(nameof(loss), loss, "loss must be in [0, 1)");
        Delay = delaySeconds;
        Jitter = jitterSeconds;
        Loss = loss;
        m_random = new Random(seed);
    }

    public double Delay { get; }

    public double Jitter { get; }

    public double Loss { get; }

    public double Now { get; private set; }

    /// <summary>Packets sent, and of those lost.</summary>
    public long PacketsSent { get; private set; }

    public long PacketsLost { get; private set; }

    public IInputTransport CreateEndpoint()
    {
        var endpoint = new Endpoint(this, m_endpoints.Count);
        foreach (var existing in m_endpoints)
            existing.Join(endpoint.Id);
        m_endpoints.Add(endpoint);
        return endpoint;
    }

    /// <summary>Moves time on: delivers the packets now due, then every endpoint sends its unacknowledged inputs and its acknowledgements.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
        m_inFlight.Sort(static (a, b) => a.Arrival != b.Arrival ? a.Arrival.CompareTo(b.Arrival) : a.Sequence.CompareTo(b.Sequence));
        var due = 0;
        while (due < m_inFlight.Count && m_inFlight[due].Arrival <= Now)
            due++;
        for (var i = 0; i < due; i++)
            m_endpoints[m_inFlight[i].To].Deliver(m_inFlight[i]);
        m_inFlight.RemoveRange(0, due);
        foreach (var endpoint in m_endpoints)
            endpoint.Flush();
    }

    private void Post(int from, int to, TickInput[] inputs, Dictionary<int, int>? acks)
    {
        PacketsSent++;
        if (m_random.NextDouble() < Loss)
        {
            PacketsLost++;
            return;
        }
        var latency = System.Math.Max(0, Delay + ((m_random.NextDouble() * 2) - 1) * Jitter);
        m_inFlight.Add(new Packet(from, to, Now + latency, m_sequence++, inputs, acks));
    }

    private sealed record Packet(int From, int To, double Arrival, long Sequence, TickInput[] Inputs, Dictionary<int, int>? Acks);

    private sealed class Endpoint(InMemoryNetwork network, int id) : IInputTransport
    {
        /// <summary>Per peer: inputs sent and not yet acknowledged, in sending order.</summary>
        private readonly Dictionary<int, List<TickInput>> m_unacked = [];
        /// <summary>Per peer and seat: the highest tick received with every earlier tick of that seat from that peer.</summary>
        private readonly Dictionary<int, Dictionary<int, int>> m_received = [];
        private readonly Dictionary<int, HashSet<(int Seat, int Tick)>> m_early = [];
        private readonly Queue<TickInput> m_inbox = new();
        private readonly HashSet<int> m_peersToAck = [];
        private readonly Dictionary<int, int> m_firstTick = [];
        private readonly List<TickInput> m_sent = [];

        /// <summary>A peer that joins late still gets everything sent before.</summary>
        internal void Join(int peer) => m_unacked[peer] = [.. m_sent];

        public void Send(in TickInput input)
        {
            m_sent.Add(input);
            foreach (var peer in network.m_endpoints)
            {
                if (peer == this)
                    continue;
                if (!m_unacked.TryGetValue(peer.Id, out var list))
                    m_unacked[peer.Id] = list = [];
                list.Add(input);
            }
            m_firstTick.TryAdd(input.Seat, input.Tick);
        }

        public bool TryReceive(out TickInput input) => m_inbox.TryDequeue(out input);

        public int Id { get; } = id;

        internal void Deliver(Packet packet)
        {
            if (packet.Acks is { } acks && m_unacked.TryGetValue(packet.From, out var sent))
                sent.RemoveAll(i => acks.TryGetValue(i.Seat, out var through) && i.Tick <= through);
            if (packet.Inputs.Length == 0)
                return;
            if (!m_received.TryGetValue(packet.From, out var received))
                m_received[packet.From] = received = [];
            if (!m_early.TryGetValue(packet.From, out var early))
                m_early[packet.From] = early = [];
            foreach (var input in packet.Inputs)
            {
                var first = network.m_endpoints[packet.From].m_firstTick[input.Seat];
                var contiguous = received.TryGetValue(input.Seat, out var t) ? t : first - 1;
                if (input.Tick <= contiguous || !early.Add((input.Seat, input.Tick)))
                    continue;
                m_inbox.Enqueue(input);
                while (early.Remove((input.Seat, contiguous + 1)))
                    contiguous++;
                received[input.Seat] = contiguous;
            }
            m_peersToAck.Add(packet.From);
        }

        internal void Flush()
        {
            foreach (var peer in network.m_endpoints)
            {
                if (peer == this)
                    continue;
                var inputs = m_unacked.TryGetValue(peer.Id, out var list) ? list.ToArray() : [];
                var acks = m_peersToAck.Remove(peer.Id) && m_received.TryGetValue(peer.Id, out var through) ? new Dictionary<int, int>(through) : null;
                if (inputs.Length > 0 || acks is not null)
                    network.Post(Id, peer.Id, inputs, acks);
            }
        }
    }
}
