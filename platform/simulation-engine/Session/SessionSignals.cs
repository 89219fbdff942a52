using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Session;

/// <summary>Raised on the tick a seat's player data arrive, once the data are readable through <see cref="SimulationFrame.GetPlayerData"/>.</summary>
public interface ISignalOnPlayerDataSet : ISimSignal
{
    void OnPlayerDataSet(SimulationFrame frame, PlayerSlot player);
}
