using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>A basic hit at every enemy in range, stronger by the skill's percent on poisoned ones.</summary>
public sealed class VenomBarrage : SkillEffect
{
    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        int percent = skillSaveData.finalValue;
        return Volley.Run(caster, skillSaveData, strict: false, t =>
        {
            float hit = Volley.BasicHit(caster, t);
            return t.unitData.statusEffects.poisoned ? hit + Calculate.CalculatePercentageValue(hit, percent) : hit;
        });
    }
}
