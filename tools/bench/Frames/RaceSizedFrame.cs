/*
 * Supplies the frame that the frame benchmarks and the allocation check run on. Create fills a
 * frame with racers and map objects, and Systems returns the two systems that update them. The
 * component structs exist to give the frame realistic size, so only some of their fields change
 * during a tick. The entity count stays fixed after Create.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Systems;

namespace Zorvane.Bench.Frames;

/// <summary>About the size of a racer's player, kart and AI state.</summary>
public struct RacerState : IFrameSerializable
{
    public int Flags;
    public int Position;
    public InlineArray16<FixedPoint> Tuning;
    public FixedVector3 Velocity;
    public FixedVector3 AngularVelocity;
    public FixedQuaternion Target;
    public FrameList<long> Inventory;

    /// <summary>
    /// Fields are written one by one in this order, so a field added to the struct reaches the
    /// serialised output only if it is also written here.
    /// </summary>
    public readonly void Serialize(FrameSerializer writer)
    {
        writer.Write(Flags);
        writer.Write(Position);
        writer.WriteElements<FixedPoint>(Tuning);
        writer.Write(Velocity);
        writer.Write(AngularVelocity);
        writer.Write(Target);
        writer.Write(Inventory);
    }
}

/// <summary>About the size of a map object's state (pickup, checkpoint, breakable).</summary>
public struct MapThing
{
    public int Kind;
    public int Counter;
    public FixedPoint Timer;
    public FixedVector3 Offset;
    public AssetId Asset;
}

/// <summary>Moves racers and ticks map objects; a steady-state tick that creates and destroys nothing.</summary>
public sealed class MoveSystem : FilterSystem<FixedTransform3, RacerState>
{
    /// <summary>
    /// Map objects have a transform too, but they lack RacerState, so this filter passes over them.
    /// </summary>
    public override void Update(SimulationFrame frame, EntityHandle entity, ref FixedTransform3 transform, ref RacerState racer)
    {
        // Position moves by the old velocity; the random nudge below takes effect from the next
        // tick.
        transform.Position += racer.Velocity * frame.TickLength;
        racer.Velocity.X += FixedPoint.FromRaw(frame.Random.Next(-100, 100));
        // Changes an existing element instead of adding one, so the list is used every tick
        // without growing.
        if (frame.TryResolveList(racer.Inventory, out var inventory) && inventory.Count > 0)
            inventory[0] += 1;
    }
}

public sealed class MapThingSystem : FilterSystem<MapThing>
{
    public override void Update(SimulationFrame frame, EntityHandle entity, ref MapThing thing)
    {
        thing.Timer += frame.TickLength;
        thing.Counter++;
    }
}

/// <summary>A frame holding 16 racers and 500 map entities.</summary>
public static class RaceSizedFrame
{
    /// <summary>
    /// Shared by every frame built here, so frames can be copied into one another.
    /// </summary>
    public static readonly SimulationSchema Schema = SimulationSchema.CreateBuilder()
        .AddComponent<RacerState>()
        .AddComponent<MapThing>()
        .Build();

    public static SystemList Systems() => new([new MoveSystem(), new MapThingSystem()]);

    public static SimulationFrame Create(SystemList systems)
    {
        var frame = new SimulationFrame(Schema, new SimulationSettings { EntityCapacity = 1024 }, new AssetDatabase(), systems);
        // A constant seed makes separately created frames start alike and draw the same random
        // numbers.
        frame.Seed(1);
        for (var i = 0; i < 16; i++)
        {
            var racer = frame.Create();
            frame.Set(racer, new FixedTransform3(new FixedVector3(i, 0, 0), FixedQuaternion.Identity));
            var inventory = frame.AllocateList<long>(8);
            // One element is enough to pass the Count check in MoveSystem, so its list write
            // really runs.
            frame.ResolveList(inventory).Add(i);
            frame.Set(racer, new RacerState { Position = i + 1, Velocity = new FixedVector3(0, 0, 20), Inventory = inventory });
        }
        // With the 16 racers this makes 516 entities, within the capacity of 1024.
        for (var i = 0; i < 500; i++)
        {
            var thing = frame.Create();
            frame.Set(thing, new FixedTransform3(new FixedVector3(0, 0, i), FixedQuaternion.Identity));
            // Kind cycles through 0 to 6, and asset ids run from 1 to 500.
            frame.Set(thing, new MapThing { Kind = i % 7, Asset = new AssetId(i + 1) });
        }
        return frame;
    }
}
