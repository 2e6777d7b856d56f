/*
 * Checks how GameProgressData keeps the end of double experience as text and compares it with a
 * local clock reading. xUnit builds a new instance for each case and disposes it afterwards, so
 * the zone and culture held in _pins last for one case.
 */
using System.Globalization;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

/// <summary>The double-experience end read in the process zone and calendar, which these tests pin.</summary>
[Collection(SaveCollection.Name)]
public sealed class DoubleExperienceZoneTests : IDisposable
{
    readonly ZoneAndCulture _pins = new();

    public void Dispose() => _pins.Dispose();

    [Fact]
    public void Double_experience_ends_strictly_after_now()
    {
        var progress = new GameProgressData();
        var now = new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Local);
        Assert.False(progress.IsDoubleExpActive(now));

        progress.SetDoubleExpUntilFromServer("  2025-03-14T03:00:00Z  ");
        Assert.Equal("2025-03-14T03:00:00Z", progress.DoubleExpUntilText);
        Assert.False(progress.IsDoubleExpActive(now)); // equal to now (12:00 in Seoul)
        Assert.True(progress.IsDoubleExpActive(now.AddSeconds(-1)));

        // Blank text leaves the stored end alone, but unreadable text leaves no bonus running.
        progress.SetDoubleExpUntilFromServer("   ");
        Assert.Equal("2025-03-14T03:00:00Z", progress.DoubleExpUntilText);
        progress.SetDoubleExpUntilFromServer("garbage");
        Assert.False(progress.IsDoubleExpActive(now));
    }

    [Theory]
    [InlineData("America/New_York", "ar-SA")]
    [InlineData("America/Los_Angeles", "th-TH")]
    [InlineData("Pacific/Pago_Pago", "fa-IR")]
    [InlineData("Asia/Seoul", "ko-KR")]
    public void Double_experience_dates_work_in_any_zone_and_calendar(string zone, string culture)
    {
        // The pins must be in place before progress reads or writes a local time.
        _pins.Set(zone, culture);
        var progress = new GameProgressData();
        Assert.Equal(DateTime.MinValue.Date, progress.DoubleExpUntilTime.Date);
        Assert.False(progress.IsDoubleExpActive(DateTime.Now));

        var end = DateTime.Now.AddHours(2);
        progress.DoubleExpUntilTime = end;
        Assert.True(progress.IsDoubleExpActive(DateTime.Now));
        Assert.Equal(end, progress.DoubleExpUntilTime);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT", progress.DoubleExpUntilText);
        // WriteLocal gets the end as UTC and must give local wall time with its offset, in the
        // invariant calendar, whatever culture is pinned.
        Assert.Equal(end.ToString("o", CultureInfo.InvariantCulture), GameProgressData.WriteLocal(end.ToUniversalTime()));
    }
}
