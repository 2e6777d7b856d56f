/*
 * Copies five point arrays from the event point data into a document, with an empty array for each
 * one that is absent.
 */
namespace Umbrafell.Data;

public sealed class EventPointTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "EventPointTable_v1.json";
    public SbEventPointData? eventPointData;

    /// <summary>The arena points are not part of the document.</summary>
    public sealed class Root
    {
        public int schemaVersion = 1;
        public int[] summonPointsByRank = [];
        public int[] levelUpPointsByRank = [];
        public int[] rankUpPoints = [];
        public int[] equipmentLevelUpPoints = [];
        public int[] equipmentHuntPoints = [];
    }

    /// <summary>
    /// Values pass through unclamped and the arrays are assigned without a copy, so changing an
    /// element in the result also changes the source data.
    /// </summary>
    public Root BuildRoot() => new()
    {
        summonPointsByRank = eventPointData?.summonPointsByRank ?? [],
        levelUpPointsByRank = eventPointData?.levelUpPointsByRank ?? [],
        rankUpPoints = eventPointData?.rankUpPoints ?? [],
        equipmentLevelUpPoints = eventPointData?.equipmentLevelUpPoints ?? [],
        equipmentHuntPoints = eventPointData?.equipmentHuntPoints ?? [],
    };
}
