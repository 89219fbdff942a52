using Zorvane.Client.Account;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// The managers of the first scene, built in the active scene: dispatcher, music, quality with its benchmark asset, menu stage,
/// screen stack and its canvases.
/// </summary>
public sealed record MenuScene(MainThreadDispatcher Dispatcher, MusicManager Music, QualityManager Quality, VisualizationManager Stage, ScreenManager Screens)
{
    public const int ScreensSortOrder = 0;
    public const int PanelsSortOrder = 100;

    /// <summary>Builds the managers; the screen stack pushes its initial screen at its first frame.</summary>
    public static MenuScene Build(string menuSceneName)
    {
        var dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        var music = MusicManager.Create();
        var assets = dispatcher.World.Assets;
        if (!assets.Exists(BenchmarkStage.Address))
            BenchmarkStage.Register(assets);
        var quality = new SceneObject("QualityManager").AddComponent<QualityManager>();
        var stage = VisualizationManager.Create();
        var screensCanvas = UiCanvas.Create("Screens", ScreensSortOrder);
        var panelsCanvas = UiCanvas.Create("Panels", PanelsSortOrder);
        new SceneObject("MainUI").AddComponent<Match.MainUI>();
        var screens = new SceneObject("ScreenManager").AddComponent<ScreenManager>(m =>
        {
            m.ScreensParent = screensCanvas.Transform;
            m.PanelsParent = panelsCanvas.Transform;
            m.MenuSceneName = menuSceneName;
            ScreenTemplates.SetAll(m);
        });
        screens.Object.AddComponent<DesktopNavigation>(n => n.Screens = screens);
        new SceneObject("UserManager").AddComponent<UserManager>();
        ElementCount.TotalTrophyCount = static () => Match.DataManager.Instance?.RuleSets.TrophyCount() ?? 0;
        // The start-up hook: the services start once the menu scene stands.
        InitializationManager.Load();
        return new MenuScene(dispatcher, music, quality, stage, screens);
    }
}
