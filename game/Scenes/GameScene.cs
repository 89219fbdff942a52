using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The whole game: the menu scene with its screen stack from the intro and its login, the race stage, the arena rules on
/// the player's account, the local cups and the first-run tutorials.
/// </summary>
internal static class GameScene
{
    public const string Name = "game";

    public static void Build(Scene scene)
    {
        var world = World.Current;
        GameServices.Analytics ??= new DesktopAnalytics(world.Data.Path, line => World.Current.Log.Info(line));
        // The menu scene's own profile gives way to this one, which the arena rules are bound to.
        var profile = new SceneObject("UserManager").AddComponent<UserManager>();
        var progression = AccountProgression.Instance;
        var race = LocalCup.Build(RaceScene.ContentRoot, new LocalCupServices(profile, progression, progression, progression, GameServices.Analytics));
        TutorialMaps.Register(world, race);
        var screens = ScreenManager.Instance!;
        screens.InitialScreen = ScreenManager.ScreenType.Intro;
    }
}
