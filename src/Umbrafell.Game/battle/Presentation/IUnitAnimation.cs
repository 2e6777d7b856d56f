namespace Umbrafell.Battle;

/// <summary>One unit's basic-attack animation.</summary>
public interface IUnitAnimation
{
    /// <summary>
    /// Turns the attacker towards the defender and plays the attack of the attacker's attack type (aimed where the
    /// defender stood before its dodge when it evaded); reports back once it has finished. The hit itself is the rules'
    /// business and comes after.
    /// </summary>
    void AttackAnimation(Unit attacker, Unit defender, bool evasion, Action onComplete);
}
