/*
 * Adds up the extra damage of a basic hit and returns only that extra, to which DamagePipeline
 * adds the base. Bonuses do not compound, because none is computed from the running sum. Lost
 * health and the stat stacks depend on the attacker's own figures, not on the base damage.
 */
namespace Umbrafell.Battle;

/// <summary>Status bonuses that a basic hit adds, each worked out from the base damage.</summary>
public static class DamageIncreases
{
    public static float Sum(float baseDamage, Unit attacker, Unit defender)
    {
        var a = attacker.unitData;
        var s = a.statusEffects;
        float sum = 0f;
        // The base is already counted once by the caller, so a multiplier of 3 on base 100 adds
        // 200.
        if (a.furyMultiplier >= 2) sum += (a.furyMultiplier - 1) * baseDamage;
        if (a.weakCritMultiplier >= 2) sum += (a.weakCritMultiplier - 1) * baseDamage;
        if (a.bleedMultiplier >= 2) sum += (a.bleedMultiplier - 1) * baseDamage;
        if (s.deadlyStrike) sum += a.lostHealth;
        if (defender.unitData.statusEffects.poisoned) sum += baseDamage * 0.100000024f;
        if (defender.Status != null && defender.Status.IsCurse) sum += baseDamage;
        if (s.loneAttackTripleMultiplier) sum += 2f * baseDamage;
        if (s.healthMultiplierStackCount > 0) sum += a.stats.MaxHealth() * 0.15f * s.healthMultiplierStackCount;
        // A negative stat counts as 0, so stacks cannot lower the hit.
        if (s.attackMultiplierStackCount > 0) sum += MathF.Max(a.stats.Attack(), 0f) * 0.3f * s.attackMultiplierStackCount;
        if (s.defenseMultiplierStackCount > 0) sum += MathF.Max(a.stats.Defense(), 0f) * 0.4f * s.defenseMultiplierStackCount;
        if (s.speedMultiplierStackCount > 0) sum += a.stats.AttackSpeed() * 0.6f * s.speedMultiplierStackCount;
        if (s.applyDistanceMultiplier)
        {
            int d = BattleUtil.GetDistanceBetweenUnits(attacker, defender);
            // Adjacent units get nothing; distance 4 adds 45% of the base.
            if (d >= 2) sum += (d - 1) * 0.15f * baseDamage;
        }
        int k = (int)a.UnitBaseStat.size - (int)defender.unitData.UnitBaseStat.size;
        if (k > 0) sum += k * 0.25f * baseDamage;
        return sum;
    }
}
