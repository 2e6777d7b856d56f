/*
 * Exercises the free gem rules with the shipped server configuration and fixed instants around a
 * Seoul evening. The rules hold no state: a claim takes counters and returns a refusal, new
 * counters and an amount, and Run threads those counters through a series of claims that must
 * succeed. Status answers for a given instant from the same counters. Because caps, pause and
 * threshold come from the configuration, changing those values can break the cases that spell out
 * minutes or times.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>The free gem claims: the day's caps, the pause between ad claims, the repeating reward and the day's turn.</summary>
public sealed class FreeGemRulesTests
{
    static readonly FreeGemConfig Config =
        StaticDataLoader.LoadServer(StaticDataLoader.Load(StaticDataLoader.DefaultFolder), StaticDataLoader.DefaultFolder).serverConfig.freeGem;
    const int Seoul = 540;
    // 23:00 in Seoul on 27 December.
    static readonly DateTime Evening = new(2026, 12, 27, 14, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The day key equals the Seoul date of Evening, so the counters are current and no day turn
    /// happens until midnight there.
    /// </summary>
    static readonly FreeGemCounters Fresh = new() { DayKeyLocal = "2026-12-27" };

    /// <summary>
    /// The claims are made at the same instant, so two ads in one call would meet the pause; a test
    /// that needs more spaces its calls out.
    /// </summary>
    static FreeGemCounters Run(FreeGemCounters c, DateTime now, params string[] types)
    {
        foreach (var t in types)
        {
            var (refusal, after, _) = FreeGemRules.Claim(Config, c, t, Seoul, now);
            Assert.Null(refusal);
            c = after;
        }
        return c;
    }

    /// <summary>
    /// The type is matched without regard to case or surrounding spaces. The ad cases at 29 and 30
    /// minutes show that the pause ends exactly at its length.
    /// </summary>
    public static TheoryData<string, string[], int, string?> Claims => new()
    {
        // type, the claims made before (all one minute apart, so the ad pause decides), minutes after the last, refusal
        { "daily", [], 0, null },
        { " DAILY ", [], 0, null },
        { "daily", ["daily"], 0, FreeGemRules.LimitReached },
        { "ad", ["ad"], 29, FreeGemRules.Cooldown },
        { "ad", ["ad"], 30, null },
        { "repeat", [], 0, FreeGemRules.NotReady },
        { "gems", [], 0, FreeGemRules.BadType },
        { "", [], 0, FreeGemRules.BadType },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_is_refused_for_its_cap_its_pause_or_its_threshold(string type, string[] before, int minutesLater, string? refusal)
    {
        // 18:00 in Seoul, early enough that the added minutes stay within the same day.
        var start = Evening.AddHours(-5);
        var c = Run(Fresh, start, before);
        var (got, after, amount) = FreeGemRules.Claim(Config, c, type, Seoul, start.AddMinutes(minutesLater));
        Assert.Equal(refusal, got);
        if (refusal != null)
        {
            // A refusal hands back the same counters object, so a refused claim leaves nothing new
            // to store.
            Assert.Same(c, after);
            Assert.Equal(0, amount);
        }
        else Assert.True(amount > 0);
    }

    [Fact]
    public void The_ad_stops_at_its_daily_cap_and_the_day_turns_at_midnight_in_the_pinned_offset()
    {
        var c = Run(Fresh, Evening.AddHours(-9), "daily");
        // Ads are spaced by exactly the pause, starting at 14:00 in Seoul, so the daily cap is
        // what stops the next one.
        for (int i = 0; i < Config.ad.maxPerDay; i++)
            c = Run(c, Evening.AddHours(-9).AddMinutes(i * Config.ad.cooldownMinutes), "ad");
        var capped = FreeGemRules.Status(Config, c, Seoul, Evening);
        Assert.False(capped.Ad.CanClaim);
        Assert.False(capped.Daily.CanClaim);
        // With the cap reached, the next chance is not the end of the pause but Seoul's midnight,
        // which is 15:00 UTC.
        Assert.Equal("2026-12-27T15:00:00.0000000Z", capped.Ad.NextAvailableUtc);
        Assert.Equal(FreeGemRules.LimitReached, FreeGemRules.Claim(Config, c, "ad", Seoul, Evening).Refusal);

        // One minute before midnight in Seoul the day still holds; at midnight the day's counts start again, the repeat count stays.
        Assert.False(FreeGemRules.Status(Config, c, Seoul, Evening.AddMinutes(59)).Daily.CanClaim);
        // The counters passed in still carry the 27th; Status applies the day turn while reading,
        // so no claim is needed to start the new day.
        var nextDay = FreeGemRules.Status(Config, c, Seoul, Evening.AddHours(1));
        Assert.True(nextDay.Daily.CanClaim);
        Assert.True(nextDay.Ad.CanClaim);
        Assert.Equal(0, nextDay.Ad.ReceivedCount);
        // The daily claim and the ads have each added one to the repeat count.
        Assert.Equal(1 + Config.ad.maxPerDay, nextDay.Repeat.CurrentCount);
        // In UTC the same instant is still the 27th's afternoon, so an offset pinned elsewhere would not turn it.
        Assert.Equal("2026-12-28", FreeGemRules.OnDay(c, Seoul, Evening.AddHours(1)).DayKeyLocal);
    }

    [Fact]
    public void The_repeating_reward_opens_at_its_threshold_and_starts_counting_again()
    {
        // One short of the threshold, so the single daily claim below is what opens the reward.
        var c = Fresh with { RepeatCount = Config.repeat.threshold - 1 };
        Assert.False(FreeGemRules.Status(Config, c, Seoul, Evening).Repeat.CanClaim);
        c = Run(c, Evening, "daily");
        Assert.True(FreeGemRules.Status(Config, c, Seoul, Evening).Repeat.CanClaim);
        var (refusal, after, amount) = FreeGemRules.Claim(Config, c, "repeat", Seoul, Evening);
        Assert.Null(refusal);
        Assert.Equal(Config.repeat.amount, amount);
        Assert.Equal(0, after.RepeatCount);
        // Taking the repeating reward resets its own count and leaves the day's counts alone.
        Assert.Equal(c.DailyCount, after.DailyCount);
    }

    [Fact]
    public void An_ad_in_its_pause_reports_when_the_pause_ends()
    {
        var c = Run(Fresh, Evening.AddHours(-2), "ad");
        var s = FreeGemRules.Status(Config, c, Seoul, Evening.AddHours(-2).AddMinutes(10));
        Assert.False(s.Ad.CanClaim);
        // The ad was claimed at 12:00 UTC and the pause is 30 minutes, so the answer is 12:30,
        // whatever time the status is asked for during the pause.
        Assert.Equal("2026-12-27T12:30:00.0000000Z", s.Ad.NextAvailableUtc);
        Assert.Equal("", FreeGemRules.Status(Config, c, Seoul, Evening).Ad.NextAvailableUtc);
    }
}
