using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Battle;

/// <summary>
/// The player's hand in a battle: reads taps on the map while manual mode is on and turns them into orders (select and
/// inspect a unit, move the unit on turn, attack an opponent in reach), and takes the screen's orders (skip, use a skill).
/// </summary>
public sealed class ManualModeController : NodeComponent
{
    Unit? _selectedUnit;
    bool _isManualModeActive;
    // An ordered move still gliding, and the unit whose turn was skipped meanwhile.
    bool _moveUnderWay;
    Unit? _skippedDuringMove;
    RoutineHandle? _manualModeCoroutine;

    /// <summary>Converts the pointer to a world point; the main camera when not set.</summary>
    public ViewCamera? mainCamera;

    public bool IsManualModeActive => _isManualModeActive;
    public Unit? GetCurrentSelectUnit() => _selectedUnit;

    static Unit? OnTurn => UnitManager.Instance?.currentTurnUnit;

    public void ToggleManualMode(bool isActive)
    {
        _isManualModeActive = isActive;
        _moveUnderWay = false;
        if (isActive) _skippedDuringMove = null;
        _manualModeCoroutine?.Stop();
        _manualModeCoroutine = null;
        if (!isActive) return;
        _selectedUnit = OnTurn;
        var handle = StartRoutine(ReadTaps());
        if (handle.IsRunning) _manualModeCoroutine = handle;
    }

    IEnumerator ReadTaps()
    {
        while (_isManualModeActive)
        {
            var input = Host.Input;
            bool began = input.PrimaryPressed;
            if (BattleTime.TimeScale > 0 && began && !IsPointerOverUI()) HandleClick();
            yield return null;
        }
        _manualModeCoroutine = null;
    }

    /// <summary>Whether a screen control lies under the pointer.</summary>
    public bool IsPointerOverUI() => PointerRouter.Current?.IsPointerOverUi() ?? false;

    /// <summary>One tap at the pointer: the cell under it, if it is a map tile, gets the order.</summary>
    public void HandleClick()
    {
        if (IsPointerOverUI()) return;
        var camera = mainCamera.IsAlive() ? mainCamera : ViewCamera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorld(Host.Input.Pointer);
        if (CellAt(new Vector2(world.X, world.Y)) is { } cell) HandleClickAt(cell);
    }

    /// <summary>The walkable tile under a world point (tiles are one world unit wide around their centre).</summary>
    public static GridCell? CellAt(Vector2 world)
    {
        var tiles = TileManager.Instance;
        if (tiles == null) return null;
        foreach (var cell in tiles.WalkablePosition())
        {
            var centre = tiles.GetTileWorldPosition(cell);
            if (MathF.Abs(world.X - centre.X) <= 0.5f && MathF.Abs(world.Y - centre.Y) <= 0.5f) return cell;
        }
        return null;
    }

    /// <summary>A tap on a map cell: an order when the unit on turn is selected and the cell is in its reach, else a selection.</summary>
    public void HandleClickAt(GridCell tapped)
    {
        var active = OnTurn;
        if (active.IsAlive() && _selectedUnit == active)
        {
            var moves = active!.AttackOrMove.GetMovePositions();
            var attacks = active.AttackOrMove.GetAttackPositions();
            var opponents = UnitManager.GetEnemyTargets(active);
            bool inReach = moves.ContainsKey(tapped) || opponents != null && opponents.ContainsKey(tapped) && attacks.ContainsKey(tapped);
            if (inReach)
            {
                if (UnitManager.GetAllyTargets(active)?.ContainsKey(tapped) ?? false) return;
                _isManualModeActive = false;
                var gm = GameManager.Instance;
                if (opponents != null && opponents.TryGetValue(tapped, out var opponent))
                {
                    gm?.SetAutoToggleWindow(false);
                    active.target = opponent;
                    StartRoutine(UnitStateManager.Instance!.RunSubState(new DuringAttackState(active)));
                    Select(tapped);
                    return;
                }
                gm?.SetAutoToggleWindow(false);
                _moveUnderWay = true;
                StartRoutine(BattleStateManager.Instance!.RunSubState(new ManualModeMoveState(active, tapped)));
                return;
            }
        }
        Select(tapped);
    }

    void Select(GridCell cell)
    {
        if (!UnitManager.TryGetUnitAtPosition(cell, out var unit) || !UnitManager.IsAlive(unit)) return;
        _selectedUnit = unit;
        StartRoutine(BattleStateManager.Instance!.RunSubState(new ManualModeIdleState(unit!)));
    }

    /// <summary>The unit on turn is looked at again (the screen's unit-select button).</summary>
    public void UpdateSelectUnit() => _selectedUnit = OnTurn;

    /// <summary>
    /// Ends the player's turn at once, while taps are read and while an ordered move glides; an ordered attack runs
    /// into the turn's end by itself.
    /// </summary>
    public void SkipTurn()
    {
        var active = OnTurn;
        if (!active.IsAlive() || !(_isManualModeActive || _moveUnderWay)) return;
        if (_moveUnderWay) _skippedDuringMove = active;
        _isManualModeActive = false;
        _moveUnderWay = false;
        GameManager.Instance?.SetAutoToggleWindow(false);
        GameManager.Instance?.Presentation?.UnitStatus.ToggleTurnEndButton(false);
        StartRoutine(UnitStateManager.Instance!.RunSubState(new TurnEndState(active!)));
    }

    /// <summary>An ordered move has landed: false when the unit's turn was skipped while it glided.</summary>
    internal bool MoveLanded(Unit unit)
    {
        _moveUnderWay = false;
        return _skippedDuringMove != unit && !unit.turnOff;
    }

    /// <summary>
    /// Casts a ready active skill of the unit on turn (the skill tooltip's use button); tap reading pauses while it
    /// plays and the unit is shown again afterwards. False when the cast is not allowed now.
    /// </summary>
    public bool UseSkill(SkillSaveData record)
    {
        var active = OnTurn;
        if (!_isManualModeActive || !active.IsAlive() || _selectedUnit != active || !CanUseSkill(active!, record)) return false;
        _isManualModeActive = false;
        GameManager.Instance?.SetAutoToggleWindow(false);
        GameManager.Instance?.Presentation?.UnitStatus.RemoveAllListenersSkillButton(active!);
        StartRoutine(CastThenResume(active!, record));
        return true;
    }

    /// <summary>A skill the player may cast now: the unit's own, ready, of mode Active, and the unit not silenced or held.</summary>
    public static bool CanUseSkill(Unit unit, SkillSaveData record)
    {
        if (!record.IsSkillReady() || unit.Status.IsSkillUseDisabled()) return false;
        if (unit.unitData.unitSaveData.skillSaveData?.Contains(record) != true) return false;
        var data = GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(record.skillName);
        return data?.skillBaseStat?.skillMode == SkillMode.Active;
    }

    IEnumerator CastThenResume(Unit unit, SkillSaveData record)
    {
        yield return TurnSteps.ClearHighlightTiles();
        yield return ExecuteActiveSkill.ExecuteSkill(record, unit);
        if (GameManager.Instance is { ManualStateEnd: true }) yield break;
        if (!unit.IsAlive() || UnitManager.CountAliveEnemies(unit) == 0 || !UnitManager.IsAlive(unit))
        {
            // The cast ended the fight or the caster: close the turn as a skip would.
            yield return UnitStateManager.Instance!.RunSubState(new TurnEndState(unit));
            yield break;
        }
        GameManager.Instance?.Presentation?.UnitStatus.LockSkillButton(unit, false);
        yield return BattleStateManager.Instance!.RunSubState(new ManualModeIdleState(unit));
        ToggleManualMode(true);
    }
}
