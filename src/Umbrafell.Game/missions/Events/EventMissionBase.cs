using Umbrafell.Data;

namespace Umbrafell.Events;

/// <summary>
/// What every event mission shares. The count is the server's: a mission only reports the points a game event
/// earns to the event service, and only while its window runs; the service writes the server's answers into the
/// entry. Claims go through the service's outbox too.
/// </summary>
public abstract class EventMissionBase : IEventMission
{
    protected EventMissionData? Data;
    /// <summary>The save's entry of the current window (the same object, not a copy).</summary>
    protected EventProgressEntry? Progress;
    bool _progressBusy;
    readonly HashSet<int> _claimBusy = new();

    public virtual string MissionId => Data?.missionId ?? "";
    public virtual string Title => Data?.title ?? "";
    public virtual string Description => Data?.description ?? "";
    public virtual int CurrentCount => Progress?.currentCount ?? 0;
    public virtual bool IsExpired => Progress == null || Progress.IsExpired(UfTimeService.UtcNow);

    public virtual bool IsCompleted =>
        Data is { rewardSteps.Length: > 0 } && CurrentCount >= EventsCalendar.FinalRequired(Data.rewardSteps);

    public EventDisplayState DisplayState => EventClock.StateOf(Progress);

    public virtual EventMissionData? GetEventData() => Data;
    public virtual EventProgressEntry? GetProgressEntry() => Progress;

    public virtual void Initialize(EventMissionData data, DateTime startTime)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Progress = null;
        _progressBusy = false;
        _claimBusy.Clear();
    }

    public virtual void InjectProgress(EventProgressEntry progress) =>
        Progress = progress ?? throw new ArgumentNullException(nameof(progress));

    public virtual void TryProgress() => TryProgress(1);

    public virtual void TryProgress(int count)
    {
        if (string.IsNullOrEmpty(MissionId) || Data == null) return;
        int goal = EventsCalendar.FinalRequired(Data.rewardSteps);
        if (Progress != null && goal > 0 && Progress.currentCount >= goal) return;
        if (Progress != null && (Progress.IsExpired(UfTimeService.UtcNow) || DisplayState != EventDisplayState.Ongoing)) return;
        if (_progressBusy) return;
        _progressBusy = true;
        EventService.TryProgress(MissionId, Math.Max(1, count), r =>
        {
            _progressBusy = false;
            if (r == null) OnProgressFailed(null, null);
            else if (r.Ok || r.ErrorCode == EventService.Queued) return;
            else OnProgressFailed(r.ErrorCode, r.ErrorDetail);
        });
    }

    public virtual bool HasClaimedStepReward(int stepIndex) => EnsureCanonicalBound() && Progress!.HasClaimed(stepIndex);

    public virtual bool CanClaimStepReward(int stepIndex) => EnsureCanonicalBound() && Progress!.CanClaim(stepIndex, Data!.rewardSteps);

    public virtual bool TryClaimStepReward(int stepIndex)
    {
        if (!EnsureCanonicalBound() || Data!.rewardSteps is not { Length: > 0 } steps || stepIndex < 0 || stepIndex >= steps.Length
            || !CanClaimStepReward(stepIndex))
            return false;
        var startIso = Progress!.startDateTimeString ?? "";
        if (EventService.IsClaimPending(MissionId, startIso, stepIndex) || !_claimBusy.Add(stepIndex)) return false;
        EventService.TryClaimStep(MissionId, stepIndex, startIso, r =>
        {
            _claimBusy.Remove(stepIndex);
            if (r is not { Ok: true }) EventManager.Instance?.PulseUI();
        });
        EventManager.Instance?.PulseUI();
        return true;
    }

    public virtual void CheckExpiration(DateTime now) { }

    // Hooks a mission may take up; none does.
    protected virtual void OnProgressSucceeded(int prev, int curr, int goal) { }
    protected virtual void OnProgressFailed(string? errorCode, string? errorDetail) { }
    protected virtual void OnClaimSucceeded(int stepIndex) { }
    protected virtual void OnClaimFailed(int stepIndex, string errorCode, string errorDetail) { }

    /// <summary>Binds the mission to the save's own entry of its window, keeping the larger count.</summary>
    protected void RebindCanonicalFromSave()
    {
        if (DataManager.Instance?.saveData is not { } save || Data == null) return;
        var desiredStart = Progress is { HasValidStart: true } ? EventClock.ToUtc(Progress.StartDateTime) : UfTimeService.UtcNow;
        var entry = (save.resettableEventProgressData ??= new()).GetOrCreate(MissionId, desiredStart, Math.Max(1, Data.durationDays));
        if (entry == null || ReferenceEquals(entry, Progress)) return;
        if (Progress != null) entry.currentCount = Math.Max(entry.currentCount, Progress.currentCount);
        Progress = entry;
    }

    bool EnsureCanonicalBound()
    {
        if (DataManager.Instance?.saveData == null || Data == null) return false;
        RebindCanonicalFromSave();
        return Progress != null;
    }

    /// <summary>The point table of the game; absent in a host without one.</summary>
    protected static SbEventPointData? Points => MissionPointManager.Instance?.eventPointData;
}
