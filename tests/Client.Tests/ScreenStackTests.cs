/*
 * Drives ScreenManager through pushes, pops, replacements, logins and disconnects, and
 * ActivityPanel through loading and error states. Each screen type gets a template that builds a
 * RecordingScreen, which writes its life-cycle calls into one static journal; the tests compare
 * that journal and the stack with what they expect. The constructor of ScreenStackTests runs
 * before each test and leaves the intro as the only screen, with an empty journal. Objects are
 * destroyed with a delay, so tests step a frame before they check that a screen is gone.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.Rooms;
using Type = Zorvane.Client.Framework.ScreenManager.ScreenType;

namespace Zorvane.Client.Tests;

/// <summary>A screen that writes each life-cycle call into a journal.</summary>
public sealed class RecordingScreen : UIScreen
{
    /// <summary>
    /// Static because the manager creates the screens from templates and the tests hold no
    /// reference beforehand. One shared list also keeps the order of calls between different
    /// screens.
    /// </summary>
    public static List<string> Journal { get; } = [];
    public string Label { get; set; } = "";
    public string Colour { get; set; } = DefaultBackgroundColor;

    public override string BackgroundColor() => Colour;

    /// <summary>
    /// The entry is written before the base call, here and in the other overrides, so it precedes
    /// anything the base call may set off.
    /// </summary>
    public override void BeginHide()
    {
        Journal.Add($"{Label}.BeginHide");
        base.BeginHide();
    }

    public override void EndHide(bool destroyScreen)
    {
        Journal.Add($"{Label}.EndHide({destroyScreen})");
        base.EndHide(destroyScreen);
    }

    public override void BeginShow()
    {
        Journal.Add($"{Label}.BeginShow");
        base.BeginShow();
    }

    public override void EndShow()
    {
        Journal.Add($"{Label}.EndShow");
        base.EndShow();
    }
}

/// <summary>
/// Counts the requests to update pilot and vehicle. The task is already complete when returned, so
/// a caller that awaits it goes on without waiting for a frame.
/// </summary>
public sealed class RecordingUserManager : UserManager
{
    public int Updates { get; private set; }

    public override Task UpdatePilotAndVehicle()
    {
        Updates++;
        return Task.CompletedTask;
    }
}

public sealed class ScreenStackTests : ClientFixture
{
    private const string MenuScene = "Main";
    private readonly ScreenManager m_screens;
    private readonly VisualizationManager m_stage;

    public ScreenStackTests()
    {
        // The journal outlives a test, so entries of an earlier one are dropped here; the second
        // Clear below drops those of the intro's own start.
        RecordingScreen.Journal.Clear();
        BackendHelper.HoldAvatar("pilot-1;kart-1");
        m_stage = VisualizationManager.Create();
        var panels = UiCanvas.Create("Panels", 100);
        m_screens = new SceneObject("ScreenManager").AddComponent<ScreenManager>(m =>
        {
            m.ScreensParent = UiCanvas.Create("Screens").Transform;
            m.PanelsParent = panels.Transform;
            m.MenuSceneName = MenuScene;
            // Each type gets a template, so a test may push whichever it likes. The label is the
            // type's name, which gives entries such as "Intro.BeginHide".
            foreach (var type in Enum.GetValues<Type>())
                m.SetScreenTemplate(type, Recording(type));
        });
        Test.Frames(); // Start pushes the intro
        RecordingScreen.Journal.Clear();
    }

    private static ObjectTemplate Recording(Type type) => new(type.ToString(), () =>
    {
        var root = SceneObject.CreateUi(type.ToString());
        root.AddComponent<RecordingScreen>(s =>
        {
            s.Label = type.ToString();
            // Arenas alone has a colour of its own, so the background test can tell it from the
            // default that the intro under it uses.
            s.Colour = type == Type.Arenas ? "#102030" : UIScreen.DefaultBackgroundColor;
        });
        return root;
    });

    /// <summary>
    /// Index 0 is the top of the stack; the screens below follow in order.
    /// </summary>
    private UIScreen Top => m_screens.Screens[0].Reference;

    [Fact]
    public void Start_pushes_the_initial_screen()
    {
        Assert.Equal(Type.Intro, m_screens.GetCurrentScreenType());
        Assert.Single(m_screens.Screens);
    }

    /// <summary>
    /// A push hides the covered screen completely before the new one begins to show, and
    /// EndHide(False) tells it to stay alive. A pop passes True to the screen it removes and shows
    /// the covered instance again, not a new one.
    /// </summary>
    [Fact]
    public void Push_keeps_the_covered_screen_inactive_and_pop_brings_it_back()
    {
        var intro = Top;
        m_screens.Push(Type.MainMenu);
        var menu = Top;
        Assert.Equal(["Intro.BeginHide", "Intro.EndHide(False)", "MainMenu.BeginShow", "MainMenu.EndShow"], RecordingScreen.Journal);
        Assert.True(intro.IsAlive);
        Assert.False(intro.Object.ActiveSelf);

        RecordingScreen.Journal.Clear();
        m_screens.Pop();
        Test.Frames();
        Assert.Equal(["MainMenu.BeginHide", "MainMenu.EndHide(True)", "Intro.BeginShow", "Intro.EndShow"], RecordingScreen.Journal);
        Assert.False(menu.IsAlive);
        Assert.True(intro.Object.ActiveSelf);
        // The logged name is that of the class, not the label, so it is the same for each
        // recording screen.
        Assert.Contains("===== RecordingScreen : Begin Show =====", LogSink.Messages);
    }

    /// <summary>
    /// The journal must hold no entry of the intro: the screen below stays hidden while the top one
    /// is exchanged, even by one of the same type.
    /// </summary>
    [Fact]
    public void Replace_destroys_the_top_shows_a_fresh_one_and_never_the_screen_below()
    {
        m_screens.Push(Type.MainMenu);
        var old = Top;
        RecordingScreen.Journal.Clear();

        m_screens.Replace(Type.MainMenu);
        Test.Frames();

        Assert.Equal(["MainMenu.BeginHide", "MainMenu.EndHide(True)", "MainMenu.BeginShow", "MainMenu.EndShow"], RecordingScreen.Journal);
        Assert.False(old.IsAlive);
        Assert.NotSame(old, Top);
        Assert.Equal([Type.MainMenu, Type.Intro], m_screens.Screens.Select(s => s.Type));
    }

    [Theory]
    [InlineData(Type.Game, false)]
    [InlineData(Type.Matchmaking, true)]
    [InlineData(Type.Arenas, true)]
    public void The_stage_camera_is_off_only_under_the_race_screen(Type pushed, bool cameraOn)
    {
        m_screens.Push(pushed);
        Assert.Equal(cameraOn, m_stage.PerspectiveCamera!.Object.ActiveSelf);
        m_screens.Pop();
        Assert.True(m_stage.PerspectiveCamera.Object.ActiveSelf);
    }

    [Fact]
    public void The_stage_background_follows_the_screen_on_top()
    {
        m_screens.Push(Type.Arenas);
        // "#102030" is split into three hexadecimal pairs, each divided by 255, to match the
        // colour the camera should hold.
        Assert.Equal(new Colour(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), m_stage.PerspectiveCamera!.Background);
        m_screens.Pop();
        Assert.True(Colour.TryParseHtml(UIScreen.DefaultBackgroundColor, out var yellow));
        Assert.Equal(yellow, m_stage.PerspectiveCamera.Background);
    }

    [Fact]
    public void Queries_answer_from_the_stack()
    {
        Assert.False(m_screens.HasMainMenu());
        m_screens.Push(Type.MainMenu);
        m_screens.Push(Type.Game);
        Assert.True(m_screens.HasMainMenu());
        Assert.Equal(Type.Game, m_screens.GetCurrentScreenType());
        Assert.Throws<ArgumentOutOfRangeException>(() => m_screens.GetScreenTemplate((Type)9));
    }

    public static TheoryData<string> EmptyStackOperations => ["Pop", "Replace", "GetCurrentScreenType", "Disconnect", "LoggedIn"];

    [Theory]
    [MemberData(nameof(EmptyStackOperations))]
    public void Operations_on_an_empty_stack_do_nothing_and_log(string operation)
    {
        // Removes the intro, the only screen, to reach the empty stack. The log is cleared
        // afterwards so that the expected warning can come only from the operation under test.
        m_screens.Pop();
        Assert.Empty(m_screens.Screens);
        LogSink.Clear();

        switch (operation)
        {
            case "Pop": m_screens.Pop(); break;
            case "Replace": m_screens.Replace(Type.MainMenu); break;
            case "GetCurrentScreenType": m_screens.GetCurrentScreenType(); break;
            case "Disconnect": m_screens.Disconnect(RoomDisconnectCause.ServerTimeout); break;
            // The row "LoggedIn" lands here: the login reaches the manager through the static
            // event, not through a method call.
            default: LoginPanel.OnBackendLoggedIn.Invoke(); break;
        }
        Test.Frames();

        Assert.Empty(m_screens.Screens);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty stack", StringComparison.Ordinal));
    }

    /// <summary>
    /// The intro gives way to the main menu if the tutorial key exists, even with the value 0, and
    /// to the tutorials if not. The avatar is updated only in the row with an empty avatar and no
    /// key. With another screen on top the event changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Type.Intro, "1", "avatar", Type.MainMenu, 0)]
    [InlineData(Type.Intro, "0", "avatar", Type.MainMenu, 0)] // only the key's presence counts
    [InlineData(Type.Intro, null, "avatar", Type.Tutorials, 0)]
    [InlineData(Type.Intro, null, "", Type.Tutorials, 1)]
    [InlineData(Type.MainMenu, null, "", Type.MainMenu, 0)] // a second login event
    public void The_login_hands_the_intro_over(Type top, string? tutorialDone, string avatar, Type expectedTop, int avatarUpdates)
    {
        var profile = new SceneObject("profile").AddComponent<RecordingUserManager>();
        BackendHelper.HoldAvatar(avatar);
        if (tutorialDone is not null)
            World.Preferences.SetInt(ScreenManager.FirstTutorialDoneKey, int.Parse(tutorialDone, System.Globalization.CultureInfo.InvariantCulture));
        // Replace instead of Push keeps one screen on the stack, so the intro is not left
        // underneath.
        if (top != Type.Intro)
            m_screens.Replace(top);
        var depth = m_screens.Screens.Count;

        LoginPanel.OnBackendLoggedIn.Invoke();

        Assert.Equal(expectedTop, m_screens.GetCurrentScreenType());
        // An unchanged depth shows that the intro was replaced, not covered.
        Assert.Equal(depth, m_screens.Screens.Count);
        Assert.Equal(avatarUpdates, profile.Updates);
        // Keeping the screen awake is switched on by the hand-over from the intro; the ignored
        // second login leaves it off.
        Assert.Equal(top == Type.Intro, World.Screen.KeepAwake);
    }

    /// <summary>
    /// Under Game and Matchmaking a disconnect unloads the extra scenes and returns to the intro.
    /// An error panel follows unless the client itself asked to leave, as in the ClientRequest row.
    /// Under the main menu scenes, stack and panels stay as they were.
    /// </summary>
    [Theory]
    [InlineData(Type.Game, RoomDisconnectCause.ServerTimeout, true, true)]
    [InlineData(Type.Game, RoomDisconnectCause.ClientRequest, true, false)]
    [InlineData(Type.Matchmaking, RoomDisconnectCause.ConnectionLost, true, true)]
    [InlineData(Type.MainMenu, RoomDisconnectCause.ConnectionLost, false, false)]
    public void A_disconnect_cleans_up_by_screen_and_cause(Type top, RoomDisconnectCause cause, bool handled, bool errorShown)
    {
        // Two scenes beside the menu scene, so that unloading has to go through more than one.
        World.Scenes.CreateScene("Track");
        World.Scenes.CreateScene("Lights");
        m_screens.Push(top);

        m_screens.Disconnect(cause);
        Test.Frames();

        var scenes = World.Scenes.Loaded.Select(s => s.Name).ToArray();
        Assert.Equal(handled ? [MenuScene] : [MenuScene, "Track", "Lights"], scenes);
        Assert.Equal(handled ? Type.Intro : top, m_screens.GetCurrentScreenType());
        var panels = World.FindObjectsOfType<ActivityPanel>();
        Assert.Equal(errorShown ? 1 : 0, panels.Count);
        if (errorShown)
            Assert.Equal(ActivityPanel.GenericErrorKey, panels[0].Text!.Text);
        Assert.Equal(handled, LogSink.Messages.Contains("===== ScreenManager : Scene Trackwas detected and will be unloaded"));
    }
}

public sealed class ActivityPanelTests : ClientFixture
{
    private readonly ActivityPanel m_panel;

    public ActivityPanelTests() => m_panel = SceneObject.Instantiate<ActivityPanel>(ActivityPanel.Template, UiCanvas.Create("Panels").Transform);

    /// <summary>
    /// Null and the empty string differ: an empty message hides the text object, while null leaves
    /// it shown with empty text. The loading indicator is on in each case.
    /// </summary>
    [Theory]
    [InlineData("", false, "")]
    [InlineData(null, true, "")]
    [InlineData("Saving", true, "Saving")]
    public void Loading_shows_the_indicator_and_a_text_unless_the_message_is_empty(string? message, bool textShown, string text)
    {
        m_panel.ShowLoading(message);
        Assert.True(m_panel.IsLoading);
        Assert.True(m_panel.LoadingWidget!.ActiveSelf);
        Assert.Equal(textShown, m_panel.Text!.Object.ActiveSelf);
        Assert.Equal(text, m_panel.Text.Text);
    }

    /// <summary>
    /// Close is ignored while loading. ShowError ends that state and turns the indicator off, after
    /// which a click on the panel's own Close button removes it.
    /// </summary>
    [Fact]
    public void A_loading_panel_cannot_be_closed_but_an_error_can()
    {
        m_panel.ShowLoading("Wait");
        m_panel.Close();
        Test.Frames();
        Assert.True(m_panel.IsAlive);

        m_panel.ShowError("Failed");
        Assert.False(m_panel.LoadingWidget!.ActiveSelf);
        Assert.Equal("Failed", m_panel.Text!.Text);
        Test.Click(m_panel.Object.Transform.Find("Close")!.Object.Rect);
        Assert.False(m_panel.IsAlive);
    }

    /// <summary>
    /// CompleteLoading is the way out of the loading state, in which Close has no effect.
    /// </summary>
    [Fact]
    public void Completing_the_loading_closes_the_panel()
    {
        m_panel.ShowLoading("");
        m_panel.CompleteLoading();
        Test.Frames();
        Assert.False(m_panel.IsAlive);
    }
}
