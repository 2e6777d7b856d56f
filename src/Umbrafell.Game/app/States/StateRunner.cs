using System.Collections;
using Umbrafell.Engine.Routines;

namespace Umbrafell.App;

/// <summary>Protected stepping and calling shared by both state machines.</summary>
public static class StateRunner
{
    /// <summary>
    /// A routine with no steps. The states' default Start and End return it, and stepping it needs no protection,
    /// so the state machines skip the stepper for it.
    /// </summary>
    internal static IEnumerator NoSteps => EmptyRoutine.Instance;

    /// <summary>Steps the routine; an exception at any depth is logged and ends it as if it had finished.</summary>
    public static IEnumerator SafeYield(IEnumerator? routine, string context = "[StateMachine]") =>
        IsEmpty(routine) ? NoSteps : new GuardedStepper(routine!, context);

    /// <summary>
    /// As <see cref="SafeYield(IEnumerator?, string)"/> with the context <c>context + " " + name + suffix</c>, joined
    /// only when a line is logged; a finished <paramref name="stepper"/> of the caller's is reused, else one is made
    /// and kept there. For a loop that runs one state's routine after another, never two at once.
    /// </summary>
    internal static IEnumerator SafeYield(ref GuardedStepper? stepper, IEnumerator? routine, string context, string name, string suffix)
    {
        if (IsEmpty(routine)) return NoSteps;
        if (stepper is { IsFinished: true }) stepper.Rearm(routine!, context, name, suffix);
        else stepper = new GuardedStepper(routine!, context, name, suffix);
        return stepper;
    }

    static bool IsEmpty(IEnumerator? routine) => routine is null || ReferenceEquals(routine, EmptyRoutine.Instance);

    const int KeptSteppers = 8;
    [ThreadStatic] static Stack<GuardedStepper>? _steppers;

    /// <summary>A finished stepper kept from an earlier run, or null (SafeYield then makes one).</summary>
    internal static GuardedStepper? TakeStepper() => _steppers is { Count: > 0 } s ? s.Pop() : null;

    /// <summary>
    /// Keeps a stepper for a later run once the loop that used it is done with it; only a finished one, which
    /// nothing steps any more, is kept.
    /// </summary>
    internal static void GiveBack(GuardedStepper? stepper)
    {
        if (stepper is not { IsFinished: true }) return;
        var kept = _steppers ??= new Stack<GuardedStepper>(KeptSteppers);
        if (kept.Count < KeptSteppers && !kept.Contains(stepper)) kept.Push(stepper);
    }

    public static void SafeInvoke(Action? callback, string context = "[StateMachine]")
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { Umbrafell.Foundation.Logging.Log.Exception(ex, context + " callback"); }
    }

    public static string GetStateName(IState? state)
    {
        if (state == null) return "null";
        return state.GetStateName();
    }

    /// <summary>Runs a sub-state's Start then End under protection, outside any queue.</summary>
    public static IEnumerator RunSubState(BaseState? subState, string context) =>
        subState == null ? NoSteps : SubStateRun.Take(subState, context);

    /// <summary>
    /// The routine of <see cref="RunSubState"/>, reused: a run goes back on the shelf when it has ended, and nobody
    /// steps an ended routine again. One that was stopped half-way is left to the collector.
    /// </summary>
    sealed class SubStateRun : IEnumerator
    {
        const int Kept = 8;
        [ThreadStatic] static Stack<SubStateRun>? _shelf;

        BaseState _state = null!;
        string _context = "";
        GuardedStepper? _stepper;
        int _step;

        public static SubStateRun Take(BaseState state, string context)
        {
            var run = _shelf is { Count: > 0 } shelf ? shelf.Pop() : new SubStateRun();
            run._state = state;
            run._context = context;
            run._step = 0;
            return run;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    _stepper = TakeStepper();
                    Current = SafeYield(ref _stepper, _state.Start(), _context, _state.GetStateName(), ".Start");
                    return true;
                case 1:
                    _step = 2;
                    Current = SafeYield(ref _stepper, _state.End(), _context, _state.GetStateName(), ".End");
                    return true;
                case 2:
                    _step = 3;
                    GiveBack(_stepper);
                    _stepper = null;
                    _state = null!;
                    Current = null;
                    var shelf = _shelf ??= new Stack<SubStateRun>(Kept);
                    if (shelf.Count < Kept) shelf.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The routine with no steps: one object for every caller, as it keeps no state.</summary>
    sealed class EmptyRoutine : IEnumerator
    {
        public static readonly EmptyRoutine Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
