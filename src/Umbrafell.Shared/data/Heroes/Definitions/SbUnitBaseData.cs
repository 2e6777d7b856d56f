namespace Umbrafell.Data;

/// <summary>An asset holding unit definitions with their visuals.</summary>
public sealed class SbUnitBaseData
{
    public UnitBaseStatAndAssetData[] datas = Array.Empty<UnitBaseStatAndAssetData>();
}
