using Umbrafell.Data;

namespace Umbrafell.App;

/// <summary>Countdown and time-until texts, and calendar points on the game clock (local game time).</summary>
public static class UITimeUtil
{
    /// <summary>What callers pass for the standard "after" suffix.</summary>
    public const string AfterPlaceholder = "후";
    /// <summary>What callers pass for the standard "remaining" suffix.</summary>
    public const string RemainingPlaceholder = "남음";

    static string T(string key) => LocalizationManager.GetLocalizedText("Common", key);

    public static string FormatTimeSpan(TimeSpan span, string prefix, string suffix, string nearZero)
    {
        if (span.TotalSeconds <= 0) return prefix + " (" + nearZero + ")";
        int days = (int)span.TotalDays;
        int hours = (int)(span.TotalHours % 24);
        int minutes = (int)(span.TotalMinutes % 60);
        if (days > 0) return string.Format("{0} ({1}{2} {3}{4} {5})", prefix, days, T("Time_Day"), hours, T("Time_Hour"), suffix);
        if (hours > 0) return string.Format("{0} ({1}{2} {3}{4} {5})", prefix, hours, T("Time_Hour"), minutes, T("Time_Minute"), suffix);
        if (minutes > 0) return string.Format("{0} ({1}{2} {3})", prefix, minutes, T("Time_Minute"), suffix);
        return prefix + " (" + nearZero + ")";
    }

    public static string FormatTimeUntil(DateTime target, DateTime now, string prefix, string suffix)
    {
        if (suffix == AfterPlaceholder) suffix = T("Common_After");
        return FormatTimeSpan(target - now, prefix, suffix, T("Common_StartingSoon"));
    }

    public static string FormatTimeLeft(DateTime end, DateTime now, string suffix)
    {
        if (suffix == RemainingPlaceholder) suffix = T("Common_Remaining");
        return FormatTimeSpan(end - now, T("Common_InProgress"), suffix, T("Common_EndingSoon"));
    }

    /// <summary>"1d 4h", "3h 12m", or "0m 45s", in the units of the player's language.</summary>
    public static string FormatRemain(TimeSpan span) =>
        span.TotalSeconds <= 0 ? Units(0, T("Time_Second")) : FormatCountdown((long)span.TotalSeconds, secondsAlone: false);

    /// <summary>As <see cref="FormatRemain"/>, but seconds alone under a minute.</summary>
    public static string FormatCountdownShort(long totalSeconds) => FormatCountdown(totalSeconds, secondsAlone: true);

    static string FormatCountdown(long s, bool secondsAlone)
    {
        if (s <= 0) return Units(0, T("Time_Second"));
        if (s >= 86_400) return Units(s / 86_400, T("Time_Day"), s % 86_400 / 3_600, T("Time_Hour"));
        if (s >= 3_600) return Units(s / 3_600, T("Time_Hour"), s % 3_600 / 60, T("Time_Minute"));
        if (s >= 60 || !secondsAlone) return Units(s / 60, T("Time_Minute"), s % 60, T("Time_Second"));
        return Units(s, T("Time_Second"));
    }

    static string Units(long n, string unit) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n}{unit}");

    static string Units(long n, string unit, long m, string unit2) => Units(n, unit) + " " + Units(m, unit2);

    // The calendar points below count from the local game time, or from the given moment.
    static DateTime Now(DateTime? now) => now ?? UfTimeService.LocalNow;

    public static DateTime GetNextMidnight(DateTime? now = null) => Now(now).Date.AddDays(1);

    /// <summary>The coming Sunday (today on a Sunday) at its last tick.</summary>
    public static DateTime GetEndOfWeek(DateTime? now = null)
    {
        var today = Now(now).Date;
        return today.AddDays((7 - (int)today.DayOfWeek) % 7).AddDays(1).AddTicks(-1);
    }

    public static DateTime GetEndOfMonth(DateTime? now = null)
    {
        var at = Now(now);
        return new DateTime(at.Year, at.Month, 1, 0, 0, 0, at.Kind).AddMonths(1).AddTicks(-1);
    }

    /// <summary>Monday 00:00 of the week of <paramref name="dt"/>.</summary>
    public static DateTime GetWeekStart(DateTime dt)
    {
        int weekday = (int)dt.DayOfWeek;
        return dt.Date.AddDays(weekday == 0 ? -6 : -(weekday - 1));
    }

    /// <summary>The date of the next such weekday, never today.</summary>
    public static DateTime GetUpcomingStartTimeForEvent(StartDayOfWeek day, DateTime? now = null)
    {
        var today = Now(now).Date;
        int k = ((int)day - (int)today.DayOfWeek + 7) % 7;
        return today.AddDays(k == 0 ? 7 : k);
    }

    /// <summary>The date of the latest such weekday, today included.</summary>
    public static DateTime GetStartTimeForEvent(StartDayOfWeek day, DateTime? now = null)
    {
        var today = Now(now).Date;
        return today.AddDays(-(((int)today.DayOfWeek - (int)day + 7) % 7));
    }
}
