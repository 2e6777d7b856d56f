using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>
/// The orders of the hero lists and the heroes each upgrade may take as material. Every call returns a new list
/// and keeps its input; sorts are stable, so heroes equal in every key keep their order (the save's, for the roster).
/// </summary>
public static class UnitSorter
{
    static int Level(UnitData u) => u.unitSaveData.level;
    static int Rank(UnitData u) => u.unitSaveData.rank;
    static int BaseRank(UnitData u) => u.UnitBaseStat.baseRank;
    static string Name(UnitData u) => u.unitSaveData.unitName ?? "";

    // Names compare the way a reader expects in the player's language.
    static readonly IComparer<string> NameOrder = StringComparer.CurrentCulture;

    /// <summary>
    /// The heroes by the chosen key with its tie-breakers, every key in the same direction. A value outside the
    /// enumeration returns the very list given.
    /// </summary>
    public static List<UnitData> Sort(List<UnitData> units, UnitSortType sortType, bool descending)
    {
        IOrderedEnumerable<UnitData> By<TKey>(Func<UnitData, TKey> key) =>
            descending ? units.OrderByDescending(key) : units.OrderBy(key);
        IOrderedEnumerable<UnitData> Then<TKey>(IOrderedEnumerable<UnitData> o, Func<UnitData, TKey> key, IComparer<TKey>? c = null) =>
            descending ? o.ThenByDescending(key, c) : o.ThenBy(key, c);
        IOrderedEnumerable<UnitData> Stat(Func<UnitData, float> stat) =>
            Then(Then(Then(By(stat), Level), Rank), Name, NameOrder);

        return sortType switch
        {
            UnitSortType.Level => Then(Then(By(Level), Rank), Name, NameOrder).ToList(),
            UnitSortType.Rank => Then(Then(By(Rank), Level), Name, NameOrder).ToList(),
            UnitSortType.Rarity => Then(Then(Then(By(BaseRank), Rank), Level), Name, NameOrder).ToList(),
            UnitSortType.Attack => Stat(u => u.stats.Attack()).ToList(),
            UnitSortType.Defence => Stat(u => u.stats.Defense()).ToList(),
            UnitSortType.Health => Stat(u => u.stats.MaxHealth()).ToList(),
            UnitSortType.Speed => Stat(u => u.stats.AttackSpeed()).ToList(),
            _ => units,
        };
    }

    /// <summary>Catalogue entries (the codex) by one key of their kind; a value outside the enumeration returns the list given.</summary>
    public static List<BaseStatAndSkillData> Sort(List<BaseStatAndSkillData> entries, UnitSortType sortType, bool descending)
    {
        Func<UnitBaseStat, float>? key = sortType switch
        {
            UnitSortType.Level or UnitSortType.Rank => s => s.baseRank,
            UnitSortType.Rarity => s => (int)s.rarity,
            UnitSortType.Attack => s => s.primaryAttack,
            UnitSortType.Defence => s => s.primaryDefense,
            UnitSortType.Health => s => s.primaryMaxHealth,
            UnitSortType.Speed => s => s.primaryAttackSpeed,
            _ => null,
        };
        if (key == null) return entries;
        float Of(BaseStatAndSkillData e) => e.unitBaseData.unitBaseStat is { } s ? key(s) : 0;
        return (descending ? entries.OrderByDescending(Of) : entries.OrderBy(Of)).ToList();
    }

    /// <summary>The roster's resting order: base rank, rank, level, name, all from high to low.</summary>
    public static List<UnitData> SortByDefault(List<UnitData> units) =>
        units.OrderByDescending(BaseRank).ThenByDescending(Rank).ThenByDescending(Level).ThenByDescending(Name, NameOrder).ToList();

    static IEnumerable<UnitData> Offerable(IEnumerable<UnitData?> all, UnitData target) =>
        all.Where(u => u != null && !ReferenceEquals(u, target) && !u.unitSaveData.isLocked)!;

    /// <summary>Any other unlocked hero, lowest rank first, then lowest level.</summary>
    public static List<UnitData> GetLevelUpMaterialCandidates(List<UnitData> allUnits, UnitData? currentUnit) =>
        currentUnit == null ? [] : Offerable(allUnits, currentUnit).OrderBy(Rank).ThenBy(Level).ToList();

    /// <summary>Other unlocked heroes of the target's rank, lowest level first.</summary>
    public static List<UnitData> GetRankUpMaterialCandidates(List<UnitData> allUnits, UnitData? currentUnit) =>
        currentUnit == null ? [] : Offerable(allUnits, currentUnit).Where(u => Rank(u) == Rank(currentUnit)).OrderBy(Level).ToList();

    /// <summary>Other unlocked heroes a skill-up may eat (<see cref="UpgradeRules.IsSkillUpMaterial"/>), in roster order.</summary>
    public static List<UnitData> GetSkillUpMaterialCandidates(UnitData? currentUnit, List<UnitData> allUnitDatas) =>
        currentUnit == null
            ? []
            : Offerable(allUnitDatas, currentUnit)
                .Where(u => UpgradeRules.IsSkillUpMaterial(currentUnit.unitSaveData, BaseRank(currentUnit), u.unitSaveData, BaseRank(u)))
                .ToList();

    /// <summary>
    /// Other unlocked heroes of another kind holding a skill the target could take (not stolen, unique or from
    /// gear) and does not know yet, lowest rank first, then by name.
    /// </summary>
    public static List<UnitData> GetStealSkillMaterialCandidates(List<UnitData> allUnits, UnitData? currentUnit)
    {
        if (currentUnit == null) return [];
        var known = new HashSet<string>(currentUnit.unitSaveData.GetNonEquipmentSkills().Select(s => s.skillName), StringComparer.Ordinal);
        return Offerable(allUnits, currentUnit)
            .Where(u => !string.Equals(Name(u), Name(currentUnit), StringComparison.Ordinal)
                        && u.unitSaveData.GetNonStealAndUniqueSkills().Any(s => !known.Contains(s.skillName)))
            .OrderBy(Rank).ThenBy(Name, NameOrder).ToList();
    }

    /// <summary>Other unlocked heroes whose kind the target's promotion recipe names, by name, then rank, then level.</summary>
    public static List<UnitData> GetPromotionMaterialCandidates(List<UnitData> allUnits, UnitData? currentUnit, IReadOnlyCollection<string> materialNames) =>
        currentUnit == null || materialNames.Count == 0
            ? []
            : Offerable(allUnits, currentUnit).Where(u => materialNames.Contains(Name(u))).OrderBy(Name, NameOrder).ThenBy(Rank).ThenBy(Level).ToList();

    /// <summary>Other unlocked heroes of one kind, lowest level first.</summary>
    public static List<UnitData> GetUnitsByName(List<UnitData> allUnits, string unitName, UnitData? currentUnit) =>
        allUnits.Where(u => u != null && !ReferenceEquals(u, currentUnit) && !u.unitSaveData.isLocked
                            && string.Equals(Name(u), unitName, StringComparison.Ordinal)).OrderBy(Level).ToList();
}
