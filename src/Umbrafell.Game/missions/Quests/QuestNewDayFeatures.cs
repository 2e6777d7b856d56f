using Umbrafell.Backend;

namespace Umbrafell.Quests;

/// <summary>The new-day refresh with its quest step doing the quest sync and rebuild; every other step is the inner one's.</summary>
public sealed class QuestNewDayFeatures(INewDayFeatures inner) : INewDayFeatures
{
    // A host installed again keeps one quest step, not one per install.
    readonly INewDayFeatures _inner = inner is QuestNewDayFeatures q ? q._inner : inner;

    public void LoadAllQuests(bool force, Action<bool, string> done)
    {
        if (QuestManager.Instance is not { } manager)
        {
            done(false, "Quest:NoManager");
            return;
        }
        manager.LoadAllQuests(onDoneWithReason: done, force: force);
    }

    public void ReadYearlyRewardState(Action<bool, string> done) => _inner.ReadYearlyRewardState(done);
    public void LoadAllEvents(bool force, Action<bool, string> done) => _inner.LoadAllEvents(force, done);
    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done) => _inner.LoadAllSeasonPass(syncRewards, force, done);
    public void RefreshRedDots()
    {
        _inner.RefreshRedDots();
        Lobby.RedDotManager.TryRefreshAll();
    }
    public void MinuteTick(DateTime nowLocal) => _inner.MinuteTick(nowLocal);
}
