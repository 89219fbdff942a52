/*
 * Defines a small game that exercises the engine's sessions, together with the helpers the session
 * tests share. Inputs reach the simulation through StoreInputs, which copies them into the
 * globals; RacerSystem reads them there, moves racers and spawns shots, and ShotSystem ages the
 * shots away. RulesSystem makes a racer when a seat's player data arrive. ToyGame builds
 * definitions and start parameters and answers a session's callbacks, RecordingViews checks and
 * logs view calls, and SessionTest clears the process-wide state after each test.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;
using Zorvane.SimEngine.Session;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Tests.Session;

/// <summary>A seat's input: steering −1, 0 or 1 and button bits (bit 0 fires).</summary>
public struct Pad
{
    public int Steer;
    public int Buttons;
}

public struct ToyGlobals
{
    /// <summary>
    /// Indexed by seat and rewritten by StoreInputs, so a match can have at most 16 seats.
    /// </summary>
    public InlineArray16<Pad> Inputs;
    /// <summary>
    /// Goes up by one for each shot created, which lets tests use it as the number of shots fired;
    /// LeakySystem adds to it as well.
    /// </summary>
    public int Score;
    public int LastBoostTick;
}

public struct Racer
{
    public int Seat;
    public int Boosts;
    /// <summary>
    /// The position that counts. RacerSystem copies it into the transform after each move, so
    /// changing the transform alone has no lasting effect.
    /// </summary>
    public FixedPoint X;
    public FixedPoint Speed;
}

public struct Shot
{
    public int Seat;
    public int Age;
}

/// <summary>
/// The numbers the three events pass to their base, 0, 1 and 2, follow the order of the AddEvent
/// calls in ToyGame.Schema.
/// </summary>
public sealed class Started : SimEvent
{
    public Started()
        : base(0, SyncedFlags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
    }
}

public sealed class Lap : SimEvent
{
    /// <summary>
    /// Filled in by RulesSystem after the event has been raised, not by the constructor.
    /// </summary>
    public int Number;

    public Lap()
        : base(1, SyncedFlags)
    {
    }

    protected override void AddFields(ref EventFields fields) => fields.Add(Number);
}

public sealed class Bumped : SimEvent
{
    public int Seat;
    public FixedPoint X;

    public Bumped()
        : base(2, PredictedFlags)
    {
    }

    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Seat);
        fields.Add(X);
    }
}

public sealed class Boost : PlayerCommand
{
    public int Amount;

    /// <summary>
    /// Write and Read must handle the same fields in the same order and width, or the receiver
    /// reads a different amount.
    /// </summary>
    public override void Write(SimBitStream stream) => stream.WriteInt32(Amount);

    public override void Read(SimBitStream stream) => Amount = stream.ReadInt32();
}

public sealed record ToyPlayer(string Name);

public sealed record ToyConfig(int Seed, AssetId Map) : IMatchConfig;

/// <summary>
/// Sets nothing on the new component. RulesSystem fills in the seat and speed right after creating
/// the entity, and RacerSystem does the like for shots.
/// </summary>
public sealed class Racer_Prototype : ComponentTemplate<Racer>
{
    public override void Materialize(SimulationFrame frame, ref Racer component, MaterializationContext context)
    {
    }
}

public sealed class Shot_Prototype : ComponentTemplate<Shot>
{
    public override void Materialize(SimulationFrame frame, ref Shot component, MaterializationContext context)
    {
    }
}

/// <summary>Creates a racer for each seat whose player data arrive; announces the start and a lap every 30 ticks.</summary>
public sealed class RulesSystem : SimSystem, ISignalOnPlayerDataSet
{
    public override void OnInit(SimulationFrame frame) => frame.Events.Raise<Started>();

    public override void Update(SimulationFrame frame)
    {
        // Raise can return null, and then there is no event to number. Tick 60 gives lap 2.
        if (frame.Tick % 30 == 0 && frame.Events.Raise<Lap>() is { } lap)
            lap.Number = frame.Tick / 30;
    }

    /// <summary>
    /// Creates the entity and draws its speed at the moment the data arrive, so the order in which
    /// seats' data come decides both handles and random numbers. Sessions agree if they apply the
    /// data on the same ticks.
    /// </summary>
    public void OnPlayerDataSet(SimulationFrame frame, PlayerSlot player)
    {
        frame.TryCreateEntity(ToyGame.RacerTemplate, out var racer);
        frame.Get<Racer>(racer).Seat = player.Seat;
        frame.Get<Racer>(racer).Speed = FixedPoint.FromRaw(frame.Random.Next(0, 1000));
    }
}

/// <summary>Drives racers from their seat's input and commands; firing spawns shots; crossing a multiple of 8 bumps.</summary>
public sealed class RacerSystem : FilterSystem<Racer, FixedTransform3>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Racer racer, ref FixedTransform3 transform)
    {
        // Taken by reference so that Score and LastBoostTick are written to the frame itself and
        // not to a copy.
        ref var globals = ref frame.Globals<ToyGlobals>();
        var pad = globals.Inputs[racer.Seat];
        if (frame.GetPlayerCommand(racer.Seat) is Boost boost)
        {
            racer.Boosts++;
            racer.Speed += FixedPoint.FromInt(boost.Amount);
            globals.LastBoostTick = frame.Tick;
        }
        // One random number is drawn per racer on each tick, even without steering. A tick that is
        // skipped, repeated or run with racers in another order therefore shows up in the
        // checksum. Full steering adds 20000 raw units against a jitter of at most 50.
        racer.Speed += FixedPoint.FromRaw((pad.Steer * 20000) + frame.Random.Next(-50, 50));
        // The shift splits the axis into blocks of 4096 raw units: moving from 4090 to 4100 goes
        // from block 0 to block 1 and raises a bump. It rounds down for negative positions too, so
        // -1 lies in block -1.
        var before = racer.X.Raw >> 12;
        racer.X += racer.Speed * frame.TickLength;
        transform.Position = new FixedVector3(racer.X, FixedPoint.Zero, FixedPoint.FromInt(racer.Seat));
        if (racer.X.Raw >> 12 != before && frame.Events.Raise<Bumped>() is { } bumped)
        {
            bumped.Seat = racer.Seat;
            bumped.X = racer.X;
        }
        // Fires on each tick the button is down, not just when it is pressed, so 23 held ticks
        // give 23 shots. Score is raised after a successful creation, which keeps it equal to the
        // shots made.
        if ((pad.Buttons & 1) != 0 && frame.TryCreateEntity(ToyGame.ShotTemplate, out var shot))
        {
            frame.Get<Shot>(shot).Seat = racer.Seat;
            frame.Get<FixedTransform3>(shot).Position = transform.Position;
            globals.Score++;
        }
    }
}

/// <summary>Shots live five ticks.</summary>
public sealed class ShotSystem : FilterSystem<Shot>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Shot shot)
    {
        // Age is written through the reference, so it survives between ticks: 1, 2, 3, 4, and on
        // the fifth update the shot is destroyed.
        if (++shot.Age >= 5)
            frame.Destroy(entity);
    }
}

/// <summary>Not deterministic: from tick 20 on it adds a process-wide counter to the score.</summary>
public sealed class LeakySystem : SimSystem
{
    /// <summary>
    /// Lives outside the frame, so a rollback does not restore it. A tick run again sees a higher
    /// count than the first time and leaves a different score.
    /// </summary>
    private static int s_calls;

    public override void Update(SimulationFrame frame)
    {
        // Counts from the first tick on, although the score is untouched before tick 20.
        var calls = Interlocked.Increment(ref s_calls);
        if (frame.Tick >= 20)
            frame.Globals<ToyGlobals>().Score += calls;
    }
}

public sealed class LiveOwner : ISubscriptionOwner
{
    public bool IsAlive { get; set; } = true;
}

public static class ToyGame
{
    public static readonly SimulationSchema Schema = SimulationSchema.CreateBuilder()
        .AddComponent<Racer>()
        .AddComponent<Shot>()
        .SetGlobals<ToyGlobals>()
        .AddEvent<Started>()
        .AddEvent<Lap>()
        .AddEvent<Bumped>()
        .AddCommand<Boost>()
        .Build();

    /// <summary>
    /// These paths must match the names given to assets.Add in Definition, since the ids are
    /// derived from them.
    /// </summary>
    public static readonly AssetId RacerTemplate = AssetId.FromPath("toy/racer");
    public static readonly AssetId ShotTemplate = AssetId.FromPath("toy/shot");
    public static readonly AssetId Map = AssetId.FromPath("toy/map");

    /// <summary>
    /// Each call makes new assets and new system instances, so runners share the Schema and no
    /// systems.
    /// </summary>
    public static SimDefinition Definition(bool leaky = false)
    {
        var assets = new AssetDatabase();
        assets.Add("toy/racer", new EntityTemplate { View = "racer", Components = [new FixedTransform3_Prototype(), new Racer_Prototype()] });
        assets.Add("toy/shot", new EntityTemplate { View = "shot", Components = [new FixedTransform3_Prototype(), new Shot_Prototype()] });
        assets.Add("toy/map", new SimMap
        {
            Entities = [new EntityTemplate { View = "flag", Components = [new FixedTransform3_Prototype { Position = new FixedVector3(0, 0, 50) }] }],
        });
        // RacerSystem runs before ShotSystem, and LeakySystem comes last, so the two lists differ
        // in nothing else.
        SimSystem[] systems = leaky
            ? [new MapEntitySystem(), new RulesSystem(), new RacerSystem(), new ShotSystem(), new LeakySystem()]
            : [new MapEntitySystem(), new RulesSystem(), new RacerSystem(), new ShotSystem()];
        return new SimDefinition(Schema, new SimulationSettings { EntityCapacity = 512, InitialHeapBytes = 0 }, assets, new SystemList(systems))
        {
            StoreInputs = static (frame, inputs) =>
            {
                ref var globals = ref frame.Globals<ToyGlobals>();
                for (var seat = 0; seat < inputs.Length; seat++)
                    globals.Inputs[seat] = inputs[seat].As<Pad>();
            },
        };
    }

    /// <summary>A scripted player: steering changes every 17 ticks, fire is held for 23 ticks out of 92.</summary>
    public static Pad Script(int seat, int tick, bool fires = true) => new()
    {
        Steer = ((tick / 17) + seat) % 3 - 1,
        Buttons = fires && ((tick / 23) + seat) % 4 == 0 ? 1 : 0,
    };

    public static SessionStartParameters Parameters(SimGameMode mode = SimGameMode.Local, int seed = 7, int players = 1, int local = 1) => new()
    {
        MatchConfig = new ToyConfig(seed, Map),
        Mode = mode,
        PlayerCount = players,
        LocalPlayerCount = local,
    };

    /// <summary>Answers every poll of <paramref name="session"/> from <see cref="Script"/> and sends each local seat's player data at game start.</summary>
    public static void Drive(ISubscriptionOwner owner, SimSession session, bool fires = true)
    {
        // The dispatcher is process-wide, so handlers also hear of other sessions and must
        // compare. Seat 1 alone may fire: Script presses its button when (tick / 23 + 1) % 4 is 0,
        // first on ticks 69 to 91.
        SimCallbackDispatcher.Subscribe<PollInputCallback>(owner, poll =>
        {
            if (poll.Game == session)
                poll.SetInput(Script(poll.Player.Seat, poll.Tick, fires && poll.Player.Seat == 1), SimInputFlags.Repeatable);
        });
        // Drive has to be called before the session's first Update, or the start is missed and no
        // racer is created for its seats.
        SimCallbackDispatcher.Subscribe<GameStartedCallback>(owner, started =>
        {
            if (started.Game != session)
                return;
            foreach (var player in session.LocalPlayers)
                session.SendPlayerData(player, new ToyPlayer($"p{player.Seat}"));
        });
    }
}

/// <summary>Keeps the views a session asks for and a log of what it was told.</summary>
public sealed class RecordingViews : IEntityViewFactory
{
    /// <summary>
    /// Holds at most one view per handle. When a rollback reuses a handle, the old view must be
    /// reported destroyed before the new one is created, or TryAdd fails the test.
    /// </summary>
    public Dictionary<EntityHandle, EntityBinding> Live { get; } = [];

    public List<(string What, string View, EntityHandle Entity)> Log { get; } = [];

    /// <summary>
    /// Called last in OnCreated, when the binding is already in Live and in the log.
    /// </summary>
    public Action<EntityBinding>? OnCreate { get; set; }

    public void OnCreated(EntityBinding binding)
    {
        Assert.True(Live.TryAdd(binding.Entity, binding));
        binding.View = binding.Template.View;
        Log.Add(("created", binding.Template.View!, binding.Entity));
        OnCreate?.Invoke(binding);
    }

    public void OnMoved(EntityBinding binding, in FixedTransform3 transform)
    {
        Assert.Same(binding, Live[binding.Entity]);
        Log.Add(("moved", binding.Template.View!, binding.Entity));
    }

    public void OnDestroyed(EntityBinding binding)
    {
        Assert.True(Live.Remove(binding.Entity));
        Log.Add(("destroyed", binding.Template.View!, binding.Entity));
    }

    /// <summary>
    /// Counts log entries since the start, so views destroyed in the meantime are still included
    /// under "created".
    /// </summary>
    public int Count(string what, string view) => Log.Count(l => l.What == what && l.View == view);
}

/// <summary>
/// Keeps these tests from running beside other collections, whose runners and handlers would share
/// the same process-wide state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session runners";
}

/// <summary>Base of session tests: runners and dispatchers are process-wide, so each test leaves none behind.</summary>
[Collection(SessionCollection.Name)]
public abstract class SessionTest : IDisposable
{
    protected const double Frame = 1.0 / 60;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has an owner of its own.
    /// </summary>
    protected LiveOwner Owner { get; } = new();

    public void Dispose()
    {
        // Runners stop first, while handlers are still attached, and the dispatchers are emptied
        // after that. xUnit calls this after failed tests too.
        SimRunner.ShutdownAll(immediate: true);
        SimEventDispatcher.Clear();
        SimCallbackDispatcher.Clear();
        GC.SuppressFinalize(this);
    }
}
