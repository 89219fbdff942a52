using System.Diagnostics;
using System.Globalization;
using System.Net;
using Xunit.Abstractions;
using Zorvane.Client.Match;
using Zorvane.NetFault;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Match;

/// <summary>The two-player race over real UDP through a relay that delays, jitters and drops datagrams both ways.</summary>
public sealed class OnlineFaultTests(ITestOutputHelper output) : OnlineFixture
{
    [Fact]
    public void Two_players_stay_in_step_through_delay_jitter_and_loss()
    {
        UseArena(2, timeScale: 1);
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, 0), Server!.EndPoint, new NetFaults(DelayMs: 100, JitterMs: 20, LossPercent: 5), seed: 7);
        NetworkServerSettings.Current = new NetworkServerSettings { Port = proxy.EndPoint.Port };
        StartProfilePlayer();
        StartOther(1);
        RunUntil(() => SimRunner.Running.Count == 2, 30, "both sessions' start");
        var runners = SimRunner.Running.ToArray();
        RunUntil(() => runners.All(r => r.Session.VerifiedFrame.Global().State == GameState.Started), 40, "the race start");

        // Ten seconds of racing: every frame, how long each runner's present has stood still and how far it runs ahead of the verified frame.
        var window = OnlineSession.SessionSettings.RollbackWindow;
        var clock = Stopwatch.StartNew();
        var lastTick = runners.Select(r => r.Session.PredictedFrame.Tick).ToArray();
        var lastMove = runners.Select(_ => 0.0).ToArray();
        double longestStall = 0;
        var widest = 0;
        RunUntil(() =>
        {
            var now = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < runners.Length; i++)
            {
                var session = runners[i].Session;
                widest = Math.Max(widest, session.PredictedFrame.Tick - session.VerifiedFrame.Tick);
                if (session.PredictedFrame.Tick != lastTick[i])
                {
                    lastTick[i] = session.PredictedFrame.Tick;
                    lastMove[i] = now;
                }
                longestStall = Math.Max(longestStall, now - lastMove[i]);
            }
            return now > 10;
        }, 30, "ten seconds of racing");

        var compared = AssertSameChecksums();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ticks compared {compared}, verified {runners[0].Session.VerifiedFrame.Tick}/{runners[1].Session.VerifiedFrame.Tick}, longest stall {longestStall * 1000:F0} ms, widest prediction {widest} ticks (window {window}), datagrams forwarded {proxy.Forwarded}, dropped {proxy.Dropped}"));
        Assert.True(compared > 300, $"only {compared} ticks were verified by both");
        Assert.True(proxy.Dropped > 0);
        // The stall is wall-clock time and is reported above as a figure; the check only catches a race that freezes.
        Assert.True(longestStall < 5, $"a runner stood still for {longestStall * 1000:F0} ms");
        Assert.True(widest <= window);
    }
}
