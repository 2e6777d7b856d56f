using System.Globalization;

namespace Umbrafell.Data;

/// <summary>Date-time kind rules shared by the mission progress records.</summary>
static class EventTime
{
    public static string RoundTrip(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A local value as the instant it names; UTC and unspecified values by their clock reading.</summary>
    public static DateTime ToUtc(DateTime value) => value.Kind == DateTimeKind.Local
        ? value.ToUniversalTime()
        : new DateTime(value.Ticks, DateTimeKind.Utc);

    /// <summary>UTC and unspecified values into device local time; a local value unchanged.</summary>
    public static DateTime ToLocal(DateTime value) => value.Kind == DateTimeKind.Local ? value : value.ToLocalTime();
}
