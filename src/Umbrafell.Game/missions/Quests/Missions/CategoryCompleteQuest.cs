using Umbrafell.Data;
using Umbrafell.Missions;

namespace Umbrafell.Quests;

/// <summary>
/// Counts the completion of every quest of one reset category, then refills the quests window (shown or not) so
/// its summary slot follows.
/// </summary>
public abstract class CategoryCompleteQuest(MissionResetCategory category) : QuestMissionBase, IAllResetCategoryQuestCompleteCondition
{
    public void OnAllResetCategoryQuestsCompleted(MissionResetCategory missionResetCategory)
    {
        if (missionResetCategory != category) return;
        TryProgress();
        QuestManager.RequestWindowRefill();
    }
}

public sealed class CompleteAllDailyQuest() : CategoryCompleteQuest(MissionResetCategory.Daily);
public sealed class CompleteAllWeeklyQuest() : CategoryCompleteQuest(MissionResetCategory.Weekly);
public sealed class CompleteAllMonthlyQuest() : CategoryCompleteQuest(MissionResetCategory.Monthly);

/// <summary>Counts the days on which every daily quest was done.</summary>
public abstract class AllDailyQuestsCompletedQuest : QuestMissionBase, IAllDailyQuestCompleteCondition
{
    public void OnAllDailyQuestCompleted() => TryProgress();
}

public sealed class CompleteAllDailyQuest5Times : AllDailyQuestsCompletedQuest;
public sealed class CompleteAllDailyQuest30Times : AllDailyQuestsCompletedQuest;

/// <summary>The summary of a progress step: counts the step's other quests all done.</summary>
public sealed class AllProcessStepQuestCompleted : QuestMissionBase, IAllProcessStepQuestCompleteCondition
{
    public void OnAllProcessStepQuestCompleted() => TryProgress();
}

/// <summary>
/// One a day: counts a login (a successful quest load) while it is among the day's active quests and still open.
/// </summary>
public sealed class DailyLoginQuest : QuestMissionBase, ILoginCondition
{
    public void OnLogin()
    {
        if (Data is not { lifecycleType: MissionLifecycleType.Resettable, resetCategory: MissionResetCategory.Daily } || MissionId.Length == 0) return;
        if (QuestManager.Instance is not { } manager) return;
        if (manager.GetActiveMissionIds(MissionResetCategory.Daily).Contains(MissionId) && !IsRewardClaimed && !IsCompleted)
            TryProgress();
    }
}
