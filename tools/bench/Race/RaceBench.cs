/*
 * Sets up a full race on real content and drives its human seats, so benchmarks can measure a race
 * in progress. The caller constructs it, starts a runner with Parameters, calls Join for its local
 * seat and then RunIntoRace to get past the start. While the runner updates, the poll callback
 * supplies the steering and sends the ready command. Loaded assets are shared by all instances in
 * the process.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Bench.Race;

/// <summary>
/// A real race of the shipped content for the benchmarks: sixteen racers (the human seats and bots), every race
/// ending at sixteen finishers, the human seats driven at full speed with a steering that changes every tick.
/// </summary>
internal sealed class RaceBench : ISubscriptionOwner
{
    public const double TickSeconds = 1.0 / 60;

    private static readonly ComponentFilter s_players = ComponentFilter.With<Player, FixedTransform3>();
    /// <summary>
    /// Loaded by the first instance and reused by later ones, so anything added to it stays for the
    /// next race.
    /// </summary>
    private static AssetDatabase? s_assets;

    private readonly RaceSession m_race;
    private readonly int m_humans;
    /// <summary>
    /// Indexed by seat; true once that seat's ready command has been accepted for sending.
    /// </summary>
    private readonly bool[] m_ready = new bool[PlayerSlot.MaxSeats];

    public RaceBench(string track, int humans)
    {
        var assets = s_assets ??= ContentCheck.LoadChecked(FindContent());
        var settings = assets.Find<SimulationSettings>("settings") ?? new SimulationSettings();
        const string rules = "rules/bench_finishers_16";
        // The shared database may already hold these rules from an earlier instance, so they are
        // added only when absent.
        if (assets.Find<GameRules>(rules) is null)
        {
            // Borrows the tiers of the 16-seat rules, or uses none if those rules are missing.
            var tiers = assets.Find<GameRules>("rules/seats16")?.TiersByPlayers ?? [];
            assets.Add(rules, new GameRules { MaxPlayer = PlayerSlot.MaxSeats, MaxFinisher = PlayerSlot.MaxSeats, TiersByPlayers = tiers });
        }
        var map = AssetId.FromPath(track);
        // The seed is constant and the map and rules lists have one entry each, so every run plays
        // the same setup. Bots fill the seats that humans leave.
        var config = new MatchConfig
        {
            Seed = 1,
            Map = map,
            SimulationSettings = settings.Id,
            WaitingTime = 10,
            ResultTime = 5,
            AICount = PlayerSlot.MaxSeats - humans,
            MapsIdList = [map],
            RulesIdList = [AssetId.FromPath(rules)],
        };
        m_race = RaceSession.FromBytes(config.ToBytes(), aiStrength: 1, settings, assets);
        m_humans = humans;
        // Polls reach this object through the dispatcher, so the subscription must exist before a
        // runner is updated.
        SimCallbackDispatcher.Subscribe<PollInputCallback>(this, Poll);
    }

    public bool IsAlive => true;

    /// <summary>The prediction area's radius round each local racer, as the touch controls set it (0: none).</summary>
    public FixedPoint PredictionRadius { get; init; }

    public SimRunner Start(SessionStartParameters parameters) => m_race.Start(parameters);

    public SessionStartParameters Parameters(SimGameMode mode) => m_race.Parameters(mode, playerCount: m_humans);

    /// <summary>The kart of each human seat, and the ready command once its racer exists.</summary>
    public void Join(SimSession session, int seat) =>
        session.SendPlayerData(PlayerSlot.FromSeat(seat), Driver(seat));

    public static MatchPlayerData Driver(int seat) => new()
    {
        CharacterPrototype = AssetId.FromPath("karts/kart_tuto"),
        Nickname = "Bench" + seat.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PilotModelName = "pilot",
        PilotVariantName = "default",
    };

    /// <summary>Full speed, steering left and right of the course in turn, a little more every tick.</summary>
    public static Input InputAt(int tick, int seat) => new()
    {
        HighSpeed = true,
        Controlling = true,
        Angle = FixedPoint.FromRaw((((tick + seat) % 5) - 2) * 12000),
    };

    /// <summary>Runs <paramref name="runner"/> until its race has been started for <paramref name="seconds"/>.</summary>
    public static void RunIntoRace(SimRunner runner, Func<SimulationFrame> frameOf, int seconds)
    {
        // -1 means the start has not been seen; afterwards it holds the tick at which it was.
        var started = -1;
        // Allows 7200 updates, two minutes of race time, for the wait before the start and the
        // requested seconds together.
        for (var frames = 0; frames < 60 * 120; frames++)
        {
            runner.Update(TickSeconds);
            // Fetched again after each update, as the session may expose another frame object by
            // then.
            var frame = frameOf();
            if (started < 0 && frame.Global().State == GameState.Started)
                started = frame.Tick;
            // Measured in the frame's own ticks rather than in updates; 25 seconds means 1500
            // ticks after the start.
            if (started >= 0 && frame.Tick - started >= seconds * 60)
                return;
        }
        throw new InvalidOperationException("the race did not start");
    }

    /// <summary>
    /// Scans the player entities for the seat's owner and returns None while no racer exists for
    /// it, so callers check IsValid.
    /// </summary>
    public static EntityHandle RacerOf(SimulationFrame frame, int seat)
    {
        foreach (var entity in frame.Filter(s_players))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return entity;
        }
        return EntityHandle.None;
    }

    private void Poll(PollInputCallback poll)
    {
        // Ignores polls from other kinds of game and for players that are not local to the
        // session.
        if (poll.Game is not SimSession session || !session.IsLocalPlayer(poll.Player))
            return;
        var seat = poll.Player.Seat;
        var racer = RacerOf(session.PredictedFrame, seat);
        // The flag takes the result of SendCommand, so a command that was not accepted is tried
        // again at the next poll.
        if (!m_ready[seat] && racer.IsValid)
            m_ready[seat] = session.SendCommand(poll.Player, new PlayerReadyCommand { CallingEntity = racer });
        // The area follows the racer, so it is set again on each poll; a radius of zero leaves it
        // unset.
        if (PredictionRadius.Raw > 0 && racer.IsValid)
            session.SetPredictionArea(session.PredictedFrame.Get<FixedTransform3>(racer).Position, PredictionRadius);
        // Input depends on tick and seat alone, so it can be reproduced for any tick. For seat 0
        // the raw angle is -24000 at tick 5, 0 at tick 7 and 24000 at tick 9, then it starts over.
        poll.SetInput(InputAt(poll.Tick, seat), SimInputFlags.Repeatable);
    }

    /// <summary>
    /// Climbs from the program's folder to the one holding the solution file, so it works from any
    /// build output folder inside the repository.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvane.slnx")))
                return System.IO.Path.Combine(dir.FullName, "content", "simulation");
        }
        throw new DirectoryNotFoundException("no Zorvane.slnx above " + AppContext.BaseDirectory);
    }
}
