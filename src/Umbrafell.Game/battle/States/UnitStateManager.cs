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

    RoutineHandle? _runner;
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
            var handle = StartRoutine(TransitionRunner());
            _runner = handle.IsRunning ? handle : null;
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

    IEnumerator TransitionRunner()
    {
        // One stepper for the states this runner takes up one after the other.
        var stepper = StateRunner.TakeStepper();
        while (_hasPending)
        {
            var req = _pending;
            _hasPending = false;
            if (req.owner != null && req.owner.IsDestroyed)
            {
                SafeInvoke(req.onComplete);
                continue;
            }
            if (CurrentState != null)
                yield return StateRunner.SafeYield(ref stepper, CurrentState.End(), "[UnitStateManager]", GetStateName(CurrentState), ".End");
            CurrentState = req.state;
            yield return StateRunner.SafeYield(ref stepper, req.state.Start(), "[UnitStateManager]", GetStateName(req.state), ".Start");
            SafeInvoke(req.onComplete);
            if (!_hasPending) EndStalledTurn(req.state);
        }
        StateRunner.GiveBack(stepper);
        _runner = null;
        _runnerActive = false;
    }

    protected override void OnDeactivated()
    {
        _runner = null;
        _runnerActive = false;
    }
}
