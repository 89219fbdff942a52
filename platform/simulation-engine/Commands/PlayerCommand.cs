using Zorvane.SimEngine.Serialization;

namespace Zorvane.SimEngine.Commands;

/// <summary>
/// Base of the commands a seat sends. The engine delivers each command to the frame of one tick for the
/// seat that sent it; its kind number comes from its registration order in the schema.
/// </summary>
public abstract class PlayerCommand
{
    /// <summary>Writes the command's fields in wire order.</summary>
    public abstract void Write(SimBitStream stream);

    /// <summary>Reads the command's fields in wire order.</summary>
    public abstract void Read(SimBitStream stream);
}

/// <summary>A command as it travels: the seat that sent it and the tick it belongs to.</summary>
public readonly record struct CommandEnvelope(int Seat, int Tick, PlayerCommand Command);
