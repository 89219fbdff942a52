namespace Zorvane.Server.Backend;

/// <summary>When a leaderboard starts over: every record belongs to the period it was written in, and only the current period is shown.</summary>
public enum ResetSchedule
{
    Never,
    Daily,
    Weekly,
    Monthly,
}

public static class ResetSchedules
{
    public static bool TryParse(string text, out ResetSchedule schedule)
    {
        switch (text.ToLowerInvariant())
        {
            case "never": schedule = ResetSchedule.Never; return true;
            case "daily": schedule = ResetSchedule.Daily; return true;
            case "weekly": schedule = ResetSchedule.Weekly; return true;
            case "monthly": schedule = ResetSchedule.Monthly; return true;
            default: schedule = ResetSchedule.Never; return false;
        }
    }

    /// <summary>The start of the period that holds <paramref name="now"/>, Unix seconds; 0 for a board that never resets.</summary>
    public static long PeriodStart(this ResetSchedule schedule, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return schedule switch
        {
            ResetSchedule.Daily => day.ToUnixTimeSeconds(),
            // Weeks start on Monday.
            ResetSchedule.Weekly => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)).ToUnixTimeSeconds(),
            ResetSchedule.Monthly => new DateTimeOffset(day.Year, day.Month, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(),
            _ => 0,
        };
    }

    /// <summary>The next reset after <paramref name="now"/>, Unix seconds; 0 for a board that never resets.</summary>
    public static long NextReset(this ResetSchedule schedule, DateTimeOffset now)
    {
        var start = DateTimeOffset.FromUnixTimeSeconds(schedule.PeriodStart(now));
        return schedule switch
        {
            ResetSchedule.Daily => start.AddDays(1).ToUnixTimeSeconds(),
            ResetSchedule.Weekly => start.AddDays(7).ToUnixTimeSeconds(),
            ResetSchedule.Monthly => start.AddMonths(1).ToUnixTimeSeconds(),
            _ => 0,
        };
    }
}
