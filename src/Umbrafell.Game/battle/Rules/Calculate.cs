/*
 * Turns an attack into a damage number and then into lost health, in two stages. Damage (basic
 * hits) and CalculateSkillDamageWithDefense (skills) share DefenceShare and return an amount
 * without touching health. CalculateFinalDamage takes an amount, applies the immunities, adds to
 * both units' totals, writes the health and lets an unkillable unit stand up again. It must run
 * once per hit, since every call takes health away.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The number rules of a hit: defence, role, size, criticals, elements, immunities and the final write.</summary>
public static class Calculate
{
    public readonly record struct DamageResult(float FinalDamage, bool IsCritical, bool IsAffinityBonus);

    static UnitBaseStat Def(Unit u) => u.unitData.UnitBaseStat;

    /// <summary>
    /// Order: defence, critical, element, size, then a floor of 1. An Attacker with 200 attack
    /// hitting a normal-sized Defender with 100 defence loses 100 / (100 + 200 * 0.5 + 100), a
    /// third, and deals about 133 before the other steps. Immunities come later and can still bring
    /// the hit to 0.
    /// </summary>
    public static DamageResult Damage(Unit attacker, Unit defender)
    {
        float atk = attacker.unitData.stats.Attack();
        float damage = atk * (1f - DefenceShare(attacker, defender, atk));
        bool critical = ApplyCriticalBonus(ref damage, attacker, defender);
        bool affinity = ApplyAffinityBonus(ref damage, attacker, defender);
        damage = ApplyBossFinalDamageReduction(damage, defender);
        return new DamageResult(MathF.Max(damage, 1f), critical, affinity);
    }

    /// <summary>
    /// The defence share is worked out from the attacker's attack, not from the raw skill damage.
    /// No critical or element step is applied here.
    /// </summary>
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
        // Pierce only works on positive defence: 30 percent leaves 0.7 of it, 100 or more leaves
        // none, and a negative rate counts as no pierce.
        if (def > 0f) def *= pierce < 0f ? 1f : 1f - MathF.Min(pierce, 1f);
        return CalculateActualDefense(defender, atk, def, rate);
    }

    public static float CalculateFinalDamage(Unit attacker, Unit defender, float damage)
    {
        float d = ModifyFinalDamage(damage, attacker, defender);
        // The totals take the whole hit, not just the health that was left: 80 damage on a unit
        // with 50 health adds 80 to both and leaves health at 0.
        attacker.unitData.totalDamageDealt += d;
        defender.unitData.totalDamageTaken += d;
        var stats = defender.unitData.stats;
        stats.health = stats.health - d < 0f ? 0f : stats.health - d;
        // Has to follow the health write, as it looks for a unit that has just reached 0.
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

    /// <summary>An unkillable unit brought to 0 stands again at a flat 100, and the screen shows it was saved.</summary>
    public static void UnkillableCheck(Unit defender)
    {
        var stats = defender.unitData.stats;
        if (!defender.unitData.statusEffects.unkillable || stats.health > 0f) return;
        stats.health = 100f;
        GameManager.Instance?.Presentation?.SkillVisuals?.PlayEffect(App.PoolObject.UnkillableEffect, defender.Node.Placement.Position);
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
        // Halving the rate shrinks the attack term in the divisor, so an extra-large defender's
        // defence removes a larger share.
        if (Def(defender).size == Size.ExtraLarge) rate *= 0.5f;
        return MathF.Max(rate, 0f);
    }

    /// <summary>
    /// A smaller constant makes defence count for more. With 100 defence and an attack term of 100,
    /// a Tanker (90) removes 100 / 290, about 34 percent, and a Mage (310) 100 / 510, about 20
    /// percent.
    /// </summary>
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
        // The lowest constant is 90 - 20 = 70, so the divisor stays above zero. Negative defence
        // is clamped only in the divisor: -50 with an attack term of 100 and a constant of 100
        // gives -0.25, a quarter more damage.
        return defenseValue / (MathF.Max(defenseValue, 0f) + MathF.Max(attackValue, 0f) * rate + constant);
    }

    public static float ApplyBreakDefense(float defenseValue, bool breakDefense) =>
        breakDefense && defenseValue > 0f ? 0f : defenseValue;

    /// <summary>
    /// The rate is a fraction here, not a percentage, and is not clamped: 0.3 leaves 70 percent of
    /// the defence.
    /// </summary>
    public static float ApplyPierceToDefense(float defenseValue, float pierceRate) =>
        defenseValue > 0f ? defenseValue * (1f - pierceRate) : defenseValue;

    public static bool ApplyCriticalBonus(ref float damage, Unit attacker, Unit defender)
    {
        // The roll is made even when critMark would force the critical. A critical damage rate of
        // 50 multiplies the hit by 1.5.
        bool rolled = CalculateEffect.ResolveGeneralEffect(EffectType.Critical, attacker, defender);
        if (!rolled && !defender.unitData.statusEffects.critMark) return false;
        damage *= 1f + attacker.unitData.stats.TotalCriticalDamageRate / 100f;
        attacker.Status.SetCritSuccess(true);
        return true;
    }

    public static bool ApplyAffinityBonus(ref float damage, Unit attacker, Unit defender)
    {
        // Returns true for an advantage and a disadvantage alike: 110 becomes 121 with relation 1
        // and 100 with -1. Only a neutral pairing gives false.
        switch (CalculateAffinity.DetermineAffinityRelation(Def(attacker).attribute, Def(defender).attribute))
        {
            case 1: damage *= 1.1f; return true;
            case -1: damage /= 1.1f; return true;
            default: return false;
        }
    }

    public static float ApplyBossFinalDamageReduction(float damage, Unit defender) =>
        Def(defender).size == Size.ExtraLarge ? damage * 0.8f : damage;

    /// <summary>
    /// The percentage is in whole percent: 25 of 200 gives 50.
    /// </summary>
    public static float CalculatePercentageValue(float baseValue, float percentage) => percentage / 100f * baseValue;
}
