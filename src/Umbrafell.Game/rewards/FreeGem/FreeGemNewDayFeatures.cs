namespace Umbrafell.Rewards;

/// <summary>
/// The new-day refresh with the free gem status asked again before the badges are worked out: yesterday's status
/// knows nothing of today's gift, and its answer lights the grove's badge. Before any status was read the lobby's
/// badge agent asks for the first one; every other step is the inner one's.
/// </summary>
public sealed class FreeGemNewDayFeatures(Backend.INewDayFeatures inner) : Backend.INewDayFeatures
{
    readonly Backend.INewDayFeatures _inner = inner;

    public void RefreshRedDots()
    {
        if (FreeGemApi.LastStatus != null)
        {
            FreeGemApi.MarkDirty();
            _ = FreeGemApi.GetStatus(static _ => { });
        }
        _inner.RefreshRedDots();
    }

    public void ReadYearlyRewardState(Action<bool, string> done) => _inner.ReadYearlyRewardState(done);
    public void LoadAllQuests(bool force, Action<bool, string> done) => _inner.LoadAllQuests(force, done);
    public void LoadAllEvents(bool force, Action<bool, string> done) => _inner.LoadAllEvents(force, done);
    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done) => _inner.LoadAllSeasonPass(syncRewards, force, done);
    public void MinuteTick(DateTime nowLocal) => _inner.MinuteTick(nowLocal);
}
