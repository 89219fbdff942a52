/*
 * Pairs a position with a rotation as one mutable fixed-point pose.
 */
namespace Zorvane.SimEngine.Math;

public struct FixedTransform3
{
    public FixedVector3 Position;
    public FixedQuaternion Rotation;
}
