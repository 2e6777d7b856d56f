namespace Umbrafell.Data;

/// <summary>
/// The equipment changes of one save: the server decides them on its copy and the device applies the same code
/// to its own from the reply, so both saves end equal. Each returns a refusal code and then changes nothing.
/// </summary>
public static class EquipmentChanges
{
    public const string NotFound = "NotFound";
    public const string WrongSlot = "WrongSlot";
    public const string NotEquipped = "NotEquipped";
    public const string NotEnoughGold = "Currency_NotEnough_Gold";
    public const string MaxLevel = "MaxLevel";
    public const string StorageFull = "Equipment_StorageLimitExceeded";

    /// <summary>What an equip or removal did: its refusal, the gold it charged, whether the save changed.</summary>
    public readonly record struct Result(string? Error, long Charged, bool Changed)
    {
        public bool Ok => Error == null;
        public static Result Refused(string code) => new(code, 0, false);
    }

    /// <summary>A bought upgrade: the gold, the level reached, the primary line after it and the sub-stats it added.</summary>
    public sealed record Upgrade(long Spent, int NewLevel, SubStat Primary, IReadOnlyList<SubStat> AddedSubStats);

    public static EquipmentSaveData? FindEquipment(SaveData save, string? id)
    {
        if (string.IsNullOrEmpty(id) || save.inventoryEquipmentSaveData == null) return null;
        foreach (var e in save.inventoryEquipmentSaveData)
            if (e != null && string.Equals(e.uniqueId, id, StringComparison.Ordinal)) return e;
        return null;
    }

    /// <summary>
    /// Puts the piece into the hero's slot of its type. A piece worn by another hero moves without charge; a piece
    /// already in the slot comes off first and costs <paramref name="removeCost"/>. Rings and necklaces only of the
    /// hero's element (<paramref name="attributeOf"/> reads a hero's element by unit name).
    /// </summary>
    public static Result Equip(SaveData save, string? unitId, string? equipmentId, long removeCost, Func<string, UnitAttribute> attributeOf)
    {
        var hero = save.FindUnitSaveDataByUniqueId(unitId);
        var item = FindEquipment(save, equipmentId);
        if (hero == null || item == null || item.type > EquipmentType.Necklace) return Result.Refused(NotFound);
        if (!EquipmentRules.CanWear(item, attributeOf(hero.unitName))) return Result.Refused(WrongSlot);

        var slotId = hero.GetEquipmentUniqueId(item.type);
        if (string.Equals(slotId, item.uniqueId, StringComparison.Ordinal)
            && item.isEquipped && string.Equals(item.equippedUnitId, hero.uniqueId, StringComparison.Ordinal))
            return new Result(null, 0, false);

        var replaced = string.Equals(slotId, item.uniqueId, StringComparison.Ordinal) ? null : FindEquipment(save, slotId);
        long charge = replaced != null ? Math.Max(0, removeCost) : 0;
        if (!EconomyRules.CanAffordGold(save, charge)) return Result.Refused(NotEnoughGold);

        if (item.isEquipped && !string.IsNullOrEmpty(item.equippedUnitId)
            && !string.Equals(item.equippedUnitId, hero.uniqueId, StringComparison.Ordinal))
            save.FindUnitSaveDataByUniqueId(item.equippedUnitId)?.SetEquipmentUniqueId(item.type, null);
        if (replaced != null)
        {
            replaced.isEquipped = false;
            replaced.equippedUnitId = null;
        }
        hero.SetEquipmentUniqueId(item.type, item.uniqueId);
        item.isEquipped = true;
        item.equippedUnitId = hero.uniqueId;
        EconomyRules.TrySpendGold(save, charge);
        return new Result(null, charge, true);
    }

    /// <summary>Takes the piece off the hero that wears it, for <paramref name="removeCost"/> gold.</summary>
    public static Result Unequip(SaveData save, string? unitId, string? equipmentId, long removeCost)
    {
        var hero = save.FindUnitSaveDataByUniqueId(unitId);
        var item = FindEquipment(save, equipmentId);
        if (hero == null || item == null || item.type > EquipmentType.Necklace) return Result.Refused(NotFound);
        if (!string.Equals(hero.GetEquipmentUniqueId(item.type), item.uniqueId, StringComparison.Ordinal)) return Result.Refused(NotEquipped);
        long charge = Math.Max(0, removeCost);
        if (!EconomyRules.CanAffordGold(save, charge)) return Result.Refused(NotEnoughGold);
        hero.SetEquipmentUniqueId(item.type, null);
        item.isEquipped = false;
        item.equippedUnitId = null;
        EconomyRules.TrySpendGold(save, charge);
        return new Result(null, charge, true);
    }

    /// <summary>
    /// Decides an upgrade of <paramref name="levels"/> (1 to 4) levels without changing the save: its gold, the level
    /// it reaches (never past the top), the primary line there and one rolled sub-stat per milestone crossed, while
    /// the piece has room for one.
    /// </summary>
    public static (string? Error, Upgrade? Upgrade) DecideUpgrade(SaveData save, string? equipmentId, int levels,
        SbCostData costs, EquipmentTables tables, Random random)
    {
        var item = FindEquipment(save, equipmentId);
        if (item == null) return (NotFound, null);
        if (item.level >= EquipmentRules.MaxLevel) return (MaxLevel, null);
        int newLevel = Math.Min(EquipmentRules.MaxLevel, item.level + EquipmentRules.ClampUpgradeLevels(levels));
        long spent = EquipmentRules.UpgradeCost(costs, item.rank, item.level, newLevel - item.level);
        if (spent < 1 || !EconomyRules.CanAffordGold(save, spent)) return (NotEnoughGold, null);

        var primaryName = item.primaryStats?.subStatName is { Length: > 0 } n ? n : "None";
        var primary = new SubStat(primaryName, EquipmentRules.PrimaryValue(tables, primaryName, item.rank, newLevel));
        var probe = item.DeepCopy();
        probe.primaryStats = primary;
        var added = new List<SubStat>();
        int room = EquipmentRules.MaxSubStats - (item.subStats?.Count ?? 0);
        for (int i = 0; i < Math.Min(room, EquipmentRules.MilestonesCrossed(item.level, newLevel)); i++)
        {
            if (EquipmentRules.RollSubStat(tables, probe, random) is not { } roll) break;
            added.Add(roll);
            probe.subStats.Add(roll);
        }
        return (null, new Upgrade(spent, newLevel, primary, added));
    }

    /// <summary>Applies a decided upgrade to the piece: the gold, the level, the primary line, the new sub-stats after the old.</summary>
    public static void ApplyUpgrade(SaveData save, EquipmentSaveData item, Upgrade upgrade)
    {
        EconomyRules.TrySpendGold(save, upgrade.Spent);
        item.level = Math.Clamp(upgrade.NewLevel, 0, EquipmentRules.MaxLevel);
        if (!string.IsNullOrEmpty(upgrade.Primary.subStatName))
        {
            if (item.primaryStats == null) item.primaryStats = upgrade.Primary.DeepCopy();
            else
            {
                item.primaryStats.subStatName = upgrade.Primary.subStatName;
                item.primaryStats.amount = upgrade.Primary.amount;
            }
        }
        item.subStats ??= new List<SubStat>();
        foreach (var s in upgrade.AddedSubStats)
            if (!string.IsNullOrEmpty(s.subStatName)) item.subStats.Add(new SubStat(s.subStatName, s.amount));
    }

    /// <summary>
    /// Prices a sale without changing the save: the owned ids in the order sent with the gold they bring, and the
    /// ids the save does not hold.
    /// </summary>
    public static (List<string> Sold, List<string> NotFound, long Gained) PriceSale(SaveData save, IEnumerable<string> ids, SbCostData costs)
    {
        var sold = new List<string>();
        var notFound = new List<string>();
        long gained = 0;
        foreach (var id in ids)
        {
            if (FindEquipment(save, id) is { } item)
            {
                sold.Add(id);
                gained += EquipmentRules.SellPrice(costs, item.rank, item.rarity);
            }
            else notFound.Add(id);
        }
        return (sold, notFound, gained);
    }

    /// <summary>Removes the sold pieces (clearing their wearers' slots) and credits the gold.</summary>
    public static void ApplySale(SaveData save, IReadOnlyCollection<string> soldIds, long gained)
    {
        var ids = new HashSet<string>(soldIds, StringComparer.Ordinal);
        save.EquipmentRemoveRangeFromInventory(save.inventoryEquipmentSaveData?.Where(e => e?.uniqueId != null && ids.Contains(e.uniqueId)).ToList());
        save.gameProgress.gold += Math.Max(0, gained);
    }
}
