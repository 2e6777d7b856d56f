namespace Umbrafell.Battle;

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
