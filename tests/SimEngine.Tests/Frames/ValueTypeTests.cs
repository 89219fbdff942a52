/*
 * Checks three small value types through their public members: a text value limited by its UTF-8
 * byte count, a player slot built from a seat number, and a seeded random generator. The tests
 * share no state. The generator test runs two instances from one seed and compares their states at
 * the end, so it pins how many draws the range calls take as well as the values they return.
 */
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Tests.Frames;

public class ValueTypeTests
{
    [Theory]
    [InlineData("Shield", "Shield")]
    [InlineData("", "")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaé", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa🏁", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void Utf8String64_cuts_long_text_at_a_character_boundary(string text, string stored)
    {
        var value = new Utf8String64(text);
        Assert.Equal(stored, value.ToString());
        Assert.True(value.ByteCount <= Utf8String64.MaxBytes);
    }

    [Fact]
    public void Player_slot_zero_is_invalid_and_seat_zero_is_not()
    {
        // An unset slot must be invalid, so seat 0 has to be stored as something other than the
        // default value.
        Assert.False(default(PlayerSlot).IsValid);
        Assert.True(PlayerSlot.FromSeat(0).IsValid);
        Assert.Equal(15, PlayerSlot.FromSeat(15).Seat);
        Assert.False(PlayerSlot.FromSeat(16).IsValid);
    }

    [Fact]
    public void Frame_random_stays_in_its_ranges_and_repeats_from_the_same_seed()
    {
        var a = new FrameRandom(7);
        var b = new FrameRandom(7);
        var sawOne = false;
        for (var i = 0; i < 200_000; i++)
        {
            var unit = a.Next();
            Assert.InRange(unit.Raw, 0, FixedPoint.OneRaw - 1);
            var inclusive = a.NextInclusive();
            Assert.InRange(inclusive.Raw, 0, FixedPoint.OneRaw);
            sawOne |= inclusive.Raw == FixedPoint.OneRaw;
            Assert.InRange(a.Next(1, 150), 1, 149);
            Assert.InRange(a.Next(-3, -1), -3, -2);
        }
        Assert.True(sawOne);
        Assert.Equal(0, a.Next(0, 0));
        Assert.Equal(5, a.Next(5, 2));
        // A pass of the loop above takes four draws, and the two empty-range calls after it must
        // take none, so 4 × 200,000 plain draws bring b to the same state.
        for (var i = 0; i < 4 * 200_000; i++)
            b.NextUInt32();
        Assert.Equal(a.State, b.State);
    }
}
