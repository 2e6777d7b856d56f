using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>
/// Skill definitions by exact name (first definition of a name wins). The definitions are shared with every
/// unit entry that lists them and are never changed after the catalogue is built.
/// </summary>
public sealed class SkillCatalogue
{
    private readonly Dictionary<string, SkillBaseStatAndAssetData> _allSkillDatas = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public SkillCatalogue(IEnumerable<SbSkills>? skillDatas)
    {
        InitializeSkillData(skillDatas);
    }

    /// <summary>Every skill name in catalogue order.</summary>
    public IReadOnlyList<string> SkillNames => _names;

    public IReadOnlyDictionary<string, SkillBaseStatAndAssetData> AllSkillDatas => _allSkillDatas;

    private void InitializeSkillData(IEnumerable<SbSkills>? skillDatas)
    {
        if (skillDatas == null) return;
        foreach (var skills in skillDatas)
        {
            if (skills?.statData == null || skills.data == null) continue;
            for (int i = 0; i < skills.statData.Count && i < skills.data.Count; i++)
            {
                var pair = skills.data[i];
                var stat = skills.statData[i];
                if (pair == null || stat == null) continue;
                pair.skillBaseStat = stat;
                if (stat.skillName != null && _allSkillDatas.TryAdd(stat.skillName, pair))
                    _names.Add(stat.skillName);
            }
        }
    }

    /// <summary>Hands every skill name, in catalogue order, to the battle's effect registry.</summary>
    public void InitializeSkillEffectData(Action<IReadOnlyList<string>>? registerEffects) => registerEffects?.Invoke(_names);

    public SkillBaseStatAndAssetData? GetBaseDataFromAllSkills(string? skillName) =>
        skillName != null && _allSkillDatas.TryGetValue(skillName, out var d) ? d : null;

    /// <summary>The definitions of the given names in order; unknown names are left out with a warning.</summary>
    public List<SkillBaseStatAndAssetData> CreateSkillData(IEnumerable<string>? skills, string unitName)
    {
        var result = new List<SkillBaseStatAndAssetData>();
        if (skills == null) return result;
        foreach (var name in skills)
        {
            var def = GetBaseDataFromAllSkills(name);
            if (def != null) result.Add(def);
            else Log.Warn("[SkillDataManager] Skill not found: " + name + " for unit " + unitName);
        }
        return result;
    }

    /// <summary>A new level 1 skill record of the named definition, or absent for an unknown name.</summary>
    public SkillSaveData? CreateSkillSaveDataFromName(string? skillName)
    {
        var def = GetBaseDataFromAllSkills(skillName)?.skillBaseStat;
        if (def == null) return null;
        var values = def.levelValues ?? new List<string>();
        int first = values.Count > 0 ? UnitSaveData.ParseLevelValue(values[0]) : 0;
        return new SkillSaveData(def.skillName, def.skillTiming, def.activationTurns, def.durationTurns,
            first, def.skillRange, values.Count, def.isUnique, def.isEquipmentSkill);
    }

    /// <summary>Appends the catalogue's definition of each record's skill (no check for ones already listed).</summary>
    public void TryAddBaseStatAndSkillData(BaseStatAndSkillData baseStatAndSkillData, IEnumerable<SkillSaveData>? skills)
    {
        if (skills == null) return;
        foreach (var skill in skills) TryAddBaseStatAndSkillData(baseStatAndSkillData, skill);
    }

    public void TryAddBaseStatAndSkillData(BaseStatAndSkillData baseStatAndSkillData, SkillSaveData? skill)
    {
        if (baseStatAndSkillData == null || skill == null) return;
        var def = GetBaseDataFromAllSkills(skill.skillName);
        if (def == null) return;
        baseStatAndSkillData.skillBaseDatas ??= new List<SkillBaseStatAndAssetData>();
        baseStatAndSkillData.skillBaseDatas.Add(def);
    }

    /// <summary>
    /// Copies one skill of <paramref name="fromUnit"/> to <paramref name="toUnit"/> once the server accepted the steal.
    /// </summary>
    public bool TryStealSkill(UnitData? fromUnit, UnitData? toUnit, string serverStealSkillName,
        out SkillSaveData? stolenSkill, out int stealSkillIndex)
    {
        stolenSkill = null;
        stealSkillIndex = -1;
        if (fromUnit?.unitSaveData == null || toUnit?.unitSaveData == null) return false;
        if (fromUnit.baseStatAndSkillData?.skillBaseDatas == null || toUnit.baseStatAndSkillData?.skillBaseDatas == null)
            return false;
        var source = fromUnit.unitSaveData.GetSkillByName(serverStealSkillName);
        if (source == null) return false;

        stolenSkill = new SkillSaveData(source, true);
        toUnit.unitSaveData.skillSaveData ??= new List<SkillSaveData>();
        toUnit.unitSaveData.skillSaveData.Add(stolenSkill);
        toUnit.AddSkillBaseDataIfNotExists(GetBaseDataFromAllSkills(stolenSkill.skillName));
        stealSkillIndex = fromUnit.baseStatAndSkillData.GetSkillIndexByName(stolenSkill.skillName);
        toUnit.Context.ReportUnitUpgrade(toUnit.unitSaveData, UnitUpgradeType.SkillSteal, 0);
        return true;
    }

    /// <summary>Removes a stolen skill from the hero's record and its first definition from the hero's own entry.</summary>
    public void RemoveStolenSkill(UnitData? unitData, SkillSaveData? skillToRemove)
    {
        if (unitData?.unitSaveData == null || skillToRemove == null || !skillToRemove.isSteal) return;
        unitData.unitSaveData.skillSaveData?.Remove(skillToRemove);
        var defs = unitData.baseStatAndSkillData?.skillBaseDatas;
        if (defs == null) return;
        int index = unitData.baseStatAndSkillData!.GetSkillIndexByName(skillToRemove.skillName);
        if (index >= 0) defs.RemoveAt(index);
    }
}
