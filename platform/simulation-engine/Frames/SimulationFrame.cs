using System.IO.Hashing;
using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// The whole state of a simulation at one tick: entities, component pools, globals, state blocks and the
/// frame heap, all in unmanaged arrays, so a frame can be copied, rolled back and serialised byte for byte.
/// Around the state sit per-frame inputs that are not state: the commands of the tick, the event buffer,
/// whether the frame is verified, and the read-only assets and systems.
/// </summary>
public sealed partial class SimulationFrame
{
    private readonly ComponentPool[] m_pools;
    private readonly int[] m_poolByTypeId;
    private readonly EntityTable m_entities;
    private readonly BlockStore? m_globals;
    private readonly BlockStore[] m_blocks;
    private readonly PlayerCommand?[] m_commands = new PlayerCommand?[PlayerSlot.MaxSeats];
    private readonly object?[] m_playerData = new object?[PlayerSlot.MaxSeats];
    private readonly FrameSerializer m_serializer;
    private readonly MaterializationContext m_materialization;
    private EngineGlobals m_engine;

    public SimulationFrame(SimulationSchema schema, SimulationSettings settings, AssetDatabase assets, SystemList? systems = null)
    {
        ArgumentNullException.ThrowIfNull(schema);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(assets);
        if (settings.EntityCapacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.EntityCapacity, "entity capacity must be positive");
        Schema = schema;
        Settings = settings;
        Assets = assets;
        Systems = systems;
        m_entities = new EntityTable(settings.EntityCapacity);
        m_physicsVersions = new int[settings.EntityCapacity];
        m_pools = new ComponentPool[schema.Components.Length];
        for (var i = 0; i < m_pools.Length; i++)
            m_pools[i] = schema.Components[i].CreatePool(settings.EntityCapacity);
        m_poolByTypeId = schema.PoolByTypeId;
        m_globals = schema.Globals?.CreateStore();
        m_blocks = [.. schema.Blocks.Select(b => b.CreateStore())];
        Heap = new FrameHeap(settings.InitialHeapBytes);
        Events = new EventBuffer(this, schema.Events);
        m_serializer = new FrameSerializer(this);
        m_materialization = new MaterializationContext(this);
        m_engine.TickLength = settings.TickLength;
        m_engine.Gravity = settings.Gravity;
        m_engine.EnabledSystems = ulong.MaxValue;
    }

    public SimulationSchema Schema { get; }

    public SimulationSettings Settings { get; }

    public AssetDatabase Assets { get; }

    /// <summary>The systems that receive this frame's signals; none for a frame that is only read.</summary>
    public SystemList? Systems { get; }

    public FrameHeap Heap { get; }

    /// <summary>Events raised while this frame was stepped; cleared at the start of each step.</summary>
    public EventBuffer Events { get; }

    /// <summary>Whether this frame was computed from confirmed inputs only. Set by the session.</summary>
    public bool IsVerified { get; set; } = true;

    public bool IsPredicted => !IsVerified;

    public ref EngineGlobals Engine => ref m_engine;

    public int Tick => m_engine.Tick;

    public Math.FixedPoint TickLength => m_engine.TickLength;

    public ref FrameRandom Random => ref m_engine.Random;

    public int EntityCount => m_entities.Count;

    public int EntityCapacity => m_entities.Capacity;

    /// <summary>Seeds <see cref="Random"/>; the session does this once on the initial frame.</summary>
    public void Seed(ulong seed) => m_engine.Random = new FrameRandom(seed);

    // ----- globals and blocks -----

    /// <summary>The game's globals block.</summary>
    public ref T Globals<T>()
        where T : unmanaged
    {
        if (m_globals is BlockStore<T> store)
            return ref store.Value[0];
        throw new InvalidOperationException($"the frame's globals block is {m_globals?.Type.Name ?? "not set"}, not {typeof(T).Name}");
    }

    /// <summary>A state block registered with the schema.</summary>
    public ref T Block<T>()
        where T : unmanaged
    {
        foreach (var block in m_blocks)
        {
            if (block is BlockStore<T> store)
                return ref store.Value[0];
        }
        throw new InvalidOperationException($"state block {typeof(T).Name} is not registered");
    }

    // ----- entities -----

    /// <summary>Creates an entity without components; throws when the entity table is full (see <see cref="TryCreateEntity"/>).</summary>
    public EntityHandle Create() => m_entities.Create(mapEntity: false);

    internal EntityHandle CreateInternal(bool mapEntity) => m_entities.Create(mapEntity);

    public bool Exists(EntityHandle entity) => m_entities.Exists(entity);

    public bool IsMapEntity(EntityHandle entity) =>
        Exists(entity) && (m_entities.Slots[entity.Index].Flags & EntityTable.MapEntityFlag) != 0;

    /// <summary>Makes a created entity part of the current map: it is destroyed with the map's entities when the map changes.</summary>
    public void LinkToMap(EntityHandle entity)
    {
        if (Exists(entity))
            m_entities.Slots[entity.Index].Flags |= EntityTable.MapEntityFlag;
    }

    public bool IsDestroyPending(EntityHandle entity) =>
        Exists(entity) && (m_entities.Slots[entity.Index].Flags & EntityTable.PendingDestroyFlag) != 0;

    /// <summary>
    /// Destroys an entity at the end of the tick: until then it stays readable, and its removed signals
    /// run at that point. Returns false for a stale handle or an entity already marked.
    /// </summary>
    public bool Destroy(EntityHandle entity) => m_entities.MarkForDestroy(entity);

    /// <summary>
    /// Runs the deferred destructions: for each entity in the order it was marked, the removed signals and
    /// hooks of its components in registration order, then the entity is freed. Destructions requested from
    /// those signals run in the same pass.
    /// </summary>
    public void ProcessDestroyed()
    {
        for (var p = 0; p < m_entities.PendingCount; p++)
        {
            var index = m_entities.Pending[p];
            if ((m_entities.Slots[index].Flags & EntityTable.PendingDestroyFlag) != 0)
                DestroyNow(index);
        }
        m_entities.PendingCount = 0;
    }

    /// <summary>Destroys every map entity at once, in index order, running its removed signals first.</summary>
    public void DestroyMapEntitiesNow()
    {
        for (var i = 0; i < m_entities.HighWater; i++)
        {
            ref var slot = ref m_entities.Slots[i];
            if ((slot.Flags & (EntityTable.AliveFlag | EntityTable.MapEntityFlag)) == (EntityTable.AliveFlag | EntityTable.MapEntityFlag))
                DestroyNow(i);
        }
    }

    private void DestroyNow(int index)
    {
        var entity = new EntityHandle(index, m_entities.Slots[index].Version);
        foreach (var pool in m_pools)
        {
            if (pool.Has(index))
                pool.NotifyRemoved(this, entity);
        }
        foreach (var pool in m_pools)
        {
            if (pool.Has(index))
                pool.Clear(index);
        }
        m_entities.Release(index);
        Unculled(index);
    }

    /// <summary>Creates the entities of <paramref name="map"/> as map entities; returns them in map order.</summary>
    public EntityHandle[] CreateMapEntities(SimMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var entities = new EntityHandle[map.Entities.Length];
        for (var i = 0; i < entities.Length; i++)
            entities[i] = m_entities.Create(mapEntity: true);
        for (var i = 0; i < entities.Length; i++)
            MaterializeInto(entities[i], map.Entities[i], entities);
        foreach (var entity in entities)
            NotifyAllAdded(entity);
        return entities;
    }

    /// <summary>The enabled systems implementing signal <typeparamref name="T"/>, in system order (none without systems).</summary>
    public SignalListeners<T> Signal<T>()
        where T : class, ISimSignal => Systems is { } systems ? systems.Listeners<T>(this) : default;

    /// <summary>Entities that pass <paramref name="filter"/>, in index order; entities marked for destruction are skipped.</summary>
    public FilterEnumerable Filter(ComponentFilter filter) => new(this, filter);

    // ----- components -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ComponentPool<T> Pool<T>()
        where T : unmanaged
    {
        var id = ComponentTypeId<T>.Value;
        var index = (uint)id < (uint)m_poolByTypeId.Length ? m_poolByTypeId[id] : -1;
        if (index < 0)
            ThrowNotRegistered(typeof(T));
        return Unsafe.As<ComponentPool<T>>(m_pools[index]);
    }

    internal ComponentPool? PoolByTypeId(int typeId)
    {
        var index = (uint)typeId < (uint)m_poolByTypeId.Length ? m_poolByTypeId[typeId] : -1;
        return index < 0 ? null : m_pools[index];
    }

    internal EntityTable Entities => m_entities;

    public bool Has<T>(EntityHandle entity)
        where T : unmanaged => m_entities.Exists(entity) && Pool<T>().Has(entity.Index);

    /// <summary>A reference to the component; fails when the entity does not carry it.</summary>
    public ref T Get<T>(EntityHandle entity)
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (!m_entities.Exists(entity) || !pool.Has(entity.Index))
            ThrowMissing(typeof(T), entity);
        return ref pool.Data[entity.Index];
    }

    public bool TryGet<T>(EntityHandle entity, out T component)
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (m_entities.Exists(entity) && pool.Has(entity.Index))
        {
            component = pool.Data[entity.Index];
            return true;
        }
        component = default;
        return false;
    }

    /// <summary>A reference to the component, or a null reference (test with <see cref="Unsafe.IsNullRef{T}(ref readonly T)"/>).</summary>
    public ref T GetOrNullRef<T>(EntityHandle entity)
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (m_entities.Exists(entity) && pool.Has(entity.Index))
            return ref pool.Data[entity.Index];
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>
    /// Stores the component on the entity. Returns true when it was newly added, in which case the added
    /// signals run at once; replacing an existing value raises nothing.
    /// </summary>
    public bool Set<T>(EntityHandle entity, in T component)
        where T : unmanaged
    {
        var added = SetSilently(entity, component);
        if (added)
            Pool<T>().NotifyAdded(this, entity);
        return added;
    }

    internal bool SetSilently<T>(EntityHandle entity, in T component)
        where T : unmanaged
    {
        if (!m_entities.Exists(entity))
            throw new InvalidOperationException($"{entity} does not exist");
        var pool = Pool<T>();
        var index = entity.Index;
        if (pool.Has(index))
        {
            pool.Data[index] = component;
            return false;
        }
        if (pool.Singleton && pool.SingletonOwner != 0)
            throw new InvalidOperationException($"singleton {typeof(T).Name} already exists on entity {pool.SingletonOwner - 1}");
        pool.Data[index] = component;
        pool.Set(index);
        return true;
    }

    /// <summary>Removes the component at once: removed signals and hook run first, with the value still readable.</summary>
    public bool Remove<T>(EntityHandle entity)
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (!m_entities.Exists(entity) || !pool.Has(entity.Index))
            return false;
        pool.NotifyRemoved(this, entity);
        if (pool.Has(entity.Index))
            pool.Clear(entity.Index);
        return true;
    }

    public int Count<T>()
        where T : unmanaged => Pool<T>().Count;

    internal void NotifyAllAdded(EntityHandle entity)
    {
        foreach (var pool in m_pools)
        {
            if (m_entities.Exists(entity) && pool.Has(entity.Index))
                pool.NotifyAdded(this, entity);
        }
    }

    // ----- singletons -----

    public bool TryGetSingletonEntity<T>(out EntityHandle entity)
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (pool.SingletonOwner == 0)
        {
            entity = EntityHandle.None;
            return false;
        }
        var index = pool.SingletonOwner - 1;
        entity = new EntityHandle(index, m_entities.Slots[index].Version);
        return true;
    }

    public bool HasSingleton<T>()
        where T : unmanaged => Pool<T>().SingletonOwner != 0;

    /// <summary>The singleton component; fails when no entity carries it.</summary>
    public ref T GetSingleton<T>()
        where T : unmanaged
    {
        var pool = Pool<T>();
        if (pool.SingletonOwner == 0)
            throw new InvalidOperationException($"no {typeof(T).Name} singleton exists");
        return ref pool.Data[pool.SingletonOwner - 1];
    }

    // ----- frame lists -----

    public FrameList<T> AllocateList<T>(int capacity = 8)
        where T : unmanaged => Heap.Allocate<T>(capacity);

    public bool TryResolveList<T>(FrameList<T> list, out FrameListView<T> view)
        where T : unmanaged => Heap.TryResolve(list, out view);

    public FrameListView<T> ResolveList<T>(FrameList<T> list)
        where T : unmanaged => Heap.Resolve(list);

    public bool FreeList<T>(FrameList<T> list)
        where T : unmanaged => Heap.Free(list);

    // ----- templates -----

    /// <summary>
    /// Creates an entity from a template: every component is materialised first, then the added signals
    /// run once per component in registration order, before the caller positions the entity. Throws when the entity
    /// table is full; rules that may meet a full table use <see cref="TryCreateEntity"/>.
    /// </summary>
    public EntityHandle CreateEntity(EntityTemplate template) => CreateEntity(template, mapEntity: false, null);

    /// <summary>Creates an entity from the template with that id; false when no such template exists or the entity table is full.</summary>
    public bool TryCreateEntity(AssetId template, out EntityHandle entity)
    {
        if (!m_entities.IsFull && Assets.TryGet<EntityTemplate>(template, out var found))
        {
            entity = CreateEntity(found);
            return true;
        }
        entity = EntityHandle.None;
        return false;
    }

    internal EntityHandle CreateEntity(EntityTemplate template, bool mapEntity, EntityHandle[]? mapEntities)
    {
        ArgumentNullException.ThrowIfNull(template);
        var entity = m_entities.Create(mapEntity);
        MaterializeInto(entity, template, mapEntities);
        NotifyAllAdded(entity);
        return entity;
    }

    internal void MaterializeInto(EntityHandle entity, EntityTemplate template, EntityHandle[]? mapEntities)
    {
        var context = m_materialization;
        context.MapEntities = mapEntities;
        context.InCreation = true;
        if (template.View is not null)
            SetSilently(entity, new EntityView(template.Id, Tick));
        for (var i = 0; i < template.Components.Length; i++)
        {
            context.Current = new ComponentTemplateRef(template.Id, i);
            template.Components[i].AddToEntity(this, entity, context);
        }
        context.MapEntities = null;
        context.InCreation = false;
    }

    /// <summary>The component template a <see cref="ComponentTemplateRef"/> points at, when it is of type <typeparamref name="T"/>.</summary>
    public T? FindTemplate<T>(ComponentTemplateRef reference)
        where T : ComponentTemplate
    {
        if (!Assets.TryGet<EntityTemplate>(reference.Template, out var template))
            return null;
        var components = template.Components;
        return (uint)reference.Component < (uint)components.Length ? components[reference.Component] as T : null;
    }

    // ----- commands -----

    /// <summary>The seat's command for this tick, if any. Set by the session before the step.</summary>
    public PlayerCommand? GetPlayerCommand(int seat) =>
        (uint)seat < PlayerSlot.MaxSeats ? m_commands[seat] : null;

    public void SetPlayerCommand(int seat, PlayerCommand? command)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(seat, PlayerSlot.MaxSeats);
        m_commands[seat] = command;
    }

    public void ClearPlayerCommands() => Array.Clear(m_commands);

    /// <summary>
    /// Bit n set: the tick's confirmed stream says seat n has left (on the predicted frame: as guessed). Set by
    /// the session for the step only; the player-connection system turns it into <see cref="EngineGlobals.ConnectedSeats"/>.
    /// </summary>
    public int TickDisconnectedSeats { get; set; }

    // ----- session data -----

    /// <summary>The match configuration the session started with; read-only during the session.</summary>
    public Session.IMatchConfig? MatchConfig { get; set; }

    /// <summary>
    /// Bit n set: seat n is played on this machine. Set by the session; it differs between machines, so only
    /// what reaches the view (events for local seats, for example) may depend on it, never the frame's state.
    /// </summary>
    public int LocalPlayerMask { get; set; }

    public bool IsLocalPlayer(PlayerSlot player) => player.IsValid && (LocalPlayerMask & (1 << player.Seat)) != 0;

    /// <summary>The player data of a seat, once the session has applied it on a tick; null before, or for an invalid seat.</summary>
    public object? GetPlayerData(PlayerSlot player) => player.IsValid ? m_playerData[player.Seat] : null;

    /// <summary>Records a seat's player data. Set by the session on the tick the data arrive.</summary>
    public void SetPlayerData(PlayerSlot player, object? data)
    {
        if (!player.IsValid)
            throw new ArgumentOutOfRangeException(nameof(player), player.Raw, "seat must be 0 to 15");
        m_playerData[player.Seat] = data;
    }

    // ----- systems -----

    public bool IsSystemEnabled(int systemIndex) =>
        (uint)systemIndex < 64 && (m_engine.EnabledSystems & (1UL << systemIndex)) != 0;

    public void SetSystemEnabled(int systemIndex, bool enabled)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(systemIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(systemIndex, 64);
        if (enabled)
            m_engine.EnabledSystems |= 1UL << systemIndex;
        else
            m_engine.EnabledSystems &= ~(1UL << systemIndex);
    }

    // ----- copy, serialisation, checksum -----

    /// <summary>Makes this frame's state equal to <paramref name="other"/>'s by bulk array copies.</summary>
    public void CopyFrom(SimulationFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Schema != Schema || other.EntityCapacity != EntityCapacity)
            throw new InvalidOperationException("frames of different schemas or capacities cannot be copied onto each other");
        if (ReferenceEquals(other, this))
            return;
        var slots = System.Math.Max(m_entities.HighWater, other.m_entities.HighWater);
        var words = (slots + 63) >> 6;
        m_entities.CopyFrom(other.m_entities);
        for (var i = 0; i < m_pools.Length; i++)
            m_pools[i].CopyFrom(other.m_pools[i], other.m_entities.HighWater, words);
        m_engine = other.m_engine;
        m_globals?.CopyFrom(other.m_globals!);
        for (var i = 0; i < m_blocks.Length; i++)
            m_blocks[i].CopyFrom(other.m_blocks[i]);
        Heap.CopyFrom(other.Heap);
        Array.Copy(other.m_playerData, m_playerData, m_playerData.Length);
        Events.Clear();
    }

    /// <summary>
    /// The frame's state as bytes: the globals (the game's fields with the engine's sections among them),
    /// the state blocks, the entity table, then each component pool in registration order with every
    /// carrier's index and value in index order. Valid until the next call on this frame.
    /// </summary>
    public ReadOnlySpan<byte> Serialize()
    {
        var writer = m_serializer;
        writer.Reset();
        m_globals?.Serialize(writer);
        writer.WriteRemainingEngineGlobals();
        foreach (var block in m_blocks)
            block.Serialize(writer);
        m_entities.Serialize(writer);
        foreach (var pool in m_pools)
        {
            writer.Write(pool.Count);
            var present = pool.Present;
            var wordCount = m_entities.Words;
            for (var w = 0; w < wordCount; w++)
            {
                var bits = present[w];
                while (bits != 0)
                {
                    var index = (w << 6) + EntityTable.NextSetBit(bits);
                    bits &= bits - 1;
                    writer.Write(index);
                    pool.Serialize(writer, index);
                }
            }
        }
        return writer.Written;
    }

    /// <summary>XxHash64 of <see cref="Serialize"/>.</summary>
    public ulong Checksum() => XxHash64.HashToUInt64(Serialize());

    /// <summary>Bytes a <see cref="CopyFrom"/> of this frame moves at most: pools with few carriers move only theirs (for measurements).</summary>
    public int CopyByteCount
    {
        get
        {
            var hw = m_entities.HighWater;
            var bytes = hw * Unsafe.SizeOf<EntityTable.Slot>() + (((hw + 63) >> 6) * 8) + Heap.CopyBytes;
            foreach (var pool in m_pools)
                bytes += hw * pool.SlotBytes + (((hw + 63) >> 6) * 8);
            return bytes;
        }
    }

    private static void ThrowNotRegistered(Type type) =>
        throw new InvalidOperationException($"component {type.Name} is not registered in the frame's schema");

    private static void ThrowMissing(Type type, EntityHandle entity) =>
        throw new InvalidOperationException($"{entity} has no {type.Name}");
}
