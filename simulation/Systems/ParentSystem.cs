using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>
/// Keeps entities rigidly attached to their reference: the first tick records the offset in the reference's
/// space, later ticks put the entity back at that offset. Without a reference pose the entity stays where it is.
/// </summary>
public sealed class ParentSystem : FilterSystem<FixedTransform3, Parent>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 transform, ref Parent parent)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!frame.TryGet<FixedTransform3>(parent.Reference, out var reference))
            return;
        if (!parent.Initialized)
        {
            var inverse = FixedQuaternion.Inverse(reference.Rotation);
            parent.PositionOffset = inverse * (transform.Position - reference.Position);
            parent.RotationOffset = inverse * transform.Rotation;
            parent.Initialized = true;
            return;
        }
        transform.Position = reference.Position + (reference.Rotation * parent.PositionOffset);
        transform.Rotation = reference.Rotation * parent.RotationOffset;
    }
}
