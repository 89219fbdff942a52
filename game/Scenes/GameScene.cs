using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.Services;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The whole game: the menu scene with its screen stack from the intro and its login, the race stage, the arena rules on
/// the player's account, the local cups and the first-run tutorials. Until a server is configured the login answers
/// from an offline profile in the data folder.
/// </summary>
internal static class GameScene
{
    public const string Name = "game";

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var data = world.Data.Path;
        BackendHelper.Initialize(new OfflineBackend(data));
        GameServices.Analytics ??= new DesktopAnalytics(data, line => World.Current.Log.Info(line));
        var profile = new SceneObject("UserManager").AddComponent<UserManager>();
        var progression = AccountProgression.Instance;
        var race = LocalCup.Build(RaceScene.ContentRoot, new LocalCupServices(profile, progression, progression, progression, GameServices.Analytics));
        TutorialMaps.Register(world, race);
        var screens = ScreenManager.Instance!;
        screens.InitialScreen = ScreenManager.ScreenType.Intro;
        screens.SetScreenTemplate(ScreenManager.ScreenType.Tutorials, TutorialsScreenUI.TemplateFor(TutorialMaps.Series));
        ElementCount.TotalTrophyCount = static () => DataManager.Instance?.RuleSets.TrophyCount() ?? 0;
    }
}
