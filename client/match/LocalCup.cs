using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Services;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.Simulation;
using Zorvane.Simulation.Tracks;

namespace Zorvane.Client.Match;

/// <summary>What the arena rules of a local cup read and write outside the content.</summary>
public sealed record LocalCupServices(UserManager Profile, ICollectionCounters Counters, IContentLock Unlocks, ILeaderboardScores Leaderboards, IAnalytics Analytics)
{
    /// <summary>The cup draw and the search's length.</summary>
    public Random Random { get; init; } = Random.Shared;
}

/// <summary>
/// A local cup straight from a scene (a developer shortcut until the menus lead there): the menu scene's managers,
/// the race stage, the race texts, the arena rules bound to the given services and one scene per track, loaded
/// when the cup's session reaches that map. <see cref="StartCup"/> then goes through the local matchmaking screen.
/// </summary>
public static class LocalCup
{
    public const string MapScenePrefix = "map:";

    /// <summary>The short name of an arena: the first word of its name in lower case ("meadow" for "Meadow Arena").</summary>
    public static string ShortName(MatchmakingRules arena)
    {
        ArgumentNullException.ThrowIfNull(arena);
        return arena.Name.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault("arena" + arena.RuleID.ToString(CultureInfo.InvariantCulture)).ToLowerInvariant();
    }

    /// <summary>Builds everything in the active scene and returns the race stage.</summary>
    public static LocalRace Build(string contentRoot, LocalCupServices services, string menuSceneName = "Menu")
    {
        ArgumentNullException.ThrowIfNull(services);
        var world = World.Current;
        var strings = System.IO.Path.Combine(contentRoot, "strings", "en.json");
        if (File.Exists(strings))
            world.Localization.LoadLocaleJson("en", File.ReadAllText(strings));
        var menu = MenuScene.Build(menuSceneName);
        menu.Screens.InitialScreen = ScreenManager.ScreenType.MainMenu;
        var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = contentRoot, AutoDrive = false, StartSession = false });
        var assets = race.Callbacks!.Assets!;
        DataManager.Instance!.BindArenas(new ArenaServices
        {
            Counters = services.Counters,
            Unlocks = services.Unlocks,
            Profile = services.Profile,
            Leaderboards = services.Leaderboards,
            Analytics = services.Analytics,
            Preferences = world.Preferences,
            Localization = world.Localization,
            Log = world.Log,
            Catalogue = DataManager.Instance,
            Simulation = assets,
            Random = services.Random,
        });
        var scenes = new Dictionary<AssetId, string>();
        foreach (var track in race.Catalogue!.RuleSets.Rules.SelectMany(r => r.CupsData.Cups).SelectMany(c => c.Maps ?? []).Distinct())
        {
            if (!assets.TryGet<SimMap>(track, out var map))
                continue;
            var name = MapScenePrefix + map.Path;
            var view = assets.Find<TrackView>(TrackView.PathOf(map.Path));
            scenes[track] = name;
            world.Scenes.Register(name, _ => TrackScenery.Build(new SceneObject(name).Transform, view));
        }
        race.Callbacks.MapSceneName = map => scenes.GetValueOrDefault(map);
        return race;
    }

    /// <summary>Plays <paramref name="arena"/> as a local match: the reward played towards, then the local matchmaking screen.</summary>
    public static void StartCup(MatchmakingRules arena)
    {
        ArgumentNullException.ThrowIfNull(arena);
        Matchmaking.Ruleset = arena;
        Matchmaking.CurrentMatchmakingMatchType = Matchmaking.MatchmakingMatchType.Local;
        arena.UpdateCurrentReward();
        ScreenManager.Instance?.Push(ScreenManager.ScreenType.LocalMatchmaking);
    }
}
