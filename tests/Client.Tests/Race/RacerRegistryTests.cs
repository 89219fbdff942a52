using Zorvane.Client.Match;
using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Math;

namespace Zorvane.Client.Tests.Race;

/// <summary>The racer registry and the bot rule: nicknames by the table's index rule, pilots, stuck timeline, final positions.</summary>
public sealed class RacerRegistryTests : ClientFixture
{
    [Theory]
    [InlineData(0, 100, "Aspect")]
    [InlineData(65535, 100, "MC8")] // the largest raw value below 1 reaches entry 759; 760 is never chosen
    [InlineData(0, 99, "Aspect99")]
    [InlineData(0, 1, "Aspect1")]
    [InlineData(1208, 7, "Cobra7")] // (760 × 1208) >> 16 = 14
    [InlineData(1207, 149, "Ratchet")] // 13, and a number of 100 or more adds nothing
    public void A_bot_nickname_is_the_table_entry_of_its_random_value_with_its_number_up_to_99(long raw, int number, string expected) =>
        Assert.Equal(expected, PlayerController.BotNickname(FixedPoint.FromRaw(raw), number));

    [Fact]
    public void The_name_table_holds_761_entries_of_731_distinct_names()
    {
        var names = PlayerController.botUsernames;
        Assert.Equal(761, names.Length);
        Assert.Equal(731, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(("Aspect", "Cobra", "Lightning", "Roadkill", "MC8"), (names[0], names[14], names[61], names[686], names[759]));
    }

    private static readonly PilotDescriptor s_default = new("Pilot 01", "Red");
    private static readonly PilotDescriptor[] s_pilots = [new("a", "1"), new("b", "2"), new("c", "3")];

    [Theory]
    [InlineData(0, 3, "a")]
    [InlineData(50, 3, "b")]
    [InlineData(100, 3, "c")] // the last entry
    [InlineData(101, 3, "Pilot 01")] // above 100: the kart's default
    [InlineData(299, 3, "Pilot 01")]
    [InlineData(40, 0, "Pilot 01")] // no bot pilots at all: the default, not a negative index
    public void A_bot_pilot_comes_from_the_bot_list_or_the_default(int randomPilot, int count, string expected) =>
        Assert.Equal(expected, PlayerController.BotPilot(randomPilot, s_pilots[..count], s_default).Identifier);

    private PlayerController View(int seat, int entityIndex)
    {
        var view = new SceneObject("Racer " + seat).AddComponent<PlayerController>();
        Assert.True(view.Register(PlayerSlot.FromSeat(seat), new EntityHandle(entityIndex, 1)));
        return view;
    }

    [Fact]
    public void Stuck_is_reported_once_per_spell_after_three_seconds_and_its_end_only_when_reported()
    {
        var view = View(0, 1);
        int stuck = 0, unstuck = 0;
        PlayerController.OnLocalPlayerStuck.AddListener(() => stuck++, view);
        PlayerController.OnLocalPlayerUnstuck.AddListener(() => unstuck++, view);
        const float dt = 0.1f;

        for (var i = 0; i < 21; i++)
            view.StuckStep(true, dt); // upside down at rest for 2 s, then righted
        view.StuckStep(false, dt);
        Assert.Equal((0, 0), (stuck, unstuck));

        for (var i = 0; i < 60; i++)
            view.StuckStep(true, dt); // the first frame of a spell is not counted: 3 s are reached on frame 31
        Assert.Equal((1, 0), (stuck, unstuck));
        view.StuckStep(false, dt);
        view.StuckStep(false, dt);
        Assert.Equal((1, 1), (stuck, unstuck));
    }

    [Fact]
    public void Finishers_with_equal_scores_are_numbered_in_registry_order_and_others_keep_their_live_position()
    {
        var views = Enumerable.Range(0, 12).Select(seat => View(seat, seat + 1)).ToList();
        for (var i = 0; i < views.Count; i++)
        {
            views[i].Remember(position: 12 - i, currency: 0, positionScore: i < 10 ? 500 : 100 + i);
            if (i < 10)
                views[i].OnFinish(views[i].Entity, 12 - i);
        }

        PlayerController.UpdatePlayerControllerFinalPositions();

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 2, 1], views.Select(v => v.FinalPosition));
    }

    [Fact]
    public void A_stale_view_destroyed_after_a_newer_one_took_its_seat_leaves_the_newer_one_registered()
    {
        var stale = View(2, 5);
        SceneObject.Destroy(stale.Object); // a rollback replaced the entity's view: this one goes at the end of the frame
        var fresh = View(2, 5);
        Test.Frames(2);

        Assert.False(stale.IsAlive);
        Assert.Same(fresh, PlayerController.GetPlayerControllerFromPlayer(PlayerSlot.FromSeat(2)));
        Assert.Same(fresh, PlayerController.GetPlayerControllerFromEntity(new EntityHandle(5, 1)));
        SceneObject.DestroyImmediate(fresh.Object);
        Assert.Null(PlayerController.GetPlayerControllerFromPlayer(PlayerSlot.FromSeat(2)));
    }

    [Fact]
    public void A_seat_held_by_a_live_view_is_refused()
    {
        var first = View(3, 7);
        var second = new SceneObject("Second").AddComponent<PlayerController>();
        Assert.False(second.Register(PlayerSlot.FromSeat(3), new EntityHandle(8, 1)));
        Assert.Same(first, PlayerController.GetPlayerControllerFromPlayer(PlayerSlot.FromSeat(3)));
    }
}
