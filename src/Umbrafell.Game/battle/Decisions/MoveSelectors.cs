using Umbrafell.Data;

namespace Umbrafell.Battle.Decisions;

/// <summary>
/// A role's strategy: the path a unit proposes to walk when it cannot strike from where it stands. The cells it is
/// given are lent for the call: a strategy reads them and keeps neither them nor the set.
/// </summary>
public interface IMoveSelector
{
    List<GridCell> SelectMovePositions(Unit unit, CellSet walkablePositions, int movementCount);
}

public abstract class BaseMoveSelector : IMoveSelector
{
    public virtual List<GridCell> SelectMovePositions(Unit unit, CellSet walkablePositions, int movementCount) =>
        SelectCustomMovePosition(unit, walkablePositions, movementCount);

    public abstract List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount);

    /// <summary>The attack move toward the nearest opponents, shared by every role that goes for the enemy.</summary>
    protected static List<GridCell> AttackMove(Unit unit, CellSet walkablePositions, int movementCount) =>
        ReturnAttackBaseMove(unit, walkablePositions, UnitSearchHelper.GetSortedEnemiesByDistance(unit), movementCount);

    /// <summary>Toward the given enemies by the approach of the unit's own base movement style.</summary>
    public static List<GridCell> ReturnAttackBaseMove(Unit unit, CellSet walkablePositions, List<Unit> targets, int movementCount)
    {
        if (targets == null || targets.Count == 0) return ChessMoveHelper.Stay(unit);
        return unit.unitData.UnitBaseStat.attackStyle switch
        {
            AttackStyle.Pawn => PawnApproach.Calculate(unit, walkablePositions, targets, movementCount),
            AttackStyle.Rook => RookApproach.Calculate(unit, walkablePositions, targets, movementCount),
            AttackStyle.Knight => KnightApproach.Calculate(unit, walkablePositions, targets, movementCount),
            AttackStyle.Bishop => BishopApproach.Calculate(unit, walkablePositions, targets, movementCount),
            AttackStyle.Queen => QueenApproach.Calculate(unit, walkablePositions, targets, movementCount),
            AttackStyle.King => KingApproach.Calculate(unit, walkablePositions, targets, movementCount),
            _ => ChessMoveHelper.GetGeneralAStar(unit, walkablePositions, targets, movementCount),
        };
    }

    /// <summary>Toward the given allies; healers slide, so only the rook, bishop and queen styles have a heal move.</summary>
    public static List<GridCell> ReturnHealBaseMove(Unit unit, CellSet walkablePositions, List<Unit> targets, int movementCount)
    {
        if (targets == null || targets.Count == 0) return ChessMoveHelper.Stay(unit);
        var style = unit.unitData.UnitBaseStat.attackStyle;
        if (style is AttackStyle.Rook or AttackStyle.Bishop or AttackStyle.Queen)
            return HealerApproach.CalculateHealerApproachPath(unit, walkablePositions, targets, movementCount);
        throw new ArgumentOutOfRangeException(nameof(unit), style, $"A healer moves by the Rook, Bishop or Queen style, not {style}.");
    }
}

public sealed class AttackerMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class DefenderMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class SupporterMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class MageMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class BoosterMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class AssassinMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

public sealed class TankerMoveSelector : BaseMoveSelector
{
    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount) =>
        AttackMove(unit, walkablePositions, movementCount);
}

/// <summary>Goes to its allies while one of them is below nine tenths of its health, else attacks like the others.</summary>
public sealed class HealerMoveSelector : BaseMoveSelector
{
    public const float WoundedHealthRatio = 0.9f;

    public override List<GridCell> SelectCustomMovePosition(Unit unit, CellSet walkablePositions, int movementCount)
    {
        var allies = UnitSearchHelper.GetSortedAlliesByDistance(unit);
        allies.RemoveAll(u => ReferenceEquals(u, unit));
        bool anyWounded = allies.Any(a => a.unitData.stats.health < WoundedHealthRatio * a.unitData.stats.MaxHealth());
        // The heal move gets the whole list: it heads for the ally lowest in health, wounded or not.
        return anyWounded
            ? ReturnHealBaseMove(unit, walkablePositions, allies, movementCount)
            : AttackMove(unit, walkablePositions, movementCount);
    }
}
