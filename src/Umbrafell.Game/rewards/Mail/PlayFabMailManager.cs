using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards.Mail;

/// <summary>
/// The mailbox on the device: the news reward table and this player's claimed and archived news keys (each read
/// once a launch), the fetch that merges title news, personal and custom mails newest first, and the claims and
/// archives on the platform's cloud functions. Main thread only.
/// </summary>
public static partial class PlayFabMailManager
{
    public const string TdNewsKey = MailRoutes.NewsTableKey;

    static readonly Dictionary<string, NewsEntry> _templateByNewsKey = new(StringComparer.Ordinal);
    static bool _newsTableLoaded;
    static NewsRewardTable? _newsTable;
    static bool _claimedFetched;
    static bool _archivedFetched;
    static readonly HashSet<string> _appliedMailRewardOps = new(StringComparer.Ordinal);

    /// <summary>News whose reward this player claimed.</summary>
    public static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);
    /// <summary>News this player deleted from the mailbox.</summary>
    public static readonly HashSet<string> Archived = new(StringComparer.Ordinal);

    public static bool IsMailCacheReady => _newsTableLoaded && _claimedFetched && _archivedFetched;

    public static bool IsNewsClaimed(string? key) => !string.IsNullOrEmpty(key) && Claimed.Contains(key);

    public static bool IsNewsArchived(string? key) => !string.IsNullOrEmpty(key) && Archived.Contains(key);

    /// <summary>The table lists the key for this player, it is open now, and the player has not archived it; a claim does not hide it.</summary>
    public static bool IsVisibleForMeNow(string? newsKey, DateTime nowUtc) =>
        NewsRules.IsVisible(_newsTable, newsKey, PlatformClient.PlayerId, nowUtc) && !IsNewsArchived(newsKey);

    /// <summary>What a keyed news item shows: its presets' lines in order, then its extra lines.</summary>
    public static List<(string Name, int Count)> GetRewardsForNewsKey(string? newsKey) =>
        [.. NewsRules.Rewards(_newsTable, newsKey).Select(r => (r.ItemName, r.Count))];

    public static NewsBodyPayload? TryParseBodyPayload(string? body) => NewsRules.TryParseBody(body);

    public static DateTime? ParseUtc(string? text) => NewsRules.ParseUtc(text);

    public static bool TryParseIsoUtc(string? text, out DateTime utc)
    {
        var parsed = ParseUtc(text);
        utc = parsed ?? default;
        return parsed.HasValue;
    }

    // ------------------------------------------------------------ fetch and merge

    /// <summary>Reads what is needed once, then the title news and both mail lists, and hands on the merged list, never null, once.</summary>
    public static void InitMailAndFetch(int newsCount, Action<List<NewsEntry>> onDone) =>
        EnsureTitleData(() => EnsureClaimedAndArchived(() => FetchTitleNewsAndAllMails(newsCount, onDone)));

    static void EnsureTitleData(Action onReady)
    {
        if (_newsTableLoaded)
        {
            onReady();
            return;
        }
        PlatformClient.GetTitleData([TdNewsKey], data =>
        {
            _newsTableLoaded = true;
            _newsTable = null;
            if (data.TryGetValue(TdNewsKey, out var text) && !string.IsNullOrEmpty(text))
            {
                try
                {
                    _newsTable = JsonSerializer.Deserialize<NewsRewardTable>(text, BackendJson.Options);
                }
                catch (Exception ex) when (ex is JsonException or NotSupportedException)
                {
                    Log.Warn($"NewsRewardTable parse error: {ex.Message}");
                }
            }
            onReady();
        }, error =>
        {
            _newsTable = null;
            _newsTableLoaded = true;
            Log.Warn("GetTitleData failed: " + error.GenerateErrorReport());
            onReady();
        });
    }

    static void EnsureClaimedAndArchived(Action onReady)
    {
        int pending = (_claimedFetched ? 0 : 1) + (_archivedFetched ? 0 : 1);
        if (pending == 0)
        {
            onReady();
            return;
        }
        void Arrived(HashSet<string> set, List<string>? keys, Action markFetched)
        {
            // A failed read leaves its set unfetched, so the next fetch asks again.
            if (keys != null)
            {
                set.Clear();
                set.UnionWith(keys);
                markFetched();
            }
            if (Interlocked.Decrement(ref pending) == 0) onReady();
        }
        if (!_claimedFetched) GetSimpleKeys(MailRoutes.GetClaimedNews, keys => Arrived(Claimed, keys, () => _claimedFetched = true));
        if (!_archivedFetched) GetSimpleKeys(MailRoutes.GetArchivedNews, keys => Arrived(Archived, keys, () => _archivedFetched = true));
    }

    /// <summary>The function's non-empty keys in order; null when the call or its reading failed.</summary>
    static void GetSimpleKeys(string functionName, Action<List<string>?> onKeys) =>
        PlatformClient.ExecuteFunction(functionName, null, false, text =>
        {
            var resp = Read<SimpleKeysResp>(text, "{}", out _);
            onKeys(resp is { Ok: true, Keys: { } keys } ? [.. keys.Where(k => !string.IsNullOrEmpty(k))] : null);
        }, _ => onKeys(null));

    static void FetchTitleNewsAndAllMails(int count, Action<List<NewsEntry>> onDone) =>
        FetchTitleNewsInternal(count, news => FetchPersonalMails(personal => FetchCustomMails(custom =>
        {
            var list = new List<NewsEntry>(news);
            foreach (var mail in personal) if (mail != null) list.Add(FromPersonal(mail));
            foreach (var mail in custom) if (mail != null) list.Add(FromCustom(mail));
            onDone(SortNewestFirst(list));
        })));

    /// <summary>Newest first; entries without a time after every entry with one.</summary>
    internal static List<NewsEntry> SortNewestFirst(List<NewsEntry> list) =>
        [.. list.OrderBy(e => e.TimestampUtc.HasValue ? 0 : 1).ThenByDescending(e => e.TimestampUtc ?? DateTime.MinValue)];

    static void FetchTitleNewsInternal(int count, Action<List<NewsEntry>> onNews) =>
        PlatformClient.GetTitleNews(count, items =>
        {
            _templateByNewsKey.Clear();
            var all = new List<NewsEntry>();
            foreach (var item in items)
            {
                var payload = TryParseBodyPayload(item.Body);
                var entry = new NewsEntry
                {
                    title = item.Title, bodyRaw = item.Body, TimestampUtc = ParseUtc(item.TimestampUtc), payload = payload,
                    ExpiresUtc = payload == null ? null : ParseUtc(payload.ExpiresUtc),
                };
                all.Add(entry);
                // The first item of a key lends its text to the personal mails of that key, seen as news or not.
                if (payload is { NewsKey.Length: > 0 }) _templateByNewsKey.TryAdd(payload.NewsKey, entry);
            }
            var now = DateTime.UtcNow;
            onNews([.. all.Where(e => e.NewsKey.Length == 0 || _newsTableLoaded && _newsTable != null && IsVisibleForMeNow(e.NewsKey, now))]);
        }, error =>
        {
            Log.Error("GetTitleNews failed: " + error.GenerateErrorReport());
            onNews([]);
        });

    static void FetchPersonalMails(Action<List<PersonalMailEntry>> onMails) =>
        FetchMails<PersonalMailBoxResp, PersonalMailEntry>(MailRoutes.GetPersonalMails, new MailListRequest { IncludeClaimed = true }, r => r.Ok ? r.Mails : null, onMails);

    static void FetchCustomMails(Action<List<CustomMailEntry>> onMails) =>
        FetchMails<CustomMailsResp, CustomMailEntry>(MailRoutes.GetCustomMails, new MailListRequest { IncludeClaimed = true, Limit = 50 }, r => r.Ok ? r.Mails : null, onMails);

    static void FetchMails<TResp, TMail>(string function, MailListRequest argument, Func<TResp, List<TMail>?> mails, Action<List<TMail>> onMails) where TResp : class =>
        PlatformClient.ExecuteFunction(function, argument, false, text =>
        {
            var resp = Read<TResp>(text, "{}", out var failure);
            if (failure != null) Log.Warn($"{function} parse error: {failure}");
            onMails(resp == null ? [] : mails(resp) ?? []);
        }, error =>
        {
            Log.Warn($"{function} call failed: " + error.GenerateErrorReport());
            onMails([]);
        });

    static NewsEntry FromPersonal(PersonalMailEntry mail)
    {
        var key = mail.NewsKey ?? "";
        _templateByNewsKey.TryGetValue(key, out var template);
        var templateMessage = template?.payload?.Message is { Length: > 0 } m ? m : null;
        var expires = template?.payload?.ExpiresUtc;
        return new NewsEntry
        {
            title = template is { title.Length: > 0 } ? template.title : key,
            bodyRaw = template is { bodyRaw.Length: > 0 } ? template.bodyRaw : templateMessage ?? key,
            TimestampUtc = ParseUtc(mail.CreatedUtc),
            payload = new NewsBodyPayload { NewsKey = key, Message = templateMessage ?? (template is { bodyRaw.Length: > 0 } ? template.bodyRaw : key), ExpiresUtc = expires ?? "" },
            ExpiresUtc = ParseUtc(expires),
            isPersonal = true, personalMailId = mail.Id, personalState = mail.State, personalRewards = mail.Rewards ?? [],
        };
    }

    static NewsEntry FromCustom(CustomMailEntry mail) => new()
    {
        title = string.IsNullOrEmpty(mail.Title) ? MailText.Untitled : mail.Title,
        bodyRaw = mail.Message ?? "",
        TimestampUtc = ParseUtc(mail.CreatedUtc),
        payload = new NewsBodyPayload { Message = mail.Message ?? "", ExpiresUtc = mail.ExpiresUtc ?? "" },
        ExpiresUtc = ParseUtc(mail.ExpiresUtc),
        isCustom = true, customMailId = mail.Id, customState = mail.State, customRewards = mail.Rewards ?? [],
    };

    /// <summary>The text read as <typeparamref name="T"/>; an absent text is read as <paramref name="absent"/>; null with the failure when unreadable.</summary>
    static T? Read<T>(string? text, string absent, out string? failure) where T : class
    {
        failure = null;
        try
        {
            return JsonSerializer.Deserialize<T>(string.IsNullOrEmpty(text) || text == "null" ? absent : text, BackendJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>Forgets everything read this launch (tests start each case as a fresh launch).</summary>
    internal static void ResetForTests()
    {
        _templateByNewsKey.Clear();
        _newsTableLoaded = _claimedFetched = _archivedFetched = false;
        _newsTable = null;
        Claimed.Clear();
        Archived.Clear();
        _appliedMailRewardOps.Clear();
    }
}
