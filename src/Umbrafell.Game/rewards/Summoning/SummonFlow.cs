using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards;

/// <summary>What a summon press ended in: the message to show, and whether the capacity popup should open.</summary>
public readonly record struct SummonOutcome(bool Sent, bool Accepted, string? MessageKey, bool OpenCapacityPopup = false, IReadOnlyList<string>? Units = null);

/// <summary>
/// A summon from the press to the mirrored save: the local checks (the fixed roster cap, the orbs, the hero
/// capacity), the request, and the reply applied the way the server made it (version, heroes, codex, orbs, snapshot).
/// </summary>
public static class SummonFlow
{
    public const string StorageLimitExceeded = "Unit_StorageLimitExceeded";
    public const string MaterialNotEnough = "Material_NotEnough";
    public const string InventoryFull = "UnitInventory_Full";
    public const string NetworkError = "Common_NetworkError_TryLater";

    /// <summary>Why a press sends nothing, in the order the tavern checks; none when it may be sent.</summary>
    public static SummonOutcome? Check(SaveData save, SummonType type, int cost)
    {
        var owned = save.unitSaveData?.Count ?? 0;
        if (owned >= GachaRoutes.RosterCap) return new SummonOutcome(false, false, StorageLimitExceeded);
        if ((save.inventoryData?.GetItemCount(GachaBanners.OrbItem(type)) ?? 0) < cost) return new SummonOutcome(false, false, MaterialNotEnough);
        if (save.gameProgress.unitCapacity < owned + cost) return new SummonOutcome(false, false, InventoryFull, OpenCapacityPopup: true);
        return null;
    }

    /// <summary>The most places a short-orb message names, so it stays within two lines of a toast.</summary>
    public const int PlacesNamed = 3;

    /// <summary>
    /// What a press short of orbs tells the player: which orb, how many it has and needs, and the first places whose
    /// rewards hold that orb in the loaded data (none found: the message names no place).
    /// </summary>
    public static string OrbShortText(SaveData save, SummonType type, int cost)
    {
        var orb = GachaBanners.OrbItem(type);
        var have = save.inventoryData?.GetItemCount(orb) ?? 0;
        var places = UnitDataManager.Instance?.Data is { } data ? WhereToGet(data, orb) : [];
        var name = LocalizationManager.GetLocalizedText("Item", orb);
        if (places.Count == 0) return string.Format(LocalizationManager.GetLocalizedText("System Message", "Summon_OrbShortNowhere"), name, have, cost);
        var joined = string.Join(", ", places.Take(PlacesNamed).Select(key => LocalizationManager.GetLocalizedText("Lobby", key)));
        return string.Format(LocalizationManager.GetLocalizedText("System Message", "Summon_OrbShort"), name, have, cost, joined);
    }

    /// <summary>The lobby places (their navigation keys) whose rewards hold the item, in the order a player meets them.</summary>
    public static List<string> WhereToGet(StaticGameData data, string item)
    {
        bool Holds(IEnumerable<RewardData?>? rewards) => rewards?.Any(r => r?.reward?.rewardId == item) == true;
        var shop = data.shopProducts;
        var quests = data.quests;
        var yearly = data.yearlyFreeRewards;
        var places = new (string key, bool holds)[]
        {
            ("Nav_Shop", new[] { shop.staterProductData, shop.gachaProductData, shop.goldProductData, shop.energyProductData, shop.exDoubleProductData,
                shop.boosterProductData, shop.valueProductData, shop.dailyProductData }.SelectMany(list => list).Any(p => p.isActive && Holds(p.bundleItems))),
            ("Nav_Quests", quests.dailyQuests.Concat(quests.weeklyQuests).Concat(quests.monthlyQuests)
                .Concat(quests.gameProgressQuests.SelectMany(g => g.quests)).Any(q => Holds(q.rewardDatas))),
            ("Nav_Events", data.events.allEventDatas.Any(e => e.rewardSteps.Any(step => Holds(step.rewardDatas)))),
            ("Nav_SeasonPass", data.seasonPass.rewardTables.SelectMany(t => t.rewardSteps).Any(step => Holds([step.normalReward, step.premiumReward]))),
            ("Nav_Arena", data.arenaWeeklyRewards.rewardDatas.Any(r => Holds(r.rewards))),
            ("Nav_Eldertree", yearly.yearlyFreeRewardData.Append(yearly.yearlyRepeatFreeRewardData).Any(y => Holds(y.yearlyRewardSteps))),
        };
        return [.. places.Where(p => p.holds).Select(p => p.key)];
    }

    /// <summary>Checks, sends and applies one summon of the current save; the outcome says what to show.</summary>
    public static async Task<SummonOutcome> SummonAsync(SummonType type, int cost)
    {
        var save = DataManager.Instance?.saveData;
        if (save == null) return new SummonOutcome(false, false, NetworkError);
        if (Check(save, type, cost) is { } refused) return refused;
        var res = await CloudRunUnitGachaApi.UnitGachaAsync(type, cost, Guid.NewGuid().ToString("N"));
        return Apply(save, res);
    }

    /// <summary>The summon callback: an accepted reply mirrored into the save; a refusal changes nothing.</summary>
    public static SummonOutcome Apply(SaveData save, CloudRunUnitGachaApi.Resp? res)
    {
        if (res == null) return new SummonOutcome(true, false, NetworkError);
        if (!res.Ok)
        {
            Log.Warn($"[Gacha] summon refused: {res.Error} (HTTP {res.HttpCode})");
            return new SummonOutcome(true, false, res.Error == GachaErrors.NotEnoughResource ? MaterialNotEnough : NetworkError);
        }
        if (res.Result is not { } result) return new SummonOutcome(true, false, NetworkError);
        LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "Gacha");
        GachaManager.Instance.Replace(result.ResultUnitNames);
        SaveDataPatcherGachaUnit.ApplyGachaDelta(save, result.ToSaveDelta(), AddServerHero);
        ApplyCostAppliedToLocalInventory(save, result.CostApplied);
        Heroes.HeroRoster.SyncCodexProgress();
        TavernRedDot.Refresh();
        LocalSnapshotStore.SavePayload("UnitGachaResult");
        return new SummonOutcome(true, true, null, Units: [.. result.ResultUnitNames]);
    }

    /// <summary>A summoned hero made by the same factory as the server's: level 1, base rank, the server's id.</summary>
    static void AddServerHero(SaveData save, string unitName, string uniqueId)
    {
        var hero = UnitDataManager.Instance?.Initializer.CreateInitialUnitSaveDataWithServerId(unitName, uniqueId);
        if (hero == null)
        {
            Log.Warn($"[Gacha] unknown hero '{unitName}' in a summon reply; not added.");
            return;
        }
        save.UnitAddIfNotExists(hero);
        (save.codexUnitProgressData ??= new CodexUnitProgressData()).TryAddEntry(unitName);
    }

    /// <summary>Only item costs are taken here: the heroes arrive through the created list.</summary>
    public static void ApplyCostAppliedToLocalInventory(SaveData? save, List<ItemAppliedChange>? changes)
    {
        if (save?.inventoryData == null || changes is not { Count: > 0 }) return;
        foreach (var change in changes)
        {
            if (!string.Equals(change.Kind, GachaRoutes.ItemKind, StringComparison.OrdinalIgnoreCase) || string.IsNullOrWhiteSpace(change.Name) || change.Delta >= 0)
                continue;
            var amount = (int)Math.Min(-change.Delta, int.MaxValue);
            if (amount >= 1) save.inventoryData.RemoveItem(change.Name, amount);
        }
    }
}
