using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Session;

/// <summary>
/// The running game: the predicted and verified frames, the seats of this machine, the commands and
/// player data they send, and the events and views handed to the client after each update. Main thread only.
/// </summary>
public sealed partial class SimSession : ISimSession
{
    private readonly SimDefinition m_definition;
    private readonly SessionStartParameters m_parameters;
    private readonly int[] m_localSeats;
    private readonly int m_localMask;
    private readonly int m_humanMask;
    private readonly PlayerCommandQueue m_commands = new();
    private readonly object?[] m_pendingPlayerData = new object?[PlayerSlot.MaxSeats];
    private readonly bool[] m_playerDataSent = new bool[PlayerSlot.MaxSeats];
    private readonly PollInputCallback m_poll = new();
    private readonly List<SimEvent> m_outbox = [];
    private readonly EntityBindingSet? m_bindings;
    private readonly Action<SimulationFrame> m_beforeSystems;
    private readonly SimulationFrame m_verified;
    private SimulationFrame m_predicted;
    private SimInput[]? m_applyingInputs;
    private object?[]? m_applyingPlayerData;
    private bool m_started;
    private bool m_mapReported;
    private AssetId m_reportedMap;

    internal SimSession(SimRunner runner, SimDefinition definition, SessionStartParameters parameters)
    {
        Runner = runner;
        m_definition = definition;
        m_parameters = parameters;
        m_localSeats = [.. parameters.LocalSeats ?? Enumerable.Range(0, parameters.LocalPlayerCount)];
        foreach (var seat in m_localSeats)
            m_localMask |= 1 << seat;
        m_humanMask = (1 << parameters.PlayerCount) - 1;
        LocalPlayers = [.. m_localSeats.Select(PlayerSlot.FromSeat)];
        m_beforeSystems = BeforeSystems;

        m_verified = CreateFrame();
        m_verified.IsVerified = true;
        m_verified.Seed((ulong)(uint)parameters.MatchConfig.Seed);
        m_verified.Engine.Map = parameters.MatchConfig.Map;
        m_verified.Engine.ConnectedSeats = m_humanMask;
        definition.Systems.Init(m_verified);
        CollectEvents(m_verified, log: null);
        m_predicted = m_verified;
        if (parameters.ViewFactory is { } factory)
            m_bindings = new EntityBindingSet(this, factory, definition.Settings.EntityCapacity);
        if (Mode == SimGameMode.Multiplayer)
            m_rollback = new RollbackState(this);
        else if (Mode == SimGameMode.SyncTest)
            m_syncTest = new SyncTestState(this);
    }

    public SimRunner Runner { get; }

    public SimGameMode Mode => m_parameters.Mode;

    /// <summary>Whether every seat of the session is on this machine.</summary>
    public bool IsLocal => Mode != SimGameMode.Multiplayer;

    public SessionSettings Settings => m_parameters.Settings;

    public IMatchConfig MatchConfig => m_parameters.MatchConfig;

    public int PlayerCount => m_parameters.PlayerCount;

    /// <summary>The seats of this machine, in order.</summary>
    public IReadOnlyList<PlayerSlot> LocalPlayers { get; }

    /// <summary>The latest frame, computed with predicted inputs for the remote seats; what the view shows.</summary>
    public SimulationFrame PredictedFrame => m_predicted;

    /// <summary>The latest frame computed from confirmed inputs only.</summary>
    public SimulationFrame VerifiedFrame => m_verified;

    SimulationFrame? ISimSession.PredictedFrame => m_predicted;

    SimulationFrame? ISimSession.VerifiedFrame => m_verified;

    /// <summary>While set, no tick runs.</summary>
    public bool IsPaused { get; set; }

    /// <summary>False once the runner is shutting down: nothing more is simulated or dispatched.</summary>
    public bool IsRunning => Runner.IsRunning && !Runner.IsShutdownRequested;

    public FixedVector3 PredictionAreaCentre { get; private set; }

    public FixedPoint PredictionAreaRadius { get; private set; }

    /// <summary>Ticks simulated again after a rollback (or by the sync test).</summary>
    public long ResimulatedTicks { get; private set; }

    /// <summary>Raised after each tick of the verified frame, with that frame (for checksums).</summary>
    public event Action<SimulationFrame>? TickVerified;

    public bool IsLocalPlayer(PlayerSlot player) => player.IsValid && (m_localMask & (1 << player.Seat)) != 0;

    /// <summary>Where the local player is: the predicted frame of an online session simulates only what lies within.</summary>
    public void SetPredictionArea(FixedVector3 centre, FixedPoint radius)
    {
        PredictionAreaCentre = centre;
        PredictionAreaRadius = radius;
        if (ReferenceEquals(m_predicted, m_verified))
            return;
        m_predicted.PredictionAreaCentre = centre;
        m_predicted.PredictionAreaRadius = radius;
    }

    /// <summary>
    /// Queues a command of a local seat. Each tick carries at most one command per seat; further commands
    /// go to the following ticks in the order sent. False for a seat that is not local.
    /// </summary>
    public bool SendCommand(PlayerSlot player, PlayerCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (!IsLocalPlayer(player) || !IsRunning)
            return false;
        m_commands.Enqueue(player.Seat, command);
        return true;
    }

    /// <summary>
    /// Sends a local seat's player data, applied on the next tick with <see cref="ISignalOnPlayerDataSet"/>.
    /// A seat's data are accepted once per session; false for a second send or a seat that is not local.
    /// </summary>
    public bool SendPlayerData(PlayerSlot player, object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsLocalPlayer(player) || !IsRunning || m_playerDataSent[player.Seat])
            return false;
        m_playerDataSent[player.Seat] = true;
        m_pendingPlayerData[player.Seat] = data;
        return true;
    }

    /// <summary>The seat's player data on the predicted frame.</summary>
    public object? GetPlayerData(PlayerSlot player) => m_predicted.GetPlayerData(player);

    /// <summary>Runs <paramref name="ticks"/> ticks, then tells the client about the map, the views and the events.</summary>
    internal void Update(int ticks, double seconds)
    {
        if (!IsRunning)
            return;
        if (!m_started)
        {
            m_started = true;
            SimCallbackDispatcher.Dispatch(new GameStartedCallback { Game = this });
            if (!IsRunning)
                return;
        }
        if (IsPaused)
            ticks = 0;
        bool running;
        if (m_rollback is { } rollback)
            running = rollback.Update(ticks, seconds);
        else if (m_syncTest is { } syncTest)
            running = syncTest.Update(ticks);
        else
            running = UpdateLocal(ticks);
        if (!running || !IsRunning)
            return;

        if (!m_mapReported || m_verified.Engine.Map != m_reportedMap)
        {
            m_mapReported = true;
            m_reportedMap = m_verified.Engine.Map;
            SimCallbackDispatcher.Dispatch(new MapChangedCallback { Game = this, Map = m_reportedMap });
            if (!IsRunning)
                return;
        }
        if (m_bindings is not null && !m_bindings.Update(m_predicted))
            return;
        DispatchEvents();
    }

    /// <summary>Destroys the views and drops what was not dispatched; the frames stay readable.</summary>
    internal void Close()
    {
        ReleaseOutbox();
        m_bindings?.Clear();
    }

    private bool UpdateLocal(int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            var record = m_localRecord;
            record.Reset(m_verified.Tick + 1);
            if (!TakeLocalInputs(record, send: null))
                return false;
            Simulate(m_verified, record);
            CollectEvents(m_verified, log: null);
            TickVerified?.Invoke(m_verified);
            if (!IsRunning)
                return false;
        }
        return true;
    }

    private readonly TickRecord m_localRecord = new();

    private SimulationFrame CreateFrame() => new(m_definition.Schema, m_definition.Settings, m_definition.Assets, m_definition.Systems)
    {
        MatchConfig = m_parameters.MatchConfig,
        LocalPlayerMask = m_localMask,
    };

    /// <summary>
    /// Fills the local seats' parts of a tick: one poll each (no answer: all-zero input), the next queued
    /// command and any player data sent. They count as confirmed unless a relay confirms them
    /// (<paramref name="relayConfirms"/>). False when a poll handler stopped the session.
    /// </summary>
    private bool TakeLocalInputs(TickRecord record, IInputTransport? send, bool relayConfirms = false)
    {
        foreach (var seat in m_localSeats)
        {
            var player = PlayerSlot.FromSeat(seat);
            m_poll.Game = this;
            m_poll.Reset(player, record.Tick);
            SimCallbackDispatcher.Dispatch(m_poll);
            if (!IsRunning)
                return false;
            var input = new TickInput(seat, record.Tick, m_poll.Input, m_commands.TakeNext(seat), m_pendingPlayerData[seat]);
            m_pendingPlayerData[seat] = null;
            if (relayConfirms)
                record.SetLocal(input);
            else
                record.Confirm(input);
            send?.Send(input);
        }
        return true;
    }

    /// <summary>Steps <paramref name="frame"/> by one tick with the record's confirmed parts.</summary>
    private void Simulate(SimulationFrame frame, TickRecord record) =>
        Simulate(frame, record.Inputs, record.Commands, record.PlayerData, record.Disconnected);

    /// <summary>Steps <paramref name="frame"/> by one tick with the given parts of every seat.</summary>
    private void Simulate(SimulationFrame frame, SimInput[] inputs, PlayerCommand?[] commands, object?[] playerData, int disconnected)
    {
        for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
            frame.SetPlayerCommand(seat, commands[seat]);
        frame.TickDisconnectedSeats = disconnected;
        m_applyingInputs = inputs;
        m_applyingPlayerData = playerData;
        try
        {
            m_definition.Systems.Step(frame, m_beforeSystems);
        }
        finally
        {
            m_applyingInputs = null;
            m_applyingPlayerData = null;
            frame.TickDisconnectedSeats = 0;
            frame.ClearPlayerCommands();
        }
    }

    private void BeforeSystems(SimulationFrame frame)
    {
        var playerData = m_applyingPlayerData!;
        for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
        {
            if (playerData[seat] is not { } data)
                continue;
            var player = PlayerSlot.FromSeat(seat);
            frame.SetPlayerData(player, data);
            foreach (var listener in frame.Signal<ISignalOnPlayerDataSet>())
                listener.OnPlayerDataSet(frame, player);
        }
        m_definition.StoreInputs?.Invoke(frame, m_applyingInputs);
    }

    /// <summary>
    /// Holds the frame's events for the dispatch after the update, out of the frame's pool: synced kinds
    /// (raised on verified frames only), and predicted kinds not handed over before according to <paramref name="log"/>.
    /// </summary>
    private void CollectEvents(SimulationFrame frame, PredictedEventLog? log)
    {
        var raised = frame.Events.Raised;
        for (var i = 0; i < raised.Count; i++)
        {
            var ev = raised[i];
            if (!ev.IsSynced && log is not null && !log.TryAdd(ev))
                continue;
            EventBuffer.Hold(ev);
            ev.Game = this;
            m_outbox.Add(ev);
        }
    }

    /// <summary>Hands the collected events over in tick order (raising order within a tick).</summary>
    private void DispatchEvents()
    {
        for (var i = 1; i < m_outbox.Count; i++)
        {
            var ev = m_outbox[i];
            var j = i - 1;
            while (j >= 0 && m_outbox[j].Tick > ev.Tick)
            {
                m_outbox[j + 1] = m_outbox[j];
                j--;
            }
            m_outbox[j + 1] = ev;
        }
        for (var i = 0; i < m_outbox.Count && IsRunning; i++)
            SimEventDispatcher.Dispatch(m_outbox[i], this);
        ReleaseOutbox();
    }

    private void ReleaseOutbox()
    {
        foreach (var ev in m_outbox)
            EventBuffer.Release(ev);
        m_outbox.Clear();
    }
}
