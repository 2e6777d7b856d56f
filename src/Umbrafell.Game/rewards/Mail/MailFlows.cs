using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Backend;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards.Mail;

/// <summary>
/// What the mailbox shows and what its claim and delete buttons do, without the popup: the entry rules, the claim
/// of one entry, claim all and delete the claimed. The runs belong to the game's routine host, so a popup closed
/// half-way leaves them to finish their grants and the snapshot.
/// </summary>
public static class MailFlows
{
    static bool Is(string? state, string expected) => string.Equals(state, expected, StringComparison.OrdinalIgnoreCase);

    static bool IsMail(NewsEntry e) => e.isCustom || e.isPersonal;

    /// <summary>Listed: not expired, and a mail not archived or a news item whose key is not archived.</summary>
    public static bool IsShown(NewsEntry? e, DateTime nowUtc) =>
        e != null && !e.IsExpiredAt(nowUtc) && (IsMail(e) ? !Is(e.MailState, MailRoutes.Archived) : !PlayFabMailManager.IsNewsArchived(e.NewsKey));

    public static List<NewsEntry> Shown(IEnumerable<NewsEntry?> list, DateTime nowUtc) => [.. list.Where(e => IsShown(e, nowUtc)).Select(e => e!)];

    /// <summary>Has a reward waiting: a pending mail, or a keyed news item neither claimed nor archived.</summary>
    public static bool IsClaimable(NewsEntry e, DateTime nowUtc) =>
        !e.IsExpiredAt(nowUtc) && (IsMail(e)
            ? Is(e.MailState, MailRoutes.Pending)
            : e.NewsKey.Length > 0 && !PlayFabMailManager.IsNewsClaimed(e.NewsKey) && !PlayFabMailManager.IsNewsArchived(e.NewsKey));

    public static bool CanClaimAll(IEnumerable<NewsEntry> shown) =>
        shown.Any(e => IsMail(e) ? Is(e.MailState, MailRoutes.Pending) : e.NewsKey.Length > 0 && !PlayFabMailManager.IsNewsClaimed(e.NewsKey));

    public static bool CanDelete(IEnumerable<NewsEntry> shown) => shown.Any(IsDeletable);

    static bool IsDeletable(NewsEntry e) =>
        IsMail(e) ? Is(e.MailState, MailRoutes.Claimed) : PlayFabMailManager.IsNewsClaimed(e.NewsKey) && !PlayFabMailManager.IsNewsArchived(e.NewsKey);

    /// <summary>"~ yyyy.MM.dd HH:mm" in local time, "Expired" once over, empty without an end.</summary>
    public static string ExpireText(NewsEntry e, DateTime nowUtc) =>
        e.ExpiresUtc is not { } end ? "" : e.IsExpiredAt(nowUtc) ? MailText.ExpiredLabel : string.Format(System.Globalization.CultureInfo.InvariantCulture, "~ {0:yyyy.MM.dd HH:mm}", end.ToLocalTime());

    /// <summary>What the content view lists: the mail's own lines, or a keyed news item's table lines.</summary>
    public static List<(string Name, int Count)> DisplayRewards(NewsEntry e) =>
        IsMail(e)
            ? [.. (e.isCustom ? e.customRewards : e.personalRewards).Where(r => !string.IsNullOrEmpty(r.ItemName) && r.Count > 0).Select(r => (r.ItemName, r.Count))]
            : e.NewsKey.Length > 0 ? PlayFabMailManager.GetRewardsForNewsKey(e.NewsKey) : [];

    public static string Message(NewsEntry e) => e.payload?.Message is { Length: > 0 } m ? m : e.bodyRaw ?? "";

    // ------------------------------------------------------------ claim one

    /// <summary>Claims the entry; on success marks it claimed, applies a reward not applied this launch, and saves. Answers whether it succeeded.</summary>
    public static void ClaimEntry(NewsEntry entry, List<NewsEntry> list, Action<bool> onDone)
    {
        void Answered(ClaimResult? r)
        {
            if (!PlayFabMailManager.IsClaimSuccess(r))
            {
                UISystemMessageUtil.ShowSystemMessage("Reward_ReceiveFailed");
                onDone(false);
                return;
            }
            if (entry.isCustom) entry.customState = MailRoutes.Claimed;
            else if (entry.isPersonal) entry.personalState = MailRoutes.Claimed;
            TakeDoubleExp(r!);
            if (LobbyManager.Instance != null) LobbyManager.InjectNewsList(list);
            if (PlayFabMailManager.TryMarkApplied(entry) && r!.Granted is { Count: > 0 } granted) PlayFabMailManager.ApplyGranted(granted);
            Settle();
            UISystemMessageUtil.ShowSystemMessage("Reward_ReceiveSuccess");
            onDone(true);
        }
        if (entry.isCustom) PlayFabMailManager.ClaimCustomMail(entry.customMailId, Answered);
        else if (entry.isPersonal) PlayFabMailManager.ClaimPersonalMail(entry.personalMailId, Answered);
        else PlayFabMailManager.ClaimNewsReward(entry.NewsKey, Answered);
    }

    // ------------------------------------------------------------ claim all

    /// <summary>
    /// Claims every claimable entry the list shows, custom mails first, then personal mails, then news, one at a
    /// time; grants what was granted in one popup and saves. Answers the number of failures, or -1 when there was nothing to claim.
    /// </summary>
    public static void ClaimAll(List<NewsEntry> list, Action<int> onDone)
    {
        var shown = Shown(list, DateTime.UtcNow);
        var custom = Ids(shown.Where(e => e.isCustom && Is(e.customState, MailRoutes.Pending)).Select(e => e.customMailId));
        var personal = Ids(shown.Where(e => !e.isCustom && e.isPersonal && Is(e.personalState, MailRoutes.Pending)).Select(e => e.personalMailId));
        var news = Ids(shown.Where(e => e.IsTitleNews && e.NewsKey.Length > 0 && !PlayFabMailManager.IsNewsClaimed(e.NewsKey)).Select(e => e.NewsKey));
        if (custom.Count + personal.Count + news.Count == 0)
        {
            onDone(-1);
            return;
        }
        CoroutineRunner.Instance.StartRoutine(ClaimAllRoutine(list, custom, personal, news, onDone));
    }

    static IEnumerator ClaimAllRoutine(List<NewsEntry> list, List<string> custom, List<string> personal, List<string> news, Action<int> onDone)
    {
        var granted = new List<GrantedItem>();
        int failures = 0;
        var kinds = new (List<string> Ids, Action<string, Action<ClaimResult>> Claim, Func<string, bool> Mark, Action<string> SetClaimed)[]
        {
            (custom, PlayFabMailManager.ClaimCustomMail, PlayFabMailManager.TryMarkAppliedCustomReward,
                id => { if (list.FirstOrDefault(e => e.isCustom && e.customMailId == id) is { } e) e.customState = MailRoutes.Claimed; }),
            (personal, PlayFabMailManager.ClaimPersonalMail, PlayFabMailManager.TryMarkAppliedPersonalReward,
                id => { if (list.FirstOrDefault(e => !e.isCustom && e.isPersonal && e.personalMailId == id) is { } e) e.personalState = MailRoutes.Claimed; }),
            (news, PlayFabMailManager.ClaimNewsReward, PlayFabMailManager.TryMarkAppliedNewsReward, _ => { }),
        };
        foreach (var (ids, claim, mark, setClaimed) in kinds)
            foreach (var id in ids)
            {
                ClaimResult? answer = null;
                claim(id, r => answer = r);
                while (answer == null) yield return null;
                if (!PlayFabMailManager.IsClaimSuccess(answer))
                {
                    failures++;
                    continue;
                }
                if (mark(id) && answer.Granted != null) granted.AddRange(answer.Granted);
                setClaimed(id);
                TakeDoubleExp(answer);
            }
        PlayFabMailManager.ApplyGranted(granted);
        if (LobbyManager.Instance != null) LobbyManager.InjectNewsList(list);
        // With failures the partial notice alone: "all received" would not be true.
        if (failures > 0) UISystemMessageUtil.ShowSystemMessage("Reward_ReceivePartialFailed", failures);
        else UISystemMessageUtil.ShowSystemMessage("Reward_ReceiveAllSuccess");
        Settle();
        onDone(failures);
    }

    // ------------------------------------------------------------ delete the claimed

    /// <summary>Archives every claimed entry the list shows; answers true when all went, false when one failed, null when there was nothing.</summary>
    public static void DeleteClaimed(List<NewsEntry> list, Action<bool?> onDone)
    {
        var shown = Shown(list, DateTime.UtcNow);
        var custom = Ids(shown.Where(e => e.isCustom && Is(e.customState, MailRoutes.Claimed)).Select(e => e.customMailId));
        var personal = Ids(shown.Where(e => !e.isCustom && e.isPersonal && Is(e.personalState, MailRoutes.Claimed)).Select(e => e.personalMailId));
        var news = Ids(shown.Where(e => e.IsTitleNews && PlayFabMailManager.IsNewsClaimed(e.NewsKey) && !PlayFabMailManager.IsNewsArchived(e.NewsKey)).Select(e => e.NewsKey));
        if (custom.Count + personal.Count + news.Count == 0)
        {
            UISystemMessageUtil.ShowSystemMessage("Mail_NoneToDelete");
            onDone(null);
            return;
        }
        CoroutineRunner.Instance.StartRoutine(DeleteRoutine(list, custom, personal, news, onDone));
    }

    static IEnumerator DeleteRoutine(List<NewsEntry> list, List<string> custom, List<string> personal, List<string> news, Action<bool?> onDone)
    {
        bool newsOk = true, personalOk = true, customOk = true;
        if (news.Count > 0)
        {
            bool? answer = null;
            PlayFabMailManager.DeleteClaimedNews(news, ok => answer = ok);
            while (answer == null) yield return null;
            newsOk = answer.Value;
        }
        if (personal.Count > 0)
        {
            bool? answer = null;
            PlayFabMailManager.ArchivePersonalMails(personal, ok => answer = ok);
            while (answer == null) yield return null;
            personalOk = answer.Value;
            if (personalOk)
                foreach (var id in personal)
                    if (list.FirstOrDefault(e => !e.isCustom && e.isPersonal && e.personalMailId == id) is { } e) e.personalState = MailRoutes.Archived;
        }
        if (custom.Count > 0)
        {
            bool? answer = null;
            PlayFabMailManager.ArchiveCustomMails(custom, ok => answer = ok);
            while (answer == null) yield return null;
            customOk = answer.Value;
            if (customOk)
                foreach (var id in custom)
                    if (list.FirstOrDefault(e => e.isCustom && e.customMailId == id) is { } e) e.customState = MailRoutes.Archived;
        }
        bool all = newsOk && personalOk && customOk;
        if (all)
        {
            if (LobbyManager.Instance != null) LobbyManager.InjectNewsList(list);
            UISystemMessageUtil.ShowSystemMessage("Mail_Deleted");
        }
        else UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
        onDone(all);
    }

    static List<string> Ids(IEnumerable<string?> ids) => [.. ids.Where(id => !string.IsNullOrEmpty(id)).Select(id => id!).Distinct(StringComparer.Ordinal)];

    static void TakeDoubleExp(ClaimResult r)
    {
        if (!string.IsNullOrWhiteSpace(r.DoubleExpUntilUtcStr) && DataManager.Instance?.saveData is { } save)
            (save.gameProgress ??= new()).SetDoubleExpUntilFromServer(r.DoubleExpUntilUtcStr);
    }

    /// <summary>After claims: the currency bar, every badge and the local snapshot follow. No version is taken: the reply carries none.</summary>
    static void Settle()
    {
        EconomyManager.NotifyCurrencyChanged();
        RedDotManager.TryRefreshAll();
        LocalSnapshotStore.SavePayload("Mail Reward_ReceiveSuccess");
    }
}
