using Zorvane.Engine;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine.Raylib.Host;
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The engine scenes of the game, by name. Each builds its objects into the scene when it loads;
/// every one is registered with the world, so a scene can load another by name.
/// </summary>
internal static class GameScenes
{
    public static readonly IReadOnlyDictionary<string, Action<Scene>> All = new Dictionary<string, Action<Scene>>(MenuScenes.All())
    {
        ["host-probe"] = HostProbeScene.Build,
        [WidgetScene.Name] = WidgetScene.Build,
        [GameScene.Name] = GameScene.Build,
        [WalkScene.Name] = WalkScene.Build,
    }.Concat(RaceScene.Tracks().Select(track => KeyValuePair.Create("race:" + track, (Action<Scene>)(_ => RaceScene.Build(track)))))
        .Concat(CupScene.Arenas().Select(arena => KeyValuePair.Create("cup:" + arena, (Action<Scene>)(_ => CupScene.Build(arena)))))
        .ToDictionary();

    /// <summary>A window scene that runs a world with every game scene registered and <paramref name="name"/> loaded.</summary>
    public static WorldHost Open(string name)
    {
        var host = new WorldHost(world =>
        {
            foreach (var (scene, build) in All)
                world.Scenes.Register(scene, build);
            world.Scenes.Load(name);
        }) { QuitOnEscape = name != WidgetScene.Name && name != GameScene.Name && name != WalkScene.Name && !name.StartsWith(MenuScenes.Name, StringComparison.Ordinal) }; // the menus and the sheet's keyboard take Escape
        // A hard-edged disc for the touch controls.
        host.Textures.Register(RaceControls.CircleSprite, 64, 64, () => GeneratedImages.SoftDisc(64, 0.9f));
        return host;
    }
}
