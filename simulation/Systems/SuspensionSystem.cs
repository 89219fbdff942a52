using Zorvane.SimEngine;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Simulation;

/// <summary>Wheel springs: each wheel probes the ground below it and pushes the body up with a spring and a damper.</summary>
public sealed class SuspensionSystem : FilterSystem<FixedTransform3, PhysicsBody, Suspension>
{
    /// <summary>0.5: ground steeper than 60 degrees carries no wheel.</summary>
    public static readonly FixedPoint MinGroundUp = FixedPoint.FromRaw(32768);

    /// <summary>Just above 0.9: ground tilted less than this against the kart pushes along its normal, else along the kart's up.</summary>
    public static readonly FixedPoint NormalAlignment = FixedPoint.FromRaw(58984);

    /// <summary>Scratch list of the wheel probes; holds nothing between probes.</summary>
    private readonly HitList m_hits = new(1);

    /// <summary>
    /// The entity colliders the wheel probes can hit, gathered once per tick: the pass only adds forces, so no
    /// collider, body kind or position changes between the probes.
    /// </summary>
    private LineTargets m_targets = new(0);

    public override void OnInit(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        m_targets = new LineTargets(frame.EntityCapacity);
    }

    /// <summary>Set while the tick's pass runs with <see cref="m_targets"/> gathered; a single racer stepped alone gathers its own.</summary>
    private bool m_inPass;

    protected override void BeginUpdate(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.CollectLineTargets(m_targets);
        m_inPass = true;
    }

    protected override void EndUpdate(SimulationFrame frame) => m_inPass = false;

    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 transform, ref PhysicsBody body, ref Suspension suspension)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!m_inPass)
            frame.CollectLineTargets(m_targets);
        var dt = frame.TickLength;
        var mass = body.Mass;
        var up = transform.Up;
        for (var i = 0; i < InlineArray4<Wheel>.Length; i++)
        {
            ref var wheel = ref suspension.Wheels[i];
            var point = transform.TransformPoint(wheel.Offset);
            if (!Kart.ProbeNearest(frame, point, point + (transform.Down * wheel.Length), m_hits, m_targets, out var hit))
            {
                wheel.HitDistance = wheel.Length;
                continue;
            }
            var distance = FixedVector3.Distance(point, hit.Point);
            var previous = wheel.HitDistance;
            wheel.HitDistance = distance;
            if (FixedVector3.Dot(hit.Normal, FixedVector3.Up) <= MinGroundUp)
                continue;
            var direction = FixedVector3.Dot(hit.Normal, up) < NormalAlignment ? up : hit.Normal;
            var spring = (wheel.Length - distance) * suspension.SuspensionForce * mass * body.GravityScale;
            var damping = suspension.SuspensionDamping * (distance - previous) / dt;
            body.AddForceAtPosition(direction * (spring - damping), point, transform);
        }
    }
}
