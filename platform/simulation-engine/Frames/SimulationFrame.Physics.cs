using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Frames;

/// <summary>The physics of a frame: its view for the step and the queries the rules call on the current state.</summary>
public sealed partial class SimulationFrame
{
    private readonly int[] m_physicsVersions;
    private int m_physicsRevision = -1;
    private int m_physicsHighWater;
    private AssetId m_geometryMap;
    private StaticGeometry m_geometry = StaticGeometry.Empty;

    /// <summary>The static colliders of the frame's current map (<see cref="EngineGlobals.Map"/>); empty without one.</summary>
    public StaticGeometry StaticGeometry
    {
        get
        {
            var map = m_engine.Map;
            if (map != m_geometryMap)
            {
                m_geometryMap = map;
                m_geometry = Assets.TryGet<SimMap>(map, out var asset) ? asset.Geometry : StaticGeometry.Empty;
            }
            return m_geometry;
        }
    }

    /// <summary>
    /// The physics view of this frame as it is now: the transform, body and collider pools, the versions of
    /// the entities that take part (0 for free slots and for entities marked for destruction), the map's
    /// static geometry, the frame's gravity and tick length. Valid until entities are created or destroyed.
    /// </summary>
    public PhysicsScene GetPhysicsScene()
    {
        RefreshPhysicsVersions();
        var transforms = Pool<FixedTransform3>();
        var bodies = Pool<PhysicsBody>();
        var colliders = Pool<PhysicsCollider>();
        return new PhysicsScene(
            transforms.Data, transforms.Present, bodies.Data, bodies.Present, colliders.Data, colliders.Present,
            m_physicsVersions.AsSpan(0, m_physicsHighWater), StaticGeometry)
        {
            Gravity = m_engine.Gravity,
            DeltaTime = m_engine.TickLength,
            Culled = CulledBits,
        };
    }

    /// <summary>
    /// Brings the versions a physics view reads up to date after entities were created, marked or freed.
    /// A view taken earlier keeps its length: entities created since are not in it.
    /// </summary>
    internal void RefreshPhysicsVersions()
    {
        var entities = m_entities;
        if (m_physicsRevision == entities.Revision)
            return;
        var versions = m_physicsVersions;
        var highWater = entities.HighWater;
        for (var i = 0; i < highWater; i++)
        {
            ref readonly var slot = ref entities.Slots[i];
            versions[i] = (slot.Flags & (EntityTable.AliveFlag | EntityTable.PendingDestroyFlag)) == EntityTable.AliveFlag ? slot.Version : 0;
        }
        if (m_physicsHighWater > highWater)
            Array.Clear(versions, highWater, m_physicsHighWater - highWater);
        m_physicsHighWater = highWater;
        m_physicsRevision = entities.Revision;
    }

    /// <summary>
    /// Line query from <paramref name="start"/> to <paramref name="end"/> on the current state into
    /// <paramref name="hits"/> (cleared first). Triggers are never hit, nor shapes that contain the start.
    /// The defaults are the rules' ground probe: static and kinematic colliders, every layer, nearest hit.
    /// </summary>
    public bool LineQuery(
        FixedVector3 start, FixedVector3 end, HitList hits,
        QueryTargets targets = QueryTargets.StaticAndKinematic, int layerMask = PhysicsLayers.All,
        LineQueryMode mode = LineQueryMode.Nearest) =>
        GetPhysicsScene().LineQuery(start, end, hits, targets, layerMask, mode);

    /// <summary>
    /// Gathers into <paramref name="set"/> the entity colliders that line queries with these targets and layers look
    /// at, for a run of queries during which no entity, collider, body kind or position changes.
    /// </summary>
    public void CollectLineTargets(LineTargets set, QueryTargets targets = QueryTargets.StaticAndKinematic, int layerMask = PhysicsLayers.All) =>
        GetPhysicsScene().CollectLineTargets(set, targets, layerMask);

    /// <summary>A line query that looks only at the entity colliders of <paramref name="entities"/> (see <see cref="CollectLineTargets"/>).</summary>
    public bool LineQuery(FixedVector3 start, FixedVector3 end, HitList hits, LineTargets entities, LineQueryMode mode = LineQueryMode.Nearest) =>
        GetPhysicsScene().LineQuery(start, end, hits, entities, mode);

    /// <summary>
    /// Entity colliders (triggers too) overlapping a sphere, in entity index order, into <paramref name="hits"/>
    /// (cleared first); returns the count.
    /// </summary>
    public int OverlapSphere(
        FixedVector3 center, FixedPoint radius, HitList hits,
        QueryTargets targets = QueryTargets.KinematicAndDynamic, int layerMask = PhysicsLayers.All) =>
        GetPhysicsScene().OverlapSphere(center, radius, hits, targets, layerMask);

    /// <summary>
    /// World point of the entity's collider shape furthest along <paramref name="direction"/>; false when the
    /// entity has no transform or no collider shape (a disabled collider still has its shape).
    /// </summary>
    public bool TryGetSupportPoint(EntityHandle entity, FixedVector3 direction, out FixedVector3 point)
    {
        if (!Has<FixedTransform3>(entity) || !TryGet<PhysicsCollider>(entity, out var collider) || collider.Shape.Type == PhysicsShapeType.None)
        {
            point = default;
            return false;
        }
        point = GetPhysicsScene().GetSupportPoint(entity.Index, direction);
        return true;
    }

    /// <summary>The static collider of a hit or a contact (its tag, user tag, layer, trigger flag and material).</summary>
    public StaticCollider GetStaticCollider(int index) => StaticGeometry.GetCollider(index);

    /// <summary>The frame's contact-pair list, allocated on the heap on first use with the settings' initial room.</summary>
    internal FrameListView<ContactPairKey> ContactPairs()
    {
        if (!Heap.TryResolve(m_engine.ContactPairs, out var view))
        {
            m_engine.ContactPairs = Heap.Allocate<ContactPairKey>(Settings.Physics.InitialContactPairs);
            view = Heap.Resolve(m_engine.ContactPairs);
        }
        return view;
    }

    /// <summary>Forgets the contacts with static colliders: after a map change their indices name the new map's colliders.</summary>
    internal void DropStaticContactPairs()
    {
        if (!Heap.TryResolve(m_engine.ContactPairs, out var pairs))
            return;
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].B < 0)
                pairs.RemoveAt(i);
        }
    }
}
