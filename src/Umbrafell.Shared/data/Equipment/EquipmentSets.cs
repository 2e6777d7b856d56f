namespace Umbrafell.Data;

/// <summary>One set bonus value: a float stat bonus, a whole-number bonus or the name of a granted skill.</summary>
public sealed class EffectValue
{
    public float? FloatValue { get; }
    public int? IntValue { get; }
    public string stringValue { get; } = "";

    public EffectValue(float value) => FloatValue = value;

    public EffectValue(int value) => IntValue = value;

    public EffectValue(string value) => stringValue = value ?? "";
}

/// <summary>The bonus of one set once enough of its pieces are worn.</summary>
public sealed class EquipmentSetEffect
{
    public EquipmentSet setType { get; }
    public int requiredPieces { get; }
    public IReadOnlyDictionary<string, EffectValue> Bonuses { get; }

    public EquipmentSetEffect(EquipmentSet setType, int requiredPieces, IReadOnlyDictionary<string, EffectValue> bonuses)
    {
        this.setType = setType;
        this.requiredPieces = requiredPieces;
        Bonuses = bonuses;
    }

    /// <summary>How many times the bonus applies for a piece count: whole groups of the required pieces.</summary>
    public int Applications(int count) => requiredPieces > 0 && count >= requiredPieces ? count / requiredPieces : 0;
}

/// <summary>
/// The set bonus table. It is game rules rather than data, so it lives in code and never changes at run time;
/// "Attack", "Health", "Defense" and "AttackSpeed" are percent bonuses, every other number is flat.
/// </summary>
public static class EquipmentSetManager
{
    public static IReadOnlyDictionary<EquipmentSet, EquipmentSetEffect> SetEffects { get; } = BuildTable();

    /// <summary>Effects in table order, for readers that walk every row (no dictionary enumeration cost).</summary>
    internal static EquipmentSetEffect[] OrderedEffects { get; } = SetEffects.Values.ToArray();

    public static int GetRequiredPieces(EquipmentSet setType) =>
        SetEffects.TryGetValue(setType, out var e) ? e.requiredPieces : 0;

    private static Dictionary<EquipmentSet, EquipmentSetEffect> BuildTable()
    {
        var table = new Dictionary<EquipmentSet, EquipmentSetEffect>();

        void Row(EquipmentSet set, int pieces, params (string key, EffectValue value)[] bonuses)
        {
            var map = new Dictionary<string, EffectValue>(StringComparer.Ordinal);
            foreach (var (key, value) in bonuses) map[key] = value;
            table[set] = new EquipmentSetEffect(set, pieces, map);
        }

        static (string, EffectValue) F(string key, float v) => (key, new EffectValue(v));
        static (string, EffectValue) I(string key, int v) => (key, new EffectValue(v));
        static (string, EffectValue) S(string skillName) => ("Skill", new EffectValue(skillName));

        Row(EquipmentSet.AttackSet, 2, F("Attack", 5));
        Row(EquipmentSet.HealthSet, 2, F("Health", 7));
        Row(EquipmentSet.DefenseSet, 2, F("Defense", 12));
        Row(EquipmentSet.AttackSpeedSet, 2, F("AttackSpeed", 3));
        Row(EquipmentSet.PierceSet, 2, F("Pierce", 2));
        Row(EquipmentSet.EvasionSet, 2, F("Evasion", 3));
        Row(EquipmentSet.AccuracySet, 2, F("Accuracy", 3));
        Row(EquipmentSet.CriticalSet, 2, F("Critical", 3));
        Row(EquipmentSet.CriticalResistanceSet, 2, F("CriticalResistance", 3));
        Row(EquipmentSet.SkillSet, 2, F("Skill", 3));
        Row(EquipmentSet.SkillResistanceSet, 2, F("SkillResistance", 3));
        Row(EquipmentSet.CriticalDamageSet, 2, F("CriticalDamage", 5));
        Row(EquipmentSet.MovementCountSet, 4, I("MovementCount", 1));
        Row(EquipmentSet.MovementDistanceSet, 4, I("MovementDistance", 1));
        Row(EquipmentSet.AttackEvasionSet, 4, F("Attack", 10), F("Evasion", 2));
        Row(EquipmentSet.AttackAccuracySet, 4, F("Attack", 10), F("Accuracy", 2));
        Row(EquipmentSet.AttackCriticalSet, 4, F("Attack", 10), F("Critical", 2));
        Row(EquipmentSet.AttackCriticalResistanceSet, 4, F("Attack", 10), F("CriticalResistance", 2));
        Row(EquipmentSet.AttackSkillSet, 4, F("Attack", 10), F("Skill", 2));
        Row(EquipmentSet.AttackSkillResistanceSet, 4, F("Attack", 10), F("SkillResistance", 2));
        Row(EquipmentSet.AttackCriticalDamageSet, 4, F("Attack", 10), F("CriticalDamage", 3));
        Row(EquipmentSet.DecrementTurnsSet, 4, F("Health", 8), S("RandomOneSkillDecrementTurns"));
        Row(EquipmentSet.ShieldSet, 4, F("Defense", 15), S("InvincibleBattleStartTwoTurn"));
        Row(EquipmentSet.HeavenlySwordSet, 4, F("Attack", 8), S("HeavenlySwordOne"));
        return table;
    }
}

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
