/*
 * Battle phases change here in two stages: ChangeState filters a request and queues it, and
 * ProcessQueue later plays it. A request made from inside a running state's Start only joins the
 * queue, and the loop reaches it once that Start has ended. Refused and skipped requests still get
 * their callback, so a callback means the request is settled, not that its state ran. Sub-states
 * and timed routines run beside the queue and leave the current state untouched.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Battle;

/// <summary>
/// The battle scene's single queue of phases. Requests are admitted by name rules, then carried out strictly
/// in order by one processing routine: the old state's End, then the new state's Start, then the callback.
/// </summary>
public sealed class BattleStateManager : NodeComponent
{
    /// <summary>
    /// Both flags travel with the request because the same-state and exclusivity rules are tested
    /// again when it is dequeued.
    /// </summary>
    public readonly record struct TransitionReq(BaseState? state, IEngineObject? owner, Action? onComplete, bool allowSameState, bool force);

    /// <summary>
    /// Measured in real time from the last request that got past this check. With one at 10.000 s,
    /// a repeat at 10.015 is dropped without moving the mark, so another at 10.030 passes.
    /// </summary>
    public const float SameRequestCooldownSec = 0.02f;

    /// <summary>
    /// Unless forced, a state named here is admitted only when it is neither current nor anywhere
    /// in the queue; other names are compared with the newest queued request alone.
    /// </summary>
    public static readonly IReadOnlySet<string> ExclusiveBattleStates = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(GameStartState), nameof(TileState), nameof(UnitsState), nameof(TickState), nameof(TurnState), nameof(GameEndState), nameof(UmbrafellState),
    };

    static BattleStateManager? _instance;
    public static BattleStateManager? Instance => _instance.IsAlive() ? _instance : null;

    BaseState? _currentState;
    readonly Queue<TransitionReq> _queue = new(64);
    bool _isProcessing;
    string? _lastRequestedStateName;
    float _lastRequestedRealtime = float.NegativeInfinity;

    public BaseState? CurrentState => _currentState;

    /// <summary>The hazard's state, kept for the battle's turns (see <see cref="UmbrafellState.For"/>).</summary>
    internal UmbrafellState? KeptHazard;
    public bool IsProcessing => _isProcessing;
    public int QueuedCount => _queue.Count;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ChangeState(BaseState? newState, Action? onComplete = null) =>
        ChangeState(newState, null, onComplete, false, false);

    public void ChangeState(BaseState? newState, IEngineObject? owner, Action? onComplete, bool allowSameState, bool force)
    {
        if (newState == null || IsDestroyed || !IsActiveAndEnabled)
        {
            SafeInvoke(onComplete);
            return;
        }
        string name = GetStateName(newState);
        if (!allowSameState && _currentState != null && GetStateName(_currentState) == name)
        {
            SafeInvoke(onComplete);
            return;
        }
        float now = BattleTime.RealTime;
        if (name == _lastRequestedStateName && now - _lastRequestedRealtime < SameRequestCooldownSec)
        {
            SafeInvoke(onComplete);
            return;
        }
        // Recorded before the queue check below, so a request refused there also starts a new
        // cooldown.
        _lastRequestedStateName = name;
        _lastRequestedRealtime = now;

        // With TickState then TurnState queued, another unforced TickState is refused, even with
        // allowSameState. A name outside the set, queued first of two, could be queued again
        // because only the last entry counts.
        bool refused = force || !ExclusiveBattleStates.Contains(name)
            ? !allowSameState && IsSameAsLastQueued(name)
            : IsCurrentOrQueued(name);
        if (refused)
        {
            SafeInvoke(onComplete);
            return;
        }
        _queue.Enqueue(new TransitionReq(newState, owner, onComplete, allowSameState, force));
        if (!_isProcessing) StartRoutine(ProcessQueue());
    }

    /// <summary>Runs a sub-state's Start and End under protection, outside the queue and its admission rules.</summary>
    public IEnumerator RunSubState(BaseState? subState) => StateRunner.RunSubState(subState, "[BattleStateManager]");

    /// <summary>Runs the routine alongside; when it has not finished by the real-time limit, stops it, logs and goes on.</summary>
    public IEnumerator RunWithTimeout(IEnumerator? routine, float timeoutRtSec, string tag)
    {
        if (routine == null) yield break;
        bool done = false;
        var handle = StartRoutine(RunFlag(routine, () => done = true));
        // A zero or negative limit still becomes 0.01 s. The loop tests the flag before the
        // deadline, so a routine that has finished by then is never reported as timed out.
        float deadline = BattleTime.RealTime + MathF.Max(timeoutRtSec, 0.01f);
        while (!done)
        {
            if (BattleTime.RealTime < deadline)
            {
                yield return null;
                continue;
            }
            try { handle.Stop(); } catch { /* a failed stop changes nothing here */ }
            Log.Error("[BattleStateManager] TIMEOUT: " + tag + " (forced continue)");
            yield break;
        }
    }

    public static IEnumerator RunFlag(IEnumerator routine, Action? onDone)
    {
        // SafeYield logs an exception and ends normally, so onDone also runs after a failure and
        // RunWithTimeout need not wait out its limit.
        yield return SafeYield(routine);
        onDone?.Invoke();
    }

    public static IEnumerator SafeYield(IEnumerator? routine) => StateRunner.SafeYield(routine, "[BattleStateManager]");

    public static void SafeInvoke(Action? callback) => StateRunner.SafeInvoke(callback, "[BattleStateManager]");

    public static string GetStateName(IState? state) => StateRunner.GetStateName(state);

    bool IsCurrentOrQueued(string name)
    {
        if (_currentState != null && GetStateName(_currentState) == name) return true;
        foreach (var req in _queue)
            if (req.state != null && GetStateName(req.state) == name) return true;
        return false;
    }

    bool IsSameAsLastQueued(string name)
    {
        if (_queue.Count == 0) return false;
        TransitionReq last = default;
        // Queue offers no look at its tail, so the walk leaves the newest entry in last.
        foreach (var req in _queue) last = req;
        return last.state != null && GetStateName(last.state) == name;
    }

    /// <summary>
    /// Called after the request in hand has been dequeued, so a match is a later request, and the
    /// earlier one gives way to it.
    /// </summary>
    bool IsQueuedBehind(string name)
    {
        foreach (var req in _queue)
            if (req.state != null && GetStateName(req.state) == name) return true;
        return false;
    }

    IEnumerator ProcessQueue()
    {
        _isProcessing = true;
        // One stepper for the states this pass takes up one after the other.
        var stepper = StateRunner.TakeStepper();
        // The count is read again after each state, so requests queued during End, Start or a
        // callback are served in this same pass.
        while (_queue.Count > 0)
        {
            var req = _queue.Dequeue();
            // An owner destroyed while its request waited cancels the state, but not the callback.
            bool skip = req.owner != null && req.owner.IsDestroyed
                || req.state == null;
            if (!skip)
            {
                string name = GetStateName(req.state);
                // The current state may have changed since admission, so the name is compared
                // afresh.
                if (!req.allowSameState && _currentState != null && GetStateName(_currentState) == name) skip = true;
                else if (!req.force && ExclusiveBattleStates.Contains(name)
                         && (_currentState != null && GetStateName(_currentState) == name || IsQueuedBehind(name))) skip = true;
            }
            if (skip)
            {
                SafeInvoke(req.onComplete);
                continue;
            }
            if (_currentState != null)
                yield return StateRunner.SafeYield(ref stepper, _currentState.End(), "[BattleStateManager]", GetStateName(_currentState), ".End");
            // Set after End and before Start, so requests made during Start are judged against the
            // new state: a TickState asking for TickState there is refused as the same state.
            _currentState = req.state!;
            yield return StateRunner.SafeYield(ref stepper, _currentState.Start(), "[BattleStateManager]", GetStateName(_currentState), ".Start");
            SafeInvoke(req.onComplete);
        }
        StateRunner.GiveBack(stepper);
        _isProcessing = false;
    }
}
