using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects;

/// <summary>Where a new unit may stand, and how one joins the caster's side.</summary>
public static class SummonSteps
{
    /// <summary>Walkable, on the map and free of units of either side, now.</summary>
    public static bool IsPlaceable(GridCell cell)
    {
        var tiles = TileManager.Instance;
        return tiles != null && tiles.IsWalkable(cell) && tiles.GetTileWorldPosition(cell) != System.Numerics.Vector2.Zero
            && !UnitManager.IsUnitAtPosition(cell);
    }

    /// <summary>A new unit of the named kind on the caster's side at the cell; none for a kind the data does not know.</summary>
    public static Unit? Create(Unit caster, string unitName, int level, GridCell cell)
    {
        var factory = GameManager.Instance?.Setup?.Factory;
        var record = factory?.CreateInitialUnitSaveData(unitName, level, 1, 0);
        if (record == null) return null;
        var unit = UnitManager.CreateUnit(record, cell, caster.Tag, false);
        if (unit == null) return null;
        var side = UnitManager.GetAllyTargets(caster);
        if (side != null) side[cell] = unit;
        return unit;
    }

    /// <summary>Starts the unit at a share of its own maximum health; when its bar is drawn it is shown and lit.</summary>
    public static void StartAt(Unit unit, float healthPercent, Action onComplete)
    {
        unit.unitData.stats.health = Calculate.CalculatePercentageValue(unit.unitData.stats.MaxHealth(), healthPercent);
        unit.Health.InitializeHealth(() =>
        {
            CastSteps.EffectAt(PoolObject.CastSummon, unit);
            unit.Status.ChangeTurnColor(true);
            onComplete();
        });
    }
}
