using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Stages;

/// <summary>
/// The end of a battle entered through the stage road: the result produced and delivered, the repeat cover hidden,
/// the session renewed, then the lobby, where the after-battle flow opens the result popup.
/// </summary>
public static class StageBattleEnd
{
    /// <summary>The last stage battle's end; it completes once the lobby has been asked for.</summary>
    public static Task? Last { get; private set; }

    public static void Install()
    {
        GameEndState.AfterOutcome = OnOutcome;
        LobbyManager.BattleResults = static () => BattleResultManager.Instance is { } manager ? new LobbyResults(manager) : null;
    }

    static void OnOutcome(BattleOutcome outcome)
    {
        if (!DungeonStartRuntimeState.TakeOwedBattle()) return;
        var done = new TaskCompletionSource();
        Last = done.Task;
        // Kept across the scene change, unlike the battle's own routines.
        CoroutineRunner.Instance.StartRoutine(Finish(outcome, done));
    }

    static IEnumerator Finish(BattleOutcome outcome, TaskCompletionSource done)
    {
        try
        {
            yield return BattleResultManager.EnsureInstance().GenerateBattleResultCoroutine(outcome.IsVictory);
            LobbyUIManager.Instance?.UpdateBattleRepeatCover(false);
            // A failed renewal does not keep the player in the battle.
            yield return DeviceSessionApi.Touch(DeviceSessionApi.GetDefaultDeviceId(), null, null);
            GameContext.Current?.App.Fades.StartRoutine(SceneLoader.LoadBLobbyWithTransition());
        }
        finally
        {
            done.TrySetResult();
        }
    }

    /// <summary>The lobby's view of the last result.</summary>
    sealed class LobbyResults(BattleResultManager manager) : ILobbyBattleResults
    {
        BattleResultData? Result => manager.lastResult;
        public bool HasLastResult => Result != null;
        public bool Applied => Result is { applyBattleResultOk: true, pendingApplyBattleReq: null };
        public bool HasPendingApply => Result?.pendingApplyBattleReq != null;
        public bool IsVictory => Result?.isVictory ?? false;
        public string EpisodeType => Result?.episodeType.ToString() ?? "";
        public int SubStageIndex => EpisodeDataManager.Instance?.Current.Sub ?? 0;
        public IEnumerator TryRecover(int retryCount, int firstDelayMs) => manager.TryRecoverApplyBattleResultCoroutine(retryCount, firstDelayMs);
        public void OpenResultPopup() => StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
    }
}
