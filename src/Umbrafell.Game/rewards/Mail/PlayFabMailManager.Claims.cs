using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.App;

namespace Umbrafell.Rewards.Mail;

public static partial class PlayFabMailManager
{
    /// <summary>Made now, answered as a repeat, or refused as claimed already: each is the player's reward taken.</summary>
    public static bool IsClaimSuccess(ClaimResult? r) =>
        r != null && (r.Ok || r.Dedup || string.Equals(r.Error, MailRoutes.AlreadyClaimed, StringComparison.OrdinalIgnoreCase));

    public static void ClaimNewsReward(string? newsKey, Action<ClaimResult>? onDone)
    {
        if (string.IsNullOrEmpty(newsKey))
        {
            onDone?.Invoke(new ClaimResult { Error = "EmptyNewsKey" });
            return;
        }
        Claim(MailRoutes.ClaimNewsReward, new ClaimNewsRequest { NewsKey = newsKey }, nullIsEmpty: false, r =>
        {
            if (IsClaimSuccess(r)) Claimed.Add(newsKey);
            onDone?.Invoke(r);
        });
    }

    public static void ClaimPersonalMail(string? mailId, Action<ClaimResult>? onDone) => ClaimMail(MailRoutes.ClaimPersonalMail, mailId, onDone);

    public static void ClaimCustomMail(string? mailId, Action<ClaimResult>? onDone) => ClaimMail(MailRoutes.ClaimCustomMail, mailId, onDone);

    static void ClaimMail(string function, string? mailId, Action<ClaimResult>? onDone)
    {
        if (string.IsNullOrEmpty(mailId))
        {
            onDone?.Invoke(new ClaimResult { Error = "EmptyMailId" });
            return;
        }
        Claim(function, new ClaimMailRequest { MailId = mailId }, nullIsEmpty: true, r => onDone?.Invoke(r));
    }

    /// <summary>One claim call; every failure is a result. A mail claim reads an absent result as "{}", a news claim as "NullResult".</summary>
    static void Claim(string function, object argument, bool nullIsEmpty, Action<ClaimResult> onDone) =>
        PlatformClient.ExecuteFunction(function, argument, true, text =>
        {
            if (!nullIsEmpty && (string.IsNullOrEmpty(text) || text == "null"))
            {
                onDone(new ClaimResult { Error = "NullResult" });
                return;
            }
            var result = Read<ClaimResult>(text, "{}", out var failure);
            if (failure != null) Log.Error($"{function} parse error: {failure}");
            onDone(failure != null ? new ClaimResult { Error = "ParseError" } : result ?? new ClaimResult { Error = "NullResult" });
        }, error =>
        {
            Log.Error($"{function} call failed: " + error.GenerateErrorReport());
            onDone(new ClaimResult { Error = "CallFailed" });
        });

    public static void ArchivePersonalMails(IEnumerable<string?> ids, Action<bool>? onDone) =>
        Archive(MailRoutes.ArchivePersonalMails, ids, keys => new ArchiveRequest { Ids = keys }, text => Read<ArchiveResp>(text, "{}", out var f) is { Ok: true } && f == null, onDone);

    public static void ArchiveCustomMails(IEnumerable<string?> ids, Action<bool>? onDone) =>
        Archive(MailRoutes.ArchiveCustomMails, ids, keys => new ArchiveRequest { Ids = keys }, text => Read<CustomArchiveResp>(text, "{}", out var f) is { Ok: true } && f == null, onDone);

    /// <summary>Archives claimed news; only the keys the platform lists as archived leave the mailbox.</summary>
    public static void DeleteClaimedNews(IEnumerable<string?> keys, Action<bool>? onDone) =>
        Archive(MailRoutes.ArchiveClaimedNews, keys, k => new ArchiveRequest { Keys = k }, text =>
        {
            var resp = Read<ArchiveResp>(text, "{}", out var failure);
            if (failure != null)
            {
                Log.Warn($"{MailRoutes.ArchiveClaimedNews} parse error: {failure}");
                return false;
            }
            if (resp is not { Ok: true })
            {
                Log.Warn($"{MailRoutes.ArchiveClaimedNews} failed: {resp?.Error}");
                return false;
            }
            foreach (var key in resp.Archived ?? []) if (!string.IsNullOrEmpty(key)) Archived.Add(key);
            return true;
        }, onDone);

    static void Archive(string function, IEnumerable<string?> ids, Func<List<string>, ArchiveRequest> argument, Func<string, bool> read, Action<bool>? onDone)
    {
        var list = ids.Where(id => !string.IsNullOrEmpty(id)).Select(id => id!).Distinct(StringComparer.Ordinal).ToList();
        if (list.Count == 0)
        {
            onDone?.Invoke(true);
            return;
        }
        PlatformClient.ExecuteFunction(function, argument(list), false, text => onDone?.Invoke(read(text)), error =>
        {
            Log.Warn($"{function} call failed: " + error.GenerateErrorReport());
            onDone?.Invoke(false);
        });
    }

    public static bool TryMarkAppliedNewsReward(string? newsKey) => TryMarkApplied("news:", newsKey);
    public static bool TryMarkAppliedPersonalReward(string? mailId) => TryMarkApplied("pm:", mailId);
    public static bool TryMarkAppliedCustomReward(string? mailId) => TryMarkApplied("cm:", mailId);

    static bool TryMarkApplied(string prefix, string? id) => !string.IsNullOrEmpty(id) && _appliedMailRewardOps.Add(prefix + id);

    /// <summary>Marks an entry's reward applied by its kind; true the first time this launch.</summary>
    public static bool TryMarkApplied(NewsEntry entry) =>
        entry.isCustom ? TryMarkAppliedCustomReward(entry.customMailId)
        : entry.isPersonal ? TryMarkAppliedPersonalReward(entry.personalMailId)
        : TryMarkAppliedNewsReward(entry.NewsKey);

    /// <summary>
    /// Gives what the platform granted to the save, by name with rank 0, and shows it in one reward popup. The
    /// platform's list is the only source of what is applied.
    /// </summary>
    public static void ApplyGranted(IEnumerable<GrantedItem?> granted)
    {
        var shown = new List<BaseRewardData>();
        foreach (var item in granted)
        {
            if (item == null || string.IsNullOrEmpty(item.ItemName)) continue;
            EconomyManager.GiveItem(item.ItemName, item.Count, 0);
            // The result shows one line per item, so several mails of the same item show their sum.
            var type = EconomyManager.ParseItemType(item.ItemType);
            var index = shown.FindIndex(r => r.rewardType == type && string.Equals(r.rewardId, item.ItemName, StringComparison.Ordinal));
            if (index < 0) shown.Add(new BaseRewardData(type, item.ItemName, EquipmentSet.None, item.Count, 0));
            else shown[index] = new BaseRewardData(type, item.ItemName, EquipmentSet.None, shown[index].amount + item.Count, 0);
        }
        if (shown.Count == 0) return;
        TavernRedDot.Refresh();
        // Shown over the lobby; a claim made elsewhere (headless) keeps its grant without a popup.
        if (Lobby.LobbyUIManager.Instance == null) return;
        try
        {
            UIRewardResultUtil.PopRewardResult(shown, "Result");
        }
        catch (Exception ex)
        {
            // The save holds the grant already: a popup that cannot open must not stop the claim's settling.
            Log.Warn("[Mail] the reward popup did not open: " + ex.Message);
        }
    }
}
