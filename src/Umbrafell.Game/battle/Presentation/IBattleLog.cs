namespace Umbrafell.Battle;

/// <summary>The battle log: one line per hit, tick, heal, dodge and resisted skill, amounts without decimals.</summary>
public interface IBattleLog
{
    void DamageLog(Unit attacker, Unit defender, float damage);
    void DotDamageLog(Unit defender, float damage);
    void HealLog(Unit unit, float amount);
    void EvasionLog(Unit defender);
    void SkillBlockLog(Unit defender, string skillName);
}
