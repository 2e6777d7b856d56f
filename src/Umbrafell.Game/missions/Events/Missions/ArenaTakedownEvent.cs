using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Events;

/// <summary>Points for an arena fight: one amount for a victory, another for a defeat.</summary>
public sealed class ArenaTakedownEvent : EventMissionBase, IStageClearCondition
{
    public void OnStageCleared(BattleResultData battleResultData)
    {
        if (battleResultData?.episodeType != EpisodeType.Arena) return;
        var points = Points!.arenaPoint;
        TryProgress(points[battleResultData.isVictory ? 0 : 1]);
    }
}
