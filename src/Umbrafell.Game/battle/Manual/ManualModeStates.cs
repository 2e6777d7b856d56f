using System.Collections;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using static Umbrafell.Battle.TurnSteps;

namespace Umbrafell.Battle;

/// <summary>Shows a selected unit: lit, on the panel, with its cell and reach outlined; or ends the battle when no opponent is left.</summary>
public sealed class ManualModeIdleState : BaseState
{
    readonly Unit _selectUnit;
    public ManualModeIdleState(Unit selectUnit) : base(nameof(ManualModeIdleState)) => _selectUnit = selectUnit;

    public override IEnumerator Start()
    {
        var active = UnitManager.Instance?.currentTurnUnit;
        var opponents = UnitManager.GetEnemyTargets(active);
        if (opponents == null || opponents.Count == 0)
        {
            if (_selectUnit.IsAlive()) _selectUnit.StartRoutine(BattleStateManager.Instance!.RunSubState(new GameEndState()));
            yield break;
        }
        if (!_selectUnit.IsAlive()) yield break;
        UnitManager.AllUnitsChangeTurnColor();
        _selectUnit.Status.ChangeTurnColor(true);
        GameManager.Instance?.Presentation?.UnitStatus.UpdateUnitStatus(_selectUnit);
        yield return ClearHighlightTiles();
        bool shown = false;
        if (_selectUnit == active) TileManager.ShowManualCurrentHighlightTile(_selectUnit, () => shown = true);
        else TileManager.ShowManualHighlightTile(_selectUnit, () => shown = true);
        if (!shown) yield return Wait.Until(() => shown);
    }
}

/// <summary>One move of the unit on turn; the turn ends when it has no moves left, else tap reading resumes.</summary>
public sealed class ManualModeMoveState : BaseState
{
    readonly Unit _selectUnit;
    readonly GridCell _targetPos;

    public ManualModeMoveState(Unit selectUnit, GridCell targetPos) : base(nameof(ManualModeMoveState))
    {
        _selectUnit = selectUnit;
        _targetPos = targetPos;
    }

    public override IEnumerator Start()
    {
        if (!_selectUnit.IsAlive()) yield break;
        _selectUnit.Status.DecreaseMovementCount();
        _selectUnit.Status.ChangeTurnColor(true);
        yield return ClearHighlightTiles();
        bool landed = false;
        _selectUnit.AttackOrMove.MoveTo(_targetPos, () => landed = true);
        if (!landed) yield return Wait.Until(() => landed || !_selectUnit.IsAlive());
        var control = GameManager.Instance?.manualModeController as ManualModeController;
        if (!_selectUnit.IsAlive() || control?.MoveLanded(_selectUnit) == false) yield break;
        var panel = GameManager.Instance?.Presentation?.UnitStatus;
        panel?.UpdateMovementCount(_selectUnit.unitData.movementCount);
        if (_selectUnit.unitData.movementCount <= 0)
        {
            panel?.ToggleTurnEndButton(false);
            panel?.RemoveAllListenersSkillButton(_selectUnit);
            _selectUnit.StartRoutine(UnitStateManager.Instance!.RunSubState(new TurnEndState(_selectUnit)));
            yield break;
        }
        bool shown = false;
        TileManager.ShowManualCurrentHighlightTile(_selectUnit, () => shown = true);
        if (!shown) yield return Wait.Until(() => shown);
        control?.ToggleManualMode(true);
    }
}

/// <summary>Shows a skill's range around the selected unit.</summary>
public sealed class ManualModeSkillState : BaseState
{
    readonly Unit _selectUnit;
    readonly SkillBaseStatAndAssetData _skillData;

    public ManualModeSkillState(Unit selectUnit, SkillBaseStatAndAssetData skillData) : base(nameof(ManualModeSkillState))
    {
        _selectUnit = selectUnit;
        _skillData = skillData;
    }

    public override IEnumerator Start()
    {
        if (!_selectUnit.IsAlive()) yield break;
        UnitManager.AllUnitsChangeTurnColor();
        _selectUnit.Status.ChangeTurnColor(true);
        GameManager.Instance?.Presentation?.UnitStatus.UpdateUnitStatus(_selectUnit);
        yield return ClearHighlightTiles();
        int range = _skillData.skillBaseStat?.skillRange ?? 0;
        // The units it reaches light up with the range, not after its pause.
        yield return TileManager.ShowSkillRangeHighlightTile(_selectUnit, range, ShowReach);
    }

    void ShowReach()
    {
        if (_selectUnit.IsAlive()) GameManager.Instance?.Presentation?.ShowSkillAim(_selectUnit, ReachableBy(_selectUnit, _skillData.skillBaseStat));
    }

    /// <summary>
    /// The units a skill of the caster can reach from where it stands: its own side for a buff, the other side for
    /// anything else, each within the skill's range.
    /// </summary>
    public static List<Unit> ReachableBy(Unit caster, SkillBaseStat? stat)
    {
        int range = stat?.skillRange ?? 0;
        var reached = stat?.skillStyle == SkillStyle.Buff
            ? Decisions.UnitSearchHelper.GetSkillRangeAllyTarget(caster, range)
            : Decisions.UnitSearchHelper.GetSkillRangeEnemyTarget(caster, range);
        reached.RemoveAll(u => !UnitManager.IsAlive(u));
        return reached;
    }
}
