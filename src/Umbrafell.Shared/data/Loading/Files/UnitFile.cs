namespace Umbrafell.Data;

/// <summary>A unit file: one category of unit kinds.</summary>
public sealed class UnitFile
{
    public string category = "";
    public List<UnitBaseStatAndAssetData> units = new();
}
