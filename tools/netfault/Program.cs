/*
 * Parses option pairs into settings, runs one UdpFaultProxy with them and prints its counters
 * every five seconds until Ctrl+C. An ArgumentException or FormatException during parsing prints
 * the message and the usage and exits with 2 before a socket is opened. The proxy works on its own
 * threads, so the main thread only waits and reports.
 */
using System.Globalization;
using System.Net;
using Zorvane.NetFault;

// A UDP relay with delay, jitter and loss between game clients and the room service, for network-fault runs by hand.
const string Usage = "usage: Zorvane.NetFault --target HOST:PORT [--listen HOST:PORT] [--delay MS] [--jitter MS] [--loss PERCENT] [--seed N]";
IPEndPoint? target = null;
// Port 0 lets the system pick a free port; proxy.EndPoint gives the real one.
var listen = new IPEndPoint(IPAddress.Loopback, 0);
double delay = 100, jitter = 20, loss = 5;
var seed = 1;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Read before the name is checked, so a lone last argument is reported as lacking a value
        // even if it is no known option.
        var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
        switch (args[i])
        {
            case "--target": target = IPEndPoint.Parse(value); break;
            case "--listen": listen = IPEndPoint.Parse(value); break;
            case "--delay": delay = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--jitter": jitter = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--loss": loss = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); break;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
        i++;
    }
    if (target is null)
        throw new ArgumentException("--target is required");
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

using var proxy = new UdpFaultProxy(listen, target, new NetFaults(delay, jitter, loss), seed);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"relaying {proxy.EndPoint} -> {target}: {delay} ms ± {jitter} ms, {loss} % loss each way; Ctrl+C stops"));
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the process would end at once and the proxy would not be disposed.
    e.Cancel = true;
    stop.Set();
};
while (!stop.Wait(5000))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"forwarded {proxy.Forwarded}, dropped {proxy.Dropped}"));
return 0;
