using Umbrafell.Foundation.Logging;
using Umbrafell.Heroes;

namespace Umbrafell.Data;

/// <summary>
/// The one place that grants items and rewards to the current save and spends gold and gems locally. It never
/// talks to the server: features call it after the server accepted a change, or for purely local grants.
/// Works in every scene: the currency bar is told through <see cref="CurrencyChanged"/>, which only the
/// lobby listens to.
/// </summary>
public static class EconomyManager
{
    /// <summary>Raised when the currency bar should refresh (the lobby's window manager subscribes while it exists).</summary>
    public static event Action? CurrencyChanged;

    /// <summary>Where account experience goes: the account level (set by the composition root).</summary>
    public static Action<int>? AddPlayerExp { get; set; }

    /// <summary>Where gear and accessory rewards come from, set by the equipment subsystem.</summary>
    public static EquipmentRewardSource? EquipmentSource { get; set; }

    static SaveData Save => DataManager.Instance?.saveData
                            ?? throw new InvalidOperationException("[EconomyManager] There is no current save.");

    static void RefreshCurrencyBar() => CurrencyChanged?.Invoke();

    /// <summary>For changes made straight on the save (a server's absolute amounts): the currency bar redraws.</summary>
    public static void NotifyCurrencyChanged() => RefreshCurrencyBar();

    public static bool CanAffordGold(int cost) => EconomyRules.CanAffordGold(Save, cost);

    public static bool CanAffordGem(int cost) => EconomyRules.CanAffordGem(Save, cost);

    public static bool TrySpendGold(int cost)
    {
        if (!EconomyRules.TrySpendGold(Save, cost)) return false;
        RefreshCurrencyBar();
        return true;
    }

    public static bool TrySpendGem(int cost)
    {
        if (!EconomyRules.TrySpendGem(Save, cost)) return false;
        RefreshCurrencyBar();
        return true;
    }

    public static void AddItem(ItemData item) => EconomyRules.AddItem(Save, item, AddPlayerExp);

    public static void GiveItem(ItemData rewards)
    {
        AddItem(rewards);
        RefreshCurrencyBar();
    }

    public static void GiveItem(string itemName, int count, int rank) =>
        GiveItem(new ItemData(itemName, count, rank, ReturnItemType(itemName)));

    public static void GiveItems(List<ItemData>? rewards)
    {
        if (rewards != null)
            foreach (var line in rewards)
                if (line != null) AddItem(line);
        RefreshCurrencyBar();
    }

    public static ItemType ReturnItemType(string? itemName) => EconomyRules.ReturnItemType(itemName);

    public static ItemType ParseItemType(string? s) => EconomyRules.ParseItemType(s);

    public static EquipmentSet ParseEquipmentSet(string? s) => EconomyRules.ParseEquipmentSet(s);

    public static void GiveReward(BaseRewardData? reward)
    {
        if (reward == null) return;
        var save = Save;
        switch (reward.rewardType)
        {
            case ItemType.Unit:
                if (string.IsNullOrEmpty(reward.rewardId))
                {
                    Log.Warn("[EconomyManager] A hero reward without a unit name was refused.");
                    return;
                }
                Heroes.HeroRoster.Instance.GrantHero(save, reward.rewardId);
                break;
            case ItemType.Equipment:
            case ItemType.Accessory:
                var source = EquipmentSource;
                var item = source == null ? null : EconomyRules.CreateEquipmentReward(reward, reward.rewardType == ItemType.Accessory, source);
                if (item == null)
                {
                    Log.Warn($"[EconomyManager] {reward.rewardType} reward of set {reward.equipmentSet} refused: no such piece.");
                    return;
                }
                save.EquipmentAddToInventoryIfNotExists(item);
                break;
            default:
                GiveItem(new ItemData(reward.rewardId, reward.amount, reward.rank, reward.rewardType));
                break;
        }
    }

    /// <summary>The battle's items in one grant, then its equipment; its heroes are the battle result flow's.</summary>
    public static void GiveBattleRewards(BattleReward? battleReward)
    {
        if (battleReward == null) return;
        GiveItems(battleReward.items);
        if (battleReward.equipments != null)
            foreach (var e in battleReward.equipments)
                Save.EquipmentAddToInventoryIfNotExists(e);
    }
}
