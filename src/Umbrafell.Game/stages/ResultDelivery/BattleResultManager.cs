using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>The last battle's result: what the popup shows, and the delivery still owed to the server.</summary>
public sealed class BattleResultData
{
    public string appliedOpId = "";
    public EpisodeType episodeType;
    public bool isVictory;
    public int turnCount;
    public int starAmount;
    public List<UnitData> survivingUnits = new();
    public List<UnitData> deadAllayUnits = new();
    public List<UnitData> deadEnemyUnits = new();
    public BattleReward battleReward = new();
    public List<ExpGainResult?> expGainResults = new();
    public UfDungeonApplyBattleResultApi.Req? pendingApplyBattleReq;
    public bool arenaReportTimedOut;
    public int arenaTrophyBefore, arenaTrophyAfter, arenaTrophyDelta;
    public bool applyBattleResultOk;
    public string applyBattleResultError = "";
    public long applyBattleResultHttpStatus;
    public string applyBattleResultRaw = "";
}

/// <summary>
/// The face of the result road the game calls: it holds the last result across the scene change and runs the
/// three jobs in turn, building the request from the battle's outcome (<see cref="BattleResultRequestBuilder"/>),
/// delivering it (<see cref="BattleResultDelivery"/>) and applying the server's answer (<see cref="BattleResultApplier"/>).
/// </summary>
public sealed class BattleResultManager : NodeComponent
{
    static BattleResultManager? _instance;

    /// <summary>The running program's manager; one left by a host that has shut down does not count.</summary>
    public static BattleResultManager? Instance => _instance.IsAlive() && _instance!.Host == EngineHost.Current ? _instance : null;

    public BattleResultData? lastResult;

    public const float ArenaReportTimeoutSec = 8f;

    public static BattleResultManager EnsureInstance() =>
        Instance ?? new Node("BattleResultManager").Add<BattleResultManager>();

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        Host.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ClearResult()
    {
        lastResult = null;
        UnitManager.Instance?.ResetDeadUnitList();
    }

    /// <summary>The result of a stage battle, built from its outcome for its start, delivered and applied.</summary>
    public IEnumerator GenerateBattleResultCoroutine(BattleOutcome outcome, string? startOpId)
    {
        var result = BattleResultRequestBuilder.NewResult(outcome);
        lastResult = result;
        GameStartManager.Instance?.SetAfterBattle(true);
        var task = DeliverAsync(result, BattleResultRequestBuilder.Build(result, startOpId));
        // The real result is in the outbox now; the defeat kept for a closed program goes.
        AbandonedBattle.End();
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted) Log.Error($"[BattleResultManager] The result path failed: {task.Exception?.GetBaseException().Message}");
    }

    /// <summary>Makes <paramref name="result"/> the last result and delivers its request.</summary>
    public Task DeliverAsync(BattleResultData result, UfDungeonApplyBattleResultApi.Req req)
    {
        lastResult = result;
        return BattleResultDelivery.DeliverAsync(result, req, ApplyApplyBattleResultSuccessToLocal);
    }

    /// <summary>The lobby's second try for the last result, when it is still owed.</summary>
    public IEnumerator TryRecoverApplyBattleResultCoroutine(int retryCount = BattleResultDelivery.RetryCount, int firstDelayMs = BattleResultDelivery.FirstDelayMs) =>
        BattleResultDelivery.RecoverPending(lastResult, retryCount, firstDelayMs, ApplyApplyBattleResultSuccessToLocal);

    public static Task<UfDungeonApplyBattleResultApi.Res?> RequestApplyBattleResultWithRetryAsync(UfDungeonApplyBattleResultApi.Req req, int retryCount, int firstDelayMs) =>
        BattleResultDelivery.RequestWithRetryAsync(req, retryCount, firstDelayMs);

    public static bool IsRetryableNetFail(UfDungeonApplyBattleResultApi.Res? res) => BattleResultDelivery.IsRetryableNetFail(res);

    public void ApplyApplyBattleResultSuccessToLocal(UfDungeonApplyBattleResultApi.Req? req, UfDungeonApplyBattleResultApi.Res res) =>
        BattleResultApplier.ApplySuccess(lastResult ??= new BattleResultData(), req, res);

    public static void UpdateBattleRepeat(bool shouldContinueRepeat)
    {
        if (!shouldContinueRepeat && GameStartManager.Instance is { BattleRepeat: true } manager) manager.SetBattleRepeat(false);
    }

    static string? ArenaManagerToken() => Arena.ArenaManager.Instance?.token;

    /// <summary>The arena's result: the report sent and waited for, the arena session ended whatever it did.</summary>
    public IEnumerator GenerateArenaBattleResultCoroutine(BattleOutcome outcome, float timeoutSec = ArenaReportTimeoutSec)
    {
        var result = lastResult = BattleResultRequestBuilder.NewResult(outcome);
        // The arena earns trophies, not stars.
        result.starAmount = 0;
        GameStartManager.Instance?.SetAfterBattle(true);
        // The fight's own outcome replaces the loss kept under its token before the first send.
        if (ArenaManagerToken() is { Length: > 0 } token) BattleOutboxPump.SaveArenaPending(token, result.isVictory, timeoutSec);
        AbandonedBattle.End();
        yield return BattleResultDelivery.ReportArena(result, timeoutSec, Host);
    }
}
