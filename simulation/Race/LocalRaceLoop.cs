using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>The state of a sync test that re-simulated a tick to a different checksum.</summary>
public sealed class SyncTestException : Exception
{
    public SyncTestException()
    {
    }

    public SyncTestException(string message)
        : base(message)
    {
    }

    public SyncTestException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Steps a race on one machine, every frame verified: the seats' inputs, one command per seat and tick (further
/// commands wait for later ticks) and player data applied at the start of a tick. With a sync-test depth N it
/// keeps the last N ticks and, after every tick, simulates them again from the saved frame and compares checksums.
/// For tools and tests; the session runner plays this part in a client.
/// </summary>
public sealed class LocalRaceLoop
{
    private readonly PlayerCommandQueue m_commands = new();
    private readonly Input[] m_inputs = new Input[PlayerSlot.MaxSeats];
    private readonly List<(int Seat, MatchPlayerData Data)> m_pendingData = [];
    private readonly int m_syncDepth;
    private readonly SimulationFrame[] m_snapshots;
    private readonly TickRecord[] m_records;
    private readonly SimulationFrame? m_replay;
    private readonly TickRecord m_single = new();
    private int m_recorded;
    private int m_next;

    public LocalRaceLoop(MatchConfig config, SimulationSettings settings, AssetDatabase assets, RaceSeats seats, int syncTestDepth = 0)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentOutOfRangeException.ThrowIfNegative(syncTestDepth);
        Systems = SystemSetup.CreateSystems(config, settings, assets, seats);
        Frame = RaceStart.CreateInitialFrame(config, settings, assets, Systems);
        m_syncDepth = syncTestDepth;
        m_snapshots = new SimulationFrame[syncTestDepth];
        m_records = new TickRecord[syncTestDepth];
        for (var i = 0; i < syncTestDepth; i++)
        {
            m_snapshots[i] = new SimulationFrame(RaceSchema.Schema, settings, assets, Systems);
            m_records[i] = new TickRecord();
        }
        if (syncTestDepth > 0)
            m_replay = new SimulationFrame(RaceSchema.Schema, settings, assets, Systems);
    }

    public SystemList Systems { get; }

    public SimulationFrame Frame { get; }

    /// <summary>Ticks simulated again by the sync test.</summary>
    public long ReplayedTicks { get; private set; }

    /// <summary>Sets a seat's input from the next tick on, until it is set again.</summary>
    public void SetInput(int seat, Input input)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, PlayerSlot.MaxSeats);
        m_inputs[seat] = input;
    }

    public void SendCommand(int seat, PlayerCommand command) => m_commands.Enqueue(seat, command);

    /// <summary>The seat's player data, applied at the start of the next tick.</summary>
    public void SendPlayerData(int seat, MatchPlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_pendingData.Add((seat, data));
    }

    /// <summary>Simulates one tick; the frame's events are those of this tick until the next step.</summary>
    public void Step()
    {
        var record = m_syncDepth > 0 ? m_records[m_next] : m_single;
        record.Capture(m_inputs, m_commands, m_pendingData);
        m_pendingData.Clear();
        if (m_syncDepth > 0)
            m_snapshots[m_next].CopyFrom(Frame);
        Simulate(Frame, record);
        if (m_syncDepth == 0)
            return;
        m_next = (m_next + 1) % m_syncDepth;
        m_recorded = System.Math.Min(m_recorded + 1, m_syncDepth);
        if (m_recorded == m_syncDepth)
            CheckReplay();
    }

    private void CheckReplay()
    {
        var replay = m_replay!;
        replay.CopyFrom(m_snapshots[m_next]);
        for (var i = 0; i < m_syncDepth; i++)
        {
            Simulate(replay, m_records[(m_next + i) % m_syncDepth]);
            ReplayedTicks++;
        }
        var expected = Frame.Checksum();
        var actual = replay.Checksum();
        if (expected != actual)
        {
            throw new SyncTestException(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"tick {Frame.Tick}: checksum {expected:x16}, simulated again from tick {Frame.Tick - m_syncDepth}: {actual:x16}"));
        }
    }

    private void Simulate(SimulationFrame frame, TickRecord record)
    {
        for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
        {
            frame.SetPlayerInput(seat, record.Inputs[seat]);
            frame.SetPlayerCommand(seat, record.Commands[seat]);
        }
        foreach (var (seat, data) in record.Data)
            frame.Signals().OnPlayerDataSet(seat, data);
        Systems.Step(frame);
    }

    private sealed class TickRecord
    {
        public readonly Input[] Inputs = new Input[PlayerSlot.MaxSeats];
        public readonly PlayerCommand?[] Commands = new PlayerCommand?[PlayerSlot.MaxSeats];
        public readonly List<(int Seat, MatchPlayerData Data)> Data = [];

        public void Capture(Input[] inputs, PlayerCommandQueue commands, List<(int, MatchPlayerData)> data)
        {
            inputs.CopyTo(Inputs, 0);
            for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
                Commands[seat] = commands.TakeNext(seat);
            Data.Clear();
            Data.AddRange(data);
        }
    }
}
