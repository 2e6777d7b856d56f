using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// The materials picked for the upgrade of the selected hero: heroes, books and skulls per upgrade kind. The hero
/// and item slots add and remove picks, the panels read them to build their requests and clear them after one.
/// Each change tells <see cref="Changed"/> which kind changed, so its panel redraws. Picks hold roster heroes by
/// identity and never the same hero twice; a skull is held as a stand-in hero of the target's rank beside its item.
/// </summary>
public sealed class HeroUpgradeSelectionManager
{
    public HeroUpgradeSelectionManager()
    {
        levelSelection = new LevelUpgradeSelection(this);
        rankSelection = new RankUpgradeSelection(this);
        skillSelection = new SkillUpgradeSelection(this);
    }

    public readonly LevelUpgradeSelection levelSelection;
    public readonly SkillUpgradeSelection skillSelection;
    public readonly RankUpgradeSelection rankSelection;

    public readonly List<UnitData> rankUpMaterialUnits = [];
    public readonly List<UnitData> levelUpMaterialUnits = [];
    public readonly List<UnitData> skillUpMaterialUnits = [];
    public readonly List<ItemData> levelUpMaterialUpBook = [];
    public readonly List<ItemData> skillUpMaterialBook = [];
    public readonly List<ItemData> rankUpMaterialSkull = [];
    public int levelUpBookExp;
    public int levelUpBookCost;
    /// <summary>Set while the picks would take the hero to its level cap, or it is there: no more level-up picks.</summary>
    public bool isMaterialSelectionFull;
    /// <summary>The experience the level-up picks give together, as the level bar previews it.</summary>
    public int simulatedExpGain;

    /// <summary>The hero the picks are for (the hero screens' selection).</summary>
    public Func<UnitData?> Target { get; set; } = static () => HeroRoster.Instance.currentUISelectUnitData;

    public event Action<UnitUpgradeType>? Changed;

    internal void Notify(UnitUpgradeType kind)
    {
        if (kind == UnitUpgradeType.LevelUp) RecomputeLevelUp();
        Changed?.Invoke(kind);
    }

    /// <summary>The preview of the level-up picks: the experience they give and whether they fill the hero to its cap.</summary>
    void RecomputeLevelUp()
    {
        var target = Target();
        if (target == null)
        {
            simulatedExpGain = 0;
            isMaterialSelectionFull = false;
            return;
        }
        simulatedExpGain = HeroUpgradeFlow.LevelUpExp(target, levelUpMaterialUnits, levelUpMaterialUpBook.Select(b => b.itemName ?? ""));
        var preview = new UnitSaveData(target.unitSaveData);
        UnitUpgrade.TryLevelUp(UnitDataManager.Instance?.Context.UnitExpData, preview, simulatedExpGain);
        isMaterialSelectionFull = preview.IsMaxLevel();
    }

    /// <summary>The heroes picked for an upgrade kind (none for the kinds these pages do not pick for).</summary>
    public List<UnitData> MaterialUnits(UnitUpgradeType kind) => kind switch
    {
        UnitUpgradeType.LevelUp => levelUpMaterialUnits,
        UnitUpgradeType.RankUp => rankUpMaterialUnits,
        UnitUpgradeType.SkillUp => skillUpMaterialUnits,
        _ => [],
    };

    /// <summary>The books or skulls picked for an upgrade kind, one entry per piece.</summary>
    public List<ItemData> MaterialItems(UnitUpgradeType kind) => kind switch
    {
        UnitUpgradeType.LevelUp => levelUpMaterialUpBook,
        UnitUpgradeType.RankUp => rankUpMaterialSkull,
        UnitUpgradeType.SkillUp => skillUpMaterialBook,
        _ => [],
    };

    internal static bool AddOnce(List<UnitData> list, UnitData unit)
    {
        if (list.Contains(unit)) return false;
        list.Add(unit);
        return true;
    }
}

public sealed class LevelUpgradeSelection(HeroUpgradeSelectionManager upgradeSelectionManager)
{
    readonly HeroUpgradeSelectionManager _m = upgradeSelectionManager;

    public void AddLevelUpMaterialUnit(UnitData unitData)
    {
        if (_m.isMaterialSelectionFull || !HeroUpgradeSelectionManager.AddOnce(_m.levelUpMaterialUnits, unitData)) return;
        _m.Notify(UnitUpgradeType.LevelUp);
    }

    public void RemoveLevelUpMaterialUnit(UnitData unitData)
    {
        if (_m.levelUpMaterialUnits.Remove(unitData)) _m.Notify(UnitUpgradeType.LevelUp);
    }

    /// <summary>One book more or less: its experience by the book's element against the hero's, its gold per book.</summary>
    public void UpdateLevelUpBookSelection(bool isAdding, ItemData itemData)
    {
        var target = _m.Target();
        var name = itemData.itemName ?? "";
        int exp = target == null ? 0 : UpgradeRules.BookExp(UnitDataManager.Instance?.Context.UnitExpData, name, target.UnitBaseStat.attribute);
        int cost = UnitDataManager.Instance?.Data.costs.levelBookMaterialCost ?? 0;
        if (isAdding)
        {
            if (_m.isMaterialSelectionFull) return;
            _m.levelUpBookExp += exp;
            _m.levelUpBookCost += cost;
            _m.levelUpMaterialUpBook.Add(new ItemData(name, 1, 0, ItemType.General));
        }
        else
        {
            int at = _m.levelUpMaterialUpBook.FindIndex(b => b.itemName == name);
            if (at < 0) return;
            _m.levelUpMaterialUpBook.RemoveAt(at);
            _m.levelUpBookExp -= exp;
            _m.levelUpBookCost -= cost;
        }
        _m.Notify(UnitUpgradeType.LevelUp);
    }

    /// <summary>The gold of the picks: each material hero by its rank, plus the books.</summary>
    public int CalculateLevelUpCost() =>
        (int)Math.Min(int.MaxValue, HeroUpgradeFlow.LevelUpCost(_m.levelUpMaterialUnits, 0) + _m.levelUpBookCost);

    public void ResetMaterial()
    {
        _m.levelUpMaterialUnits.Clear();
        _m.levelUpMaterialUpBook.Clear();
        _m.levelUpBookExp = 0;
        _m.levelUpBookCost = 0;
        _m.Notify(UnitUpgradeType.LevelUp);
    }
}

public sealed class RankUpgradeSelection(HeroUpgradeSelectionManager upgradeSelectionManager)
{
    readonly HeroUpgradeSelectionManager _m = upgradeSelectionManager;

    /// <summary>At most as many materials as the hero's rank, heroes and skulls together.</summary>
    public bool Full => _m.Target() is not { } target || _m.rankUpMaterialUnits.Count >= target.unitSaveData.rank;

    public void AddRankUpMaterialUnit(UnitData unitData)
    {
        if (Full || !HeroUpgradeSelectionManager.AddOnce(_m.rankUpMaterialUnits, unitData)) return;
        _m.Notify(UnitUpgradeType.RankUp);
    }

    public void RemoveRankUpMaterialUnit(UnitData unitData)
    {
        if (_m.rankUpMaterialUnits.Remove(unitData)) _m.Notify(UnitUpgradeType.RankUp);
    }

    public void RemoveRankUpMaterialUnits(int index)
    {
        if (index < 0 || index >= _m.rankUpMaterialUnits.Count) return;
        RemoveRankUpMaterialUnit(_m.rankUpMaterialUnits[index]);
    }

    /// <summary>One skull more (a stand-in hero of the target's rank beside the item) or less (the item and its first stand-in).</summary>
    public void UpdateRankUpSkullSelection(bool isAdding, ItemData itemData)
    {
        var name = itemData.itemName ?? "";
        if (isAdding)
        {
            if (Full || _m.Target() is not { } target) return;
            var proxy = UnitDataManager.Instance?.Initializer.CreateSaveDataAndUnitData(name, 1, target.unitSaveData.rank, 0);
            if (proxy == null) return;
            _m.rankUpMaterialUnits.Add(proxy);
            _m.rankUpMaterialSkull.Add(new ItemData(name, 1, 0, ItemType.RankSkullUnit));
        }
        else
        {
            int at = _m.rankUpMaterialSkull.FindIndex(s => s.itemName == name);
            if (at < 0) return;
            _m.rankUpMaterialSkull.RemoveAt(at);
            var proxy = _m.rankUpMaterialUnits.FirstOrDefault(u => u.unitSaveData.unitName == name);
            if (proxy != null) _m.rankUpMaterialUnits.Remove(proxy);
        }
        _m.Notify(UnitUpgradeType.RankUp);
    }

    /// <summary>The picked heroes that are the player's own (the skulls' stand-ins left out).</summary>
    public List<UnitData> Heroes() => _m.rankUpMaterialUnits.Where(u => !UpgradeRules.IsSkull(u.unitSaveData.unitName)).ToList();

    public void ResetMaterial()
    {
        _m.rankUpMaterialUnits.Clear();
        _m.rankUpMaterialSkull.Clear();
        _m.Notify(UnitUpgradeType.RankUp);
    }
}

public sealed class SkillUpgradeSelection(HeroUpgradeSelectionManager upgradeSelectionManager)
{
    readonly HeroUpgradeSelectionManager _m = upgradeSelectionManager;

    /// <summary>A skill-up takes one material in all: one hero or one book.</summary>
    public bool Full => _m.skillUpMaterialUnits.Count + _m.skillUpMaterialBook.Count >= 1;

    public void AddSkillUpMaterialUnit(UnitData unitData)
    {
        if (Full || !HeroUpgradeSelectionManager.AddOnce(_m.skillUpMaterialUnits, unitData)) return;
        _m.Notify(UnitUpgradeType.SkillUp);
    }

    public void RemoveSkillUpMaterialUnit(UnitData unitData)
    {
        if (_m.skillUpMaterialUnits.Remove(unitData)) _m.Notify(UnitUpgradeType.SkillUp);
    }

    public void UpdateSkillUpBookSelection(bool isAdding, ItemData itemData)
    {
        if (isAdding)
        {
            if (Full) return;
            _m.skillUpMaterialBook.Add(itemData);
        }
        else if (!_m.skillUpMaterialBook.Remove(itemData)) return;
        _m.Notify(UnitUpgradeType.SkillUp);
    }

    public void ResetMaterial()
    {
        _m.skillUpMaterialUnits.Clear();
        _m.skillUpMaterialBook.Clear();
        _m.Notify(UnitUpgradeType.SkillUp);
    }
}
