namespace Umbrafell.Data;

/// <summary>
/// The derived battle stats of a hero: role coefficients, level and rank growth and equipment-set bonuses.
/// Stateless; every value is recomputed from the hero on each call. All arithmetic is single precision.
/// </summary>
public static class CalculateCapabilities
{
    private static readonly UnitStatsCoefficient NoCoefficient = new();

    public static UnitStatsCoefficient GetCoef(UnitData unit) =>
        unit.Context.GetCoefficient(unit.UnitBaseStat.type) ?? NoCoefficient;

    public static float ApplyLevelRank(float value, UnitData unit)
    {
        var save = unit.unitSaveData;
        return value * (1f + 0.035f * (save.level - 1)) * (1f + 0.3f * (save.rank - 1));
    }

    public static float CalculateHealth(UnitData unit, float str, float endu, bool includeEquipment)
    {
        var c = GetCoef(unit);
        float v = (c.strengthCoefficient * str + c.defenseCoefficient * endu) * (c.healthCoefficient * 1.2f);
        v = ApplyLevelRank(v, unit);
        if (includeEquipment) v = ApplyEquipmentSetBonusPercent(unit, "Health", v);
        if (BossCheck(unit)) v += 2000f;
        return v;
    }

    public static float CalculateAttack(UnitData unit, float str, float intl, bool includeEquipment)
    {
        var c = GetCoef(unit);
        float v = ApplyLevelRank(c.strengthCoefficient * str + c.intelligenceCoefficient * intl, unit);
        if (!includeEquipment) return v;
        var status = unit.statusEffects;
        return (ApplyEquipmentSetBonusPercent(unit, "Attack", v) + unit.bonusStats.attack)
               * (1f + (status.attackBuffPercent - status.attackDebuffPercent) / 100f);
    }

    public static float CalculateDefense(UnitData unit, float endu, bool includeEquipment)
    {
        var c = GetCoef(unit);
        float v = ApplyLevelRank(c.defenseCoefficient * endu, unit);
        if (!includeEquipment) return v;
        var status = unit.statusEffects;
        return (ApplyEquipmentSetBonusPercent(unit, "Defense", v) + unit.bonusStats.defense)
               * (1f + (status.defenseBuffPercent - status.defenseDebuffPercent) / 100f);
    }

    /// <summary>From the kind's own dexterity and quickness only; never below 1.</summary>
    public static float CalculateAttackSpeed(UnitData unit, bool includeEquipment)
    {
        var c = GetCoef(unit);
        var def = unit.UnitBaseStat;
        float v = def.dexterity * c.dexterityCoefficient + def.quickness * c.quicknessCoefficient;
        if (includeEquipment) v = ApplyEquipmentSetBonusPercent(unit, "AttackSpeed", v) + unit.bonusStats.attackSpeed;
        return MathF.Max(v, 1f);
    }

    public static bool TryGetEffectAsFloat(EffectValue? ev, out float val)
    {
        if (ev?.FloatValue is float f) { val = f; return true; }
        if (ev?.IntValue is int i) { val = i; return true; }
        val = 0f;
        return false;
    }

    /// <summary>max(0, 1 + sum of v / 100 per whole group of pieces) times <paramref name="value"/>.</summary>
    public static float ApplyEquipmentSetBonusPercent(UnitData unit, string statName, float value)
    {
        float m = 1f;
        var counts = unit.EquippedSetCounts;
        if (counts.Count > 0)
        {
            foreach (var effect in EquipmentSetManager.OrderedEffects)
            {
                if (!counts.TryGetValue(effect.setType, out int c)) continue;
                int times = effect.Applications(c);
                if (times == 0) continue;
                if (effect.Bonuses.TryGetValue(statName, out var ev) && TryGetEffectAsFloat(ev, out float v))
                    m += v / 100f * times;
            }
        }
        return MathF.Max(0f, m) * value;
    }

    /// <summary>The sum of v per whole group of pieces over the sets that apply; 0 when none does.</summary>
    public static float ApplyEquipmentSetBonusFlat(UnitData unit, string statName)
    {
        float sum = 0f;
        var counts = unit.EquippedSetCounts;
        if (counts.Count == 0) return sum;
        foreach (var effect in EquipmentSetManager.OrderedEffects)
        {
            if (!counts.TryGetValue(effect.setType, out int c)) continue;
            int times = effect.Applications(c);
            if (times == 0) continue;
            if (effect.Bonuses.TryGetValue(statName, out var ev) && TryGetEffectAsFloat(ev, out float v))
                sum += v * times;
        }
        return sum;
    }

    public static bool BossCheck(UnitData unit) => unit.UnitBaseStat.size == Size.ExtraLarge;

    /// <summary>
    /// Worn pieces per set: each of the eight slot ids in field order, looked up in the chosen pool;
    /// missing items and items without an id count for nothing.
    /// </summary>
    public static Dictionary<EquipmentSet, int> GetSetBonusCounts(UnitData unit, bool isArena)
    {
        var counts = new Dictionary<EquipmentSet, int>();
        foreach (var item in WornItems(unit.unitSaveData, unit.Context.EquipmentPool, isArena))
            counts[item.equipmentSet] = counts.TryGetValue(item.equipmentSet, out int n) ? n + 1 : 1;
        return counts;
    }

    /// <summary>The items with data worn in the record's eight slots, in slot field order.</summary>
    public static WornItemSequence WornItems(UnitSaveData? record, IEquipmentPool pool, bool isArena) => new(record, pool, isArena);

    /// <summary>A record's worn items, looked up one slot at a time as <c>foreach</c> walks them, without making an object.</summary>
    public readonly struct WornItemSequence : IEnumerable<EquipmentSaveData>
    {
        readonly UnitSaveData? _record;
        readonly IEquipmentPool _pool;
        readonly bool _isArena;

        internal WornItemSequence(UnitSaveData? record, IEquipmentPool pool, bool isArena) => (_record, _pool, _isArena) = (record, pool, isArena);

        public Enumerator GetEnumerator() => new(_record, _pool, _isArena);

        IEnumerator<EquipmentSaveData> IEnumerable<EquipmentSaveData>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<EquipmentSaveData>
        {
            readonly UnitSaveData? _record;
            readonly IEquipmentPool _pool;
            readonly bool _isArena;
            int _slot;
            EquipmentSaveData? _current;

            internal Enumerator(UnitSaveData? record, IEquipmentPool pool, bool isArena)
            {
                (_record, _pool, _isArena) = (record, pool, isArena);
                _slot = -1;
                _current = null;
            }

            public readonly EquipmentSaveData Current => _current!;

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (_record == null) return false;
                var slots = UnitSaveData.SlotOrder;
                while (_slot + 1 < slots.Length)
                {
                    var id = _record.GetEquipmentUniqueId(slots[++_slot]);
                    if (string.IsNullOrEmpty(id)) continue;
                    var item = _pool.FindById(id, _isArena);
                    if (item == null || !item.HasData) continue;
                    _current = item;
                    return true;
                }
                return false;
            }

            public void Reset() => throw new NotSupportedException();

            public readonly void Dispose() { }
        }
    }
}
