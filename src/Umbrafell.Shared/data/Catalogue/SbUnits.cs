namespace Umbrafell.Data;

/// <summary>A pair of unit lists: element j of <see cref="data"/> belongs to element j of <see cref="statData"/>.</summary>
public sealed class SbUnits
{
    public List<UnitBaseStatAndAssetData> data = new();
    public List<UnitBaseStat> statData = new();

    /// <summary>Pairs every element with its own definition, as a unit file holds them.</summary>
    public static SbUnits FromElements(IEnumerable<UnitBaseStatAndAssetData> elements)
    {
        var units = new SbUnits();
        foreach (var e in elements)
        {
            units.data.Add(e);
            units.statData.Add(e.unitBaseStat ?? new UnitBaseStat());
        }
        return units;
    }

    /// <summary>The visuals of every element under its unit name, as a visuals asset holds them.</summary>
    public SbUnitAssets ToVisualAsset() => new()
    {
        unitAsset = data.Where(d => d?.unitAsset != null)
            .Select(d => new UnitAssetData { unitName = d.unitBaseStat?.unitName ?? "", asset = d.unitAsset! })
            .ToArray(),
    };
}
