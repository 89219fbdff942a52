/*
 * Checks the match rules of an arena: trophies, rewards, weak bots, cup choice, scores and title.
 * Most tests build an ArenaFixture, set a trophy count and call FinishRace, then compare what the
 * fake account, analytics, preferences and log have recorded. The fixture's arena has id 7, so its
 * counters carry the suffix _7 and its posts go to "arena_7". Target and cap cases depend on the
 * starting count plus the position bonus, so changing either one moves the expected rewards as
 * well.
 */
using System.Globalization;
using Zorvane.Client.Match;
using Zorvane.Engine;
using static Zorvane.Client.Match.ArenaRewardDataAsset;

namespace Zorvane.Client.Tests.Match;

public class ArenaRulesTests
{
    /// <summary>
    /// Cup outcomes from 8 trophies, with rewards at 10 (pilot), 12 (50 coins), 14 (kart) and 30 (300 coins):
    /// position, eliminated, last race; trophies won, unlock keys and coins paid.
    /// </summary>
    public static TheoryData<int, bool, bool, int, string, int> Outcomes()
    {
        // From 8 trophies, first place adds 5 and reaches 13, which passes the targets 10 and 12.
        // Second place lands exactly on 12 and fourth exactly on 10, so a target counts as passed
        // when it is equalled. Third place reaches 11 and gets the pilot but no coins. The rows
        // after that are races that don't complete a cup, and they give nothing.
        var data = new TheoryData<int, bool, bool, int, string, int>
        {
            { 1, false, true, 5, "green|pilot_frog", 50 },
            { 2, false, true, 4, "green|pilot_frog", 50 },
            { 3, false, true, 3, "green|pilot_frog", 0 },
            { 4, false, true, 2, "green|pilot_frog", 0 },
            { 1, false, false, 0, "", 0 },
            { 8, false, false, 0, "", 0 },
            { 1, true, false, 0, "", 0 },
            { 3, true, true, 0, "", 0 },
            { 9, true, false, 0, "", 0 },
            { 16, true, true, 0, "", 0 },
        };
        // Each place from 5 to 16 adds a single trophy. 8 + 1 = 9 stays below the first target of
        // 10, so no reward is due.
        for (var pos = 5; pos <= 16; pos++)
            data.Add(pos, false, true, 1, "", 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_cup_outcome_gives_the_trophies_rewards_and_counters_of_its_final_position(int pos, bool eliminated, bool lastRace, int trophies, string unlocks, int coins)
    {
        var fixture = new ArenaFixture();
        fixture.SetTrophies(8);
        fixture.Arena.UpdateCurrentReward();
        fixture.FinishRace(1, 2, pos, eliminated, lastRace);

        // Being the last race is not enough: the rows that are both last and eliminated must leave
        // trophies, cup and rank counters untouched.
        var completed = lastRace && !eliminated;
        var account = fixture.Account;
        Assert.Equal(8 + trophies, account.Stat("trophies_7"));
        Assert.Equal(completed ? 1 : 0, account.Stat("cups_7"));
        // Rank counters are checked for the podium places. A winner raises rank1_7 and leaves the
        // other two at 0, and a completed cup in fifth place raises none of the three.
        for (var rank = 1; rank <= 3; rank++)
            Assert.Equal(completed && pos == rank ? 1 : 0, account.Stat($"rank{rank}_7"));
        Assert.Equal(unlocks, string.Join(",", account.Unlocked.Select(u => u.Key)));
        Assert.Equal(coins, account.CoinGrants.Sum());
        // The post carries the trophies gained by this cup, not the new total: a win from 8 posts
        // 5 while the stored count becomes 13.
        Assert.Equal(completed ? new List<(string, int)> { ("arena_7", trophies) } : [], account.Posts);
        Assert.Equal(completed ? 1 : 0, fixture.TrophyRefreshes);
        // The cup attempt counter moves when a cup is completed, while the race attempt counter
        // moves for each finished race, including one that ended in elimination.
        Assert.Equal(completed ? 1 : 0, fixture.Preferences.GetInt("GLOBAL_CUP_ATTEMPT_COUNT"));
        Assert.Equal(1, fixture.Preferences.GetInt("GLOBAL_RACE_ATTEMPT_COUNT"));

        // The order matters here. The step comes first, then the failure or completion, then one
        // unlock event per key. Coins raise no event, so a win from 8 gives three events although
        // it passes two targets.
        var expected = new List<string> { "mission_step" };
        if (eliminated)
            expected.Add("mission_failed");
        else if (lastRace)
            expected.Add("mission_completed");
        expected.AddRange(account.Unlocked.Select(_ => "feature_unlocked"));
        Assert.Equal(expected, fixture.Analytics.Events.Select(e => e.Name));
        Assert.Equal(eliminated, fixture.Arena.IsLocal());
    }

    [Fact]
    public void One_cup_that_passes_several_targets_unlocks_every_one_of_them_in_order()
    {
        var fixture = new ArenaFixture();
        // 9 + 5 = 14 passes 10 (pilot), 12 (50 coins) and 14 (kart) in a single cup, so awarding
        // just the current reward would lose the other two.
        fixture.SetTrophies(9);
        fixture.Arena.UpdateCurrentReward();
        Assert.Equal(10, fixture.Arena.CurrentReward?.target);

        fixture.FinishRace(0, 2, 1, eliminated: false, lastRace: true);

        Assert.Equal(14, fixture.Arena.TrophyCount());
        Assert.Equal([("pilots", "green|pilot_frog"), ("vehicles", "orange|kart_buggy")], fixture.Account.Unlocked);
        Assert.Equal([50], fixture.Account.CoinGrants);
        // The whole serialized lines are compared, which fixes the field names and their order as
        // well as the order of the unlocks.
        var unlocks = fixture.Analytics.Events.Where(e => e.Name == "feature_unlocked").Select(e => e.Line);
        Assert.Equal(
            [
                """{"event":"feature_unlocked","feature_name":"green|pilot_frog","feature_type":"pilots"}""",
                """{"event":"feature_unlocked","feature_name":"orange|kart_buggy","feature_type":"vehicles"}""",
            ],
            unlocks);
        // At exactly 14 the reward with target 14 is behind the player, so the next one is the
        // first with a higher target.
        Assert.Equal(30, fixture.Arena.NextReward()?.target);
    }

    [Fact]
    public void Trophies_stop_at_the_cap_and_a_capped_arena_adds_and_posts_nothing()
    {
        var fixture = new ArenaFixture();
        fixture.SetTrophies(29);
        fixture.FinishRace(0, 2, 1, eliminated: false, lastRace: true);

        // The stored counter takes the full bonus, 29 + 5 = 34, and TrophyCount cuts it to the cap
        // of 30 when read. Reaching 30 also pays the last reward of 300 coins.
        Assert.Equal(34, fixture.Account.Stat("trophies_7"));
        Assert.Equal(30, fixture.Arena.TrophyCount());
        Assert.True(fixture.Arena.IsComplete());
        Assert.Equal([("arena_7", 5)], fixture.Account.Posts);
        Assert.Equal([300], fixture.Account.CoinGrants);

        // With the count already past the cap, a second win adds and posts no trophies, yet the
        // cup and first-place counters still go up to 2.
        fixture.FinishRace(0, 2, 1, eliminated: false, lastRace: true);
        Assert.Equal(34, fixture.Account.Stat("trophies_7"));
        Assert.Single(fixture.Account.Posts);
        Assert.Equal(2, fixture.Account.Stat("cups_7"));
        Assert.Equal(2, fixture.Account.Stat("rank1_7"));
    }

    [Fact]
    public void Training_and_trophy_less_arenas_count_cups_but_award_nothing()
    {
        var fixture = new ArenaFixture();
        var arena = fixture.Arena;
        // Without trophies the arena reads as 0 even though the account holds 9, and a first place
        // scores 0.
        arena.HasTrophies = false;
        fixture.SetTrophies(9);
        fixture.FinishRace(0, 2, 1, eliminated: false, lastRace: true);
        Assert.Equal(0, arena.TrophyCount());
        Assert.False(arena.NextIsUnlocked());
        Assert.Equal(0, arena.ScoreReward(0, 0, 1, eliminated: false));

        arena.HasTrophies = true;
        // Training is tested with trophies switched back on, so it must be the training flag that
        // blocks the award. The stored 9 stays as it was, while the second cup is still counted.
        arena.IsTraining = true;
        fixture.FinishRace(0, 2, 1, eliminated: false, lastRace: true);
        Assert.Equal(9, fixture.Account.Stat("trophies_7"));
        Assert.Equal(2, fixture.Account.Stat("cups_7"));
        Assert.Empty(fixture.Account.Posts);
        Assert.Empty(fixture.Account.Unlocked);
        // A training arena has no current reward, even with targets above the stored 9 trophies.
        arena.UpdateCurrentReward();
        Assert.Null(arena.CurrentReward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_elimination_switches_weak_bots_on_where_allowed_and_a_completed_cup_switches_them_off(bool allowed)
    {
        var fixture = new ArenaFixture();
        var arena = fixture.Arena;
        arena.AllowStupidBots = allowed;
        // The three answers are compared together because weak bots change all of them: local
        // instead of online, 1 seat instead of 8, and bot strength 0 instead of 3.
        Assert.Equal((false, 8, 3), (arena.IsLocal(), arena.GetMaxPlayers(), arena.GetAIStrength()));

        fixture.FinishRace(0, 1, 12, eliminated: true, lastRace: false);
        Assert.Equal(allowed ? (true, 1, 0) : (false, 8, 3), (arena.IsLocal(), arena.GetMaxPlayers(), arena.GetAIStrength()));
        // The log line is expected for both values of allowed. AllowStupidBots decides whether the
        // arena's answers change, not whether the elimination is logged.
        Assert.True(fixture.Log.Contains("Arena 7: weak bots on"));

        // A completed cup restores the arena's own seats and strength; the placing here is second,
        // so a win is not needed.
        fixture.FinishRace(0, 2, 2, eliminated: false, lastRace: true);
        Assert.Equal((false, 8, 3), (arena.IsLocal(), arena.GetMaxPlayers(), arena.GetAIStrength()));
    }

    [Fact]
    public void A_single_seat_arena_is_always_local()
    {
        var arena = new ArenaFixture().Arena;
        // One seat is enough to make an arena local, with no elimination beforehand.
        arena.MaxPlayers = 1;
        Assert.True(arena.IsLocal());
    }

    [Fact]
    public void The_next_reward_the_next_arena_and_the_restore_after_login_follow_the_trophies()
    {
        var fixture = new ArenaFixture();
        var arena = fixture.Arena;
        // The targets 10, 20, 25 and 30 mix unlocks with coins so that the restore below has both
        // kinds to tell apart. At 20 trophies the coin target has been reached and the next reward
        // is at 25.
        arena.ProgressionRewards!.rewards =
        [
            ArenaFixture.Reward(10, ArenaRewardType.Pilot, "pilot_frog", "yellow"),
            ArenaFixture.Reward(20, ArenaRewardType.Coins, amount: 40),
            ArenaFixture.Reward(25, ArenaRewardType.Vehicule, "kart_buggy", "orange"),
            ArenaFixture.Reward(30, ArenaRewardType.Pilot, "pilot_frog", "green"),
        ];
        fixture.SetTrophies(20);
        Assert.Equal(25, arena.NextReward()?.target);
        Assert.True(arena.NextIsUnlocked());
        // A NextTrophyCount of 0 means the next arena never opens, not that it is open from the
        // start.
        arena.NextTrophyCount = 0;
        Assert.False(arena.NextIsUnlocked());

        fixture.SetTrophies(25);
        var rules = new MatchRulesDataAsset { Rules = [arena] };
        // The restore goes through the passed targets again. At 25 it unlocks the pilot of 10 and
        // the kart of 25, pays no coins for 20, and leaves the reward of 30 alone.
        rules.UpdateRewards();
        Assert.Equal([("pilots", "yellow|pilot_frog"), ("vehicles", "orange|kart_buggy")], fixture.Account.Unlocked);
        Assert.Empty(fixture.Account.CoinGrants);
        Assert.Equal(2, fixture.Analytics.Events.Count(e => e.Name == "feature_unlocked"));

        // Running the restore again adds nothing, so it can be repeated on each login without
        // doubling unlocks.
        rules.UpdateRewards();
        Assert.Equal(2, fixture.Account.Unlocked.Count);
        Assert.Equal(25, rules.TrophyCount());
    }

    [Fact]
    public void A_reward_whose_variant_is_unknown_takes_the_catalogue_fallback_in_its_key()
    {
        var fixture = new ArenaFixture();
        // "blue" is no variant of this pilot, so the key is built from the variant the catalogue
        // lookup falls back to, "green", and not from the text in the reward.
        Assert.Equal("green|pilot_frog", ArenaFixture.Reward(1, ArenaRewardType.Pilot, "pilot_frog", "blue").UnlockKey(fixture.Services));
        // Coins have no key to own, so such a reward counts as unlocked from the start.
        Assert.True(ArenaFixture.Reward(1, ArenaRewardType.Coins, amount: 5).IsUnlocked(fixture.Services));
    }

    [Fact]
    public void The_local_draw_covers_every_cup_and_training_arenas_take_their_cups_in_turn()
    {
        var highest = new HighestRandom();
        var fixture = new ArenaFixture(highest);
        var three = fixture.NewArena(cups: 3);
        Assert.Equal(2, three.RandomCupIndex());
        // The upper bound of the draw is exclusive: (0, 3) yields 0, 1 or 2. A bound of 2 would
        // leave the last cup out of reach.
        Assert.Equal((0, 3), highest.Draws[^1]);
        Assert.Equal(0, fixture.NewArena(cups: 1).RandomCupIndex());

        // A fixed seed keeps the hundred draws the same on each run, so the check that all three
        // cups turn up can't fail by chance.
        var seeded = new ArenaFixture(new Random(3)).NewArena(cups: 3);
        Assert.Equal([0, 1, 2], Enumerable.Range(0, 100).Select(_ => seeded.RandomCupIndex()).Distinct().Order());

        three.IsTraining = true;
        // Training uses the count of finished cups instead of chance: 4 cups done with 3 in the
        // list gives 4 mod 3 = 1.
        fixture.Account.Counters["stats/cups_7"] = 4;
        Assert.Equal(1, three.RandomCupIndex());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MinValue)]
    public void A_cup_index_from_outside_that_is_negative_or_past_the_end_is_refused_with_a_log_line(int index)
    {
        var fixture = new ArenaFixture();
        var previous = CultureInfo.CurrentCulture;
        // Under this culture a number formatted without an explicit culture gets U+2212 as its
        // minus sign. The log line must still match the invariant text, so -1 has to appear with a
        // plain hyphen.
        CultureInfo.CurrentCulture = SwedishNumbers();
        try
        {
            Assert.False(fixture.Arena.TryGetCupByIndex(index, out _));
            var line = string.Create(CultureInfo.InvariantCulture, $"Cup index {index} rejected: arena 7 has 2 cups");
            Assert.True(fixture.Log.Contains(line, LogLevel.Error), string.Join("\n", fixture.Log.Messages));
        }
        finally
        {
            // The current culture outlives the test body, so it is put back even when an assertion
            // throws.
            CultureInfo.CurrentCulture = previous;
        }
        // Index 1 is the last valid one of two cups; the refused case 2 is the first past the end.
        Assert.True(fixture.Arena.TryGetCupByIndex(1, out var cup));
        Assert.Equal("Cup 2", cup.Name);
    }

    [Fact]
    public void A_cup_looked_up_past_the_end_is_the_last_and_a_negative_one_fails_without_indexing()
    {
        var fixture = new ArenaFixture();
        // Unlike TryGetCupByIndex, this lookup turns an index past the end into the last cup. A
        // negative index is not raised to 0: it logs an error and throws.
        Assert.Equal("Cup 2", fixture.Arena.GetCupByIndex(9).Name);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Arena.GetCupByIndex(-3));
        Assert.Contains("Cup index -3 rejected", error.Message, StringComparison.Ordinal);
        Assert.True(fixture.Log.Contains("Cup index -3 rejected: arena 7 has 2 cups", LogLevel.Error));
    }

    [Fact]
    public void Race_scores_come_from_the_race_rules_and_no_position_earns_bonus_coins()
    {
        var arena = new ArenaFixture().Arena;
        // Positions 1, 2, 3, 4 and 8 score 12, 8, 6, 5 and 1 points for the race. These are
        // separate from the trophies for the cup, which are 5, 4, 3, 2 and then 1 from fifth place
        // on.
        Assert.Equal([12, 8, 6, 5, 1], new[] { 1, 2, 3, 4, 8 }.Select(p => arena.ScoreReward(0, 2, p, eliminated: false)));
        Assert.Equal(0, arena.ScoreReward(0, 2, 1, eliminated: true));
        Assert.Equal(0, arena.BonusReward(0, 2, 1, eliminated: false));
        Assert.Equal([5, 4, 3, 2, 1, 1, 1], new[] { 1, 2, 3, 4, 5, 6, 16 }.Select(MatchmakingRules.TrophyBonusForPosition));
    }

    [Fact]
    public void The_title_formats_the_arena_id_into_its_text()
    {
        var fixture = new ArenaFixture();
        // The title is looked up through the localization service, so a locale with the key must
        // be loaded first; the arena id 7 then fills {0}.
        fixture.Services.Localization.AddLocale("en", new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            [Localization.DefaultTable] = new Dictionary<string, string> { ["arena.title"] = "Arena {0}" },
        });
        Assert.Equal("Arena 7", fixture.Arena.Title());
    }

    [Fact]
    public void The_next_arena_follows_in_list_order()
    {
        var fixture = new ArenaFixture();
        var (a, b) = (fixture.NewArena(), fixture.NewArena());
        var rules = new MatchRulesDataAsset { Rules = [a, b] };
        Assert.Same(b, rules.NextRules(a));
        Assert.Null(rules.NextRules(b));
        // An arena outside the list must give null. Adding one to a failed search result of -1
        // would wrongly return the first arena.
        Assert.Null(rules.NextRules(fixture.NewArena()));
    }

    /// <summary>A culture that writes numbers as Swedish does: a minus sign U+2212 and a decimal comma.</summary>
    internal static CultureInfo SwedishNumbers()
    {
        // InvariantCulture is read-only, so its number format can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        return culture;
    }
}
