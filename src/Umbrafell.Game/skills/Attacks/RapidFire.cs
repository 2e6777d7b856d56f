using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>Half the caster's Attack at every living enemy in range, whatever the skill's level.</summary>
public sealed class RapidFire : SkillEffect
{
    public const float AttackPercent = 50f;

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        float amount = Calculate.CalculatePercentageValue(caster.unitData.stats.Attack(), AttackPercent);
        return Volley.Run(caster, skillSaveData, strict: true, _ => amount);
    }
}
