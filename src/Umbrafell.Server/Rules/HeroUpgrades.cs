using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Content;

namespace Umbrafell.Server.Rules;

/// <summary>Why an upgrade was refused: the message key the device shows, and a detail for the log and the tests.</summary>
public sealed record UpgradeRefusal(string Key, string Detail);

/// <summary>
/// The server's decisions on level-ups, rank-ups and skill-ups over one player's save. Nothing the request claims
/// is taken on trust: every hero and item it names must be the player's own and fit the upgrade, and a refusal
/// leaves the save untouched (each check runs before the first change).
/// </summary>
public sealed class HeroUpgrades(GameContent content, SaveData save, IReadOnlySet<string> heroesInBattle)
{
    SbCostData Costs => content.Shared.costs;
    SbUnitLevelData LevelTable => content.Shared.unitLevels;

    static UpgradeRefusal No(string key, string detail) => new(key, detail);

    /// <summary>The target hero, when it is the player's and the device saw its current version.</summary>
    public UpgradeRefusal? FindTarget(UnitRef? target, int unitVer, out UnitSaveData hero)
    {
        hero = null!;
        var id = target?.Uid?.Trim();
        if (string.IsNullOrEmpty(id) || save.FindUnitSaveDataByUniqueId(id) is not { } found)
            return No(UpgradeErrors.TryAgainLater, UpgradeErrors.UnitNotFound);
        if (found.ver != unitVer) return No(UpgradeErrors.TryAgainLater, UpgradeErrors.StaleUnitVer);
        hero = found;
        return null;
    }

    /// <summary>
    /// The material heroes, each the player's own, unlocked, not the target, named once, and not standing in a
    /// battle that has not brought its result yet (that result must still find its party).
    /// </summary>
    UpgradeRefusal? FindMaterials(UnitSaveData target, IEnumerable<UnitRef?> refs, out List<UnitSaveData> heroes)
    {
        heroes = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in refs)
        {
            var id = r?.Uid?.Trim();
            if (string.IsNullOrEmpty(id)) return No(UpgradeErrors.MaterialNotEnough, "a material without an id");
            if (!seen.Add(id)) return No(UpgradeErrors.MaterialNotEnough, $"material {id} named twice");
            if (string.Equals(id, target.uniqueId, StringComparison.Ordinal)) return No(UpgradeErrors.MaterialNotEnough, "the target as its own material");
            if (save.FindUnitSaveDataByUniqueId(id) is not { } hero) return No(UpgradeErrors.MaterialNotEnough, $"material {id} not owned");
            if (hero.isLocked) return No(UpgradeErrors.MaterialNotEnough, $"material {id} is locked");
            if (heroesInBattle.Contains(id)) return No(UpgradeErrors.MaterialNotEnough, $"material {id} is in a battle not yet resulted");
            heroes.Add(hero);
        }
        return null;
    }

    /// <summary>The item lines by name with their counts summed; every line must name a wanted item with a count of at least one.</summary>
    static UpgradeRefusal? ReadItems(IEnumerable<BaseItemData?> lines, Func<string, bool> wanted, out List<(string Name, int Count)> items)
    {
        items = [];
        foreach (var line in lines)
        {
            var name = line?.ItemName?.Trim() ?? "";
            if (line == null || line.Count < 1) return No(BackendErrors.BadRequest, $"item {name} with a count below one");
            if (!wanted(name)) return No(UpgradeErrors.MaterialNotEnough, $"item {name} cannot be used here");
            int at = items.FindIndex(i => i.Name == name);
            if (at < 0) items.Add((name, line.Count));
            else items[at] = (name, (int)Math.Min((long)items[at].Count + line.Count, int.MaxValue));
        }
        return null;
    }

    UpgradeRefusal? Owned(List<(string Name, int Count)> items)
    {
        foreach (var (name, count) in items)
            if (save.inventoryData.GetItemCount(name) < count) return No(UpgradeErrors.MaterialNotEnough, $"not enough {name}");
        return null;
    }

    UpgradeRefusal? Afford(long gold) =>
        save.gameProgress.gold < gold ? No(UpgradeErrors.GoldNotEnough, $"needs {gold} gold") : null;

    void Spend(long gold, List<UnitSaveData> heroes, IEnumerable<(string Name, int Count)> items, UnitSaveData target)
    {
        save.gameProgress.gold -= gold;
        UpgradeRules.ConsumeHeroes(save, heroes.Select(h => h.uniqueId!).ToList());
        foreach (var (name, count) in items) save.inventoryData.RemoveItem(name, count);
        target.ver++;
    }

    UnitBaseStat? Kind(string unitName) => content.Units.GetBaseDataForUnit(unitName)?.unitBaseData.unitBaseStat;

    /// <summary>Experience from heroes and books, below the rank's top level, for gold per material.</summary>
    public UpgradeRefusal? LevelUp(UnitSaveData target, UpgradeLevelUpRequest request)
    {
        if (target.IsMaxLevel()) return No(UpgradeErrors.ReachedMax, "at the rank's top level");
        if (FindMaterials(target, request.MaterialUnitIds, out var heroes) is { } badHero) return badHero;
        if (ReadItems(request.ItemUses, n => UpgradeRules.LevelUpBookAttribute(n) != null, out var books) is { } badItem) return badItem;
        if (heroes.Count == 0 && books.Count == 0) return No(UpgradeErrors.MaterialNotEnough, "no material");
        if (Owned(books) is { } short_) return short_;
        int bookCount = books.Sum(b => b.Count);
        long gold = UpgradeRules.LevelUpCost(Costs, heroes.Select(h => h.rank), bookCount);
        if (Afford(gold) is { } poor) return poor;

        var attribute = Kind(target.unitName)?.attribute ?? UnitAttribute.Neutral;
        int gain = UpgradeRules.LevelUpExp(LevelTable, attribute, heroes, books.SelectMany(b => Enumerable.Repeat(b.Name, b.Count)));
        UnitUpgrade.TryLevelUp(LevelTable, target, gain);
        Spend(gold, heroes, books, target);
        return null;
    }

    /// <summary>At the rank's top level, as many materials as the rank: heroes of that rank or the rank's skulls.</summary>
    public UpgradeRefusal? RankUp(UnitSaveData target, UpgradeRankUpRequest request)
    {
        if (UnitUpgrade.IsMaxRank(target)) return No(UpgradeErrors.ReachedMax, "at the top rank");
        if (!target.IsMaxLevel()) return No(UpgradeErrors.NotMeetRequirement, "below the rank's top level");
        if (FindMaterials(target, request.MaterialUnitIds.Where(r => r != null), out var heroes) is { } badHero) return badHero;
        if (heroes.FirstOrDefault(h => h.rank != target.rank) is { } other) return No(UpgradeErrors.MaterialNotEnough, $"material {other.uniqueId} of another rank");
        string skull = UpgradeRules.SkullName(target.rank);
        bool skullExists = content.Units.GetBaseDataForUnit(skull) != null;
        if (ReadItems(request.ItemUses, n => skullExists && n == skull, out var skulls) is { } badItem) return badItem;
        int count = heroes.Count + skulls.Sum(s => s.Count);
        if (count != target.rank) return No(UpgradeErrors.MaterialNotEnough, $"{count} materials for rank {target.rank}");
        if (Owned(skulls) is { } short_) return short_;
        long gold = UpgradeRules.RankUpCost(Costs, target.rank);
        if (Afford(gold) is { } poor) return poor;

        UnitUpgrade.TryRankUp(Context(), target);
        Spend(gold, heroes, skulls, target);
        return null;
    }

    /// <summary>
    /// One hero of the kind (or of the base rank at its top) or one skill book of the hero's rarity; the server
    /// chooses which open skill rises, with its seeded random source.
    /// </summary>
    public UpgradeRefusal? SkillUp(UnitSaveData target, SkillUpRequest request, Func<int, int> pick, out SkillSaveData raised)
    {
        raised = null!;
        var heroRefs = request.MaterialUnitUniqueId;
        var bookLines = request.MaterialUpBook;
        if (heroRefs.Count > 0 && bookLines.Count > 0) return No(BackendErrors.BadRequest, "a hero and a book together");
        if (heroRefs.Count > 1) return No(BackendErrors.BadRequest, "more than one material hero");
        if (heroRefs.Count == 0 && bookLines.Count == 0) return No(UpgradeErrors.MaterialNotEnough, "no material");
        var open = UnitUpgrade.UpgradableSkills(target);
        if (open.Count == 0) return No(UpgradeErrors.NoSkillToRaise, "no skill below its maximum");

        int targetBaseRank = Kind(target.unitName)?.baseRank ?? 0;
        if (FindMaterials(target, heroRefs, out var heroes) is { } badHero) return badHero;
        foreach (var h in heroes)
            if (!UpgradeRules.IsSkillUpMaterial(target, targetBaseRank, h, Kind(h.unitName)?.baseRank ?? 0))
                return No(UpgradeErrors.MaterialNotEnough, $"material {h.uniqueId} does not fit a skill-up");
        if (ReadItems(bookLines, n => UpgradeRules.IsSkillBookFor(targetBaseRank, n), out var books) is { } badItem) return badItem;
        // One piece of the first book is what a skill-up takes, whatever else the list names.
        var used = books.Count > 0 ? new List<(string Name, int Count)> { (books[0].Name, 1) } : [];
        if (Owned(used) is { } short_) return short_;
        long gold = Costs.skillUpCost;
        if (Afford(gold) is { } poor) return poor;

        raised = UnitUpgrade.TryUpgradeSkill(Context(), target, open[pick(open.Count)].skillName)!;
        Spend(gold, heroes, used, target);
        return null;
    }

    // The server tells no mission of an upgrade: the device reports its own through its outbox.
    HeroDataContext Context() => new(content.Skills, content.Units.StatsCoefficients) { UnitExpData = LevelTable };
}
