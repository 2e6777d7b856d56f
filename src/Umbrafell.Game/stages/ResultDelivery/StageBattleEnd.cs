using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Stages;

/// <summary>
/// The end of the battle of one accepted start: the result built from the outcome, delivered and applied, the
/// repeat cover hidden, the session renewed, then the lobby, where the after-battle flow opens the result popup.
/// </summary>
public sealed class StageBattleEnd(string startOpId) : IBattleEndHandler
{
    readonly TaskCompletionSource _finished = new();

    /// <summary>The start this battle was entered for; its result is bound to it.</summary>
    public string StartOpId { get; } = startOpId;

    /// <summary>Completes once the result is settled and the lobby has been asked for.</summary>
    public Task Finished => _finished.Task;

    public void OnBattleEnd(BattleOutcome outcome) =>
        // Kept across the scene change, unlike the battle's own routines.
        CoroutineRunner.Instance.StartRoutine(Finish(outcome));

    IEnumerator Finish(BattleOutcome outcome)
    {
        try
        {
            yield return BattleResultManager.EnsureInstance().GenerateBattleResultCoroutine(outcome, StartOpId);
            LobbyUIManager.Instance?.UpdateBattleRepeatCover(false);
            // A failed renewal does not keep the player in the battle.
            yield return DeviceSessionApi.Touch(DeviceSessionApi.GetDefaultDeviceId(), null, null);
            GameContext.Current?.App.Fades.StartRoutine(SceneLoader.LoadBLobbyWithTransition());
        }
        finally
        {
            _finished.TrySetResult();
        }
    }
}

/// <summary>The lobby's view of the last result.</summary>
public sealed class LobbyBattleResults(BattleResultManager manager) : ILobbyBattleResults
{
    /// <summary>The view of the running program's manager; none before its first battle.</summary>
    public static ILobbyBattleResults? Current() => BattleResultManager.Instance is { } manager ? new LobbyBattleResults(manager) : null;

    BattleResultData? Result => manager.lastResult;
    public bool HasLastResult => Result != null;
    public bool Applied => Result is { applyBattleResultOk: true, pendingApplyBattleReq: null };
    public bool HasPendingApply => Result?.pendingApplyBattleReq != null;
    public bool IsVictory => Result?.isVictory ?? false;
    public string EpisodeType => Result?.episodeType.ToString() ?? "";
    public int SubStageIndex => EpisodeDataManager.Instance?.Current.Sub ?? 0;
    public IEnumerator TryRecover(int retryCount, int firstDelayMs) => manager.TryRecoverApplyBattleResultCoroutine(retryCount, firstDelayMs);
    public void OpenResultPopup() => StageScreenStates.Open("PopBattleResultState", true);
}
