/*
 * Gets the day change noticed soon after local midnight and caches the reset times of features.
 * ArmIfNearMidnight runs on game-ready, on scene changes and after each refresh, and starts at
 * most one wait per midnight. When the wait ends it asks ServerTimeRefresher for a check; a
 * refusal sets a static flag that OnSceneChanged retries on entering the lobby. FeatureResetCache
 * is a separate static lookup keyed by normalized feature id.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Backend;

/// <summary>
/// Makes the day change on time: when local midnight is at most four hours away it arms a wait, and at midnight asks
/// the refresher for a time check; refused outside the lobby, the request waits for the next lobby entry.
/// </summary>
public sealed class MidnightRefreshNudge : NodeComponent
{
    public const double WindowSec = 14400;

    static bool _pendingMidnight;

    RoutineHandle? _armedCo;
    DateTime _armedForDate;

    public static bool PendingMidnight => _pendingMidnight;
    public DateTime ArmedForDate => _armedForDate;
    public bool IsArmed => _armedCo is { IsRunning: true };

    protected override void OnActivated()
    {
        // Removing before adding keeps a single subscription per event however often the node is
        // activated.
        GameStartManager.OnGameReady -= ArmIfNearMidnight;
        GameStartManager.OnGameReady += ArmIfNearMidnight;
        Host.Scenes.ActiveSceneChanged -= OnSceneChanged;
        Host.Scenes.ActiveSceneChanged += OnSceneChanged;
        ServerTimeRefresher.Refreshed -= OnRefreshed;
        ServerTimeRefresher.Refreshed += OnRefreshed;
    }

    protected override void OnDeactivated()
    {
        GameStartManager.OnGameReady -= ArmIfNearMidnight;
        if (!IsDestroyed) Host.Scenes.ActiveSceneChanged -= OnSceneChanged;
        ServerTimeRefresher.Refreshed -= OnRefreshed;
        StopRoutine(_armedCo);
        _armedCo = null;
    }

    void OnRefreshed() => ArmIfNearMidnight();

    public void ArmIfNearMidnight()
    {
        if (!this.IsAlive() || !IsActiveAndEnabled) return;
        var now = UfTimeService.LocalNow;
        var next = now.Date.AddDays(1);
        var seconds = (next - now).TotalSeconds;
        // The date of the coming midnight serves as the key, so repeated calls do not restart a
        // wait. At 21:00 there are 10800 s left and it arms; at 19:00 the 18000 s exceed the
        // window and a later call has to do it.
        if (_armedForDate == next.Date || seconds <= 0 || seconds > WindowSec) return;
        _armedForDate = next.Date;
        StopRoutine(_armedCo);
        _armedCo = StartRoutine(Co_WaitAndTrigger(next));
    }

    IEnumerator Co_WaitAndTrigger(DateTime nextMidnightLocal)
    {
        // The extra half second puts the check past midnight rather than right on it. Real seconds
        // keep a paused time scale from delaying it.
        yield return Wait.RealSeconds(Math.Max(0, (nextMidnightLocal - UfTimeService.LocalNow).TotalSeconds) + 0.5);
        if (!ServerTimeRefresher.TryRefreshNow("midnight-nudge")) _pendingMidnight = true;
        _armedCo = null;
    }

    void OnSceneChanged(string previous, string next)
    {
        // The refresh is tried only if a request is pending and the lobby was entered. If it is
        // refused again the flag stays set for the next entry.
        if (_pendingMidnight && next == SceneLoader.LobbyScene && ServerTimeRefresher.TryRefreshNow("midnight-nudge:deferred"))
            _pendingMidnight = false;
        ArmIfNearMidnight();
    }

    internal static void ResetForTests() => _pendingMidnight = false;
}

/// <summary>The next reset time per feature, from server answers, for countdowns.</summary>
public static class FeatureResetCache
{
    public static readonly Dictionary<string, DateTime> NextUtc = new(StringComparer.OrdinalIgnoreCase);

    public static string? Normalize(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim().ToLowerInvariant();

    public static void Set(string? featureId, DateTime nextResetUtc, DateTime? serverNowUtc = null)
    {
        // A blank id returns before anything happens, so serverNowUtc is not applied either.
        var id = Normalize(featureId);
        if (id is null) return;
        // Only labels the value as UTC, without converting it; callers must pass a time that
        // already is UTC.
        NextUtc[id] = DateTime.SpecifyKind(nextResetUtc, DateTimeKind.Utc);
        if (serverNowUtc is { } now) UfTimeService.SetDriftFromServer(now);
    }

    public static bool TryGet(string? featureId, out DateTime nextUtc)
    {
        nextUtc = default;
        var id = Normalize(featureId);
        return id is not null && NextUtc.TryGetValue(id, out nextUtc);
    }
}
