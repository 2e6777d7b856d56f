/*
 * Sets and clears the target fields that live on Unit itself, so it keeps no state of its own
 * beyond the unit.
 */
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The unit's current target and the attacker it may strike back at.</summary>
public sealed class TargetManager
{
    readonly Unit _unit;
    public TargetManager(Unit unit) => _unit = unit;

    public void SetTarget(Unit? target) => _unit.target = target;
    public void ResetTarget() => _unit.target = null;

    /// <summary>
    /// Unlike ResetTarget, this also drops the counter target and the targetDeath flag.
    /// </summary>
    public void ResetAllTarget()
    {
        _unit.target = null;
        _unit.counterTarget = null;
        _unit.unitData.statusEffects.targetDeath = false;
    }

    public void SetCounterUnit(Unit? attacker) => _unit.counterTarget = attacker;

    public bool HasActiveSingleTarget() => _unit.target.IsAlive();
}
