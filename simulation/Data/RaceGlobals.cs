using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The race's part of the frame's globals block.</summary>
public struct RaceGlobals : IFrameSerializable
{
    public GameState State;
    /// <summary>Index of the current race in the configuration's map and rules lists.</summary>
    public int MapIndex;
    /// <summary>Frame time at which the current waiting state began.</summary>
    public FixedPoint StartWaitingTime;
    /// <summary>Tick number times tick length.</summary>
    public FixedPoint Time;
    /// <summary>The inputs of seats 0 to 15 for the current tick.</summary>
    public InlineArray16<Input> input;

    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write((int)State);
        writer.Write(MapIndex);
        writer.WriteEngineGlobals(EngineGlobalsPart.Map);
        writer.WriteEngineGlobals(EngineGlobalsPart.Connections);
        writer.WriteEngineGlobals(EngineGlobalsPart.TickLength);
        writer.Write(StartWaitingTime);
        writer.Write(Time);
        writer.WriteEngineGlobals(EngineGlobalsPart.Navigation);
        for (var i = 0; i < InlineArray16<Input>.Length; i++)
            input[i].Serialize(writer);
    }
}

/// <summary>Race access to a frame.</summary>
public static class RaceFrameExtensions
{
    /// <summary>The frame's race globals.</summary>
    public static ref RaceGlobals Global(this SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return ref frame.Globals<RaceGlobals>();
    }

    /// <summary>The input of seat <paramref name="player"/> (0 to 15) in this tick.</summary>
    public static ref Input GetPlayerInput(this SimulationFrame frame, int player)
    {
        if ((uint)player >= PlayerSlot.MaxSeats)
            throw new ArgumentOutOfRangeException(nameof(player), player, "seats are 0 to 15");
        return ref frame.Global().input[player];
    }

    public static void SetPlayerInput(this SimulationFrame frame, int player, Input input) =>
        frame.GetPlayerInput(player) = input;
}
