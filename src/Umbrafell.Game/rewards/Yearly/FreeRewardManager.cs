using Umbrafell.Data;

namespace Umbrafell.Rewards;

/// <summary>The yearly calendar's tables and the steps to show: the current ones by the last state, or a chosen month's.</summary>
public sealed class FreeRewardManager(YearlyFreeRewardFile tables)
{
    public static FreeRewardManager? Instance { get; set; }

    public YearlyFreeRewardFile Tables { get; } = tables;

    /// <summary>The steps around the last state's index (month 0 without a state; the repeating table from the year's end).</summary>
    public IReadOnlyList<RewardData> GetCurrentYearlyReward() => YearlyCalendar.CurrentSteps(Tables, YearlyFreeRewardApi.LastState?.CurrentIndex ?? 0);

    /// <summary>A month's steps: below 0 the current ones, above 11 the repeating table.</summary>
    public IReadOnlyList<RewardData> GetPreviewYearlyRewardSteps(int index) =>
        index < 0 ? GetCurrentYearlyReward() : YearlyCalendar.MonthSteps(Tables, index);
}

/// <summary>The calendar's shape as the window counts it.</summary>
public static class YearlyRewardClient
{
    public const int StepsPerMonth = YearlyCalendar.StepsPerMonth;
    public const int MonthCount = YearlyCalendar.MonthCount;
    public const int CoreCount = YearlyCalendar.CoreCount;

    public static int GetMonthStartIndex(int month) => YearlyCalendar.MonthStartIndex(month);
}

/// <summary>
/// What a granted yearly claim changes on the device: the items by name at rank 0, the heroes with the ids the
/// server gave them, the double-experience badge; the same the server did, so both saves end equal.
/// </summary>
public static class YearlyRewardGrant
{
    public const string SnapshotTag = "YearlyReward";

    public static void Apply(IReadOnlyList<Backend.Contracts.YearlyFreeRewardApiWire.GrantedLine> items,
        IReadOnlyList<Backend.Contracts.YearlyFreeRewardApiWire.GrantedUnitLine> units)
    {
        foreach (var line in items) EconomyManager.GiveItem(line.ItemName, line.Count, 0);
        foreach (var unit in units) Heroes.HeroRoster.Instance.InitializeGaChaUnitsSaveData(unit.UnitName, unit.UniqueId);
        if (Lobby.LobbyUIManager.Instance?.expDoubleIcon is { } icon && DataManager.Instance?.saveData.gameProgress is { } progress)
            icon.Node.SetActive(progress.IsDoubleExpActive());
    }
}

/// <summary>
/// The yearly calendar's badge: lit while a state is known and today's step is not claimed yet. The total refresh
/// forgets the state right after the new day read it, so without one the source asks for it (one read at a time, at
/// most one every 30 s), and the tree is refreshed when it comes.
/// </summary>
public sealed class YearlyFreeRewardRedDotSource : Lobby.IRedDotSource
{
    public static readonly TimeSpan AskAgainAfter = TimeSpan.FromSeconds(30);
    bool _busy;
    DateTime _lastAsk = DateTime.MinValue;

    public void Refresh()
    {
        if (!Lobby.RedDotManager.TryGet(out var tree)) return;
        var now = UfTimeService.UtcNow;
        if (YearlyFreeRewardApi.LastState == null && !_busy && now - _lastAsk >= AskAgainAfter)
        {
            _busy = true;
            _lastAsk = now;
            _ = YearlyFreeRewardApi.GetState(reply =>
            {
                _busy = false;
                if (reply is { Ok: true, State: not null }) Lobby.RedDotManager.TryRefreshAll();
            });
        }
        tree.Set(Lobby.RedDotKey.YearlyFreeReward, YearlyFreeRewardApi.LastState is { IsClaimedToday: false });
    }
}

/// <summary>The new-day refresh with its yearly step reading the yearly state again; every other step is the inner one's.</summary>
public sealed class YearlyNewDayFeatures(Backend.INewDayFeatures inner) : Backend.INewDayFeatures
{
    readonly Backend.INewDayFeatures _inner = inner;

    public void ReadYearlyRewardState(Action<bool, string> done)
    {
        YearlyFreeRewardApi.MarkDirty();
        bool reported = false;
        void Report(bool ok, string error)
        {
            if (reported) return;
            reported = true;
            done(ok, error);
        }
        _ = YearlyFreeRewardApi.GetState(r => Report(r is { Ok: true, State: not null }, r is { Ok: true, State: not null } ? "" : r.Ok ? "BadResponse" : r.Error),
            code => Report(false, code));
    }

    public void LoadAllQuests(bool force, Action<bool, string> done) => _inner.LoadAllQuests(force, done);
    public void LoadAllEvents(bool force, Action<bool, string> done) => _inner.LoadAllEvents(force, done);
    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done) => _inner.LoadAllSeasonPass(syncRewards, force, done);
    public void RefreshRedDots() => _inner.RefreshRedDots();
    public void MinuteTick(DateTime nowLocal) => _inner.MinuteTick(nowLocal);
}
