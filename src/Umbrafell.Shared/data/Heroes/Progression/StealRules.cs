namespace Umbrafell.Data;

/// <summary>Which skills a hero may steal from another, decided alike by the steal panel and the server.</summary>
public static class StealRules
{
    public const int GemCost = 1;

    /// <summary>A hero holds at most six skills of its own (equipment skills aside); past five it cannot steal.</summary>
    public const int MaxOwnSkillsToSteal = 5;

    public static int OwnSkillCount(UnitSaveData unit) => unit.skillSaveData?.Count(s => s != null && !s.isEquipmentSkill) ?? 0;

    public static bool CanSteal(UnitSaveData target) => OwnSkillCount(target) <= MaxOwnSkillsToSteal;

    /// <summary>A material of another kind may give a skill that is not stolen, not unique, not an equipment skill and new to the target.</summary>
    public static List<SkillSaveData> Candidates(UnitSaveData target, UnitSaveData material)
    {
        if (string.Equals(target.unitName, material.unitName, StringComparison.Ordinal)) return [];
        return (material.skillSaveData ?? [])
            .Where(s => s != null && !s.isSteal && !s.isUnique && !s.isEquipmentSkill && target.GetSkillByName(s.skillName) == null)
            .ToList();
    }
}
