/*
 * Carries out one attack on the unit's target, from the evasion check to the request for
 * AfterAttackState. The step routine decides between hit and dodge once, in Begin, and later steps
 * branch on that result. A hit runs the attacker's skills, the attack animation and
 * DuringDefenseState, where the damage is applied; a dodge runs the animation, the move to another
 * cell and the defender's after-evasion skills. Locals do not outlive a wait, so whatever a later
 * step needs is kept in fields of the routine.
 */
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
        // The target is read when the state is aimed, not when it starts, so a later change of
        // attacker.target does not reach this attack.
        state._defender = attacker.target;
        return state;
    }

    StartSteps? _start;

    public override IEnumerator Start()
    {
        var steps = StateSteps.Take(ref _start);
        steps.Attacker = _attacker;
        steps.Defender = _defender;
        return steps;
    }

    sealed class StartSteps : StateSteps
    {
        /// <summary>
        /// A hit goes Begin, Show, Struck, Done; a dodge goes Begin, Show, Dodged, Done. A goto
        /// moves on within the same step, while a Yield names the step to resume at.
        /// </summary>
        const int Begin = 0, Show = 1, Dodged = 2, Struck = 3, Done = 4;

        public Unit Attacker = null!;
        public Unit? Defender;
        /// <summary>
        /// Begin sets both before a later step reads them, so Forget can leave them as they are.
        /// </summary>
        bool _melee, _evasion;
        Completion? _attackShown, _dodgeShown;

        protected override bool Step(int at)
        {
            var attacker = Attacker;
            var defender = Defender!;
            switch (at)
            {
                case Begin:
                    // Also covers an attacker without a target: null counts as not alive, and the
                    // turn ends before anything is shown or marked.
                    if (!defender.IsAlive())
                    {
                        UnitStates.Next(TurnEndState.For(attacker));
                        return false;
                    }
                    var view = GameManager.Instance?.Presentation;
                    var panel = view?.UnitStatus;
                    panel?.ToggleTurnEndButton(false);
                    panel?.RemoveAllListenersSkillButton(attacker);
                    defender.Status.ChangeTurnColor(true);
                    defender.Target.SetCounterUnit(attacker);
                    _melee = attacker.Status.IsMeleeAttacker();
                    // Resolved before the skills, so the attacker's skills of this timing run only
                    // on a hit and come too late to change the result.
                    _evasion = EvasionCheck(attacker, defender);
                    if (!_evasion) return Yield(ExecuteSkillsWithTiming(attacker, SkillTiming.DuringAttackState), Show);
                    view?.BattleLog.EvasionLog(defender);
                    defender.Status.SetIsEvasion(true);
                    // Taken before the dodge moves the unit. The cell found next may equal Pos;
                    // StepAside and LandOnDodgeCell then move nothing.
                    defender.beforeEvasionPos = defender.Node.Placement.Position;
                    defender.evasionGridPos = EvasionPosition.FindEvasionPosition(defender);
                    goto case Show;
                case Show:
                    var attackShown = _attackShown = Completion.Take();
                    attacker.Animation.AttackAnimation(attacker, defender, _evasion, attackShown.Done);
                    if (_evasion)
                    {
                        // A melee attacker's target dodges in the attack's own animation and takes its cell when that has ended;
                        // a ranged attacker's target steps there after its cry.
                        var dodgeShown = _dodgeShown = Completion.Take();
                        // Completed at once, so the wait below is for the attack animation alone;
                        // the Dodged step then puts the defender on its new cell.
                        if (_melee) dodgeShown.Done();
                        else StepAside(defender, dodgeShown);
                        if (!attackShown.HasCompleted || !dodgeShown.HasCompleted)
                            return Yield(Wait.Until(Both(attackShown, dodgeShown)), Dodged);
                        goto case Dodged;
                    }
                    if (!attackShown.HasCompleted) return Yield(Wait.Until(attackShown.IsDone), Struck);
                    goto case Struck;
                case Dodged:
                    _attackShown!.Release();
                    _dodgeShown!.Release();
                    if (_melee) LandOnDodgeCell(defender);
                    return Yield(ExecuteSkillsWithTiming(defender, SkillTiming.AfterEvasionState), Done);
                case Struck:
                    _attackShown!.Release();
                    return Yield(UnitStates.RunSub(DuringDefenseState.For(attacker, defender)), Done);
                default:
                    UnitStates.Next(AfterAttackState.For(attacker, defender));
                    return false;
            }
        }

        protected override void Forget()
        {
            Attacker = null!;
            Defender = null;
            _attackShown = _dodgeShown = null;
        }
    }

    // Apart from Start, so that only a wait for both makes the closure.
    static Func<bool> Both(Completion a, Completion b) => () => a.HasCompleted && b.HasCompleted;

    /// <summary>
    /// Each path has to lead to dodgeShown.Done, or the attack would wait for ever. The defender is
    /// checked inside the callback because it may be gone by the time the effect calls back.
    /// </summary>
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
        // Pos is read again after the dictionary update, so keep this order: the node is placed at
        // the cell the unit has by then.
        if (TileManager.Instance is { } tiles) defender.Node.Placement.Position = tiles.GetTileWorldPosition(defender.Pos);
    }

    /// <summary>
    /// The order decides: a defender that cannot act is hit even with perfect evasion, and perfect
    /// evasion makes the calculated check unnecessary.
    /// </summary>
    static bool EvasionCheck(Unit attacker, Unit defender)
    {
        if (defender.Status.IsActionDisabled()) return false;
        if (defender.Status.PerfectEvasion()) return true;
        return CalculateEffect.ResolveEffect(EffectType.Evasion, attacker, defender);
    }
}
