namespace Umbrafell.Data;

/// <summary>The root of the four equipment stat-base documents.</summary>
public sealed class EquipmentStatBaseRoot
{
    public int schemaVersion;
    public string statGroup = "";
    public string valueType = "";
    public List<StatRankBlock> ranks = new();
}

public sealed class StatRankBlock
{
    public int rank;
    public List<int> values = new();
}
