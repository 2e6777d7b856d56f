using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

public sealed class DuringAttackState : BaseState
{
    Unit _attacker;
    Unit? _defender;

    public DuringAttackState(Unit attacker) : base(nameof(DuringAttackState))
    {
        _attacker = attacker;
        _defender = attacker.target;
    }

    /// <summary>The state aimed at the unit and its target of now, kept by the battle (see <see cref="UnitStates"/>).</summary>
    public static DuringAttackState For(Unit attacker)
    {
        var kept = UnitStates.Kept;
        var state = kept is null ? new DuringAttackState(attacker) : kept.DuringAttack ??= new DuringAttackState(attacker);
        state._attacker = attacker;
        state._defender = attacker.target;
        return state;
    }

    public override IEnumerator Start()
    {
        var attacker = _attacker;
        var defender = _defender;
        if (!defender.IsAlive())
        {
            UnitStates.Next(TurnEndState.For(attacker));
            yield break;
        }
        var view = GameManager.Instance?.Presentation;
        var panel = view?.UnitStatus;
        panel?.ToggleTurnEndButton(false);
        panel?.RemoveAllListenersSkillButton(attacker);
        defender.Status.ChangeTurnColor(true);
        defender.Target.SetCounterUnit(attacker);
        bool melee = attacker.Status.IsMeleeAttacker();
        bool evasion = EvasionCheck(attacker, defender);
        if (evasion)
        {
            view?.BattleLog.EvasionLog(defender);
            defender.Status.SetIsEvasion(true);
            defender.beforeEvasionPos = defender.Node.Placement.Position;
            defender.evasionGridPos = EvasionPosition.FindEvasionPosition(defender);
        }
        else
        {
            yield return ExecuteSkillsWithTiming(attacker, SkillTiming.DuringAttackState);
        }
        var attackShown = Completion.Take();
        attacker.Animation.AttackAnimation(attacker, defender, evasion, attackShown.Done);
        if (evasion)
        {
            // A melee attacker's target dodges in the attack's own animation and takes its cell when that has ended;
            // a ranged attacker's target steps there after its cry.
            var dodgeShown = Completion.Take();
            if (melee) dodgeShown.Done();
            else StepAside(defender, dodgeShown);
            if (!attackShown.HasCompleted || !dodgeShown.HasCompleted)
                yield return Wait.Until(Both(attackShown, dodgeShown));
            attackShown.Release();
            dodgeShown.Release();
            if (melee) LandOnDodgeCell(defender);
            yield return ExecuteSkillsWithTiming(defender, SkillTiming.AfterEvasionState);
        }
        else
        {
            if (!attackShown.HasCompleted) yield return Wait.Until(attackShown.IsDone);
            attackShown.Release();
            yield return UnitStates.RunSub(DuringDefenseState.For(attacker, defender));
        }
        UnitStates.Next(AfterAttackState.For(attacker, defender));
    }

    // Apart from Start, so that only a wait for both makes the closure.
    static Func<bool> Both(Completion a, Completion b) => () => a.HasCompleted && b.HasCompleted;

    static void StepAside(Unit defender, Completion dodgeShown)
    {
        var cell = defender.evasionGridPos;
        if (cell == defender.Pos) { dodgeShown.Done(); return; }
        defender.Effect.EvasionRange(cell, () =>
        {
            if (defender.IsAlive()) defender.AttackOrMove.MoveTo(cell, dodgeShown.Done);
            else dodgeShown.Done();
        });
    }

    static void LandOnDodgeCell(Unit defender)
    {
        if (!defender.IsAlive() || defender.evasionGridPos == defender.Pos) return;
        UnitManager.UpdateUnitPositionInDictionary(defender, defender.Pos, defender.evasionGridPos);
        if (TileManager.Instance is { } tiles) defender.Node.Placement.Position = tiles.GetTileWorldPosition(defender.Pos);
    }

    static bool EvasionCheck(Unit attacker, Unit defender)
    {
        if (defender.Status.IsActionDisabled()) return false;
        if (defender.Status.PerfectEvasion()) return true;
        return CalculateEffect.ResolveEffect(EffectType.Evasion, attacker, defender);
    }
}
