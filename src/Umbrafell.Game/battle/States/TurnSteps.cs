using System.Collections;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>The steps the battle and unit turn states share: skills of a timing, and the cell highlights of a move or an attack.</summary>
public static class TurnSteps
{
    /// <summary>Casts the unit's ready skills of the timing, one after the other; the routine ends when all are done.</summary>
    public static IEnumerator ExecuteSkillsWithTiming(Unit? unit, SkillTiming skillTiming, SkillMode? modeFilter = null) =>
        ExecuteActiveSkill.ExecuteActiveSkills(unit, skillTiming, modeFilter, null);

    /// <summary>Shows where the attacker can strike, then clears it and marks its target's cell.</summary>
    public static IEnumerator AttackHighLightTile(Unit attacker) => HighlightSteps.Take(ref _attackHighlight, attacker, attack: true);

    /// <summary>Shows where the unit can move, and waits a moment.</summary>
    public static IEnumerator MoveHighLightTile(Unit attacker) => HighlightSteps.Take(ref _moveHighlight, attacker, attack: false);

    // One routine of each kind per thread, run again once it has ended (see StateSteps).
    [ThreadStatic] static HighlightSteps? _attackHighlight, _moveHighlight;

    sealed class HighlightSteps : StateSteps
    {
        const int Show = 0, Shown = 1, Paused = 2, Cleared = 3;

        Unit _unit = null!;
        bool _attack;
        Completion? _shown;

        public static HighlightSteps Take(ref HighlightSteps? kept, Unit unit, bool attack)
        {
            var steps = StateSteps.Take(ref kept);
            steps._unit = unit;
            steps._attack = attack;
            return steps;
        }

        protected override bool Step(int at)
        {
            var unit = _unit;
            switch (at)
            {
                case Show:
                    var shown = _shown = Completion.Take();
                    if (_attack) TileManager.ShowAttackHighlightTile(unit, shown.Done);
                    else TileManager.ShowMoveHighlightTile(unit, shown.Done);
                    if (!shown.HasCompleted) return Yield(Wait.Until(shown.IsDone), Shown);
                    goto case Shown;
                case Shown:
                    _shown!.Release();
                    _shown = null;
                    return Yield(_attack ? BattleTime.Wait015 : BattleTime.Wait007, Paused);
                case Paused:
                    if (!_attack) return false;
                    return Yield(TileManager.ClearHighlightTilesCoroutine(), Cleared);
                default:
                    TileManager.HighlightTargetTilesStatic(unit, unit.target);
                    return false;
            }
        }

        protected override void Forget()
        {
            _unit = null!;
            _shown = null;
        }
    }

    public static IEnumerator ClearHighlightTiles() => TileManager.ClearHighlightTilesCoroutine();
}
