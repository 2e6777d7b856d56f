using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// Turns an instant into the key of the daily, weekly (ISO) or monthly period it falls in, in the player's
/// offset from UTC, and tells when the next period starts. Pure: the server calls it with each player's
/// pinned offset, the client through its game clock.
/// </summary>
public static class PeriodKeys
{
    public const int NoCycle = 0;
    public const int DailyCycle = 1;
    public const int WeeklyCycle = 2;
    public const int MonthlyCycle = 3;

    public static int ToCycCode(PurchaseResetCycle cycle) => cycle switch
    {
        PurchaseResetCycle.Daily => DailyCycle,
        PurchaseResetCycle.Weekly => WeeklyCycle,
        PurchaseResetCycle.Monthly => MonthlyCycle,
        _ => NoCycle,
    };

    /// <summary>The key of the period <paramref name="nowUtc"/> falls in; absent for a cycle without periods.</summary>
    public static string? GetPeriodKey(PurchaseResetCycle cycle, int tzOffsetMin, DateTime nowUtc) =>
        Calc(ToCycCode(cycle), tzOffsetMin, nowUtc).periodKey;

    /// <summary>
    /// <paramref name="nowUtc"/> is taken as UTC whatever its kind (its clock reading is used as it is);
    /// "local" here is always UTC plus <paramref name="tzOffsetMin"/>, never the device's zone.
    /// </summary>
    public static PeriodInfo Calc(int cycCode, int tzOffsetMin, DateTime nowUtc)
    {
        if (cycCode == NoCycle)
            return new PeriodInfo(null, null, default);

        var local = new DateTime(nowUtc.Ticks, DateTimeKind.Unspecified).AddMinutes(tzOffsetMin);
        string key;
        DateTime boundary;
        switch (cycCode)
        {
            case DailyCycle:
                key = local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                boundary = local.Date.AddDays(1);
                break;
            case WeeklyCycle:
                key = string.Format(CultureInfo.InvariantCulture, "{0}-W{1:00}", ISOWeek.GetYear(local), ISOWeek.GetWeekOfYear(local));
                // Next Monday strictly after the local date: 7 days from a Monday, 1 from a Sunday.
                int daysToMonday = (8 - (int)local.DayOfWeek) % 7;
                if (daysToMonday == 0) daysToMonday = 7;
                boundary = local.Date.AddDays(daysToMonday);
                break;
            default:
                key = local.ToString("yyyy-MM", CultureInfo.InvariantCulture);
                boundary = new DateTime(local.Year, local.Month, 1).AddMonths(1);
                break;
        }

        var nextResetUtc = DateTime.SpecifyKind(boundary.AddMinutes(-tzOffsetMin), DateTimeKind.Utc);
        return new PeriodInfo(key, nextResetUtc.ToString("O", CultureInfo.InvariantCulture), nextResetUtc);
    }
}
