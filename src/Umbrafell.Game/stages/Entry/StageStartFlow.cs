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
        bool accepted = false;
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
            if (res == null) return Pending(opId, dungeonKey, "Common_NetworkError_TryLater", null);
            if (!res.Ok)
            {
                // A failure the server may still have charged for waits for the lobby's refund.
                return DungeonStartClientFlow.IsRetryableEnterFail(res)
                    ? Pending(opId, dungeonKey, MessageForRefusal(res.Error), res)
                    : new StageStartResult(StageStartStatus.Refused, opId, dungeonKey, MessageForRefusal(res.Error), res);
            }
            accepted = true;
            if (Mirror(res) is { } unsettled) return Pending(opId, dungeonKey, unsettled, res);
            DungeonStartRuntimeState.SetCurrent(opId, dungeonKey);
            DungeonStartPendingStore.Remove(opId);
            return new StageStartResult(StageStartStatus.Accepted, opId, dungeonKey, "", res);
        }
        catch (Exception ex)
        {
            Log.Error($"[StageStartFlow] The start failed: {ex.Message}");
            // Only a start the server accepted can have been charged.
            return accepted
                ? Pending(opId, dungeonKey, "Common_NetworkError_TryLater", null)
                : new StageStartResult(StageStartStatus.Refused, opId, dungeonKey, "Common_NetworkError_TryLater");
        }
        finally
        {
            _running = false;
        }
    }

    static StageStartResult Pending(string opId, string dungeonKey, string messageKey, ServerDungeonApi.EnterConsumeEntryResponse? reply)
    {
        DungeonStartPendingStore.Upsert(opId, dungeonKey);
        return new StageStartResult(StageStartStatus.Uncertain, opId, dungeonKey, messageKey, reply);
    }

    /// <summary>
    /// Takes the server's new amount of the charged currency; null when mirrored, else the message of why the
    /// device cannot settle the charge (a currency it does not know, or a cost without its new amount).
    /// </summary>
    static string? Mirror(ServerDungeonApi.EnterConsumeEntryResponse res)
    {
        var save = DataManager.Instance?.saveData ?? throw new InvalidOperationException("there is no current save");
        bool applied = false;
        if (!string.IsNullOrEmpty(res.EntryKey) && res.NewEntryResourceAmount is { } amount)
        {
            if (!DungeonStartClientFlow.SetEntryCurrency(save.gameProgress, res.EntryKey, amount)) return "Enter_Failed_UnknownKey";
            applied = true;
        }
        if (!applied && res.Cost is { Amount: >= 1 } cost && !string.Equals(cost.Key, "None", StringComparison.Ordinal))
            return res.Error == DungeonErrors.NotEnough ? "Enter_CurrencyNotEnough" : "Enter_Failed_TryAgain";
        if (res.SaveVersion > 0) LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "EnterConsumeEntry");
        LocalSnapshotStore.SavePayload("EnterConsumeEntry");
        EconomyManager.NotifyCurrencyChanged();
        return null;
    }
}
