using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>
/// The three free gem rewards: the daily claim, the rewarded-ad claim (a daily cap and a pause between claims) and
/// the repeating reward, which opens once enough daily and ad claims were made since it was last taken. The day is
/// the player's day in their pinned offset; the day's counts start again at its turn, the repeat count does not.
/// </summary>
public static class FreeGemRules
{
    public const string Daily = "daily";
    public const string Ad = "ad";
    public const string Repeat = "repeat";

    public const string LimitReached = "LimitReached";
    public const string Cooldown = "Cooldown";
    public const string NotReady = "NotReady";
    public const string BadType = "BadType";

    /// <summary>The claim type as the server reads it ("daily", "ad" or "repeat"; case and blanks ignored), or null.</summary>
    public static string? NormalizeType(string? type)
    {
        var t = (type ?? "").Trim().ToLowerInvariant();
        return t is Daily or Ad or Repeat ? t : null;
    }

    /// <summary>The counters as they stand on the day of <paramref name="nowUtc"/>: a new day starts the day's counts at 0.</summary>
    public static FreeGemCounters OnDay(FreeGemCounters counters, int tzOffsetMin, DateTime nowUtc)
    {
        var day = DayKey(tzOffsetMin, nowUtc);
        return counters.DayKeyLocal == day ? counters : counters with { DayKeyLocal = day, DailyCount = 0, AdCount = 0 };
    }

    public static string DayKey(int tzOffsetMin, DateTime nowUtc) => PeriodKeys.Calc(PeriodKeys.DailyCycle, tzOffsetMin, nowUtc).periodKey ?? "";

    /// <summary>What the status reports at <paramref name="nowUtc"/>; a read, so it carries no save version.</summary>
    public static FreeGemApiWire.StatusDto Status(FreeGemConfig config, FreeGemCounters stored, int tzOffsetMin, DateTime nowUtc)
    {
        var c = OnDay(stored, tzOffsetMin, nowUtc);
        var day = PeriodKeys.Calc(PeriodKeys.DailyCycle, tzOffsetMin, nowUtc);
        var nextReset = BackendJson.Instant(day.nextResetUtc);
        bool dailyOpen = c.DailyCount < config.daily.maxPerDay;
        var adWait = AdReadyAt(config, c);
        bool adCapped = c.AdCount >= config.ad.maxPerDay;
        bool adOpen = !adCapped && adWait <= nowUtc;
        return new FreeGemApiWire.StatusDto
        {
            Ok = true,
            ServerNowUtc = BackendJson.Instant(nowUtc),
            NextResetUtc = nextReset,
            NextResetLocal = new DateTime(day.nextResetUtc.AddMinutes(tzOffsetMin).Ticks, DateTimeKind.Unspecified)
                .ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            Daily = new FreeGemApiWire.Daily
            {
                Amount = config.daily.amount, ReceivedCount = c.DailyCount, MaxPerDay = config.daily.maxPerDay,
                CanClaim = dailyOpen, NextAvailableUtc = dailyOpen ? "" : nextReset,
            },
            Ad = new FreeGemApiWire.Ad
            {
                Amount = config.ad.amount, ReceivedCount = c.AdCount, MaxPerDay = config.ad.maxPerDay, CooldownMinutes = config.ad.cooldownMinutes,
                CanClaim = adOpen, NextAvailableUtc = adOpen ? "" : adCapped ? nextReset : BackendJson.Instant(adWait),
            },
            Repeat = new FreeGemApiWire.Repeat
            {
                Amount = config.repeat.amount, CurrentCount = c.RepeatCount, Threshold = config.repeat.threshold,
                CanClaim = c.RepeatCount >= config.repeat.threshold,
            },
        };
    }

    /// <summary>
    /// One claim: the refusal code (null when it is granted), the counters after it and the gems it grants. A
    /// refusal leaves the counters as they were.
    /// </summary>
    public static (string? Refusal, FreeGemCounters After, int Amount) Claim(FreeGemConfig config, FreeGemCounters stored, string type,
        int tzOffsetMin, DateTime nowUtc)
    {
        var c = OnDay(stored, tzOffsetMin, nowUtc);
        var now = BackendJson.Instant(nowUtc);
        switch (NormalizeType(type))
        {
            case Daily:
                if (c.DailyCount >= config.daily.maxPerDay) return (LimitReached, stored, 0);
                return (null, c with { DailyCount = c.DailyCount + 1, RepeatCount = c.RepeatCount + 1, LastDailyUtc = now }, config.daily.amount);
            case Ad:
                if (c.AdCount >= config.ad.maxPerDay) return (LimitReached, stored, 0);
                if (AdReadyAt(config, c) > nowUtc) return (Cooldown, stored, 0);
                return (null, c with { AdCount = c.AdCount + 1, RepeatCount = c.RepeatCount + 1, LastAdUtc = now }, config.ad.amount);
            case Repeat:
                if (c.RepeatCount < config.repeat.threshold) return (NotReady, stored, 0);
                return (null, c with { RepeatCount = 0 }, config.repeat.amount);
            default:
                return (BadType, stored, 0);
        }
    }

    /// <summary>When the ad claim's pause after the last one ends (the minimum instant when there was none).</summary>
    static DateTime AdReadyAt(FreeGemConfig config, FreeGemCounters c) =>
        c.AdCount > 0 && BackendJson.TryReadInstant(c.LastAdUtc, out var last)
            ? last.AddMinutes(Math.Max(0, config.ad.cooldownMinutes))
            : DateTime.MinValue;
}
