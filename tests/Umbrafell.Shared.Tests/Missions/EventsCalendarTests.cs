/*
 * Pins the weekly event calendar: which window is shown at a given instant, which window still
 * takes claims, and how points count towards reward steps. Instants go in and come out as UTC,
 * while weekday and midnight boundaries are judged in an offset given in minutes. Event() supplies
 * a small three-step event for the calendar tests, so their results do not depend on shipped data.
 * EventDataSetTests then checks the shipped events themselves for coverage and for rewards that
 * must not appear.
 */
using System.Globalization;
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Missions;

public class EventsCalendarTests
{
    /// <summary>
    /// AdjustToUniversal keeps the trailing Z as UTC; a plain parse would convert the value to the
    /// machine's own time zone and make the results depend on it.
    /// </summary>
    static DateTime Utc(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

    static EventMissionData Event(StartDayOfWeek day, int days) => new()
    {
        missionId = "EV_Test", startDay = day, durationDays = days,
        rewardSteps = [new() { requiredCount = 100 }, new() { requiredCount = 300 }, new() { requiredCount = 600 }],
    };

    /// <summary>
    /// At +540 minutes local Monday 00:00 is Sunday 15:00 UTC. A three-day event runs Monday to
    /// Wednesday, shows as ended for the one day after, and is expired from Friday. On Saturday the
    /// past window is still the one reported, but by Sunday 23:59 the coming one has replaced it,
    /// so the start jumps a week ahead.
    /// </summary>
    [Theory]
    // A Monday event of three days; 2026-03-09 is a Monday. offset, now (UTC) → state, window start (UTC)
    [InlineData(540, "2026-03-08T14:59:00Z", EventDisplayState.Upcoming, "2026-03-08T15:00:00Z")]   // Sunday 23:59 local
    [InlineData(540, "2026-03-08T15:00:00Z", EventDisplayState.Ongoing, "2026-03-08T15:00:00Z")]    // Monday 00:00 local
    [InlineData(540, "2026-03-11T14:59:00Z", EventDisplayState.Ongoing, "2026-03-08T15:00:00Z")]    // Wednesday 23:59
    [InlineData(540, "2026-03-11T15:00:00Z", EventDisplayState.Ended, "2026-03-08T15:00:00Z")]      // Thursday
    [InlineData(540, "2026-03-12T15:00:00Z", EventDisplayState.Expired, "2026-03-08T15:00:00Z")]    // Friday
    [InlineData(540, "2026-03-14T14:59:00Z", EventDisplayState.Expired, "2026-03-08T15:00:00Z")]    // Saturday 23:59
    [InlineData(-300, "2026-03-09T04:59:00Z", EventDisplayState.Upcoming, "2026-03-09T05:00:00Z")]  // Sunday 23:59 at -05:00
    [InlineData(-300, "2026-03-09T05:00:00Z", EventDisplayState.Ongoing, "2026-03-09T05:00:00Z")]
    [InlineData(0, "2026-03-12T00:00:00Z", EventDisplayState.Ended, "2026-03-09T00:00:00Z")]
    public void A_window_opens_and_ends_on_its_weekday_boundaries_in_the_offset(int offset, string now, EventDisplayState state, string start)
    {
        var (startUtc, shown) = EventsCalendar.Current(Event(StartDayOfWeek.Monday, 3), offset, Utc(now));
        Assert.Equal((state, Utc(start)), (shown, startUtc));
        // DateTime equality ignores Kind, so the comparison above would pass with a local or
        // unspecified value.
        Assert.Equal(DateTimeKind.Utc, startUtc.Kind);
    }

    [Fact]
    public void The_latest_start_is_today_on_the_weekday_itself_and_the_next_is_a_week_on()
    {
        // A Monday, so for Monday the latest start is that same midnight and the next is seven
        // days on. For Tuesday the latest lies six days back and the next is tomorrow.
        var now = Utc("2026-03-09T10:00:00Z");
        Assert.Equal(Utc("2026-03-09T00:00:00Z"), EventsCalendar.LatestStartUtc(StartDayOfWeek.Monday, 0, now));
        Assert.Equal(Utc("2026-03-16T00:00:00Z"), EventsCalendar.NextStartUtc(StartDayOfWeek.Monday, 0, now));
        Assert.Equal(Utc("2026-03-10T00:00:00Z"), EventsCalendar.NextStartUtc(StartDayOfWeek.Tuesday, 0, now));
        Assert.Equal(Utc("2026-03-03T00:00:00Z"), EventsCalendar.LatestStartUtc(StartDayOfWeek.Tuesday, 0, now));
    }

    /// <summary>
    /// A window takes claims through its last day and the ended day after it. A seven-day event
    /// therefore overlaps itself: on the 16th the window from the 9th is in its ended day while the
    /// next is in its first, and both are accepted.
    /// </summary>
    [Theory]
    // days, now (offset 0), claimed start → accepted start, or null when refused
    [InlineData(3, "2026-03-10T12:00:00Z", "2026-03-09T00:00:00Z", "2026-03-09T00:00:00Z")]  // running
    [InlineData(3, "2026-03-12T12:00:00Z", "2026-03-09T00:00:00Z", "2026-03-09T00:00:00Z")]  // its ended day
    [InlineData(3, "2026-03-13T00:00:00Z", "2026-03-09T00:00:00Z", null)]                    // expired
    [InlineData(3, "2026-03-10T12:00:00Z", "2026-03-02T00:00:00Z", null)]                    // an older window
    [InlineData(3, "2026-03-10T12:00:00Z", "2026-03-16T00:00:00Z", null)]                    // a window to come
    [InlineData(3, "2026-03-10T12:00:00Z", "2026-03-09T00:00:30Z", "2026-03-09T00:00:00Z")]  // same minute
    [InlineData(7, "2026-03-16T12:00:00Z", "2026-03-09T00:00:00Z", "2026-03-09T00:00:00Z")]  // a week's window just ended
    [InlineData(7, "2026-03-16T12:00:00Z", "2026-03-16T00:00:00Z", "2026-03-16T00:00:00Z")]  // and the next has opened
    [InlineData(7, "2026-03-17T00:00:00Z", "2026-03-09T00:00:00Z", null)]
    [InlineData(7, "2026-03-16T12:00:00Z", "2026-03-02T00:00:00Z", null)]
    public void Only_the_running_window_or_the_one_just_ended_takes_claims(int days, string now, string claimed, string? accepted)
    {
        var start = EventsCalendar.ClaimableStartUtc(Event(StartDayOfWeek.Monday, days), 0, Utc(now), Utc(claimed));
        // The accepted value is the calendar's own start, not the claimed one: a claim 30 seconds
        // off comes back as exact midnight, so it can serve as a stable key.
        Assert.Equal(accepted == null ? null : Utc(accepted), start);
    }

    /// <summary>
    /// Steps are indexed from zero, so step 2 is the third and needs 600. An index outside the list
    /// answers false however many points there are, and does not throw.
    /// </summary>
    [Theory]
    // step, count → reached
    [InlineData(0, 99, false)]
    [InlineData(0, 100, true)]
    [InlineData(2, 599, false)]
    [InlineData(2, 600, true)]
    [InlineData(3, 5000, false)]   // no such step
    [InlineData(-1, 5000, false)]
    public void A_step_is_reached_at_its_points(int step, int count, bool reached) =>
        Assert.Equal(reached, EventsCalendar.Reached(Event(StartDayOfWeek.Monday, 3).rewardSteps, step, count));

    /// <summary>
    /// 590 + 30 would be 620 and stops at 600. A count already above the goal stays at 700, and a
    /// negative delta is ignored, so points do not go down.
    /// </summary>
    [Theory]
    // count, delta, goal → new count
    [InlineData(0, 30, 600, 30)]
    [InlineData(590, 30, 600, 600)]
    [InlineData(600, 30, 600, 600)]
    [InlineData(700, 30, 600, 700)]   // never lowered by a smaller goal
    [InlineData(10, -5, 600, 10)]
    public void Points_add_up_to_the_goal_and_no_further(int count, int delta, int goal, int expected) =>
        Assert.Equal(expected, EventsCalendar.Add(count, delta, goal));

    [Fact]
    public void The_goal_is_the_last_steps_points()
    {
        Assert.Equal(600, EventsCalendar.FinalRequired(Event(StartDayOfWeek.Monday, 3).rewardSteps));
        // With no steps the goal is 0; nothing is thrown for the missing last element.
        Assert.Equal(0, EventsCalendar.FinalRequired([]));
    }
}

public class EventDataSetTests
{
    [Fact]
    public void The_events_use_every_class_on_several_weekdays_and_grant_nothing_the_device_would_make()
    {
        var events = StaticDataLoader.Load(StaticDataLoader.DefaultFolder).events.allEventDatas;
        // Both sides are sorted ordinally, so this compares sets: a known class without an event
        // fails, and so does an event naming an unknown class.
        Assert.Equal(KnownNames.EventTypeNames.Order(StringComparer.Ordinal), events.Select(e => e.missionTypeName).Distinct().Order(StringComparer.Ordinal));
        Assert.True(events.Select(e => e.startDay).Distinct().Count() >= 5);
        // Heroes and gear are made with ids and stats of their own; a step must not grant one.
        var made = new[] { ItemType.Unit, ItemType.Equipment, ItemType.Accessory };
        Assert.DoesNotContain(events.SelectMany(e => e.rewardSteps).SelectMany(s => s.rewardDatas), r => made.Contains(r.reward.rewardType));
    }
}
