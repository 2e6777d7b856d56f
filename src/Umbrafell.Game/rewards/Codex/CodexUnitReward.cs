using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards;

/// <summary>The codex reward route: one attempt, the reply or a client code; a refused request's body is not read.</summary>
public static class CodexUnitRewardApi
{
    public const string PathClaim = CodexRoutes.UnitRewardClaim;
    public const int TimeoutSeconds = 15;

    public static async Task<CodexUnitRewardReply> ClaimAsync(string unitName)
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim();
        if (baseUrl.Length == 0) return new CodexUnitRewardReply { Error = "NoBaseUrl" };
        if (UfCloudRunAuthUtil.GetBearerTokenOrEmpty().Trim().Length == 0) return new CodexUnitRewardReply { Error = "NoSessionTicket" };
        var reply = await GameClient.SendAsync(GameCall.Post(UfCloudRunUrlUtil.Combine(baseUrl, PathClaim))
            .SignedJson(JsonSerializer.Serialize(new CodexUnitRewardRequest { UnitName = unitName.Trim() }, BackendJson.Options))
            .Timeout(TimeoutSeconds));
        if (!reply.Succeeded) return new CodexUnitRewardReply { Error = "NetworkFail", ErrorDetail = reply.ErrorText };
        var body = reply.Body;
        if (string.IsNullOrWhiteSpace(body)) return new CodexUnitRewardReply { Error = "EmptyBody" };
        try
        {
            return JsonSerializer.Deserialize<CodexUnitRewardReply>(body, BackendJson.Options) ?? new CodexUnitRewardReply { Error = "BadJson", ErrorDetail = body };
        }
        catch (JsonException)
        {
            return new CodexUnitRewardReply { Error = "BadJson", ErrorDetail = body };
        }
    }
}

/// <summary>
/// The codex slot's claim: only for a hero the codex knows and whose reward is unclaimed; the reply marks it
/// claimed, takes the server's gold balance and shows the gold. Failures show nothing, so the next click tries again.
/// </summary>
public static class CodexUnitReward
{
    public const string Title = "Result";

    /// <summary>Starts a claim unless the slot shows it claimed or the hero was never obtained; the task ends with the claim.</summary>
    public static Task Give(bool isRewardClaimed, UnitData? unitData)
    {
        var name = unitData?.unitSaveData?.unitName;
        var save = DataManager.Instance?.saveData;
        if (isRewardClaimed || string.IsNullOrEmpty(name) || save?.codexUnitProgressData?.IsKnownUnit(name) != true) return Task.CompletedTask;
        return ClaimAsync(name);
    }

    static async Task ClaimAsync(string unitName)
    {
        var res = await CodexUnitRewardApi.ClaimAsync(unitName);
        Log.Info($"[Codex] Claim callback. unit={unitName}, resNull={res == null}");
        if (res is not { Ok: true } || DataManager.Instance?.saveData is not { } save) return;
        save.codexUnitProgressData?.MarkRewardClaimed(unitName);
        Heroes.HeroRoster.SyncCodexProgress();
        if (!res.AlreadyClaimed)
        {
            // The balance is 64-bit on both sides: taken as the server holds it.
            save.gameProgress.gold = res.CurrentGold;
            EconomyManager.NotifyCurrencyChanged();
        }
        LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "CodexUnitReward");
        LocalSnapshotStore.SavePayload("CodexUnitReward");
        if (!res.AlreadyClaimed && res.RewardGold > 0)
            UIRewardResultUtil.PopRewardResult(
                new BaseRewardData(ItemType.Gold, "Gold", EquipmentSet.None, (int)Math.Min(res.RewardGold, int.MaxValue), 0), Title);
    }
}
