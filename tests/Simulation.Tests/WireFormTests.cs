/*
 * Pins down the binary form of what is sent or stored: match configuration, player data, input and
 * commands. The tests write a value, read it back and compare, and some also fix the exact size in
 * bits or bytes. Others build malformed data by hand and expect SimBitStreamException with a
 * telling message. A change of field order, width or text encoding is meant to show up here.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;

namespace Zorvane.Simulation.Tests;

public class WireFormTests
{
    [Fact]
    public void Match_config_round_trips_without_its_bot_strength()
    {
        // The negative seed and the id close to long.MinValue show that the sign and all 64 bits
        // of an id survive.
        var config = new MatchConfig
        {
            Seed = -5, Map = RaceWorld.Oval, SimulationSettings = new AssetId(long.MinValue + 3), WaitingTime = 10, ResultTime = 5,
            AICount = 7, MapsIdList = [RaceWorld.Oval, RaceWorld.Hills], RulesIdList = [RaceWorld.Cup3], AIStrength = 3,
        };
        var back = MatchConfig.FromBytes(config.ToBytes());
        Assert.Equal((config.Seed, config.Map, config.SimulationSettings, config.WaitingTime, config.ResultTime, config.AICount),
            (back.Seed, back.Map, back.SimulationSettings, back.WaitingTime, back.ResultTime, back.AICount));
        Assert.Equal(config.MapsIdList, back.MapsIdList);
        Assert.Equal(config.RulesIdList, back.RulesIdList);
        // The bot strength is not part of the bytes, so reading gives 0 unless the caller hands
        // the value in, as the next line does.
        Assert.Equal(0, back.AIStrength);
        Assert.Equal(3, MatchConfig.FromBytes(config.ToBytes(), aiStrength: 3).AIStrength);
    }

    [Fact]
    public void Absent_lists_are_written_as_zero_counts_and_read_back_empty()
    {
        var bytes = new MatchConfig().ToBytes();
        // Seed 4, two ids of 8, three ints of 4 and two list counts of 4 make 40 bytes, with the
        // counts at offsets 32 and 36.
        Assert.Equal(4 + 8 + 8 + 4 + 4 + 4 + 4 + 4, bytes.Length);
        var back = MatchConfig.FromBytes(bytes);
        // A null list and an empty one have the same bytes, so null does not come back as null.
        Assert.Equal([], back.MapsIdList!);
        Assert.Equal([], back.RulesIdList!);
    }

    public static TheoryData<string, byte[]> MalformedConfigs()
    {
        // One map id makes 48 bytes: the map count at offset 32, the id from 36 to 43 and the
        // rules count at 44.
        var valid = new MatchConfig { MapsIdList = [RaceWorld.Oval] }.ToBytes();
        var hugeCount = (byte[])valid.Clone();
        // At 8 bytes an id this count wraps to -8 in 32-bit arithmetic, so a size check that
        // multiplied ints would let it through.
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, 32);
        var negativeCount = (byte[])valid.Clone();
        BitConverter.GetBytes(-1).CopyTo(negativeCount, 32);
        return new TheoryData<string, byte[]>
        {
            { "does not fit", hugeCount },
            { "does not fit", negativeCount },
            { "does not fit", valid[..^5] },
            { "past the end", [] },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedConfigs))]
    public void Malformed_config_bytes_fail_with_a_clear_error(string expected, byte[] bytes)
    {
        var error = Assert.Throws<SimBitStreamException>(() => MatchConfig.FromBytes(bytes));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Zoë 🏎")]
    public void Player_data_keeps_absent_empty_and_non_ascii_texts_apart(string? nickname)
    {
        var data = new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart, PilotModelName = "pilot", PilotVariantName = null, Nickname = nickname, IsBot = true };
        var back = MatchPlayerData.FromBytes(data.ToBytes());
        Assert.Equal((data.CharacterPrototype, data.PilotModelName, data.PilotVariantName, data.Nickname, data.IsBot),
            (back.CharacterPrototype, back.PilotModelName, back.PilotVariantName, back.Nickname, back.IsBot));
    }

    [Fact]
    public void An_absent_nickname_is_one_set_bit_and_an_empty_one_a_clear_bit_and_zero_count()
    {
        static int Bits(string? nickname)
        {
            var stream = new SimBitStream();
            new MatchPlayerData { Nickname = nickname }.Write(stream);
            return stream.BitPosition;
        }
        // Absent takes 1 bit; empty takes 1 bit plus a 16-bit count, 17 in all. The other fields
        // are the same in both and cancel out.
        Assert.Equal(16, Bits("") - Bits(null));
    }

    [Fact]
    public void Player_data_with_a_text_past_the_data_or_invalid_utf8_is_rejected()
    {
        var stream = new SimBitStream();
        stream.WriteAssetId(RaceWorld.HumanKart);
        // A clear bit says that a text follows. Its count then promises 5000 bytes where only two
        // are written.
        stream.WriteBool(false);
        stream.WriteUInt16(5000);
        stream.WriteBytes("ab"u8);
        var error = Assert.Throws<SimBitStreamException>(() => MatchPlayerData.FromBytes(stream.ToArray()));
        Assert.Contains("past the end", error.Message, StringComparison.Ordinal);

        stream = new SimBitStream();
        stream.WriteAssetId(RaceWorld.HumanKart);
        stream.WriteBool(false);
        stream.WriteUInt16(2);
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. The count is right, so
        // only the decoding can fail.
        stream.WriteBytes([0xC3, 0x28]);
        // Two absent texts and a clear bot flag complete the record, so that the bad text is its
        // only fault.
        stream.WriteBool(true);
        stream.WriteBool(true);
        stream.WriteBool(false);
        error = Assert.Throws<SimBitStreamException>(() => MatchPlayerData.FromBytes(stream.ToArray()));
        Assert.Contains("UTF-8", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_too_long_for_the_buffer_fails_on_writing()
    {
        // 9000 would fit the 16-bit count, so it is the size of the write buffer that stops it,
        // with an exception and not a shortened name.
        var data = new MatchPlayerData { Nickname = new string('x', 9000) };
        Assert.Throws<SimBitStreamException>(() => data.ToBytes());
    }

    [Theory]
    [InlineData((byte)0b1_0101, -205887L)]
    [InlineData((byte)0, long.MaxValue)]
    public void Input_is_flags_then_the_raw_angle(byte flags, long angle)
    {
        var stream = new SimBitStream();
        new Input { Flags = flags, Angle = FixedPoint.FromRaw(angle) }.Write(stream);
        // 8 bits of flags and 64 bits of raw angle, with nothing between or after them.
        Assert.Equal(72, stream.BitPosition);
        var back = Input.Read(SimBitStream.ForReading(stream.Written));
        Assert.Equal(flags, back.Flags);
        Assert.Equal(angle, back.Angle.Raw);
    }

    [Fact]
    public void Commands_travel_with_their_kinds_and_fields()
    {
        var registry = RaceSchema.Schema.Commands;
        // The registry hands out command types by position, so the order is checked along with the
        // set; a reordered or inserted registration fails here.
        Assert.Equal([typeof(CommandResetKart), typeof(UseItemCommand), typeof(PlayerReadyCommand)],
            Enumerable.Range(0, registry.Count).Select(registry.GetCommandType));
        var entity = new EntityHandle(12, 3);
        PlayerCommand[] commands =
        [
            new CommandResetKart { Entity = entity },
            new UseItemCommand { PlayerEntity = entity, Direction = new FixedVector2(FixedPoint.FromRaw(-1), FixedPoint.FromRaw(long.MinValue)) },
            new PlayerReadyCommand { CallingEntity = entity },
        ];
        foreach (var command in commands)
        {
            var stream = new SimBitStream();
            registry.Write(stream, new CommandEnvelope(2, 40, command));
            var back = registry.Read(SimBitStream.ForReading(stream.Written));
            Assert.Equal(command.GetType(), back.Command.GetType());
            Assert.Equal((2, 40), (back.Seat, back.Tick));
            // A command type added to the array needs a case here as well; without one only its
            // type, seat and tick are compared.
            switch (back.Command)
            {
                case CommandResetKart reset:
                    Assert.Equal(entity, reset.Entity);
                    break;
                case UseItemCommand use:
                    Assert.Equal(((UseItemCommand)commands[1]).Direction, use.Direction);
                    Assert.Equal(entity, use.PlayerEntity);
                    break;
                case PlayerReadyCommand ready:
                    Assert.Equal(entity, ready.CallingEntity);
                    break;
            }
        }
    }
}
