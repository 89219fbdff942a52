using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;

namespace Zorvane.Bench.Race;

/// <summary>
/// The simulation of one rendered frame of an online race, on a real track with sixteen racers, 25 seconds into
/// the race: the remote seat's input of <see cref="RollbackTicks"/> ticks ago arrives and differs from the guess,
/// so the verified frame steps that tick and the predicted frame is restored to it and simulated again up to the
/// present. Against one tick of the same race played locally.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 40)]
public class OnlineFrameBenchmark
{
    private SimRunner m_local = null!;
    private SimRunner m_online = null!;
    private LateRemote m_remote = null!;

    [Params("tracks/meadow", "tracks/docks", "tracks/warehouse")]
    public string Track { get; set; } = "tracks/meadow";

    [Params(8, 30)]
    public int RollbackTicks { get; set; }

    /// <summary>The prediction area round the local racer: 0 simulates everything, 50 is the touch controls' at 30 frames per second or more.</summary>
    [Params(0, 50)]
    public int PredictionRadius { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var local = new RaceBench(Track, humans: 1);
        m_local = local.Start(local.Parameters(SimGameMode.Local));
        local.Join(m_local.Session, 0);
        RaceBench.RunIntoRace(m_local, () => m_local.Session.VerifiedFrame, 25);

        var online = new RaceBench(Track, humans: 2) { PredictionRadius = FixedPoint.FromInt(PredictionRadius) };
        m_remote = new LateRemote(remoteSeat: 1, RollbackTicks);
        m_online = online.Start(online.Parameters(SimGameMode.Multiplayer) with
        {
            LocalSeats = [0],
            Transport = m_remote,
            Settings = new SessionSettings { RollbackWindow = RollbackTicks + 2 },
        });
        online.Join(m_online.Session, 0);
        RaceBench.RunIntoRace(m_online, () => m_online.Session.VerifiedFrame, 25);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_local.Shutdown(immediate: true);
        m_online.Shutdown(immediate: true);
    }

    [Benchmark(Baseline = true)]
    public int LocalTick()
    {
        m_local.Update(RaceBench.TickSeconds);
        return m_local.Session.VerifiedFrame.Tick;
    }

    [Benchmark]
    public int OnlineFrame()
    {
        m_online.Update(RaceBench.TickSeconds);
        return m_online.Session.PredictedFrame.Tick;
    }

    /// <summary>
    /// The other machine of the match, as the local session sees it: each local input sent for tick T brings the
    /// remote seat's input of tick T - lag, which never repeats the one before (so it never matches the guess).
    /// </summary>
    private sealed class LateRemote(int remoteSeat, int lag) : IInputTransport
    {
        private readonly Queue<TickInput> m_arrived = new();

        public void Send(in TickInput input)
        {
            var tick = input.Tick - lag;
            if (tick < 1)
                return;
            m_arrived.Enqueue(new TickInput(remoteSeat, tick, SimInput.From(RaceBench.InputAt(tick, remoteSeat)),
                PlayerData: tick == 1 ? RaceBench.Driver(remoteSeat) : null));
        }

        public bool TryReceive(out TickInput input) => m_arrived.TryDequeue(out input);
    }
}
