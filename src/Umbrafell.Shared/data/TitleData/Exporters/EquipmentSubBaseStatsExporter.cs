/*
 * Builds the document object for an equipment sub-stat table, combining the current schema version
 * and the caller's labels with the mapped ranks.
 */
namespace Umbrafell.Data;

public sealed class EquipmentSubBaseStatsExporter
{
    public bool isEnable = true;
    public int schemaVersion = 1;
    public string fileNameAmount = "EqSubAmountBase_v1.json";
    public string titleDataKeyAmount = "EqSubAmountBase_v1";
    public string fileNameRate = "EqSubRateBase_v1.json";
    public string titleDataKeyRate = "EqSubRateBase_v1";
    public SbEquipmentBaseStat? amountSubBaseValue;
    public SbEquipmentBaseStat? rateSubBaseValue;

    /// <summary>
    /// Ranks are numbered from 1 by array position and negatives become 0, so values 5, -2 give 5,
    /// 0; a null table gives an empty list.
    /// </summary>
    public static List<StatRankBlock> MapRanks(SbEquipmentBaseStat? table) => TitleDataValues.StatRanks(table);

    public EquipmentStatBaseRoot BuildJson(SbEquipmentBaseStat? source, string statGroup, string valueType) =>
        new() { schemaVersion = schemaVersion, statGroup = statGroup, valueType = valueType, ranks = MapRanks(source) };
}
