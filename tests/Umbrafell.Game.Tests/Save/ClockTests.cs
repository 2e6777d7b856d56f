/*
 * Checks the game's clock and the period keys that decide when purchase limits reset.
 * UfTimeService adds a correction from the server to the device clock and supplies the time-zone
 * offset; UfPeriodKeyService turns a time, a cycle and an offset into a key and the next reset.
 * Both clock and correction are static state, so each test pins the device clock, zone and culture
 * and puts the clock back afterwards.
 */
using System.Globalization;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class ClockTests : IDisposable
{
    readonly ZoneAndCulture _pins = new();
    readonly PinnedClock _clock = new(new DateTime(2025, 1, 15, 12, 0, 0, DateTimeKind.Utc));

    public ClockTests()
    {
        // The clock is replaced before the correction is cleared, so each test starts at the
        // pinned noon without drift. xUnit creates the class anew for each test, so this and
        // Dispose surround every one of them.
        UfTimeService.Device = _clock;
        UfTimeService.ResetCorrection();
    }

    public void Dispose()
    {
        UfTimeService.Device = TimeProvider.System;
        UfTimeService.ResetCorrection();
        _pins.Dispose();
    }

    /// <summary>
    /// Example for offset 540: 14:59:59Z plus nine hours is 23:59:59 on 31 December, so the key is
    /// that day and the reset falls at 15:00Z, local midnight. One second later the key is 1
    /// January. In the weekly row for 2026, 20:00Z is already Friday 1 January 2027 locally, yet
    /// ISO counts it to week 53 of 2026.
    /// </summary>
    [Theory]
    // Daily: the boundary follows the offset, not the device zone.
    [InlineData(PurchaseResetCycle.Daily, 540, "2024-12-31T14:59:59Z", "2024-12-31", "2024-12-31T15:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Daily, 540, "2024-12-31T15:00:00Z", "2025-01-01", "2025-01-01T15:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Daily, 345, "2024-02-28T18:15:00Z", "2024-02-29", "2024-02-29T18:15:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Daily, -300, "2025-01-01T04:59:59Z", "2024-12-31", "2025-01-01T05:00:00.0000000Z")]
    // Weekly (ISO): the week-numbering year differs from the calendar year around New Year.
    [InlineData(PurchaseResetCycle.Weekly, 0, "2024-12-30T00:00:00Z", "2025-W01", "2025-01-06T00:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Weekly, 0, "2021-01-03T23:59:59Z", "2020-W53", "2021-01-04T00:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Weekly, 540, "2026-12-31T20:00:00Z", "2026-W53", "2027-01-03T15:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Weekly, 540, "2025-01-05T15:00:00Z", "2025-W02", "2025-01-12T15:00:00.0000000Z")]
    // Monthly.
    [InlineData(PurchaseResetCycle.Monthly, -300, "2025-01-31T03:00:00Z", "2025-01", "2025-02-01T05:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Monthly, -300, "2025-02-01T03:00:00Z", "2025-01", "2025-02-01T05:00:00.0000000Z")]
    [InlineData(PurchaseResetCycle.Monthly, 540, "2025-12-31T15:00:00Z", "2026-01", "2026-01-31T15:00:00.0000000Z")]
    public void Period_keys_and_next_resets(PurchaseResetCycle cycle, int offset, string utcText, string key, string nextReset)
    {
        var utc = DateTime.Parse(utcText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        // Some of these cultures use other calendars; the Thai one would write 2024 as 2567. Keys
        // formatted with the current culture would therefore fail. The New York zone likewise
        // exposes a calculation that uses the device zone in place of the offset.
        foreach (var culture in new[] { "ko-KR", "th-TH", "ar-SA", "fa-IR" })
        {
            _pins.Set("America/New_York", culture);
            var info = UfPeriodKeyService.Calc(UfPeriodKeyService.ToCycCode(cycle), offset, utc);
            Assert.Equal(key, info.periodKey);
            Assert.Equal(nextReset, info.nextResetUtcIso);
            Assert.Equal(DateTimeKind.Utc, info.nextResetUtc.Kind);
            // The clock reading counts, whatever kind the value carries.
            Assert.Equal(key, UfPeriodKeyService.Calc(UfPeriodKeyService.ToCycCode(cycle), offset, DateTime.SpecifyKind(utc, DateTimeKind.Local)).periodKey);
        }
    }

    [Fact]
    public void No_cycle_has_no_period()
    {
        var info = UfPeriodKeyService.Calc(PurchaseResetCycle.None);
        Assert.Null(info.periodKey);
        Assert.Null(info.nextResetUtcIso);
        Assert.Equal(0, info.nextResetUtc.Ticks);
        // A number outside the known cycles maps to code 0 and does not throw.
        Assert.Equal(0, UfPeriodKeyService.ToCycCode((PurchaseResetCycle)7));
        Assert.Null(UfTimeService.GetLocalPeriodKey(PurchaseResetCycle.None));
    }

    [Fact]
    public void Drift_follows_the_server_and_ignores_what_it_cannot_use()
    {
        Assert.False(UfTimeService.HasDrift);
        // A default time, unreadable text and empty text are each ignored, so the game time stays
        // that of the device.
        UfTimeService.SetDriftFromServer(default);
        UfTimeService.SetDriftFromServerUtcIso("not a time");
        UfTimeService.SetDriftFromServerUtcIso("");
        Assert.False(UfTimeService.HasDrift);
        Assert.Equal(_clock.UtcNow, UfTimeService.UtcNow);

        UfTimeService.SetDriftFromServerUtcIso("2025-01-15T13:30:00Z");
        Assert.True(UfTimeService.HasDrift);
        Assert.Equal(new DateTime(2025, 1, 15, 13, 30, 0), UfTimeService.UtcNow);
        // DateTime equality ignores the kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, UfTimeService.UtcNow.Kind);

        // Text with an offset is converted to UTC; without a zone it counts as UTC.
        UfTimeService.SetDriftFromServerUtcIso("2025-01-15T21:00:00+09:00");
        // 21:00 at +09:00 is 12:00Z. The result is noon exactly, so a new correction replaces the
        // earlier 90 minutes and is not added to them.
        Assert.Equal(new DateTime(2025, 1, 15, 12, 0, 0), UfTimeService.UtcNow);
        UfTimeService.SetDriftFromServerUtcIso("2025-01-15T11:00:00");
        Assert.Equal(new DateTime(2025, 1, 15, 11, 0, 0), UfTimeService.UtcNow);

        // Moving the device clock moves the game clock with it until the next correction.
        _clock.UtcNow = _clock.UtcNow.AddHours(2);
        // The last correction set the game one hour behind the device. The device now reads 14:00,
        // so the game reads 13:00.
        Assert.Equal(new DateTime(2025, 1, 15, 13, 0, 0), UfTimeService.UtcNow);
        Assert.Equal(new DateTime(2025, 1, 15, 22, 0, 0), UfTimeService.LocalNow); // Asia/Seoul device
        Assert.Equal("2025-01-15", UfTimeService.GetLocalPeriodKey(PurchaseResetCycle.Daily));
    }

    [Fact]
    public void The_offset_follows_the_device_zone_until_the_server_confirms_one()
    {
        _pins.Set("America/New_York", "en-US");
        _clock.UtcNow = new DateTime(2025, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(-300, UfTimeService.TzOffsetMinutesUsed);
        _clock.UtcNow = new DateTime(2025, 7, 15, 12, 0, 0, DateTimeKind.Utc);
        // The same zone gives -300 in January and -240 in July: the offset is taken for the
        // clock's current moment, daylight saving included.
        Assert.Equal(-240, UfTimeService.TzOffsetMinutesUsed);

        _pins.Set("Asia/Kathmandu", "en-US");
        Assert.Equal(345, UfTimeService.TzOffsetMinutesUsed);

        UfTimeService.SetTzOffsetMinutesUsed(540);
        _pins.Set("America/New_York", "en-US");
        Assert.Equal(540, UfTimeService.TzOffsetMinutesUsed);
        _clock.UtcNow = new DateTime(2025, 7, 15, 15, 0, 0, DateTimeKind.Utc);
        // 15:00Z plus the confirmed 540 minutes is midnight of 16 July. With New York's -240 it
        // would still be the 15th.
        Assert.Equal("2025-07-16", UfTimeService.GetLocalPeriodKey(PurchaseResetCycle.Daily));
        Assert.Equal("2025-07", UfPeriodKeyService.Calc(PurchaseResetCycle.Monthly).periodKey);
    }
}
