/*
 * Checks how SeasonPassDebug finds a reset countdown in a cloud function's result and when it
 * hands the text to Toast. Result builds the input from log lines and an optional JSON text; the
 * two data tables feed ExtractResetCountdownPretty, which looks through the logs first and the
 * "__dbg" list after them. The last test goes through OnCloudResult, which remembers the
 * categories already shown. Toast and those flags are static, so they are cleared around each
 * test.
 */
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.SeasonPass;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The season pass's reset countdowns read out of a cloud function's logs or its "__dbg" list, each shown once.</summary>
public sealed class SeasonPassDebugTests : IDisposable
{
    const string Daily = "DailyReset.Countdown";

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be kept without it. A null text
    /// gives a result with logs only.
    /// </summary>
    static ExecuteFunctionData Result(string? resultJson, params string[] logs) => new()
    {
        Result = resultJson is null ? null : JsonDocument.Parse(resultJson).RootElement.Clone(),
        Logs = [.. logs.Select(m => new FunctionLog { Message = m })],
    };

    /// <summary>
    /// The shown flags are static, so a countdown shown by an earlier test would otherwise be held
    /// back here.
    /// </summary>
    public SeasonPassDebugTests() => SeasonPassDebug.ResetShownFlags();

    public void Dispose()
    {
        SeasonPassDebug.Toast = null;
        SeasonPassDebug.ResetShownFlags();
    }

    /// <summary>
    /// A pretty text is used as it stands. Without one, leftHms and nextLocal are put together with
    /// the label passed in, here L; leftHms alone gives null.
    /// </summary>
    public static TheoryData<string[], string?> FromLogs => new()
    {
        { ["SPQ/DailyReset.Countdown :: {\"pretty\":\"in 3h\"}"], "in 3h" },
        { ["DailyReset.Countdown::{\"leftHms\":\"03:00:00\",\"nextLocal\":\"2026-12-28 00:00\"}"], "[SPQ] L : 03:00:00 후 갱신 (nextLocal=2026-12-28 00:00)" },
        // Without "::" the record starts at the first brace.
        { ["DailyReset.Countdown {\"pretty\":\"p\"}"], "p" },
        // Other tags, empty lines and lines that hold no record are passed over.
        { ["WeeklyReset.Countdown :: {\"pretty\":\"w\"}", "", "DailyReset.Countdown :: {oops", "DailyReset.Countdown no record", "DailyReset.Countdown :: {\"pretty\":\"d\"}"], "d" },
        // The first record found ends the search, even when it has nothing to show.
        { ["DailyReset.Countdown :: {\"leftHms\":\"01:00:00\"}", "DailyReset.Countdown :: {\"pretty\":\"late\"}"], null },
    };

    [Theory]
    [MemberData(nameof(FromLogs))]
    public void A_countdown_is_read_from_the_first_log_line_of_its_tag_that_holds_a_record(string[] logs, string? expected) =>
        Assert.Equal(expected, SeasonPassDebug.ExtractResetCountdownPretty(Result(null, logs), Daily, "L"));

    /// <summary>
    /// Entries may be strings or objects with a tag, and unreadable ones are passed over. Here the
    /// tag needs its SPQ/ prefix, which a log line can do without.
    /// </summary>
    public static TheoryData<string?, string?> FromResult => new()
    {
        { """{"__dbg":["noise","SPQ/DailyReset.Countdown {\"pretty\":\"from dbg\"}"]}""", "from dbg" },
        { """{"__dbg":[{"tag":"SPQ/DailyReset.Countdown","pretty":"an object entry"}]}""", "an object entry" },
        { """{"__dbg":["SPQ/DailyReset.Countdown {bad","SPQ/DailyReset.Countdown {\"nextLocal\":\"n\",\"leftHms\":\"h\"}"]}""", "[SPQ] L : h 후 갱신 (nextLocal=n)" },
        { """{"__dbg":["DailyReset.Countdown {\"pretty\":\"needs the SPQ prefix\"}"]}""", null },
        { """{"__dbg":"not a list"}""", null },
        { """["not an object"]""", null },
        { null, null },
    };

    /// <summary>
    /// The unrelated log line makes the log search run and find nothing, so the answer has to come
    /// from the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(FromResult))]
    public void Without_a_log_record_the_results_dbg_list_is_searched(string? resultJson, string? expected) =>
        Assert.Equal(expected, SeasonPassDebug.ExtractResetCountdownPretty(Result(resultJson, "unrelated line"), Daily, "L"));

    [Fact]
    public void Each_category_is_shown_once_per_run_and_a_failing_handler_is_ignored()
    {
        var shown = new List<string>();
        SeasonPassDebug.Toast = shown.Add;
        var daily = Result(null, "DailyReset.Countdown :: {\"pretty\":\"d\"}");
        SeasonPassDebug.OnCloudResult(daily);
        SeasonPassDebug.OnCloudResult(daily);
        Assert.Equal(["d"], shown);

        // A category with nothing to show stays unshown until it has something.
        SeasonPassDebug.OnCloudResult(Result(null, "MonthlyReset.Countdown :: {}"));
        // The month stands first in the logs but the week is shown first, so the order follows the
        // categories and not the lines.
        SeasonPassDebug.OnCloudResult(Result(null, "MonthlyReset.Countdown :: {\"pretty\":\"m\"}", "WeeklyReset.Countdown :: {\"pretty\":\"w\"}"));
        Assert.Equal(["d", "w", "m"], shown);

        SeasonPassDebug.ResetShownFlags();
        // The throwing handler still uses up the daily flag: the same result sent afterwards to a
        // working handler adds nothing to the list.
        SeasonPassDebug.Toast = _ => throw new InvalidOperationException("handler");
        SeasonPassDebug.OnCloudResult(daily);
        SeasonPassDebug.Toast = shown.Add;
        SeasonPassDebug.OnCloudResult(daily);
        Assert.Equal(["d", "w", "m"], shown);
        // A null result must be accepted without throwing.
        SeasonPassDebug.OnCloudResult(null);
    }
}
