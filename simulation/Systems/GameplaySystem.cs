/*
 * Connects the engine's callbacks to the race logic in Gameplay, which holds the actual rules.
 * OnInit prepares the global state, Update runs once per tick, and the signal handlers forward
 * finishes, disconnects and the arrival or removal of the race component.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>Runs the race flow: sets the frame time, then steps the state machine of the race entity.</summary>
public sealed class GameplaySystem(RaceContext context) : SimSystem,
    ISignalOnPlayerFinished,
    ISignalOnComponentAdded<Gameplay>,
    ISignalOnComponentRemoved<Gameplay>,
    ISignalOnPlayerDisconnected
{
    public RaceContext Context { get; } = context ?? throw new ArgumentNullException(nameof(context));

    public override void OnInit(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // The state is set before any bots are created, and bots are created only when the
        // configuration asks for some.
        frame.Global().State = GameState.Waiting;
        if (Context.Config.AICount > 0)
            Gameplay.InstantiateAI(frame);
    }

    public override void Update(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Derived from the tick number rather than summed, so it depends on nothing but the tick:
        // a raw length of 1092 at tick 60 gives raw 65520. Pickups, items and breakables compare
        // their deadlines with this value.
        frame.Global().Time = FixedPoint.FromRaw(frame.TickLength.Raw * frame.Tick);
        if (frame.HasSingleton<Gameplay>())
            Gameplay.Update(frame, ref frame.GetSingleton<Gameplay>());
    }

    public void OnPlayerFinished(SimulationFrame frame, EntityHandle entity) => Gameplay.OnPlayerFinished(frame, entity);

    public void OnAdded(SimulationFrame frame, EntityHandle entity, ref Gameplay component)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Initialization comes first, so the map-loaded event is raised for a race that is already
        // set up.
        Gameplay.Initialize(frame, entity);
        frame.Events.OnMapLoaded();
    }

    public void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Gameplay component) => Gameplay.Free(frame, ref component);

    public void OnPlayerDisconnected(SimulationFrame frame, int seat) => Gameplay.OnPlayerDisconnected(frame, seat);
}
