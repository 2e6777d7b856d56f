/*
 * Posts the reward track's sync and step claims through SeasonPassQuestService.Post and writes
 * successful replies into the save's season-pass record. Both routes share ApplyProgress and
 * ApplyDoubleExp, so points, the purchase flag, claimed steps and the double-experience end are
 * taken from the reply. A claim also hands out the rewards the reply lists and marks its step. In
 * both, the reply is applied first, the save version and payload follow, and the caller's callback
 * runs last; a failed request changes nothing here and only reaches the callback.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>
/// The device's side of the reward track: the month's pass state (points, the bought pass, the claimed steps of
/// both lanes) and one step's claim, which grants exactly what the server granted. Nothing is queued.
/// </summary>
public static class SeasonPassRewardService
{
    public static void SyncState(Action<SeasonPassQuestService.Result<SeasonPassRewardSyncData>>? done) =>
        CoroutineRunner.Instance.StartRoutine(SeasonPassQuestService.Post<SeasonPassRewardSyncData>(SeasonPassRoutes.RewardSync,
            new SeasonPassRewardSyncRequest { TzOffsetMinutes = SeasonPassQuestService.TzOffsetMinutes }, result =>
            {
                if (result.Ok)
                {
                    ApplySync(result.Data!);
                    // A version of zero or below still leaves the reply applied to the record in
                    // memory, but no version or payload is stored for it.
                    if (result.Data!.SaveVersion > 0)
                    {
                        LocalSnapshotStore.ApplySaveVersion(result.Data.SaveVersion, "SeasonPass.RewardSync");
                        LocalSnapshotStore.SavePayload("SeasonPass.RewardSync");
                    }
                }
                done?.Invoke(result);
            }));

    internal static void ApplySync(SeasonPassRewardSyncData data)
    {
        if (SeasonPassQuestService.Pass is not { } pass) return;
        pass.pointsPerStepServer = data.PointsPerStep;
        ApplyProgress(pass, data.Progress);
        ApplyDoubleExp(data.DoubleExpUntilUtcStr);
        SeasonPassManager.NotifyChanged();
        RedDotManager.TryRefreshAll();
    }

    /// <summary>The server's claimed lists replace the device's, so a new month's empty lists clear the claims.</summary>
    static void ApplyProgress(SeasonPassProgressData pass, SeasonPassRewardProgress? progress)
    {
        // No progress object leaves points, purchase flag and claims untouched, whereas one whose
        // lists are null empties both claimed lists.
        if (progress == null) return;
        pass.totalPassPoint = progress.TotalPassPoint;
        pass.isSeasonPassPurchased = progress.IsSeasonPassPurchased;
        pass.claimedNormalRewardIndexes = [.. progress.ClaimedNormal ?? []];
        pass.claimedPremiumRewardIndexes = [.. progress.ClaimedPremium ?? []];
    }

    static void ApplyDoubleExp(string? until)
    {
        // A blank end time keeps the one already in the save, so a reply without it does not
        // cancel a running bonus.
        if (string.IsNullOrWhiteSpace(until) || DataManager.Instance?.saveData is not { } save) return;
        (save.gameProgress ??= new()).SetDoubleExpUntilFromServer(until);
        LobbyUIManager.Instance?.expDoubleIcon?.InitializeIcon();
    }

    /// <summary>
    /// Any lane but Premium goes out as 0, and the save stays as it is until a success arrives.
    /// </summary>
    public static void ClaimStep(int stepIndex, SeasonPassMissionType lane, Action<SeasonPassQuestService.Result<SeasonPassClaimStepData>> done) =>
        CoroutineRunner.Instance.StartRoutine(SeasonPassQuestService.Post<SeasonPassClaimStepData>(SeasonPassRoutes.ClaimStep,
            new SeasonPassClaimStepRequest
            {
                TzOffsetMinutes = SeasonPassQuestService.TzOffsetMinutes,
                StepIndex = stepIndex,
                MissionType = lane == SeasonPassMissionType.Premium ? 1 : 0,
            }, result =>
            {
                if (result.Ok)
                {
                    ApplyClaim(stepIndex, lane, result.Data!);
                    LocalSnapshotStore.ApplySaveVersion(result.Data!.SaveVersion, "SeasonPass ClaimStepAsync");
                    LocalSnapshotStore.SavePayload("SeasonPass ClaimStepAsync");
                }
                done(result);
            }));

    /// <summary>What the server granted, given once; a repeat the server answered again grants nothing.</summary>
    internal static List<BaseRewardData> ApplyClaim(int stepIndex, SeasonPassMissionType lane, SeasonPassClaimStepData data)
    {
        var granted = new List<BaseRewardData>();
        if (SeasonPassQuestService.Pass is not { } pass) return granted;
        pass.pointsPerStepServer = data.PointsPerStep;
        ApplyProgress(pass, data.Progress);
        ApplyDoubleExp(data.DoubleExpUntilUtcStr);
        // A repeat still refreshes the progress above and marks the step below; only the handing
        // out is skipped.
        if (!data.Dedup)
            foreach (var item in data.Granted ?? [])
            {
                if (item == null) continue;
                // A reply without an item type has it worked out from the item's name.
                var type = string.IsNullOrWhiteSpace(item.ItemType) ? EconomyRules.ReturnItemType(item.ItemName) : EconomyManager.ParseItemType(item.ItemType);
                var reward = new BaseRewardData(type, item.ItemName ?? "", EconomyManager.ParseEquipmentSet(item.EquipmentSet), item.Count, item.Rank);
                EconomyManager.GiveReward(reward);
                granted.Add(reward);
            }
        // Must follow ApplyProgress, which replaces both lists: with step 3 claimed and a reply
        // listing only 1 and 2, an earlier mark would be lost.
        pass.MarkRewardClaimed(stepIndex, lane);
        EconomyManager.NotifyCurrencyChanged();
        return granted;
    }
}
