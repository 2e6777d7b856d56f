using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

public enum EffectType
{
    None = 0,
    Evasion = 1,
    Critical = 2,
    Skill = 3,
}

/// <summary>The number rules of a hit: defence, role, size, criticals, elements, immunities and the final write.</summary>
public static class Calculate
{
    public readonly record struct DamageResult(float FinalDamage, bool IsCritical, bool IsAffinityBonus);

    static UnitBaseStat Def(Unit u) => u.unitData.UnitBaseStat;

    public static DamageResult Damage(Unit attacker, Unit defender)
    {
        float atk = attacker.unitData.stats.Attack();
        float damage = atk * (1f - DefenceShare(attacker, defender, atk));
        bool critical = ApplyCriticalBonus(ref damage, attacker, defender);
        bool affinity = ApplyAffinityBonus(ref damage, attacker, defender);
        damage = ApplyBossFinalDamageReduction(damage, defender);
        return new DamageResult(MathF.Max(damage, 1f), critical, affinity);
    }

    public static float CalculateSkillDamageWithDefense(Unit attacker, Unit defender, float rawSkillDamage)
    {
        float atk = attacker.unitData.stats.Attack();
        float damage = rawSkillDamage * (1f - DefenceShare(attacker, defender, atk));
        damage = ApplyBossFinalDamageReduction(damage, defender);
        return MathF.Max(damage, 1f);
    }

    // Steps shared by basic and skill hits: break defence, pierce, then the share removed by defence.
    static float DefenceShare(Unit attacker, Unit defender, float atk)
    {
        float def = defender.unitData.stats.Defense();
        float pierce = attacker.unitData.stats.TotalPierceRate / 100f;
        float rate = GetAttackToDefenseInfluenceRateByType(attacker, defender);
        def = ApplyBreakDefense(def, defender.unitData.statusEffects.breakDefense);
        if (def > 0f) def *= pierce < 0f ? 1f : 1f - MathF.Min(pierce, 1f);
        return CalculateActualDefense(defender, atk, def, rate);
    }

    public static float CalculateFinalDamage(Unit attacker, Unit defender, float damage)
    {
        float d = ModifyFinalDamage(damage, attacker, defender);
        attacker.unitData.totalDamageDealt += d;
        defender.unitData.totalDamageTaken += d;
        var stats = defender.unitData.stats;
        stats.health = stats.health - d < 0f ? 0f : stats.health - d;
        UnkillableCheck(defender);
        return d;
    }

    public static float ModifyFinalDamage(float damage, Unit attacker, Unit defender)
    {
        var status = defender.unitData.statusEffects;
        if (status.invincible) return 0f;
        if (IsStyleImmune(attacker, defender)) return 0f;
        switch (Def(attacker).attribute)
        {
            case UnitAttribute.Fire when status.ignoreFireUnit:
            case UnitAttribute.Water when status.ignoreWaterUnit:
            case UnitAttribute.Earth when status.ignoreEarthUnit:
                return 0f;
        }
        return MathF.Max(damage, 0f);
    }

    public static bool IsStyleImmune(Unit attacker, Unit defender)
    {
        var status = defender.unitData.statusEffects;
        return Def(attacker).style switch
        {
            Style.Magic => status.magicSeal.isActive,
            Style.Melee => status.steelSkin.isActive,
            _ => false,
        };
    }

    /// <summary>An unkillable unit brought to 0 stands again at a flat 100.</summary>
    public static void UnkillableCheck(Unit defender)
    {
        var stats = defender.unitData.stats;
        if (defender.unitData.statusEffects.unkillable && stats.health <= 0f) stats.health = 100f;
    }

    public static float GetAttackToDefenseInfluenceRateByType(Unit attacker, Unit defender)
    {
        float rate = Def(attacker).type switch
        {
            UnitType.Attacker => 0.5f,
            UnitType.Defender => 0.75f,
            UnitType.Supporter => 0.7f,
            UnitType.Mage => 0.15f,
            UnitType.Booster => 0.9f,
            UnitType.Healer => 1.2f,
            UnitType.Assassin => 0.6f,
            UnitType.Tanker => 0.8f,
            _ => 0.25f,
        };
        if (Def(defender).size == Size.ExtraLarge) rate *= 0.5f;
        return MathF.Max(rate, 0f);
    }

    public static float GetDefenseConstantByDefenderType(UnitType type, Size size)
    {
        float constant = type switch
        {
            UnitType.Attacker => 290f,
            UnitType.Defender => 100f,
            UnitType.Supporter => 170f,
            UnitType.Mage => 310f,
            UnitType.Booster => 190f,
            UnitType.Healer => 210f,
            UnitType.Assassin => 140f,
            UnitType.Tanker => 90f,
            _ => 300f,
        };
        if (size == Size.ExtraLarge) constant -= 20f;
        return MathF.Max(constant, 0f);
    }

    /// <summary>The share of damage that defence removes; a negative defence gives a negative share.</summary>
    public static float CalculateActualDefense(Unit defender, float attackValue, float defenseValue, float rate)
    {
        float constant = GetDefenseConstantByDefenderType(Def(defender).type, Def(defender).size);
        return defenseValue / (MathF.Max(defenseValue, 0f) + MathF.Max(attackValue, 0f) * rate + constant);
    }

    public static float ApplyBreakDefense(float defenseValue, bool breakDefense) =>
        breakDefense && defenseValue > 0f ? 0f : defenseValue;

    public static float ApplyPierceToDefense(float defenseValue, float pierceRate) =>
        defenseValue > 0f ? defenseValue * (1f - pierceRate) : defenseValue;

    public static bool ApplyCriticalBonus(ref float damage, Unit attacker, Unit defender)
    {
        bool rolled = CalculateEffect.ResolveGeneralEffect(EffectType.Critical, attacker, defender);
        if (!rolled && !defender.unitData.statusEffects.critMark) return false;
        damage *= 1f + attacker.unitData.stats.TotalCriticalDamageRate / 100f;
        attacker.Status.SetCritSuccess(true);
        return true;
    }

    public static bool ApplyAffinityBonus(ref float damage, Unit attacker, Unit defender)
    {
        switch (CalculateAffinity.DetermineAffinityRelation(Def(attacker).attribute, Def(defender).attribute))
        {
            case 1: damage *= 1.1f; return true;
            case -1: damage /= 1.1f; return true;
            default: return false;
        }
    }

    public static float ApplyBossFinalDamageReduction(float damage, Unit defender) =>
        Def(defender).size == Size.ExtraLarge ? damage * 0.8f : damage;

    public static float CalculatePercentageValue(float baseValue, float percentage) => percentage / 100f * baseValue;
}

/// <summary>The element cycle: Water beats Fire, Fire beats Earth, Earth beats Water.</summary>
public static class CalculateAffinity
{
    static UnitAttribute Beats(UnitAttribute a) => a switch
    {
        UnitAttribute.Water => UnitAttribute.Fire,
        UnitAttribute.Fire => UnitAttribute.Earth,
        UnitAttribute.Earth => UnitAttribute.Water,
        _ => UnitAttribute.Neutral,
    };

    public static int DetermineAffinityRelation(UnitAttribute attacker, UnitAttribute defender)
    {
        if (attacker == UnitAttribute.Neutral || defender == UnitAttribute.Neutral) return 0;
        if (Beats(attacker) == defender) return 1;
        if (Beats(defender) == attacker) return -1;
        return 0;
    }

    public static float GetAffinityEffectRate(UnitAttribute attacker, UnitAttribute defender) =>
        DetermineAffinityRelation(attacker, defender) * 10f;

    public static bool HasAffinityAdvantage(Unit attacker, Unit defender) =>
        DetermineAffinityRelation(attacker.unitData.UnitBaseStat.attribute, defender.unitData.UnitBaseStat.attribute) == 1;
}

/// <summary>The chance rolls of evasion, criticals and skills, each bounded by its type.</summary>
public static class CalculateEffect
{
    public static bool ResolveEffect(EffectType type, Unit caster, Unit target) =>
        type == EffectType.Evasion ? ResolveEvasion(type, caster, target) : ResolveGeneralEffect(type, caster, target);

    public static float EvasionChance(Unit attacker, Unit defender)
    {
        float chance = defender.unitData.stats.TotalEvasionRate;
        int attackerSize = (int)attacker.unitData.UnitBaseStat.size, defenderSize = (int)defender.unitData.UnitBaseStat.size;
        if (attackerSize > defenderSize) chance += (attackerSize - defenderSize) * 0.1f * 100f;
        chance -= attacker.unitData.stats.TotalAccuracyRate;
        var (min, max) = GetMinMaxEffectRate(EffectType.Evasion);
        return Math.Clamp(chance, min, max);
    }

    public static bool ResolveEvasion(EffectType type, Unit attacker, Unit defender) =>
        Roll0To100() < EvasionChance(attacker, defender);

    public static float GeneralChance(EffectType type, Unit caster, Unit target)
    {
        var (rate, resistance) = GetEffectStats(type, caster, target);
        float chance = rate - resistance
                       + 2f * (caster.unitData.unitSaveData.rank - target.unitData.unitSaveData.rank)
                       + CalculateAffinity.GetAffinityEffectRate(caster.unitData.UnitBaseStat.attribute, target.unitData.UnitBaseStat.attribute);
        var (min, max) = GetMinMaxEffectRate(type);
        return Math.Clamp(chance, min, max);
    }

    public static bool ResolveGeneralEffect(EffectType type, Unit caster, Unit target) =>
        Roll0To100() < GeneralChance(type, caster, target);

    public static (float rate, float resistance) GetEffectStats(EffectType type, Unit caster, Unit target) => type switch
    {
        EffectType.Skill => (caster.unitData.stats.TotalSkillRate, target.unitData.stats.TotalSkillResistanceRate),
        EffectType.Critical => (caster.unitData.stats.TotalCriticalRate, target.unitData.stats.TotalCriticalResistanceRate),
        _ => (0f, 0f),
    };

    public static (float min, float max) GetMinMaxEffectRate(EffectType type) => type switch
    {
        EffectType.Evasion => (0.5f, 65f),
        EffectType.Critical => (5f, 90f),
        EffectType.Skill => (35f, 95f),
        _ => (0f, 0f),
    };

    static float Roll0To100() => Rng.Shared.Range(0f, 100f);
}

/// <summary>Status bonuses that a basic hit adds, each worked out from the base damage.</summary>
public static class DamageIncreases
{
    public static float Sum(float baseDamage, Unit attacker, Unit defender)
    {
        var a = attacker.unitData;
        var s = a.statusEffects;
        float sum = 0f;
        if (a.furyMultiplier >= 2) sum += (a.furyMultiplier - 1) * baseDamage;
        if (a.weakCritMultiplier >= 2) sum += (a.weakCritMultiplier - 1) * baseDamage;
        if (a.bleedMultiplier >= 2) sum += (a.bleedMultiplier - 1) * baseDamage;
        if (s.deadlyStrike) sum += a.lostHealth;
        if (defender.unitData.statusEffects.poisoned) sum += baseDamage * 0.100000024f;
        if (defender.Status != null && defender.Status.IsCurse) sum += baseDamage;
        if (s.loneAttackTripleMultiplier) sum += 2f * baseDamage;
        if (s.healthMultiplierStackCount > 0) sum += a.stats.MaxHealth() * 0.15f * s.healthMultiplierStackCount;
        if (s.attackMultiplierStackCount > 0) sum += MathF.Max(a.stats.Attack(), 0f) * 0.3f * s.attackMultiplierStackCount;
        if (s.defenseMultiplierStackCount > 0) sum += MathF.Max(a.stats.Defense(), 0f) * 0.4f * s.defenseMultiplierStackCount;
        if (s.speedMultiplierStackCount > 0) sum += a.stats.AttackSpeed() * 0.6f * s.speedMultiplierStackCount;
        if (s.applyDistanceMultiplier)
        {
            int d = BattleUtil.GetDistanceBetweenUnits(attacker, defender);
            if (d >= 2) sum += (d - 1) * 0.15f * baseDamage;
        }
        int k = (int)a.UnitBaseStat.size - (int)defender.unitData.UnitBaseStat.size;
        if (k > 0) sum += k * 0.25f * baseDamage;
        return sum;
    }
}

/// <summary>Shields that take a share off a basic hit by the attacker's style.</summary>
public static class DamageMitigations
{
    public static float Sum(float currentDamage, Unit attacker, Unit defender)
    {
        var status = defender?.unitData?.statusEffects;
        if (status == null) return 0f;
        float sum = 0f
                    + ApplyReduction(currentDamage, attacker, Style.Melee, status.ironBody)
                    + ApplyReduction(currentDamage, attacker, Style.Magic, status.manaShield)
                    + ApplyReduction(currentDamage, attacker, Style.Range, status.rangedGuard);
        if (status.loneDamageTaken30Percent) sum += ApplyCapToPercent(currentDamage, sum, 30f);
        return sum;
    }

    public static float ApplyReduction(float currentDamage, Unit? attacker, Style requiredStyle, DamageDefense? defense)
    {
        var stat = attacker?.unitData?.baseStatAndSkillData?.unitBaseData?.unitBaseStat;
        if (stat == null || defense == null || !defense.isActive || stat.style != requiredStyle) return 0f;
        return MathF.Max(defense.value, 0f) / 100f * currentDamage;
    }

    public static float ApplyCapToPercent(float currentDamage, float alreadyReduced, float targetPercent) =>
        MathF.Max(currentDamage - Math.Clamp(targetPercent, 0f, 100f) / 100f * currentDamage - alreadyReduced, 0f);
}

public static class DamagePipeline
{
    /// <summary>A basic hit after its status increases and mitigations; never below 0.</summary>
    public static float CalculateTotal(float baseDamage, Unit attacker, Unit defender)
    {
        float total = baseDamage + DamageIncreases.Sum(baseDamage, attacker, defender);
        float reduction = DamageMitigations.Sum(total, attacker, defender);
        return MathF.Max(total - reduction, 0f);
    }
}
