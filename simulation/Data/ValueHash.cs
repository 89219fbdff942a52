using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation;

/// <summary>
/// Value hash of records and components: a start constant of the type, then h = h * 31 + field hash for
/// each field (32-bit wrap-around). Booleans, enumerations and list handles add their raw integers.
/// </summary>
public struct ValueHash
{
    public ValueHash(int start) => Value = start;

    public int Value { get; private set; }

    public ValueHash Add(int value)
    {
        Value = unchecked((Value * 31) + value);
        return this;
    }

    public ValueHash Add(long value) => Add(unchecked((int)value ^ (int)(value >> 32)));
    public ValueHash Add(byte value) => Add((int)value);
    public ValueHash Add(SimBool value) => Add(value.Value);
    public ValueHash Add(PlayerSlot value) => Add(value.Raw);
    public ValueHash Add(FixedPoint value) => Add(value.Raw);
    public ValueHash Add(AssetId value) => Add(value.Value);
    public ValueHash Add(EntityHandle value) => Add(unchecked((value.Index * 31) + value.Version));
    public ValueHash Add(FixedVector2 value) => Add(new ValueHash(0).Add(value.X).Add(value.Y).Value);
    public ValueHash Add(FixedVector3 value) => Add(new ValueHash(0).Add(value.X).Add(value.Y).Add(value.Z).Value);
    public ValueHash Add(FixedQuaternion value) => Add(new ValueHash(0).Add(value.X).Add(value.Y).Add(value.Z).Add(value.W).Value);
    public ValueHash Add(Utf8String64 value) => Add(value.GetHashCode());
    public ValueHash Add(ComponentTemplateRef value) => Add(new ValueHash(0).Add(value.Template).Add(value.Component).Value);

    public ValueHash Add<T>(FrameList<T> list)
        where T : unmanaged => Add(unchecked((list.Slot * 31) + list.Generation));
}
