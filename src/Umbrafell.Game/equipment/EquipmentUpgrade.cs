using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Heroes;
using Umbrafell.Missions;
using LevelUpManyResponse = Umbrafell.Backend.Contracts.ServerEquipmentUpgradeApiWire.LevelUpManyResponse;
using SubStat = Umbrafell.Data.SubStat;

namespace Umbrafell.Equipment;

/// <summary>
/// Buying levels for a piece: one, or up to the next milestone. The server decides the gold, the new primary value
/// and the sub-stats it rolled; the device applies exactly what the reply says.
/// </summary>
public static class EquipmentUpgrade
{
    public static int GetNextMilestoneLevel(EquipmentSaveData equipment) => EquipmentRules.NextMilestoneLevel(equipment.level);

    /// <summary>The primary value now and at the next level (the top level reads itself); (0, 0) without a primary line.</summary>
    public static (float Current, float Next) GetPrimaryStatGrowthPreview(EquipmentSaveData? equipment)
    {
        if (equipment?.primaryStats is not { } primary || UnitDataManager.Instance?.Context.EquipmentTables is not { } tables) return (0, 0);
        return (primary.amount, EquipmentRules.PrimaryValue(tables, primary.subStatName, equipment.rank, Math.Min(equipment.level + 1, EquipmentRules.MaxLevel)));
    }

    public static Task LevelUp(EquipmentSaveData? equipment, UnitData? wearer = null) =>
        equipment == null || equipment.level >= EquipmentRules.MaxLevel ? Task.CompletedTask : Buy(equipment, 1, wearer);

    public static Task JumpToNextMilestoneLevel(EquipmentSaveData? equipment, UnitData? wearer = null) =>
        equipment == null ? Task.CompletedTask : Buy(equipment, EquipmentRules.LevelsToNextMilestone(equipment.level), wearer);

    static async Task Buy(EquipmentSaveData equipment, int levels, UnitData? wearer)
    {
        using var overlay = EquipmentOverlay.Show();
        int prevLevel = equipment.level;
        var (response, error) = await ServerEquipmentUpgradeApi.TryLevelUpManyAsync(equipment.uniqueId, levels);
        if (error != null || response == null)
        {
            UISystemMessageUtil.ShowSystemMessage(MessageFor(error));
            return;
        }
        ApplyUpgradeResult(equipment, response, prevLevel, levels, wearer);
    }

    /// <summary>"SaveMetaFailed" exactly, or any text containing "DataUpdateRateExceeded", means the server is busy.</summary>
    public static string MessageFor(string? error) =>
        error == "SaveMetaFailed" || (error?.Contains("DataUpdateRateExceeded", StringComparison.Ordinal) ?? false)
            ? "Common_ServerBusy_TryLater" : "Common_NetworkError_TryLater";

    /// <summary>
    /// Mirrors an accepted reply: nothing without gold spent or a level gained; the wearer's lines are taken off and
    /// put back around the change; the missions hear the levels gained (never more than were asked for).
    /// </summary>
    public static bool ApplyUpgradeResult(EquipmentSaveData equipment, LevelUpManyResponse? res, int prevLevel, int requestedLevelUps, UnitData? wearer = null)
    {
        if (res == null || res.Spent < 1 || DataManager.Instance?.saveData is not { } save) return false;
        int levelUps = Math.Clamp(res.NewLevel - prevLevel, 0, requestedLevelUps);
        if (levelUps < 1) return false;
        var upgrade = new EquipmentChanges.Upgrade(res.Spent, res.NewLevel,
            res.Primary is { SubStatName.Length: > 0 } p ? new SubStat(p.SubStatName, p.Amount) : new SubStat("", 0),
            [.. res.AddedSubStats.Where(a => a.SubStatName.Length > 0).Select(a => new SubStat(a.SubStatName, a.Amount))]);
        if (wearer != null && !string.Equals(wearer.unitSaveData?.uniqueId, equipment.equippedUnitId, StringComparison.Ordinal)) wearer = null;
        if (wearer != null) Data.EquipmentEquip.RemoveEquipmentStats(wearer, equipment);
        LocalSnapshotStore.ApplyServerChange(res.SaveVersion, "Equip Upgrade", () =>
        {
            EquipmentChanges.ApplyUpgrade(save, equipment, upgrade);
            return true;
        });
        if (wearer != null) Data.EquipmentEquip.AddEquipmentStats(wearer, equipment);
        EconomyManager.NotifyCurrencyChanged();
        MissionTriggerHelper.OnEquipmentUpgrade(equipment, levelUps);
        EquipmentWear.Instance.NotifyChanged();
        return true;
    }
}
