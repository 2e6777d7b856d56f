using Umbrafell.Backend;

namespace Umbrafell.SeasonPass;

/// <summary>The new-day refresh with its season-pass step syncing the missions and the reward track; every other step is the inner one's.</summary>
public sealed class SeasonPassNewDayFeatures(INewDayFeatures inner) : INewDayFeatures
{
    // A host installed again keeps one season-pass step, not one per install.
    readonly INewDayFeatures _inner = inner is SeasonPassNewDayFeatures s ? s._inner : inner;

    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done)
    {
        if (SeasonPassManager.Instance is not { } manager)
        {
            done(false, "SeasonPass:NoManager");
            return;
        }
        manager.LoadAll(syncRewards, force, done);
    }

    public void ReadYearlyRewardState(Action<bool, string> done) => _inner.ReadYearlyRewardState(done);
    public void LoadAllQuests(bool force, Action<bool, string> done) => _inner.LoadAllQuests(force, done);
    public void LoadAllEvents(bool force, Action<bool, string> done) => _inner.LoadAllEvents(force, done);
    public void RefreshRedDots() => _inner.RefreshRedDots();
    public void MinuteTick(DateTime nowLocal) => _inner.MinuteTick(nowLocal);
}
