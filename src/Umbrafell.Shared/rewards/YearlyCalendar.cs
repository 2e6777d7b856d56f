using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>
/// The yearly free-reward calendar: twelve months of thirty steps, then a repeating table of thirty. One step may be
/// claimed a day, the player's day in their pinned offset; a claim takes the current step and moves on to the next.
/// </summary>
public static class YearlyCalendar
{
    public const int StepsPerMonth = 30;
    public const int MonthCount = 12;
    public const int CoreCount = StepsPerMonth * MonthCount;

    public const string AlreadyClaimedToday = "AlreadyClaimedToday";

    /// <summary>The calendar index of a month's first step (the month clamped to 0..11).</summary>
    public static int MonthStartIndex(int month) => Math.Clamp(month, 0, MonthCount - 1) * StepsPerMonth;

    /// <summary>The month a step falls in (0..11); the repeating phase counts as the last month.</summary>
    public static int MonthOf(int index) => Math.Clamp(index / StepsPerMonth, 0, MonthCount - 1);

    /// <summary>The steps shown around a step index: its month's, or the repeating table's from <see cref="CoreCount"/> on.</summary>
    public static IReadOnlyList<RewardData> CurrentSteps(YearlyFreeRewardFile table, int index) =>
        index >= CoreCount ? table.yearlyRepeatFreeRewardData.yearlyRewardSteps : MonthSteps(table, index / StepsPerMonth);

    /// <summary>A month's steps (clamped to the months there are); above 11 the repeating table; below 0 none is asked for here.</summary>
    public static IReadOnlyList<RewardData> MonthSteps(YearlyFreeRewardFile table, int month)
    {
        var months = table.yearlyFreeRewardData;
        if (month >= MonthCount || months.Count == 0) return table.yearlyRepeatFreeRewardData.yearlyRewardSteps;
        return months[Math.Clamp(month, 0, months.Count - 1)].yearlyRewardSteps;
    }

    /// <summary>The reward of one step: the month's step below <see cref="CoreCount"/>, the repeating table's after; null when the table lacks it.</summary>
    public static BaseRewardData? StepReward(YearlyFreeRewardFile table, int index)
    {
        if (index < 0) return null;
        IReadOnlyList<RewardData> steps;
        int at;
        if (index >= CoreCount)
        {
            steps = table.yearlyRepeatFreeRewardData.yearlyRewardSteps;
            at = steps.Count == 0 ? -1 : (index - CoreCount) % steps.Count;
        }
        else
        {
            var m = index / StepsPerMonth;
            steps = m < table.yearlyFreeRewardData.Count ? table.yearlyFreeRewardData[m].yearlyRewardSteps : [];
            at = index % StepsPerMonth;
        }
        return at >= 0 && at < steps.Count ? steps[at]?.reward : null;
    }

    /// <summary>The player's position as the state reports it at <paramref name="nowUtc"/>.</summary>
    public static YearlyFreeRewardApiWire.StateDto State(YearlyFreeRewardPosition position, int tzOffsetMin, DateTime nowUtc)
    {
        var day = PeriodKeys.Calc(PeriodKeys.DailyCycle, tzOffsetMin, nowUtc);
        var index = Math.Max(0, position.CurrentIndex);
        return new YearlyFreeRewardApiWire.StateDto
        {
            UtcNow = BackendJson.Instant(nowUtc),
            CurrentIndex = index,
            LastClaimYmd = position.LastClaimYmd,
            IsClaimedToday = position.LastClaimYmd == day.periodKey,
            CurrentMonthIndex = MonthOf(index),
            DayInMonth = index % StepsPerMonth + 1,
            // Never 0: the window reads the state again when its countdown ends.
            SecondsUntilReset = Math.Max(1, (long)Math.Ceiling((day.nextResetUtc - nowUtc).TotalSeconds)),
            NextResetUtc = BackendJson.Instant(day.nextResetUtc),
            NextResetLocal = new DateTime(day.nextResetUtc.AddMinutes(tzOffsetMin).Ticks, DateTimeKind.Unspecified)
                .ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            TodayYmd = day.periodKey ?? "",
        };
    }

    /// <summary>Today's claim: the step it takes and the position after it, or <see cref="AlreadyClaimedToday"/> with the position unchanged.</summary>
    public static (string? Refusal, int Step, YearlyFreeRewardPosition After) Claim(YearlyFreeRewardPosition position, int tzOffsetMin, DateTime nowUtc)
    {
        var today = PeriodKeys.Calc(PeriodKeys.DailyCycle, tzOffsetMin, nowUtc).periodKey ?? "";
        var index = Math.Max(0, position.CurrentIndex);
        if (position.LastClaimYmd == today) return (AlreadyClaimedToday, index, position);
        return (null, index, new YearlyFreeRewardPosition { CurrentIndex = index + 1, LastClaimYmd = today });
    }
}
