using Zorvane.Engine;
using Zorvane.Simulation;

namespace Zorvane.Client.Race.Controls;

/// <summary>The local racer's view as the controls use it.</summary>
public interface ILocalRacerView
{
    SceneTransform Transform { get; }

    /// <summary>Whether the racer's horn sound is playing.</summary>
    bool HonkIsPlaying { get; }

    /// <summary>Sounds the local horn at once, whatever reaches the simulation.</summary>
    bool Honking { get; set; }

    void DisplayAiming(bool active);

    void UpdateAimingLaunchParameters(LaunchParameters parameters);
}

/// <summary>The local racer's view: the bound local <see cref="PlayerController"/>, unless another view is set in its place.</summary>
public static class LocalRacer
{
    private static ILocalRacerView? s_view;
    private static PlayerControllerView? s_controllerView;

    public static ILocalRacerView? View
    {
        get
        {
            if (s_view is not null)
                return s_view;
            if (PlayerController.LocalPlayerController is not { IsAlive: true } controller)
                return null;
            if (s_controllerView?.Controller != controller)
                s_controllerView = new PlayerControllerView(controller);
            return s_controllerView;
        }
        set => s_view = value;
    }

    /// <summary>The racer view with the aim preview it carries.</summary>
    private sealed class PlayerControllerView(PlayerController controller) : ILocalRacerView
    {
        public PlayerController Controller => controller;

        public SceneTransform Transform => controller.Transform;

        public bool HonkIsPlaying => controller.HonkIsPlaying;

        public bool Honking
        {
            get => controller.Honking;
            set => controller.Honking = value;
        }

        public void DisplayAiming(bool active) => Aim?.DisplayAiming(active);

        public void UpdateAimingLaunchParameters(LaunchParameters parameters) => Aim?.UpdateLaunchParameters(parameters);

        private AimingController? Aim => controller.Object.GetComponentInChildren<AimingController>(includeInactive: true);
    }
}
