/*
 * Tests the device clock in two ways. The first class changes the process time zone or culture
 * inside a scope object, checks what the clock and number formatting make of it, and checks that
 * leaving the scope puts the old setting back. The second class gives the clock a function that
 * reads a field, so a test moves time by assigning the field and fires timers by calling the pump.
 */
using System.Globalization;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tests.Clock;

/// <summary>
/// Zone and culture belong to the whole process, so tests running alongside would see these
/// changes.
/// </summary>
[Collection(ProcessClockCollection.Name)]
public class ZoneAndCultureTests
{
    /// <summary>
    /// The New York rows sit on either side of each change. In March, 06:59:59Z is 1:59:59 local
    /// and one second later it is 3:00. In November both instants fall in hour 1, so only the
    /// offset, -240 then -300, tells them apart.
    /// </summary>
    [Theory]
    [InlineData("Asia/Seoul", "2026-06-01T00:00:00Z", 540, 9)]
    [InlineData("Asia/Kathmandu", "2026-06-01T00:00:00Z", 345, 5)]
    [InlineData("America/New_York", "2026-01-15T12:00:00Z", -300, 7)]
    [InlineData("America/New_York", "2026-03-08T06:59:59Z", -300, 1)]
    [InlineData("America/New_York", "2026-03-08T07:00:00Z", -240, 3)]
    [InlineData("America/New_York", "2026-11-01T05:59:59Z", -240, 1)]
    [InlineData("America/New_York", "2026-11-01T06:00:00Z", -300, 1)]
    public void Offsets_follow_the_pinned_process_zone_across_daylight_saving(string zone, string utc, double offsetMinutes, int localHour)
    {
        var outside = TimeZoneInfo.Local.Id;
        var instant = DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture);
        using (new TimeZoneScope(zone))
        {
            // The time source stays at 0, so the clock stands still at the instant.
            var clock = DeviceClock.Pinned(instant, () => 0);

            Assert.Equal(zone, TimeZoneInfo.Local.Id);
            Assert.Equal(offsetMinutes, clock.UtcOffsetMinutes);
            Assert.Equal(localHour, clock.LocalNow.Hour);
            // DateTime equality compares ticks and ignores the kind, so the kind needs its own
            // check.
            Assert.Equal(DateTimeKind.Local, clock.LocalNow.Kind);
            Assert.Equal(clock.LocalNow, instant.UtcDateTime.ToLocalTime());
        }
        Assert.Equal(outside, TimeZoneInfo.Local.Id);
    }

    [Fact]
    public void A_clock_with_its_own_zone_ignores_the_process_zone()
    {
        using var scope = new TimeZoneScope("America/New_York");
        var clock = DeviceClock.Pinned(new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero), () => 0,
            TimeZoneInfo.FindSystemTimeZoneById("Asia/Kathmandu"));

        // Kathmandu is 5 h 45 min ahead, 345 minutes; the process zone would have given -240.
        Assert.Equal(345, clock.UtcOffsetMinutes);
        Assert.Equal(new DateTime(2026, 6, 1, 5, 45, 0), clock.LocalNow);
    }

    [Theory]
    [InlineData("ko-KR", "1,234,567")]
    [InlineData("en-US", "1,234,567")]
    [InlineData("de-DE", "1.234.567")]
    [InlineData("fr-FR", "1\u202F234\u202F567")]
    [InlineData("", "1,234,567")]
    public void Grouped_numbers_follow_the_pinned_culture(string culture, string expected)
    {
        var outside = CultureInfo.CurrentCulture;
        using (new CultureScope(culture))
        {
            Assert.Equal(expected, $"{1234567:N0}");
            Assert.Equal(culture, CultureInfo.CurrentUICulture.Name);
        }
        Assert.Same(outside, CultureInfo.CurrentCulture);
    }
}

public class DeviceClockTimingTests
{
    /// <summary>
    /// Engine time in seconds. The lambdas capture the field, not its value, so the clock sees an
    /// assignment at its next reading.
    /// </summary>
    double _now;

    [Fact]
    public void A_pinned_clock_moves_with_the_engine_real_time_and_jumps()
    {
        var start = new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero);
        // A start other than 0 shows that only elapsed time counts: 100 maps to the start, 101.5
        // to 1.5 s after it.
        _now = 100;
        var clock = DeviceClock.Pinned(start, () => _now);

        Assert.Equal(start, clock.GetUtcNow());
        _now = 101.5;
        Assert.Equal(start.AddSeconds(1.5), clock.GetUtcNow());
        clock.Jump(TimeSpan.FromHours(-1));
        Assert.Equal(start.AddSeconds(1.5).AddHours(-1), clock.GetUtcNow());
        // Setting the time replaces the earlier jump and elapsed seconds instead of adding to
        // them.
        clock.SetUtcNow(start.AddDays(1));
        Assert.Equal(start.AddDays(1), clock.GetUtcNow());
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
    }

    [Fact]
    public void Delays_and_timers_fire_only_in_the_frame_pump_by_engine_time()
    {
        var clock = DeviceClock.Pinned(DateTimeOffset.UnixEpoch, () => _now);
        var delay = Task.Delay(TimeSpan.FromMilliseconds(250), clock);
        var ticks = 0;
        using var periodic = clock.CreateTimer(_ => ticks++, null, TimeSpan.FromSeconds(0.125), TimeSpan.FromSeconds(0.125));

        // Outlasts the 250 ms delay in real time, to show that the wall clock completes nothing.
        Thread.Sleep(300);
        Assert.False(delay.IsCompleted);
        _now = 0.125;
        clock.PumpMainThread(_now);
        Assert.False(delay.IsCompleted);
        Assert.Equal(1, ticks);

        // A timer due exactly at the pumped time fires: the delay at 0.25 and the second tick at 2
        // x 0.125.
        _now = 0.25;
        clock.PumpMainThread(_now);
        Assert.True(delay.IsCompletedSuccessfully);
        Assert.Equal(2, ticks);

        // An infinite due time and period stop the timer, so even a pump at 10 s adds no tick.
        periodic.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _now = 10;
        clock.PumpMainThread(_now);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_failing_timer_callback_is_logged_and_the_others_still_fire()
    {
        var clock = DeviceClock.Pinned(DateTimeOffset.UnixEpoch, () => _now);
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            var fired = false;
            // Created before the healthy timer, so an exception that escaped the pump could keep
            // the other from firing.
            using var failing = clock.CreateTimer(_ => throw new InvalidOperationException("boom"), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            using var healthy = clock.CreateTimer(_ => fired = true, null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);

            clock.PumpMainThread(_now);

            Assert.True(fired);
            Assert.True(capture.Contains("boom", LogLevel.Error));
        }
        finally
        {
            // The sink is registered on the static log and would otherwise go on capturing after
            // this test.
            Log.RemoveSink(capture);
        }
    }
}
