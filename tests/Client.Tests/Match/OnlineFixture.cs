using System.Diagnostics;
using System.Net;
using System.Numerics;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Rooms;
using Zorvane.Server.Rooms;
using Zorvane.Services;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;
using MatchType = Zorvane.Client.Match.Matchmaking.MatchmakingMatchType;
using Zorvane.Client.Tests.Race;

namespace Zorvane.Client.Tests.Match;

/// <summary>Accepts the session token "token-" + the device id, as the backend's signed tokens are checked.</summary>
internal sealed class TokenSessions : ISessionValidator
{
    public ValueTask<string?> ValidateAsync(string deviceId, string sessionToken, CancellationToken cancellationToken) =>
        ValueTask.FromResult(sessionToken == "token-" + deviceId ? "user-" + deviceId : null);
}

/// <summary>
/// Online matches on the shipped content against a room service on loopback: the profile's player goes through the
/// screen stack from the matchmaking screen to the race screen; further players of the same process (<see cref="OnlinePlayer"/>)
/// run their own matchmaking screen, client and session headless. Every session's local seat is driven along the
/// course and each verified frame's checksum is kept per runner. Time runs at <see cref="TimeScale"/> times real time.
/// </summary>
public abstract class OnlineFixture : ClientFixture
{

    private readonly string m_dataFolder;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private double m_last;

    protected OnlineFixture()
    {
        World.MakeCurrent();
        // The clients join over real UDP while the world runs faster than real time: the master waits long enough
        // for every one of them (a full room starts at once anyway).
        RoomScreenUI.DefaultMaxWaitTime = 120;
        m_dataFolder = Directory.CreateTempSubdirectory("zorvane-online-").FullName;
        DatabaseManager.DataFolder = m_dataFolder;
        DatabaseManager.Key = [.. Enumerable.Range(1, 32).Select(i => (byte)(i * 5))];
        DatabaseManager.Instance.SaveDeviceUuid("dev0");
        DatabaseManager.Instance.SaveTokens("token-dev0", "refresh");
        Account = new SceneObject("Profile").AddComponent<FakeAccount>();
        LocalCup.Build(ShippedContent.Root, new LocalCupServices(Account, Account, Account, Account, new RecordingAnalytics()) { Random = new Random(5) });
        UseArena(4);
        Matchmaking.CurrentMatchmakingMatchType = MatchType.Multipler;
        new SceneObject("Drivers").AddComponent<SeatDrivers>();
        ScreenManager.Instance!.MenuSceneName = Test.MainScene.Name;
        Test.Frames(2);
    }

    /// <summary>Plays an arena of <paramref name="players"/> seats a room: one cup of one race on the tutorial track with eight seats, five of which finish.</summary>
    protected void UseArena(int players, double timeScale = 4)
    {
        TimeScale = timeScale;
        Server?.Dispose();
        Server = RoomServer.Start(new IPEndPoint(IPAddress.Loopback, 0), new TokenSessions(), new RoomServerOptions { RelayTimeScale = timeScale, RelayStartWaitSeconds = 120 }, ServerLog);
        NetworkServerSettings.Current = new NetworkServerSettings { Port = Server.EndPoint.Port };
        var shipped = DataManager.Instance!.RuleSets.Rules[0];
        Arena = new MatchmakingRules
        {
            Name = "Online Arena",
            RuleID = 9,
            MaxPlayers = players,
            AIStength = 2,
            HasTrophies = true,
            MaxTrophyCount = 50,
            NextTrophyCount = 40,
            BackgroundColor = "#5FB85A",
            CupsData = new CupDataAsset
            {
                Cups = [new CupData { Name = "One Lap", Maps = [AssetId.FromPath("tracks/tutorial")], Rules = [AssetId.FromPath("rules/seats8_knockout")] }],
            },
            Services = shipped.Services,
        };
        Matchmaking.Ruleset = Arena;
    }

    internal FakeAccount Account { get; }

    protected RoomServer? Server { get; private set; }

    protected ServerLog ServerLog { get; } = new();

    /// <summary>How much faster than real time the relay and the world run.</summary>
    protected double TimeScale { get; private set; } = 4;

    protected MatchmakingRules Arena { get; private set; } = null!;

    /// <summary>The players other than the profile's, in the order they were started.</summary>
    protected List<Matchmaking> Others { get; } = [];

    /// <summary>Per runner id: each verified tick's checksum.</summary>
    protected Dictionary<string, Dictionary<int, ulong>> Checksums { get; } = [];

    protected static ScreenManager Screens => ScreenManager.Instance!;

    protected static Matchmaking? ProfileMatchmaking => Screens.Screens.FirstOrDefault(s => s.Type == ScreenManager.ScreenType.Matchmaking).Reference as Matchmaking;

    protected static GameScreenUI? Race => Screens.Screens.FirstOrDefault(s => s.Type == ScreenManager.ScreenType.Game).Reference as GameScreenUI;

    /// <summary>The profile's player opens the matchmaking screen.</summary>
    protected void StartProfilePlayer() => Screens.Push(ScreenManager.ScreenType.Matchmaking);

    /// <summary>Another player of this process opens its own matchmaking screen.</summary>
    protected Matchmaking StartOther(int index, string? token = null)
    {
        var screen = SceneObject.Instantiate<Matchmaking>(ScreenTemplates.Make<Matchmaking>());
        var device = "dev" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        screen.Player = new OnlinePlayer(new RoomClient(), device, token ?? "token-" + device, "player " + device);
        screen.BeginShow();
        screen.EndShow();
        Others.Add(screen);
        return screen;
    }

    /// <summary>Steps the world at the fixture's pace, servicing the other players' clients, until <paramref name="done"/>.</summary>
    protected void RunUntil(Func<bool> done, double seconds, string what)
    {
        var limit = m_clock.Elapsed.TotalSeconds + seconds;
        m_last = m_clock.Elapsed.TotalSeconds;
        while (!done())
        {
            if (m_clock.Elapsed.TotalSeconds > limit)
                Assert.Fail($"{what} did not happen in {seconds} s; verified ticks: {string.Join(", ", SimRunner.Running.Select(r => r.Session.VerifiedFrame.Tick))}; relay ticks confirmed {MainUI.Client?.Simulation?.ConfirmedTick}, round trip {MainUI.Client?.RoundTripMs} ms, world time {World.Time.RealTimeAsDouble:F1}; clients: {string.Join(" | ", Others.Select(o => o.Player?.Client).Prepend(MainUI.Client))}; screens: {string.Join(", ", Screens.Screens.Select(s => s.Type))}, the profile's {ProfileMatchmaking?.m_currentScreen?.GetType().Name ?? "none"}; server: {string.Join(" | ", ServerLog.Lines.TakeLast(8))}; log: {string.Join(" | ", LogSink.Entries.Where(e => e.Level >= LogLevel.Warning || e.Message.Contains("Online", StringComparison.Ordinal) || e.Message.Contains("hutdown", StringComparison.Ordinal) || e.Message.Contains("Join", StringComparison.Ordinal) || (e.Message.StartsWith("=====", StringComparison.Ordinal) && !e.Message.Contains("PROPERTIES", StringComparison.Ordinal))).TakeLast(24).Select(e => e.Message))}");
            Step();
        }
    }

    protected void RunFor(double realSeconds)
    {
        var end = m_clock.Elapsed.TotalSeconds + realSeconds;
        m_last = m_clock.Elapsed.TotalSeconds;
        while (m_clock.Elapsed.TotalSeconds < end)
            Step();
    }

    private void Step()
    {
        Thread.Sleep(2);
        var now = m_clock.Elapsed.TotalSeconds;
        Test.Step = (float)Math.Clamp((now - m_last) * TimeScale, 0.004, 0.1);
        m_last = now;
        // The profile's client first (the frame services it), so that its runner, started by the relay's answer, is the default one.
        Test.Frames(1);
        foreach (var other in Others.Where(o => o.Player is not null))
            other.Player!.Client.Service();
        foreach (var runner in SimRunner.Running)
        {
            if (Checksums.ContainsKey(runner.Id))
                continue;
            var sums = Checksums[runner.Id] = [];
            runner.Session.TickVerified += frame => sums[frame.Tick] = frame.Checksum();
        }
    }

    /// <summary>Every tick verified by two or more runners has one checksum; returns how many ticks were compared.</summary>
    protected int AssertSameChecksums()
    {
        var compared = 0;
        var all = Checksums.Values.ToArray();
        foreach (var tick in all.SelectMany(s => s.Keys).Distinct())
        {
            var sums = all.Where(s => s.ContainsKey(tick)).Select(s => s[tick]).ToArray();
            if (sums.Length < 2)
                continue;
            Assert.True(sums.All(s => s == sums[0]), $"the checksums of tick {tick} differ");
            compared++;
        }
        return compared;
    }

    protected static EntityHandle RacerOf(SimulationFrame frame, int seat) => OnlineRacers.RacerOf(frame, seat);

    /// <summary>The profile's window shows every racer of its predicted frame once, bound to the racer's seat, with its pilot.</summary>
    protected void AssertOneViewPerRacer()
    {
        var session = SimRunner.Default!.Session;
        var frame = session.PredictedFrame;
        var views = World.FindObjectsOfType<PlayerController>(includeInactive: true).Where(v => v.IsAlive && !v.Object.IsDestroyPending).ToList();
        var racers = 0;
        foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
        {
            var seat = frame.Get<Player>(entity).Ref;
            var view = Assert.Single(views, v => v.Entity == entity);
            Assert.Equal(seat, view.PlayerSlot);
            Assert.Same(view, PlayerController.GetPlayerControllerFromPlayer(seat));
            Assert.NotNull(view.PilotController);
            racers++;
        }
        Assert.Equal(racers, views.Count);
        Assert.Equal(RacerOf(frame, session.LocalPlayers[0].Seat), PlayerController.LocalPlayer);
        Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains("already registered", StringComparison.Ordinal));
    }

    protected override void Dispose(bool disposing)
    {
        // The sessions end before their clients and the service go; the rest of the match state is the base's to reset.
        SimRunner.ShutdownAll(immediate: true);
        MainUI.Client?.Dispose();
        MainUI.Client = null;
        foreach (var other in Others)
            other.Player!.Client.Dispose();
        Server?.Dispose();
        base.Dispose(disposing);
        DatabaseManager.DataFolder = null;
        DatabaseManager.Key = null;
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Drives the local seat of every running session along the course's first bot route at full speed; the players other
/// than the profile's send their ready command in each race (the profile's race camera sends the profile's).
/// </summary>
internal sealed class SeatDrivers : SceneBehaviour, ISubscriptionOwner
{
    private readonly Dictionary<SimSession, (int Waypoint, int ReadyMap)> m_state = [];

    protected override void OnCreate() => SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);

    private void Poll(PollInputCallback poll)
    {
        var session = poll.Game;
        var frame = session.PredictedFrame;
        var seat = poll.Player.Seat;
        var racer = OnlineRacers.RacerOf(frame, seat);
        var (waypoint, readyMap) = m_state.GetValueOrDefault(session, (0, -1));
        var input = new Input();
        if (racer.IsValid && frame.TryGet<FixedTransform3>(racer, out var transform)
            && frame.TryGetSingletonEntity<Gameplay>(out var race)
            && Gameplay.Template(frame, frame.Get<Gameplay>(race))?.Paths is { Count: > 0 } paths)
        {
            var route = paths[0].Waypoints;
            var position = transform.Position.ToVector3();
            while (waypoint < route.Count - 1)
            {
                var next = route[waypoint].ToVector3();
                var ahead = route[waypoint + 1].ToVector3() - next;
                if (Vector3.Distance(Flat(next), Flat(position)) > 12f && Vector3.Dot(next - position, ahead) > 0)
                    break;
                waypoint++;
            }
            var to = Flat(route[Math.Min(waypoint, route.Count - 1)].ToVector3() - position);
            input.Angle = FixedPoint.FromRaw((long)(MathF.Atan2(to.Z, to.X) * FixedPoint.OneRaw));
            input.Controlling = true;
            input.HighSpeed = true;
        }
        var verified = session.VerifiedFrame;
        var global = verified.Global();
        if (global.MapIndex != readyMap && global.State == GameState.Waiting && SimRunner.Default?.Session != session)
        {
            var ready = OnlineRacers.RacerOf(verified, seat);
            if (ready.IsValid && session.SendCommand(poll.Player, new PlayerReadyCommand { CallingEntity = ready }))
            {
                readyMap = global.MapIndex;
                waypoint = 0;
            }
        }
        m_state[session] = (waypoint, readyMap);
        poll.SetInput(input, SimInputFlags.Repeatable);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

internal static class OnlineRacers
{
    public static EntityHandle RacerOf(SimulationFrame frame, int seat)
    {
        foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return entity;
        }
        return EntityHandle.None;
    }
}

/// <summary>Keeps the room service's log lines.</summary>
public sealed class ServerLog : Microsoft.Extensions.Logging.ILogger
{
    private readonly List<string> m_lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        lock (m_lines)
            m_lines.Add(formatter(state, exception));
    }
}
