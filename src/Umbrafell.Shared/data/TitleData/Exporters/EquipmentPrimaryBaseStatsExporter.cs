/*
 * Wraps an equipment base-stat table, mapped rank by rank through TitleDataValues, in a versioned
 * document with a stat group and value type.
 */
namespace Umbrafell.Data;

public sealed class EquipmentPrimaryBaseStatsExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileNameAmount = "EqPrimaryAmountBase_v1.json";
    public string titleDataKeyAmount = "EqPrimaryAmountBase_v1";
    public string fileNameRate = "EqPrimaryRateBase_v1.json";
    public string titleDataKeyRate = "EqPrimaryRateBase_v1";
    public SbEquipmentBaseStat? amountBaseValue;
    public SbEquipmentBaseStat? rateBaseValue;

    public static List<StatRankBlock> MapRanks(SbEquipmentBaseStat? table) => TitleDataValues.StatRanks(table);

    /// <summary>
    /// Reads only the table passed in, not the two table fields, so the caller must pair table and
    /// labels.
    /// </summary>
    public EquipmentStatBaseRoot BuildJson(SbEquipmentBaseStat? source, string statGroup, string valueType) =>
        new() { schemaVersion = schemaVersion, statGroup = statGroup, valueType = valueType, ranks = MapRanks(source) };
}
