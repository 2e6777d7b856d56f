using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Quests;

/// <summary>Lights each quest tab that has a reward to claim, with the number of them, from the live quests.</summary>
public sealed class QuestRedDotSource : IRedDotSource
{
    static readonly (RedDotKey Key, MissionResetCategory Category)[] Tabs =
        [(RedDotKey.QuestDaily, MissionResetCategory.Daily), (RedDotKey.QuestWeekly, MissionResetCategory.Weekly), (RedDotKey.QuestMonthly, MissionResetCategory.Monthly)];

    public void Refresh()
    {
        if (!RedDotManager.TryGet(out var tree)) return;
        var manager = QuestManager.Instance;
        foreach (var (key, category) in Tabs)
            Write(tree, key, manager == null ? 0 : Claimable(manager.GetSummaryQuests(category)) + Claimable(manager.GetNormalQuests(category)));
        Write(tree, RedDotKey.QuestProcess, manager == null ? 0 : Claimable(manager.GetProcessSummaryQuests()) + Claimable(manager.GetProcessNormalQuests()));
    }

    static int Claimable(List<IQuest> quests)
    {
        int n = 0;
        foreach (var q in quests)
            if (q.CanClaim && !q.IsRewardClaimed)
                n++;
        return n;
    }

    static void Write(RedDotManager tree, RedDotKey key, int count)
    {
        tree.Set(key, count > 0);
        tree.SetCount(key, count);
    }
}
