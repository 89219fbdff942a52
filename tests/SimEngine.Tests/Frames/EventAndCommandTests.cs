/*
 * Covers the events a frame raises and the player commands it receives. Events are pooled,
 * compared by type and fields, and held back on predicted frames if their kind is synced. Commands
 * travel through SimBitStream in an envelope of seat and tick, and PlayerCommandQueue deals them
 * to a frame one per seat. Both take their numbers from the registration order in
 * TestWorld.Schema, so reordering it breaks the asserts on kinds.
 */
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;

namespace Zorvane.SimEngine.Tests.Frames;

public class EventAndCommandTests
{
    [Fact]
    public void Synced_kinds_raise_nothing_on_a_predicted_frame_and_predicted_kinds_always_raise()
    {
        var frame = TestWorld.Frame();
        frame.IsVerified = false;
        Assert.Null(frame.Events.Raise<Announce>());
        Assert.NotNull(frame.Events.Raise<Ping>());

        frame.IsVerified = true;
        Assert.NotNull(frame.Events.Raise<Announce>());
        // The Announce refused while the frame was predicted left no entry, so just the later one
        // follows Ping.
        Assert.Equal([typeof(Ping), typeof(Announce)], frame.Events.Raised.Select(e => e.GetType()));
    }

    [Fact]
    public void Events_are_stamped_with_the_tick_and_pooled_across_steps()
    {
        var systems = TestWorld.Systems();
        var frame = TestWorld.Frame(systems);
        systems.Step(frame);
        var first = frame.Events.Raise<Ping>()!;
        Assert.Equal(1, first.Tick);
        systems.Step(frame);
        Assert.Empty(frame.Events.Raised);
        // Step empties Raised, and the next Raise hands out the same instance. A reference kept
        // across a step therefore changes under its holder: first.Tick goes from 1 to 2.
        Assert.Same(first, frame.Events.Raise<Ping>());
        Assert.Equal(2, first.Tick);
    }

    [Fact]
    public void Equal_fields_give_equal_hashes_and_values_and_any_field_change_differs()
    {
        var a = new Ping { Entity = new EntityHandle(1, 2), Value = 3 };
        var b = new Ping { Entity = new EntityHandle(1, 2), Value = 3 };
        // Differs from a in the handle's version alone.
        var c = new Ping { Entity = new EntityHandle(1, 3), Value = 3 };
        var d = new Announce { Value = 3 };

        Assert.Equal(a.ValueHash(), b.ValueHash());
        Assert.True(a.ValueEquals(b));
        Assert.NotEqual(a.ValueHash(), c.ValueHash());
        Assert.False(a.ValueEquals(c));
        Assert.False(d.ValueEquals(new Announce { Value = 4 }));
        // Both hold Value 3, so it is the type that makes them unequal.
        Assert.False(a.ValueEquals(d));
        // Worked through: kind 0 gives 17, times 31 is 527; the entity adds 1 * 31 + 2 = 33 for
        // 560; times 31 plus the value 3 is 17363. A change to the field order in Ping.AddFields
        // changes this number.
        Assert.Equal(unchecked((((0 * 7919) + 17) * 31) + ((1 * 31) + 2)) * 31 + 3, a.ValueHash());
    }

    [Fact]
    public void Event_kinds_are_numbered_in_registration_order()
    {
        var events = TestWorld.Schema.Events;
        Assert.Equal(typeof(Announce), events.GetEventType(1));
        Assert.True(events.IsSynced(1));
        // Ping is 0 and Announce is 1, so 2 is the first number past the end.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => events.GetEventType(2));
        Assert.Equal("eventID", error.ParamName);
    }

    [Fact]
    public void Commands_round_trip_with_their_envelope()
    {
        var registry = TestWorld.Schema.Commands;
        var stream = new SimBitStream();
        registry.Write(stream, new CommandEnvelope(15, 1234, new Nudge { Entity = new EntityHandle(4, 1), Direction = new FixedVector2(FixedPoint.FromRaw(-5), 1) }));
        // Ready has no fields of its own. Reading it correctly after Nudge depends on Nudge
        // consuming exactly the bytes it wrote.
        registry.Write(stream, new CommandEnvelope(0, 1, new Ready()));

        var read = SimBitStream.ForReading(stream.Written);
        var nudge = registry.Read(read);
        var ready = registry.Read(read);

        Assert.Equal((15, 1234), (nudge.Seat, nudge.Tick));
        var command = Assert.IsType<Nudge>(nudge.Command);
        Assert.Equal(new EntityHandle(4, 1), command.Entity);
        Assert.Equal(new FixedVector2(FixedPoint.FromRaw(-5), 1), command.Direction);
        Assert.IsType<Ready>(ready.Command);
        Assert.Equal(1, registry.KindOf(ready.Command));
    }

    /// <summary>
    /// Each row has one bad field: kind 7 is not among the two registered, and seat 16 is one past
    /// the 15 that the round trip above accepts.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(0, 16)]
    public void Unknown_kinds_and_seats_are_rejected(int kind, int seat)
    {
        var stream = new SimBitStream();
        stream.WriteUInt16((ushort)kind);
        stream.WriteByte((byte)seat);
        stream.WriteInt32(0);
        stream.WriteInt64(0);
        stream.WriteInt64(0);
        stream.WriteInt64(0);
        Assert.Throws<SimBitStreamException>(() => TestWorld.Schema.Commands.Read(SimBitStream.ForReading(stream.Written)));
    }

    [Fact]
    public void A_tick_takes_one_command_per_seat_and_the_rest_wait_in_order()
    {
        var queue = new PlayerCommandQueue();
        var first = new Ready();
        var second = new Nudge();
        queue.Enqueue(2, first);
        queue.Enqueue(2, second);
        var frame = TestWorld.Frame();

        queue.DealTo(frame);
        Assert.Same(first, frame.GetPlayerCommand(2));
        Assert.Null(frame.GetPlayerCommand(1));
        queue.DealTo(frame);
        Assert.Same(second, frame.GetPlayerCommand(2));
        // With nothing left to deal, the seat is cleared, so the earlier command is not repeated
        // on the next tick.
        queue.DealTo(frame);
        Assert.Null(frame.GetPlayerCommand(2));
    }
}
