/*
 * Covers the stage that displays models and the menu scene that uses it. StageTests registers two
 * small models by address, creates the stage and records what it instantiates; SetVisual and
 * SetPopupVisual then start loads that need frames to finish, so a test steps frames before it
 * looks at the result. The main model and the popup can share one asset, and several tests check
 * when that asset is released or its load abandoned. MenuSceneTests builds the full menu, pushes
 * each screen type and checks the screen on top together with the state of the stage camera.
 */
using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Visual = Zorvane.Client.Race.VisualizationManager.VisualType;

namespace Zorvane.Client.Tests;

public sealed class StageTests : ClientFixture
{
    private const string Kart = "karts/red";
    private const string Pilot = "pilots/blue";
    private readonly VisualizationManager m_stage;
    /// <summary>
    /// Filled by the stage's event, one entry per model built: two entries mean a rebuild, and an
    /// empty list after enough frames means the load was abandoned.
    /// </summary>
    private readonly List<SceneObject> m_instantiated = [];

    public StageTests()
    {
        // Tests refer to models by address only, so both addresses must be known before a test
        // asks to show one.
        World.Assets.Register(Kart, Model(Kart));
        World.Assets.Register(Pilot, Model(Pilot));
        m_stage = VisualizationManager.Create();
        m_stage.OnVisualInstanciated.AddListener(m_instantiated.Add);
    }

    /// <summary>
    /// The factory runs for each instantiation, so every model gets a material of its own. The
    /// override starts at 0, which means a 1 read later was written by the stage.
    /// </summary>
    private static ObjectTemplate Model(string name) => new(name, () =>
    {
        var root = new SceneObject(name);
        var material = new Material();
        material.Floats[VisualizationManager.MainLightOverride] = 0f;
        root.AddComponent<MeshRenderer>(r => r.Materials = [material]);
        return root;
    });

    [Fact]
    public void A_model_loads_then_shows_on_the_turntable_and_the_camera_takes_the_pose_of_its_type()
    {
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Kart), Visual.Vehicle, resetRotation: true);
        // SetVisual only starts the load; nothing is shown until frames have run.
        Assert.Null(m_stage.CurrentVisual);
        Test.Frames(2);

        var model = Assert.Single(m_instantiated);
        Assert.Same(m_stage.InstantiationTransform, model.Transform.Parent);
        Assert.True(m_stage.VehicleShadow!.ActiveSelf);
        Assert.False(m_stage.MainMenuShadow!.ActiveSelf);
        // The camera is moved to the pose held by the vehicle's camera transform, so the two
        // positions must be equal, not merely close.
        Assert.Equal(m_stage.VehicleCameraTransform!.Position, m_stage.PerspectiveCamera!.Transform.Position);
    }

    [Fact]
    public void Showing_the_same_reference_again_rebuilds_the_model_without_releasing_it()
    {
        var kart = new AddressedAsset<ObjectTemplate>(Kart);
        m_stage.SetVisual(kart, Visual.Menu, resetRotation: true);
        Test.Frames(2);
        var first = m_stage.CurrentVisual;

        // No frame is stepped after this call: the asset is already loaded, so the old model is
        // destroyed and the new one built before SetVisual returns.
        m_stage.SetVisual(kart, Visual.Menu, resetRotation: false);

        Assert.False(first!.IsAlive);
        Assert.NotSame(first, m_stage.CurrentVisual);
        Assert.Equal(2, m_instantiated.Count);
        // The count is still 1 after two builds, so the second model came from the asset already
        // in memory.
        Assert.Equal(1, World.Assets.LoadCount(Kart));
    }

    [Fact]
    public void A_new_model_releases_the_previous_asset_unless_the_popup_uses_it()
    {
        var kart = new AddressedAsset<ObjectTemplate>(Kart);
        m_stage.SetVisual(kart, Visual.Vehicle, resetRotation: true);
        // Main view and popup hold the same reference, so replacing the main model alone must not
        // unload the asset under the popup.
        m_stage.SetPopupVisual(kart, Visual.Vehicle);
        Test.Frames(2);
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Pilot), Visual.Pilot, resetRotation: true);
        Test.Frames(2);
        Assert.True(World.Assets.IsLoaded(Kart));

        m_stage.HidePopup();
        // With the pilot on the turntable and the popup hidden, nothing shows the kart any more,
        // and it is released at once.
        Assert.False(World.Assets.IsLoaded(Kart));
        Assert.True(World.Assets.IsLoaded(Pilot));
    }

    /// <summary>
    /// Only the pilot type has an anchor of its own; vehicle, menu and loading all use the vehicle
    /// anchor. Shadows are stricter: menu and loading share the vehicle's anchor but light up
    /// neither shadow.
    /// </summary>
    [Theory]
    [InlineData(Visual.Pilot, "Popup Pilot", true, false)]
    [InlineData(Visual.Vehicle, "Popup Vehicle", false, true)]
    [InlineData(Visual.Menu, "Popup Vehicle", false, false)]
    [InlineData(Visual.Loading, "Popup Vehicle", false, false)]
    public void A_popup_model_sits_under_the_anchor_of_its_type_with_the_popup_look(Visual type, string anchor, bool pilotShadow, bool kartShadow)
    {
        m_stage.SetPopupVisual(new AddressedAsset<ObjectTemplate>(Kart), type);
        Test.Frames(2);

        var popup = m_stage.CurrentPopupVisual!;
        Assert.Equal(anchor, popup.Transform.Parent!.Object.Name);
        Assert.Equal((pilotShadow, kartShadow), (m_stage.PilotPopupShadow!.ActiveSelf, m_stage.VehiclePopupShadow!.ActiveSelf));
        // Model created the material with 0 here, so the 1 comes from the popup path.
        Assert.Equal(1f, popup.GetComponent<MeshRenderer>()!.Material.Floats[VisualizationManager.MainLightOverride]);
        Assert.True(m_stage.PopupCamera!.Object.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_popup_abandons_a_main_model_that_is_still_loading()
    {
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Kart), Visual.Menu, resetRotation: true);
        // No popup was ever shown, yet the call still cancels the pending main load. Three frames
        // follow, one more than the two that complete a load in the other tests.
        m_stage.HidePopup();
        Test.Frames(3);
        Assert.Empty(m_instantiated);
    }

    [Fact]
    public void Hiding_the_main_models_type_abandons_it_while_it_is_still_loading()
    {
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Kart), Visual.Menu, resetRotation: true);
        // The type is matched against the requested model, even though CurrentVisual is still null
        // at this point.
        m_stage.Hide(Visual.Menu);
        Test.Frames(3);
        Assert.Empty(m_instantiated);
        Assert.Null(m_stage.CurrentVisual);
    }

    [Fact]
    public void Hide_removes_the_model_only_for_the_current_type()
    {
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Kart), Visual.Menu, resetRotation: true);
        Test.Frames(2);
        // A type other than the current one is ignored, so a caller can't remove a model that
        // belongs to another view.
        m_stage.Hide(Visual.Vehicle);
        Assert.NotNull(m_stage.CurrentVisual);
        m_stage.Hide(Visual.Menu);
        Assert.Null(m_stage.CurrentVisual);
        Assert.False(m_stage.MainMenuShadow!.ActiveSelf);
    }

    [Fact]
    public void The_turntable_turns_while_rotating_and_a_reset_brings_it_back()
    {
        // One second at steps of 0.25 is four frames; at 40 degrees per second each adds 10,
        // giving 40.
        Test.Step = 0.25f;
        m_stage.RotationSpeed = 40f;
        m_stage.IsRotating = true;
        Test.Seconds(1f);
        Assert.Equal(40f, m_stage.TurntableRotation, 3);
        Assert.Equal(40f, m_stage.Turntable!.Transform.LocalEulerAngles.Y, 2);
        // Rotation stops first, and the reset is read without stepping a frame, so it can't depend
        // on the kart having loaded.
        m_stage.IsRotating = false;
        m_stage.SetVisual(new AddressedAsset<ObjectTemplate>(Kart), Visual.Pilot, resetRotation: true);
        Assert.Equal(0f, m_stage.Turntable.Transform.LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("#F4C400", true)]
    [InlineData("not a colour", false)]
    public void A_background_text_that_is_no_colour_keeps_the_background(string text, bool changes)
    {
        var before = m_stage.PerspectiveCamera!.Background;
        m_stage.SetCameraBackgroundColor(text);
        Assert.Equal(changes, m_stage.PerspectiveCamera.Background != before);
    }
}

public sealed class MenuSceneTests : ClientFixture
{
    [Theory]
    [InlineData(ScreenManager.ScreenType.Intro, typeof(IntroScreenUI))]
    [InlineData(ScreenManager.ScreenType.MainMenu, typeof(MainMenuUI))]
    [InlineData(ScreenManager.ScreenType.Vehicle, typeof(VehicleSelectionScreenUI))]
    [InlineData(ScreenManager.ScreenType.Pilot, typeof(PilotSelectionScreenUI))]
    [InlineData(ScreenManager.ScreenType.Matchmaking, typeof(Matchmaking))]
    [InlineData(ScreenManager.ScreenType.Game, typeof(GameScreenUI))]
    [InlineData(ScreenManager.ScreenType.Tutorials, typeof(TutorialsScreenUI))]
    [InlineData(ScreenManager.ScreenType.LocalMatchmaking, typeof(LocalMatchMaking))]
    [InlineData(ScreenManager.ScreenType.Arenas, typeof(ArenaScreenUI))]
    public void Each_screen_type_has_a_template_of_its_screen_class(ScreenManager.ScreenType type, System.Type screenClass)
    {
        var menu = MenuScene.Build(Test.MainScene.Name);
        Test.Frames();
        menu.Screens.Push(type);
        Test.Frames();

        // Index 0 is the top of the screen stack, so this is the screen just pushed.
        var top = menu.Screens.Screens[0].Reference;
        Assert.IsType(screenClass, top);
        Assert.Same(menu.Screens.ScreensParent, top.Transform.Parent);
        Assert.True(top.Object.ActiveInHierarchy);
        // The race screen opens on its loading panel, behind which the stage (its globe) shows; the panel's close turns it off.
        var loading = top.Object.GetComponentsInChildren<LoadingScreenUI>().FirstOrDefault();
        // For any type but Game the camera must be on. For Game it must be on exactly when an
        // active loading panel exists: with none, the expected value is false || false, so off.
        Assert.Equal(type != ScreenManager.ScreenType.Game || loading is { Object.ActiveInHierarchy: true }, menu.Stage.PerspectiveCamera!.Object.ActiveSelf);
        if (loading is not null)
        {
            loading.EndHide(true);
            Assert.False(menu.Stage.PerspectiveCamera.Object.ActiveSelf);
        }
        Assert.Same(menu.Quality, QualityManager.Instance);
    }
}
