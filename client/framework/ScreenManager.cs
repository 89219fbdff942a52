using Zorvane.Client.Account;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Rooms;

namespace Zorvane.Client.Framework;

/// <summary>
/// The stack of full screens: one template per <see cref="ScreenType"/>, the life-cycle calls of each screen, the menu
/// stage's camera and background for the screen on top, the hand-over from the intro once logged in, and the clean-up
/// after a lost connection. One instance in the menu scene; main thread only. Operations that need a screen on top do
/// nothing on an empty stack and log it.
/// </summary>
public sealed class ScreenManager : Singleton<ScreenManager>
{
    public enum ScreenType
    {
        Intro = 0,
        MainMenu = 1,
        Vehicle = 2,
        Pilot = 3,
        Matchmaking = 4,
        Game = 5,
        Tutorials = 6,
        LocalMatchmaking = 7,
        Arenas = 8,
    }

    /// <summary>One entry of the stack.</summary>
    public readonly record struct Screen(ScreenType Type, UIScreen Reference);

    public const string FirstTutorialDoneKey = "FirstTutorialDone";

    private readonly Stack<Screen> m_screenStack = new();

    /// <summary>The screen pushed at start.</summary>
    public ScreenType InitialScreen { get; set; } = ScreenType.Intro;

    public ObjectTemplate? IntroScreen { get; set; }
    public ObjectTemplate? MenuScreen { get; set; }
    public ObjectTemplate? VehicleScreen { get; set; }
    public ObjectTemplate? PilotScreen { get; set; }
    public ObjectTemplate? MatchmakingScreen { get; set; }
    public ObjectTemplate? GameScreen { get; set; }
    public ObjectTemplate? TutorialsScreen { get; set; }
    public ObjectTemplate? LocalMatchmakingScreen { get; set; }
    public ObjectTemplate? ArenaScreen { get; set; }

    /// <summary>Parent of the screens.</summary>
    public SceneTransform? ScreensParent { get; set; }

    /// <summary>Parent of the overlays drawn above the screens.</summary>
    public SceneTransform? PanelsParent { get; set; }

    public ObjectTemplate ActivityPanelTemplate { get; set; } = ActivityPanel.Template;
    public ObjectTemplate? ArenaRewardPopup { get; set; }

    /// <summary>The scene that survives a disconnect.</summary>
    public string MenuSceneName { get; set; } = "Menu";

    /// <summary>The screens from the top down.</summary>
    public IReadOnlyList<Screen> Screens => [.. m_screenStack];

    /// <summary>The screen on top, or null with an empty stack (without the copy <see cref="Screens"/> makes).</summary>
    public Screen? Top => m_screenStack.TryPeek(out var top) ? top : null;

    protected override void OnCreate()
    {
        if (!TryRegister())
            return;
        LoginPanel.OnBackendLoggedIn.AddListener(OnLoggedIn, this);
    }

    protected override void Start() => Push(InitialScreen);

    public void Push(ScreenType type)
    {
        Log.Info($"===== ScreenManager : Push {type} =====");
        if (m_screenStack.TryPeek(out var top))
        {
            top.Reference.BeginHide();
            top.Reference.EndHide(false);
        }
        ShowNew(type);
    }

    public void Pop()
    {
        Log.Info("===== ScreenManager : Pop =====");
        if (!m_screenStack.TryPop(out var top))
        {
            Log.Warning("ScreenManager: Pop on an empty stack does nothing.");
            return;
        }
        top.Reference.BeginHide();
        top.Reference.EndHide(true);
        if (!m_screenStack.TryPeek(out var uncovered))
            return;
        VisualizationManager.Instance?.ToggleCamera(uncovered.Type != ScreenType.Game);
        uncovered.Reference.BeginShow();
        UpdateBackgroundColor();
        uncovered.Reference.EndShow();
    }

    public void Replace(ScreenType type)
    {
        Log.Info($"===== ScreenManager : Replace {type} =====");
        if (!m_screenStack.TryPop(out var top))
        {
            Log.Warning($"ScreenManager: Replace on an empty stack does nothing ({type} is not shown).");
            return;
        }
        top.Reference.BeginHide();
        top.Reference.EndHide(true);
        ShowNew(type);
    }

    private void ShowNew(ScreenType type)
    {
        var template = GetScreenTemplate(type) ?? throw new InvalidOperationException($"ScreenManager: no template is set for {type}.");
        var screen = SceneObject.Instantiate<UIScreen>(template, ScreensParent);
        m_screenStack.Push(new Screen(type, screen));
        VisualizationManager.Instance?.ToggleCamera(type != ScreenType.Game);
        screen.BeginShow();
        UpdateBackgroundColor();
        screen.EndShow();
    }

    public bool HasMainMenu() => m_screenStack.Any(s => s.Type == ScreenType.MainMenu);

    /// <summary>The type of the screen on top; with an empty stack, logs and answers <see cref="InitialScreen"/>.</summary>
    public ScreenType GetCurrentScreenType()
    {
        if (m_screenStack.TryPeek(out var top))
            return top.Type;
        Log.Warning($"ScreenManager: asked for the current screen with an empty stack; {InitialScreen} is answered.");
        return InitialScreen;
    }

    public void UpdateBackgroundColor()
    {
        if (VisualizationManager.Instance is { } stage && m_screenStack.TryPeek(out var top))
            stage.SetCameraBackgroundColor(top.Reference.BackgroundColor());
    }

    public ObjectTemplate? GetScreenTemplate(ScreenType type) => type switch
    {
        ScreenType.Intro => IntroScreen,
        ScreenType.MainMenu => MenuScreen,
        ScreenType.Vehicle => VehicleScreen,
        ScreenType.Pilot => PilotScreen,
        ScreenType.Matchmaking => MatchmakingScreen,
        ScreenType.Game => GameScreen,
        ScreenType.Tutorials => TutorialsScreen,
        ScreenType.LocalMatchmaking => LocalMatchmakingScreen,
        ScreenType.Arenas => ArenaScreen,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "There is no screen of this type."),
    };

    /// <summary>Sets the template of a screen type.</summary>
    public void SetScreenTemplate(ScreenType type, ObjectTemplate template)
    {
        switch (type)
        {
            case ScreenType.Intro: IntroScreen = template; break;
            case ScreenType.MainMenu: MenuScreen = template; break;
            case ScreenType.Vehicle: VehicleScreen = template; break;
            case ScreenType.Pilot: PilotScreen = template; break;
            case ScreenType.Matchmaking: MatchmakingScreen = template; break;
            case ScreenType.Game: GameScreen = template; break;
            case ScreenType.Tutorials: TutorialsScreen = template; break;
            case ScreenType.LocalMatchmaking: LocalMatchmakingScreen = template; break;
            case ScreenType.Arenas: ArenaScreen = template; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "There is no screen of this type.");
        }
    }

    /// <summary>
    /// After the room client disconnected: with the matchmaking or race screen on top, unloads every scene but the menu
    /// scene, pops the screen and, unless the client asked for the disconnect, shows the generic error.
    /// </summary>
    public void Disconnect(RoomDisconnectCause cause)
    {
        Log.Info("===== ScreenManager : OnDisconnected =====");
        if (!m_screenStack.TryPeek(out var top))
        {
            Log.Warning("ScreenManager: disconnected with an empty stack; nothing to clean up.");
            return;
        }
        if (top.Type is not (ScreenType.Matchmaking or ScreenType.Game))
            return;
        var scenes = World.Scenes;
        var names = new List<string>(scenes.SceneCount);
        for (var i = 0; i < scenes.SceneCount; i++)
            names.Add(scenes.GetSceneAt(i).Name);
        foreach (var name in names)
        {
            if (name == MenuSceneName)
                continue;
            scenes.UnloadAsync(name);
            Log.Info("===== ScreenManager : Scene " + name + "was detected and will be unloaded");
        }
        Pop();
        if (cause != RoomDisconnectCause.ClientRequest)
            ShowActivityPanel(null);
    }

    /// <summary>Opens the overlay with <paramref name="message"/> as error, or the generic error for null.</summary>
    public ActivityPanel ShowActivityPanel(string? message)
    {
        var panel = SceneObject.Instantiate<ActivityPanel>(ActivityPanelTemplate, PanelsParent);
        if (message is null)
            panel.ShowGenericErrorMessage();
        else
            panel.ShowError(message);
        return panel;
    }

    private void OnLoggedIn()
    {
        if (!m_screenStack.TryPeek(out var top))
        {
            Log.Warning("ScreenManager: logged in with an empty stack; the intro hand-over is skipped.");
            return;
        }
        if (top.Type != ScreenType.Intro)
            return;
        if (string.IsNullOrEmpty(BackendHelper.GetAvatarURL()))
            _ = UserManager.Instance?.UpdatePilotAndVehicle();
        World.Screen.KeepAwake = true;
        Replace(World.Preferences.HasKey(FirstTutorialDoneKey) ? ScreenType.MainMenu : ScreenType.Tutorials);
    }
}
