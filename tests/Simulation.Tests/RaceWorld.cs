using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Session;

// Session runners and their dispatchers are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.Simulation.Tests;

/// <summary>The test content and races on it.</summary>
public static class RaceWorld
{
    public static readonly AssetId Oval = AssetId.FromPath("tracks/oval");
    public static readonly AssetId Hills = AssetId.FromPath("tracks/hills");
    public static readonly AssetId HumanKart = AssetId.FromPath("karts/human");
    public static readonly AssetId Cup3 = AssetId.FromPath("rules/cup3");
    public static readonly AssetId Cup12 = AssetId.FromPath("rules/cup12");

    private static readonly Lazy<AssetDatabase> s_assets = new(() => Load());

    public static AssetDatabase Assets => s_assets.Value;

    public static SimulationSettings Settings => Assets.Find<SimulationSettings>("settings")!;

    public static string ContentRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The test content plus extra files given as (path, JSON).</summary>
    public static AssetDatabase Load(params (string File, string Json)[] extra)
    {
        var files = Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'), File.ReadAllText(f)))
            .Concat(extra)
            .OrderBy(f => f.Item1, StringComparer.Ordinal);
        return RaceSchema.CreateLoader().Load(files);
    }

    public static MatchConfig Config(int bots = 0, AssetId[]? maps = null, AssetId[]? rules = null, int seed = 1, int strength = 0) => new()
    {
        Seed = seed,
        WaitingTime = 10,
        ResultTime = 5,
        AICount = bots,
        MapsIdList = maps ?? [Oval],
        RulesIdList = rules ?? [],
        AIStrength = strength,
    };

    /// <summary>
    /// A race with one human on seat 0, started through the runner from the configuration's byte form with its
    /// bot strength, as a client starts one; the human's player data arrive on the first tick.
    /// </summary>
    public static TestRace Race(MatchConfig config, int syncTestDepth = 0, AssetDatabase? assets = null)
    {
        var race = RaceSession.FromBytes(config.ToBytes(), config.AIStrength, Settings, assets ?? Assets);
        var parameters = syncTestDepth > 0
            ? race.Parameters(SimGameMode.SyncTest) with { Settings = new SessionSettings { SyncTestRollback = syncTestDepth } }
            : race.Parameters();
        var test = new TestRace(race.Start(parameters));
        test.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = HumanKart, Nickname = "Ann" });
        test.Step();
        return test;
    }

    /// <summary>A race with one human on seat 0 that is ready, stepped to the race start.</summary>
    public static TestRace StartedRace(MatchConfig? config = null)
    {
        var loop = Race(config ?? Config());
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(0) });
        loop.StepUntilState(GameState.Started);
        return loop;
    }

    public static void Steps(this TestRace loop, int ticks)
    {
        for (var i = 0; i < ticks; i++)
            loop.Step();
    }

    public static EntityHandle RacerOf(this SimulationFrame frame, int seat)
    {
        foreach (var entity in frame.Filter(ComponentFilter.With<Player>()))
        {
            if (frame.Get<Player>(entity).Ref == PlayerSlot.FromSeat(seat))
                return entity;
        }
        return EntityHandle.None;
    }

    public static EntityHandle[] Racers(this SimulationFrame frame) =>
        [.. frame.ResolveList(frame.GetSingleton<Gameplay>().PlayerEntities).AsSpan().ToArray()];

    public static PlayerResult[] Results(this SimulationFrame frame) =>
        frame.ResolveList(frame.GetSingleton<Gameplay>().PlayerResults).AsSpan().ToArray();

    public static T[] Raised<T>(this SimulationFrame frame)
        where T : class => [.. frame.Events.Raised.OfType<T>()];

    public static FixedPoint Z(this SimulationFrame frame, EntityHandle entity) => frame.Get<FixedTransform3>(entity).Position.Z;
}

/// <summary>
/// A local race on a runner, stepped one tick at a time: each local seat's input is the last one set, and
/// commands and player data go through the session as a client sends them.
/// </summary>
public sealed class TestRace : ISubscriptionOwner
{
    private readonly Input[] m_inputs = new Input[PlayerSlot.MaxSeats];
    private readonly double m_tickSeconds;

    public TestRace(SimRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        Runner = runner;
        m_tickSeconds = (double)runner.Session.VerifiedFrame.TickLength.Raw / FixedPoint.OneRaw;
        SimCallbackDispatcher.Subscribe<PollInputCallback>(this, poll =>
        {
            if (poll.Game == Session)
                poll.SetInput(m_inputs[poll.Player.Seat], SimInputFlags.Repeatable);
        });
    }

    public SimRunner Runner { get; }

    public SimSession Session => Runner.Session;

    /// <summary>The verified frame (every frame of a local race is verified).</summary>
    public SimulationFrame Frame => Session.VerifiedFrame;

    public bool IsAlive => Runner.IsRunning;

    /// <summary>Runs one tick.</summary>
    public void Step()
    {
        var tick = Frame.Tick;
        Runner.Update(m_tickSeconds);
        Assert.Equal(tick + 1, Frame.Tick);
    }

    /// <summary>Sets a local seat's input from the next tick on, until it is set again.</summary>
    public void SetInput(int seat, Input input) => m_inputs[seat] = input;

    public void SendCommand(int seat, PlayerCommand command) => Assert.True(Session.SendCommand(PlayerSlot.FromSeat(seat), command));

    public bool SendPlayerData(int seat, MatchPlayerData data) => Session.SendPlayerData(PlayerSlot.FromSeat(seat), data);

    public void StepUntil(Func<SimulationFrame, bool> done, int limit = 100_000)
    {
        for (var i = 0; i < limit && !done(Frame); i++)
            Step();
        Assert.True(done(Frame), "the race did not reach the expected point");
    }

    public void StepUntilState(GameState state) => StepUntil(f => f.Global().State == state);
}

/// <summary>Base of tests that start races: each test leaves no runner or subscription behind.</summary>
public abstract class RaceTest : IDisposable
{
    public void Dispose()
    {
        SimRunner.ShutdownAll(immediate: true);
        SimEventDispatcher.Clear();
        SimCallbackDispatcher.Clear();
        GC.SuppressFinalize(this);
    }
}
