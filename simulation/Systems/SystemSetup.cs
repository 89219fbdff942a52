using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>The fixed list of systems of a race session, in update and signal order.</summary>
public static class SystemSetup
{
    public const int GameplaySystemIndex = 4;

    /// <summary>
    /// The sixteen systems of a race. The configuration is checked first (<see cref="RaceStart.Validate"/>);
    /// a configuration the race cannot run is refused with <see cref="MatchConfigException"/>.
    /// </summary>
    public static SystemList CreateSystems(MatchConfig config, SimulationSettings settings, AssetDatabase assets, RaceSeats seats)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(settings);
        RaceStart.EnsureValid(config, assets, seats);
        var context = new RaceContext(config, seats);
        return new SystemList(
        [
            new CullingSystem(),
            new PlayerConnectionSystem(),
            new PhysicsSystem(),
            new MapEntitySystem(),
            new GameplaySystem(context),
            new PlayerSystem(context),
            new CheckpointSystem(),
            new AnimationSystem(),
            new ParentSystem(),
            new SuspensionSystem(),
            new BoostSystem(),
            new PickupSystem(),
            new ProjectileSystem(),
            new ItemSystem(),
            new CollisionSystem(minimumForceForEvent: FixedPoint.FromInt(5)),
            new BreakableSystem(),
        ]);
    }
}
