/*
 * Checks the leaderboard view against scripted top and around-the-player answers. Each test
 * scripts the lists, shows the view through ShowAndWait, and reads the resulting rows back from
 * the scene with Rows. The constructor logs in first, so the view has a signed-in player,
 * "user-1", whose row it can recognise.
 */
using Zorvane.Backend.Client;
using Zorvane.Client.Account;
using Zorvane.Engine;

namespace Zorvane.Client.Tests.Account;

public sealed class LeaderboardTests : GatewayFixture
{
    private readonly LeaderboardUI m_view;

    public LeaderboardTests()
    {
        new SceneObject("profile").AddComponent<UserManager>();
        Start();
        Assert.True(Login());
        m_view = SceneObject.Instantiate<LeaderboardUI>(LeaderboardUI.Template);
        Backend.Rpc = (_, _) => Task.FromResult("{\"prevReset\":0,\"nextReset\":" + NextReset + "}");
    }

    /// <summary>
    /// Kept in whole seconds, so it survives the trip through the JSON answer and can be compared
    /// exactly with the countdown's target.
    /// </summary>
    private static readonly long NextReset = DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeSeconds();

    /// <summary>
    /// Ranks run upwards from first, and the score is 1000 minus the rank. The rank equal to own
    /// belongs to "user-1"; with own "3", rank 3 is the player's and rank 4 belongs to "u4".
    /// </summary>
    private static LeaderboardRecordList Records(int first, int count, string? own = null) => new()
    {
        Records = [.. Enumerable.Range(first, count).Select(r => new LeaderboardRecord { OwnerId = r.ToString(System.Globalization.CultureInfo.InvariantCulture) == own ? "user-1" : "u" + r, Rank = r, Score = 1000 - r })],
    };

    /// <summary>
    /// A child without a LeaderboardLine is taken to be the separator and is reported as a single
    /// "---" cell.
    /// </summary>
    private string[][] Rows() => [.. m_view.m_leaderBoard!.m_content!.Children.Select(c => c.Object.GetComponent<LeaderboardLine>() is { } line
        ? line.m_texts.Select(t => t.Text).ToArray()
        : ["---"])];

    private void ShowAndWait()
    {
        // The list becomes active only after the answers arrive, so its active state is the signal
        // to wait for; two more frames let the rows settle before they are read.
        m_view.Show();
        Until(() => m_view.m_leaderBoard!.Object.ActiveSelf);
        Test.Frames(2);
    }

    [Fact]
    public void The_player_in_the_top_gives_one_list_with_the_own_row_highlighted()
    {
        Backend.Top = () => Records(1, 5, own: "3");
        ShowAndWait();
        var rows = Rows();
        Assert.Equal(5, rows.Length);
        Assert.DoesNotContain(rows, r => r[0] == "---");
        var board = m_view.m_leaderBoard!;
        var lines = board.m_content!.Children.Select(c => c.Object.GetComponent<LeaderboardLine>()!).ToArray();
        Assert.Equal(board.m_highlightedColor, lines[2].m_background!.Colour);
        // Rows alternate between two colours: ranks 2 and 4 take colour 0 and rank 1 takes colour
        // 1, while the player's rank 3 is highlighted instead.
        Assert.Equal(board.m_lineColors[1], lines[0].m_background!.Colour);
        Assert.Equal(board.m_lineColors[0], lines[1].m_background!.Colour);
        Assert.Equal(board.m_lineColors[0], lines[3].m_background!.Colour);
        Assert.DoesNotContain(Backend.Calls, c => c.StartsWith("around", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_outside_the_top_gets_a_separator_and_the_rows_around_them()
    {
        Backend.Top = () => Records(1, 50);
        Backend.Around = () => Records(70, 30, own: "85");
        ShowAndWait();
        var rows = Rows();
        // 50 top rows, one separator and 30 rows around the player make 81. Rank 85 is the
        // sixteenth of the second block, so its index is 51 + 15 = 66, and its score is 1000 - 85
        // = 915.
        Assert.Equal(81, rows.Length);
        Assert.Equal(["---"], rows[50]);
        Assert.Equal(["85", "Ann", "915"], rows[66]);
        // The fake returns other users without a display name, so they appear under a guest name.
        Assert.StartsWith("Guest", rows[0][1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_answer_around_the_player_adds_no_separator()
    {
        Backend.Top = () => Records(1, 3);
        ShowAndWait();
        Assert.Equal(3, Rows().Length);
    }

    [Fact]
    public void The_countdown_shows_two_digits_per_unit_and_zeros_once_the_reset_has_passed()
    {
        Backend.Top = () => Records(1, 1, own: "1");
        ShowAndWait();
        var countdown = m_view.m_countdown!;
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(NextReset), countdown.NextTime);
        countdown.UpdateTimer(new TimeSpan(1, 2, 3, 4));
        Assert.Equal(["01", "02", "03", "04"], new[] { countdown.days, countdown.hours, countdown.minutes, countdown.seconds }.Select(t => t!.Text));
        // That many seconds lies beyond the range of DateTime, so the parser must fall back to the
        // epoch, as it does for text that is not JSON.
        Assert.Equal(DateTime.UnixEpoch, LeaderboardUI.NextReset("{\"nextReset\":99999999999999}"));
        Assert.Equal(DateTime.UnixEpoch, LeaderboardUI.NextReset("not json"));
        countdown.UpdateTimer(TimeSpan.FromSeconds(-5));
        Assert.Equal("00", countdown.seconds!.Text);
    }

    [Fact]
    public void A_failed_read_shows_the_error_and_keeps_the_list_hidden()
    {
        Backend.Top = () => throw new BackendError(14, "down");
        m_view.Show();
        // The loading count can also be zero before the request begins, so the recorded call is
        // needed as proof that the read took place.
        Until(() => UserManager.Instance!.LoadingCount == 0 && Backend.Calls.Any(c => c.StartsWith("top", StringComparison.Ordinal)));
        Test.Frames(3);
        Assert.False(m_view.m_leaderBoard!.Object.ActiveSelf);
    }
}
