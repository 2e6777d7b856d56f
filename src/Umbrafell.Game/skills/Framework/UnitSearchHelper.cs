using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// The unit searches the skill effects need: range cells, target types and the lowest-health ally. The full
/// search of the movement rules joins this class later.
/// </summary>
public static class UnitSearchHelper
{
    /// <summary>Cells whose offset from the caster has |dx| + |dy| ≤ range, the caster's cell included.</summary>
    public static HashSet<GridCell> GetSkillRange(Unit caster, int skillRange)
    {
        var cells = new HashSet<GridCell>();
        foreach (var d in Directions.DiamondDirections(skillRange)) cells.Add(Directions.Add(caster.Pos, d));
        return cells;
    }

    static IEnumerable<Unit> OwnSide(Unit caster) =>
        UnitManager.GetAllyTargets(caster)?.Values.Where(UnitManager.IsAlive) ?? Enumerable.Empty<Unit>();

    public static List<Unit> GetTargetsByType(Unit caster, int skillRange, SkillTargetType targetType)
    {
        switch (targetType)
        {
            case SkillTargetType.Self:
                return new List<Unit> { caster };
            case SkillTargetType.RandomAlly:
            {
                var cells = GetSkillRange(caster, skillRange);
                var pool = OwnSide(caster).Where(u => cells.Contains(u.Pos) && !u.unitData.statusEffects.confusion).ToList();
                return pool.Count == 0 ? new List<Unit>() : new List<Unit> { pool[Rng.Shared.Range(0, pool.Count)] };
            }
            case SkillTargetType.SkillRangeAllAlly:
            {
                var cells = GetSkillRange(caster, skillRange);
                return OwnSide(caster).Where(u => cells.Contains(u.Pos)).ToList();
            }
            case SkillTargetType.AllAlly:
                return OwnSide(caster).ToList();
            default:
                return new List<Unit>();
        }
    }

    /// <summary>The wounded unit of the caster's side in range with the least health (the earlier listed on a tie).</summary>
    public static Unit? GetLowestHealthUnit(Unit caster, IReadOnlySet<GridCell> cells)
    {
        Unit? best = null;
        foreach (var u in OwnSide(caster))
        {
            var s = u.unitData.stats;
            if (!cells.Contains(u.Pos) || s.health >= s.MaxHealth()) continue;
            if (best == null || s.health < best.unitData.stats.health) best = u;
        }
        return best;
    }
}
