using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The controls screen's static part that the race camera calls at the end of its start sequence:
/// <see cref="PlayerReady"/> sends the player-ready command for the local seat.
/// </summary>
public sealed partial class ControlsScreenUI : Framework.UIScreen
{
    /// <summary>Raised on each call of <see cref="PlayerReady"/>, before the command goes out.</summary>
    public static event Action? OnPlayerReady;

    /// <summary>Sends <see cref="PlayerReadyCommand"/> with the local racer for <see cref="PlayerController.LocalPlayerSlot"/> to the default runner.</summary>
    public static void PlayerReady()
    {
        OnPlayerReady?.Invoke();
        SimRunner.Default?.Session.SendCommand(PlayerController.LocalPlayerSlot, new PlayerReadyCommand { CallingEntity = PlayerController.LocalPlayer });
    }
}
