/*
 * Checks that a frame's whole state can be copied, compared and serialised, which is what makes a
 * copy continue exactly like its source. Most tests start from TestWorld.Populated and compare
 * checksums, which cover components, globals, list contents and the random generator. Others pin
 * the byte layout of the globals and the absence of managed allocation while stepping. SchemaTests
 * then covers registration: which component types are refused and in what order the accepted ones
 * stand.
 */
using System.Buffers.Binary;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Frames;

public class FrameCopyTests
{
    /// <summary>
    /// The frame must have been built with a SystemList, since Systems is used without a null
    /// check.
    /// </summary>
    private static void Step(SimulationFrame frame, int ticks)
    {
        for (var i = 0; i < ticks; i++)
            frame.Systems!.Step(frame);
    }

    /// <summary>
    /// Zero covers a copy taken before the first step. Thirteen ticks pass the spawns that
    /// LifeSystem makes at ticks 4, 8 and 12, so the copied state then includes entities and lists
    /// that Populated didn't create.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(13)]
    public void Copy_then_step_equals_step_then_copy(int ticksBeforeCopy)
    {
        var systems = TestWorld.Systems();
        var original = TestWorld.Populated(systems);
        Step(original, ticksBeforeCopy);

        var copy = TestWorld.Frame(systems);
        copy.CopyFrom(original);
        Assert.Equal(original.Checksum(), copy.Checksum());

        Step(original, 20);
        // The copy runs on its own from here. It can only stay equal if the generator's state and
        // the entity slots were copied too, since AgeSystem draws random numbers and LifeSystem
        // creates entities.
        Step(copy, 20);
        Assert.Equal(original.Checksum(), copy.Checksum());
        Assert.Equal(original.Serialize().ToArray(), copy.Serialize().ToArray());

        var later = TestWorld.Frame(systems);
        later.CopyFrom(original);
        Assert.Equal(original.Checksum(), later.Checksum());
    }

    [Fact]
    public void Copying_a_smaller_frame_onto_a_larger_one_leaves_no_trace_of_the_larger()
    {
        var systems = TestWorld.Systems();
        var small = TestWorld.Populated(systems);
        var big = TestWorld.Populated(systems);
        for (var i = 0; i < 50; i++)
            big.Set(big.Create(), new Tag { Value = i });
        var list = big.AllocateList<long>(100);
        Step(big, 9);

        big.CopyFrom(small);

        Assert.Equal(small.Checksum(), big.Checksum());
        Assert.Equal(small.EntityCount, big.EntityCount);
        // The list was allocated in the state that has been overwritten, so its handle must not
        // resolve to anything from the smaller frame.
        Assert.False(big.TryResolveList(list, out _));
        // Equal checksums right after the copy could still hide leftovers outside the checksum,
        // such as in slot reuse; ten more ticks would bring them out.
        Step(small, 10);
        Step(big, 10);
        Assert.Equal(small.Checksum(), big.Checksum());
    }

    [Fact]
    public void A_copy_does_not_share_state_with_its_source()
    {
        var source = TestWorld.Populated();
        var copy = TestWorld.Frame();
        copy.CopyFrom(source);
        var before = copy.Checksum();

        // The first entity of Populated has Health 0 and an Owner list, so one handle reaches both
        // component data and heap data.
        var e = new EntityHandle(0, 1);
        source.Get<Health>(e).Value = 99;
        source.Random.NextUInt32();
        source.ResolveList(source.Get<Owner>(e).Items).Add(5);

        Assert.Equal(before, copy.Checksum());
        Assert.NotEqual(before, source.Checksum());
        Assert.Equal(0, copy.Get<Health>(e).Value);
    }

    [Fact]
    public void Any_change_of_state_changes_the_checksum()
    {
        var frame = TestWorld.Populated();
        // Add returns false for a sum already in the set, so each step is compared with all
        // earlier states and not just the last one.
        var sums = new HashSet<ulong> { frame.Checksum() };
        // Entity 2 has Health and Tag but no Owner; the list change further down therefore uses
        // entity 0.
        var e = new EntityHandle(2, 1);
        frame.Get<Health>(e).Regen += FixedPoint.FromRaw(1);
        Assert.True(sums.Add(frame.Checksum()));
        frame.Remove<Tag>(e);
        Assert.True(sums.Add(frame.Checksum()));
        frame.Globals<TestGlobals>().Time = FixedPoint.FromRaw(1);
        Assert.True(sums.Add(frame.Checksum()));
        frame.Random.NextUInt32();
        Assert.True(sums.Add(frame.Checksum()));
        frame.ResolveList(frame.Get<Owner>(new EntityHandle(0, 1)).Items).Add(0);
        Assert.True(sums.Add(frame.Checksum()));
    }

    [Fact]
    public void Game_globals_place_the_engine_sections_among_their_own_fields()
    {
        var frame = TestWorld.Frame();
        frame.Globals<TestGlobals>().State = 5;
        frame.Globals<TestGlobals>().Time = FixedPoint.FromRaw(77);
        frame.Engine.Map = new AssetId(0x1122334455667788);

        var bytes = frame.Serialize();

        // TestGlobals writes State (4 bytes), the map id (8) and Time (8), which puts them at
        // offsets 0, 4 and 12 and the engine's remaining sections from 20 on.
        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(0x1122334455667788, BinaryPrimitives.ReadInt64LittleEndian(bytes[4..]));
        Assert.Equal(77, BinaryPrimitives.ReadInt64LittleEndian(bytes[12..]));
        // then the sections the game left out: connections, tick length
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]));
        Assert.Equal(1092, BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]));
    }

    [Fact]
    public void Stepping_allocates_nothing_once_warm()
    {
        // AgeSystem alone keeps the number of entities fixed, while the owners' lists still gain
        // an item per step.
        var systems = new Systems.SystemList([new AgeSystem()]);
        var frame = TestWorld.Populated(systems);
        var other = TestWorld.Frame(systems);
        // These rounds let one-time costs, such as compiling methods and growing buffers, happen
        // before the measurement.
        for (var i = 0; i < 10; i++)
        {
            systems.Step(frame);
            other.CopyFrom(frame);
            frame.Checksum();
        }
        // The counter is per thread, so tests running in parallel on other threads don't disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            systems.Step(frame);
            other.CopyFrom(frame);
            frame.Checksum();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class SchemaTests
{
    /// <summary>
    /// The long needs stricter alignment than the byte before it, which leaves a gap whose bytes
    /// belong to no field.
    /// </summary>
    public struct Padded
    {
        public byte Flags;
        public long Value;
    }

    /// <summary>
    /// Holds a frame list without implementing IFrameSerializable, unlike Owner, which writes its
    /// list itself and is accepted.
    /// </summary>
    public struct RawListHolder
    {
        public FrameList<int> Items;
    }

    [Fact]
    public void Types_whose_raw_bytes_would_not_serialise_soundly_are_refused_at_registration()
    {
        var padded = Assert.Throws<InvalidOperationException>(() => SimulationSchema.CreateBuilder().AddComponent<Padded>());
        Assert.Contains("padding", padded.Message, StringComparison.Ordinal);
        var list = Assert.Throws<InvalidOperationException>(() => SimulationSchema.CreateBuilder().AddComponent<RawListHolder>());
        Assert.Contains("frame list", list.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => SimulationSchema.CreateBuilder().AddComponent<FixedTransform3>());
    }

    [Fact]
    public void Engine_components_come_before_the_game_s()
    {
        Assert.Equal([typeof(FixedTransform3), typeof(Zorvane.SimEngine.Physics.PhysicsBody), typeof(Zorvane.SimEngine.Physics.PhysicsCollider), typeof(Health), typeof(Tag), typeof(Owner), typeof(Rules)], TestWorld.Schema.ComponentTypes);
    }
}
