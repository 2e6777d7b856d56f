/*
 * Serves the mailbox functions: listing, claiming and archiving news rewards, personal mails and
 * custom mails. ExecuteFunctionAsync picks the function by name and reads its argument leniently.
 * Plain listings read over a short connection, while claims and archives pass through RunAsync to
 * the player runner as a rule that works on a PlayerChange. Claim rules record the claim through
 * MailRepository and then call Granted, which edits the save in the same change. Personal mails
 * are copied into the player's own rows by Deliver before they are listed or claimed; news and
 * custom mails stay in the content and only their state is stored per player.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Platform;

/// <summary>
/// The mailbox's cloud functions. A claim runs as a change of the player's save: the mail's state and its grant
/// land in one transaction, the save version steps, and a claim made again answers <c>dedup</c> with nothing
/// granted. Archives move only the caller's claimed entries and list exactly those they moved.
/// </summary>
public static class Mail
{
    const int DefaultLimit = 50;

    /// <summary>
    /// Returns null for a name that is not a mail function, which lets the dispatcher go on
    /// looking. The Error half of the pair is null in every case here, because refusals travel in
    /// the result's own Error field.
    /// </summary>
    internal static async Task<(object? Result, string? Error)?> ExecuteFunctionAsync(ServerServices s, Caller caller, string name, object? argument)
    {
        var pid = caller.PlayerId;
        switch (name)
        {
            case MailRoutes.GetClaimedNews:
                // Takes the keys of every stored state, so archived news counts as claimed too.
                // Ordinal order keeps the reply stable.
                return (new SimpleKeysResp { Ok = true, Keys = [.. Read(s, db => new MailRepository(db).States(pid, MailRepository.News).Keys.Order(StringComparer.Ordinal))] }, null);
            case MailRoutes.GetArchivedNews:
                return (new SimpleKeysResp
                {
                    Ok = true,
                    Keys = [.. Read(s, db => new MailRepository(db).States(pid, MailRepository.News).Where(kv => kv.Value == MailRoutes.Archived).Select(kv => kv.Key).Order(StringComparer.Ordinal))],
                }, null);
            case MailRoutes.GetPersonalMails:
                return (await PersonalMailsAsync(s, pid, Arg<MailListRequest>(argument)), null);
            case MailRoutes.GetCustomMails:
                return (CustomMails(s, pid, Arg<MailListRequest>(argument)), null);
            case MailRoutes.ClaimNewsReward:
                return (await ClaimNewsAsync(s, caller, Arg<ClaimNewsRequest>(argument).NewsKey), null);
            case MailRoutes.ClaimPersonalMail:
                return (await ClaimPersonalAsync(s, caller, Arg<ClaimMailRequest>(argument).MailId), null);
            case MailRoutes.ClaimCustomMail:
                return (await ClaimCustomAsync(s, caller, Arg<ClaimMailRequest>(argument).MailId), null);
            case MailRoutes.ArchivePersonalMails:
            {
                var ids = Distinct(Arg<ArchiveRequest>(argument).Ids);
                // The first lambda shapes a refusal from a bare code; the second is the rule that
                // does the work.
                return (await RunAsync(s, caller, code => new ArchiveResp { Error = code }, change =>
                {
                    var repo = new MailRepository(change.Db);
                    // ToList makes the moves happen now, inside the change. Left lazy, they would
                    // run only when the reply is read. An id that is not in the claimed state, or
                    // not the caller's, fails its move and drops out of the list.
                    var archived = ids.Where(id => repo.MovePersonal(pid, id, MailRoutes.Claimed, MailRoutes.Archived)).ToList();
                    return Outcome<ArchiveResp>.Accept(_ => new ArchiveResp { Ok = true, Archived = archived });
                }), null);
            }
            case MailRoutes.ArchiveCustomMails:
            {
                var ids = Distinct(Arg<ArchiveRequest>(argument).Ids);
                return (await RunAsync(s, caller, code => new CustomArchiveResp { Error = code }, change =>
                {
                    var repo = new MailRepository(change.Db);
                    // Count runs the archiving at once and counts the ids that moved. With three
                    // ids of which one was never claimed, the reply says 2.
                    var count = ids.Count(id => repo.Archive(pid, MailRepository.Custom, id, s.Now()));
                    return Outcome<CustomArchiveResp>.Accept(_ => new CustomArchiveResp
                    {
                        Ok = true, ArchivedCount = count, DoubleExpUntilUtcStr = DoubleExperience.WireEnd(change.Save),
                    });
                }), null);
            }
            case MailRoutes.ArchiveClaimedNews:
            {
                var keys = Distinct(Arg<ArchiveRequest>(argument).Keys);
                return (await RunAsync(s, caller, code => new ArchiveResp { Error = code }, change =>
                {
                    var repo = new MailRepository(change.Db);
                    var archived = keys.Where(key => repo.Archive(pid, MailRepository.News, key, s.Now())).ToList();
                    return Outcome<ArchiveResp>.Accept(_ => new ArchiveResp { Ok = true, Archived = archived });
                }), null);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Although it only lists, this needs a write transaction, because delivery may add rows. The
    /// request's Limit is not applied here, unlike for custom mails.
    /// </summary>
    static async Task<PersonalMailBoxResp> PersonalMailsAsync(ServerServices s, string pid, MailListRequest request)
    {
        List<MailRepository.PersonalMailRow> rows;
        using (var db = await s.Store.BeginAsync())
        {
            // Delivery comes before the query in the same transaction, so a player's first listing
            // already shows the mails.
            Deliver(db, s, pid);
            rows = new MailRepository(db).PersonalMails(pid);
            db.Commit();
        }
        return new PersonalMailBoxResp
        {
            Ok = true,
            Mails = [.. rows.Where(r => Listed(r.State, request)).Select(r => new PersonalMailEntry
            {
                Id = r.MailId, NewsKey = r.NewsKey, State = r.State, CreatedUtc = r.CreatedUtc, Note = r.Note,
                Rewards = JsonSerializer.Deserialize<List<PersonalRewardItem>>(r.RewardsJson, BackendJson.Options) ?? [],
            })],
        };
    }

    static CustomMailsResp CustomMails(ServerServices s, string pid, MailListRequest request)
    {
        // Mails that have not started are hidden, but expired ones stay listed with their
        // ExpiresUtc. The newest start comes first, and a mail without a readable start sorts
        // last. The limit is taken after the state filter, so hidden mails do not use it up: with
        // 80 listed mails, a Limit of 10 gives 10, and 0 or a negative one gives 50.
        var now = s.Clock.UtcNow;
        // A custom mail without a stored state is pending; no row is written until it is claimed.
        var (states, save) = Read(s, db => (new MailRepository(db).States(pid, MailRepository.Custom), SaveOf(s, db, pid)));
        var mails = s.Content.Server.customMails.mails
            .Where(m => InAudience(m, pid, save) && !(NewsRules.ParseUtc(m.startsUtc) is { } start && now < start))
            .OrderByDescending(m => NewsRules.ParseUtc(m.startsUtc) ?? DateTime.MinValue)
            .Select(m => (Mail: m, State: states.GetValueOrDefault(m.id, MailRoutes.Pending)))
            .Where(m => Listed(m.State, request))
            .Take(request.Limit > 0 ? request.Limit : DefaultLimit)
            .Select(m => new CustomMailEntry
            {
                Id = m.Mail.id, Title = m.Mail.title, Message = m.Mail.message, State = m.State, CreatedUtc = m.Mail.startsUtc,
                StartsUtc = m.Mail.startsUtc, ExpiresUtc = m.Mail.expiresUtc, Rewards = [.. m.Mail.rewards.Select(Line)],
            });
        return new CustomMailsResp { Ok = true, Mails = [.. mails], DoubleExpUntilUtcStr = save == null ? "" : DoubleExperience.WireEnd(save) };
    }

    static Task<ClaimResult> ClaimNewsAsync(ServerServices s, Caller caller, string key)
    {
        // The table and the published check are read before the change starts, the table over its
        // own connection.
        var table = News.Table(s);
        var published = s.Content.Server.titleNews.news.Any(n => n.KeyedBody()?.newsKey == key);
        return ClaimAsync(s, caller, key, change =>
        {
            var repo = new MailRepository(change.Db);
            // Any stored state, archived included, means the reward was paid. Testing this before
            // the table and the window lets a repeated claim answer dedup even after the news has
            // expired or been withdrawn.
            if (repo.State(caller.PlayerId, MailRepository.News, key) != null) return Dedup(key);
            // A node aimed at someone else reads as no node at all, so a forged claim learns nothing.
            if (!published || NewsRules.Node(table, key) is not { } node || !NewsRules.IsForPlayer(node, caller.PlayerId))
                return Refuse(MailRoutes.NotFound, key);
            if (Closed(node.StartsUtc, node.ExpiresUtc, change.Now) is { } code) return Refuse(code, key);
            repo.Claim(caller.PlayerId, MailRepository.News, key, s.Now());
            return Granted(change, s, key, NewsRules.Rewards(table, key).Select(r => (r.ItemName, r.Count)));
        });
    }

    static Task<ClaimResult> ClaimPersonalAsync(ServerServices s, Caller caller, string mailId) =>
        ClaimAsync(s, caller, "", change =>
        {
            var repo = new MailRepository(change.Db);
            // Delivers first, so a mail can be claimed by a player who has never opened the list.
            Deliver(change.Db, s, caller.PlayerId);
            if (mailId.Length == 0 || repo.PersonalMail(caller.PlayerId, mailId) is not { } mail) return Refuse(MailRoutes.NotFound, "");
            // The move from pending to claimed is itself the guard against paying twice: it fails
            // for a mail already claimed or archived, and the claim then ends as dedup. Personal
            // mails have no time window to check.
            if (!repo.MovePersonal(caller.PlayerId, mailId, MailRoutes.Pending, MailRoutes.Claimed)) return Dedup(mail.NewsKey);
            // The grant follows the rewards stored with the player's row, not the current content.
            var lines = JsonSerializer.Deserialize<List<PersonalRewardItem>>(mail.RewardsJson, BackendJson.Options) ?? [];
            return Granted(change, s, mail.NewsKey, lines.Select(l => (l.ItemName, l.Count)));
        });

    static Task<ClaimResult> ClaimCustomAsync(ServerServices s, Caller caller, string mailId) =>
        ClaimAsync(s, caller, "", change =>
        {
            var repo = new MailRepository(change.Db);
            var mail = s.Content.Server.customMails.mails.FirstOrDefault(m => m.id == mailId);
            // The audience is judged against the save inside this change and comes before the
            // stored state. A player who no longer fits the audience gets NotFound even for a mail
            // claimed earlier, while a claimed mail past its expiry still answers dedup.
            if (mail == null || !InAudience(mail, caller.PlayerId, change.Save)) return Refuse(MailRoutes.NotFound, "");
            if (repo.State(caller.PlayerId, MailRepository.Custom, mailId) != null) return Dedup("");
            if (Closed(mail.startsUtc, mail.expiresUtc, change.Now) is { } code) return Refuse(code, "");
            repo.Claim(caller.PlayerId, MailRepository.Custom, mailId, s.Now());
            return Granted(change, s, "", mail.rewards.Select(r => (r.reward.rewardId, r.reward.amount)));
        });

    /// <summary>
    /// The key is used only to fill NewsKey when the runner itself refuses; the rule builds its own
    /// replies.
    /// </summary>
    static async Task<ClaimResult> ClaimAsync(ServerServices s, Caller caller, string key, Func<PlayerChange, Outcome<ClaimResult>> rule) =>
        await RunAsync(s, caller, code => new ClaimResult { Error = code, NewsKey = key }, rule);

    static async Task<T> RunAsync<T>(ServerServices s, Caller caller, Func<string, T> refuse, Func<PlayerChange, Outcome<T>> rule) =>
        (await s.Runner.RunAsync(caller, null, refuse, rule)).Reply;

    /// <summary>
    /// The code goes in twice: once for the outcome and once for the reply the client reads.
    /// </summary>
    static Outcome<ClaimResult> Refuse(string code, string key) => Outcome<ClaimResult>.Refuse(code, new ClaimResult { Error = code, NewsKey = key });

    /// <summary>
    /// A repeated claim is an accepted outcome, not a refusal, and it leaves SaveChanged alone
    /// because nothing was granted.
    /// </summary>
    static Outcome<ClaimResult> Dedup(string key) => Outcome<ClaimResult>.Accept(_ => new ClaimResult { Ok = true, Dedup = true, NewsKey = key, Granted = [] });

    /// <summary>Grants the lines the way the device applies them (by name, rank 0) and steps the save version, even for no lines.</summary>
    static Outcome<ClaimResult> Granted(PlayerChange change, ServerServices s, string key, IEnumerable<(string Name, int Count)> lines)
    {
        var granted = new List<GrantedItem>();
        foreach (var (name, count) in lines)
        {
            // Lines without a name or with a count of zero or less are skipped and do not appear
            // in the reply either.
            if (string.IsNullOrEmpty(name) || count <= 0) continue;
            // The type comes from the item name; the item type written in the reward is not
            // consulted.
            var type = EconomyRules.ReturnItemType(name);
            // Double experience is time rather than an inventory item. With 30 minutes per item, a
            // count of 3 extends it by 90 minutes.
            if (type == ItemType.ExpDouble) DoubleExperience.Extend(change.Save, change.Now, count * s.Content.Server.serverConfig.expDoubleMinutesPerItem);
            else EconomyRules.AddItem(change.Save, new ItemData(name, count, 0, type));
            granted.Add(new GrantedItem { ItemName = name, Count = count, ItemType = type.ToString(), Rank = 0 });
        }
        change.SaveChanged = true;
        return Outcome<ClaimResult>.Accept(_ => new ClaimResult
        {
            Ok = true, NewsKey = key, Granted = granted, DoubleExpUntilUtcStr = DoubleExperience.WireEnd(change.Save),
        });
    }

    /// <summary>Null inside the window; otherwise why not: not yet open, or over.</summary>
    static string? Closed(string startsUtc, string expiresUtc, DateTime nowUtc) =>
        NewsRules.ParseUtc(startsUtc) is { } start && nowUtc < start ? MailRoutes.NotClaimable
        : NewsRules.ParseUtc(expiresUtc) is { } end && nowUtc >= end ? MailRoutes.Expired
        : null;

    /// <summary>
    /// An empty id list admits everyone; otherwise the id must match exactly. A player without a
    /// save or progress counts as level 1, so a minimum of 5 keeps them out while a minimum of 1
    /// lets them in. Both conditions must hold.
    /// </summary>
    static bool InAudience(CustomMail mail, string pid, SaveData? save) =>
        (mail.audience.allowPlayerIds.Count == 0 || mail.audience.allowPlayerIds.Contains(pid, StringComparer.Ordinal))
        && (save?.gameProgress?.playerLevel ?? 1) >= mail.audience.minPlayerLevel;

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so each flag governs only its own state. Pending mails are
    /// listed whatever the flags say, and an unknown state is not listed.
    /// </summary>
    static bool Listed(string state, MailListRequest request) =>
        state == MailRoutes.Pending || state == MailRoutes.Claimed && request.IncludeClaimed || state == MailRoutes.Archived && request.IncludeArchived;

    /// <summary>Hands the player the personal mails every account receives, once each.</summary>
    static void Deliver(Db db, ServerServices s, string pid)
    {
        // Writes through the caller's transaction and leaves the commit to it. The loop has no
        // check of its own, so delivering once rests on Send coping with a mail the player already
        // has.
        var repo = new MailRepository(db);
        foreach (var t in s.Content.Server.personalMails.mails)
            repo.Send(pid, t.id, t.newsKey, JsonSerializer.Serialize(t.rewards.Select(Line).ToList(), BackendJson.Options), t.note, s.Now());
    }

    /// <summary>
    /// Item type and rank are carried for the client's list; a claim grants by name and count
    /// alone.
    /// </summary>
    static PersonalRewardItem Line(RewardData r) => new()
    {
        ItemName = r.reward.rewardId, Count = r.reward.amount, ItemType = r.reward.rewardType.ToString(), Rank = r.reward.rank,
    };

    /// <summary>
    /// Null when the player has no row yet, which InAudience and CustomMails both accept.
    /// </summary>
    static SaveData? SaveOf(ServerServices s, Db db, string pid) => new PlayerRepository(db).Get(pid) is { } row ? s.Saves.Read(s, row) : null;

    /// <summary>
    /// The connection is closed once read returns, so whatever it hands back must not query the
    /// database later. Nothing is committed here, so use it for reads only.
    /// </summary>
    static T Read<T>(ServerServices s, Func<Db, T> read)
    {
        using var db = s.Store.Open();
        return read(db);
    }

    /// <summary>
    /// Drops null and empty ids and repeats, comparing case-sensitively: "a", "", "a", "A" becomes
    /// "a", "A". A missing list becomes an empty one, and the archive then succeeds having moved
    /// nothing.
    /// </summary>
    static List<string> Distinct(List<string>? ids) => [.. (ids ?? []).Where(id => !string.IsNullOrEmpty(id)).Distinct(StringComparer.Ordinal)];

    /// <summary>The argument as a record; an absent or unreadable one is the record's defaults.</summary>
    static T Arg<T>(object? argument) where T : new()
    {
        try
        {
            // Only a JSON object is read, in either of its two library forms. Text, a number or an
            // array gives the defaults, as does an object whose fields do not fit the record.
            return argument switch
            {
                JsonElement { ValueKind: JsonValueKind.Object } e => e.Deserialize<T>(BackendJson.Options) ?? new T(),
                JsonObject o => o.Deserialize<T>(BackendJson.Options) ?? new T(),
                _ => new T(),
            };
        }
        catch (JsonException)
        {
            return new T();
        }
    }
}
