using Zorvane.Engine;
using Zorvane.SimEngine;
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

/// <summary>Who the local racer is: its entity, its seat and its view, set when the view binds.</summary>
public static class LocalRacer
{
    public static EntityHandle Entity { get; set; } = EntityHandle.None;

    public static PlayerSlot Slot { get; set; } = PlayerSlot.FromSeat(0);

    public static ILocalRacerView? View { get; set; }

    /// <summary>Raised with the local racer's inventory, resolved on the predicted frame, each time it changes.</summary>
    public static EditorEvent<IReadOnlyList<InventoryItem>> OnLocalPlayerInventoryUpdate { get; } = new();
}
