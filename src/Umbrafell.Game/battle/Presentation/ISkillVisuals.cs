using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>
/// What skill effects show beyond the basic attack: one-shot visuals, the melee and ranged strike of a counter or a
/// volley, the shadow dash, the knock-back glide and the slash pattern. Every call that takes a completion calls it
/// exactly once, also when a unit is missing; the hits themselves are the rules' business and come after.
/// </summary>
public interface ISkillVisuals
{
    /// <summary>A pooled visual at a world point that plays and goes away by itself; nothing waits for it.</summary>
    void PlayEffect(PoolObject kind, Vector2 worldPosition);

    /// <summary>The blood of a basic hit on the defender, turned away from the attacker; nothing waits for it.</summary>
    void HitBlood(Unit attacker, Unit defender) { }

    /// <summary>The melee lunge at the defender, whatever the attacker's own attack type; reports when it lands.</summary>
    void MeleeAttack(Unit attacker, Unit defender, Action onHit);

    /// <summary>A thrown weapon at the defender, whatever the attacker's own attack type; reports when it lands.</summary>
    void RangeAttack(Unit attacker, Unit defender, Action onHit);

    /// <summary>
    /// The attacker dashes through the defenders in order; <paramref name="onReach"/> runs as each is reached and
    /// <paramref name="onComplete"/> once the attacker is back on its cell.
    /// </summary>
    void ShadowDash(Unit attacker, IReadOnlyList<Unit> defenders, Action<Unit> onReach, Action onComplete);

    /// <summary>The unit already stands on <paramref name="to"/> in the registry: it is knocked there from <paramref name="from"/>.</summary>
    void PushBack(Unit unit, GridCell from, GridCell to, Action onComplete);

    /// <summary>The slash pattern's visual at a world point, tinted for the attacker's side.</summary>
    void Slash(PoolObject kind, Vector2 worldPosition, bool allyAttacker);
}
