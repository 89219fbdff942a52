/*
 * Tests a stream that packs values bit by bit, without aligning them to bytes. Values carry no
 * type marks, so a reader must make the calls that mirror the writes in the same order and widths.
 * Some tests pin the exact bytes, which writer and reader have to agree on; others feed broken
 * data or overfill a buffer and expect SimBitStreamException instead of another exception or a
 * wrong value.
 */
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Serialization;

namespace Zorvane.SimEngine.Tests.Frames;

public class BitStreamTests
{
    /// <summary>
    /// The first bool and the 3 bits leave the position at bit 4, so the values after them straddle
    /// byte borders. Negative numbers check that sign bits survive the packing.
    /// </summary>
    [Fact]
    public void Values_round_trip_at_any_bit_offset()
    {
        var stream = new SimBitStream();
        stream.WriteBool(true);
        stream.WriteBits(5, 3);
        stream.WriteByte(0xA5);
        stream.WriteUInt16(0xBEEF);
        stream.WriteInt32(-123456);
        stream.WriteInt64(long.MinValue + 7);
        stream.WriteFixed(FixedPoint.FromRaw(-1));
        stream.WriteEntity(new EntityHandle(3, 9));
        stream.WriteVector2(new FixedVector2(FixedPoint.FromRaw(-65536), 2));
        // Null and empty are different values and must come back as such. The text after them has
        // characters of 2 and 4 UTF-8 bytes, so its byte length (9) differs from its character
        // count.
        stream.WriteString(null);
        stream.WriteString("");
        stream.WriteString("Zoë 🏁");

        var read = SimBitStream.ForReading(stream.Written);
        Assert.True(read.ReadBool());
        Assert.Equal(5UL, read.ReadBits(3));
        Assert.Equal(0xA5, read.ReadByte());
        Assert.Equal(0xBEEF, read.ReadUInt16());
        Assert.Equal(-123456, read.ReadInt32());
        Assert.Equal(long.MinValue + 7, read.ReadInt64());
        Assert.Equal(-1, read.ReadFixed().Raw);
        Assert.Equal(new EntityHandle(3, 9), read.ReadEntity());
        Assert.Equal(new FixedVector2(FixedPoint.FromRaw(-65536), 2), read.ReadVector2());
        Assert.Null(read.ReadString());
        Assert.Equal("", read.ReadString());
        Assert.Equal("Zoë 🏁", read.ReadString());
    }

    /// <summary>
    /// Pins the byte order: the least significant byte, 8, comes first.
    /// </summary>
    [Fact]
    public void Sixty_four_bit_values_go_low_half_first()
    {
        var stream = new SimBitStream();
        stream.WriteInt64(0x0102030405060708);
        Assert.Equal(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }, stream.ToArray());
    }

    [Fact]
    public void An_absent_text_is_one_set_bit_and_an_empty_one_a_clear_bit_and_zero_length()
    {
        var absent = new SimBitStream();
        absent.WriteString(null);
        Assert.Equal(1, absent.BitPosition);
        // The single bit is padded with zeros to a full byte.
        Assert.Equal(new byte[] { 1 }, absent.ToArray());

        var empty = new SimBitStream();
        empty.WriteString("");
        // 1 bit for "present" and 16 for the length make 17, which takes 3 bytes.
        Assert.Equal(17, empty.BitPosition);
        Assert.Equal(new byte[] { 0, 0, 0 }, empty.ToArray());
    }

    /// <summary>
    /// Builds broken input with the writer itself, so the flag and length sit where the reader
    /// looks for them.
    /// </summary>
    private static byte[] Bytes(Action<SimBitStream> write)
    {
        var stream = new SimBitStream();
        write(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The texts claim 60000 bytes with 1 present, or hold bytes that are not valid UTF-8: 0xC3
    /// needs a continuation byte and 0x28 is none, and ED A0 80 encodes the surrogate U+D800. Four
    /// 0xFF bytes read as the count -1. A count of 100 items at 64 bits needs 800 bytes, but 8
    /// follow.
    /// </summary>
    public static TheoryData<string, byte[], Action<SimBitStream>> Malformed => new()
    {
        { "truncated int", [1, 2, 3], s => s.ReadInt32() },
        { "truncated 64-bit", [1, 2, 3, 4, 5], s => s.ReadInt64() },
        { "text longer than data", Bytes(s => { s.WriteBool(false); s.WriteUInt16(60000); s.WriteByte(65); }), s => s.ReadString() },
        { "bad UTF-8", Bytes(s => { s.WriteBool(false); s.WriteUInt16(2); s.WriteBytes([0xC3, 0x28]); }), s => s.ReadString() },
        { "lone surrogate", Bytes(s => { s.WriteBool(false); s.WriteUInt16(3); s.WriteBytes([0xED, 0xA0, 0x80]); }), s => s.ReadString() },
        { "negative count", [0xFF, 0xFF, 0xFF, 0xFF], s => s.ReadCount(64) },
        { "count beyond data", [100, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8], s => s.ReadCount(64) },
    };

    /// <summary>
    /// The exact exception type matters, because callers can then tell bad data from other errors;
    /// a decoder or index exception slipping out would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_data_is_rejected_with_a_stream_error(string name, byte[] data, Action<SimBitStream> read)
    {
        var stream = SimBitStream.ForReading(data);
        var error = Assert.Throws<SimBitStreamException>(() => read(stream));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Fact]
    public void Writing_past_the_buffer_fails_and_leaves_the_position()
    {
        // 4 bytes are 32 bits, which the integer fills exactly, so even one more bit must be
        // refused.
        var stream = new SimBitStream(4);
        stream.WriteInt32(1);
        Assert.Throws<SimBitStreamException>(() => stream.WriteBool(true));
        // 1 + 16 + 9 * 8 = 89 bits do not fit in 64.
        Assert.Throws<SimBitStreamException>(() => new SimBitStream(8).WriteString(new string('x', 9)));
        Assert.Equal(32, stream.BitPosition);
        // Reading has a size limit too: the array is refused when the stream is created, before a
        // value is read.
        Assert.Throws<SimBitStreamException>(() => SimBitStream.ForReading(new byte[9000]));
    }

    /// <summary>
    /// The border case: after the count, 2 * 64 = 128 bits are needed and exactly 16 bytes are
    /// left.
    /// </summary>
    [Fact]
    public void A_count_that_fits_the_data_is_accepted()
    {
        var stream = new SimBitStream();
        stream.WriteInt32(2);
        stream.WriteInt64(1);
        stream.WriteInt64(2);
        Assert.Equal(2, SimBitStream.ForReading(stream.Written).ReadCount(64));
    }
}
