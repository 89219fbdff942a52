/*
 * Holds a bot's driving state as a plain value: path and waypoint progress, delays, stuck tracking
 * and the input it wants to give. The two methods only read it: Serialize streams the fields to a
 * frame serializer, and ValueHash folds the same fields into one int. Both list the fields by
 * hand, so a new field has to be added to each.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>The bot driver's state; on every racer, human ones too.</summary>
public partial struct AI : IFrameSerializable
{
    public int PathIndex;
    public int RandomNameNumber;
    public int RandomPilot;
    public int WaypointIndex;
    public SimBool Stuck;
    public FixedPoint ItemPickTime;
    public FixedPoint MaximalStartDelay;
    public FixedPoint MinimalStartDelay;
    public FixedPoint MinimalWaypointDistance;
    public FixedPoint RandomName;
    public FixedPoint ResetDelay;
    public FixedPoint StartDelay;
    public FixedPoint StuckTime;
    public FixedPoint UseItemDelay;
    public FixedPoint UseItemMaxDelay;
    public FixedPoint UseItemMinDelay;
    public Input DesireInput;
    public FixedVector3 WaypointDirection;
    public FixedVector3 WaypointPosition;

    /// <summary>
    /// Writes in declaration order; DesireInput is a nested struct and writes itself in place,
    /// between the scalar fields and the two vectors.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(PathIndex);
        writer.Write(RandomNameNumber);
        writer.Write(RandomPilot);
        writer.Write(WaypointIndex);
        writer.Write(Stuck);
        writer.Write(ItemPickTime);
        writer.Write(MaximalStartDelay);
        writer.Write(MinimalStartDelay);
        writer.Write(MinimalWaypointDistance);
        writer.Write(RandomName);
        writer.Write(ResetDelay);
        writer.Write(StartDelay);
        writer.Write(StuckTime);
        writer.Write(UseItemDelay);
        writer.Write(UseItemMaxDelay);
        writer.Write(UseItemMinDelay);
        DesireInput.Serialize(writer);
        writer.Write(WaypointDirection);
        writer.Write(WaypointPosition);
    }

    /// <summary>
    /// Starts from seed 227 and folds the fields in alphabetical order, unlike Serialize. A field
    /// left out here would let two states that differ only in it hash alike.
    /// </summary>
    public readonly int ValueHash() => new ValueHash(227)
        .Add(DesireInput.ValueHash()).Add(ItemPickTime).Add(MaximalStartDelay).Add(MinimalStartDelay).Add(MinimalWaypointDistance)
        .Add(PathIndex).Add(RandomName).Add(RandomNameNumber).Add(RandomPilot).Add(ResetDelay).Add(StartDelay).Add(Stuck)
        .Add(StuckTime).Add(UseItemDelay).Add(UseItemMaxDelay).Add(UseItemMinDelay).Add(WaypointDirection).Add(WaypointIndex)
        .Add(WaypointPosition).Value;
}
