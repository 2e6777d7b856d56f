using System.Collections;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The shape every skill effect shares: one cast, a per-turn step for lasting effects, and undoing.</summary>
public abstract class SkillEffect
{
    public abstract IEnumerator Execute(Unit caster, SkillSaveData skillSaveData);

    public virtual IEnumerator OnTurnUpdate(Unit unit, float value) { yield break; }

    public virtual void Remove(Unit unit, string removingBuffId, float value) { }
}
