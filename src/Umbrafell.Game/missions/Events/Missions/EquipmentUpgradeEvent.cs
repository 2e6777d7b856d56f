using Umbrafell.Data;
using Umbrafell.Missions;

namespace Umbrafell.Events;

/// <summary>Points for each equipment level gained, by the piece's rank.</summary>
public sealed class EquipmentUpgradeEvent : EventMissionBase, IEquipmentUpgradeCondition
{
    public void OnEquipmentUpgraded(EquipmentSaveData upgradedEquipment, int requestedLevelUps)
    {
        int points = requestedLevelUps * Points!.GetEquipmentLevelUpPoints(upgradedEquipment.rank);
        if (points > 0) TryProgress(points);
    }
}
