using Umbrafell.Data;

namespace Umbrafell.Events;

/// <summary>The shared event calendar read in the game clock: its time and the offset the server pinned.</summary>
public static class EventClock
{
    public static EventDisplayState StateOf(EventProgressEntry? entry) => StateOf(entry, UfTimeService.UtcNow);

    public static EventDisplayState StateOf(EventProgressEntry? entry, DateTime nowUtc) =>
        entry is { HasValidStart: true }
            ? EventsCalendar.State(entry.StartDateTime, entry.durationDays, UfTimeService.TzOffsetMinutesUsed, nowUtc)
            : EventDisplayState.Expired;

    /// <summary>The start (UTC) of the latest window of a weekday, today included.</summary>
    public static DateTime LatestStart(StartDayOfWeek day) =>
        EventsCalendar.LatestStartUtc(day, UfTimeService.TzOffsetMinutesUsed, UfTimeService.UtcNow);

    /// <summary>The start (UTC) of the next window of a weekday, strictly after today.</summary>
    public static DateTime NextStart(StartDayOfWeek day) =>
        EventsCalendar.NextStartUtc(day, UfTimeService.TzOffsetMinutesUsed, UfTimeService.UtcNow);

    /// <summary>When the window's last day ends (UTC).</summary>
    public static DateTime EndOf(EventProgressEntry entry) =>
        ToUtc(entry.StartDateTime).AddDays(Math.Max(1, entry.durationDays));

    public static DateTime ToUtc(DateTime value) =>
        value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
}
