/*
 * Declares the data model of a race and the names by which content refers to it. Schema is built
 * once and shared, while CreateLoader returns a new loader on each call. The two sides match: each
 * component added to the schema also has a prototype registered with the loader, so a new
 * component that content can carry needs an entry in both. Loader names are the plain type names,
 * except that TrackDescription goes by "Track" and prototypes drop their suffix.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>What a race frame holds, and the content loader that knows the race's assets and templates.</summary>
public static class RaceSchema
{
    /// <summary>Engine types first, then the pose, then the thirteen race components in their fixed order.</summary>
    public static SimulationSchema Schema { get; } = Build();

    /// <summary>
    /// Runs from the initialiser of Schema, so an exception thrown here reaches the code that first
    /// reads Schema as a TypeInitializationException.
    /// </summary>
    private static SimulationSchema Build()
    {
        // The engine registers its own types (pose, and the physics body and collider) first.
        var builder = SimulationSchema.CreateBuilder();
        // The component types stand in alphabetical order, Gameplay among them although it is a
        // singleton, read through GetSingleton. Those added with an OnRemoved callback have
        // clean-up to do when they go: Player, for example, owns the inventory list that
        // Initialize allocates. A component that comes to own such a list needs a callback here
        // too. Globals, events and commands are declared in the same chain.
        builder
            .AddComponent<AI>()
            .AddComponent<Animation>(Animation.OnRemoved)
            .AddComponent<Boost>()
            .AddComponent<Breakable>()
            .AddComponent<Checkpoint>(Checkpoint.OnRemoved)
            .AddSingleton<Gameplay>(Gameplay.OnRemoved)
            .AddComponent<Item>()
            .AddComponent<Kart>(Kart.OnRemoved)
            .AddComponent<Parent>()
            .AddComponent<Pickup>()
            .AddComponent<Player>(Player.OnRemoved)
            .AddComponent<Projectile>()
            .AddComponent<Suspension>()
            .SetGlobals<RaceGlobals>()
            .AddEvent<EventOnCountdownStart>()
            .AddEvent<EventOnEndCountdownStart>()
            .AddEvent<EventOnMapLoaded>()
            .AddEvent<EventOnLoadMap>()
            .AddEvent<EventOnRaceStart>()
            .AddEvent<EventOnRaceEnd>()
            .AddEvent<EventOnPlayerFinished>()
            .AddEvent<EventOnUpdateResults>()
            .AddEvent<EventOnCurrencyGain>()
            .AddEvent<EventOnRespawn>()
            .AddEvent<EventOnInventoryUpdate>()
            .AddEvent<EventOnInvulnerable>()
            .AddEvent<EventOnAttack>()
            .AddEvent<EventOnSuccess>()
            .AddEvent<EventOnKartModifier>()
            .AddEvent<EventOnBoost>()
            .AddEvent<EventOnPickedUp>()
            .AddEvent<EventOnPickUpRespawn>()
            .AddEvent<EventOnEffectActivated>()
            .AddEvent<EventOnProjectileGrounded>()
            .AddEvent<EventOnBounce>()
            .AddEvent<EventOnTargetAcquired>()
            .AddEvent<EventOnBroken>()
            .AddEvent<EventOnCollision>()
            .AddCommand<CommandResetKart>()
            .AddCommand<UseItemCommand>()
            .AddCommand<PlayerReadyCommand>();
        // The finished schema is what callers get; the builder stays local, so types are added
        // above this line.
        return builder.Build();
    }

    /// <summary>A loader for race content: the race's asset types and component templates by name.</summary>
    public static AssetLoader CreateLoader() => new AssetLoader()
        .RegisterAsset<GameRules>("GameRules")
        .RegisterAsset<AIStrengthData>("AIStrengthData")
        .RegisterAsset<AIStrengthConfiguration>("AIStrengthConfiguration")
        .RegisterAsset<ItemData>("ItemData")
        .RegisterAsset<Explosive>("Explosive")
        .RegisterAsset<InstantiateItem>("InstantiateItem")
        .RegisterAsset<KartEffect>("KartEffect")
        .RegisterAsset<PlayerEffect>("PlayerEffect")
        .RegisterAsset<ForceEffect>("ForceEffect")
        .RegisterAsset<Tracks.TrackDescription>("Track")
        .RegisterComponent<AI_Prototype>("AI")
        .RegisterComponent<Animation_Prototype>("Animation")
        .RegisterComponent<Boost_Prototype>("Boost")
        .RegisterComponent<Breakable_Prototype>("Breakable")
        .RegisterComponent<Checkpoint_Prototype>("Checkpoint")
        .RegisterComponent<Gameplay_Prototype>("Gameplay")
        .RegisterComponent<Item_Prototype>("Item")
        .RegisterComponent<Kart_Prototype>("Kart")
        .RegisterComponent<Parent_Prototype>("Parent")
        .RegisterComponent<Pickup_Prototype>("Pickup")
        .RegisterComponent<Player_Prototype>("Player")
        .RegisterComponent<Projectile_Prototype>("Projectile")
        .RegisterComponent<Suspension_Prototype>("Suspension");
}
