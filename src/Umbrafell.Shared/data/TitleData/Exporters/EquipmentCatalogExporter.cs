/*
 * Flattens the equipment base-data sets into one versioned list of set, type and rarity names.
 * BuildRoot reads the public fields when it is called, so the sets and both exclusion flags must
 * be in place first. Rows keep source order, and duplicates stay.
 */
namespace Umbrafell.Data;

public sealed class EquipmentCatalogExporter
{
    public bool isEnable = true;
    public string fileName = "EquipmentCatalog_v1.json";
    public string titleDataKey = "EquipmentCatalog_v1";
    public int schemaVersion = 1;
    public SbEquipmentBaseData[]? equipmentDatas;
    public bool excludeTypeEquipmentAll = true;
    public bool excludeRarityNone = true;

    public sealed class Root
    {
        public int schemaVersion;
        public List<Item> items = new();
    }

    public sealed class Item
    {
        public string equipmentSet = "";
        public string type = "";
        public string rarity = "";
    }

    /// <summary>
    /// Null sets, sets without data and null entries drop out first; an entry then goes if either
    /// active flag matches it.
    /// </summary>
    public Root BuildRoot() => new()
    {
        schemaVersion = schemaVersion,
        items = (equipmentDatas ?? [])
            .Where(set => set?.datas != null)
            .SelectMany(set => set.datas)
            .Where(d => d != null
                        && !(excludeTypeEquipmentAll && d.type == EquipmentType.EquipmentAll)
                        && !(excludeRarityNone && d.rarity == Rarity.None))
            .Select(d => new Item { equipmentSet = TitleDataJson.Name(d.equipmentSet), type = TitleDataJson.Name(d.type), rarity = TitleDataJson.Name(d.rarity) })
            .ToList(),
    };
}
