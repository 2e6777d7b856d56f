/*
 * Pairs an equipment set with a minimum and maximum rank.
 */
namespace Umbrafell.Data;

public sealed class EquipmentSetData
{
    public EquipmentSet equipmentSet;
    public int minRank;
    public int maxRank;
}
