using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Lobby;

namespace Umbrafell.Stages;

/// <summary>
/// The end of the battle of one accepted start: the result built from the outcome, delivered and applied, the
/// repeat cover hidden, the session renewed, then the lobby, where the after-battle flow opens the result popup.
/// </summary>
public sealed class StageBattleEnd(string startOpId, bool arena = false) : IBattleEndHandler
{
    readonly TaskCompletionSource _finished = new();

    /// <summary>The start this battle was entered for; its result is bound to it.</summary>
    public string StartOpId { get; } = startOpId;

    /// <summary>An arena fight: its result is the arena report, not a stage result.</summary>
    public bool Arena { get; } = arena;

    /// <summary>Completes once the result is settled and the lobby has been asked for.</summary>
    public Task Finished => _finished.Task;

    public void OnBattleEnd(BattleOutcome outcome) =>
        // Kept across the scene change, unlike the battle's own routines.
        CoroutineRunner.Instance.StartRoutine(Finish(outcome));

    IEnumerator Finish(BattleOutcome outcome)
    {
        try
        {
            var results = BattleResultManager.EnsureInstance();
            if (Arena) yield return results.GenerateArenaBattleResultCoroutine(outcome);
            else
            {
                yield return results.GenerateBattleResultCoroutine(outcome, StartOpId);
                if (results.lastResult is { } result) Missions.MissionTriggerHelper.OnBattleEnd(result);
            }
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
