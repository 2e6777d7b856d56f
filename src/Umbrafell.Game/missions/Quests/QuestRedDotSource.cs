/*
 * Keeps the dots on the daily, weekly, monthly and process tabs in step with the save. Refresh
 * asks QuestManager for the ids of the live quests, looks each up in the saved progress, and hands
 * the count to Write. With no manager or no dot tree it returns early and leaves the dots as they
 * were.
 */
using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Quests;

/// <summary>
/// Lights each quest tab with the number of its live quests that are done and unclaimed, read from the save's
/// progress entries; a resettable entry counts only under the category it was stored for.
/// </summary>
public sealed class QuestRedDotSource : IRedDotSource
{
    static readonly (RedDotKey Key, MissionResetCategory Category)[] Tabs =
        [(RedDotKey.QuestDaily, MissionResetCategory.Daily), (RedDotKey.QuestWeekly, MissionResetCategory.Weekly), (RedDotKey.QuestMonthly, MissionResetCategory.Monthly)];

    public void Refresh()
    {
        if (QuestManager.Instance is not { } manager || !RedDotManager.TryGet(out var tree)) return;
        var save = DataManager.Instance?.saveData;
        foreach (var (key, category) in Tabs)
            Write(tree, key, CountResettable(save?.resettableQuestProgressData, category, manager.GetActiveMissionIds(category)));
        Write(tree, RedDotKey.QuestProcess, CountProcess(save?.processQuestProgressData, manager.GetActiveProcessMissionIds()));
    }

    /// <summary>
    /// A missing progress section counts as 0, which puts the tab's dot out.
    /// </summary>
    public static int CountResettable(ResettableQuestProgressData? progress, MissionResetCategory category, IReadOnlyCollection<string>? ids) =>
        progress == null ? 0 : Count(ids, id => progress.TryGet(id) is { } e && e.resetCategory == category ? e : null);

    public static int CountProcess(ProcessQuestProgressData? progress, IReadOnlyCollection<string>? ids) =>
        progress == null ? 0 : Count(ids, progress.TryGet);

    /// <summary>
    /// An empty id or one without an entry is passed over. Of three quests, one unfinished, one
    /// done and one done and claimed, the result is 1.
    /// </summary>
    static int Count(IReadOnlyCollection<string>? ids, Func<string, QuestProgressEntry?> entry)
    {
        if (ids == null) return 0;
        int n = 0;
        foreach (var id in ids)
            if (id.Length > 0 && entry(id) is { isCompleted: true, isRewardClaimed: false })
                n++;
        return n;
    }

    static void Write(RedDotManager tree, RedDotKey key, int count)
    {
        // Both values are written every time, so a count that falls to 0 also unlights the dot.
        tree.SetCount(key, count);
        tree.Set(key, count > 0);
    }
}
