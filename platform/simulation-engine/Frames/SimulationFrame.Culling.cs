using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// Culling of a predicted frame to the area round the local player: entities outside it are skipped by the filter
/// systems and by the physics step for the rest of the tick. Verified frames are never culled, so nothing of this
/// reaches a confirmed state; it only saves time on the frames that are simulated again anyway.
/// </summary>
public sealed partial class SimulationFrame
{
    private ulong[]? m_culled;
    private bool m_culling;

    /// <summary>Centre of the area that predicted steps of this frame simulate (set by the session).</summary>
    public FixedVector3 PredictionAreaCentre { get; set; }

    /// <summary>Radius of that area; 0 culls nothing (set by the session).</summary>
    public FixedPoint PredictionAreaRadius { get; set; }

    /// <summary>Whether the current tick skips some entities (a predicted step with a prediction area).</summary>
    public bool IsCulling => m_culling;

    /// <summary>Whether the entity is skipped by this tick's filter systems and physics step.</summary>
    public bool IsCulled(EntityHandle entity) =>
        m_culling && Exists(entity) && (m_culled![entity.Index >> 6] & (1UL << (entity.Index & 63))) != 0;

    /// <summary>The culled entities' bits while culling, else empty.</summary>
    internal ReadOnlySpan<ulong> CulledBits => m_culling ? m_culled : default;

    /// <summary>
    /// Marks the entities whose position lies outside the prediction area, on a predicted frame with an area;
    /// clears every mark otherwise. Run first in each tick by the culling system.
    /// </summary>
    public void UpdateCulling()
    {
        var radius = PredictionAreaRadius.Raw;
        if (IsVerified || radius <= 0)
        {
            if (m_culling)
                Array.Clear(m_culled!);
            m_culling = false;
            return;
        }
        m_culled ??= new ulong[(EntityCapacity + 63) >> 6];
        Array.Clear(m_culled);
        m_culling = true;
        var transforms = Pool<FixedTransform3>();
        var present = transforms.Present;
        var alive = m_entities.Alive;
        var centre = PredictionAreaCentre;
        var limit = (Int128)radius * radius;
        for (var w = 0; w < m_entities.Words; w++)
        {
            var bits = present[w] & alive[w];
            while (bits != 0)
            {
                var index = (w << 6) + EntityTable.NextSetBit(bits);
                bits &= bits - 1;
                var p = transforms.Data[index].Position;
                long dx = p.X.Raw - centre.X.Raw, dy = p.Y.Raw - centre.Y.Raw, dz = p.Z.Raw - centre.Z.Raw;
                if ((Int128)dx * dx + (Int128)dy * dy + (Int128)dz * dz > limit)
                    m_culled[w] |= 1UL << (index & 63);
            }
        }
    }

    /// <summary>A freed slot is never culled: an entity created in it later in the tick is simulated.</summary>
    private void Unculled(int index)
    {
        if (m_culling)
            m_culled![index >> 6] &= ~(1UL << (index & 63));
    }
}
