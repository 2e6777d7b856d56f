namespace Umbrafell.Data;

/// <summary>One stat base table of equipment values.</summary>
public sealed class SbEquipmentBaseStat
{
    public EquipmentBaseStat datas = new();
}

public sealed class EquipmentBaseStat
{
    /// <summary>Element rank - 1 holds the values of that equipment rank.</summary>
    public StatValue[] ranks = Array.Empty<StatValue>();
}

public sealed class StatValue
{
    /// <summary>Value per equipment level, level 0 first.</summary>
    public int[] values = Array.Empty<int>();
}
