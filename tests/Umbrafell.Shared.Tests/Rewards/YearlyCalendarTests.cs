/*
 * Checks YearlyCalendar, which turns a running step index into a reward and allows one claim per
 * local day. A month has 30 steps, so index / 30 gives the month and index % 30 the step, and from
 * 360 on the repeating table takes over. State describes a position at a given instant and offset;
 * Claim returns a refusal or the step with the next position, which the caller passes to the
 * following call. In the theories a negative expected month stands for the repeating table.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>The yearly calendar: which steps a position shows and grants, and the day that bounds its claims.</summary>
public sealed class YearlyCalendarTests
{
    static readonly YearlyFreeRewardFile Table = StaticDataLoader.Load(StaticDataLoader.DefaultFolder).yearlyFreeRewards;

    /// <summary>
    /// The months go into a new file object because Table is static and shared, and shortening it
    /// would upset the other tests.
    /// </summary>
    static YearlyFreeRewardFile Months(int count)
    {
        var t = new YearlyFreeRewardFile { yearlyRepeatFreeRewardData = Table.yearlyRepeatFreeRewardData };
        t.yearlyFreeRewardData.AddRange(Table.yearlyFreeRewardData.Take(count));
        return t;
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(37, 1)]
    [InlineData(359, 11)]
    [InlineData(360, -1)]
    [InlineData(999, -1)]
    public void A_step_index_shows_its_month_and_from_the_end_of_the_year_the_repeating_table(int index, int month)
    {
        var expected = month < 0 ? Table.yearlyRepeatFreeRewardData.yearlyRewardSteps : Table.yearlyFreeRewardData[month].yearlyRewardSteps;
        // The clamp happens here, so the row with -5 reaches CurrentSteps as 0.
        Assert.Same(expected, YearlyCalendar.CurrentSteps(Table, Math.Max(0, index)));
    }

    /// <summary>
    /// With ten months the last index is 9, so month 11 falls back to it. Month 12 lies past the
    /// year and takes the repeating table, and -1 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(11, 9)]
    [InlineData(12, -1)]
    [InlineData(-1, 0)]
    public void A_month_past_the_tables_there_are_takes_the_last_and_past_the_year_the_repeating_table(int month, int shown)
    {
        var ten = Months(10);
        var expected = shown < 0 ? ten.yearlyRepeatFreeRewardData.yearlyRewardSteps : ten.yearlyFreeRewardData[shown].yearlyRewardSteps;
        Assert.Same(expected, YearlyCalendar.MonthSteps(ten, month));
    }

    /// <summary>
    /// Index 37 is month 1, step 7. Index 395 lies 35 steps into the repeating table, which wraps
    /// after 30 and grants step 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(37, 1, 7)]
    [InlineData(359, 11, 29)]
    [InlineData(360, -1, 0)]
    [InlineData(395, -1, 5)]
    public void A_claim_grants_exactly_the_table_step_of_its_index(int index, int month, int step)
    {
        var steps = month < 0 ? Table.yearlyRepeatFreeRewardData.yearlyRewardSteps : Table.yearlyFreeRewardData[month].yearlyRewardSteps;
        Assert.Same(steps[step].reward, YearlyCalendar.StepReward(Table, index));
    }

    [Fact]
    public void One_step_is_claimed_a_day_and_the_day_turns_at_midnight_in_the_pinned_offset()
    {
        const int seoul = 540;
        // 14:59 UTC is 23:59 in Seoul, which leaves the 60 seconds expected below.
        var beforeMidnight = new DateTime(2026, 12, 27, 14, 59, 0, DateTimeKind.Utc);
        var start = new YearlyFreeRewardPosition { CurrentIndex = 36, LastClaimYmd = "2026-12-26" };

        var open = YearlyCalendar.State(start, seoul, beforeMidnight);
        Assert.False(open.IsClaimedToday);
        // Index 36 is one month of 30 plus 6: the month counts from 0 and the day from 1, hence 1
        // and 7.
        Assert.Equal((1, 7, 60L), (open.CurrentMonthIndex, open.DayInMonth, open.SecondsUntilReset));

        var (refusal, step, after) = YearlyCalendar.Claim(start, seoul, beforeMidnight);
        Assert.Null(refusal);
        // The step granted is the old index 36; the returned position already points to 37.
        Assert.Equal(36, step);
        Assert.Equal(new YearlyFreeRewardPosition { CurrentIndex = 37, LastClaimYmd = "2026-12-27" }, after);
        Assert.True(YearlyCalendar.State(after, seoul, beforeMidnight).IsClaimedToday);
        Assert.Equal(YearlyCalendar.AlreadyClaimedToday, YearlyCalendar.Claim(after, seoul, beforeMidnight.AddSeconds(59)).Refusal);

        var nextDay = YearlyCalendar.State(after, seoul, beforeMidnight.AddMinutes(1));
        Assert.False(nextDay.IsClaimedToday);
        Assert.Equal("2026-12-28", nextDay.TodayYmd);
        // At midnight itself the countdown shows a full day, not zero.
        Assert.Equal(24 * 3600L, nextDay.SecondsUntilReset);
        // The same instant is still the 27th at UTC: the day follows the offset it is given.
        Assert.Equal("2026-12-27", YearlyCalendar.State(after, 0, beforeMidnight.AddMinutes(1)).TodayYmd);
    }
}
