using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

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

    /// <summary>A race with one human on seat 0, whose player data arrives on the first tick.</summary>
    public static LocalRaceLoop Race(MatchConfig config, int syncTestDepth = 0)
    {
        var loop = new LocalRaceLoop(config, Settings, Assets, RaceSeats.SingleLocal, syncTestDepth);
        loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = HumanKart, Nickname = "Ann" });
        loop.Step();
        return loop;
    }

    /// <summary>A race with one human on seat 0 that is ready, stepped to the race start.</summary>
    public static LocalRaceLoop StartedRace(MatchConfig? config = null)
    {
        var loop = Race(config ?? Config());
        loop.SendCommand(0, new PlayerReadyCommand { CallingEntity = loop.Frame.RacerOf(0) });
        loop.StepUntilState(GameState.Started);
        return loop;
    }

    public static void Steps(this LocalRaceLoop loop, int ticks)
    {
        for (var i = 0; i < ticks; i++)
            loop.Step();
    }

    public static void StepUntil(this LocalRaceLoop loop, Func<SimulationFrame, bool> done, int limit = 100_000)
    {
        for (var i = 0; i < limit && !done(loop.Frame); i++)
            loop.Step();
        Assert.True(done(loop.Frame), "the race did not reach the expected point");
    }

    public static void StepUntilState(this LocalRaceLoop loop, GameState state) => loop.StepUntil(f => f.Global().State == state);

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
