using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Backend.Contracts;
using static Umbrafell.Backend.Contracts.ApplyBattleResultApiWire;
using Umbrafell.Data;
using Umbrafell.Server.Content;
using Umbrafell.Stages;

namespace Umbrafell.Server.Rules;

/// <summary>What one battle result grants, decided by the server from the stage's drop table.</summary>
public sealed class BattleGrant
{
    public int Gold;
    /// <summary>Items and currencies by name, in the order first drawn.</summary>
    public readonly List<(string Name, int Count)> Items = new();
    public readonly List<EquipmentSaveData> Equipments = new();
    public readonly List<UnitSaveData> Units = new();
}

/// <summary>
/// Drops, gold and hero experience of a battle result. Each row of a sub stage's drop table is rolled on its
/// own with its percentage; a x5 entry rolls the table five times. The random source is the server's, so a
/// seeded server draws the same rewards.
/// </summary>
public static class BattleRewards
{
    public const int MaxRoster = 200;
    public const int MaxEquipment = 2000;

    static readonly EquipmentType[] GearTypes =
        [EquipmentType.Weapon, EquipmentType.Shield, EquipmentType.Armor, EquipmentType.Boots, EquipmentType.Helmet, EquipmentType.Gloves];

    /// <summary>Whether the table can drop heroes or equipment, so that the roster or the storage must have room.</summary>
    public static (bool Heroes, bool Equipment) Drops(SbBattleRewardData? table) =>
        table == null ? (false, false)
        : (table.units?.Any(u => u.percentage > 0 && !string.IsNullOrWhiteSpace(u.name)) == true,
           table.equipments?.Any(e => e.percentage > 0) == true || table.specialEquipments?.Any(e => e.percentage > 0) == true);

    public static BattleGrant Roll(GameContent content, StageEntry stage, int multiplier, Random random)
    {
        var grant = new BattleGrant { Gold = checked(Math.Max(0, stage.Info?.gold ?? 0) * multiplier) };
        var table = stage.Reward;
        if (table == null) return grant;
        var sets = content.Shared.equipmentSets.equipmentDatas;
        var tables = content.Shared.BuildEquipmentTables();
        var equipmentFactory = new EquipmentDataInitializer(tables.amountBaseValue, tables.rateBaseValue, random);
        var units = content.Units;
        var heroFactory = new UnitDataInitializer(units, new HeroDataContext(content.Skills, units.StatsCoefficients));

        for (int round = 0; round < multiplier; round++)
        {
            foreach (var row in table.items ?? [])
            {
                var name = row.name?.Trim() ?? "";
                if (name.Length == 0 || (row.minAmount <= 0 && row.maxAmount <= 0) || !Hit(random, row.percentage)) continue;
                int lo = Math.Max(1, Math.Min(row.minAmount, row.maxAmount > 0 ? row.maxAmount : row.minAmount));
                int hi = Math.Max(lo, row.maxAmount);
                Add(grant.Items, name, random.Next(lo, hi + 1));
            }
            int gearLeft = MaxPieces(table.equipmentsRange);
            foreach (var row in table.equipments ?? [])
            {
                if (gearLeft <= 0) break;
                if (row.percentage <= 0 || !Hit(random, row.percentage)) continue;
                if (Piece(sets, row.set, row.type) is { } piece)
                {
                    grant.Equipments.Add(equipmentFactory.CreateInitialEquipmentSaveData(piece, Math.Max(1, row.rank), 0));
                    gearLeft--;
                }
            }
            int specialLeft = MaxPieces(table.specialEquipmentsRange);
            foreach (var row in table.specialEquipments ?? [])
            {
                if (specialLeft <= 0) break;
                if (row.percentage <= 0 || !Hit(random, row.percentage)) continue;
                if (Piece(sets, row.set, GearTypes[random.Next(GearTypes.Length)]) is { } piece)
                {
                    grant.Equipments.Add(equipmentFactory.CreateInitialEquipmentSaveData(piece, Math.Max(1, row.rank), 0));
                    specialLeft--;
                }
            }
            foreach (var row in table.units ?? [])
            {
                var name = row.name?.Trim() ?? "";
                if (name.Length == 0 || row.percentage <= 0 || !units.AllAllyUnitData.ContainsKey(name) || !Hit(random, row.percentage)) continue;
                if (heroFactory.CreateInitialUnitSaveDataWithServerId(name, NewId(random)) is { } hero) grant.Units.Add(hero);
            }
        }
        return grant;
    }

    static bool Hit(Random random, float percentage) => random.NextDouble() * 100.0 < percentage;

    static void Add(List<(string Name, int Count)> items, string name, int count)
    {
        var i = items.FindIndex(x => x.Name == name);
        if (i < 0) items.Add((name, count));
        else items[i] = (name, items[i].Count + count);
    }

    static EquipmentAssetData? Piece(IEnumerable<SbEquipmentBaseData> sets, EquipmentSet set, EquipmentType type) =>
        set == EquipmentSet.None ? null
        : sets.FirstOrDefault(s => s != null && s.setName == set)?.datas?.FirstOrDefault(d => d != null && d.type == type);

    /// <summary>The upper bound of a range text ("2" or "1~2"); empty or unreadable allows one piece.</summary>
    internal static int MaxPieces(string? range)
    {
        if (string.IsNullOrWhiteSpace(range)) return 1;
        var last = range.Split('~')[^1].Trim();
        return int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 0, 10) : 1;
    }

    /// <summary>A hero id of 32 hexadecimal digits from the server's random source.</summary>
    internal static string NewId(Random random)
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The wire name and kind of a granted item: the four currencies by their fixed names, everything else as an item.</summary>
    public static (string Kind, string Name, ItemType Type) WireName(string itemName) => EconomyRules.ReturnItemType(itemName) switch
    {
        ItemType.Gold => ("Currency", "gold", ItemType.Gold),
        ItemType.Gem => ("Currency", "gem", ItemType.Gem),
        ItemType.ActionEnergy => ("Currency", "actionEnergy", ItemType.ActionEnergy),
        ItemType.PlayerLevelStone => ("Currency", "playerLevelStone", ItemType.PlayerLevelStone),
        _ => ("Item", itemName, ItemType.General),
    };

    /// <summary>The current amount behind an applied entry, as the device would read it after the grant.</summary>
    public static int AmountOf(SaveData save, string kind, string name)
    {
        var p = save.gameProgress;
        if (kind == "Currency")
            return name switch
            {
                "gold" => (int)Math.Clamp(p.gold, 0, int.MaxValue),
                "gem" => (int)Math.Clamp(p.gem, 0, int.MaxValue),
                "actionEnergy" => p.actionEnergy,
                "playerLevelStone" => p.playerExp,
                _ => 0,
            };
        return save.inventoryData?.GetItemCount(name) ?? 0;
    }

    /// <summary>A save record in the payload's JSON form.</summary>
    public static JsonNode? Record(object? value) => value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), PayloadJson.WriteOptions);

    public static List<ItemAppliedDto> RefreshAmounts(SaveData save, List<ItemAppliedDto> applied) =>
        applied.Select(a => a with { NewAmount = AmountOf(save, a.Kind, a.Name) }).ToList();
}
