using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>What one step of the new-day sequence came to.</summary>
public sealed class StepReport
{
    public string Tag = "";
    public bool Ok;
    public int Attempts;
    public string Err = "";
    public float Sec;
}

/// <summary>
/// The features the new-day sequence refreshes besides the total refresh. Each reports (ok, error) once. The
/// subsystems that own them install theirs; until a feature exists its step has nothing to fetch and succeeds.
/// </summary>
public interface INewDayFeatures
{
    /// <summary>Marks the yearly reward stale and reads its state; ok only for an ok reply that carries a state.</summary>
    void ReadYearlyRewardState(Action<bool, string> done);
    void LoadAllQuests(bool force, Action<bool, string> done);
    void LoadAllEvents(bool force, Action<bool, string> done);
    void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done);
    void RefreshRedDots();
    /// <summary>The lobby's double-experience badge; nothing outside the lobby.</summary>
    void MinuteTick(DateTime nowLocal);
}

public sealed class NoNewDayFeatures : INewDayFeatures
{
    public void ReadYearlyRewardState(Action<bool, string> done) => done(true, "");
    public void LoadAllQuests(bool force, Action<bool, string> done) => done(true, "");
    public void LoadAllEvents(bool force, Action<bool, string> done) => done(true, "");
    public void LoadAllSeasonPass(bool syncRewards, bool force, Action<bool, string> done) => done(true, "");
    public void RefreshRedDots() { }
    public void MinuteTick(DateTime nowLocal) => Umbrafell.Lobby.LobbyUIManager.Instance?.expDoubleIcon?.InitializeIcon();
}

/// <summary>
/// The new-day refresh: six steps run one after the other on the shared host, each with its own time-out and
/// retries, so one slow or failing feature neither blocks nor cancels the others. Nothing waits for it.
/// </summary>
public static class PeriodicRefreshFacade
{
    public const int RetryLow = 1;
    public const int RetryHigh = 2;
    public const float TimeoutShort = 6f;
    public const float TimeoutLong = 10f;

    static bool _running;
    static readonly Rng Jitter = new(Environment.TickCount);

    public static INewDayFeatures Features { get; set; } = new NoNewDayFeatures();

    public static bool IsRunning => _running;

    /// <summary>The reports of the last finished sequence, in step order (logs and tests).</summary>
    public static IReadOnlyList<StepReport> LastReports { get; private set; } = [];

    /// <summary>Sequences finished in this run.</summary>
    public static int CompletedRuns { get; private set; }

    public static void ApplyNewDayRefresh(bool force)
    {
        if (_running || EngineHost.Current is null) return;
        _running = true;
        CoroutineRunner.Instance.StartRoutine(CoApplyNewDayRefreshSerial(force));
    }

    public static void ApplyMinuteTickRefresh(DateTime nowLocal) => Features.MinuteTick(nowLocal);

    static IEnumerator CoApplyNewDayRefreshSerial(bool force)
    {
        var reports = new List<StepReport>();
        try
        {
            var f = Features;
            yield return Step(reports, "YFR.GetState", RetryLow, TimeoutShort, f.ReadYearlyRewardState, null);
            yield return Step(reports, "TotalRefreshApi.Commit", RetryLow, TimeoutLong,
                done => TotalRefreshApi.Call(_ => done(true, ""), error => done(false, error)), null);
            yield return Step(reports, "TotalRefreshSyncApi.Sync", RetryLow, TimeoutLong, done => TotalRefreshSyncApi.Call(reply =>
            {
                try
                {
                    TotalRefreshSnapshotApplier.Apply(reply);
                    done(true, "");
                }
                catch (Exception ex)
                {
                    done(false, "ApplyFail:" + ex.Message);
                }
            }, error => done(false, error)), null);
            yield return Step(reports, "Quest.LoadAll", RetryHigh, TimeoutLong,
                Guarded("Quest", done => f.LoadAllQuests(force, done)), TransientErrorUtil.IsAbortRetryable);
            yield return Step(reports, "Event.LoadAll", RetryHigh, TimeoutLong,
                Guarded("Event", done => f.LoadAllEvents(force, done)), TransientErrorUtil.IsAbortRetryable);
            yield return Step(reports, "SeasonPass.LoadAll", RetryHigh, TimeoutLong,
                Guarded("SeasonPass", done => f.LoadAllSeasonPass(true, force, done)), TransientErrorUtil.IsAbortRetryable);

            f.RefreshRedDots();
            if (DataManager.Instance is not null) LocalSnapshotStore.SavePayload("PeriodicRefreshFacade All");
            LastReports = reports;
            CompletedRuns++;
            Log.Info("[PeriodicRefresh] new-day refresh done: " + string.Join(", ", reports.Select(r => $"{r.Tag}={(r.Ok ? "ok" : r.Err)}")));
        }
        finally
        {
            _running = false;
        }
    }

    static Action<Action<bool, string>> Guarded(string feature, Action<Action<bool, string>> run) => done =>
    {
        try
        {
            run(done);
        }
        catch (Exception ex)
        {
            done(false, feature + ":Exception:" + ex.Message);
        }
    };

    static IEnumerator Step(List<StepReport> reports, string tag, int maxRetry, float timeoutSec, Action<Action<bool, string>> run,
        Func<string, bool>? shouldRetry) =>
        CoStepWithRetry(tag, maxRetry, timeoutSec, run, shouldRetry, (attempts, ok, error, seconds) =>
            reports.Add(new StepReport { Tag = tag, Ok = ok, Attempts = attempts, Err = error, Sec = seconds }));

    /// <summary>
    /// One step: attempts with a time-out each; a failure is retried (after a jittered pause on real time, so a
    /// paused game does not hold it) until <paramref name="maxRetry"/> retries or the predicate says no. A timed-out
    /// attempt is not cancelled; its late answer no longer counts.
    /// </summary>
    public static IEnumerator CoStepWithRetry(string tag, int maxRetry, float timeoutSec, Action<Action<bool, string>> run,
        Func<string, bool>? shouldRetry, Action<int, bool, string, float>? onFinalEx)
    {
        var clock = EngineHost.Current!.Clock;
        double stepStart = clock.RealTime;
        int attempt = 0;
        bool ok;
        string error;
        while (true)
        {
            var record = new Attempt();
            try
            {
                run((success, err) =>
                {
                    if (record.Done) return;
                    record.Ok = success;
                    record.Error = err ?? "";
                    record.Done = true;
                });
            }
            catch (Exception ex)
            {
                if (!record.Done) { record.Ok = false; record.Error = ex.Message; record.Done = true; }
            }
            double t0 = clock.RealTime;
            while (!record.Done && clock.RealTime - t0 < timeoutSec) yield return null;
            if (record.Done)
            {
                ok = record.Ok;
                error = record.Error;
            }
            else
            {
                record.Done = true;
                ok = false;
                error = "Timeout";
            }
            if (ok) break;
            if ((shouldRetry is not null && !shouldRetry(error)) || attempt >= maxRetry) break;
            yield return Wait.RealSeconds(Jitter.Range(0.2f, 0.8f) * (attempt + 1));
            attempt++;
        }
        onFinalEx?.Invoke(attempt + 1, ok, error, (float)(clock.RealTime - stepStart));
    }

    sealed class Attempt
    {
        public bool Done;
        public bool Ok;
        public string Error = "";
    }

    internal static void ResetForTests()
    {
        _running = false;
        LastReports = [];
        CompletedRuns = 0;
        Features = new NoNewDayFeatures();
    }
}
