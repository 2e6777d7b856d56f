using System.Globalization;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Rewards;

/// <summary>
/// Who sees a keyed title news item and what it shows, the same on the device and on the platform: public nodes
/// for everyone, targeted ones only for a listed account (a segment alone is never resolved), inside their window.
/// </summary>
public static class NewsRules
{
    public static NewsRewardNode? Node(NewsRewardTable? table, string? newsKey) =>
        table?.RewardsByNewsKey == null || string.IsNullOrEmpty(newsKey) ? null : table.RewardsByNewsKey.GetValueOrDefault(newsKey);

    public static bool IsPublic(NewsRewardNode node) => node.IsPublic ?? node.Target == null;

    /// <summary>Public, or targeted at this account by id.</summary>
    public static bool IsForPlayer(NewsRewardNode node, string? playerId) =>
        IsPublic(node) || !string.IsNullOrEmpty(playerId) && node.Target?.AllowPlayerIds is { Count: > 0 } ids && ids.Contains(playerId, StringComparer.Ordinal);

    /// <summary>From its start (inclusive) to its end (exclusive); an empty or unreadable bound is no bound.</summary>
    public static bool IsInWindow(NewsRewardNode node, DateTime nowUtc) =>
        !(ParseUtc(node.StartsUtc) is { } start && nowUtc < start) && !(ParseUtc(node.ExpiresUtc) is { } end && nowUtc >= end);

    /// <summary>The key's node exists, is for this account and open now; whether it was archived is the caller's.</summary>
    public static bool IsVisible(NewsRewardTable? table, string? newsKey, string? playerId, DateTime nowUtc) =>
        Node(table, newsKey) is { } node && IsForPlayer(node, playerId) && IsInWindow(node, nowUtc);

    /// <summary>The presets in order, then the extra lines; empty names and counts below 1 are skipped, nothing merged.</summary>
    public static List<RewardPresetItem> Rewards(NewsRewardTable? table, string? newsKey)
    {
        var lines = new List<RewardPresetItem>();
        if (Node(table, newsKey) is not { } node) return lines;
        static bool Shown(RewardPresetItem? i) => i != null && !string.IsNullOrEmpty(i.ItemName) && i.Count > 0;
        if (node.Presets != null && table!.RewardPresets != null)
            foreach (var name in node.Presets)
                if (!string.IsNullOrEmpty(name) && table.RewardPresets.TryGetValue(name, out var preset) && preset != null)
                    lines.AddRange(preset.Where(Shown));
        if (node.Extra != null) lines.AddRange(node.Extra.Where(Shown));
        return lines;
    }

    static readonly char[] Leading = ['\uFEFF', ' ', '\t', '\r', '\n'];

    /// <summary>A body that is a JSON object with a key, a message or an end; null for plain text or anything unreadable.</summary>
    public static NewsBodyPayload? TryParseBody(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        var text = body.TrimStart(Leading);
        if (text.Length == 0 || text[0] is not ('{' or '[')) return null;
        NewsBodyPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize<NewsBodyPayload>(text, BackendJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        return payload == null || payload.NewsKey.Length == 0 && payload.Message.Length == 0 && payload.ExpiresUtc.Length == 0 ? null : payload;
    }

    /// <summary>A date-time text as UTC (no offset means UTC); null when empty or unreadable.</summary>
    public static DateTime? ParseUtc(string? text) =>
        !string.IsNullOrEmpty(text) && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc)
            ? DateTime.SpecifyKind(utc, DateTimeKind.Utc) : null;

    /// <summary>The same visibility seen from a document with only the caller in it: nodes the caller cannot see now are left out, and every list of ids is cut to the caller's own.</summary>
    public static NewsRewardTable ForPlayer(NewsRewardTable table, string playerId, DateTime nowUtc) => table with
    {
        RewardsByNewsKey = table.RewardsByNewsKey?
            .Where(kv => kv.Value != null && IsForPlayer(kv.Value, playerId) && IsInWindow(kv.Value, nowUtc))
            .ToDictionary(kv => kv.Key, kv => kv.Value.Target == null ? kv.Value : kv.Value with
            {
                Target = kv.Value.Target with { AllowPlayerIds = kv.Value.Target.AllowPlayerIds?.Where(id => id == playerId).ToList() },
            }, StringComparer.Ordinal),
    };
}
