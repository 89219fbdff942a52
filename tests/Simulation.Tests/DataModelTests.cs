/*
 * Pins the numbers and layouts that the race data relies on: flag bits, button bits, the seat
 * range, event kinds and component order. Most tests build a struct or event directly; those that
 * need a frame take one from RaceWorld.Race and set IsVerified to choose between predicted and
 * verified behaviour. Event and component lists are written out by hand and compared with the
 * registries, so adding or moving an entry means changing the list here too.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Events;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tests;

public class DataModelTests : RaceTest
{
    [Theory]
    [InlineData(Player.InitializedBit)]
    [InlineData(Player.ControlsEnabledBit)]
    [InlineData(Player.ReadyBit)]
    [InlineData(Player.IsBotBit)]
    [InlineData(Player.RespawningBit)]
    [InlineData(Player.FinishBit)]
    [InlineData(Player.ProtectedBit)]
    public void Setting_one_flag_leaves_every_other_bit_as_it_was(int bit)
    {
        // All clear, all set and a mixed pattern together catch a write that disturbs a
        // neighbouring bit in either direction.
        foreach (var start in new byte[] { 0, 0xFF, 0b1010_0101 })
        {
            var flags = start;
            // Writes the opposite of the current value, so the result must equal an XOR with that
            // bit's mask: for bit 3, 1010_0101 becomes 1010_1101.
            flags.SetBit(bit, !start.IsBitSet(bit));
            Assert.Equal(start ^ (1 << bit), flags);
        }
    }

    [Fact]
    public void Player_flags_map_to_their_bits_and_invulnerability_follows_the_item_alone()
    {
        var player = new Player { Flags = 0xFF };
        player.IsBot = false;
        Assert.Equal(0xFF & ~(1 << 3), player.Flags);
        // Even with the other seven flags set the player is not invulnerable, as that depends on
        // InvulnerableItem. IgnoreAttack holds in both halves of the test, once through the flags
        // and once through the item alone.
        Assert.False(player.Invulnerable);
        Assert.True(player.IgnoreAttack);
        player.InvulnerableItem = new EntityHandle(4, 1);
        player.Flags = 0;
        Assert.True(player.Invulnerable);
        Assert.True(player.IgnoreAttack);
        var kart = new Kart { OnMovable = true };
        Assert.Equal(0x80, kart.Flags);
        var input = new Input { Honking = true, Braking = true };
        Assert.Equal(0b1_0001, input.Flags);
        // None has no bits, so a plain mask comparison would count it as pressed; it must read as
        // not down.
        Assert.False(input.IsDown(InputButtons.None));
    }

    [Fact]
    public void Seat_inputs_are_reachable_for_seats_0_to_15_only()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        // Seat 15 is the last valid one; 16 and -1 are the nearest values outside on each side.
        frame.SetPlayerInput(15, new Input { Angle = 3 });
        Assert.Equal(FixedPoint.FromInt(3), frame.GetPlayerInput(15).Angle);
        Assert.Equal("player", Assert.Throws<ArgumentOutOfRangeException>(() => frame.GetPlayerInput(16)).ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentOutOfRangeException>(() => frame.SetPlayerInput(-1, default)).ParamName);
    }

    [Theory]
    [InlineData(ItemSpawnPoint.Default, 0)]
    [InlineData(ItemSpawnPoint.Front, 1)]
    [InlineData(ItemSpawnPoint.Back, 2)]
    [InlineData(ItemSpawnPoint.Left, 3)]
    [InlineData(ItemSpawnPoint.Right, 4)]
    [InlineData((ItemSpawnPoint)99, 0)]
    public void Spawn_points_answer_by_launch_point(ItemSpawnPoint point, int expected)
    {
        // Each point's X equals its expected number, so X tells which one was returned. The
        // undefined value 99 falls back to Hand, as Default does.
        var points = new SpawnPoints { Hand = new(0, 0, 0), Front = new(1, 0, 0), Back = new(2, 0, 0), Left = new(3, 0, 0), Right = new(4, 0, 0) };
        Assert.Equal(FixedPoint.FromInt(expected), points.GetSpawnPoint(point).X);
    }

    [Fact]
    public void The_24_event_kinds_have_their_numbers_and_synced_flags()
    {
        // Kinds listed here carry the synced flags; the remaining kinds must carry the predicted
        // ones.
        int[] synced = [0, 1, 2, 3, 4, 5, 6, 7, 8, 10, 22];
        var registry = RaceSchema.Schema.Events;
        Assert.Equal(RaceEvents.Count, registry.Count);
        for (var i = 0; i < RaceEvents.Count; i++)
        {
            var type = RaceEvents.GetEventType(i);
            // Creation through Activator requires a parameterless constructor on each event type.
            var ev = (SimEvent)Activator.CreateInstance(type)!;
            Assert.Equal(i, ev.Kind);
            Assert.Equal(type, registry.GetEventType(i));
            Assert.Equal(synced.Contains(i) ? SimEvent.SyncedFlags : SimEvent.PredictedFlags, ev.Flags);
            Assert.Equal(-1, RaceEvents.GetParentEventID(i));
        }
        Assert.Equal(typeof(EventOnCollision), RaceEvents.GetEventType(23));
        Assert.Equal("eventID", Assert.Throws<ArgumentOutOfRangeException>(() => RaceEvents.GetEventType(24)).ParamName);
    }

    [Fact]
    public void Synced_events_stay_off_predicted_frames_and_currency_gain_off_other_seats()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        frame.IsVerified = false;
        // A synced event is withheld by returning null, so callers must expect null from these
        // methods on a predicted frame.
        Assert.Null(frame.Events.OnCountdownStart(4));
        Assert.NotNull(frame.Events.OnKartModifier(default, true, KartModifierType.Boost));
        frame.IsVerified = true;
        // localSeats is a bit mask: 0b1 covers seat 0 only, so seat 1 gets null even though the
        // frame is verified.
        Assert.Null(frame.Events.OnCurrencyGain(PlayerSlot.FromSeat(1), 5, localSeats: 0b1));
        Assert.Equal(5, frame.Events.OnCurrencyGain(PlayerSlot.FromSeat(0), 5, localSeats: 0b1)!.Value);
    }

    [Fact]
    public void Equal_event_fields_hash_alike_and_differ_otherwise()
    {
        var a = new EventOnKartModifier { Entity = new EntityHandle(3, 1), Active = true, Type = KartModifierType.Slip };
        var b = new EventOnKartModifier { Entity = new EntityHandle(3, 1), Active = true, Type = KartModifierType.Slip };
        var c = new EventOnKartModifier { Entity = new EntityHandle(3, 1), Active = true, Type = KartModifierType.Slow };
        Assert.Equal(a.ValueHash(), b.ValueHash());
        Assert.True(a.ValueEquals(b));
        Assert.False(a.ValueEquals(c));
        Assert.NotEqual(a.ValueHash(), c.ValueHash());
    }

    [Fact]
    public void Components_register_in_their_fixed_order_after_the_engine_types()
    {
        var types = RaceSchema.Schema.ComponentTypes.ToArray();
        Type[] race = [typeof(AI), typeof(Animation), typeof(Boost), typeof(Breakable), typeof(Checkpoint), typeof(Gameplay), typeof(Item),
            typeof(Kart), typeof(Parent), typeof(Pickup), typeof(Player), typeof(Projectile), typeof(Suspension)];
        // The race types must fill exactly the last 13 places in this order, which leaves
        // everything before them to the engine.
        Assert.Equal(race, types[^13..]);
        Assert.Contains(typeof(FixedTransform3), types[..^13]);
    }
}
