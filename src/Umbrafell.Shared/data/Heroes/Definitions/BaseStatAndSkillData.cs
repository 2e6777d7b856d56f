namespace Umbrafell.Data;

/// <summary>The catalogue entry of one unit kind: its definition and its skill definitions in order.</summary>
public sealed class BaseStatAndSkillData
{
    public UnitBaseStatAndAssetData unitBaseData = new();
    public List<SkillBaseStatAndAssetData> skillBaseDatas = new();

    public BaseStatAndSkillData() { }

    /// <summary>Copies the definition but keeps the given skill list itself (shared with the skill catalogue).</summary>
    public BaseStatAndSkillData(UnitBaseStatAndAssetData baseData, List<SkillBaseStatAndAssetData>? skillDatas)
    {
        unitBaseData = baseData.DeepCopy();
        skillBaseDatas = skillDatas ?? new List<SkillBaseStatAndAssetData>();
    }

    /// <summary>
    /// A copy of the definition with a skill list of its own; the skill definitions in it are shared, as the
    /// catalogue's are never changed once it is built.
    /// </summary>
    public BaseStatAndSkillData(BaseStatAndSkillData other)
    {
        unitBaseData = other.unitBaseData.DeepCopy();
        skillBaseDatas = other.skillBaseDatas != null ? new List<SkillBaseStatAndAssetData>(other.skillBaseDatas) : new List<SkillBaseStatAndAssetData>();
    }

    /// <summary>See the copying constructor: the skill list is the copy's own, its definitions are shared.</summary>
    public BaseStatAndSkillData DeepCopy() => new(this);

    public int GetSkillIndexByName(string skillName)
    {
        if (skillBaseDatas == null) return -1;
        for (int i = 0; i < skillBaseDatas.Count; i++)
            if (string.Equals(skillBaseDatas[i]?.skillBaseStat?.skillName, skillName, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public void AddSkillBaseDataIfNotExists(SkillBaseStatAndAssetData? newSkill)
    {
        if (newSkill == null) return;
        skillBaseDatas ??= new List<SkillBaseStatAndAssetData>();
        var name = newSkill.skillBaseStat?.skillName;
        if (name != null && GetSkillIndexByName(name) >= 0) return;
        skillBaseDatas.Add(newSkill.DeepCopy());
    }

    /// <summary>The kind's own skills, without those granted by equipment sets.</summary>
    public List<SkillBaseStatAndAssetData> GetNonEquipmentSkillBaseDatas()
    {
        var result = new List<SkillBaseStatAndAssetData>();
        if (skillBaseDatas == null) return result;
        foreach (var s in skillBaseDatas)
            if (s?.skillBaseStat != null && !s.skillBaseStat.isEquipmentSkill)
                result.Add(s);
        return result;
    }
}
