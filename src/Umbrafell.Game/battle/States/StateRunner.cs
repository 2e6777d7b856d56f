using System.Collections;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>Protected stepping and calling shared by both state machines.</summary>
public static class StateRunner
{
    static readonly IEnumerator[] NoSteps = Array.Empty<IEnumerator>();

    /// <summary>Steps the routine; an exception at any depth is logged and ends it as if it had finished.</summary>
    public static IEnumerator SafeYield(IEnumerator? routine, string context = "[StateMachine]") =>
        routine == null ? ((IEnumerable<IEnumerator>)NoSteps).GetEnumerator() : new GuardedStepper(routine, context);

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
    public static IEnumerator RunSubState(BaseState? subState, string context)
    {
        if (subState == null) yield break;
        yield return SafeYield(subState.Start(), $"{context} {subState.GetStateName()}.Start");
        yield return SafeYield(subState.End(), $"{context} {subState.GetStateName()}.End");
    }
}
