namespace Umbrafell.Data;

/// <summary>The skills granted by the sets a hero wears.</summary>
public static class EquipmentSetSkillResolver
{
    /// <summary>
    /// For each set whose count reaches its required pieces, in table order, each skill name of its bonuses,
    /// repeated once per whole group of pieces.
    /// </summary>
    public static List<string> GetEquipmentSetSkills(UnitData unitData)
    {
        var result = new List<string>();
        if (unitData?.EquippedSetCounts == null) return result;
        foreach (var effect in EquipmentSetManager.OrderedEffects)
        {
            if (!unitData.EquippedSetCounts.TryGetValue(effect.setType, out int count)) continue;
            int times = effect.Applications(count);
            if (times == 0) continue;
            foreach (var bonus in effect.Bonuses.Values)
            {
                if (string.IsNullOrEmpty(bonus.stringValue)) continue;
                for (int i = 0; i < times; i++) result.Add(bonus.stringValue);
            }
        }
        return result;
    }
}
