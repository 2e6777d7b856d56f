/*
 * Pins the exact text and dates that the formatting helpers return, mostly as tables of input and
 * expected output. The helpers for times take their words from LocalizationManager.Tables, so the
 * constructor puts the shipped tables there and a test selects its language before formatting.
 * Dispose undoes both, because the tables are static and would carry a language into the next
 * test. Current times are passed in as fixed dates, so no result depends on the day of the run.
 */
using System.Globalization;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Localization;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>What the screens write for numbers, names, times and rates, in both languages.</summary>
[Collection(AppHostCollection.Name)]
public sealed class FormatTests : IDisposable
{
    static readonly StringTables Shipped = StringTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "strings"));
    /// <summary>
    /// Taken by the field initializer, which runs before the constructor body replaces the tables.
    /// </summary>
    readonly StringTables _previous = LocalizationManager.Tables;

    public FormatTests() => LocalizationManager.Tables = Shipped;

    public void Dispose()
    {
        // Shipped is shared by the tests of this class, so the language goes back to Korean for
        // those that select none.
        Shipped.Select("ko-KR");
        LocalizationManager.Tables = _previous;
    }

    /// <summary>
    /// Digits past the first decimal are cut, not rounded, so 999,999 gives 999.9k and does not
    /// reach 1000k. A zero decimal is dropped: 1050 is 1.05k, cut to 1.0 and shown as 1k. Negative
    /// numbers stay plain.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1050, "1k")]
    [InlineData(1999, "1.9k")]
    [InlineData(999_999, "999.9k")]
    [InlineData(1_000_000, "1M")]
    [InlineData(3_456_789, "3.4M")]
    [InlineData(1_234_567_890, "1.2B")]
    [InlineData(-5_000, "-5000")]
    public void Compact_numbers_cut_one_decimal(long number, string shown) => Assert.Equal(shown, UITextUtil.FormatCompact(number));

    /// <summary>
    /// The switch to the short form comes at 100,000 exactly; below it the digits are grouped by
    /// commas.
    /// </summary>
    [Theory]
    [InlineData(99_999, "99,999")]
    [InlineData(100_000, "100k")]
    [InlineData(123_456, "123.4k")]
    [InlineData(2_500_000, "2.5M")]
    public void Smart_compact_keeps_digits_below_a_hundred_thousand(int number, string shown) =>
        Assert.Equal(shown, UITextUtil.FormatSmartCompact(number));

    /// <summary>
    /// Outer spaces and the case of the suffix do not matter. Null, empty and unreadable texts give
    /// 0, and so does a grouped number such as 12,345, so texts from the smart form below 100,000
    /// do not read back. Cut digits are lost too: 1234 is written 1.2k and returns as 1200.
    /// </summary>
    [Theory]
    [InlineData(" 3k ", 3000)]
    [InlineData("1.2K", 1200)]
    [InlineData("3.4M", 3_400_000)]
    [InlineData("12,345", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("abc", 0)]
    [InlineData("950", 950)]
    public void Compact_texts_read_back(string? text, int number) => Assert.Equal(number, UITextUtil.ParseCompact(text));

    [Fact]
    public void Compact_texts_are_written_and_read_alike_whatever_the_device_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a helper that followed the current culture would
            // give 1,2k here and fail to read 1.2k.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.2k", UITextUtil.FormatCompact(1234));
            Assert.Equal(1200, UITextUtil.ParseCompact("1.2k"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The budget counts UTF-8 bytes and the dots come on top of it. A Hangul syllable takes 3
    /// bytes, so 20 bytes hold six of them (18) and a seventh would make 21; whole characters are
    /// kept. A name of exactly 20 bytes is left alone.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 20, "ABCDEFGHIJKLMNOPQRST...")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", 20, "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("검은숲의수호자기사단장", 20, "검은숲의수호...")]
    [InlineData("", 20, "")]
    public void Names_are_trimmed_by_their_bytes(string name, int budget, string shown) =>
        Assert.Equal(shown, UITextUtil.TrimNameByByte(name, budget));

    // Countdowns write their units from the string tables: no letter of one language in the other.
    [Theory]
    [InlineData("en-US", 0, "0s")]
    [InlineData("en-US", -5, "0s")]
    [InlineData("en-US", 57, "57s")]
    [InlineData("en-US", 60, "1m 0s")]
    [InlineData("en-US", 3599, "59m 59s")]
    [InlineData("en-US", 3600, "1h 0m")]
    [InlineData("en-US", 86_400, "1d 0h")]
    [InlineData("en-US", 90_061, "1d 1h")]
    [InlineData("ko-KR", 57, "57초")]
    [InlineData("ko-KR", 90, "1분 30초")]
    [InlineData("ko-KR", 3600, "1시간 0분")]
    [InlineData("ko-KR", 90_061, "1일 1시간")]
    public void Short_countdowns(string language, long seconds, string shown)
    {
        // At most the two largest units are shown, the lower one even when it is zero. 90,061
        // seconds is 1 day, 1 hour, 1 minute and 1 second, and ends after the hour. Zero and
        // negative values give 0 seconds.
        Shipped.Select(language);
        Assert.Equal(shown, UITimeUtil.FormatCountdownShort(seconds));
    }

    /// <summary>
    /// Differs from the short countdown under a minute: 45 seconds is written 0m 45s here and would
    /// be 45s there. Zero is the exception and drops the minutes.
    /// </summary>
    [Theory]
    [InlineData("en-US", 45, "0m 45s")]
    [InlineData("en-US", 0, "0s")]
    [InlineData("en-US", 3 * 3600 + 12 * 60, "3h 12m")]
    [InlineData("en-US", 26 * 3600, "1d 2h")]
    [InlineData("ko-KR", 45, "0분 45초")]
    [InlineData("ko-KR", 0, "0초")]
    public void Remaining_times_show_minutes_even_under_one(string language, int seconds, string shown)
    {
        Shipped.Select(language);
        Assert.Equal(shown, UITimeUtil.FormatRemain(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// From one hour up two units are written, below that the minutes alone, so 7 minutes 10
    /// seconds is 7m. Under a minute, or once the time has passed, the text says that it starts
    /// soon.
    /// </summary>
    public static TheoryData<string, TimeSpan, string> Spans => new()
    {
        { "ko-KR", new TimeSpan(1, 0, 5, 0), "이벤트 (1일 0시간 후)" },
        { "ko-KR", new TimeSpan(0, 5, 30, 0), "이벤트 (5시간 30분 후)" },
        { "ko-KR", new TimeSpan(0, 0, 7, 10), "이벤트 (7분 후)" },
        { "ko-KR", TimeSpan.FromSeconds(59), "이벤트 (곧 시작)" },
        { "en-US", new TimeSpan(1, 0, 5, 0), "Event (1d 0h later)" },
        { "en-US", new TimeSpan(0, 0, 7, 10), "Event (7m later)" },
        { "en-US", TimeSpan.FromSeconds(-3), "Event (Starting soon)" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Time_until_texts_in_both_languages(string locale, TimeSpan span, string shown)
    {
        Shipped.Select(locale);
        var now = new DateTime(2026, 3, 2, 10, 0, 0);
        var prefix = locale == "ko-KR" ? "이벤트" : "Event";
        Assert.Equal(shown, UITimeUtil.FormatTimeUntil(now + span, now, prefix, UITimeUtil.AfterPlaceholder));
    }

    [Theory]
    [InlineData("ko-KR", 90, "진행 중 (1시간 30분 남음)")]
    [InlineData("en-US", 90, "In progress (1h 30m left)")]
    [InlineData("en-US", 0, "In progress (Ending soon)")]
    public void Time_left_texts(string locale, int minutes, string shown)
    {
        Shipped.Select(locale);
        var now = new DateTime(2026, 3, 2, 10, 0, 0);
        // The end is now plus the row's minutes, so the row with 0 ends at this very moment and
        // takes the ending soon text.
        Assert.Equal(shown, UITimeUtil.FormatTimeLeft(now.AddMinutes(minutes), now, UITimeUtil.RemainingPlaceholder));
    }

    /// <summary>
    /// The upper bound of a band belongs to it: 3 is still ExtraRare while 3.01 is VeryRare. Zero
    /// and negative rates share one key, and there is no upper limit past 90.
    /// </summary>
    [Theory]
    [InlineData(-1f, "GachaRate_0")]
    [InlineData(0f, "GachaRate_0")]
    [InlineData(3f, "GachaRate_ExtraRare")]
    [InlineData(3.01f, "GachaRate_VeryRare")]
    [InlineData(30f, "GachaRate_Rare")]
    [InlineData(60f, "GachaRate_Normal")]
    [InlineData(90f, "GachaRate_Common")]
    [InlineData(90.01f, "GachaRate_VeryCommon")]
    public void Summon_rates_name_their_bounds_inclusively(float rate, string key) => Assert.Equal(key, UIStyleUtil.ReturnGachaRateString(rate));

    [Fact]
    public void Calendar_points_follow_the_local_game_clock()
    {
        // Wednesday 4 March 2026, afternoon.
        var now = new DateTime(2026, 3, 4, 15, 30, 0);
        Assert.Equal(new DateTime(2026, 3, 5), UITimeUtil.GetNextMidnight(now));
        // Weeks run from Monday to Sunday, and the end is the last tick before the next Monday, 9
        // March.
        Assert.Equal(new DateTime(2026, 3, 8).AddDays(1).AddTicks(-1), UITimeUtil.GetEndOfWeek(now));
        Assert.Equal(new DateTime(2026, 4, 1).AddTicks(-1), UITimeUtil.GetEndOfMonth(now));
        // A Sunday belongs to the week begun six days earlier, though DayOfWeek numbers Sunday 0.
        Assert.Equal(new DateTime(2026, 3, 2), UITimeUtil.GetWeekStart(new DateTime(2026, 3, 8, 9, 0, 0)));
        // Asked on a Wednesday, the upcoming Wednesday is a week ahead, while the start time on
        // the next line is today's midnight.
        Assert.Equal(new DateTime(2026, 3, 11), UITimeUtil.GetUpcomingStartTimeForEvent(StartDayOfWeek.Wednesday, now));
        Assert.Equal(new DateTime(2026, 3, 4), UITimeUtil.GetStartTimeForEvent(StartDayOfWeek.Wednesday, now));
        Assert.Equal(new DateTime(2026, 3, 2), UITimeUtil.GetStartTimeForEvent(StartDayOfWeek.Monday, now));
        Assert.Equal(new DateTime(2026, 3, 6), UITimeUtil.GetUpcomingStartTimeForEvent(StartDayOfWeek.Friday, now));
    }

    [Fact]
    public void Tags_and_lookups()
    {
        // Holds a standard tag nested in a custom one, to show that removing custom tags keeps the
        // bold tag and removing all tags does not.
        const string description = "자신의 <Value><b>공격력</b></Value>을 {1}<Mark>%</Mark> 높입니다.";
        Assert.Equal("<b>공격력</b>", UITextUtil.GetTextInCustomTag(description, "Value"));
        Assert.Equal("%", UITextUtil.GetTextInCustomTag(description, "Mark"));
        Assert.Equal("", UITextUtil.GetTextInCustomTag(description, "Missing"));
        Assert.Equal("자신의 <b>공격력</b>을 {1}% 높입니다.", UITextUtil.RemoveCustomTags(description));
        Assert.Equal("자신의 공격력을 {1}% 높입니다.", UITextUtil.RemoveAllTags(description));
        // The first run of digits counts, so the 3 after the dash is ignored; -1 stands for no
        // digits.
        Assert.Equal(12, UITextUtil.ExtractNumber("Stage 12-3"));
        Assert.Equal(-1, UITextUtil.ExtractNumber("none"));
        Assert.Equal(Rarity.Legendary, UITextUtil.ReturnRarity("Legendary"));
        // Names match by exact case, and an unknown one falls back to None without throwing.
        Assert.Equal(Rarity.None, UITextUtil.ReturnRarity("legendary"));
        Assert.Equal("%", UITextUtil.ReturnRateMark("CriticalRate"));
        Assert.Equal("", UITextUtil.ReturnRateMark("Strength"));
        Assert.Equal("Drop Magic", UITextUtil.ReturnToAttackType(AttackType.DropMagicRock));
        Assert.Equal("Throw Magic", UITextUtil.ReturnToAttackType(AttackType.ThrowMagicElectricBall));
        Assert.Throws<ArgumentOutOfRangeException>(() => UITextUtil.ReturnToAttackType((AttackType)27));
        Assert.Throws<ArgumentOutOfRangeException>(() => UIStyleUtil.ReturnRarityColor(7));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => UIStyleUtil.ReturnTeamColors("Neutral"));
        Assert.Contains("Invalid team tag: Neutral", ex.Message);
        // U+E000 and U+F8FF are the two ends of the private use area, so both limits of the
        // stripped range are covered.
        Assert.Equal("Stolen", TmpSanitizer.StripPua("\uE000St\uE02Aol\uF8FFen"));
        Assert.Equal("공격력", TmpSanitizer.StripTags("<u><color=#FFE3BF>공격력</color></u>"));
    }
}
