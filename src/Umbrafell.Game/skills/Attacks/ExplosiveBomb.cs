using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.SkillEffects;

/// <summary>A share of a basic hit at every living enemy in range, each set alight as its bomb flies.</summary>
public sealed class ExplosiveBomb : SkillEffect
{
    public const string FlameSkill = "FlameLow";

    public override IEnumerator Execute(Unit caster, SkillSaveData skillSaveData)
    {
        int percent = skillSaveData.finalValue;
        return Volley.Run(caster, skillSaveData, strict: true,
            t => Calculate.CalculatePercentageValue(Volley.BasicHit(caster, t), percent), FlameSkill);
    }
}
