namespace Umbrafell.Data;

public sealed class SbUnitAssets
{
    public UnitAssetData[] unitAsset = Array.Empty<UnitAssetData>();
}

/// <summary>The visuals of a unit kind, matched to its definition by normalised unit name.</summary>
public sealed class UnitAssetData
{
    public string unitName = "";
    public UnitAssets asset = new();
}
