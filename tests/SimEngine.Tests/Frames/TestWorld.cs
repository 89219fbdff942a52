/*
 * Supplies the components, events, commands, templates and systems that the frame tests share, and
 * builds frames from them. TestWorld.Schema registers the types once, and the frames made by
 * TestWorld.Frame use it while owning their settings and, unless one is passed in, their asset
 * database. Populated adds a repeatable starting state, and Systems returns the usual pair of
 * systems in the order they must run. Tests rely on exact values here, such as the registration
 * order, the serialised field order and which entities carry which components.
 */
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;
using Zorvane.SimEngine.Systems;

namespace Zorvane.SimEngine.Tests.Frames;

/// <summary>Has padding between its fields, so it writes itself.</summary>
public struct Health : IFrameSerializable
{
    public int Value;
    public FixedPoint Regen;

    /// <summary>
    /// Writing field by field leaves the padding bytes out. The order of the calls fixes the byte
    /// layout and so the checksum.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        writer.Write(Value);
        writer.Write(Regen);
    }
}

/// <summary>
/// A single int has no padding, so this type can be registered without writing itself.
/// </summary>
public struct Tag
{
    public int Value;
}

/// <summary>Owns a frame list, freed by its removal hook.</summary>
public struct Owner : IFrameSerializable
{
    public FrameList<int> Items;

    public readonly void Serialize(FrameSerializer writer) => writer.Write(Items);

    /// <summary>
    /// Passed to AddComponent in the schema. Without it a list would outlive its owner, and
    /// LiveLists would not return to zero after a destruction.
    /// </summary>
    public static void OnRemoved(SimulationFrame frame, EntityHandle entity, ref Owner owner)
    {
        frame.FreeList(owner.Items);
        owner.Items = FrameList<int>.None;
    }
}

public struct Rules
{
    public int Laps;
}

public struct TestGlobals : IFrameSerializable
{
    public int State;
    public FixedPoint Time;

    /// <summary>
    /// Only the map section is placed by hand, between State and Time; the engine sections not
    /// named here are written after the game's fields.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        writer.Write(State);
        writer.WriteEngineGlobals(EngineGlobalsPart.Map);
        writer.Write(Time);
    }
}

public sealed class Ping : SimEvent
{
    public EntityHandle Entity;
    public int Value;

    /// <summary>
    /// The number must match Ping's place among the AddEvent calls, which is 0 for the first.
    /// </summary>
    public Ping()
        : base(0, PredictedFlags)
    {
    }

    /// <summary>
    /// Feeds both ValueHash and ValueEquals, so a field left out would no longer tell two events
    /// apart, and the order affects the hash.
    /// </summary>
    protected override void AddFields(ref EventFields fields)
    {
        fields.Add(Entity);
        fields.Add(Value);
    }
}

public sealed class Announce : SimEvent
{
    public int Value;

    public Announce()
        : base(1, SyncedFlags)
    {
    }

    protected override void AddFields(ref EventFields fields) => fields.Add(Value);
}

public sealed class Nudge : PlayerCommand
{
    public EntityHandle Entity;
    public FixedVector2 Direction;

    public override void Write(SimBitStream stream)
    {
        stream.WriteEntity(Entity);
        stream.WriteVector2(Direction);
    }

    /// <summary>
    /// Must read the same fields in the same order as Write, or whatever follows in the stream is
    /// misread.
    /// </summary>
    public override void Read(SimBitStream stream)
    {
        Entity = stream.ReadEntity();
        Direction = stream.ReadVector2();
    }
}

/// <summary>
/// Carries no data: its kind and the envelope's seat and tick are the whole message.
/// </summary>
public sealed class Ready : PlayerCommand
{
    public override void Write(SimBitStream stream)
    {
    }

    public override void Read(SimBitStream stream)
    {
    }
}

public sealed class Health_Prototype : ComponentTemplate<Health>
{
    public int Value;
    public FixedPoint Regen;

    public override void Materialize(SimulationFrame frame, ref Health component, MaterializationContext context)
    {
        component.Value = Value;
        component.Regen = Regen;
    }
}

public sealed class Tag_Prototype : ComponentTemplate<Tag>
{
    public int Value;
    public MapEntityRef Follow;

    public override void Materialize(SimulationFrame frame, ref Tag component, MaterializationContext context)
    {
        // An unset Follow resolves to an invalid handle, and the template's own Value is used. A
        // reference to an entity at index 1 gives 1001.
        var followed = context.Resolve(Follow);
        component.Value = followed.IsValid ? 1000 + followed.Index : Value;
    }
}

public sealed class Owner_Prototype : ComponentTemplate<Owner>
{
    public int[] Items = [];

    /// <summary>
    /// Each entity gets a list of its own filled from the array, so entities made from one template
    /// don't share items.
    /// </summary>
    public override void Materialize(SimulationFrame frame, ref Owner component, MaterializationContext context) =>
        component.Items = ToFrameList<int>(frame, Items);
}

/// <summary>Ages every health by one and regrows it with a random amount; keeps a log in each owner's list.</summary>
public sealed class AgeSystem : FilterSystem<Health>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref Health health)
    {
        // A draw of 0 lowers the value by one, which is how health gets below zero. Each entity
        // takes two draws, so changing their number or order changes the results for every later
        // entity.
        health.Value += frame.Random.Next(0, 5) - 1;
        health.Regen += FixedPoint.FromRaw(frame.Random.Next().Raw / 4);
        // Entities without an Owner, or whose list handle doesn't resolve, are skipped. The items
        // go to the frame's heap through the view, so the component needn't be written back.
        if (frame.TryGet<Owner>(entity, out var owner) && frame.TryResolveList(owner.Items, out var items))
            items.Add(health.Value);
    }
}

/// <summary>Destroys entities whose health fell below zero and spawns one tagged entity every 4 ticks.</summary>
public sealed class LifeSystem : SimSystem
{
    public override void Update(SimulationFrame frame)
    {
        // Destroying inside the loop only marks the entity; its slot is freed at the end of the
        // tick. Health of exactly 0 survives.
        foreach (var entity in frame.Filter(ComponentFilter.With<Health>()))
        {
            if (frame.Get<Health>(entity).Value < 0)
                frame.Destroy(entity);
        }
        if (frame.Tick % 4 == 0)
        {
            // AgeSystem has already run this tick in the list from TestWorld.Systems, so the new
            // entity keeps Health 3 and an empty list until the next one.
            var e = frame.Create();
            frame.Set(e, new Health { Value = 3 });
            frame.Set(e, new Owner { Items = frame.AllocateList<int>(2) });
        }
    }
}

public static class TestWorld
{
    /// <summary>
    /// The order of the calls is part of the contract: events and commands are numbered from 0 in
    /// it, and game components follow the engine's in it.
    /// </summary>
    public static SimulationSchema Schema { get; } = SimulationSchema.CreateBuilder()
        .AddComponent<Health>()
        .AddComponent<Tag>()
        .AddComponent<Owner>(Owner.OnRemoved)
        .AddSingleton<Rules>()
        .SetGlobals<TestGlobals>()
        .AddEvent<Ping>()
        .AddEvent<Announce>()
        .AddCommand<Nudge>()
        .AddCommand<Ready>()
        .Build();

    /// <summary>
    /// The heap starts with no bytes, so the first list allocation already has to grow it.
    /// </summary>
    public static SimulationSettings Settings(int capacity = 256) => new() { EntityCapacity = capacity, InitialHeapBytes = 0 };

    public static SimulationFrame Frame(SystemList? systems = null, AssetDatabase? assets = null, int capacity = 256) =>
        new(Schema, Settings(capacity), assets ?? new AssetDatabase(), systems);

    /// <summary>A frame with a few entities, lists and a seeded generator.</summary>
    public static SimulationFrame Populated(SystemList? systems = null)
    {
        var frame = Frame(systems);
        // A fixed seed makes repeated calls give frames that behave alike, since AgeSystem draws
        // from this generator.
        frame.Seed(42);
        for (var i = 0; i < 10; i++)
        {
            var e = frame.Create();
            frame.Set(e, new Health { Value = i % 4, Regen = FixedPoint.FromInt(i) });
            // All ten entities have Health, the even ones Tag, and 0, 3, 6 and 9 Owner. Entity 0
            // therefore has all three, and entity 2 has Health and Tag only.
            if (i % 2 == 0)
                frame.Set(e, new Tag { Value = i });
            if (i % 3 == 0)
                frame.Set(e, new Owner { Items = frame.AllocateList<int>(1) });
        }
        // Rules sits on an eleventh entity with no other component, out of reach of the Health
        // filters.
        frame.Set(frame.Create(), new Rules { Laps = 3 });
        frame.Globals<TestGlobals>().State = 7;
        return frame;
    }

    /// <summary>
    /// AgeSystem comes first, so an entity whose health drops below zero is marked by LifeSystem in
    /// the same tick.
    /// </summary>
    public static SystemList Systems() => new([new AgeSystem(), new LifeSystem()]);
}
