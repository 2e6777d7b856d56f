namespace Umbrafell.Data;

/// <summary>The parts of a hero-summoning reply that change the save.</summary>
public sealed class GachaSaveDelta
{
    public List<string>? resultUnitNames;
    public GachaCreatedUnits? created;
}

public sealed class GachaCreatedUnits
{
    public List<GachaCreatedUnit?>? created;
    public List<string>? codexAddedUnitNames;
}

/// <summary>One hero the server created for a summon, with the server's id.</summary>
public sealed class GachaCreatedUnit
{
    public string? unitName;
    public string? uniqueId;
    public int level;
    public int rank;
    public int awakenLevel;
}
