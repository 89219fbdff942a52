using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>
/// The menu scene (the whole game from the intro), and one scene per screen type that pushes that screen once the
/// login has handed over ("menu:MainMenu", …) so each screen can be opened and looked at on its own.
/// </summary>
internal static class MenuScenes
{
    public const string Name = "menu";

    public static IEnumerable<KeyValuePair<string, Action<Scene>>> All()
    {
        yield return new(Name, GameScene.Build);
        foreach (var type in Enum.GetValues<ScreenManager.ScreenType>())
            yield return new($"{Name}:{type}", s => Open(s).AddComponent<PushOnStart>(p => p.Type = type));
        yield return new($"{Name}:loading", s => Open(s).AddComponent<PushOnStart>(p => p.Loading = true));
        yield return new($"{Name}:options", s => Open(s).AddComponent<PushOnStart>(p => (p.Type, p.Then) = (ScreenManager.ScreenType.MainMenu, () => Top<MainMenuUI>()?.ShowOptionsScreen())));
        yield return new($"{Name}:leaderboard", s => Open(s).AddComponent<PushOnStart>(p => (p.Type, p.Then) = (ScreenManager.ScreenType.MainMenu, () => Top<MainMenuUI>()?.ShowLeaderboard())));
        // Play on the first online arena, as its Play button does (two windows on one server meet this way).
        yield return new($"{Name}:online", s => Open(s).AddComponent<PushOnStart>(p => (p.Type, p.Then) = (ScreenManager.ScreenType.MainMenu, () =>
        {
            Matchmaking.Ruleset = DataManager.Instance?.RuleSets.Rules.FirstOrDefault(r => !r.IsLocal());
            MainMenuUI.PlayStatic();
        })));
        yield return new($"{Name}:keyboard", s => Open(s).AddComponent<PushOnStart>(p => (p.Type, p.Then) = (ScreenManager.ScreenType.MainMenu, () => Top<MainMenuUI>()?.ChangeNickname())));
        yield return new($"{Name}:reward", s => Open(s).AddComponent<PushOnStart>(p => (p.Type, p.Then) = (ScreenManager.ScreenType.Arenas, () =>
        {
            if (Top<ArenaScreenUI>()?.Arenas.FirstOrDefault()?.m_progressionBar?.Rewards.FirstOrDefault(r => r.currentReward?.Type == ArenaRewardDataAsset.ArenaRewardType.Vehicule) is { } marker)
                marker.OnPointerClick(null!);
        })));
    }

    private static T? Top<T>() where T : UIScreen => ScreenManager.Instance?.Screens.FirstOrDefault().Reference as T;

    private static SceneObject Open(Scene scene)
    {
        GameScene.Build(scene);
        return ScreenManager.Instance!.Object;
    }

    /// <summary>Pushes a screen, or shows the loading overlay, once the login has handed the intro over.</summary>
    private sealed class PushOnStart : SceneBehaviour
    {
        public ScreenManager.ScreenType? Type { get; set; }
        public bool Loading { get; set; }

        /// <summary>Done a moment after the push (a panel of the screen opened).</summary>
        public Action? Then { get; set; }
        // A screen is looked at on its own: the first-run tutorials do not come first.
        protected override void OnCreate()
        {
            if (Type is not (ScreenManager.ScreenType.Intro or ScreenManager.ScreenType.Tutorials))
                World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, 1);
        }

        protected override void Update()
        {
            var screens = Object.GetComponent<ScreenManager>()!;
            if (screens.Screens.Count == 0 || (screens.Screens[0].Type == ScreenManager.ScreenType.Intro && Type != ScreenManager.ScreenType.Intro))
                return;
            Enabled = false;
            if (Loading)
                screens.ShowActivityPanel("").ShowLoading("Loading");
            else if (Type is { } type && type != screens.GetCurrentScreenType())
                screens.Push(type);
            Then?.Invoke();
        }
    }
}
