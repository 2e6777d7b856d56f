using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;

namespace Umbrafell.SkillEffects;

/// <summary>Effect steps every family uses: the static record, the blocked text, waiting on callbacks.</summary>
public static class EffectSteps
{
    public static SkillBaseStatAndAssetData? Record(string skillName) =>
        GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(skillName);

    public static bool IsUsable(Unit? unit) => unit.IsAlive() && unit.Node.ActiveInHierarchy;

    public static IEnumerator WaitFor(Func<bool> done)
    {
        if (!done()) yield return Wait.Until(done);
    }
}
