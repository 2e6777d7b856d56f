using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>The start the running game is in: set by each accepted entry, never cleared.</summary>
public static class DungeonStartRuntimeState
{
    public static string? CurrentStartOpId { get; private set; }
    public static string? CurrentDungeonKey { get; private set; }

    public static void SetCurrent(string? startOpId, string? dungeonKey)
    {
        CurrentStartOpId = startOpId ?? "";
        CurrentDungeonKey = dungeonKey ?? "";
    }

    public static void ResetForTests() => CurrentStartOpId = CurrentDungeonKey = null;
}

/// <summary>The entry and confirmation sends with their small retry; every attempt carries the same operation id.</summary>
public static class DungeonStartClientFlow
{
    public static Task<ServerDungeonApi.EnterConsumeEntryResponse?> RequestEnterWithRetryAsync(ServerDungeonApi.EnterConsumeEntryRequest req, int retryCount = 2, int firstDelayMs = 250) =>
        StageHttp.RetryAsync(() => ServerDungeonApi.EnterConsumeEntryAsync(req), r => !IsRetryableEnterFail(r), retryCount, firstDelayMs);

    public static bool IsRetryableEnterFail(ServerDungeonApi.EnterConsumeEntryResponse? res) =>
        res == null || (!res.Ok && DungeonRequestRoutine.IsRetryableCode(res.Error));

    public static Task<ServerDungeonStartFlowApi.ConfirmBattleEnteredResponse?> ConfirmEnteredWithRetryAsync(string startOpId, int retryCount = 2, int firstDelayMs = 250)
    {
        var req = new ServerDungeonStartFlowApi.ConfirmBattleEnteredRequest { StartOpId = startOpId, Debug = true };
        return StageHttp.RetryAsync(() => ServerDungeonStartFlowApi.ConfirmBattleEnteredAsync(req), r => !IsRetryableConfirmFail(r), retryCount, firstDelayMs);
    }

    public static bool IsRetryableConfirmFail(ServerDungeonStartFlowApi.ConfirmBattleEnteredResponse? res) =>
        res == null || (!res.Ok && DungeonRequestRoutine.IsRetryableCode(res.Error));

    /// <summary>The counter of the progress record an entry currency maps to; false for any other key.</summary>
    public static bool SetEntryCurrency(GameProgressData progress, string? entryKey, int amount)
    {
        switch (entryKey)
        {
            case "ActionEnergy": progress.actionEnergy = amount; return true;
            case "SkillKey": progress.skillKey = amount; return true;
            case "TowerKey": progress.towerKey = amount; return true;
            case "ArenaKey": progress.arenaKey = amount; return true;
            default: return false;
        }
    }
}

/// <summary>Tells the server, once the battle scene is up, that the current start's battle was really entered.</summary>
public sealed class BattleSceneEnterConfirmBootstrap : NodeComponent
{
    /// <summary>The last confirmation's task, for whoever wants to wait for it.</summary>
    public Task<ServerDungeonStartFlowApi.ConfirmBattleEnteredResponse?>? Confirmation { get; private set; }

    protected override void OnFirstFrame() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return null;
        var id = DungeonStartRuntimeState.CurrentStartOpId;
        if (string.IsNullOrEmpty(id)) yield break;
        var task = Confirmation = DungeonStartClientFlow.ConfirmEnteredWithRetryAsync(id, 2, 250);
        while (!task.IsCompleted) yield return null;
        if (task.IsCompletedSuccessfully && task.Result is { Ok: true })
            DungeonStartPendingStore.Remove(id);
    }
}

/// <summary>At each lobby entry, asks the server to refund the starts that were charged but never played.</summary>
public static class DungeonStartReconcileService
{
    public const string RecoveredMessage = "BattleStart_EntryRecovered";

    public static IEnumerator ReconcileOnLobbyEnter(int minAgeSec = 30, int limit = 20)
    {
        // Its defeat went out with the outbox at start-up; the player hears of it once.
        AbandonedBattle.TellIfAbandoned();
        var task = ServerDungeonStartFlowApi.ReconcileEnterAsync(new ServerDungeonStartFlowApi.ReconcileEnterRequest { MinAgeSec = minAgeSec, Limit = limit, Debug = true });
        while (!task.IsCompleted) yield return null;
        if (!task.IsCompletedSuccessfully || task.Result is not { Ok: true, Recovered.Count: > 0 } reply) yield break;

        bool applied = false;
        long version = 0;
        foreach (var item in reply.Recovered)
        {
            if (item == null) continue;
            if (ApplyLocalCurrency(item.EntryKey, item.NewEntryResourceAmount))
            {
                applied = true;
                version = Math.Max(version, item.SaveVersion);
            }
            if (!string.IsNullOrEmpty(item.StartOpId)) DungeonStartPendingStore.Remove(item.StartOpId);
        }
        if (!applied) yield break;
        try
        {
            if (version >= 1) LocalSnapshotStore.ApplySaveVersion(version, "DungeonStartReconcile");
            LocalSnapshotStore.SavePayload("DungeonStartReconcile");
        }
        catch (Exception ex)
        {
            Log.Warn($"[DungeonStartReconcile] The snapshot could not be stored: {ex.Message}");
        }
        EconomyManager.NotifyCurrencyChanged();
        App.UISystemMessageUtil.ShowSystemMessage(RecoveredMessage);
    }

    public static bool ApplyLocalCurrency(string? entryKey, int newAmount)
    {
        var save = DataManager.Instance?.saveData;
        if (save?.gameProgress == null || string.IsNullOrEmpty(entryKey)) return false;
        return DungeonStartClientFlow.SetEntryCurrency(save.gameProgress, entryKey, newAmount);
    }
}
