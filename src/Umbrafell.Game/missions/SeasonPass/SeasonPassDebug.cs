using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Foundation.Json;

namespace Umbrafell.SeasonPass;

/// <summary>A season-pass reset countdown as a cloud function reports it.</summary>
public sealed class ResetDbg
{
    public string pretty = "";
    public string nextLocal = "";
    public string leftHms = "";
    public int tzOffsetMinutes;
    public string utcEcho = "";
    public int remainingSec;
}

/// <summary>
/// A diagnostic aid: passes the season pass's daily, weekly and monthly reset countdowns that a cloud function
/// reported to <see cref="Toast"/>, each once per run. Nothing in the game sets the handler.
/// </summary>
public static class SeasonPassDebug
{
    static bool _shownDailyResetOnce, _shownWeeklyResetOnce, _shownMonthlyResetOnce;

    [OptionalHook("a diagnostic: with no handler the countdowns are only marked shown")]
    public static Action<string>? Toast { get; set; }

    public static void OnCloudResult(ExecuteFunctionData? result)
    {
        ShowOnce(result, "DailyReset.Countdown", "일일 시즌패스", ref _shownDailyResetOnce);
        ShowOnce(result, "WeeklyReset.Countdown", "주간 시즌패스", ref _shownWeeklyResetOnce);
        ShowOnce(result, "MonthlyReset.Countdown", "월간 시즌패스", ref _shownMonthlyResetOnce);
    }

    public static void ShowOnce(ExecuteFunctionData? result, string tag, string label, ref bool flag)
    {
        if (flag || ExtractResetCountdownPretty(result, tag, label) is not { } text) return;
        flag = true;
        try
        {
            Toast?.Invoke(text);
        }
        catch (Exception)
        {
            // A diagnostic must never break the call it rides on.
        }
    }

    public static void ResetShownFlags() => _shownDailyResetOnce = _shownWeeklyResetOnce = _shownMonthlyResetOnce = false;

    /// <summary>
    /// The countdown of one category: from the first log line naming the tag that holds a record, else from the
    /// result's "__dbg" list; none when neither has one.
    /// </summary>
    public static string? ExtractResetCountdownPretty(ExecuteFunctionData? result, string tag, string label)
    {
        if (result is null) return null;
        foreach (var log in result.Logs ?? [])
        {
            var message = log?.Message;
            if (string.IsNullOrEmpty(message) || !message.Contains(tag, StringComparison.Ordinal)) continue;
            var text = AfterSeparator(message);
            if (text.Length == 0) text = FromBrace(message);
            if (text.Length == 0 || TryRead(text) is not { } record) continue;
            return Message(record, label);
        }
        try
        {
            if (TextForm(result.Result) is not { Length: > 0 } resultText) return null;
            if (JsonNode.Parse(resultText) is not JsonObject obj || obj["__dbg"] is not JsonArray entries) return null;
            foreach (var entry in entries)
            {
                var text = entry is null ? "" : entry.GetValueKind() == JsonValueKind.String ? entry.GetValue<string>() : entry.ToJsonString();
                if (!text.Contains("SPQ/" + tag, StringComparison.Ordinal) || FromBrace(text) is not { Length: > 0 } json) continue;
                if (TryRead(json) is not { } record) continue;
                return Message(record, label);
            }
        }
        catch (Exception)
        {
            return null;
        }
        return null;
    }

    static string? Message(ResetDbg record, string label) =>
        !string.IsNullOrEmpty(record.pretty) ? record.pretty
        : !string.IsNullOrEmpty(record.leftHms) && !string.IsNullOrEmpty(record.nextLocal)
            ? "[SPQ] " + label + " : " + record.leftHms + " 후 갱신 (nextLocal=" + record.nextLocal + ")"
            : null;

    static string AfterSeparator(string message)
    {
        int at = message.IndexOf("::", StringComparison.Ordinal);
        return at < 0 ? "" : message[(at + 2)..].Trim();
    }

    static string FromBrace(string text)
    {
        int at = text.IndexOf('{', StringComparison.Ordinal);
        return at < 0 ? "" : text[at..];
    }

    static ResetDbg? TryRead(string json)
    {
        try
        {
            return PlainJson.FromJson<ResetDbg>(json);
        }
        catch (Exception)
        {
            return null;
        }
    }

    static string TextForm(object? value) => value switch
    {
        null => "",
        string s => s,
        JsonElement e => e.GetRawText(),
        JsonNode n => n.ToJsonString(),
        _ => JsonSerializer.Serialize(value),
    };
}
