using System.Collections;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Routines;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.SkillEffects.Templates;

/// <summary>Small steps the buff, debuff, heal and cleanse families share.</summary>
public static class SkillSteps
{
    /// <summary>A one-shot visual at the unit; nothing waits for it.</summary>
    public static void Visual(PoolObject kind, Unit? at)
    {
        if (!EffectSteps.IsUsable(at)) return;
        GameManager.Instance?.Presentation?.SkillVisuals?.PlayEffect(kind, at!.Node.Placement.Position);
    }

    /// <summary>Whether the unit holds another live lasting effect (another id, turns left) named one of <paramref name="names"/>.</summary>
    public static bool HasSibling(Unit unit, string? removingBuffId, IReadOnlyCollection<string> names) =>
        unit.Skill.HasOtherLiveEffect(removingBuffId, names);

    /// <summary>A resisted cast: the log line, the charge restarted, "Skill Blocked" over the target, waited for.</summary>
    public static IEnumerator Resisted(Unit target, string skillName, SkillSaveData skillSaveData)
    {
        GameManager.Instance?.Presentation?.BattleLog.SkillBlockLog(target, skillName);
        skillSaveData.ResetCurrentActivationCount();
        var shown = Completion.Take();
        target.Status.DisplayBuffNameAboveHead("Skill Blocked", shown.Done);
        if (!shown.HasCompleted) yield return Wait.Until(shown.IsDone);
        shown.Release();
    }

    /// <summary>The heal amount, or 0 while the unit's heals are blocked (read when the heal starts).</summary>
    public static float Blockable(Unit unit, float amount) => unit.unitData.statusEffects.healBlock ? 0f : amount;

    public static bool IsUsableAndAlive(Unit? unit) => EffectSteps.IsUsable(unit) && !unit!.Health.DeathCheck();

    /// <summary>One of the candidates drawn with uniform probability from the battle's random source.</summary>
    public static List<Unit> OneAtRandom(List<Unit> candidates) =>
        candidates.Count == 0 ? new List<Unit>() : new List<Unit> { candidates[Rng.Shared.Range(0, candidates.Count)] };
}
