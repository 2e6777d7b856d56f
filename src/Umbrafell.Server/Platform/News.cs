using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Platform;

/// <summary>
/// Title news and the "NewsRewardTable" document as each caller may see them: a news item or table node aimed
/// at other accounts is left out, and every list of account ids is cut to the caller's own.
/// </summary>
public static class News
{
    public static void Map(WebApplication app, ServerServices s) =>
        PlatformApi.Map(app, MailRoutes.TitleNews, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var count = Math.Max(0, (await Body.ReadAsync<TitleNewsRequest>(http.Request)).Count);
            var table = Table(s);
            HashSet<string> mailKeys;
            using (var db = s.Store.Open())
                mailKeys = new MailRepository(db).PersonalMails(caller.PlayerId).Select(m => m.NewsKey).ToHashSet(StringComparer.Ordinal);
            // Every account receives the data set's personal mails, read or not yet.
            mailKeys.UnionWith(s.Content.Server.personalMails.mails.Select(m => m.newsKey));
            var now = s.Clock.UtcNow;
            var news = s.Content.Server.titleNews.news
                .Select((item, i) => (Item: item, Wire: Wire(item, i)))
                // A keyed item aimed at others stays out, unless a mail of the caller's own borrows its text.
                .Where(n => NewsRules.TryParseBody(n.Wire.Body)?.NewsKey is not { Length: > 0 } key
                    || NewsRules.IsVisible(table, key, caller.PlayerId, now) || mailKeys.Contains(key))
                .Take(count).Select(n => n.Wire).ToList();
            await PlatformApi.Ok(http, new TitleNewsData { News = news });
        });

    static TitleNewsItemWire Wire(TitleNewsItem item, int index) => new()
    {
        NewsId = $"news-{index + 1}",
        Title = item.title,
        Body = item.body is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text) ? text : item.body?.ToJsonString() ?? "",
        TimestampUtc = item.timestampUtc,
    };

    /// <summary>Writes the table of the data set as the platform's title data, at each start.</summary>
    public static void SeedTable(Db db, ServerServices s)
    {
        var file = s.Content.Server.newsRewardTable;
        static RewardPresetItem Line(RewardData r) => new()
        {
            ItemName = r.reward.rewardId, Count = r.reward.amount, ItemType = r.reward.rewardType.ToString(), Rank = r.reward.rank,
        };
        var table = new NewsRewardTable
        {
            SchemaVersion = file.schemaVersion,
            RewardPresets = file.RewardPresets.ToDictionary(kv => kv.Key, kv => kv.Value.Select(Line).ToList(), StringComparer.Ordinal),
            RewardsByNewsKey = file.RewardsByNewsKey.ToDictionary(kv => kv.Key, kv => new NewsRewardNode
            {
                Presets = [.. kv.Value.presets],
                Extra = [.. kv.Value.extra.Select(Line)],
                Target = kv.Value.target == null ? null : new Targeting { AllowPlayerIds = [.. kv.Value.target.allowPlayerIds], SegmentId = kv.Value.target.segmentId },
                IsPublic = kv.Value.IsPublic,
                StartsUtc = kv.Value.startsUtc,
                ExpiresUtc = kv.Value.expiresUtc,
            }, StringComparer.Ordinal),
        };
        new TitleDataRepository(db).Set(MailRoutes.NewsTableKey, JsonSerializer.Serialize(table, BackendJson.Options), s.Now());
    }

    /// <summary>The stored table, whole; null when there is none or it does not read.</summary>
    public static NewsRewardTable? Table(ServerServices s)
    {
        string? text;
        using (var db = s.Store.Open())
            text = new TitleDataRepository(db).Get([MailRoutes.NewsTableKey]).GetValueOrDefault(MailRoutes.NewsTableKey);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<NewsRewardTable>(text, BackendJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Title data as the caller may read it: the news table cut to what the caller can see now.</summary>
    public static Dictionary<string, string> ForCaller(Dictionary<string, string> data, string playerId, DateTime nowUtc)
    {
        if (!data.TryGetValue(MailRoutes.NewsTableKey, out var text) || text.Length == 0) return data;
        NewsRewardTable? table;
        try
        {
            table = JsonSerializer.Deserialize<NewsRewardTable>(text, BackendJson.Options);
        }
        catch (JsonException)
        {
            table = null;
        }
        // An unreadable document is served as nothing rather than as text that might name someone.
        if (table == null) data.Remove(MailRoutes.NewsTableKey);
        else data[MailRoutes.NewsTableKey] = JsonSerializer.Serialize(NewsRules.ForPlayer(table, playerId, nowUtc), BackendJson.Options);
        return data;
    }
}
