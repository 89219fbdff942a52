using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The menu scene with its managers, and one scene per screen type that opens the menu with that screen
/// pushed on the stack ("menu:MainMenu", …) so each screen can be opened and looked at on its own.
/// </summary>
internal static class MenuScenes
{
    public const string Name = "menu";

    public static IEnumerable<KeyValuePair<string, Action<Scene>>> All()
    {
        yield return new(Name, _ => MenuScene.Build(Name));
        foreach (var type in Enum.GetValues<ScreenManager.ScreenType>())
            yield return new($"{Name}:{type}", _ => MenuScene.Build(Name).Screens.Object.AddComponent<PushOnStart>(p => p.Type = type));
        yield return new($"{Name}:loading", _ => MenuScene.Build(Name).Screens.Object.AddComponent<PushOnStart>(p => p.Loading = true));
    }

    /// <summary>Pushes a screen, or shows the loading overlay, once the stack has shown its initial screen.</summary>
    private sealed class PushOnStart : SceneBehaviour
    {
        public ScreenManager.ScreenType? Type { get; set; }
        public bool Loading { get; set; }
        private int m_frames;

        protected override void Update()
        {
            if (++m_frames != 2)
                return;
            var screens = Object.GetComponent<ScreenManager>()!;
            if (Loading)
                screens.ShowActivityPanel("").ShowLoading("Loading");
            else if (Type is { } type && type != screens.InitialScreen)
                screens.Push(type);
        }
    }
}
