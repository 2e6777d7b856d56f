/*
 * Turns a finished battle into quest progress. The router calls OnStageCleared on each eligible
 * listener, and the two abstract classes decide whether the battle counts. The sealed classes add
 * nothing to them; they give quest definitions a class name that QuestFactory can look up.
 */
using Umbrafell.Data;
using Umbrafell.Missions;
using Umbrafell.Stages;

namespace Umbrafell.Quests;

/// <summary>Counts every arena battle, won or lost.</summary>
public abstract class ArenaBattleQuest : QuestMissionBase, IStageClearCondition
{
    public void OnStageCleared(BattleResultData battleResultData)
    {
        if (battleResultData?.episodeType == EpisodeType.Arena) TryProgress();
    }
}

public sealed class Arena2Battle : ArenaBattleQuest;
public sealed class Arena120Battle : ArenaBattleQuest;

/// <summary>Counts won campaign battles, by the battle multiplier.</summary>
public abstract class CampaignWinQuest : QuestMissionBase, IStageClearCondition
{
    public void OnStageCleared(BattleResultData battleResultData)
    {
        // A null result fails the pattern and counts nothing. A win reported while the multiplier
        // is 5 adds 5, otherwise 1.
        if (battleResultData is { isVictory: true } r && EpisodeTypeUtil.IsCampaign(r.episodeType)) TryProgress(BattleMultiplier);
    }
}

public sealed class Campaign4Win : CampaignWinQuest;
public sealed class Win250CampaignStages : CampaignWinQuest;
public sealed class PermanentQuestCampaignWin5 : CampaignWinQuest;
public sealed class PermanentQuestCampaignWin10 : CampaignWinQuest;
public sealed class PermanentQuestCampaignWin15 : CampaignWinQuest;
public sealed class PermanentQuestCampaignWin20 : CampaignWinQuest;
