using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// What a frame holds and how it is numbered: the component types in registration order (engine types
/// first), the game's globals block, extra state blocks, and the command and event kinds. Built once;
/// every frame of a session is made from the same schema.
/// </summary>
public sealed class SimulationSchema
{
    internal readonly ComponentDescriptor[] Components;
    internal readonly int[] PoolByTypeId;
    internal readonly BlockDescriptor? Globals;
    internal readonly BlockDescriptor[] Blocks;

    private SimulationSchema(Builder builder)
    {
        Components = [.. builder.ComponentList];
        var maxId = Components.Length == 0 ? -1 : Components.Max(c => c.TypeId);
        PoolByTypeId = Enumerable.Repeat(-1, maxId + 1).ToArray();
        for (var i = 0; i < Components.Length; i++)
            PoolByTypeId[Components[i].TypeId] = i;
        Globals = builder.GlobalsBlock;
        Blocks = [.. builder.BlockList];
        Commands = new CommandRegistry(builder.CommandList);
        Events = new EventRegistry(builder.EventList);
        var seen = new HashSet<Type>();
        foreach (var type in Components.Select(c => c.Type).Concat(Blocks.Select(b => b.Type)).Append(Globals?.Type).OfType<Type>())
            ValueLayout.PrepareLists(type, seen);
    }

    public CommandRegistry Commands { get; }

    public EventRegistry Events { get; }

    public int ComponentCount => Components.Length;

    /// <summary>The component types in registration order.</summary>
    public IEnumerable<Type> ComponentTypes => Components.Select(c => c.Type);

    /// <summary>
    /// A builder with the engine's own component types already registered, in this order:
    /// <see cref="FixedTransform3"/>, <see cref="PhysicsBody"/>, <see cref="PhysicsCollider"/>, <see cref="EntityView"/>.
    /// </summary>
    public static Builder CreateBuilder()
    {
        var builder = new Builder();
        builder.AddComponent<FixedTransform3>();
        builder.AddComponent<PhysicsBody>();
        builder.AddComponent<PhysicsCollider>();
        builder.AddComponent<EntityView>();
        return builder;
    }

    public sealed class Builder
    {
        internal readonly List<ComponentDescriptor> ComponentList = [];
        internal readonly List<BlockDescriptor> BlockList = [];
        internal readonly List<Func<PlayerCommand>> CommandList = [];
        internal readonly List<Func<SimEvent>> EventList = [];
        internal BlockDescriptor? GlobalsBlock;

        internal Builder()
        {
        }

        /// <summary>Registers a component type; its order number is the registration order.</summary>
        public Builder AddComponent<T>(ComponentRemovedHook<T>? onRemoved = null)
            where T : unmanaged => Add(onRemoved, singleton: false);

        /// <summary>Registers a component that at most one entity of a frame carries, fetched without an entity.</summary>
        public Builder AddSingleton<T>(ComponentRemovedHook<T>? onRemoved = null)
            where T : unmanaged => Add(onRemoved, singleton: true);

        /// <summary>
        /// Sets the game's globals block. When <typeparamref name="T"/> writes itself it may place the engine's
        /// globals among its fields with <see cref="FrameSerializer.WriteEngineGlobals"/>.
        /// </summary>
        public Builder SetGlobals<T>()
            where T : unmanaged
        {
            ValueLayout<T>.EnsureSerializable();
            GlobalsBlock = new BlockDescriptor<T>();
            return this;
        }

        /// <summary>Adds a state block of the frame (the physics state, for example), zero-filled at start.</summary>
        public Builder AddStateBlock<T>()
            where T : unmanaged
        {
            ValueLayout<T>.EnsureSerializable();
            if (BlockList.Any(b => b.Type == typeof(T)))
                throw new InvalidOperationException($"state block {typeof(T).Name} is registered twice");
            BlockList.Add(new BlockDescriptor<T>());
            return this;
        }

        /// <summary>Registers a command kind; kinds are numbered in registration order.</summary>
        public Builder AddCommand<T>()
            where T : PlayerCommand, new()
        {
            CommandList.Add(() => new T());
            return this;
        }

        /// <summary>Registers an event kind; its own kind number must equal its registration index.</summary>
        public Builder AddEvent<T>()
            where T : SimEvent, new()
        {
            var probe = new T();
            if (probe.Kind != EventList.Count)
                throw new InvalidOperationException($"event {typeof(T).Name} has kind {probe.Kind} but is registered as number {EventList.Count}");
            EventList.Add(() => new T());
            return this;
        }

        public SimulationSchema Build() => new(this);

        private Builder Add<T>(ComponentRemovedHook<T>? onRemoved, bool singleton)
            where T : unmanaged
        {
            ValueLayout<T>.EnsureSerializable();
            if (ComponentList.Any(c => c.Type == typeof(T)))
                throw new InvalidOperationException($"component {typeof(T).Name} is registered twice");
            ComponentList.Add(new ComponentDescriptor<T>(ComponentList.Count, singleton, onRemoved));
            return this;
        }
    }
}

internal abstract class ComponentDescriptor(Type type, int typeId, int order, bool singleton)
{
    public readonly Type Type = type;
    public readonly int TypeId = typeId;
    public readonly int Order = order;
    public readonly bool Singleton = singleton;

    public abstract ComponentPool CreatePool(int capacity);
}

internal sealed class ComponentDescriptor<T>(int order, bool singleton, ComponentRemovedHook<T>? onRemoved)
    : ComponentDescriptor(typeof(T), ComponentTypeId<T>.Value, order, singleton)
    where T : unmanaged
{
    public override ComponentPool CreatePool(int capacity) => new ComponentPool<T>(Order, Singleton, capacity, onRemoved);
}

internal abstract class BlockDescriptor(Type type)
{
    public readonly Type Type = type;

    public abstract BlockStore CreateStore();
}

internal sealed class BlockDescriptor<T>() : BlockDescriptor(typeof(T))
    where T : unmanaged
{
    public override BlockStore CreateStore() => new BlockStore<T>();
}

/// <summary>One zero-filled unmanaged block of a frame (globals or a state block).</summary>
internal abstract class BlockStore
{
    public abstract Type Type { get; }

    public abstract void CopyFrom(BlockStore other);

    public abstract void Serialize(FrameSerializer writer);

    public abstract void Reset();
}

internal sealed class BlockStore<T> : BlockStore
    where T : unmanaged
{
    public readonly T[] Value = new T[1];

    public override Type Type => typeof(T);

    public override void CopyFrom(BlockStore other) => Value[0] = ((BlockStore<T>)other).Value[0];

    public override void Serialize(FrameSerializer writer) => writer.WriteValue(in Value[0]);

    public override void Reset() => Value[0] = default;
}
