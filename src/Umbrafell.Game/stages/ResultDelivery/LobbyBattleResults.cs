/*
 * Read-only view through which the lobby asks about the manager's last result, restarts its
 * delivery and opens the matching popup; it keeps no copy, so a replaced or cleared result shows
 * at once.
 */
using System.Collections;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Stages;

/// <summary>The lobby's view of the last result.</summary>
public sealed class LobbyBattleResults(BattleResultManager manager) : ILobbyBattleResults
{
    /// <summary>The view of the running program's manager; none before its first battle.</summary>
    public static ILobbyBattleResults? Current() => BattleResultManager.Instance is { } manager ? new LobbyBattleResults(manager) : null;

    BattleResultData? Result => manager.lastResult;
    public bool HasLastResult => Result != null;
    /// <summary>
    /// Both this and HasPendingApply are false for a refused result, which is given up.
    /// </summary>
    public bool Applied => Result is { applyBattleResultOk: true, pendingApplyBattleReq: null };
    public bool HasPendingApply => Result?.pendingApplyBattleReq != null;
    public bool IsVictory => Result?.isVictory ?? false;
    public string EpisodeType => Result?.episodeType.ToString() ?? "";
    /// <summary>
    /// Comes from the catalogue's current stage, not from the result.
    /// </summary>
    public int SubStageIndex => EpisodeDataManager.Instance?.Current.Sub ?? 0;
    public IEnumerator TryRecover(int retryCount, int firstDelayMs) => manager.TryRecoverApplyBattleResultCoroutine(retryCount, firstDelayMs);
    /// <summary>
    /// With no result the comparison is false, so the stage popup opens.
    /// </summary>
    public void OpenResultPopup() =>
        StateChanger.ShowOverlay(Result?.episodeType == Data.EpisodeType.Arena ? LobbyScreens.PopArenaBattleResultState : LobbyScreens.PopBattleResultState);
}
