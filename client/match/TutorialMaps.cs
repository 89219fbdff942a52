/*
 * Defines the shipped tutorials and builds the scene each one is raced in. Register ties every
 * entry of Series to a scene under the entry's Map name, the same name the tutorials screen later
 * loads and unloads. Loading it runs Build, which places the scenery, the map object and a local
 * simulation set up from the race stage's callbacks.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Match;

/// <summary>
/// The first-run tutorials as shipped, and their map scenes: each a track's scenery with its map object and the local
/// simulation that starts the tutorial race (the player against three slow bots) when the scene starts.
/// </summary>
public static class TutorialMaps
{
    /// <summary>
    /// Put in front of each scene name in Series and cut off again in Register: "tutorial:meadow"
    /// becomes the map path "tracks/meadow".
    /// </summary>
    public const string ScenePrefix = "tutorial:";
    /// <summary>
    /// Counts the player too, so AICount becomes 4 - 1 = 3. The rules path "rules/seats4" is a
    /// separate literal and does not follow this value.
    /// </summary>
    public const int Racers = 4;

    public static IReadOnlyList<TutorialSpec> Series { get; } =
    [
        new(ScenePrefix + "tutorial", "tutorial_drive",
        [
            "Welcome to Zorvane!\nYour kart drives by itself: steer with the arrow keys or A and D.",
            "Finish in the top 3 to pass.\nStuck against a wall? Press R to get back on the track.",
        ]),
        new(ScenePrefix + "meadow", "tutorial_items",
        [
            "Drive through the boxes to pick up an item.\nHold Space to aim, release it to use the item.",
        ]),
    ];

    /// <summary>Registers the map scene of every tutorial of <see cref="Series"/> on the race stage.</summary>
    public static void Register(World world, LocalRace race)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(race);
        // Only the factory is stored here. Build runs when a scene is loaded, so the stage's
        // callbacks and assets need to be there by then, not at registration.
        foreach (var spec in Series)
            world.Scenes.Register(spec.Map, _ => Build(race, "tracks/" + spec.Map[ScenePrefix.Length..]));
    }

    private static void Build(LocalRace race, string mapPath)
    {
        // Fails with a clear message when the stage is not ready, before any scene object has been
        // created.
        var callbacks = race.Callbacks ?? throw new InvalidOperationException("The race stage has no session callbacks.");
        var assets = callbacks.Assets ?? throw new InvalidOperationException("The race stage has no content.");
        var root = new SceneObject("Tutorial " + mapPath);
        TrackScenery.Build(root.Transform, assets.Find<TrackView>(TrackView.PathOf(mapPath)));
        // The map object and the match configuration share this one id, so the scene and the
        // simulation refer to the same track.
        var map = AssetId.FromPath(mapPath);
        root.AddComponent<SimMapObject>(m => m.Map = map);
        root.AddComponent<LocalSimulation>(s =>
        {
            // The seed is read while the scene is being built, so loads at different moments
            // normally get different ones.
            s.Config = new MatchConfig
            {
                Seed = Environment.TickCount,
                WaitingTime = 10,
                ResultTime = 5,
                AICount = Racers - 1,
                MapsIdList = [map],
                RulesIdList = [AssetId.FromPath("rules/seats4")],
                AIStrength = 0,
            };
            s.Players = [LocalPlayer()];
            s.Assets = assets;
            s.Settings = callbacks.Settings;
            s.ViewFactory = callbacks.ViewFactory;
        });
    }

    private static MatchPlayerData LocalPlayer()
    {
        var player = new MatchPlayerData { Nickname = "You" };
        // Without a profile or a catalogue the race can still be set up: the player is returned as
        // "You", with no kart or pilot filled in.
        if (UserManager.Instance is not { } profile || DataManager.Instance is not { } data)
            return player;
        profile.GetDisplayName(out var name);
        player.Nickname = name;
        player.CharacterPrototype = data.GetVehicleByIdentifier(profile.VehicleIdentifier, profile.VehicleVariantIdentifier).Prototype;
        player.PilotModelName = profile.PilotIdentifier;
        player.PilotVariantName = profile.PilotVariantIdentifier;
        return player;
    }
}
