using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race;

/// <summary>
/// The controls screen's static part that the race camera calls at the end of its start sequence. Until the
/// controls screen itself exists here, <see cref="PlayerReady"/> sends the player-ready command for the local seat.
/// </summary>
public static partial class ControlsScreenUI
{
    /// <summary>Raised after the player-ready command was sent.</summary>
    public static event Action? OnPlayerReady;

    /// <summary>Sends <see cref="PlayerReadyCommand"/> with the local racer for <see cref="PlayerController.LocalPlayerSlot"/>.</summary>
    public static void PlayerReady()
    {
        if (SimRunner.Default?.Session is not { } session)
            return;
        session.SendCommand(PlayerController.LocalPlayerSlot, new PlayerReadyCommand { CallingEntity = PlayerController.LocalPlayer });
        OnPlayerReady?.Invoke();
    }
}
