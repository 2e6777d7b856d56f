using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// Questions the strategies and skill effects ask about units on the grid. Every answer is worked out afresh
/// from the registry, the tile map and the units' current values; lists and maps are new and the caller's.
/// </summary>
public static class UnitSearchHelper
{
    /// <summary>The opposing side, nearest first by straight-line distance; equal distances keep registry order.</summary>
    public static List<Unit> GetSortedEnemiesByDistance(Unit unit) => SortedByDistance(unit, UnitManager.GetEnemyTargets(unit));

    /// <summary>The unit's own side (the unit itself included, at distance 0), nearest first; ties keep registry order.</summary>
    public static List<Unit> GetSortedAlliesByDistance(Unit unit) => SortedByDistance(unit, UnitManager.GetAllyTargets(unit));

    static List<Unit> SortedByDistance(Unit unit, SlotMap<GridCell, Unit>? side)
    {
        var list = side?.ValueList() ?? new List<Unit>();
        SortByDistanceStable(list, unit.Pos);
        return list;
    }

    /// <summary>Nearest first by straight-line distance from the cell; equal distances keep their list order.</summary>
    public static void SortByDistanceStable(List<Unit> units, GridCell from)
    {
        if (units.Count < 2) return;
        // A field holds a few units: an insertion sort in place is stable and needs no buffer on the heap.
        Span<float> distances = units.Count <= 64 ? stackalloc float[units.Count] : new float[units.Count];
        for (int i = 0; i < units.Count; i++) distances[i] = BattleUtil.CalculateTileDistance(from, units[i].Pos);
        for (int i = 1; i < units.Count; i++)
        {
            var unit = units[i];
            float distance = distances[i];
            int j = i - 1;
            for (; j >= 0 && distances[j] > distance; j--)
            {
                distances[j + 1] = distances[j];
                units[j + 1] = units[j];
            }
            distances[j + 1] = distance;
            units[j + 1] = unit;
        }
    }

    /// <summary>The unit with the smallest health ratio; the first of equals; none for an empty list.</summary>
    public static Unit? GetLowestHealthEnemy(IReadOnlyList<Unit>? targets)
    {
        if (targets == null || targets.Count == 0) return null;
        Unit best = targets[0];
        float bestRatio = HealthRatio(best);
        for (int i = 1; i < targets.Count; i++)
        {
            float r = HealthRatio(targets[i]);
            if (r < bestRatio)
            {
                best = targets[i];
                bestRatio = r;
            }
        }
        return best;
    }

    static float HealthRatio(Unit u) => u.unitData.stats.health / u.unitData.stats.MaxHealth();

    /// <summary>The diamond of the given range around the unit's cell, the cell itself included; cells off the map keep the zero vector.</summary>
    public static CellMap GetSkillRange(Unit unit, int skillRange)
    {
        var offsets = Directions.Diamond(skillRange);
        var map = new CellMap(offsets.Length);
        var tiles = TileManager.Instance;
        foreach (var offset in offsets)
        {
            var cell = Directions.Add(unit.Pos, offset);
            map.TryAdd(cell, tiles?.GetTileWorldPosition(cell) ?? default);
        }
        return map;
    }

    /// <summary>Whether the cell lies in the diamond of the range around the centre, as <see cref="GetSkillRange"/> lists it.</summary>
    public static bool InSkillRange(GridCell centre, GridCell cell, int skillRange) =>
        Math.Abs(cell.x - centre.x) + Math.Abs(cell.y - centre.y) <= skillRange;

    public static List<Unit> GetHasAllyUnitInSkillRange(Unit unit, CellMap skillRangePositions) =>
        UnitsInRange(UnitManager.GetAllyTargets(unit), skillRangePositions);

    public static List<Unit> GetHasEnemyUnitInSkillRange(Unit unit, CellMap skillRangePositions) =>
        UnitsInRange(UnitManager.GetEnemyTargets(unit), skillRangePositions);

    static List<Unit> UnitsInRange(SlotMap<GridCell, Unit>? side, CellMap range)
    {
        var list = new List<Unit>();
        if (side == null || range == null) return list;
        foreach (var pair in side)
            if (range.ContainsKey(pair.Key)) list.Add(pair.Value);
        return list;
    }

    /// <summary>Own-side units in the map that have lost health.</summary>
    public static List<Unit> GetCanHealUnitList(Unit caster, CellMap positions)
    {
        var list = GetHasAllyUnitInSkillRange(caster, positions);
        list.RemoveAll(u => !IsWounded(u));
        return list;
    }

    /// <summary>The wounded own-side unit in range with the lowest current health (absolute); the first of equals.</summary>
    public static Unit? GetLowestHealthUnit(Unit caster, CellMap positions)
    {
        Unit? best = null;
        foreach (var u in GetCanHealUnitList(caster, positions))
            if (best == null || u.unitData.stats.health < best.unitData.stats.health) best = u;
        return best;
    }

    public static bool CanHealAnyTarget(IReadOnlyList<Unit>? targets) => targets != null && targets.Any(IsWounded);

    static bool IsWounded(Unit u) => u.unitData.stats.health < u.unitData.stats.MaxHealth();

    public static List<Unit> GetSkillRangeAllyTarget(Unit caster, int skillRange) =>
        UnitsInRange(UnitManager.GetAllyTargets(caster), caster.Pos, skillRange);

    // The units of the side in its order whose cells the range reaches, without building the range's map.
    static List<Unit> UnitsInRange(SlotMap<GridCell, Unit>? side, GridCell centre, int skillRange)
    {
        var list = new List<Unit>();
        if (side == null) return list;
        foreach (var (cell, unit) in side)
            if (InSkillRange(centre, cell, skillRange)) list.Add(unit);
        return list;
    }

    public static List<Unit> GetBuffedAllyUnitsInSkillRange(Unit caster, int skillRange, SkillStyle skillStyle) =>
        GetSkillRangeAllyTarget(caster, skillRange).Where(u => u.Skill.GetBuffSkillCount(skillStyle) > 0).ToList();

    public static List<Unit> GetSkillRangeEnemyTarget(Unit caster, int skillRange) =>
        UnitsInRange(UnitManager.GetEnemyTargets(caster), caster.Pos, skillRange);

    /// <summary>The units of the list of the caster's race, in list order, without the caster's first occurrence.</summary>
    public static List<Unit> GetSameRaceUnits(Unit caster, IReadOnlyList<Unit> units)
    {
        var race = caster.unitData.UnitBaseStat.race;
        var list = units.Where(u => u.unitData.UnitBaseStat.race == race).ToList();
        int self = list.FindIndex(u => ReferenceEquals(u, caster));
        if (self >= 0) list.RemoveAt(self);
        return list;
    }

    /// <summary>Cells of the range that are walkable and carry no living unit: where summons and copies go.</summary>
    public static List<GridCell> GetAvailableSkillRange(Unit unit, int skillRange)
    {
        var tiles = TileManager.Instance;
        var taken = new HashSet<GridCell>();
        foreach (var u in UnitManager.GetAllUnitList()) taken.Add(u.Pos);
        var cells = new List<GridCell>();
        if (tiles == null) return cells;
        foreach (var cell in GetSkillRange(unit, skillRange).Keys)
            if (tiles.IsWalkable(cell) && !taken.Contains(cell)) cells.Add(cell);
        return cells;
    }

    /// <summary>The opposing units a slash centred on the struck unit hits, once per offset.</summary>
    public static List<Unit> GetSlashSkillTargets(Unit unit, Unit defender, IReadOnlyList<GridCell> directions) =>
        SlashTargets(unit, defender.Pos, directions);

    /// <summary>The same centred on the unit's own cell.</summary>
    public static List<Unit> GetSlashSkillTargets(Unit unit, IReadOnlyList<GridCell> directions) =>
        SlashTargets(unit, unit.Pos, directions);

    static List<Unit> SlashTargets(Unit unit, GridCell centre, IReadOnlyList<GridCell> directions)
    {
        var list = new List<Unit>();
        var opponents = UnitManager.GetEnemyTargets(unit);
        if (opponents == null) return list;
        foreach (var d in directions)
            if (opponents.TryGetValue(Directions.Add(centre, d), out var hit)) list.Add(hit);
        return list;
    }

    /// <summary>The allies a buff reaches by its target choice.</summary>
    public static List<Unit> GetTargetsByType(Unit caster, int skillRange, SkillTargetType targetType)
    {
        var inRange = GetSkillRangeAllyTarget(caster, skillRange);
        switch (targetType)
        {
            case SkillTargetType.Self:
                return new List<Unit> { caster };
            case SkillTargetType.RandomAlly:
                var eligible = inRange.Where(u => u.IsAlive() && !u.unitData.statusEffects.confusion).ToList();
                return eligible.Count == 0 ? new List<Unit>() : new List<Unit> { eligible[Rng.Shared.Range(0, eligible.Count)] };
            case SkillTargetType.SkillRangeAllAlly:
                return inRange;
            case SkillTargetType.AllAlly:
                return UnitManager.GetAllyTargets(caster)?.ValueList() ?? new List<Unit>();
            default:
                return new List<Unit>();
        }
    }
}
