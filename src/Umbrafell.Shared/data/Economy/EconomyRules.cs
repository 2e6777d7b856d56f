using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>
/// Where grants go and how spending works, over an explicit save: the device applies them after the server
/// accepted a change, and the server applies the same rules to its own copy, so both end with one state.
/// </summary>
public static class EconomyRules
{
    static readonly Dictionary<string, ItemType> ItemNames = new(StringComparer.Ordinal)
    {
        ["Gold"] = ItemType.Gold,
        ["Gem"] = ItemType.Gem,
        ["ActionEnergy"] = ItemType.ActionEnergy,
        ["Energy"] = ItemType.ActionEnergy,
        ["PlayerLevelStone"] = ItemType.PlayerLevelStone,
        ["ArenaKey"] = ItemType.ArenaKey,
        ["ExpDouble"] = ItemType.ExpDouble,
        ["BattlePassTicket"] = ItemType.BattlePassTicket,
        ["TowerKey"] = ItemType.TowerKey,
    };

    static readonly EquipmentType[] GearTypes =
        [EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves];

    static readonly EquipmentType[] AccessoryTypes = [EquipmentType.Ring, EquipmentType.Necklace];

    /// <summary>The item type a grant by name has (exact names); every other name is a bag item.</summary>
    public static ItemType ReturnItemType(string? itemName) =>
        itemName != null && ItemNames.TryGetValue(itemName, out var type) ? type : ItemType.General;

    public static bool CanAffordGold(SaveData save, long cost) => save.gameProgress.gold >= cost;

    public static bool CanAffordGem(SaveData save, long cost) => save.gameProgress.gem >= cost;

    public static bool TrySpendGold(SaveData save, long cost)
    {
        if (!CanAffordGold(save, cost)) return false;
        save.gameProgress.gold -= cost;
        return true;
    }

    public static bool TrySpendGem(SaveData save, long cost)
    {
        if (!CanAffordGem(save, cost)) return false;
        save.gameProgress.gem -= cost;
        return true;
    }

    /// <summary>
    /// Applies one item line by its type: currencies and keys to the progress record (no caps), account
    /// experience through <paramref name="addPlayerExp"/>, double experience and season-pass tickets nowhere,
    /// everything else merged into the bag by name.
    /// </summary>
    public static void AddItem(SaveData save, ItemData item, Action<int>? addPlayerExp = null)
    {
        var p = save.gameProgress ??= new GameProgressData();
        switch (item.itemType)
        {
            case ItemType.Gold: p.gold += item.count; break;
            case ItemType.Gem: p.gem += item.count; break;
            case ItemType.ActionEnergy: p.actionEnergy += item.count; break;
            case ItemType.PlayerLevelStone:
                if (addPlayerExp != null) addPlayerExp(item.count);
                else Log.Warn($"[EconomyManager] No account level system to take {item.count} experience.");
                break;
            case ItemType.ArenaKey: p.arenaKey += item.count; break;
            case ItemType.TowerKey: p.towerKey += item.count; break;
            case ItemType.ExpDouble:
            case ItemType.BattlePassTicket:
                break;
            default:
                (save.inventoryData ??= new InventoryData()).AddToInventory(item);
                break;
        }
    }

    /// <summary>A text naming an item type in any letter case, or its number; anything else is <c>General</c>.</summary>
    public static ItemType ParseItemType(string? s) => ParseEnum(s, ItemType.General);

    /// <summary>A text naming an equipment set in any letter case, or its number; anything else is <c>None</c>.</summary>
    public static EquipmentSet ParseEquipmentSet(string? s) => ParseEnum(s, EquipmentSet.None);

    static T ParseEnum<T>(string? s, T fallback) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(s)) return fallback;
        return Enum.TryParse<T>(s.Trim(), ignoreCase: true, out var value) && Enum.IsDefined(value) ? value : fallback;
    }

    /// <summary>
    /// A new item of the reward's set and rank at level 0: one of the six gear pieces, or one of the two
    /// accessories, drawn uniformly. No item when the set is <c>None</c> or has no piece of the drawn type.
    /// </summary>
    public static EquipmentSaveData? CreateEquipmentReward(BaseRewardData reward, bool accessory, EquipmentRewardSource source)
    {
        if (reward.equipmentSet == EquipmentSet.None) return null;
        var set = source.equipmentDatas.FirstOrDefault(s => s != null && s.setName == reward.equipmentSet);
        if (set == null) return null;
        var types = accessory ? AccessoryTypes : GearTypes;
        var type = types[source.random.Next(types.Length)];
        var piece = set.datas?.FirstOrDefault(d => d != null && d.type == type);
        return piece == null ? null : source.initializer.CreateInitialEquipmentSaveData(piece, reward.rank, 0);
    }
}
