/*
 * Relays UDP datagrams through a time-ordered queue, so that each can be held back or dropped.
 * Receiving threads, one for the listening socket and one per client, hand what they read to
 * Schedule, which draws loss and delay and queues the survivors; a single sending thread takes
 * them out when due. m_lock guards the client table, the queue and the random generator, which
 * those threads share. Dispose signals the threads and waits up to a second for each before it
 * closes the sockets.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.NetFault;

/// <summary>What the proxy does to every datagram, each way: a delay, a uniform jitter around it, a chance of loss.</summary>
public sealed record NetFaults(double DelayMs, double JitterMs, double LossPercent)
{
    public static NetFaults None { get; } = new(0, 0, 0);
}

/// <summary>
/// A UDP relay between clients and one server that delays, jitters (and so reorders) and drops datagrams in both
/// directions. Each client address gets a socket of its own towards the server, so the server sees one peer per client.
/// </summary>
public sealed class UdpFaultProxy : IDisposable
{
    private readonly Socket m_listen;
    private readonly IPEndPoint m_target;
    private readonly NetFaults m_faults;
    /// <summary>
    /// Random is not thread-safe, so it is drawn from under m_lock. The seed fixes the sequence of
    /// draws, while which datagram gets which draw depends on the order of arrival.
    /// </summary>
    private readonly Random m_random;
    private readonly Lock m_lock = new();
    private readonly Dictionary<EndPoint, Socket> m_upstream = [];
    /// <summary>
    /// The priority is the due time in m_clock ticks, so the earliest datagram is at the head
    /// whatever order they arrived in.
    /// </summary>
    private readonly PriorityQueue<(Socket Socket, EndPoint To, byte[] Data), long> m_due = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource m_stop = new();
    private readonly List<Thread> m_threads = [];
    private readonly AutoResetEvent m_wake = new(false);
    private long m_forwarded;
    private long m_dropped;

    public UdpFaultProxy(IPEndPoint listen, IPEndPoint target, NetFaults faults, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(listen);
        m_target = target ?? throw new ArgumentNullException(nameof(target));
        m_faults = faults ?? throw new ArgumentNullException(nameof(faults));
        m_random = new Random(seed);
        m_listen = new Socket(listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        m_listen.Bind(listen);
        // Read after Bind, since a listen port of 0 becomes a real port only then.
        EndPoint = (IPEndPoint)m_listen.LocalEndPoint!;
        Start(() => Receive(m_listen, from => Upstream(from), isServerSide: false), "proxy listen");
        Start(Send, "proxy send");
    }

    /// <summary>Where clients send to.</summary>
    public IPEndPoint EndPoint { get; }

    public long Forwarded => Interlocked.Read(ref m_forwarded);

    public long Dropped => Interlocked.Read(ref m_dropped);

    private void Start(Action body, string name)
    {
        var thread = new Thread(() => body()) { IsBackground = true, Name = name };
        m_threads.Add(thread);
        thread.Start();
    }

    /// <summary>
    /// Endpoints compare by address and port, so a client's later datagrams find the socket made
    /// for its first one.
    /// </summary>
    private Socket Upstream(EndPoint client)
    {
        lock (m_lock)
        {
            if (m_upstream.TryGetValue(client, out var socket))
                return socket;
            socket = new Socket(m_target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            // Bound before its thread starts, because ReceiveFrom needs a bound socket; port 0
            // gives each client a port of its own.
            socket.Bind(new IPEndPoint(m_target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0));
            m_upstream[client] = socket;
            var back = client;
            Start(() => Receive(socket, _ => m_listen, isServerSide: true, replyTo: back), "proxy upstream");
            return socket;
        }
    }

    // Reads datagrams from one socket and schedules each towards the server (client side) or back to its client.
    private void Receive(Socket socket, Func<EndPoint, Socket> via, bool isServerSide, EndPoint? replyTo = null)
    {
        var buffer = new byte[65536];
        // The timeout ends a blocked read with a SocketException, so the loop gets to look at
        // m_stop about every 200 ms even when nothing arrives.
        socket.ReceiveTimeout = 200;
        while (!m_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var to = isServerSide ? replyTo! : m_target;
            // Copied because the next read reuses the buffer while this datagram waits in the
            // queue.
            Schedule(via(from), to, buffer.AsSpan(0, length).ToArray());
        }
    }

    private void Schedule(Socket socket, EndPoint to, byte[] data)
    {
        lock (m_lock)
        {
            // NextDouble stays below 1, so 0 percent drops nothing and 100 drops everything. At 5,
            // a draw of 0.03 gives 3 and drops, 0.07 gives 7 and passes.
            if (m_random.NextDouble() * 100 < m_faults.LossPercent)
            {
                m_dropped++;
                return;
            }
            // With delay 100 and jitter 20, a draw of 0.75 gives 100 + 0.5 * 20 = 110 ms, within a
            // range of 80 to 120. A negative sum counts as 0 in the next step.
            var delay = m_faults.DelayMs + ((m_random.NextDouble() * 2 - 1) * m_faults.JitterMs);
            var due = m_clock.ElapsedTicks + (long)(Math.Max(0, delay) * Stopwatch.Frequency / 1000);
            m_due.Enqueue((socket, to, data), due);
        }
        // Wakes the sender, as the new datagram may be due before the one it is waiting for.
        m_wake.Set();
    }

    private void Send()
    {
        while (!m_stop.IsCancellationRequested)
        {
            (Socket Socket, EndPoint To, byte[] Data)? next = null;
            var wait = 50;
            lock (m_lock)
            {
                if (m_due.TryPeek(out _, out var due))
                {
                    // Less than a millisecond left would round down to 0 and make the loop spin,
                    // so the wait is at least 1 ms.
                    var left = due - m_clock.ElapsedTicks;
                    if (left <= 0)
                        next = m_due.Dequeue();
                    else
                        wait = (int)Math.Max(1, left * 1000 / Stopwatch.Frequency);
                }
            }
            if (next is not { } send)
            {
                m_wake.WaitOne(wait);
                continue;
            }
            try
            {
                // Sent outside the lock, so receivers can go on queueing. A send that throws is
                // swallowed and counted neither as forwarded nor as dropped.
                send.Socket.SendTo(send.Data, send.To);
                Interlocked.Increment(ref m_forwarded);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_wake.Set();
        foreach (var thread in m_threads.ToArray())
            thread.Join(1000);
        m_listen.Dispose();
        lock (m_lock)
        {
            foreach (var socket in m_upstream.Values)
                socket.Dispose();
        }
        m_wake.Dispose();
        m_stop.Dispose();
    }
}
