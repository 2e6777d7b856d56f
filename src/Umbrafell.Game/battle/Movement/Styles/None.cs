using Umbrafell.Battle;

namespace Umbrafell.AttackStyles;

public sealed class None : IAttackStyle
{
    public CellMap ExecuteAttack(Unit unit) => new();
    public CellMap ExecuteMove(Unit unit) => new();
}
