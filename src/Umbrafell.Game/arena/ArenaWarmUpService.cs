/*
 * Runs one coroutine at a time that asks for the weekly status and then for the opponents, and
 * stores what arrives with its arrival time. The TryGet methods hand a stored reply out only while
 * it is young enough, so a caller must be ready for false and fetch for itself. The Set methods
 * are public, so a reply fetched elsewhere can refill the same store.
 */
using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Arena;

/// <summary>
/// Fetches the two replies the arena window needs first (the weekly status and the opponents) ahead of time and
/// keeps each briefly, so the window opens on them instead of waiting for a round trip.
/// </summary>
public static class ArenaWarmUpService
{
    public const int WeeklyTtlSec = 30;
    public const int CandidatesTtlSec = 20;
    /// <summary>
    /// Limit for each wait, not for the whole run: the weekly step, the first list and the forced
    /// list can together take about 12 s.
    /// </summary>
    const double StepWaitSec = 4;

    static WeeklyRewardStatusResponse? _weekly;
    static DateTime _weeklyAtUtc;
    static CandidatesResponse? _candidates;
    static DateTime _candidatesAtUtc;

    public static bool IsWarming { get; private set; }

    public static void WarmUp(string reason)
    {
        if (IsWarming || CoroutineRunner.Instance is not { } host) return;
        IsWarming = true;
        host.StartRoutine(Run(host));
    }

    static IEnumerator Run(CoroutineRunner host)
    {
        try
        {
            WeeklyRewardStatusResponse? weekly = null;
            bool done = false;
            ServerArenaApi.GetWeeklyRewardStatus(r => { weekly = r; done = true; }, _ => done = true, ServerArenaApi.DevelopmentBuild);
            double t = 0;
            while (!done && t < StepWaitSec) { yield return null; t += host.Host.Clock.RealDelta; }
            // A reply that comes after the wait ended only sets the local variable and is not
            // stored.
            if (done && weekly != null) SetWeekly(weekly);

            CandidatesResponse? list = null;
            yield return Candidates(host, false, r => list = r);
            // A successful but empty list is asked for once more with force; if that fails or
            // times out, the first reply stays.
            if (list is { Ok: true } && (list.Candidates == null || list.Candidates.Count == 0))
                yield return Candidates(host, true, r => list = r ?? list);
            if (list != null)
            {
                SetCandidates(list);
                // Zero is not passed on, so a cooldown already running is kept.
                if (list.RemainingCooldownSec > 0) ArenaCooldownState.SetRemainingSec(list.RemainingCooldownSec);
            }
        }
        finally
        {
            // Runs after an exception too; a flag left set would make each later WarmUp return at
            // once.
            IsWarming = false;
        }
    }

    static IEnumerator Candidates(CoroutineRunner host, bool force, Action<CandidatesResponse?> keep)
    {
        var task = ServerArenaApi.GetCandidatesAsync(force);
        double t = 0;
        while (!task.IsCompleted && t < StepWaitSec) { yield return null; t += host.Host.Clock.RealDelta; }
        // Result would throw on a failed or cancelled task, so those give null; on a timeout keep
        // is not called at all.
        if (task.IsCompleted) keep(task.IsCompletedSuccessfully ? task.Result : null);
    }

    public static bool TryGetWeekly(out WeeklyRewardStatusResponse? status)
    {
        // The limit is inclusive: a reply 30.0 s old is still given, one of 30.1 s is not.
        status = _weekly != null && (UfTimeService.UtcNow - _weeklyAtUtc).TotalSeconds <= WeeklyTtlSec ? _weekly : null;
        return status != null;
    }

    public static bool TryGetCandidates(out CandidatesResponse? resp)
    {
        resp = _candidates != null && (UfTimeService.UtcNow - _candidatesAtUtc).TotalSeconds <= CandidatesTtlSec ? _candidates : null;
        return resp != null;
    }

    public static void SetWeekly(WeeklyRewardStatusResponse? status)
    {
        if (status == null) return;
        _weekly = status;
        _weeklyAtUtc = UfTimeService.UtcNow;
    }

    public static void SetCandidates(CandidatesResponse? resp)
    {
        // Null leaves the earlier reply and its age untouched.
        if (resp == null) return;
        _candidates = resp;
        _candidatesAtUtc = UfTimeService.UtcNow;
    }

    public static void Clear()
    {
        _weekly = null;
        _candidates = null;
    }
}
