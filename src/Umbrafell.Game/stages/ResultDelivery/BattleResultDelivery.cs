using System.Collections;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>
/// Carries a result to the server: stored in the battle outbox before the first send, sent with the small retry,
/// then settled (applied, kept for a later send, or given up on the server's refusal). The arena's report takes
/// the same road with its own time limit.
/// </summary>
public static class BattleResultDelivery
{
    public const int RetryCount = 2;
    public const int FirstDelayMs = 250;

    /// <summary>Stores, sends and settles; <paramref name="applySuccess"/> takes the server's answer to the device.</summary>
    public static async Task DeliverAsync(BattleResultData result, UfDungeonApplyBattleResultApi.Req req,
        Action<UfDungeonApplyBattleResultApi.Req, UfDungeonApplyBattleResultApi.Res> applySuccess)
    {
        // Stored before the first send: a program closed now still owes the server this result.
        BattleOutboxStore.Upsert(BattleOutboxStore.DungeonApply, req.OpId, StageHttp.ToJson(req));
        result.pendingApplyBattleReq = req;
        var res = await RequestWithRetryAsync(req, RetryCount, FirstDelayMs);
        Settle(result, req, res, applySuccess);
    }

    /// <summary>The second try for a result still owed, settled as the first one was.</summary>
    public static IEnumerator RecoverPending(BattleResultData? result, int retryCount, int firstDelayMs,
        Action<UfDungeonApplyBattleResultApi.Req, UfDungeonApplyBattleResultApi.Res> applySuccess)
    {
        var pending = result?.pendingApplyBattleReq;
        if (result == null || pending == null || string.IsNullOrEmpty(pending.OpId)) yield break;
        var task = RequestWithRetryAsync(pending, retryCount, firstDelayMs);
        while (!task.IsCompleted) yield return null;
        Settle(result, pending, task.IsCompletedSuccessfully ? task.Result : null, applySuccess);
    }

    /// <summary>
    /// A success is applied and leaves the outbox; a final refusal is given up and leaves it too; anything else
    /// stays pending in the outbox for a later send.
    /// </summary>
    static void Settle(BattleResultData result, UfDungeonApplyBattleResultApi.Req req, UfDungeonApplyBattleResultApi.Res? res,
        Action<UfDungeonApplyBattleResultApi.Req, UfDungeonApplyBattleResultApi.Res> applySuccess)
    {
        Record(result, res);
        if (res is { Ok: true })
        {
            result.pendingApplyBattleReq = null;
            applySuccess(req, res);
            BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
            return;
        }
        result.battleReward = new BattleReward();
        result.expGainResults = new();
        if (IsRetryableNetFail(res)) return;
        Log.Warn($"[BattleResultManager] The result was refused ({res!.HttpStatus} {res.Error}) and is given up.");
        result.pendingApplyBattleReq = null;
        BattleOutboxStore.Remove(BattleOutboxStore.DungeonApply, req.OpId);
    }

    /// <summary>Sends until the reply is final (applied or refused) or the tries are spent; never fails.</summary>
    public static Task<UfDungeonApplyBattleResultApi.Res?> RequestWithRetryAsync(UfDungeonApplyBattleResultApi.Req req, int retryCount, int firstDelayMs) =>
        StageHttp.RetryAsync(() => UfDungeonApplyBattleResultApi.RequestAsync(req), r => r.Ok || !IsRetryableNetFail(r), retryCount, firstDelayMs);

    public static bool IsRetryableNetFail(UfDungeonApplyBattleResultApi.Res? res) => UfDungeonApplyBattleResultApi.IsRetryableNetFail(res);

    static void Record(BattleResultData result, UfDungeonApplyBattleResultApi.Res? res)
    {
        result.applyBattleResultHttpStatus = res?.HttpStatus ?? 0;
        result.applyBattleResultRaw = res?.Raw ?? "";
        result.applyBattleResultOk = res?.Ok ?? false;
        result.applyBattleResultError = res == null ? "NullResponse" : res.Error;
    }

    /// <summary>
    /// One frame's share of a report's wait: a single stalled frame (a scene load, a busy machine) must not use up
    /// the whole wait while the reply is already on its way.
    /// </summary>
    public static double WaitStep(double realDelta) => Math.Min(Math.Max(realDelta, 0), MaxWaitStepSec);

    const double MaxWaitStepSec = 0.25;

    /// <summary>
    /// The arena's report, waited for a few seconds of real time. A report the server did not settle in that
    /// time waits in the outbox and is sent again later with the same token, which the server settles once.
    /// </summary>
    public static IEnumerator ReportArena(BattleResultData result, float timeoutSec, EngineHost host)
    {
        var arena = ArenaManager.Instance;
        var token = arena?.token ?? "";
        if (token.Length == 0)
        {
            Equipment.EquipmentManager.Instance.ResetArenaEquipmentSaveDatas();
            arena?.ClearSession();
            yield break;
        }
        bool ok = false, done = false;
        ServerArenaApi.Report(token, result.isVictory, reply =>
        {
            done = true;
            ok = !ServerArenaApi.IsRetryableReportFail(reply);
            result.arenaReportTimedOut = false;
            result.applyBattleResultOk = reply.Ok;
            if (reply.Attacker is { } attacker) (result.arenaTrophyBefore, result.arenaTrophyAfter) = (attacker.Before, attacker.After);
            else (result.arenaTrophyBefore, result.arenaTrophyAfter) = (0, 0);
            result.arenaTrophyDelta = reply.Delta;
            if (!reply.Ok) Log.Warn($"[BattleResultManager] The arena report was not settled: {reply.Error}");
        }, _ =>
        {
            done = true;
            result.arenaReportTimedOut = false;
            result.applyBattleResultOk = false;
            (result.arenaTrophyBefore, result.arenaTrophyAfter, result.arenaTrophyDelta) = (0, 0, 0);
        });
        double t = 0;
        while (!done && t < timeoutSec)
        {
            yield return null;
            t += WaitStep(host.Clock.RealDelta);
        }
        bool timedOut = !done;
        if (timedOut)
        {
            result.applyBattleResultOk = false;
            result.arenaReportTimedOut = true;
        }
        Equipment.EquipmentManager.Instance.ResetArenaEquipmentSaveDatas();
        arena?.ClearSession();
        if (arena != null)
        {
            arena.lastReportSucceeded = done && ok && !timedOut;
            arena.lastReportTimedOut = timedOut;
        }
        Missions.MissionTriggerHelper.OnBattleEnd(result);
        if (done && ok && !timedOut)
        {
            BattleOutboxStore.Remove(BattleOutboxStore.ArenaReport, token);
        }
        else
        {
            BattleOutboxPump.SaveArenaPending(token, result.isVictory, timeoutSec);
            App.UISystemMessageUtil.ShowSystemMessage("Report_DelayedOrFailed");
        }
    }
}
