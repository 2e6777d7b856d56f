using System.Collections;
using Umbrafell.Data;

namespace Umbrafell.Battle;

/// <summary>The shape every skill effect shares: one cast, a per-turn step for lasting effects, and undoing.</summary>
public abstract class SkillEffect
{
    public abstract IEnumerator Execute(Unit caster, SkillSaveData skillSaveData);

    /// <summary>Most lasting effects do nothing on their turn: they hand back the shared empty routine.</summary>
    public virtual IEnumerator OnTurnUpdate(Unit unit, float value) => App.StateRunner.NoSteps;

    public virtual void Remove(Unit unit, string removingBuffId, float value) { }
}
