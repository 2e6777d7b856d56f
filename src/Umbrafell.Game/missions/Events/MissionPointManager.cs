using Umbrafell.Data;

namespace Umbrafell.Events;

/// <summary>The point table of the event missions and of the point popup; one per game.</summary>
public sealed class MissionPointManager(SbEventPointData eventPointData)
{
    public static MissionPointManager? Instance { get; set; }

    public SbEventPointData eventPointData { get; } = eventPointData;

    public int GetSummonPoints(int rank) => eventPointData.GetSummonPoints(rank);
    public int GetLevelUpPoints(int rank) => eventPointData.GetLevelUpPoints(rank);
    public int GetRankUpPoints(int rank) => eventPointData.GetRankUpPoints(rank);
    public int GetEquipmentLevelUpPoints(int rank) => eventPointData.GetEquipmentLevelUpPoints(rank);
    public int GetEquipmentHuntPoints(int rank) => eventPointData.GetEquipmentHuntPoints(rank);
}
