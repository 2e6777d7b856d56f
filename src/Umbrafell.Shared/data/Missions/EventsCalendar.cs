namespace Umbrafell.Data;

/// <summary>
/// When an event runs, in a player's offset: a window opens at 00:00 local of its start weekday and lasts
/// `durationDays` days; the day before it is Upcoming, the day after it Ended (steps still claimable), any other
/// day Expired. Both the device and the server ask these rules, each with its own clock and the pinned offset.
/// </summary>
public static class EventsCalendar
{
    static readonly TimeSpan Week = TimeSpan.FromDays(7);

    /// <summary>The start (UTC) of the latest window that opened today or before, local to the offset.</summary>
    public static DateTime LatestStartUtc(StartDayOfWeek startDay, int offsetMinutes, DateTime nowUtc)
    {
        var local = AsUtc(nowUtc).AddMinutes(offsetMinutes);
        var back = ((int)local.DayOfWeek - (int)startDay + 7) % 7;
        return Utc(local.Date.AddDays(-back).AddMinutes(-offsetMinutes));
    }

    /// <summary>The start (UTC) of the next window strictly after today, 1 to 7 days ahead.</summary>
    public static DateTime NextStartUtc(StartDayOfWeek startDay, int offsetMinutes, DateTime nowUtc)
    {
        var latest = LatestStartUtc(startDay, offsetMinutes, nowUtc);
        return latest + Week;
    }

    /// <summary>The state of a window on the local calendar day of now.</summary>
    public static EventDisplayState State(DateTime startUtc, int durationDays, int offsetMinutes, DateTime nowUtc)
    {
        var startDay = AsUtc(startUtc).AddMinutes(offsetMinutes).Date;
        var today = AsUtc(nowUtc).AddMinutes(offsetMinutes).Date;
        var endDay = startDay.AddDays(Math.Max(1, durationDays));
        if (today == startDay.AddDays(-1)) return EventDisplayState.Upcoming;
        if (startDay <= today && today < endDay) return EventDisplayState.Ongoing;
        if (today == endDay) return EventDisplayState.Ended;
        return EventDisplayState.Expired;
    }

    /// <summary>
    /// The window an event shows now: the latest one while it runs or on its ended day, else the next one when it
    /// opens tomorrow (Upcoming), else the latest (Expired).
    /// </summary>
    public static (DateTime StartUtc, EventDisplayState State) Current(EventMissionData e, int offsetMinutes, DateTime nowUtc)
    {
        var latest = LatestStartUtc(e.startDay, offsetMinutes, nowUtc);
        var state = State(latest, e.durationDays, offsetMinutes, nowUtc);
        if (state != EventDisplayState.Expired) return (latest, state);
        var next = latest + Week;
        return State(next, e.durationDays, offsetMinutes, nowUtc) == EventDisplayState.Upcoming
            ? (next, EventDisplayState.Upcoming)
            : (latest, EventDisplayState.Expired);
    }

    /// <summary>
    /// The window whose steps may be claimed now: the running one, or the one whose ended day is today (a window of
    /// seven days or more ends on the day the next opens, so that one is looked for a week back too).
    /// </summary>
    public static DateTime? ClaimableStartUtc(EventMissionData e, int offsetMinutes, DateTime nowUtc, DateTime claimedStartUtc)
    {
        var latest = LatestStartUtc(e.startDay, offsetMinutes, nowUtc);
        foreach (var start in new[] { latest, latest - Week })
        {
            if (Math.Abs((AsUtc(claimedStartUtc) - start).TotalMinutes) >= 1) continue;
            var state = State(start, e.durationDays, offsetMinutes, nowUtc);
            if (state is EventDisplayState.Ongoing or EventDisplayState.Ended) return start;
        }
        return null;
    }

    /// <summary>The event's goal: the points of its last step (0 without steps).</summary>
    public static int FinalRequired(RewardStep[]? steps) =>
        steps is { Length: > 0 } && steps[^1] != null ? steps[^1].requiredCount : 0;

    /// <summary>Whether a step exists and the count has reached it (claims aside).</summary>
    public static bool Reached(RewardStep[]? steps, int stepIndex, int count) =>
        steps != null && stepIndex >= 0 && stepIndex < steps.Length && steps[stepIndex] != null
        && count >= steps[stepIndex].requiredCount;

    /// <summary>The count after adding points: never past the goal, never below what it was.</summary>
    public static int Add(int count, int delta, int finalRequired) =>
        finalRequired <= 0 ? count + Math.Max(0, delta) : Math.Max(count, Math.Min(finalRequired, count + Math.Max(0, delta)));

    static DateTime AsUtc(DateTime value) => value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : Utc(value);

    static DateTime Utc(DateTime value) => DateTime.SpecifyKind(value, DateTimeKind.Utc);
}
