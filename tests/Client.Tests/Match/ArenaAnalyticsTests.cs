/*
 * Plays cups through the arena fixture and compares the analytics lines, stored counters and log
 * messages that the arena rules produce. The main test runs one completed, one abandoned and one
 * failed cup in a row, so counts carried between cups show up in later lines. The other checks
 * that coins do not carry over from cup to cup.
 */
using System.Globalization;

namespace Zorvane.Client.Tests.Match;

public class ArenaAnalyticsTests
{
    /// <summary>
    /// Text that each expected line shares directly after its event name.
    /// </summary>
    private const string Common = "\"tutorial\":false,\"mission_type\":\"Test Arena\"";

    [Fact]
    public void Every_mission_event_of_a_cup_carries_its_counts_as_they_stand_when_it_is_sent()
    {
        var fixture = new ArenaFixture();
        var arena = fixture.Arena;
        // A starting value other than 0 shows that the count is read from the store. It appears as
        // missions_count 4 throughout the first cup and as 5 afterwards; the abandoned cup does
        // not raise it.
        fixture.Preferences.SetInt("GLOBAL_CUP_ATTEMPT_COUNT", 4);
        var previous = CultureInfo.CurrentCulture;
        // A culture with its own number format shows that the lines do not depend on the current
        // one. It is restored in the finally block, so a failure in between cannot leave it set.
        CultureInfo.CurrentCulture = ArenaRulesTests.SwedishNumbers();
        try
        {
            arena.NotifyStartCup(0);
            // Coins of 7 and 5 appear singly in the two step events and as their sum, 12, in the
            // completed event.
            fixture.FinishRace(0, 0, 2, eliminated: false, lastRace: false, coins: 7);
            fixture.FinishRace(0, 1, 1, eliminated: false, lastRace: true, coins: 5);
            arena.NotifyStartCup(1);
            // Abandoning adds no step: steps_count is 2 both before it and at the next start, and
            // becomes 3 only with the finished race.
            arena.NotifyAbandonRace(1, 0, 6);
            arena.NotifyStartCup(1);
            // Being eliminated ends the cup although this is not the last race, so the call yields
            // both a step and a failed event.
            fixture.FinishRace(1, 0, 9, eliminated: true, lastRace: false);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // The id rises with each cup start, whatever the cup, while mission_attempt counts per cup
        // name. The second cup's two starts therefore have ids 2 and 3 but attempts 1 and 2.
        string Cup1(string id) => $"\"mission_name\":\"Cup 2\",\"mission_id\":\"{id}\"";
        // Whole lines are compared in order, so field order and the absence of extra events count
        // too. Steps carry the race's reset and booster figures 1 and 2, while completed and
        // failed events carry the cup's 3 and 4.
        Assert.Equal(
            [
                "{\"event\":\"mission_started\"," + Common + ",\"mission_name\":\"Green Cup\",\"mission_id\":\"1\",\"user_score\":0,\"mission_attempt\":1," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":4,\"steps_count\":0},\"coins_balance\":100}}",
                "{\"event\":\"mission_step\"," + Common + ",\"mission_name\":\"Green Cup\",\"mission_id\":\"1\",\"user_score\":2,\"mission_attempt\":1," +
                    "\"reward\":[{\"name\":\"coin_level\",\"type\":\"soft\",\"amount\":7},{\"name\":\"coin_reward\",\"type\":\"soft\",\"amount\":0}]," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":4,\"steps_count\":1},\"coins_balance\":100,\"gameplay_data\":{\"reset_count\":1},\"boosters_data\":{\"boosters_used\":2}}}",
                "{\"event\":\"mission_step\"," + Common + ",\"mission_name\":\"Green Cup\",\"mission_id\":\"1\",\"user_score\":1,\"mission_attempt\":1," +
                    "\"reward\":[{\"name\":\"coin_level\",\"type\":\"soft\",\"amount\":5},{\"name\":\"coin_reward\",\"type\":\"soft\",\"amount\":0}]," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":4,\"steps_count\":2},\"coins_balance\":100,\"gameplay_data\":{\"reset_count\":1},\"boosters_data\":{\"boosters_used\":2}}}",
                "{\"event\":\"mission_completed\"," + Common + ",\"mission_name\":\"Green Cup\",\"mission_id\":\"1\",\"user_score\":1,\"mission_attempt\":1," +
                    "\"reward\":[{\"name\":\"coin_level\",\"type\":\"soft\",\"amount\":12},{\"name\":\"coin_reward\",\"type\":\"soft\",\"amount\":0}]," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":4,\"steps_count\":2},\"coins_balance\":100,\"gameplay_data\":{\"reset_count\":3},\"boosters_data\":{\"boosters_used\":4}}}",
                "{\"event\":\"mission_started\"," + Common + "," + Cup1("2") + ",\"user_score\":0,\"mission_attempt\":1," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":5,\"steps_count\":2},\"coins_balance\":100}}",
                "{\"event\":\"mission_abandoned\"," + Common + "," + Cup1("2") + ",\"user_score\":6,\"mission_attempt\":1}",
                "{\"event\":\"mission_started\"," + Common + "," + Cup1("3") + ",\"user_score\":0,\"mission_attempt\":2," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":5,\"steps_count\":2},\"coins_balance\":100}}",
                "{\"event\":\"mission_step\"," + Common + "," + Cup1("3") + ",\"user_score\":9,\"mission_attempt\":2," +
                    "\"reward\":[{\"name\":\"coin_level\",\"type\":\"soft\",\"amount\":0},{\"name\":\"coin_reward\",\"type\":\"soft\",\"amount\":0}]," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":5,\"steps_count\":3},\"coins_balance\":100,\"gameplay_data\":{\"reset_count\":1},\"boosters_data\":{\"boosters_used\":2}}}",
                "{\"event\":\"mission_failed\"," + Common + "," + Cup1("3") + ",\"user_score\":9,\"mission_attempt\":2," +
                    "\"additional_data\":{\"mission_data\":{\"missions_count\":5,\"steps_count\":3},\"coins_balance\":100,\"gameplay_data\":{\"reset_count\":3},\"boosters_data\":{\"boosters_used\":4}}}",
            ],
            fixture.Analytics.Events.Select(e => e.Line));

        // Three starts in total, split into one for the first cup and two for the second. The 7 in
        // the keys is the arena's rule id.
        Assert.Equal(3, fixture.Preferences.GetInt("CUP_START_COUNT_7"));
        Assert.Equal(1, fixture.Preferences.GetInt("RuleID_7_Green Cup"));
        Assert.Equal(2, fixture.Preferences.GetInt("RuleID_7_Cup 2"));
        // The log texts are looked up literally, spelling and spacing included, so a change of
        // wording in the rules has to be made here as well.
        Assert.True(fixture.Log.Contains("##### CUP START - 7 #####"));
        Assert.True(fixture.Log.Contains("##### RACE FINISHED - 7 | With result Qualified with Position 2 #####"));
        Assert.True(fixture.Log.Contains("##### RACE ABandonned - 7 | With result  with Position 6 #####"));
        Assert.True(fixture.Log.Contains("##### CUP FINISHED - 7 | With result Eliminated with Position 9 #####"));
    }

    [Fact]
    public void A_cup_start_clears_the_coins_of_the_cup_before()
    {
        var fixture = new ArenaFixture();
        fixture.Arena.NotifyStartCup(0);
        // The cup is left open after this race, so it is the new start that has to clear the 9
        // coins.
        fixture.FinishRace(0, 0, 1, eliminated: false, lastRace: false, coins: 9);
        Assert.Equal(9, fixture.Arena.CumulatedCollectedCoins);
        fixture.Arena.NotifyStartCup(0);
        Assert.Equal((0, 0), (fixture.Arena.CumulatedCollectedCoins, fixture.Arena.CumulatedBonusCoins));
    }
}
