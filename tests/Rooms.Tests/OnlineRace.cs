/*
 * Plays whole online races inside one process, with each player running its own simulation and
 * exchanging inputs through the relay. OnlineRaceFixture brings the players into one room and then
 * raises event 110; each OnlineRacer answers it by joining the relay and starts its runner when
 * the relay replies. From then on a single loop services the nodes and advances the runners, while
 * each racer records a checksum per verified tick for tests to compare. TestContent holds the
 * assets, settings and codec that the racers share.
 */
using System.Diagnostics;
using Zorvane.Server.Rooms;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Rooms.Tests;

/// <summary>The simulation tests' content: a two-map cup of short test tracks.</summary>
public static class TestContent
{
    public static readonly AssetId Oval = AssetId.FromPath("tracks/oval");
    public static readonly AssetId Hills = AssetId.FromPath("tracks/hills");
    public static readonly AssetId HumanKart = AssetId.FromPath("karts/human");
    public static readonly AssetId Cup3 = AssetId.FromPath("rules/cup3");
    public static readonly AssetId Cup12 = AssetId.FromPath("rules/cup12");

    /// <summary>
    /// Loaded on first use and then shared by the whole test process.
    /// </summary>
    private static readonly Lazy<AssetDatabase> s_assets = new(() =>
    {
        var root = System.IO.Path.Combine(AppContext.BaseDirectory, "Content");
        // Forward slashes and an ordinal sort give the loader the same names in the same order
        // whatever the platform's separator, culture or directory order.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);
        return RaceSchema.CreateLoader().Load(files);
    });

    public static AssetDatabase Assets => s_assets.Value;

    public static SimulationSettings Settings => Assets.Find<SimulationSettings>("settings")!;

    /// <summary>The two-map cup; each client makes its own, with its own seed, as every client of a room does.</summary>
    public static MatchConfig Cup(int bots, int seed) => new()
    {
        Seed = seed,
        WaitingTime = 3,
        ResultTime = 1,
        AICount = bots,
        MapsIdList = [Oval, Hills],
        RulesIdList = [Cup3, Cup12],
        Map = Oval,
    };

    /// <summary>
    /// Returns EntityHandle.None when the seat has no racer, so callers must check IsValid before
    /// using the result.
    /// </summary>
    public static EntityHandle RacerOf(this SimulationFrame frame, int seat)
    {
        foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return entity;
        }
        return EntityHandle.None;
    }

    /// <summary>
    /// The encoder casts to MatchPlayerData, so player data of another type throws.
    /// </summary>
    public static RelayCodec Codec { get; } = new(RaceSchema.Schema.Commands, data => ((MatchPlayerData)data).ToBytes(), MatchPlayerData.FromBytes);
}

/// <summary>
/// One player of an online race: in a room, it joins the relay on the start event with its own configuration,
/// starts its session from the relay's answer, drives its seat with a scripted steer and sends ready in each race.
/// </summary>
public sealed class OnlineRacer : ISimulationCallbacks, IOnEventCallback, ISubscriptionOwner
{
    /// <summary>
    /// Only offered to the relay. The race is built from the configuration in the relay's answer,
    /// which may be another player's.
    /// </summary>
    private readonly MatchConfig m_config;
    /// <summary>
    /// Map index for which a ready command was last accepted. It starts at -1 so that map 0 counts
    /// as new.
    /// </summary>
    private int m_readyMap = -1;

    public OnlineRacer(RoomClient client, MatchConfig config)
    {
        Client = client;
        m_config = config;
        client.AddCallbacks(this);
    }

    public RoomClient Client { get; }

    public SimRunner? Runner { get; private set; }

    /// <summary>
    /// Stays -1 until the relay's answer assigns the seat.
    /// </summary>
    public int Seat { get; private set; } = -1;

    /// <summary>
    /// Keyed by tick and filled only from verified frames, since predicted ones may still be rolled
    /// back.
    /// </summary>
    public Dictionary<int, ulong> Checksums { get; } = [];

    /// <summary>Per seat: the first verified tick on which the seat had no racer any more after having one.</summary>
    public Dictionary<int, int> RacerGoneAt { get; } = [];

    public SimulationFrame? Verified => Runner?.Session.VerifiedFrame;

    /// <summary>
    /// Before the runner exists the state is null, which compares unequal to Finished and gives
    /// false.
    /// </summary>
    public bool IsFinished => Verified?.Global().State == GameState.Finished;

    /// <summary>
    /// Counts as alive while the runner has not been created yet.
    /// </summary>
    public bool IsAlive => Runner?.IsRunning ?? true;

    public void OnEvent(RoomEvent roomEvent)
    {
        if (roomEvent.Code == 110)
            Assert.True(Client.StartSimulation(m_config.ToBytes(), TestContent.Settings.TickLength.Raw, TestContent.Codec));
    }

    /// <summary>
    /// Builds the session from the relay's answer. The subscriptions come before Start, but they
    /// match only once Runner has been assigned.
    /// </summary>
    public void OnSimulationStarted(SimulationStart start)
    {
        Seat = start.Seat;
        // Uses start.Config, not m_config: each racer offers a different seed, and the simulations
        // agree only if all are built from the same bytes.
        var race = RaceSession.FromBytes(start.Config, aiStrength: 1, TestContent.Settings, TestContent.Assets);
        var seen = new HashSet<int>();
        SimCallbackDispatcher.Subscribe<GameStartedCallback>(this, started =>
        {
            // Several sessions run in this process and share the static dispatcher, so callbacks
            // meant for another racer's session have to be filtered out.
            if (started.Game == Runner?.Session)
                Runner.Session.SendPlayerData(PlayerSlot.FromSeat(Seat), new MatchPlayerData { CharacterPrototype = TestContent.HumanKart, Nickname = Client.Nickname });
        });
        SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);
        // One local seat per runner, with inputs carried by the client's relay transport. Shutting
        // the runner down also disconnects the client.
        Runner = race.Start(race.Parameters(SimGameMode.Multiplayer, playerCount: start.SeatCount) with
        {
            RunnerId = "online " + Client.Nickname,
            LocalSeats = [start.Seat],
            Transport = Client.Simulation,
            Settings = new SessionSettings { InputDelay = 2, RollbackWindow = 40 },
            OnShutdown = _ => Client.Disconnect(),
        });
        // Attached before the first Update, so tick 1 is recorded too. A seat counts as gone only
        // after it has been seen: with a racer from tick 5 and none at 700, TryAdd stores 700, and
        // tick 701 leaves that unchanged.
        Runner.Session.TickVerified += frame =>
        {
            Checksums[frame.Tick] = frame.Checksum();
            for (var seat = 0; seat < start.SeatCount; seat++)
            {
                if (frame.RacerOf(seat).IsValid)
                    seen.Add(seat);
                else if (seen.Contains(seat))
                    RacerGoneAt.TryAdd(seat, frame.Tick);
            }
        };
    }

    /// <summary>
    /// Expects simulated seconds, already scaled by the caller. Does nothing before the start or
    /// after a shutdown.
    /// </summary>
    public void Update(double seconds)
    {
        if (Runner is { IsRunning: true } runner)
            runner.Update(seconds);
    }

    private void Poll(PollInputCallback poll)
    {
        if (poll.Game != Runner?.Session)
            return;
        var session = Runner.Session;
        var frame = session.VerifiedFrame;
        var racer = frame.RacerOf(Seat);
        // SendCommand stands last so that it runs only when the other conditions hold, and
        // m_readyMap changes only if the command was accepted; a refused one is tried again at the
        // next poll. After ready for map 0, the next is sent when map 1 is waiting.
        if (racer.IsValid && frame.Global().State == GameState.Waiting && m_readyMap != frame.Global().MapIndex
            && session.SendCommand(PlayerSlot.FromSeat(Seat), new PlayerReadyCommand { CallingEntity = racer }))
            m_readyMap = frame.Global().MapIndex;
        // The steer depends only on tick and seat. It moves a step every 40 ticks through -3 to 3,
        // times 20000 raw: seat 2 at tick 200 gives (5 + 2) % 7 - 3 = -3, so -60000. The seat
        // shifts the pattern so that neighbours steer differently.
        poll.SetInput(new Input
        {
            HighSpeed = poll.Tick >= 100,
            Controlling = true,
            Angle = FixedPoint.FromRaw((((poll.Tick / 40) + Seat) % 7 - 3) * 20000),
        }, SimInputFlags.Repeatable);
    }
}

/// <summary>Rooms full of online racers, pumped together with their runners at the relay's pace.</summary>
public sealed class OnlineRaceFixture : IDisposable
{
    /// <summary>
    /// Applied both to the relay and to the time given to the runners. The two must match, or the
    /// runners drift from the relay's clock; nodes passed in need this scale as well.
    /// </summary>
    public const double TimeScale = 4;

    private readonly RoomFixture[] m_nodes;

    /// <summary>Players join one after another, player i on node i modulo the nodes (one service of its own by default).</summary>
    public OnlineRaceFixture(int players, int bots, RoomFixture[]? nodes = null, Action? afterFirstJoin = null)
    {
        // The fixture takes ownership of nodes passed to it: Dispose disposes them too.
        m_nodes = nodes ?? [new RoomFixture(new RoomServerOptions { RelayTimeScale = TimeScale, RelayStartWaitSeconds = 120 })];
        // Serves both as the search filter and as the new room's properties, so the room made by
        // the first player matches the search of the later ones.
        var expected = new Dictionary<string, object?> { ["GAME_CONTENT_VERSION"] = 13, ["GAME_RULES_ID"] = 9 };
        // Each player is in the room before the next one searches; searching together, two could
        // each create a room.
        for (var i = 0; i < players; i++)
        {
            var (client, _) = m_nodes[i % m_nodes.Length].InLobby("p" + i);
            var options = new RoomOptions { MaxPlayers = (byte)players };
            foreach (var (key, value) in expected)
                options.CustomRoomProperties[key] = value;
            Assert.True(client.JoinRandomOrCreateRoom(expected, options));
            Pump(() => client.InRoom);
            // The seeds differ on purpose, so a racer that used its own configuration would show
            // up.
            Racers.Add(new OnlineRacer(client, TestContent.Cup(bots, seed: 100 + i)));
            if (i == 0)
                afterFirstJoin?.Invoke();
        }
        // Waits until each client itself sees the full room, not just the last to join.
        Pump(() => Racers.All(r => r.Client.CurrentRoom!.PlayerCount == players));
    }

    /// <summary>
    /// Checks the condition before servicing, so a condition that already holds costs nothing.
    /// Fails after 10 seconds.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10)
                Assert.Fail("timed out waiting");
            Service();
            Thread.Sleep(1);
        }
    }

    private void Service()
    {
        foreach (var node in m_nodes)
            node.Service();
    }

    /// <summary>
    /// In join order, which need not be seat order; index 0 is the first to join and raises the
    /// start event.
    /// </summary>
    public List<OnlineRacer> Racers { get; } = [];

    /// <summary>Raises the start event from the master, then services clients and runners until <paramref name="done"/> or the time-out.</summary>
    public void Race(Func<bool> done, double seconds, Action? eachLoop = null)
    {
        // The event has to come back to its sender as well, since the first racer also starts only
        // from OnEvent.
        Assert.True(Racers[0].Client.RaiseEvent(110, null));
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!done())
        {
            // One reading serves both the time-out and the step, and becomes the next starting
            // point, so no time is lost between loops. With 5 ms elapsed the runners advance 20
            // ms.
            var now = clock.Elapsed.TotalSeconds;
            // The limit is in real seconds: 90 allows 360 seconds of simulated time. A racer
            // without a runner is reported as -1.
            if (now > seconds)
                Assert.Fail($"the race did not end in {seconds} s: verified ticks {string.Join(", ", Racers.Select(r => r.Verified?.Tick ?? -1))}");
            Service();
            foreach (var racer in Racers)
                racer.Update((now - last) * TimeScale);
            last = now;
            eachLoop?.Invoke();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Runners end before the nodes because their shutdown disconnects the clients.
        SimRunner.ShutdownAll(immediate: true);
        foreach (var node in m_nodes)
            node.Dispose();
    }
}
