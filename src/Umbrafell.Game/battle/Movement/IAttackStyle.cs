namespace Umbrafell.Battle;

/// <summary>A movement style: which cells a unit can strike, and reach with one move, from where it stands.</summary>
public interface IAttackStyle
{
    CellMap ExecuteAttack(Unit unit);
    CellMap ExecuteMove(Unit unit);
}

/// <summary>
/// A style that can add its cells to a map the caller provides, so the rules' own questions (whom can the unit
/// strike, where can it go) need no new map each time. The cells and their order are those of the style's
/// <see cref="IAttackStyle.ExecuteAttack"/> and <see cref="IAttackStyle.ExecuteMove"/>.
/// </summary>
internal interface IStyleCellFill
{
    void FillAttack(CellMap map, Unit unit);
    void FillMove(CellMap map, Unit unit);
}

internal static class StyleCellFill
{
    public static CellMap Attack(IStyleCellFill style, Unit unit)
    {
        var map = new CellMap();
        style.FillAttack(map, unit);
        return map;
    }

    public static CellMap Move(IStyleCellFill style, Unit unit)
    {
        var map = new CellMap();
        style.FillMove(map, unit);
        return map;
    }
}
