using System.Collections;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>
/// Runs one unit's turn as a chain of unit states. It has no queue: one waiting request at most, and a newer
/// request supersedes an older one that has not been taken up yet.
/// </summary>
public sealed class UnitStateManager : NodeComponent
{
    public readonly record struct TransitionReq(BaseState state, IEngineObject? owner, Action onComplete);

    static UnitStateManager? _instance;
    public static UnitStateManager? Instance => _instance.IsAlive() ? _instance : null;

    public BaseState? CurrentState { get; private set; }

    /// <summary>The unit-turn states this battle's turns reuse; they go with the scene.</summary>
    internal UnitStates.KeptStates Kept { get; } = new();

    // The runner's routine handle, which nothing else is given: the next turn's runner runs on it again.
    RoutineHandle? _runnerHandle;
    TransitionReq _pending;
    bool _hasPending;
    // Set from the moment the runner starts: a request made inside its first synchronous step must not start a second one.
    bool _runnerActive;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);
    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void ChangeState(BaseState? newState, Action? onComplete = null) => ChangeState(newState, null, onComplete, false);

    public void ChangeStateAllowSame(BaseState? newState, Action? onComplete = null) => ChangeState(newState, null, onComplete, true);

    public void ChangeState(BaseState? newState, IEngineObject? owner, Action? onComplete, bool allowSameState)
    {
        var once = Once(onComplete);
        if (newState == null || IsDestroyed || !IsActiveAndEnabled)
        {
            once();
            return;
        }
        if (!allowSameState && CurrentState != null && GetStateName(CurrentState) == GetStateName(newState))
        {
            once();
            return;
        }
        if (_hasPending) SafeInvoke(_pending.onComplete);
        _pending = new TransitionReq(newState, owner, once);
        _hasPending = true;
        if (!_runnerActive)
        {
            // Runs at once up to its first wait: the current state's End begins inside this call.
            _runnerActive = true;
            var handle = _runnerHandle = StartRoutineAgain(_runnerHandle, TransitionRunner());
            if (!handle.IsRunning) _runnerActive = false;
        }
    }

    public IEnumerator RunSubState(BaseState? subState) => StateRunner.RunSubState(subState, "[UnitStateManager]");

    static readonly Action Nothing = static () => { };

    // Calling back nothing any number of times is calling it at most once.
    public static Action Once(Action? callback) => callback == null ? Nothing : OnceOf(callback);

    // Apart from Once, whose parameter would otherwise be captured (and a closure made) on every call.
    static Action OnceOf(Action callback)
    {
        bool called = false;
        return () =>
        {
            if (called) return;
            called = true;
            SafeInvoke(callback);
        };
    }

    public static IEnumerator SafeYield(IEnumerator? routine) => StateRunner.SafeYield(routine, "[UnitStateManager]");

    public static void SafeInvoke(Action? callback) => StateRunner.SafeInvoke(callback, "[UnitStateManager]");

    public static string GetStateName(IState? state) => StateRunner.GetStateName(state);

    /// <summary>
    /// A state that ended (normally or by an exception) without asking for a successor and without marking the
    /// turn complete would leave the battle waiting for ever: the unit's turn end runs instead.
    /// </summary>
    void EndStalledTurn(BaseState finished)
    {
        var battle = BattleManager.Instance;
        if (battle == null || !battle.IsProcessing || battle.IsComplete) return;
        Umbrafell.Foundation.Logging.Log.Error($"[UnitStateManager] {GetStateName(finished)} ended without a successor; the turn is ended.");
        var unit = UnitManager.Instance?.currentTurnUnit;
        if (finished is TurnEndState || !unit.IsAlive())
        {
            battle.CompleteBattle();
            return;
        }
        _pending = new TransitionReq(new TurnEndState(unit), null, static () => { });
        _hasPending = true;
    }

    // The runner of the last turn, taken up again once it has ended; a turn makes no runner of its own.
    Runner? _kept;

    IEnumerator TransitionRunner()
    {
        // A runner still stepped elsewhere (its component was switched off and on) is left to finish alone.
        if (_kept is not { InUse: false }) _kept = new Runner(this);
        _kept.Rearm();
        return _kept;
    }

    /// <summary>
    /// Takes the requests up one after the other: the current state's End, then the new state's Start, then the
    /// callback; it ends when no request waits.
    /// </summary>
    sealed class Runner : IEnumerator
    {
        const int Taking = 0, Ending = 1, Starting = 2, Done = 3;

        readonly UnitStateManager _manager;
        // One stepper for the states this runner takes up one after the other.
        GuardedStepper? _stepper;
        TransitionReq _req;
        int _at = Done;

        public Runner(UnitStateManager manager) => _manager = manager;

        public bool InUse => _at != Done;

        public object? Current { get; private set; }

        public void Rearm()
        {
            _stepper = StateRunner.TakeStepper();
            _at = Taking;
            Current = null;
        }

        public bool MoveNext()
        {
            var m = _manager;
            while (true)
            {
                switch (_at)
                {
                    case Taking:
                        if (!m._hasPending)
                        {
                            StateRunner.GiveBack(_stepper);
                            _stepper = null;
                            _req = default;
                            Current = null;
                            _at = Done;
                            m._runnerActive = false;
                            return false;
                        }
                        _req = m._pending;
                        m._hasPending = false;
                        if (_req.owner != null && _req.owner.IsDestroyed)
                        {
                            SafeInvoke(_req.onComplete);
                            continue;
                        }
                        if (m.CurrentState is { } current)
                        {
                            _at = Ending;
                            Current = StateRunner.SafeYield(ref _stepper, current.End(), "[UnitStateManager]", GetStateName(current), ".End");
                            return true;
                        }
                        goto case Ending;
                    case Ending:
                        m.CurrentState = _req.state;
                        _at = Starting;
                        Current = StateRunner.SafeYield(ref _stepper, _req.state.Start(), "[UnitStateManager]", GetStateName(_req.state), ".Start");
                        return true;
                    case Starting:
                        SafeInvoke(_req.onComplete);
                        if (!m._hasPending) m.EndStalledTurn(_req.state);
                        _at = Taking;
                        continue;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    protected override void OnDeactivated()
    {
        _runnerActive = false;
    }
}
