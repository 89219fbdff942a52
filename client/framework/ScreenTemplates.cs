using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>The template of each screen type: a full-screen object with its screen component and an empty content object.</summary>
public static class ScreenTemplates
{
    public static ObjectTemplate For(ScreenManager.ScreenType type) => type switch
    {
        ScreenManager.ScreenType.Intro => IntroScreenUI.Template,
        ScreenManager.ScreenType.MainMenu => MainMenuUI.Template,
        ScreenManager.ScreenType.Vehicle => VehicleSelectionScreenUI.Template,
        ScreenManager.ScreenType.Pilot => PilotSelectionScreenUI.Template,
        ScreenManager.ScreenType.Matchmaking => Make<Matchmaking>(),
        ScreenManager.ScreenType.Game => GameScreenUI.Template,
        ScreenManager.ScreenType.Tutorials => TutorialsScreenUI.Template,
        ScreenManager.ScreenType.LocalMatchmaking => Make<LocalMatchMaking>(),
        ScreenManager.ScreenType.Arenas => ArenaScreenUI.Template,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "There is no screen of this type."),
    };

    /// <summary>Gives the manager the template of every screen type.</summary>
    public static void SetAll(ScreenManager manager)
    {
        foreach (var type in Enum.GetValues<ScreenManager.ScreenType>())
            manager.SetScreenTemplate(type, For(type));
        manager.ArenaRewardPopup ??= Match.ArenaRewardPopup.Template;
    }

    /// <summary>
    /// A template whose root is a full-screen UI object carrying a <typeparamref name="T"/>; <paramref name="configure"/>
    /// is given the screen and its content object before the screen's creation hook runs.
    /// </summary>
    public static ObjectTemplate Make<T>(Action<T, SceneObject>? configure = null) where T : UIScreen, new() => new(typeof(T).Name, () =>
    {
        var root = SceneObject.CreateUi(typeof(T).Name);
        root.Rect.Stretch();
        var content = SceneObject.CreateUi("Content", root.Transform);
        content.Rect.Stretch();
        root.AddComponent<T>(s =>
        {
            s.Content = content;
            configure?.Invoke(s, content);
        });
        return root;
    });

    /// <summary>A full-screen UI child of <paramref name="parent"/>.</summary>
    public static SceneTransform Stretched(string name, SceneObject parent)
    {
        var child = SceneObject.CreateUi(name, parent.Transform);
        child.Rect.Stretch();
        return child.Transform;
    }
}
