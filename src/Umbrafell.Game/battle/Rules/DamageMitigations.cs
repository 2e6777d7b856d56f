/*
 * Returns the amount to take off a hit whose increases are already included. An attacker has one
 * style, so at most one of the three style shields contributes. The sum may exceed the damage, and
 * DamagePipeline then floors the result at 0.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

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
        // Comes last because it only tops up what the shields left: on 100 damage with 20 already
        // reduced it adds 50, so 30 remains. With 70 or more reduced it adds nothing.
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
