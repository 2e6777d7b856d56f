using System.Collections;
using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>
/// How a unit turn's states ask for their successor and run their sub-states. The states of automatic play are
/// kept by the battle, one object of each kind (their <c>For</c>): a turn runs them one after the other, and each
/// copies the units it was aimed at when its routine starts, so aiming it anew for the next request leaves a
/// running routine as it was.
/// </summary>
static class UnitStates
{
    /// <summary>The battle's kept states, or null without a unit state manager (each request then makes its own).</summary>
    public static KeptStates? Kept => UnitStateManager.Instance?.Kept;

    /// <summary>One object of each unit-turn state, made on first use in the battle.</summary>
    internal sealed class KeptStates
    {
        public TurnStartState? TurnStart;
        public BuffState? Buff;
        public BeforeAttackState? BeforeAttack;
        public Decisions.MoveState? Move;
        public DuringAttackState? DuringAttack;
        public DuringDefenseState? DuringDefense;
        public AfterAttackState? AfterAttack;
        public AfterDefenseState? AfterDefense;
        public TurnEndState? TurnEnd;
    }

    public static void Next(BaseState state) => UnitStateManager.Instance?.ChangeState(state);

    public static IEnumerator RunSub(BaseState state) =>
        UnitStateManager.Instance?.RunSubState(state) ?? StateRunner.RunSubState(state, "[UnitStateManager]");
}
