/*
 * Runs the recurring server time check and the work that follows it. Game-ready starts a first
 * pass and the interval loop; lobby entry and TryRefreshNow can start further passes, all through
 * RefreshOnce. _isRefreshing makes those triggers give way to a pass in progress, and
 * _refreshEpoch lets a newer pass overrule an older one. The static due time, moved on after each
 * answered check, decides whether a lobby entry needs its own.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Equipment;

namespace Umbrafell.Backend;

/// <summary>
/// Keeps the game clock right while the game runs: a server time check every 600 s of real time in the lobby, on
/// lobby entry when one is due, and on request. After each, a changed daily key starts the new-day refresh, the
/// server books regeneration, <see cref="Refreshed"/> is raised and the device session renewed.
/// </summary>
public sealed class ServerTimeRefresher : NodeComponent
{
    public const float RefreshInterval = 600f;

    static ServerTimeRefresher? _instance;
    static DateTime _lastRefreshUtc;
    static DateTime _nextRefreshUtc;

    public static ServerTimeRefresher? Instance => _instance.IsAlive() ? _instance : null;

    public static event Action? Refreshed;

    bool _running;
    bool _isRefreshing;
    int _refreshEpoch;

    public bool IsRunning => _running;
    public bool IsRefreshing => _isRefreshing;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnActivated()
    {
        if (Instance != this) return;
        GameStartManager.OnGameReady -= StartLoopIfReady;
        GameStartManager.OnGameReady += StartLoopIfReady;
        Host.Scenes.ActiveSceneChanged -= OnSceneChanged;
        Host.Scenes.ActiveSceneChanged += OnSceneChanged;
        // Game-ready may have been raised before this activation, in which case the event alone
        // would not start the loop.
        if (GameStartManager.IsReady) StartLoopIfReady();
    }

    protected override void OnDeactivated()
    {
        GameStartManager.OnGameReady -= StartLoopIfReady;
        if (!IsDestroyed) Host.Scenes.ActiveSceneChanged -= OnSceneChanged;
        StopAllRoutines();
        // Stopped routines do not reach their own resets, so both flags are cleared here; a
        // leftover _isRefreshing would make TryRefreshNow refuse.
        _running = false;
        _isRefreshing = false;
        Singleton.Release(ref _instance, this);
    }

    protected override void OnDestroyed()
    {
        GameStartManager.OnGameReady -= StartLoopIfReady;
        Singleton.Release(ref _instance, this);
    }

    void StartLoopIfReady()
    {
        if (_running || !this.IsAlive()) return;
        _running = true;
        StartRoutine(RefreshOnce("initial"));
        StartRoutine(Loop());
    }

    IEnumerator Loop()
    {
        while (_running)
        {
            yield return Wait.RealSeconds(RefreshInterval);
            // A pass from another trigger is under way, so this turn is dropped and the next comes
            // a full interval later.
            if (_isRefreshing) continue;
            if (SceneLoader.IsLobbyScene())
            {
                yield return RefreshOnce("interval");
            }
            else
            {
                // Outside the lobby no request goes out and only the due time moves: a lobby entry
                // 200 s later still has 400 s left and starts no check.
                _lastRefreshUtc = UfTimeService.UtcNow;
                _nextRefreshUtc = _lastRefreshUtc.AddSeconds(RefreshInterval);
            }
        }
    }

    void OnSceneChanged(string previous, string next)
    {
        // One second of tolerance lets an entry just before the due time count. Before any due
        // time is set the remaining time is 0, which also counts as due.
        if (_running && next == SceneLoader.LobbyScene && !_isRefreshing && SecondsUntilNextRefresh() <= 1)
            StartRoutine(RefreshOnce("enter-lobby"));
    }

    /// <summary>
    /// True means a pass was started, not that it succeeded. On false nothing is queued; the caller
    /// must keep the request, as MidnightRefreshNudge does.
    /// </summary>
    public static bool TryRefreshNow(string reason)
    {
        var refresher = Instance;
        if (refresher is null || !refresher._running || refresher._isRefreshing || !SceneLoader.IsLobbyScene()) return false;
        refresher.StartRoutine(refresher.RefreshOnce(reason));
        return true;
    }

    public static double SecondsUntilNextRefresh()
    {
        if (_nextRefreshUtc == default) return 0;
        var seconds = (_nextRefreshUtc - UfTimeService.UtcNow).TotalSeconds;
        return seconds > 0 ? seconds : 0;
    }

    IEnumerator RefreshOnce(string reason)
    {
        int epoch = ++_refreshEpoch;
        _isRefreshing = true;
        // Read before the check, since the comparison below relies on the key the check may
        // replace.
        var prevKey = DataManager.Instance?.saveData.gameProgress?.LastDailyPeriodKey;
        bool ok = false, done = false;
        yield return UfTimeApi.SyncServerNowOnce(success =>
        {
            if (epoch != _refreshEpoch) return;
            ok = success;
            done = true;
        }, null);
        // Ends a pass that got no answer or was overtaken. Only the newest pass may clear the
        // flag, because otherwise an old one would mark a running check as finished.
        if (!done || epoch != _refreshEpoch)
        {
            if (epoch == _refreshEpoch) _isRefreshing = false;
            yield break;
        }
        // An answer reporting failure moves the due time as well, so a failed check is not
        // repeated at once on lobby entry.
        _lastRefreshUtc = UfTimeService.UtcNow;
        _nextRefreshUtc = _lastRefreshUtc.AddSeconds(RefreshInterval);
        if (ok)
        {
            var newKey = DataManager.Instance?.saveData.gameProgress?.LastDailyPeriodKey;
            // A missing key on either side is no day change, so a save without an earlier key does
            // not trigger the new-day refresh.
            if (!string.IsNullOrEmpty(prevKey) && !string.IsNullOrEmpty(newKey) && !string.Equals(prevKey, newKey, StringComparison.Ordinal))
                PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
            yield return EquipmentHooks.RegenTick("server-refresher:" + reason);
        }
        PeriodicRefreshFacade.ApplyMinuteTickRefresh(UfTimeService.LocalNow);
        // Handlers run while _isRefreshing is still set, so a TryRefreshNow call from one is
        // refused.
        Refreshed?.Invoke();
        // Cleared before the session renewal, so a slow Touch does not block the next check.
        _isRefreshing = false;
        yield return DeviceSessionApi.Touch(DeviceSessionApi.GetDefaultDeviceId(), null, null);
    }

    internal static void ResetForTests()
    {
        _lastRefreshUtc = default;
        _nextRefreshUtc = default;
        Refreshed = null;
    }
}
