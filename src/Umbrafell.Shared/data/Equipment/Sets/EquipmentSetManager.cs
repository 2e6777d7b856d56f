/*
 * Maps each equipment set to the number of pieces it needs and the bonuses it gives. The table is
 * built once, when the class is first used, and is then read by key through SetEffects or row by
 * row through OrderedEffects, as EquipmentSetSkillResolver does to collect granted skills. Sets
 * without a row, such as the amulet sets, have no bonus.
 */
namespace Umbrafell.Data;

/// <summary>
/// The set bonus table. It is game rules rather than data, so it lives in code and never changes at run time;
/// "Attack", "Health", "Defense" and "AttackSpeed" are percent bonuses, every other number is flat.
/// </summary>
public static class EquipmentSetManager
{
    /// <summary>
    /// Must stay above OrderedEffects: static initialisers run in textual order, and OrderedEffects
    /// reads this property while it is being built.
    /// </summary>
    public static IReadOnlyDictionary<EquipmentSet, EquipmentSetEffect> SetEffects { get; } = BuildTable();

    /// <summary>Effects in table order, for readers that walk every row (no dictionary enumeration cost).</summary>
    internal static EquipmentSetEffect[] OrderedEffects { get; } = SetEffects.Values.ToArray();

    /// <summary>
    /// Gives 0 for a set with no row, so callers must not divide by the result unchecked.
    /// </summary>
    public static int GetRequiredPieces(EquipmentSet setType) =>
        SetEffects.TryGetValue(setType, out var e) ? e.requiredPieces : 0;

    private static Dictionary<EquipmentSet, EquipmentSetEffect> BuildTable()
    {
        var table = new Dictionary<EquipmentSet, EquipmentSetEffect>();

        // Keys are case-sensitive. A key repeated within a row, or a set given a second row,
        // replaces the earlier entry without an error.
        void Row(EquipmentSet set, int pieces, params (string key, EffectValue value)[] bonuses)
        {
            var map = new Dictionary<string, EffectValue>(StringComparer.Ordinal);
            foreach (var (key, value) in bonuses) map[key] = value;
            table[set] = new EquipmentSetEffect(set, pieces, map);
        }

        static (string, EffectValue) F(string key, float v) => (key, new EffectValue(v));
        static (string, EffectValue) I(string key, int v) => (key, new EffectValue(v));
        // Shares the key "Skill" with the numeric skill bonus, so one row cannot hold both.
        // Readers tell them apart by a non-empty stringValue.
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
        // The number and the skill are separate bonuses of one row and share its piece count: four
        // to seven pieces apply both once, eight would apply them twice.
        Row(EquipmentSet.DecrementTurnsSet, 4, F("Health", 8), S("RandomOneSkillDecrementTurns"));
        Row(EquipmentSet.ShieldSet, 4, F("Defense", 15), S("InvincibleBattleStartTwoTurn"));
        Row(EquipmentSet.HeavenlySwordSet, 4, F("Attack", 8), S("HeavenlySwordOne"));
        return table;
    }
}
