using Umbrafell.Backend;

namespace Umbrafell.Events;

/// <summary>The new-day refresh with its event step syncing the events and rebuilding them; every other step is the inner one's.</summary>
public sealed class EventNewDayFeatures(INewDayFeatures inner) : INewDayFeatures
{
    // A host installed again keeps one event step, not one per install.
    readonly INewDayFeatures _inner = inner is EventNewDayFeatures e ? e._inner : inner;

    public void LoadAllEvents(bool force, Action<bool, string> done)
    {
        if (EventManager.Instance is not { } manager)
        {
            done(false, "Event:NoManager");
            return;
        }
        manager.LoadAllEvents(onDoneWithReason: done, force: force);
    }

    public void ReadYearlyRewardState(Action<bool, string> done) => _inner.ReadYearlyRewardState(done);
    public void LoadAllQuests(bool force, Action<bool, string> done) => _inner.LoadAllQuests(force, done);
    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done) => _inner.LoadAllSeasonPass(syncRewards, force, done);
    public void RefreshRedDots() => _inner.RefreshRedDots();
    public void MinuteTick(DateTime nowLocal) => _inner.MinuteTick(nowLocal);
}
