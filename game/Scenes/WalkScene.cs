using Zorvane.Client.Framework;
using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A test tool: the whole game with a player who presses through it on their own, a step every 0.6 s: the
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
        private const float StepSeconds = 0.6f;

        private float m_wait = StepSeconds;
        private int m_menuStep;
        private bool m_bought;
        private bool m_played;
        private SceneObject? m_driver;

        // A fresh autopilot for each race: one follows the route of a single track.
        protected override void OnCreate()
        {
            SimEventDispatcher.Subscribe<EventOnRaceStart>(this, _ =>
            {
                SceneObject.Destroy(m_driver);
                m_driver = new SceneObject("Driver");
                m_driver.AddComponent<AutoDriver>();
            });
            SimEventDispatcher.Subscribe<EventOnRaceEnd>(this, _ => SceneObject.Destroy(m_driver));
        }

        private static void Press(SceneObject? page)
        {
            if (page?.GetComponentsInChildren<UiButton>().FirstOrDefault() is { } button)
                button.OnClick.Invoke();
        }

        protected override void Update()
        {
            if ((m_wait -= World.Time.DeltaTime) > 0 || ScreenManager.Instance is not { Screens.Count: > 0 } screens)
                return;
            m_wait = StepSeconds;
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
                    switch (m_menuStep++ % 4)
                    {
                        case 0: menu.ShowOptionsScreen(); break;
                        case 1: menu.m_optionScreenTemplate?.GetComponent<OptionsScreenUI>()?.Close(); break;
                        case 2: menu.ShowVehicleSelectionPanel(); break;
                        default: menu.PlayAction(); break;
                    }
                    break;
                case VehicleSelectionScreenUI karts:
                    // The first colour of the shown kart that the coins pay for is bought (and chosen), then back.
                    if (m_bought || karts.BuyButton is { Object.ActiveSelf: true, Interactable: true } == false && karts.CurrentVariantIndex + 1 >= karts.Models[karts.CurrentModelIndex].Variants.Count)
                    {
                        Log.Info("Walk: kart screen closed");
                        karts.Close();
                    }
                    else if (karts.BuyButton is { Object.ActiveSelf: true, Interactable: true })
                    {
                        Log.Info("Walk: kart bought");
                        karts.Buy();
                        m_bought = true;
                    }
                    else
                    {
                        karts.VariantChange(karts.CurrentVariantIndex + 1);
                    }
                    break;
                case ArenaScreenUI arenas when !m_played:
                    Log.Info("Walk: arena played");
                    m_played = true;
                    arenas.Arenas[0].Play();
                    break;
                case ArenaScreenUI arenas:
                    Log.Info("Walk: arena list closed");
                    m_played = false;
                    arenas.Close();
                    break;
            }
        }
    }
}
