using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>The managers of the first scene, built in the active scene: dispatcher, music, menu stage, screen stack and its canvases.</summary>
public sealed record MenuScene(MainThreadDispatcher Dispatcher, MusicManager Music, VisualizationManager Stage, ScreenManager Screens)
{
    public const int ScreensSortOrder = 0;
    public const int PanelsSortOrder = 100;

    /// <summary>Builds the managers; the screen stack pushes its initial screen at its first frame.</summary>
    public static MenuScene Build(string menuSceneName)
    {
        var dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        var music = MusicManager.Create();
        var stage = VisualizationManager.Create();
        var screensCanvas = UiCanvas.Create("Screens", ScreensSortOrder);
        var panelsCanvas = UiCanvas.Create("Panels", PanelsSortOrder);
        var screens = new SceneObject("ScreenManager").AddComponent<ScreenManager>(m =>
        {
            m.ScreensParent = screensCanvas.Transform;
            m.PanelsParent = panelsCanvas.Transform;
            m.MenuSceneName = menuSceneName;
            ScreenTemplates.SetAll(m);
        });
        return new MenuScene(dispatcher, music, stage, screens);
    }
}
