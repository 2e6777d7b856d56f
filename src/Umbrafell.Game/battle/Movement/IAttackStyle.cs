namespace Umbrafell.Battle;

/// <summary>A movement style: which cells a unit can strike, and reach with one move, from where it stands.</summary>
public interface IAttackStyle
{
    CellMap ExecuteAttack(Unit unit);
    CellMap ExecuteMove(Unit unit);
}
