using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

public enum StageStartStatus { Accepted, Refused, Uncertain }

/// <summary>How a start ended: accepted (and mirrored), refused with a message key, or uncertain (recorded as pending).</summary>
public sealed record StageStartResult(StageStartStatus Status, string OpId, string DungeonKey, string MessageKey = "", ServerDungeonApi.EnterConsumeEntryResponse? Reply = null)
{
    public bool Accepted => Status == StageStartStatus.Accepted;
}

/// <summary>
/// The entry of a chosen stage with a party, without the screen: the server charges the cost under one operation id,
/// the device mirrors the new amount, and an outcome it cannot settle goes to the pending starts.
/// </summary>
public static class StageStartFlow
{
    static bool _running;

    public static string MessageForRefusal(string? error) => error switch
    {
        DungeonErrors.UnitsNotFound => "Battle_UnitInfoInvalid",
        DungeonErrors.DuplicateUnits => "Battle_UnitDuplicated",
        DungeonErrors.InvalidDungeonKey => "DungeonKey_Invalid",
        DungeonErrors.NotEnough => "Enter_CurrencyNotEnough",
        _ => "Common_NetworkError_TryLater",
    };

    public static async Task<StageStartResult> StartAsync(string dungeonKey, IReadOnlyList<string?> unitIds, int multiplier)
    {
        if (_running) return new StageStartResult(StageStartStatus.Refused, "", dungeonKey, "Common_Processing_TryAgain");
        _running = true;
        var opId = ServerDungeonApi.MakeOpId();
        try
        {
            var slots = Enumerable.Range(0, DungeonSaveData.SlotCount).Select(i => i < unitIds.Count && !string.IsNullOrEmpty(unitIds[i]) ? unitIds[i] : null).ToList();
            var req = new ServerDungeonApi.EnterConsumeEntryRequest
            {
                OpId = opId,
                TdVersion = ServerDungeonApi.TdVersionDungeon,
                DungeonKey = dungeonKey,
                UnitIds = slots,
                BattleMultiplier = Math.Max(1, multiplier),
                // The server relaxes no rule for this flag; at most it adds detail in development mode.
                Debug = true,
            };
            var res = await DungeonStartClientFlow.RequestEnterWithRetryAsync(req, 2, 250);
            if (res == null || (!res.Ok && DungeonStartClientFlow.IsRetryableEnterFail(res)))
            {
                DungeonStartPendingStore.Upsert(opId, dungeonKey);
                return new StageStartResult(StageStartStatus.Uncertain, opId, dungeonKey, "Battle_StartFailed_Network", res);
            }
            if (!res.Ok) return new StageStartResult(StageStartStatus.Refused, opId, dungeonKey, MessageForRefusal(res.Error), res);
            if (!Mirror(res))
            {
                DungeonStartPendingStore.Upsert(opId, dungeonKey);
                return new StageStartResult(StageStartStatus.Uncertain, opId, dungeonKey, "Enter_Failed_UnknownKey", res);
            }
            DungeonStartRuntimeState.SetCurrent(opId, dungeonKey);
            DungeonStartPendingStore.Remove(opId);
            return new StageStartResult(StageStartStatus.Accepted, opId, dungeonKey, "", res);
        }
        catch (Exception ex)
        {
            Log.Error($"[StageStartFlow] The start failed: {ex.Message}");
            DungeonStartPendingStore.Upsert(opId, dungeonKey);
            return new StageStartResult(StageStartStatus.Uncertain, opId, dungeonKey, "Enter_Failed_TryAgain");
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Takes the server's new amount of the charged currency; false when the reply cannot be mirrored.</summary>
    static bool Mirror(ServerDungeonApi.EnterConsumeEntryResponse res)
    {
        var save = DataManager.Instance?.saveData;
        if (save == null) return false;
        bool charged = res.Cost is { Amount: >= 1 } cost && cost.Key != "None" && cost.Key.Length > 0;
        if (res.NewEntryResourceAmount is { } amount)
        {
            if (!DungeonStartClientFlow.SetEntryCurrency(save.gameProgress, res.EntryKey, amount)) return false;
        }
        else if (charged)
        {
            return false;
        }
        if (res.SaveVersion > 0) LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "EnterConsumeEntry");
        LocalSnapshotStore.SavePayload("EnterConsumeEntry");
        EconomyManager.NotifyCurrencyChanged();
        return true;
    }
}
