namespace Umbrafell.Data;

/// <summary>A stand-in arena opponent: its profile and its defence deck with the gear the heroes wear.</summary>
public sealed class ArenaBot
{
    public string playerId = "";
    public string nickname = "";
    public string profileUnit = "";
    public int trophies;
    public List<UnitSaveData> units = new();
    public List<EquipmentSaveData> equipments = new();
}

public sealed class ArenaBotFile
{
    public List<ArenaBot> bots = new();
}
