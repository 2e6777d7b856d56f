using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Stages;

/// <summary>Applies the server's answer to a delivered result: what it granted, and the save version it reached.</summary>
public static class BattleResultApplier
{
    /// <summary>
    /// Takes a successful reply into the result and the save: the rewards granted, gold, the party's levels, stars,
    /// progress and the save version. A reply whose operation was applied already changes nothing.
    /// </summary>
    public static void ApplySuccess(BattleResultData result, UfDungeonApplyBattleResultApi.Req? req, UfDungeonApplyBattleResultApi.Res res)
    {
        if (!res.Ok) return;
        var body = res;
        var opId = req?.OpId?.Trim() ?? "";
        if (opId.Length > 0 && opId == result.appliedOpId) return;
        if (opId.Length > 0) result.appliedOpId = opId;
        var save = DataManager.Instance?.saveData;

        var listed = Records<ItemData>(body.Reward.Items);
        var reward = new BattleReward
        {
            items = new List<ItemData>(listed),
            units = Records<UnitSaveData>(body.Reward.Units),
            equipments = Records<EquipmentSaveData>(body.Reward.Equipments),
        };
        foreach (var e in Records<EquipmentSaveData>(body.CreatedEquipments))
            if (!string.IsNullOrEmpty(e.uniqueId) && !reward.equipments.Any(x => x.uniqueId == e.uniqueId)) reward.equipments.Add(e);
        foreach (var u in Records<UnitSaveData>(body.CreatedUnits))
        {
            if (string.IsNullOrEmpty(u.uniqueId)) continue;
            if (!reward.units.Any(x => x.uniqueId == u.uniqueId)) reward.units.Add(u);
            if (save != null)
            {
                save.UnitAddIfNotExists(u);
                save.codexUnitProgressData ??= new CodexUnitProgressData();
                save.codexUnitProgressData.TryAddEntry(u.unitName);
            }
        }
        MergeItemApplied(reward.items, body.ItemApplied);
        result.battleReward = reward;
        if (save != null)
        {
            // What the server applied is taken as its amounts after the change, not added: a replayed reply reaching a
            // save that already holds the result (downloaded since) must not grant it a second time.
            EconomyManager.GiveBattleRewards(new BattleReward { items = listed, equipments = reward.equipments });
            TakeAppliedAmounts(save, body.ItemApplied);
            EconomyManager.NotifyCurrencyChanged();
        }
        ApplyGold(save, reward, body);

        var updated = Records<UnitSaveData>(body.UpdatedPartyUnits, keepNulls: true);
        if (updated.Any(u => u != null))
        {
            result.expGainResults = AlignExp(body.ExpGainResults, updated);
            TakeOverLevels(result, updated);
        }
        else
        {
            result.expGainResults = [null, null, null, null, null];
        }
        if (body.AppliedStarAmount >= 1)
        {
            result.starAmount = body.AppliedStarAmount;
            EpisodeDataManager.Instance?.ApplyDungeonStarLocalAfterBattle(body.AppliedStarAmount);
        }
        ApplyEpisodeProgressPatch(save, body.EpisodeProgress);
        if (save == null || body.SaveVersion <= 0) return;
        try
        {
            LocalSnapshotStore.ApplySaveVersion(body.SaveVersion, "ApplyBattleResult");
            LocalSnapshotStore.SavePayload("ApplyBattleResult");
        }
        catch (Exception ex)
        {
            Log.Warn($"[BattleResultManager] The snapshot could not be stored: {ex.Message}");
        }
    }

    static List<T> Records<T>(List<JsonNode?>? nodes, bool keepNulls = false) where T : class
    {
        var list = new List<T>();
        foreach (var node in nodes ?? [])
        {
            T? record = null;
            try
            {
                record = node?.Deserialize<T>(PayloadJson.Options);
            }
            catch (JsonException ex)
            {
                Log.Warn($"[BattleResultManager] A reward record could not be read: {ex.Message}");
            }
            if (record != null || keepNulls) list.Add(record!);
        }
        return list;
    }

    /// <summary>Currencies and items the server applied join the shown rewards once; gold has its own row.</summary>
    public static void MergeItemApplied(List<ItemData> items, IEnumerable<UfDungeonApplyBattleResultApi.ItemAppliedDto>? applied)
    {
        var keys = new HashSet<string>(items.Select(i => $"{i.itemType}|{i.itemName}|{i.rank}"), StringComparer.Ordinal);
        foreach (var a in applied ?? [])
        {
            if (a == null) continue;
            var kind = (a.Kind ?? "").Trim();
            var name = (a.Name ?? "").Trim();
            int amount = Math.Max(0, a.Delta);
            if (name.Length == 0 || amount == 0) continue;
            ItemType type;
            if (kind.Equals("Currency", StringComparison.OrdinalIgnoreCase))
            {
                if (name.Equals("gold", StringComparison.OrdinalIgnoreCase)) continue;
                type = name.ToLowerInvariant() switch
                {
                    "gem" => ItemType.Gem,
                    "actionenergy" => ItemType.ActionEnergy,
                    "playerlevelstone" => ItemType.PlayerLevelStone,
                    _ => ItemType.General,
                };
            }
            else if (kind.Equals("Item", StringComparison.OrdinalIgnoreCase)) type = ItemType.General;
            else continue;
            // The server names a counter in its own casing ("playerLevelStone"); the icon and text go by the item's name.
            if (type != ItemType.General) name = type.ToString();
            if (keys.Add($"{type}|{name}|0")) items.Add(new ItemData(name, amount, 0, type));
        }
    }

    /// <summary>
    /// Sets gems, action energy and each bag item the server changed to its amount after the change. Account
    /// experience goes through the level system and an amount at the 32-bit cap only says "at least", so those, and
    /// any currency the device does not hold as a counter, are granted by their change instead.
    /// </summary>
    public static void TakeAppliedAmounts(SaveData save, IEnumerable<UfDungeonApplyBattleResultApi.ItemAppliedDto>? applied)
    {
        foreach (var a in applied ?? [])
        {
            var kind = (a?.Kind ?? "").Trim();
            var name = (a?.Name ?? "").Trim();
            if (a == null || name.Length == 0) continue;
            bool currency = kind.Equals("Currency", StringComparison.OrdinalIgnoreCase);
            if (!currency && !kind.Equals("Item", StringComparison.OrdinalIgnoreCase)) continue;
            if (currency && name.Equals("gold", StringComparison.OrdinalIgnoreCase)) continue;
            // A currency other than these three is a bag line by its change, as the shown rewards have it.
            ItemType? counter = !currency ? ItemType.General : name.ToLowerInvariant() switch
            {
                "gem" => ItemType.Gem,
                "actionenergy" => ItemType.ActionEnergy,
                "playerlevelstone" => ItemType.PlayerLevelStone,
                _ => null,
            };
            var type = counter ?? ItemType.General;
            bool absolute = counter is ItemType.General or ItemType.Gem or ItemType.ActionEnergy && a.NewAmount is >= 0 and < int.MaxValue;
            if (!absolute)
            {
                if (a.Delta > 0) EconomyRules.AddItem(save, new ItemData(name, a.Delta, 0, type), EconomyManager.AddPlayerExp);
                continue;
            }
            if (type == ItemType.Gem) save.gameProgress.gem = a.NewAmount;
            else if (type == ItemType.ActionEnergy) save.gameProgress.actionEnergy = a.NewAmount;
            else SetBagCount(save.inventoryData ??= new InventoryData(), name, a.NewAmount);
        }
    }

    static void SetBagCount(InventoryData bag, string name, int amount)
    {
        int change = amount - bag.GetItemCount(name);
        if (change > 0) bag.AddToInventory(new ItemData(name, change, 0, ItemType.General));
        else if (change < 0) bag.RemoveItem(name, -change);
    }

    /// <summary>
    /// Gold is the server's amount after the grant. That amount travels in 32 bits, so at the cap it only says "at
    /// least": a balance above it takes the grant instead of falling back to the cap.
    /// </summary>
    internal static void ApplyGold(SaveData? save, BattleReward reward, UfDungeonApplyBattleResultApi.Res body)
    {
        var gold = body.ItemApplied?.FirstOrDefault(a => a != null && string.Equals(a.Kind, "Currency", StringComparison.OrdinalIgnoreCase)
                                                         && string.Equals(a.Name, "gold", StringComparison.OrdinalIgnoreCase));
        if (gold is { NewAmount: int.MaxValue })
        {
            if (save != null) save.gameProgress.gold = Math.Max(save.gameProgress.gold + Math.Max(0, body.GoldGained), int.MaxValue);
        }
        else if (gold != null)
        {
            if (save != null) save.gameProgress.gold = gold.NewAmount;
        }
        else if (body.GoldGained > 0)
        {
            if (save != null) save.gameProgress.gold += body.GoldGained;
        }
        else return;
        reward.items.Add(new ItemData("Gold", body.GoldGained, 0, ItemType.Gold));
    }

    /// <summary>Five slots matched to the party: by position when the server sent five, else by hero id.</summary>
    public static List<ExpGainResult?> AlignExp(List<ExpGainResult?>? gains, List<UnitSaveData> updatedParty)
    {
        var slots = new List<ExpGainResult?> { null, null, null, null, null };
        gains ??= [];
        if (gains.Count >= 5)
        {
            for (int i = 0; i < 5; i++) slots[i] = gains[i];
            return slots;
        }
        var byId = new Dictionary<string, ExpGainResult>(StringComparer.Ordinal);
        foreach (var g in gains)
            if (g != null && !string.IsNullOrEmpty(g.UnitId)) byId[g.UnitId] = g;
        for (int i = 0; i < 5 && i < updatedParty.Count; i++)
            if (updatedParty[i]?.uniqueId is { Length: > 0 } id && byId.TryGetValue(id, out var g)) slots[i] = g;
        return slots;
    }

    static void TakeOverLevels(BattleResultData result, List<UnitSaveData> updated)
    {
        var byId = new Dictionary<string, UnitSaveData>(StringComparer.Ordinal);
        foreach (var u in updated)
            if (u?.uniqueId is { Length: > 0 } id) byId[id] = u;
        void Take(UnitSaveData? record)
        {
            if (record?.uniqueId is { Length: > 0 } id && byId.TryGetValue(id, out var server))
            {
                record.level = server.level;
                record.exp = server.exp;
            }
        }
        // The battle's copies share their hero records with the battle's units.
        foreach (var d in result.survivingUnits.Concat(result.deadAllayUnits)) Take(d?.unitSaveData);
        // The save's own records, when no battle copy shares them (a result delivered without its battle).
        var save = DataManager.Instance?.saveData;
        foreach (var id in byId.Keys) Take(save?.FindUnitSaveDataByUniqueId(id));
    }

    public static void ApplyEpisodeProgressPatch(SaveData? save, UfDungeonApplyBattleResultApi.EpisodeProgressPatch? patch)
    {
        if (patch == null || save == null) return;
        var raw = (patch.EpisodeType ?? "").Trim();
        // A number is taken as it is; one outside the known types finds no progress record below.
        EpisodeType type = default;
        bool parsed;
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            type = (EpisodeType)number;
            parsed = true;
        }
        else parsed = raw.Length > 0 && Enum.TryParse(raw, true, out type);
        if (!parsed)
        {
            Log.Error("[EpisodeProgressPatch] TryParseEpisodeType FAIL raw='" + raw + "'");
            return;
        }
        var record = save.GetEpisodeSaveData(type);
        if (record == null)
        {
            Log.Error($"[EpisodeProgressPatch] episodeSave is NULL for type={type}");
            return;
        }
        record.topEpisodeTypeIndex = patch.TopEpisodeTypeIndex;
        record.topMainStageNumber = patch.TopMainStageNumber;
        record.topSubStageNumber = patch.TopSubStageNumber;
    }
}
