using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A test tool: the whole game with a player who presses through it on their own, a step every second: the
/// tutorial pages and races (driven by the autopilot), the main menu's options, the kart screen with a purchase,
/// the arena list and a local cup, its results and back. Screenshots at chosen frames show each step.
/// </summary>
internal static class WalkScene
{
    public const string Name = "walk";

    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        new SceneObject("Walker").AddComponent<Walker>();
    }

    private sealed class Walker : SceneBehaviour, ISubscriptionOwner
    {
        private float m_wait = 1f;
        private int m_menuStep;
        private SceneObject? m_driver;

        protected override void OnCreate() => SimEventDispatcher.Subscribe<EventOnRaceStart>(this, _ =>
        {
            SceneObject.Destroy(m_driver);
            m_driver = new SceneObject("Driver");
            m_driver.AddComponent<AutoDriver>();
        });

        private static void Press(SceneObject? page)
        {
            if (page?.GetComponentsInChildren<UiButton>().FirstOrDefault() is { } button)
                button.OnClick.Invoke();
        }

        protected override void Update()
        {
            if ((m_wait -= World.Time.DeltaTime) > 0 || ScreenManager.Instance is not { Screens.Count: > 0 } screens)
                return;
            m_wait = 1f;
            var top = screens.Screens[0];
            if (World.FindFirstActiveObjectOfType<TutorialsScreenUI>() is { Overlay: { } overlay }
                && overlay.Transform.Children.Select(c => c.Object).LastOrDefault(o => o.ActiveSelf) is { } page)
            {
                Log.Info("Walk: tutorial page");
                Press(page);
                return;
            }
            if (top.Reference is GameScreenUI { m_currentPanel: ScoreScreenUI score } && score.m_buttonsPanel is { ActiveSelf: true })
            {
                Log.Info("Walk: results, quit");
                score.HideCupPopup();
                GameScreenUI.OnQuit.Invoke();
                return;
            }
            switch (top.Reference)
            {
                case MainMenuUI menu:
                    Log.Info("Walk: menu step " + m_menuStep);
                    switch (m_menuStep++)
                    {
                        case 0: menu.ShowOptionsScreen(); break;
                        case 1: menu.m_optionScreenTemplate?.GetComponent<OptionsScreenUI>()?.Close(); break;
                        case 2: menu.ShowVehicleSelectionPanel(); break;
                        default: menu.PlayAction(); break;
                    }
                    break;
                case VehicleSelectionScreenUI karts:
                    if (karts.CurrentModelIndex == karts.SelectedModelIndex)
                    {
                        karts.Next();
                    }
                    else if (karts.BuyButton is { Object.ActiveSelf: true })
                    {
                        karts.Buy();
                    }
                    else if (karts.SelectButton is { Object.ActiveSelf: true })
                    {
                        karts.Select();
                    }
                    else if (karts.CurrentVariantIndex == 0 && karts.Models[karts.CurrentModelIndex].Variants.Count > 1 && karts.SelectedIcon is { ActiveSelf: false })
                    {
                        karts.VariantChange(1);
                    }
                    else
                    {
                        karts.Close();
                    }
                    break;
                case ArenaScreenUI arenas when m_menuStep < 5:
                    m_menuStep = 5;
                    arenas.Arenas[0].Play();
                    break;
                case ArenaScreenUI arenas:
                    arenas.Close();
                    break;
            }
        }
    }
}
